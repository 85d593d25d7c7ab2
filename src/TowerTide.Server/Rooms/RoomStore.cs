using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using TowerTide.Server.Storage;

namespace TowerTide.Server.Rooms;

/// <summary>The "TowerTide:Rooms" section: the two-player room service's limits and its UDP port.</summary>
public sealed class RoomOptions
{
    public const string Section = "TowerTide:Rooms";

    /// <summary>UDP port of the introducer that helps peers behind routers reach each other; 0 turns it off.</summary>
    public int NatPort { get; set; } = 7780;
    /// <summary>Whether a taken UDP port stops the server (a stand-alone one); otherwise rooms go on without the introducer (a game hosting one).</summary>
    public bool NatPortRequired { get; set; } = true;
    /// <summary>A room whose host has not been heard from for this long is gone (hosts beat every 2 s, so a crashed host's room goes within seconds).</summary>
    public int ExpirySeconds { get; set; } = 8;
    /// <summary>Open rooms one address may hold at once.</summary>
    public int MaxRoomsPerAddress { get; set; } = 4;
    /// <summary>Open rooms in all.</summary>
    public int MaxRooms { get; set; } = 5000;
}

/// <summary>A room as stored: everything the list, a joiner and the introducer need.</summary>
public sealed record StoredRoom(long Id, string Name, int Players, int Size, string HostAddress, int Port,
    string[] LocalAddresses, string NatInternal, string NatExternal);

/// <summary>
/// Rooms in the server's database, so that every instance behind a load balancer sees the same rooms.
/// A room's secret token is kept only as its SHA-256 hash.
/// </summary>
public sealed class RoomStore
{
    readonly Database db;
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public RoomOptions Options { get; }

    public RoomStore(Database db, RoomOptions options)
    {
        this.db = db;
        Options = options;
    }

    long Now => Clock.GetUtcNow().ToUnixTimeSeconds();
    long Cutoff => Now - Options.ExpirySeconds;

    /// <summary>Rooms open now, on every instance.</summary>
    public Task<long> CountOpenAsync() => db.ReadAsync(async c =>
    {
        await using var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM rooms WHERE seen_unix >= @cut", ("@cut", Cutoff));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    });

    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Opens a room; null when the address or the service already holds as many as it may.</summary>
    public async Task<(long id, string token)?> CreateAsync(string name, int size, string hostAddress, int port, string[] localAddresses)
    {
        string token = NewToken();
        long now = Now, cutoff = Cutoff;
        long? id = await db.WriteAsync(async (c, tx) =>
        {
            await using (var gone = Database.Command(c, tx, "DELETE FROM rooms WHERE seen_unix < @cut", ("@cut", cutoff)))
                await gone.ExecuteNonQueryAsync();
            await using (var count = Database.Command(c, tx,
                "SELECT COUNT(*), COALESCE(SUM(CASE WHEN host_address = @addr THEN 1 ELSE 0 END), 0) FROM rooms", ("@addr", hostAddress)))
            await using (var r = await count.ExecuteReaderAsync())
            {
                await r.ReadAsync();
                if (r.GetInt64(0) >= Options.MaxRooms || r.GetInt64(1) >= Options.MaxRoomsPerAddress) return (long?)null;
            }
            await using var insert = Database.Command(c, tx,
                "INSERT INTO rooms (name, players, size, host_address, port, local_addresses, token_hash, created_unix, seen_unix) " +
                "VALUES (@name, 1, @size, @addr, @port, @local, @hash, @now, @now) RETURNING id",
                ("@name", name), ("@size", size), ("@addr", hostAddress), ("@port", port), ("@local", string.Join(",", localAddresses)),
                ("@hash", Hash(token)), ("@now", now));
            return Convert.ToInt64(await insert.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        });
        return id is long v ? (v, token) : null;
    }

    /// <summary>One page of open rooms, newest first.</summary>
    public Task<List<StoredRoom>> ListAsync(int page, int pageSize) => db.ReadAsync(async c =>
    {
        await using var cmd = Database.Command(c, null,
            "SELECT id, name, players, size, host_address, port, local_addresses, nat_internal, nat_external FROM rooms " +
            "WHERE seen_unix >= @cut ORDER BY id DESC LIMIT @n OFFSET @skip",
            ("@cut", Cutoff), ("@n", pageSize), ("@skip", (long)page * pageSize));
        return await ReadRooms(cmd);
    });

    public async Task<StoredRoom?> FindAsync(long id) => (await db.ReadAsync(async c =>
    {
        await using var cmd = Database.Command(c, null,
            "SELECT id, name, players, size, host_address, port, local_addresses, nat_internal, nat_external FROM rooms WHERE id = @id AND seen_unix >= @cut",
            ("@id", id), ("@cut", Cutoff));
        return await ReadRooms(cmd);
    })).FirstOrDefault();

    static async Task<List<StoredRoom>> ReadRooms(DbCommand cmd)
    {
        var list = new List<StoredRoom>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            string local = r.GetString(6);
            list.Add(new StoredRoom(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5),
                local.Length == 0 ? Array.Empty<string>() : local.Split(','), r.GetString(7), r.GetString(8)));
        }
        return list;
    }

    public enum Outcome { Done, Gone, WrongToken }

    /// <summary>Checks a room's token; <see cref="Outcome.Gone"/> when the room is unknown or expired.</summary>
    async Task<Outcome> WithToken(long id, string token, Func<DbConnection, DbTransaction, Task> work) => await db.WriteAsync(async (c, tx) =>
    {
        string? hash;
        await using (var find = Database.Command(c, tx, "SELECT token_hash FROM rooms WHERE id = @id AND seen_unix >= @cut" + db.ForUpdate, ("@id", id), ("@cut", Cutoff)))
            hash = await find.ExecuteScalarAsync() as string;
        if (hash is null) return Outcome.Gone;
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(hash), Encoding.ASCII.GetBytes(Hash(token)))) return Outcome.WrongToken;
        await work(c, tx);
        return Outcome.Done;
    });

    public Task<Outcome> HeartbeatAsync(long id, string token, int players) => WithToken(id, token, async (c, tx) =>
    {
        await using var cmd = Database.Command(c, tx, "UPDATE rooms SET seen_unix = @now, players = @p WHERE id = @id", ("@now", Now), ("@p", players), ("@id", id));
        await cmd.ExecuteNonQueryAsync();
    });

    public Task<Outcome> DestroyAsync(long id, string token) => WithToken(id, token, async (c, tx) =>
    {
        await using var cmd = Database.Command(c, tx, "DELETE FROM rooms WHERE id = @id", ("@id", id));
        await cmd.ExecuteNonQueryAsync();
    });

    /// <summary>The introducer heard the host: where its game socket is seen, inside and outside its router.</summary>
    public Task<Outcome> SetNatAsync(long id, string token, string natInternal, string natExternal) => WithToken(id, token, async (c, tx) =>
    {
        await using var cmd = Database.Command(c, tx, "UPDATE rooms SET nat_internal = @i, nat_external = @e, seen_unix = @now WHERE id = @id",
            ("@i", natInternal), ("@e", natExternal), ("@now", Now), ("@id", id));
        await cmd.ExecuteNonQueryAsync();
    });
}

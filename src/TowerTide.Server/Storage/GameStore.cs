using System.Data.Common;
using System.Globalization;
using TowerTide.Game;

namespace TowerTide.Server.Storage;

/// <summary>A registered player; <see cref="SecretHash"/> is empty when the player has no secret.</summary>
public sealed record PlayerRow(int Id, string Name, string SecretHash = "");

/// <summary>
/// What the uploader supplies; InsertMapAsync adds the upload time and the database gives the id.
/// </summary>
public sealed record NewMap(int PlayerId, string UserName, string Code, int CityCount, string IsFullsCode,
    int Background, float VersionRequire, string Version);

public sealed record MapCodeRow(string Code, string IsFullsCode, int CityCount, string BestReplay = "", int BestHolder = 0);

/// <summary>Where a new time landed: 1 to 3, or 0 when it is not among the best three.</summary>
public sealed record ScoreResult(bool MapFound, int Place);

/// <summary>Every query of the game server. All values travel as parameters; no text is ever spliced into SQL.</summary>
public sealed class GameStore
{
    /// <summary>Upload times go out in the server's historic clock, eight hours ahead of UTC; the client takes them back.</summary>
    static readonly TimeSpan ReplyClockOffset = TimeSpan.FromHours(8);

    /// <summary>
    /// Runs from year down to second at a fixed width, so comparing two stored texts compares their
    /// times. UseSaltAsync depends on that, and ReplyTime parses stored rows with the same format.
    /// </summary>
    const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// ReadMap takes these by position, from 0 for id to 18 for player_name3, so a column added or
    /// moved here has to be matched there.
    /// </summary>
    const string MapColumns =
        "id, player_id, user_name, code, is_fulls_code, background, version_require, uploaded_utc, play_count, " +
        "best_replay, record1, record2, record3, player_id1, player_id2, player_id3, player_name1, player_name2, player_name3";

    readonly Database db;
    /// <summary>
    /// The clock behind stored times and the salt window; a replacement has to return UTC as well.
    /// </summary>
    readonly Func<DateTime> utcNow;

    public GameStore(Database db, Func<DateTime>? utcNow = null)
    {
        this.db = db;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    string Now() => utcNow().ToString(TimeFormat, CultureInfo.InvariantCulture);

    // ---- players ----

    /// <summary>
    /// The new player's id, or null when the name, or a name of the same <paramref name="skeleton"/>, is taken.
    /// <paramref name="secretHash"/> is the hash of the secret the player's posts must carry ("" for none).
    /// </summary>
    public Task<int?> RegisterAsync(string name, string skeleton, string version, string secretHash = "") =>
        db.WriteAsync(async (c, tx) =>
        {
            if (db.Dialect == SqlDialect.Postgres)
            {
                // Two instances registering look-alikes at once: one waits for the other's commit.
                await using var lk = Database.Command(c, tx, "SELECT pg_advisory_xact_lock(7708, hashtext(@s))", ("@s", skeleton));
                await lk.ExecuteNonQueryAsync();
            }
            await using (var same = Database.Command(c, tx, "SELECT COUNT(*) FROM players WHERE skeleton = @s", ("@s", skeleton)))
                if (Convert.ToInt64(await same.ExecuteScalarAsync(), CultureInfo.InvariantCulture) > 0) return (int?)null;
            await using var cmd = Database.Command(c, tx,
                "INSERT INTO players (name, skeleton, version, created_utc, secret_hash) VALUES (@name, @s, @version, @now, @secret) " +
                "ON CONFLICT (name) DO NOTHING RETURNING id",
                ("@name", name), ("@s", skeleton), ("@version", version), ("@now", Now()), ("@secret", secretHash));
            object? id = await cmd.ExecuteScalarAsync();
            return id == null || id is DBNull ? (int?)null : Convert.ToInt32(id, CultureInfo.InvariantCulture);
        });

    public Task<PlayerRow?> GetPlayerAsync(int id) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = Database.Command(c, null, "SELECT id, name, secret_hash FROM players WHERE id = @id", ("@id", id));
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? new PlayerRow(r.GetInt32(0), r.GetString(1), r.GetString(2)) : null;
        });

    /// <summary>
    /// False when no player has this id, since the update then touches no row. Money and replay
    /// count are overwritten, not added to.
    /// </summary>
    public Task<bool> LoginAsync(int id, int money, int replayCount, string version) =>
        db.WriteAsync(async (c, tx) =>
        {
            await using var cmd = Database.Command(c, tx,
                "UPDATE players SET money = @money, replay_count = @replays, version = @version, last_login_utc = @now WHERE id = @id",
                ("@money", money), ("@replays", replayCount), ("@version", version), ("@now", Now()), ("@id", id));
            return await cmd.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>
    /// Replaces the whole campaign text; false for an unknown player.
    /// </summary>
    public Task<bool> UpdateCampaignAsync(int id, string record, string version) =>
        db.WriteAsync(async (c, tx) =>
        {
            await using var cmd = Database.Command(c, tx,
                "UPDATE players SET campaign = @record, version = @version WHERE id = @id",
                ("@record", record), ("@version", version), ("@id", id));
            return await cmd.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>
    /// Null for an unknown id, because a query without rows gives a null scalar.
    /// </summary>
    public Task<string?> GetCampaignAsync(int id) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = Database.Command(c, null, "SELECT campaign FROM players WHERE id = @id", ("@id", id));
            return (string?)await cmd.ExecuteScalarAsync();
        });

    /// <summary>
    /// Takes <paramref name="salt"/> for the player: false when the player used it within the window.
    /// Salts older than the window are forgotten on the way.
    /// </summary>
    public Task<bool> UseSaltAsync(int playerId, string salt, TimeSpan window) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Read once, so that the cut and the new row's time come from the same moment.
            var now = utcNow();
            // Pruning covers the salts of all players and has to come before the insert: a row
            // that survives it is inside the window, so a conflict below means a real reuse. With
            // a window of 48 hours, a salt used 49 hours ago is deleted here and can be taken
            // again.
            await using (var prune = Database.Command(c, tx, "DELETE FROM used_salts WHERE used_utc < @cut",
                ("@cut", (now - window).ToString(TimeFormat, CultureInfo.InvariantCulture))))
                await prune.ExecuteNonQueryAsync();
            // The insert is itself the check: a salt already held leaves 0 rows changed, which
            // gives false.
            await using var cmd = Database.Command(c, tx,
                "INSERT INTO used_salts (player_id, salt, used_utc) VALUES (@pid, @salt, @now) ON CONFLICT (player_id, salt) DO NOTHING",
                ("@pid", playerId), ("@salt", salt), ("@now", now.ToString(TimeFormat, CultureInfo.InvariantCulture)));
            return await cmd.ExecuteNonQueryAsync() == 1;
        });

    // ---- maps ----

    public Task<int> InsertMapAsync(NewMap m) =>
        db.WriteAsync(async (c, tx) =>
        {
            await using var cmd = Database.Command(c, tx,
                "INSERT INTO maps (player_id, user_name, code, city_count, is_fulls_code, background, version_require, version, uploaded_utc) " +
                "VALUES (@pid, @user, @code, @cities, @fulls, @bg, @vreq, @version, @now) RETURNING id",
                ("@pid", m.PlayerId), ("@user", m.UserName), ("@code", m.Code), ("@cities", m.CityCount),
                ("@fulls", m.IsFullsCode), ("@bg", m.Background), ("@vreq", m.VersionRequire),
                ("@version", m.Version), ("@now", Now()));
            int id = Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            // Part of the same transaction, so the author's total cannot drift from the stored
            // maps when either step fails.
            await AddToCountsAsync(c, tx, m.PlayerId, "maps_made", 1);
            return id;
        });

    /// <summary>Moves one of a player's rank counts and the rank key with it, in the caller's transaction.</summary>
    async Task AddToCountsAsync(DbConnection c, DbTransaction tx, int playerId, string column, int delta)
    {
        // Id 0 stands for an empty place in a map's best three, so AddScoreAsync can pass its
        // places on without testing them.
        if (playerId <= 0 || delta == 0) return;
        // A column name cannot be a parameter, so it becomes part of the SQL text: pass only names
        // fixed in the code, as the callers here do.
        await using (var add = Database.Command(c, tx, $"UPDATE players SET {column} = {column} + @d WHERE id = @id", ("@d", delta), ("@id", playerId)))
            await add.ExecuteNonQueryAsync();
        // A second statement is needed because expressions in an UPDATE see the row as it was
        // before; in the same statement the key would be worked out from the old count.
        await using var key = Database.Command(c, tx, $"UPDATE players SET rank_key = {Schema.RankKey(db.Dialect)} WHERE id = @id", ("@id", playerId));
        await key.ExecuteNonQueryAsync();
    }

    /// <summary>Page 1 is the newest <paramref name="size"/> maps.</summary>
    public Task<List<MapInfo>> GetPageAsync(int page, int size) =>
        QueryMaps($"SELECT {MapColumns} FROM maps ORDER BY id DESC LIMIT @n OFFSET @skip",
            ("@n", size), ("@skip", (long)(page - 1) * size));

    /// <summary>Maps with ids from <paramref name="low"/> to <paramref name="high"/>, newest first, at most <paramref name="cap"/> from the top.</summary>
    public Task<List<MapInfo>> GetRangeAsync(int low, int high, int cap) =>
        QueryMaps($"SELECT {MapColumns} FROM maps WHERE id >= @lo AND id <= @hi ORDER BY id DESC LIMIT @n",
            ("@lo", low), ("@hi", high), ("@n", cap));

    /// <summary>
    /// Maps with ids from <paramref name="firstId"/> up, newest first. When there are more than
    /// <paramref name="cap"/>, the oldest of them are sent, so the list still joins the client's cache.
    /// </summary>
    public async Task<List<MapInfo>> GetFromAsync(int firstId, int cap)
    {
        // Reading upward makes the limit keep the lowest ids, and the reversal then puts the
        // newest first. With firstId 101, a cap of 100 and unbroken ids up to 350, the reply holds
        // 200 down to 101.
        var maps = await QueryMaps($"SELECT {MapColumns} FROM maps WHERE id >= @lo ORDER BY id ASC LIMIT @n",
            ("@lo", firstId), ("@n", cap));
        maps.Reverse();
        return maps;
    }

    /// <summary>
    /// Gives a list like the other map queries, empty when the id is unknown.
    /// </summary>
    public Task<List<MapInfo>> GetMapAsync(int id) =>
        QueryMaps($"SELECT {MapColumns} FROM maps WHERE id = @id", ("@id", id));

    /// <summary>
    /// For the first three types from is a number of rows to skip; any other type lists maps
    /// without a record and takes from as an id. That list shrinks as maps are won, which would
    /// shift a row offset but not an id. Ending each order with id keeps ties in a fixed order
    /// between pages. For Hardest, 1 win in 10 plays (0.1) comes before 1 win in 2 (0.5); without
    /// the factor 1.0, integer division would make both 0.
    /// </summary>
    public Task<List<MapInfo>> GetSpecialAsync(ChallengeMapsType type, int from, int amount) => type switch
    {
        ChallengeMapsType.Latest => QueryMaps(
            $"SELECT {MapColumns} FROM maps ORDER BY id DESC LIMIT @n OFFSET @skip", ("@n", amount), ("@skip", from)),
        ChallengeMapsType.Hottest => QueryMaps(
            $"SELECT {MapColumns} FROM maps ORDER BY play_count DESC, id DESC LIMIT @n OFFSET @skip", ("@n", amount), ("@skip", from)),
        // Fewest wins per play first; maps nobody has played yet are not hard, just new.
        ChallengeMapsType.Hardest => QueryMaps(
            $"SELECT {MapColumns} FROM maps WHERE play_count > 0 " +
            "ORDER BY (win_count * 1.0) / play_count ASC, play_count DESC, id DESC LIMIT @n OFFSET @skip",
            ("@n", amount), ("@skip", from)),
        // Paged by id: from is the last id the client holds, 0 for the first batch.
        _ => from > 0
            ? QueryMaps($"SELECT {MapColumns} FROM maps WHERE record1 = 0 AND id < @from ORDER BY id DESC LIMIT @n",
                ("@from", from), ("@n", amount))
            : QueryMaps($"SELECT {MapColumns} FROM maps WHERE record1 = 0 ORDER BY id DESC LIMIT @n", ("@n", amount)),
    };

    /// <summary>The map's code, full-city code and city count, and its best replay with its holder; null when there is no such map.</summary>
    public Task<MapCodeRow?> GetMapCodeAsync(int mapId) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = Database.Command(c, null,
                "SELECT code, is_fulls_code, city_count, best_replay, player_id1 FROM maps WHERE id = @id", ("@id", mapId));
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? new MapCodeRow(r.GetString(0), r.GetString(1), Int(r, 2), r.GetString(3), Int(r, 4)) : null;
        });

    public Task<bool> AddPlayAsync(int mapId) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Adding inside the statement keeps simultaneous plays from overwriting each other's
            // count. An unknown map changes no row and gives false.
            await using var cmd = Database.Command(c, tx, "UPDATE maps SET play_count = play_count + 1 WHERE id = @id", ("@id", mapId));
            return await cmd.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>
    /// Counts the win and ranks the time among the map's best three, one entry per player (a player's
    /// faster time replaces their own slower one; an equal time keeps the earlier holder first).
    /// The fastest entry's replay is the map's best replay.
    /// </summary>
    public Task<ScoreResult> AddScoreAsync(int mapId, int playerId, string playerName, int sec, string replay) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Current holders from fastest to slowest, with empty places left out. A stored time
            // of 0 marks an empty place, so sec has to be above 0 for an entry to be seen again.
            var holders = new List<(int Sec, int Id, string Name)>();
            // On PostgreSQL the row stays locked until the commit, so two scores for one map are
            // ranked one after the other and not both against the same old three.
            await using (var read = Database.Command(c, tx,
                "SELECT record1, record2, record3, player_id1, player_id2, player_id3, player_name1, player_name2, player_name3 " +
                "FROM maps WHERE id = @id" + db.ForUpdate, ("@id", mapId)))
            await using (var r = await read.ExecuteReaderAsync())
            {
                if (!await r.ReadAsync()) return new ScoreResult(false, 0);
                for (int i = 0; i < 3; i++)
                {
                    int s = r.GetInt32(i);
                    if (s > 0) holders.Add((s, r.GetInt32(3 + i), r.GetString(6 + i)));
                }
            }

            // The holders' ids by place before the change, 0 for an empty place; compared at the
            // end to see whose counts move.
            var before = new[] { 0, 0, 0 };
            for (int i = 0; i < holders.Count; i++) before[i] = holders[i].Id;
            int place = 0;
            int own = holders.FindIndex(h => h.Id == playerId);
            // A player's equal or slower time leaves the table alone and gives place 0, even if
            // they hold a place already; the win is still counted below.
            if (own < 0 || holders[own].Sec > sec)
            {
                // Removed before the search, so the player is placed among the others only and
                // cannot hold two places. With A 50, B 60 and C 70, a 55 by C gives A 50, C 55, B
                // 60 and place 2.
                if (own >= 0) holders.RemoveAt(own);
                // Strictly slower, so an equal time goes behind the earlier holder. With 50, 60
                // and 70 held by others, a new 60 enters at index 2, takes place 3 and pushes the
                // 70 out; a new 70 finds no slower entry, gets index 3 and stays out.
                int at = holders.FindIndex(h => h.Sec > sec);
                if (at < 0) at = holders.Count;
                if (at < 3)
                {
                    holders.Insert(at, (sec, playerId, playerName));
                    if (holders.Count > 3) holders.RemoveAt(3);
                    place = at + 1;
                }
            }

            while (holders.Count < 3) holders.Add((0, 0, ""));
            // Padded to three, the list can be written by fixed index. The win is counted in each
            // case, the places are rewritten only when the time entered the table, and the replay
            // only when it came first.
            string sql = "UPDATE maps SET win_count = win_count + 1" +
                (place > 0
                    ? ", record1 = @s1, record2 = @s2, record3 = @s3, player_id1 = @i1, player_id2 = @i2, player_id3 = @i3, " +
                      "player_name1 = @n1, player_name2 = @n2, player_name3 = @n3"
                    : "") +
                (place == 1 ? ", best_replay = @replay" : "") +
                " WHERE id = @id";
            // The values are passed whichever clauses the text contains; those it does not name go
            // unused.
            await using var write = Database.Command(c, tx, sql,
                ("@s1", holders[0].Sec), ("@s2", holders[1].Sec), ("@s3", holders[2].Sec),
                ("@i1", holders[0].Id), ("@i2", holders[1].Id), ("@i3", holders[2].Id),
                ("@n1", holders[0].Name), ("@n2", holders[1].Name), ("@n3", holders[2].Name),
                ("@replay", replay), ("@id", mapId));
            await write.ExecuteNonQueryAsync();
            // The holders' counts follow their places, so ranks never need counting over every map.
            string[] columns = { "firsts", "seconds", "thirds" };
            // Goes place by place, so a player who moves loses one count and gains another. When
            // A, B, C becomes A, C, B, the first place is skipped, B swaps a second for a third,
            // and C a third for a second. If the table did not change, nothing is written.
            for (int i = 0; i < 3; i++)
            {
                if (before[i] == holders[i].Id) continue;
                await AddToCountsAsync(c, tx, before[i], columns[i], -1);
                await AddToCountsAsync(c, tx, holders[i].Id, columns[i], 1);
            }
            return new ScoreResult(true, place);
        });

    // ---- adverts ----

    public Task<bool> AddAdEventAsync(int playerId, string kind, string page, string version) =>
        db.WriteAsync(async (c, tx) =>
        {
            await using var cmd = Database.Command(c, tx,
                "INSERT INTO ad_events (player_id, kind, page, version, at_utc) VALUES (@pid, @kind, @page, @version, @now)",
                ("@pid", playerId), ("@kind", kind), ("@page", page), ("@version", version), ("@now", Now()));
            return await cmd.ExecuteNonQueryAsync() == 1;
        });

    /// <summary>
    /// Counts the player's events of every kind and page together.
    /// </summary>
    public Task<int> CountAdEventsAsync(int playerId) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM ad_events WHERE player_id = @pid", ("@pid", playerId));
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        });

    // ---- profile ----

    public async Task<ProfileData> GetProfileAsync(int playerId, int cap, int rankScan)
    {
        // The cap applies to each list by itself, so a cap of 100 allows up to 400 maps in one
        // profile. The lists and the ranks are separate reads, not one snapshot.
        var p = new ProfileData
        {
            myMaps = await QueryMaps($"SELECT {MapColumns} FROM maps WHERE player_id = @pid ORDER BY id DESC LIMIT @n", ("@pid", playerId), ("@n", cap)),
            maps1st = await QueryMaps($"SELECT {MapColumns} FROM maps WHERE player_id1 = @pid ORDER BY id DESC LIMIT @n", ("@pid", playerId), ("@n", cap)),
            maps2nd = await QueryMaps($"SELECT {MapColumns} FROM maps WHERE player_id2 = @pid ORDER BY id DESC LIMIT @n", ("@pid", playerId), ("@n", cap)),
            maps3rd = await QueryMaps($"SELECT {MapColumns} FROM maps WHERE player_id3 = @pid ORDER BY id DESC LIMIT @n", ("@pid", playerId), ("@n", cap)),
        };
        p.rank = (await RanksAsync(playerId, rankScan)).ToArray();
        return p;
    }

    /// <summary>
    /// RankRow reads positions 0 to 5 and RanksAsync takes rank_key from position 6, so the order
    /// here is fixed by both.
    /// </summary>
    const string RankColumns = "id, name, maps_made, firsts, seconds, thirds, rank_key";

    /// <summary>
    /// The top three and the shown player's own row when it is further down. The players ahead are
    /// counted along the rank index up to <paramref name="scan"/> rows: past that the row is left out,
    /// so no profile costs more than a bounded index range however many players there are.
    /// </summary>
    public Task<List<ProfileData.Rank>> RanksAsync(int playerId, int scan) =>
        db.ReadAsync(async c =>
        {
            var rows = new List<ProfileData.Rank>();
            // Equal keys are settled by the lower id. The two counts below have to follow the same
            // rule, or a player's number would not fit the order of this list.
            await using (var top = Database.Command(c, null, $"SELECT {RankColumns} FROM players ORDER BY rank_key DESC, id ASC LIMIT 3"))
            await using (var r = await top.ExecuteReaderAsync())
                while (await r.ReadAsync()) rows.Add(RankRow(r, rows.Count + 1));
            if (rows.Exists(x => x.id == playerId)) return rows;

            long key;
            ProfileData.Rank own;
            await using (var me = Database.Command(c, null, $"SELECT {RankColumns} FROM players WHERE id = @id", ("@id", playerId)))
            await using (var r = await me.ExecuteReaderAsync())
            {
                // An unknown player gets the top three alone.
                if (!await r.ReadAsync()) return rows;
                key = r.GetInt64(6);
                // The rank stays 0 until the players ahead have been counted.
                own = RankRow(r, 0);
            }
            await using var ahead = Database.Command(c, null,
                "SELECT COUNT(*) FROM (SELECT 1 FROM players WHERE rank_key > @k LIMIT @n) a",
                ("@k", key), ("@n", scan));
            long higher = Convert.ToInt64(await ahead.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            // A count that reached the limit says only that at least this many are ahead, so no
            // exact rank can be given. Returning here also leaves the next query a limit of at
            // least 1.
            if (higher >= scan) return rows;
            // Players with the same key and a lower id are ahead too, counted with what is left of
            // the scan. With a scan of 10000, 40 higher and 2 tied players make 42 ahead and so
            // rank 43.
            await using var tied = Database.Command(c, null,
                "SELECT COUNT(*) FROM (SELECT 1 FROM players WHERE rank_key = @k AND id < @id LIMIT @n) t",
                ("@k", key), ("@id", playerId), ("@n", scan - higher));
            long before = higher + Convert.ToInt64(await tied.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            if (before >= scan) return rows;
            own.rank = (int)before + 1;
            rows.Add(own);
            return rows;
        });

    static ProfileData.Rank RankRow(DbDataReader r, int rank) => new()
    {
        id = Int(r, 0),
        name = r.GetString(1),
        MyMapCount = Int(r, 2),
        r1st = Int(r, 3),
        r2nd = Int(r, 4),
        r3rd = Int(r, 5),
        rank = rank,
    };

    // ---- reading ----

    Task<List<MapInfo>> QueryMaps(string sql, params (string, object?)[] parameters) =>
        db.ReadAsync(async c =>
        {
            await using var cmd = Database.Command(c, null, sql, parameters);
            await using var r = await cmd.ExecuteReaderAsync();
            var maps = new List<MapInfo>();
            while (await r.ReadAsync()) maps.Add(ReadMap(r));
            // No match gives an empty list, not null.
            return maps;
        });

    static MapInfo ReadMap(DbDataReader r)
    {
        // The map's name in replies is its id written as text, so both are filled from this value.
        int id = Int(r, 0);
        return new MapInfo
        {
            id = id,
            name = id.ToString(CultureInfo.InvariantCulture),
            PlayerID = Int(r, 1),
            userName = r.GetString(2),
            mapCode = r.GetString(3),
            isFullsCode = r.GetString(4),
            background = Int(r, 5),
            versionRequire = Convert.ToSingle(r.GetValue(6), CultureInfo.InvariantCulture),
            uploadedTime = ReplyTime(r.GetString(7)),
            playCount = Int(r, 8),
            bestReplay = r.GetString(9),
            record1 = Int(r, 10),
            record2 = Int(r, 11),
            record3 = Int(r, 12),
            playerID1 = Int(r, 13),
            playerID2 = Int(r, 14),
            playerID3 = Int(r, 15),
            playerName1 = r.GetString(16),
            playerName2 = r.GetString(17),
            playerName3 = r.GetString(18),
        };
    }

    /// <summary>
    /// SQLite hands integers back as long, while a PostgreSQL column may give int; converting the
    /// boxed value takes either. A number too large for int throws instead of wrapping round.
    /// </summary>
    static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);

    /// <summary>
    /// Shifts the stored time to the clock clients expect: 20:30:00 goes out as 04:30:00 of the
    /// next day. Text that does not fit the format becomes MapInfo.NoUploadTime, so one odd row
    /// does not fail the whole list.
    /// </summary>
    static string ReplyTime(string utcText) =>
        DateTime.TryParseExact(utcText, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? (t + ReplyClockOffset).ToString(TimeFormat, CultureInfo.InvariantCulture)
            : MapInfo.NoUploadTime;
}

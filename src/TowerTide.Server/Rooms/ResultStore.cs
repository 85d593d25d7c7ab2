using TowerTide.Server.Storage;

namespace TowerTide.Server.Rooms;

/// <summary>
/// Two-player results of battles played through a room. Each player claims its own result (won or lost,
/// against whom); a result counts once both players' claims in the same room agree, so neither can write
/// the other's record. A claim left without its other half for an hour is dropped.
/// </summary>
public sealed class ResultStore
{
    readonly Database db;
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public const int ClaimSeconds = 3600;

    public ResultStore(Database db) { this.db = db; }

    long Now => Clock.GetUtcNow().ToUnixTimeSeconds();

    public enum Outcome { Counted, Waiting, Duplicate }

    /// <summary>
    /// A player's claim. When the opponent's agreeing claim in the room waits, both are used up and both
    /// records change; a second claim of the same result before the other half came is refused.
    /// </summary>
    public Task<Outcome> ClaimAsync(long roomId, int playerId, int opponentId, bool won) => db.WriteAsync(async (c, tx) =>
    {
        long now = Now;
        await using (var old = Database.Command(c, tx, "DELETE FROM pvp_claims WHERE claimed_unix < @cut", ("@cut", now - ClaimSeconds)))
            await old.ExecuteNonQueryAsync();
        long? other = null;
        await using (var find = Database.Command(c, tx,
            "SELECT id FROM pvp_claims WHERE room_id = @room AND player_id = @opp AND opponent_id = @me AND won = @theirs ORDER BY id LIMIT 1" + db.ForUpdate,
            ("@room", roomId), ("@opp", opponentId), ("@me", playerId), ("@theirs", won ? 0 : 1)))
        {
            var v = await find.ExecuteScalarAsync();
            if (v is not null and not DBNull) other = Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (other is null)
        {
            await using (var mine = Database.Command(c, tx,
                "SELECT COUNT(*) FROM pvp_claims WHERE room_id = @room AND player_id = @me AND opponent_id = @opp",
                ("@room", roomId), ("@me", playerId), ("@opp", opponentId)))
                if (Convert.ToInt64(await mine.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) > 0) return Outcome.Duplicate;
            await using var insert = Database.Command(c, tx,
                "INSERT INTO pvp_claims (room_id, player_id, opponent_id, won, claimed_unix) VALUES (@room, @me, @opp, @won, @now)",
                ("@room", roomId), ("@me", playerId), ("@opp", opponentId), ("@won", won ? 1 : 0), ("@now", now));
            await insert.ExecuteNonQueryAsync();
            return Outcome.Waiting;
        }
        await using (var used = Database.Command(c, tx, "DELETE FROM pvp_claims WHERE id = @id", ("@id", other.Value)))
            await used.ExecuteNonQueryAsync();
        await AddAsync(c, tx, won ? playerId : opponentId, 1, 0);
        await AddAsync(c, tx, won ? opponentId : playerId, 0, 1);
        return Outcome.Counted;
    });

    static async Task AddAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, int player, int wins, int losses)
    {
        await using var up = Database.Command(c, tx,
            "INSERT INTO pvp_records (player_id, wins, losses) VALUES (@p, @w, @l) " +
            "ON CONFLICT (player_id) DO UPDATE SET wins = pvp_records.wins + @w, losses = pvp_records.losses + @l",
            ("@p", player), ("@w", wins), ("@l", losses));
        await up.ExecuteNonQueryAsync();
    }

    public async Task<(int wins, int losses)> RecordAsync(int playerId) => await db.ReadAsync(async c =>
    {
        await using var cmd = Database.Command(c, null, "SELECT wins, losses FROM pvp_records WHERE player_id = @p", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? (r.GetInt32(0), r.GetInt32(1)) : (0, 0);
    });
}

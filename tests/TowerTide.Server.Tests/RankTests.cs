/*
 * Checks the player ranking that GameStore.RanksAsync returns against results worked out
 * independently in the test. The first two tests start a TestServer, register players over its API
 * and then write maps and times straight into the store, so no signature or replay check takes
 * part. The third writes a SQLite file by hand, with tables that have no columns for the kept
 * counts, and opens it through Database.EnsureSchemaAsync before asking for ranks. Rows come back
 * as the top three, followed by the asked player's own row when that player stands lower and is
 * still within the counted range.
 */
using TowerTide.Game;
using TowerTide.Server.Storage;

namespace TowerTide.Server.Tests;

/// <summary>Profile ranks are kept as counts on each best time; they must agree with the maps themselves.</summary>
public class RankTests
{
    /// <summary>
    /// Only the maker and the name vary; the two-city code is the same for all, because ranking
    /// looks at who made a map and who holds its times, not at its content.
    /// </summary>
    static NewMap Map(int player, string name) =>
        new(player, name, "0,1,0,0/0,3,100,0/", 2, "", 0, 0f, "2.3");

    /// <summary>
    /// Fixed seeds make the random battles repeatable, so a failing seed can be run again with the
    /// same maps and times.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Kept_counts_match_a_count_over_every_map(int seed)
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Store;
        var ids = new List<int>();
        for (int i = 0; i < 6; i++) ids.Add(await server.RegisterAsync("P" + i));
        var maps = new List<int>();
        var random = new Random(seed);
        // Makers are drawn at random, so some players may own several maps and others none, which
        // gives the made count something to separate.
        for (int i = 0; i < 5; i++) maps.Add(await store.InsertMapAsync(Map(ids[random.Next(ids.Count)], "x")));
        for (int i = 0; i < 60; i++)
        {
            int who = random.Next(ids.Count);
            // Sixty times over five maps is about twelve a map, so holders are pushed down, pushed
            // out and improve on themselves. Those are the moves in which a kept count could drift
            // from the maps.
            await store.AddScoreAsync(maps[random.Next(maps.Count)], ids[who], "P" + who, random.Next(5, 40), "{}");
        }

        var all = new List<MapInfo>();
        foreach (int m in maps) all.AddRange(await store.GetMapAsync(m));
        // Counts are rebuilt here from the stored maps alone. The order is firsts, then seconds,
        // thirds and maps made, with the lower id winning a full tie, so the expected places are
        // unambiguous.
        var expected = ids.Select(id => new
            {
                id,
                made = all.Count(m => m.PlayerID == id),
                r1 = all.Count(m => m.playerID1 == id),
                r2 = all.Count(m => m.playerID2 == id),
                r3 = all.Count(m => m.playerID3 == id),
            })
            .OrderByDescending(x => x.r1).ThenByDescending(x => x.r2).ThenByDescending(x => x.r3).ThenByDescending(x => x.made).ThenBy(x => x.id)
            .ToList();
        for (int place = 0; place < expected.Count; place++)
        {
            var e = expected[place];
            // A range of 1000 is far above the six players, so each of them must get a real place.
            var rows = await store.RanksAsync(e.id, 1000);
            // Single also catches a top-three player listed twice, once among the leaders and once
            // as the asked player.
            var own = Assert.Single(rows, r => r.id == e.id);
            Assert.Equal((place + 1, e.made, e.r1, e.r2, e.r3), (own.rank, own.MyMapCount, own.r1st, own.r2nd, own.r3rd));
            Assert.Equal(expected.Take(3).Select(x => x.id), rows.Take(3).Select(r => r.id));
        }
    }

    /// <summary>
    /// With 4, 3, 2, 1 and 0 maps made and no times, P4 has four players ahead. A range of 5 still
    /// reaches fifth place; a range of 4 stops before it, and the own row is left out.
    /// </summary>
    [Theory]
    [InlineData(100, 5)] // counted: the player's own row follows the top three
    [InlineData(4, 0)]   // four ahead of the fifth: not counted further, top three only
    [InlineData(5, 5)]
    public async Task A_player_far_down_is_placed_only_within_the_counted_range(int scan, int shownRank)
    {
        await using var server = await TestServer.StartAsync();
        var ids = new List<int>();
        for (int i = 0; i < 5; i++) ids.Add(await server.RegisterAsync("P" + i));
        // P0 made four maps, P1 three, ... P4 none: P4 ranks fifth.
        for (int i = 0; i < 4; i++)
            for (int n = 0; n < 4 - i; n++) await server.Store.InsertMapAsync(Map(ids[i], "P" + i));
        var rows = await server.Store.RanksAsync(ids[4], scan);
        Assert.Equal(new[] { ids[0], ids[1], ids[2] }, rows.Take(3).Select(r => r.id));
        // A shown rank of 0 stands for "no own row", so just the three leaders remain; otherwise
        // the own row sits at index 3, right behind them.
        if (shownRank == 0) Assert.Equal(3, rows.Count);
        else Assert.Equal((ids[4], shownRank), (rows[3].id, rows[3].rank));
    }

    [Fact]
    public async Task An_older_database_gets_its_counts_on_start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "towertide-old-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "towertide.db");
            await using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file))
            {
                await old.OpenAsync();
                await using var cmd = old.CreateCommand();
                // Ann gets id 1 and Bob id 2 from the insert order. The one map is made by player
                // 1 and its best time, 9, is held by player 2, so each count has one known source.
                cmd.CommandText = """
                    CREATE TABLE players (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE, money INTEGER NOT NULL DEFAULT 0,
                        replay_count INTEGER NOT NULL DEFAULT 0, version TEXT NOT NULL DEFAULT '', campaign TEXT NOT NULL DEFAULT '',
                        created_utc TEXT NOT NULL, last_login_utc TEXT NOT NULL DEFAULT '');
                    INSERT INTO players (name, created_utc) VALUES ('Ann', '2025-01-01 00:00:00'), ('Bob', '2025-01-01 00:00:00');
                    CREATE TABLE maps (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, user_name TEXT NOT NULL, code TEXT NOT NULL,
                        city_count INTEGER NOT NULL, is_fulls_code TEXT NOT NULL, background INTEGER NOT NULL, version_require REAL NOT NULL,
                        version TEXT NOT NULL, uploaded_utc TEXT NOT NULL, play_count INTEGER NOT NULL DEFAULT 0, win_count INTEGER NOT NULL DEFAULT 0,
                        best_replay TEXT NOT NULL DEFAULT '', record1 INTEGER NOT NULL DEFAULT 0, record2 INTEGER NOT NULL DEFAULT 0,
                        record3 INTEGER NOT NULL DEFAULT 0, player_id1 INTEGER NOT NULL DEFAULT 0, player_id2 INTEGER NOT NULL DEFAULT 0,
                        player_id3 INTEGER NOT NULL DEFAULT 0, player_name1 TEXT NOT NULL DEFAULT '', player_name2 TEXT NOT NULL DEFAULT '',
                        player_name3 TEXT NOT NULL DEFAULT '');
                    INSERT INTO maps (player_id, user_name, code, city_count, is_fulls_code, background, version_require, version, uploaded_utc,
                        record1, player_id1, player_name1) VALUES (1, 'Ann', '0,1,0,0/', 1, '', 0, 0, '2.3', '2025-01-01 00:00:00', 9, 2, 'Bob');
                    """;
                await cmd.ExecuteNonQueryAsync();
            }
            // Pooled connections keep the file open after disposal; clearing them lets Database
            // start on a file nobody else holds.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            using var db = Database.ForSqlite(folder);
            await db.EnsureSchemaAsync();
            var rows = await new GameStore(db).RanksAsync(1, 100);
            // Bob leads with one first place and no maps; Ann follows with one map and no first.
            // Counts left at zero would put Ann ahead by id instead.
            Assert.Equal(new[] { ("Bob", 1, 0, 1), ("Ann", 2, 1, 0) }, rows.Select(r => (r.name, r.rank, r.MyMapCount, r.r1st)));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that is still locked is left behind, so that cleaning up does not fail the
            // test or hide its real result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

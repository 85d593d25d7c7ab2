/*
 * Exercises the server on a real PostgreSQL database: how the pool size is chosen, a burst of
 * simultaneous reads, and two server instances sharing one database. The shared-database test
 * alternates between the instances, so names, salts and scores must be settled in the database and
 * not in one process's memory. Each test needs the admin connection string, and the burst relies
 * on the pool limit that the first test checks.
 */
using System.Net;
using Npgsql;
using TowerTide.Game;
using TowerTide.Server.Storage;

namespace TowerTide.Server.Tests;

/// <summary>The server on PostgreSQL: the connection pool, many clients at once, two instances on one database.</summary>
public class PostgresTests
{
    static string Admin => TestPostgres.ConnectionString!;

    /// <summary>
    /// Connections open to ordinary users are the server's maximum less those reserved for
    /// superusers; 100 with 3 reserved gives 97.
    /// </summary>
    static async Task<int> AllowedConnections()
    {
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT current_setting('max_connections')::int - current_setting('superuser_reserved_connections')::int", c);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    [PostgresFact]
    public async Task The_pool_stays_below_what_the_database_allows()
    {
        int allowed = await AllowedConnections();
        // A request far above the limit is cut down to leave at least one connection free, while a
        // small one, as on the next line, is kept as it is.
        using (var asked = Database.ForPostgres(Admin, 100_000)) Assert.InRange(asked.PoolSize, 1, allowed - 1);
        using (var small = Database.ForPostgres(Admin, 7)) Assert.Equal(7, small.PoolSize);
        // A pool size written in the connection string wins over the argument: 3, not 40.
        using (var given = Database.ForPostgres(Admin + ";Maximum Pool Size=3", 40)) Assert.Equal(3, given.PoolSize);
        Assert.Equal(40, new ServerOptions().PostgresPoolSize);
    }

    [PostgresFact]
    public async Task Two_hundred_fifty_six_clients_at_once_get_no_server_errors()
    {
        // All the clients share one address, so the limit per address is set to 0 to keep it from
        // turning them away.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["TowerTide:Limits:MaxConnectionsPerAddress"] = "0", ["TowerTide:PostgresPoolSize"] = "1000",
        }, postgres: Admin);
        int ann = await server.RegisterAsync("Ann");
        // Six maps are enough to fill the special list of six requested below.
        for (int i = 0; i < 6; i++) await server.UploadMapAsync(ann, "Ann");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = server.BaseAddress };
        // Holds every request back until all of them exist, so that they start together.
        var gate = new TaskCompletionSource();
        // ToList is needed to run the lambdas up to the gate; a bare Select would not start them
        // until it was enumerated.
        var requests = Enumerable.Range(0, 256).Select(async i =>
        {
            await gate.Task;
            string path = (i % 3) switch
            {
                0 => "getMapList.php?page=1",
                1 => "getPlayerProfile.php?id=" + ann,
                _ => "getSpecialMaps.php?type=Hottest&from=0&amount=6",
            };
            using var reply = await http.GetAsync("/TowerTide/api/" + path);
            return reply.StatusCode;
        }).ToList();
        gate.SetResult();
        var statuses = await Task.WhenAll(requests);
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));
    }

    [PostgresFact]
    public async Task Two_instances_on_one_database_behave_as_one()
    {
        await using var a = await TestServer.StartAsync(postgres: Admin);
        // Declared after a, so b is disposed first and the database owner goes last.
        await using var b = await TestServer.StartAsync(postgres: Admin, sameDatabaseAs: a);
        int ann = await a.RegisterAsync("Ann");
        // A look-alike registered on the other instance is taken too.
        var twin = await b.PostAsync("player/register.php", ("name", "\u0410nn"), ("version", "2.3"), ("salt", "s1"), ("password", TestServer.Sign("\u0410nn", "s1")));
        Assert.Equal((HttpStatusCode.Conflict, "name is used"), twin);

        int map = await a.UploadMapAsync(ann, "Ann");
        Assert.Equal(new[] { map }, (await b.GetMapsAsync("getMapList.php?page=1")).Select(m => m.id));

        // A salt used on one instance is used on both.
        (string, object)[] Play() => [("id", ann), ("salt", "p1"), ("version", "2.3"), ("mapID", map), ("password", TestServer.Sign("p1", ann, map))];
        Assert.Equal(HttpStatusCode.OK, (await a.PostAsync("player/uploadPlayOnce.php", Play())).Status);
        // The form is identical, salt included, so this instance can refuse it only by knowing
        // what the other accepted.
        Assert.Equal(HttpStatusCode.Conflict, (await b.PostAsync("player/uploadPlayOnce.php", Play())).Status);

        // Twelve players' times, sent at once through both instances: the three fastest hold the map.
        var players = new List<(int Id, string Name, int Sec)>();
        // Times fall from 40 to 18 seconds, so the last three registered, P11, P10 and P9, are
        // fastest with 18, 20 and 22.
        for (int i = 0; i < 12; i++) players.Add((await (i % 2 == 0 ? a : b).RegisterAsync("P" + i), "P" + i, 40 - 2 * i));
        // Scores go straight to the store, so the placeholder replay is enough and the test
        // concerns only concurrent writes to one map.
        await Task.WhenAll(players.Select((p, i) => (i % 2 == 0 ? a : b).Store.AddScoreAsync(map, p.Id, p.Name, p.Sec, "{}")));
        var fastest = players.OrderBy(p => p.Sec).Take(3).ToList();
        foreach (var server in new[] { a, b })
        {
            var m = Assert.Single(await server.GetMapsAsync("getMap.php?id=" + map));
            // Ids and times are compared in pairs, so a time attached to the wrong player fails as
            // well.
            Assert.Equal(fastest.Select(p => (p.Id, p.Sec)), new[] { (m.playerID1, m.record1), (m.playerID2, m.record2), (m.playerID3, m.record3) });
            var ranks = await server.Store.RanksAsync(fastest[0].Id, 100);
            Assert.Equal((fastest[0].Id, 1, 1), (ranks[0].id, ranks[0].rank, ranks[0].r1st));
        }
    }
}

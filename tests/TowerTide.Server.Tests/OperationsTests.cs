/*
 * Tests of running the server: which client address counts behind a proxy, readiness and metrics,
 * the command line, and carrying a database to another server. Most tests start a TestServer with
 * a dictionary of settings, speak HTTP to it and dispose it, while the command tests call
 * ServerCommand.Run in this process and read its status and text. The backup tests write a known
 * player and map with Fill, stop that server, start another on the copy and check it with Holds.
 * SQLite's connection pools are shared by the whole process, so they are cleared before a database
 * file is checked as gone or its folder is deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using TowerTide.Server.Storage;

namespace TowerTide.Server.Tests;

/// <summary>Which address a request is from: forwarded addresses are believed only from the trusted proxies.</summary>
public class ClientAddressTests
{
    static Dictionary<string, string?> Trusting(string? proxies, params (string, string)[] more)
    {
        var d = new Dictionary<string, string?> { ["TowerTide:Rooms:MaxRoomsPerAddress"] = "50" };
        if (proxies != null) d["TowerTide:TrustedProxies:0"] = proxies;
        foreach (var (k, v) in more) d[k] = v;
        return d;
    }

    /// <summary>The host address the room service stores for a room created with this X-Forwarded-For.</summary>
    static async Task<string> HostAddressSeen(TestServer s, string? forwarded)
    {
        // The room is created with the header and joined without one, and the join reply tells the
        // stored host address. The header is set on this one message because the HttpClient is
        // shared by all requests of the test.
        using var create = new HttpRequestMessage(HttpMethod.Post, "/TowerTide/api/rooms")
        {
            Content = JsonContent.Create(new { name = "r", size = 2, port = 7777, localAddresses = Array.Empty<string>() }),
        };
        if (forwarded != null) create.Headers.Add("X-Forwarded-For", forwarded);
        using var made = await s.Http.SendAsync(create);
        // A refused create fails here with its status, not further down as a missing id in the
        // JSON.
        Assert.Equal(HttpStatusCode.OK, made.StatusCode);
        long id = JsonDocument.Parse(await made.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();
        using var join = await s.Http.PostAsync($"/TowerTide/api/rooms/{id}/join", null);
        return JsonDocument.Parse(await join.Content.ReadAsStringAsync()).RootElement.GetProperty("address").GetString()!;
    }

    [Theory]
    [InlineData(null, "203.0.113.7", "127.0.0.1")]                            // no proxy trusted: the header is ignored
    [InlineData("127.0.0.1", "203.0.113.7", "203.0.113.7")]
    [InlineData("127.0.0.0/8", "203.0.113.7", "203.0.113.7")]
    [InlineData("::1, 127.0.0.1", "203.0.113.7", "203.0.113.7")]
    [InlineData("10.0.0.0/8", "203.0.113.7", "127.0.0.1")]                   // a proxy, but not the one talking
    [InlineData("127.0.0.1", "198.51.100.1, 203.0.113.7", "203.0.113.7")]    // what the player wrote in front is not believed
    [InlineData("127.0.0.1,10.0.0.0/8", "198.51.100.1, 203.0.113.7, 10.1.2.3", "203.0.113.7")] // through two trusted proxies
    [InlineData("127.0.0.1", null, "127.0.0.1")]
    public async Task Forwarded_addresses_count_only_from_trusted_proxies(string? trusted, string? forwarded, string seen)
    {
        await using var s = await TestServer.StartAsync(Trusting(trusted));
        Assert.Equal(seen, await HostAddressSeen(s, forwarded));
    }

    [Theory]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]           // behind the proxy each player has a bucket of their own
    [InlineData(null, HttpStatusCode.TooManyRequests)]     // without trust everyone shares the connection's
    public async Task The_rate_limit_is_per_player_behind_a_trusted_proxy(string? trusted, HttpStatusCode second)
    {
        // A burst of 3 refilled at 1 a second is smaller than the five quick requests below, so
        // the first player is sure to be refused as long as they run within about a second.
        await using var s = await TestServer.StartAsync(Trusting(trusted,
            ("TowerTide:Limits:RequestsPerSecond", "1"), ("TowerTide:Limits:RequestBurst", "3")));
        async Task<HttpStatusCode> Get(string from)
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, "/TowerTide/api/getMapList.php?page=1");
            m.Headers.Add("X-Forwarded-For", from);
            using var r = await s.Http.SendAsync(m);
            return r.StatusCode;
        }
        var first = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++) first.Add(await Get("203.0.113.7"));
        // Only some refusal is asked for, not which request gets it, because a slow run may earn a
        // token back in between.
        Assert.Contains(HttpStatusCode.TooManyRequests, first);
        // With trust this address has a full bucket and gets 200. Without it, this is the sixth
        // request on the bucket just emptied, so it gets 429.
        Assert.Equal(second, await Get("198.51.100.9"));
        // health checks are never limited: the balancer asks them from the proxy's own address
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Health.ReadyPath)).StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]             // the proxy's connection carries many players
    [InlineData(null, HttpStatusCode.TooManyRequests)]       // a player's own connection keeps its bucket
    public async Task The_per_connection_bucket_is_not_the_proxys(string? trusted, HttpStatusCode third)
    {
        // A burst of 2 makes the third request the telling one: it is refused if the connection
        // has a bucket, and passes if the connection belongs to a trusted proxy. Each player sends
        // one request only, so a per-player limit does not come into it.
        await using var s = await TestServer.StartAsync(Trusting(trusted,
            ("TowerTide:Limits:RequestsPerSecondPerConnection", "1"), ("TowerTide:Limits:RequestBurstPerConnection", "2")));
        var got = new List<HttpStatusCode>();
        // one kept-alive connection, three players behind it
        foreach (string player in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" })
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, "/TowerTide/api/getMapList.php?page=1");
            m.Headers.Add("X-Forwarded-For", player);
            // Each reply is finished before the next request starts, which lets HttpClient send
            // all three over the same connection. Sent in parallel they would open several, and no
            // bucket would see three requests.
            using var r = await s.Http.SendAsync(m);
            got.Add(r.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, third], got);
    }

    [Fact]
    public async Task A_trusted_proxy_may_hold_many_connections_and_each_player_behind_it_a_few_requests()
    {
        // The test has two halves: the connection cap is tried on a real server, then the request
        // cap on the middleware alone, where the test can hold a request open for as long as it
        // likes.
        await using var s = await TestServer.StartAsync(Trusting("127.0.0.1", ("TowerTide:Limits:MaxConnectionsPerAddress", "1")));
        // two connections of the proxy at once: the per-address cap is not the proxy's
        using var a = new HttpClient { BaseAddress = s.BaseAddress };
        // Each HttpClient made this way has its own connection pool, so b opens a second
        // connection while a's is still kept alive. One client for both requests would reuse the
        // first and prove nothing.
        using var b = new HttpClient { BaseAddress = s.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync("/TowerTide/api/getMapList.php?page=1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("/TowerTide/api/getMapList.php?page=1")).StatusCode);

        // one player's second request in progress is over the cap; another player's is not
        var proxies = new ClientAddresses(["127.0.0.1"]);
        // The inner handler returns this task, so a request that gets past the cap stays in
        // progress until SetResult, and a refused one ends without waiting for it.
        var release = new TaskCompletionSource();
        var cap = proxies.PerClientCap(new ConnectionLimits(1))(_ => release.Task);
        // Builds a request as it looks after forwarding: the player in RemoteIpAddress, and the
        // trusted proxy as the kept peer.
        HttpContext From(string player)
        {
            var ctx = new DefaultHttpContext();
            ctx.Connection.RemoteIpAddress = IPAddress.Parse(player);
            ctx.Items.Clear();
            // as the forwarded-headers middleware leaves it: the peer kept, the player in RemoteIpAddress
            ClientAddresses.KeepPeer(c => Task.CompletedTask)(ctx);
            // KeepPeer's key is not known here, so it is found as the only entry in Items, which
            // is why Items is cleared first. Single throws if KeepPeer stored nothing or more than
            // one thing. The value is replaced by loopback, the address that proxies trusts.
            ctx.Items[ctx.Items.Keys.Single()] = IPAddress.Loopback;
            return ctx;
        }
        // Not awaited, since this request has to be still in progress when the same player's
        // second one arrives.
        var holding = cap(From("203.0.113.7"));
        var again = From("203.0.113.7");
        // This await returns only because the request is refused. If the cap let it through, it
        // would wait for release, which is set further down, and the test would hang.
        await cap(again);
        Assert.Equal(StatusCodes.Status429TooManyRequests, again.Response.StatusCode);
        // Another player has a count of their own, so this request reaches the inner handler and
        // is left waiting there. A refusal would have completed it.
        var other = cap(From("198.51.100.9"));
        Assert.False(other.IsCompleted);
        // Ends both held requests, and awaiting them brings out any exception thrown after the
        // wait.
        release.SetResult();
        await holding;
        await other;
    }

    /// <summary>
    /// A prefix longer than IPv4's 32 bits, a host name and an octet above 255. The constructor
    /// throws, so the mistake shows at the start and not at the first request, and the message has
    /// to quote the entry so that it can be found in the settings.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.0/33")]
    [InlineData("proxy.example.org")]
    [InlineData("10.0.0.300")]
    public void A_trusted_proxy_that_is_no_address_stops_the_start(string entry)
    {
        var e = Assert.Throws<ArgumentException>(() => new ClientAddresses([entry]));
        Assert.Contains(entry, e.Message);
    }
}

/// <summary>
/// Meters are matched by name across the process: another test's server would count into these, so
/// the metrics tests run alone.
/// </summary>
[CollectionDefinition(nameof(MetricsAlone), DisableParallelization = true)]
public sealed class MetricsAlone;

/// <summary>/healthz while the process serves, /readyz while it can work; metrics in Prometheus form.</summary>
[Collection(nameof(MetricsAlone))]
public class HealthAndMetricsTests
{
    /// <summary>
    /// GetAsync does not throw on an error status, so the body of a 503 can be read as well.
    /// </summary>
    static async Task<(HttpStatusCode, string)> Get(TestServer s, string path)
    {
        using var r = await s.Http.GetAsync(path);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Ready_while_the_database_answers_and_not_when_its_file_is_gone()
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await Get(s, Health.LivePath)).Item1);
        var (status, body) = await Get(s, Health.ReadyPath);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"database\":\"Healthy\"", body);

        // the database file taken away (a disk unmounted, say): not ready, still alive
        File.Delete(s.Database.Location);
        // A pooled connection may still hold the deleted file open and go on answering from it.
        // Clearing the pools makes the next readiness check open the database anew and find it
        // missing.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        (status, body) = await Get(s, Health.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("\"database\":\"Unhealthy", body);
        // Liveness must not follow the database, or a supervisor would restart a process that a
        // restart cannot help.
        Assert.Equal(HttpStatusCode.OK, (await Get(s, Health.LivePath)).Item1);
    }

    [PostgresFact]
    public async Task Ready_while_PostgreSQL_takes_connections_and_again_when_it_is_back()
    {
        await using var s = await TestServer.StartAsync(postgres: TestPostgres.ConnectionString);
        Assert.Equal(HttpStatusCode.OK, (await Get(s, Health.ReadyPath)).Item1);
        var csb = new Npgsql.NpgsqlConnectionStringBuilder(TestPostgres.ConnectionString);
        // The name is asked over the server's own connection, as the database it works in need not
        // be the one named in the connection string.
        string db = (await s.Database.ReadAsync(async c => { await using var cmd = Database.Command(c, null, "SELECT current_database()"); return (string)(await cmd.ExecuteScalarAsync())!; }));
        async Task Admin(string sql)
        {
            await using var c = new Npgsql.NpgsqlConnection(csb.ConnectionString);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
        // New connections are barred before the old ones are ended, otherwise the server could
        // reconnect between the two steps. PostgreSQL refuses this command for the database the
        // session itself is in, so Admin has to be connected to another one.
        await Admin($"ALTER DATABASE {db} ALLOW_CONNECTIONS false");
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{db}'");
        // Drops the client's ends of the sessions just terminated, so that the check has to open a
        // new connection and is turned away.
        Npgsql.NpgsqlConnection.ClearAllPools();
        var (status, body) = await Get(s, Health.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("\"database\":\"Unhealthy", body);
        Assert.Equal(HttpStatusCode.OK, (await Get(s, Health.LivePath)).Item1);
        await Admin($"ALTER DATABASE {db} ALLOW_CONNECTIONS true");
        // The same server, not restarted, has to become ready again by itself.
        Assert.Equal(HttpStatusCode.OK, (await Get(s, Health.ReadyPath)).Item1);
    }

    [Fact]
    public async Task Not_ready_while_the_best_time_queue_is_full()
    {
        var release = new ManualResetEventSlim();
        // One judge and one waiting place. The judge blocks until release is set and then returns
        // null, so the test decides how long the queue stays full.
        var players = new Api.ReplayPlayers(1, maxWaiting: 1, load: _ => (_, _, _, _) => { release.Wait(); return null; });
        // The server is given this very object, so the readiness check looks at the queue the test
        // fills.
        await using var s = await TestServer.StartAsync(services: sv => sv.AddSingleton(players));
        // The first call takes the judge and the second the waiting place. The loop then polls
        // until the second is counted, because asking for readiness earlier could find the queue
        // not yet full. The judge has to block some other thread than this one, which still has to
        // set release.
        var running = players.JudgeAsync("", "", "", 1);
        var waiting = players.JudgeAsync("", "", "", 1);
        while (players.Waiting < 1) await Task.Delay(5);
        var (status, body) = await Get(s, Health.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("\"judge\":\"Unhealthy: best-time queue full (1 waiting)\"", body);
        // A ManualResetEventSlim stays set, so one Set lets through both the running judge and the
        // one that waits behind it.
        release.Set();
        await running;
        await waiting;
        Assert.Equal(HttpStatusCode.OK, (await Get(s, Health.ReadyPath)).Item1);
    }

    [Fact]
    public async Task Best_time_refusals_are_counted_by_reason_and_the_metrics_can_be_turned_off()
    {
        // With Listen left empty the metrics are served on the API's own port, where Get asks for
        // them.
        await using (var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:Metrics:Enabled"] = "true", ["TowerTide:Metrics:Listen"] = "" }))
        {
            int id = await s.RegisterAsync("Meter");
            int map = await s.UploadMapAsync(id, "Meter");
            // Three uploads that fail for different reasons: a password that is no signature, a
            // map id that does not exist, and a replay that cannot be read. Each reason's counter
            // should then stand at 1.
            await s.PostAsync("player/uploadScore.php", ("salt", "s"), ("playerName", "Meter"), ("id", id), ("sec", 9), ("version", "2.3"),
                ("mapID", map), ("bestReplay", "{}"), ("password", "nonsense"));
            await s.UploadScoreAsync(id, "Meter", map + 100, 9, "{}");
            await s.UploadScoreAsync(id, "Meter", map, 9, "not a replay");
            var (status, text) = await Get(s, "/metrics");
            Assert.Equal(HttpStatusCode.OK, status);
            // The patterns allow other labels before, between and after the named ones, but
            // outcome has to come before reason in the line.
            foreach (string reason in new[] { "signature", "no_map", "replay_unreadable" })
                Assert.Matches($"towertide_best_times_total{{[^}}]*outcome=\"refused\"[^}}]*reason=\"{reason}\"[^}}]*}} 1", text);
            Assert.Matches("towertide_maps_uploads_total{[^}]*outcome=\"accepted\"[^}]*} 1", text);
            Assert.Matches("towertide_registrations_total{[^}]*outcome=\"accepted\"[^}]*} 1", text);
            Assert.Contains("http_server_request_duration_seconds", text);
            Assert.Contains("dotnet_gc_collections_total", text);
        }
        await using (var off = await TestServer.StartAsync())
            Assert.Equal(HttpStatusCode.NotFound, (await Get(off, "/metrics")).Item1);
    }

    [Fact]
    public async Task Metrics_of_their_own_listener_are_not_served_on_the_api_port_nor_the_api_on_theirs()
    {
        // The port is chosen before the server starts, because the setting needs a number that the
        // test can also put into its own requests.
        int port = ServerCommandTests.FreeTcpPort();
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["TowerTide:Metrics:Enabled"] = "true", ["TowerTide:Metrics:Listen"] = "http://127.0.0.1:" + port,
        });
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/metrics")).StatusCode);
        // The separation is checked both ways: no API on the metrics port, and below no metrics on
        // the API port.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{port}/TowerTide/api/getMapList.php?page=1")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Get(s, "/metrics")).Item1);
    }
}

/// <summary>The command line: help, version, and a taken port told in one line.</summary>
public class ServerCommandTests
{
    /// <summary>
    /// Asks the system for a port by binding to 0. The number is known only after Start and has to
    /// be read before the listener is disposed. The port is released on return and not reserved, so
    /// the caller should bind it soon.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Runs a command in this process with its output caught, so the exit code is simply the
    /// returned number.
    /// </summary>
    static (int Status, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int status = ServerCommand.Run(args, o, e);
        return (status, o.ToString(), e.ToString());
    }

    /// <summary>
    /// A question answered gives 0 and a command line that makes no sense gives 2; the tests below
    /// expect 1 where the command was understood but could not be done. Output and errors are
    /// joined, so the table does not say which of the two carries the text.
    /// </summary>
    [Theory]
    [InlineData("--help", 0, "usage: TowerTide.Server")]
    [InlineData("-h", 0, "migrate-sqlite-to-postgres")]
    [InlineData("--version", 0, "(schema ")]
    [InlineData("--frobnicate", 2, "unknown option \"--frobnicate\"")]
    [InlineData("frobnicate", 2, "unknown command \"frobnicate\"")]
    [InlineData("backup", 2, "backup needs the FILE")]
    public void Help_version_and_mistakes(string arg, int status, string said)
    {
        var (got, output, error) = Run(arg);
        Assert.Equal(status, got);
        Assert.Contains(said, output + error);
    }

    [Theory]
    [InlineData("--TowerTide:Signing:AesKey=", "TowerTide:Signing")]
    [InlineData("--TowerTide:TrustedProxies:0=proxy.example.org", "TrustedProxies: \"proxy.example.org\" is not an IP address")]
    [InlineData("--TowerTide:Metrics:Listen=9464", "TowerTide:Metrics:Listen")]
    public void A_setting_that_makes_no_sense_stops_the_start_with_one_line(string setting, string said)
    {
        string data = Path.Combine(Path.GetTempPath(), "towertide-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The migrate command reads the same settings without serving. Metrics are switched on
            // in all the cases because one of the settings is the address of their listener.
            var (status, _, error) = Run("migrate", "--data", data, "--TowerTide:Metrics:Enabled=true", setting);
            Assert.Equal(1, status);
            // Exactly one line that is not empty, so a stack trace would fail the test.
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(said, error);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Deleting a folder that was never made throws DirectoryNotFoundException, which is an
            // IOException, so a start refused before it wrote anything cleans up quietly too.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Migrate_and_backup_commands_bind_no_port_and_leave_a_database_a_server_starts_on()
    {
        string data = Path.Combine(Path.GetTempPath(), "towertide-cli-" + Guid.NewGuid().ToString("N"));
        // The "copy" folder does not exist yet, so the backup has to make it. The file is called
        // towertide.db because ForSqlite below is given only the folder.
        string copy = Path.Combine(data, "copy", "towertide.db");
        try
        {
            // the standard settings name fixed ports (introducer, metrics): a command binds none of them
            var (status, output, error) = Run("migrate", "--data", data);
            // The command's own error text becomes the failure message.
            Assert.True(status == 0, error);
            Assert.Contains($"schema version {Migrations.Latest}", output);
            (status, output, error) = Run("backup", copy, "--data", data);
            Assert.True(status == 0, error);
            Assert.True(File.Exists(copy));
            (status, _, error) = Run("backup", copy, "--data", data);
            // The same command again: the file is there now, so it has to be refused with 1 and
            // not overwritten.
            Assert.Equal(1, status);
            Assert.Contains("exists already", error);
            using var db = Database.ForSqlite(Path.GetDirectoryName(copy)!);
            // An empty result means the copy already has the latest schema and nothing was left to
            // apply.
            Assert.Empty(await db.EnsureSchemaAsync());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("udp")]
    public void A_taken_port_ends_the_server_with_one_line(string which)
    {
        string data = Path.Combine(Path.GetTempPath(), "towertide-cli-" + Guid.NewGuid().ToString("N"));
        // Both sockets are opened in both cases, but only the one that which names is passed to
        // the server. The other port is a free one or 0, so it cannot be what stops the start.
        using var tcp = new TcpListener(IPAddress.Loopback, 0);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        // Has to come before LocalEndpoint is read, which shows port 0 until the listener is
        // started.
        tcp.Start();
        int httpPort = which == "tcp" ? ((IPEndPoint)tcp.LocalEndpoint).Port : FreeTcpPort();
        int natPort = which == "udp" ? ((IPEndPoint)udp.Client.LocalEndPoint!).Port : 0;
        try
        {
            // Run returns here only because the start fails. With both ports free it would go on
            // serving.
            var (status, _, error) = Run("--urls", "http://127.0.0.1:" + httpPort, "--data", data, "--TowerTide:Metrics:Enabled=false",
                "--TowerTide:Rooms:NatPort=" + natPort, "--Logging:LogLevel:Default=None");
            Assert.Equal(1, status);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(which == "tcp" ? $"127.0.0.1:{httpPort}: address already in use" : $"UDP port {natPort} of the room introducer is taken", error);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

/// <summary>Backups a server starts on again, and a SQLite database moved to PostgreSQL.</summary>
public class BackupTests
{
    /// <summary>A player, a map with a best time and a play: what a restored server must still have.</summary>
    static async Task<(int Player, int Map)> Fill(TestServer s)
    {
        int id = await s.RegisterAsync("Keeper");
        int map = await s.UploadMapAsync(id, "Keeper");
        Assert.Equal(HttpStatusCode.OK, (await s.PlayOnceAsync(id, map)).Status);
        // The score goes straight to the store and not through uploadScore.php, so "{}" will do
        // where a player would have to send a winning replay.
        await s.Store.AddScoreAsync(map, id, "Keeper", 42, "{}");
        return (id, map);
    }

    /// <summary>
    /// Checks what Fill wrote, the map over HTTP and the player in the store: one play, and a
    /// record of 42 held by Keeper. It also registers a new player, so it changes the database, and
    /// anything that counts rows has to run before it. That last step catches a copy that kept the
    /// rows but lost the id counter, which would hand out a used id.
    /// </summary>
    static async Task Holds(TestServer s, int player, int map)
    {
        var m = Assert.Single(await s.GetMapsAsync($"getMap.php?id={map}"));
        Assert.Equal(("Keeper", 1, 42, "Keeper"), (m.userName, m.playCount, m.record1, m.playerName1));
        Assert.Equal("Keeper", (await s.Store.GetPlayerAsync(player))!.Name);
        // ids go on past the restored ones
        Assert.True(await s.RegisterAsync("Newcomer") > player);
    }

    [Fact]
    public async Task A_sqlite_backup_taken_while_serving_restores_to_a_server_that_starts()
    {
        string restored = Path.Combine(Path.GetTempPath(), "towertide-restore-" + Guid.NewGuid().ToString("N"));
        // The name matters: the second server is given only the folder as its DataFolder and has
        // to find its database there.
        string file = Path.Combine(restored, "backup", "towertide.db");
        // Declared outside the block, because the ids are needed after the first server is gone.
        int player, map;
        await using (var s = await TestServer.StartAsync())
        {
            (player, map) = await Fill(s);
            await Backups.SqliteAsync(s.Database, file);
            // a backup never overwrites one
            await Assert.ThrowsAsync<InvalidOperationException>(() => Backups.SqliteAsync(s.Database, file));
        }
        try
        {
            await using var back = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:DataFolder"] = Path.GetDirectoryName(file) });
            await Holds(back, player, map);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(restored, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs a PostgreSQL command-line tool to its end and fails with what it wrote to its error
    /// stream. ExitCode can be read only once the process has exited, hence WaitForExit after both
    /// streams have ended.
    /// </summary>
    static void Tool(string name, string arguments)
    {
        string path = TestPostgres.Tool(name) ?? throw new InvalidOperationException("no " + name);
        using var p = Process.Start(new ProcessStartInfo(path, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, name + ": " + err);
    }

    /// <summary>
    /// Turns an Npgsql connection string into the switches that pg_dump and pg_restore understand.
    /// The password is not among them, so the tools must need none or get it some other way.
    /// </summary>
    static string Libpq(string connection)
    {
        var c = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        return $"-h {c.Host} -p {c.Port} -U {c.Username} -d {c.Database}";
    }

    [PostgresFact]
    public async Task A_pg_dump_restores_to_a_server_that_starts()
    {
        string dump = Path.Combine(Path.GetTempPath(), "towertide-dump-" + Guid.NewGuid().ToString("N"));
        // The caller owns the new database and has to call drop when done, which the finally block
        // does even when the test fails.
        var (target, drop) = await TestPostgres.FreshDatabaseAsync();
        try
        {
            int player, map;
            await using (var s = await TestServer.StartAsync(postgres: TestPostgres.ConnectionString))
            {
                (player, map) = await Fill(s);
                // pg_dump needs the name of the database the server really uses, so it is asked of
                // the server and put into a copy of the connection string.
                string source = await s.Database.ReadAsync(async c => { await using var cmd = Database.Command(c, null, "SELECT current_database()"); return (string)(await cmd.ExecuteScalarAsync())!; });
                var admin = new Npgsql.NpgsqlConnectionStringBuilder(TestPostgres.ConnectionString) { Database = source };
                // The custom format (-Fc) is the one pg_restore reads, and the dump is taken while
                // the server still runs.
                Tool("pg_dump", $"{Libpq(admin.ConnectionString)} -Fc -f \"{dump}\"");
            }
            // With --no-owner the restored tables belong to the user who connects, so the role
            // that owned the source need not exist.
            Tool("pg_restore", $"{Libpq(target)} --no-owner \"{dump}\"");
            await using var back = await TestServer.StartAsync(new Dictionary<string, string?> { ["ConnectionStrings:Postgres"] = target });
            await Holds(back, player, map);
        }
        finally
        {
            File.Delete(dump);
            await drop();
        }
    }

    [PostgresFact]
    public async Task A_sqlite_database_moves_into_postgres_whole_and_the_server_starts_on_it()
    {
        var (target, drop) = await TestPostgres.FreshDatabaseAsync();
        // The folder is named here and not left to TestServer, so that the move can find the file
        // after the server has stopped.
        string folder = Path.Combine(Path.GetTempPath(), "towertide-move-src-" + Guid.NewGuid().ToString("N"));
        try
        {
            int player, map;
            await using (var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:DataFolder"] = folder, ["ConnectionStrings:Postgres"] = "" }))
            {
                (player, map) = await Fill(s);
                // Fill makes no room, so one is added for the move to report as "rooms: 1 rows".
                await s.Http.PostAsJsonAsync("/TowerTide/api/rooms", new { name = "kept", size = 2, port = 7777, localAddresses = Array.Empty<string>() });
            }
            var o = new StringWriter();
            // Runs after the source server is disposed and before Holds, which registers a second
            // player, so both counts are exactly 1.
            Assert.Equal(0, ServerCommand.Run(["migrate-sqlite-to-postgres", "--from", folder, "--to", target], o, new StringWriter()));
            Assert.Contains("players: 1 rows", o.ToString());
            Assert.Contains("rooms: 1 rows", o.ToString());
            await using (var back = await TestServer.StartAsync(new Dictionary<string, string?> { ["ConnectionStrings:Postgres"] = target }))
                await Holds(back, player, map);
            // a database that holds data already is not written into
            var e = new StringWriter();
            // The target is now filled, so the same move has to stop with 1 and say why.
            Assert.Equal(1, ServerCommand.Run(["migrate-sqlite-to-postgres", "--from", folder, "--to", target], new StringWriter(), e));
            Assert.Contains("already holds", e.ToString());
        }
        finally
        {
            // The pools are cleared first, since an open SQLite file cannot be deleted on every
            // system, and the PostgreSQL database is dropped last.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
            await drop();
        }
    }
}

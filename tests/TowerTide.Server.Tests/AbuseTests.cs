/*
 * Checks that abusive traffic is refused while ordinary players are still served: reused
 * signatures, oversized bodies, hoarded connections and floods. The tests that need a server start
 * their own TestServer, some with limits lowered through TowerTide:Limits settings so that a
 * handful of requests crosses them, and then compare status codes and what was stored. The others
 * call a rule directly, with AcceptGate running over a fake listener. In the rate and connection
 * tests order matters: a share is used up first, and only then is the refusal, or the service
 * given to somebody else, looked for.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using TowerTide.Game;

namespace TowerTide.Server.Tests;

/// <summary>Requests made to fool or wear out the server: replays of signed posts, floods, oversized bodies.</summary>
public class AbuseTests
{
    /// <summary>
    /// The value is compared on refusal too, so a refused text must leave 0 in the out parameter.
    /// The range is exactly that of int: 2147483647 passes and 2147483648, one more, does not. The
    /// last row is a digit outside ASCII, which a check based on Unicode digits would let through.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("7", true, 7)]
    [InlineData("-12", true, -12)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("04", false, 0)]
    [InlineData("+4", false, 0)]
    [InlineData("-0", false, 0)]
    [InlineData("00", false, 0)]
    [InlineData(" 4", false, 0)]
    [InlineData("4 ", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("2147483648", false, 0)]
    [InlineData("٤", false, 0)]
    public void Numbers_have_one_decimal_form(string text, bool ok, int value)
    {
        Assert.Equal(ok, SignedText.IsCanonicalNumber(text, out int got));
        Assert.Equal(value, got);
    }

    [Fact]
    public void Signed_values_are_concatenated_as_every_client_composes_them()
    {
        // No separator: "34" + "5" and "3" + "45" sign alike, which is why numbers have one spelling.
        Assert.Equal("Ann12345", SignedText.Join("Ann", "12", "34", "5"));
        Assert.Equal(SignedText.Join("Ann", "12", "34", "5"), SignedText.Join("Ann", "12", "3", "45"));
    }

    /// <summary>
    /// The rows stop at three successive checks. "60"+"4" and "6"+"04" both join to "604", so the
    /// signature fits and only the number's spelling gives the post away. "60"+"+4" joins to
    /// "60+4", which fails on the signature although the spelling is bad as well, so the signature
    /// is checked first. "34"+"5" and "3"+"45" are both "345" in proper spelling, so that post gets
    /// as far as the map lookup, and a fresh server has no map 45.
    /// </summary>
    [Theory]
    [InlineData("60", "4", "6", "04", HttpStatusCode.BadRequest, "bad score fields")]  // leading zero
    [InlineData("60", "4", "60", "+4", HttpStatusCode.Forbidden, "bad signature")]    // a sign is not in what was signed
    // The same digits split elsewhere sign alike; what stands for the map is the replay check on it.
    [InlineData("34", "5", "3", "45", HttpStatusCode.NotFound, "no such map")]
    public async Task A_captured_best_time_signature_stands_for_nothing_else(string signedSec, string signedMap, string sec, string map,
        HttpStatusCode status, string why)
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        const string salt = "salt1salt1";
        // Signed over the captured numbers, while the post below carries the altered ones. The
        // salt is sent but is not among the values signed here.
        string password = TestServer.Sign("Ann", ann, signedSec, signedMap);
        var reply = await server.PostAsync("player/uploadScore.php", ("salt", salt), ("playerName", "Ann"), ("id", ann), ("sec", sec),
            ("version", "2.3"), ("mapID", map), ("bestReplay", "{}"), ("password", password));
        Assert.Equal((status, why), reply);
    }

    [Fact]
    public async Task A_signed_post_sent_again_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann"), bob = await server.RegisterAsync("Bob");
        int map = await server.UploadMapAsync(ann, "Ann");
        // The salt is fixed, so each call of Play for the same player builds an identical post
        // with an identical signature. That makes the later posts true replays and not new plays.
        const string salt = "again1";

        (string, object)[] Play(int id) => [("id", id), ("salt", salt), ("version", "2.3"), ("mapID", map), ("password", TestServer.Sign(salt, id, map))];
        Assert.Equal((HttpStatusCode.OK, "play counted"), await server.PostAsync("player/uploadPlayOnce.php", Play(ann)));
        for (int i = 0; i < 3; i++)
            Assert.Equal((HttpStatusCode.Conflict, "salt was used"), await server.PostAsync("player/uploadPlayOnce.php", Play(ann)));
        // Salts are per player: another player's post with the same salt is a new one.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("player/uploadPlayOnce.php", Play(bob))).Status);
        // Ann's first post and Bob's make two. Her three refused repeats must not have reached the
        // counter.
        Assert.Equal(2, Assert.Single(await server.GetMapsAsync("getMap.php?id=" + map)).playCount);

        // The same rule is tried on map uploads, where the salt is signed together with the map
        // code. It differs from the one used for plays, because Ann has already spent that one.
        var code = "0,1,0,0/2,1,-204,14/0,3,237,-27/";
        (string, object)[] Upload() => [("userName", "Ann"), ("id", ann), ("code", code), ("background", 0), ("salt", "again2"),
            ("version", "2.3"), ("isFullsCode", "AgAAAAA="), ("password", TestServer.Sign("Ann", ann, code, "again2"))];
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("uploadMap.php", Upload())).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostAsync("uploadMap.php", Upload())).Status);
        // One map came from the setup and one from the first Upload post. A third would mean that
        // the refused repeat was stored as well.
        Assert.Equal(2, (await server.GetMapsAsync("getMapList.php?page=1")).Length);
    }

    [Fact]
    public async Task Salts_are_forgotten_after_their_window()
    {
        await using var server = await TestServer.StartAsync();
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable and not its value, so assigning to now moves this
        // store's clock without any waiting.
        var store = new Storage.GameStore(server.Database, () => now);
        var window = TimeSpan.FromHours(48);
        Assert.True(await store.UseSaltAsync(1, "abc", window));
        now = now.AddHours(47);
        Assert.False(await store.UseSaltAsync(1, "abc", window));
        // This is 49 hours after the first use but only 2 after the refused one. The salt is free
        // again only if a refused attempt does not restart the 48-hour window.
        now = now.AddHours(2);
        Assert.True(await store.UseSaltAsync(1, "abc", window));
    }

    [Fact]
    public async Task An_oversized_body_gets_413()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:Limits:MaxBodyBytes"] = "4096" });
        // StringContent knows its size and declares it, about 10,000 bytes against a cap of 4096,
        // so this post can be refused by its header alone.
        var big = new StringContent("id=1&bestReplay=" + new string('a', 10_000), Encoding.ASCII, "application/x-www-form-urlencoded");
        using var reply = await server.Http.PostAsync("/TowerTide/api/player/uploadScore.php", big);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        // A body without a declared length is cut off as it streams in.
        var chunked = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("bestReplay=" + new string('b', 10_000))));
        chunked.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var request = new HttpRequestMessage(HttpMethod.Post, "/TowerTide/api/player/uploadScore.php") { Content = chunked };
        // A MemoryStream can tell its length, and HttpClient would then send Content-Length.
        // Forcing chunked encoding keeps the length undeclared, so the server has to count the
        // bytes as they arrive.
        request.Headers.TransferEncodingChunked = true;
        using var reply2 = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply2.StatusCode);
    }

    [Fact]
    public async Task Sqlite_syncs_every_commit()
    {
        await using var server = await TestServer.StartAsync();
        if (server.Database.Dialect != Storage.SqlDialect.Sqlite) return;
        // SQLite keeps this setting per connection, not in the file. It has to be read on a
        // connection opened the way the server opens its own.
        await using var c = await server.Database.OpenAsync();
        await using var cmd = Storage.Database.Command(c, null, "PRAGMA synchronous");
        Assert.Equal(2L, Convert.ToInt64(await cmd.ExecuteScalarAsync())); // FULL
    }

    [Fact]
    public async Task One_address_cannot_hold_every_connection()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:Limits:MaxConnectionsPerAddress"] = "3" });
        var idle = new List<TcpClient>();
        try
        {
            // Plain sockets that never send a request: a slot must be taken by the connection
            // itself, not by an HTTP call on it.
            for (int i = 0; i < 3; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
                idle.Add(c);
            }
            // A connect returns once the system has the socket, before the server counted it: wait for the count.
            var limits = server.Service<ConnectionLimits>();
            // The deadline only keeps a broken count from hanging the run. If it passes, the loop
            // ends and the assertion below reports the number reached.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (limits.OpenFrom(IPAddress.Loopback) < 3 && DateTime.UtcNow < deadline) await Task.Delay(5);
            Assert.Equal(3, limits.OpenFrom(IPAddress.Loopback));
            // The slots are full: the next connection is closed without a reply.
            using (var extra = new HttpClient { BaseAddress = server.BaseAddress })
                await Assert.ThrowsAsync<HttpRequestException>(() => extra.GetAsync("/TowerTide/api/getMapList.php?page=1"));
        }
        finally
        {
            // Runs after a failed assertion too, so the sockets never outlive the test. On success
            // it is also the step that frees the slots for the last part.
            foreach (var c in idle) c.Dispose();
        }
        // Closed sockets give their slots back.
        using var again = new HttpClient { BaseAddress = server.BaseAddress };
        // Ends by the break on the first answer. Up to 500 refused connections are waited out, 10
        // ms each; on the next one the filter no longer matches and the exception fails the test.
        // A reply with another status fails at once, since an assertion's exception is not caught
        // here.
        for (int i = 0; ; i++)
        {
            try
            {
                using var reply = await again.GetAsync("/TowerTide/api/getMapList.php?page=1");
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
                break;
            }
            catch (HttpRequestException) when (i < 500)
            {
                await Task.Delay(10); // the server notices the closed sockets on its own time
            }
        }
    }

    [Fact]
    public async Task Idle_and_slow_connections_are_dropped_soon()
    {
        await using var server = await TestServer.StartAsync();
        // Compares the limits the running server was configured with, which avoids waiting for
        // real timeouts. Whoever changes one of these defaults has to change it here too.
        var kestrel = server.Service<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>>().Value.Limits;
        Assert.Equal((TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(10), 1024L * 1024), (kestrel.KeepAliveTimeout, kestrel.RequestHeadersTimeout, kestrel.MaxRequestBodySize));
        Assert.Equal((16 * 1024, 8 * 1024), (kestrel.MaxRequestHeadersTotalSize, kestrel.MaxRequestLineSize));
    }

    /// <summary>
    /// With no known file limit the wanted number stands. Otherwise part of the files is kept back:
    /// 4096 leaves 3072 and 80,000 leaves 60,000, three quarters each, while 1024 leaves only half.
    /// A limit of 20,000 is roomy enough for the wanted 10,000. The small rows show the floors: 100
    /// files still give 16 connections, and a wanted 0 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(10_000, null, 10_000)]
    [InlineData(10_000, 1024L, 512)]
    [InlineData(10_000, 4096L, 3072)]
    [InlineData(10_000, 20_000L, 10_000)]
    [InlineData(100_000, 80_000L, 60_000)]
    [InlineData(100, 100L, 16)]
    [InlineData(0, null, 1)]
    public void Connections_fit_the_file_limit(int wanted, long? files, int expected) =>
        Assert.Equal(expected, ConnectionLimits.FitFileLimit(wanted, files));

    [Fact]
    public async Task A_flood_from_one_address_is_slowed_down()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["TowerTide:Limits:RequestsPerSecond"] = "1", ["TowerTide:Limits:RequestBurst"] = "2",
        });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) statuses.Add((await server.GetAsync("getMapList.php?page=1")).Status);
        // How many of the six are refused depends on how quickly they run, as the allowance grows
        // back with time. Only one refusal is therefore demanded, plus a first request that
        // passes.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
    }
}

/// <summary>Shares smaller than an address: a connection's, a player's.</summary>
public class ShareTests
{
    [Fact]
    public async Task A_flood_over_one_connection_does_not_take_its_neighbours_share()
    {
        // The rate per address is set to 0, which turns nobody away, so a 429 here can only come
        // from the connection's own share.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["TowerTide:Limits:RequestsPerSecondPerConnection"] = "1", ["TowerTide:Limits:RequestBurstPerConnection"] = "3",
            ["TowerTide:Limits:RequestsPerSecond"] = "0",
        });
        var flood = new List<HttpStatusCode>();
        // Each request is awaited before the next, which lets the client reuse one kept-alive
        // connection. Sent in parallel they could spread over several, each with its own share.
        for (int i = 0; i < 8; i++) flood.Add((await server.GetAsync("getMapList.php?page=1")).Status);
        Assert.Contains(HttpStatusCode.TooManyRequests, flood);
        // a neighbour on the same address, on a connection of its own
        using var neighbour = new HttpClient { BaseAddress = server.BaseAddress };
        // A new HttpClient has its own connection pool, so it cannot pick up the flooded
        // connection.
        using var reply = await neighbour.GetAsync("/TowerTide/api/getMapList.php?page=1");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    [Fact]
    public async Task A_player_who_posts_too_fast_is_slowed_alone()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["TowerTide:Limits:PostsPerSecondPerPlayer"] = "1", ["TowerTide:Limits:PostBurstPerPlayer"] = "3",
        });
        int ann = await server.RegisterAsync("Ann"), bob = await server.RegisterAsync("Bob");
        // Bob uploads the map so that the setup takes nothing from Ann's share. His upload and his
        // one play at the end stay within his burst of 3.
        int map = await server.UploadMapAsync(bob, "Bob");
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) statuses.Add((await server.PlayOnceAsync(ann, map)).Status);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, (await server.PlayOnceAsync(bob, map)).Status);
    }
}

/// <summary>At the connection cap nothing more is accepted, so a flood waits in the system's queue instead of using files.</summary>
public class AcceptGateTests
{
    /// <summary>
    /// Factory and listener in one, opening no socket. Its AcceptAsync completes at once and counts
    /// the call, so any waiting seen in the test is the gate's doing.
    /// </summary>
    sealed class Counting : Microsoft.AspNetCore.Connections.IConnectionListenerFactory, Microsoft.AspNetCore.Connections.IConnectionListener
    {
        public int Accepted;
        public EndPoint EndPoint { get; } = new IPEndPoint(IPAddress.Loopback, 1);
        public ValueTask<Microsoft.AspNetCore.Connections.IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) => new(this);
        public ValueTask<Microsoft.AspNetCore.Connections.ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref Accepted);
            return new(new Microsoft.AspNetCore.Connections.DefaultConnectionContext());
        }
        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => default;
        public ValueTask DisposeAsync() => default;
    }

    [Fact]
    public async Task Nothing_is_accepted_past_the_cap_until_a_connection_ends()
    {
        var inner = new Counting();
        var gate = new AcceptGate(2);
        var listener = await gate.Wrap(inner).BindAsync(inner.EndPoint);
        var first = (await listener.AcceptAsync())!;
        await listener.AcceptAsync();
        // A ValueTask may be consumed only once. As a Task it can be looked at now and awaited
        // later.
        var third = listener.AcceptAsync().AsTask();
        Assert.False(third.IsCompleted);
        // The count of 2 shows that the gate waits for a slot before it calls the inner listener.
        // Accepting first and waiting afterwards would already hold a third socket.
        Assert.Equal((2, 0), (inner.Accepted, gate.Free));

        // The handler finishes immediately, which stands for the first connection ending. When the
        // middleware returns, its slot has been given back.
        await gate.Middleware(_ => Task.CompletedTask)(first);
        Assert.NotNull(await third);
        // The freed slot went straight to the waiting accept, so the count rises to 3 while none
        // is free.
        Assert.Equal((3, 0), (inner.Accepted, gate.Free));
        // A connection the gate did not admit gives no slot back.
        await gate.Middleware(_ => Task.CompletedTask)(new Microsoft.AspNetCore.Connections.DefaultConnectionContext());
        // Were a slot released for a stranger, the gate would from then on admit more than its cap
        // of 2.
        Assert.Equal(0, gate.Free);
    }
}

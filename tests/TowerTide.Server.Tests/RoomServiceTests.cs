/*
 * Runs the room endpoints (create, list, join, heartbeat, destroy, result) of a test server over
 * HTTP, then the UDP introduction that brings a joiner to a host. The HTTP tests share small
 * helpers that create a room, read a page of names, post a result claim and read a player's wins
 * and losses. Tests about expiry put a hand-moved clock into the server's room store, so none of
 * them waits for a room to age. The two classes with real network sessions make progress only
 * while the test itself keeps stepping both sides.
 */
using TowerTide.Game;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using TowerTide.Server.Rooms;

namespace TowerTide.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Tests only ever add to this, so the starting instant does not matter. The offset is zero
    /// because GetUtcNow hands the value out unchanged.
    /// </summary>
    public DateTimeOffset now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>
/// All requests here come from one machine and so count against one address, which is why most
/// tests need the raised room limit below.
/// </summary>
public class RoomServiceTests
{
    /// <summary>
    /// These tests talk HTTP only, so none needs a real introduction port. The paging test alone
    /// makes nine rooms from one address, hence the limit of 20.
    /// </summary>
    static readonly Dictionary<string, string?> NoUdp = new() { ["TowerTide:Rooms:NatPort"] = "0", ["TowerTide:Rooms:MaxRoomsPerAddress"] = "20" };

    /// <summary>
    /// Asserts success itself, so a test that expects a refusal must post directly instead. The
    /// token comes back in this reply, and the caller has to keep it for heartbeat and destroy.
    /// Nothing needs to listen on the port: these tests only check that it is handed on.
    /// </summary>
    static async Task<(long id, string token)> Create(TestServer s, string name, int port = 7777)
    {
        var reply = await s.Http.PostAsJsonAsync("/TowerTide/api/rooms", new { name, size = 2, port, localAddresses = new[] { "192.168.1.5" } });
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("id").GetInt64(), doc.RootElement.GetProperty("token").GetString()!);
    }

    static async Task<string[]> Names(TestServer s, int page)
    {
        using var doc = JsonDocument.Parse(await s.Http.GetStringAsync($"/TowerTide/api/rooms?page={page}"));
        // ToArray reads the names out before the document is disposed; a lazy query would touch it
        // afterwards. The order is the server's, so callers can assert on it.
        return doc.RootElement.GetProperty("rooms").EnumerateArray().Select(r => r.GetProperty("name").GetString()!).ToArray();
    }

    [Fact]
    public async Task Rooms_are_listed_newest_first_six_a_page_and_a_joiner_learns_the_hosts_addresses()
    {
        await using var s = await TestServer.StartAsync(NoUdp);
        for (int i = 1; i <= 8; i++) await Create(s, "Room " + i, 7000 + i);
        Assert.Equal(new[] { "Room 8", "Room 7", "Room 6", "Room 5", "Room 4", "Room 3" }, await Names(s, 0));
        Assert.Equal(new[] { "Room 2", "Room 1" }, await Names(s, 1));
        // GetStringAsync throws on an error status, so this also shows that a page just past the
        // end is a normal, empty answer and not a refusal.
        Assert.Empty(await Names(s, 2));

        var (id, _) = await Create(s, "Ann's Room", 7777);
        var join = await s.Http.PostAsync($"/TowerTide/api/rooms/{id}/join", null);
        using var doc = JsonDocument.Parse(await join.Content.ReadAsStringAsync());
        // The create request names a port and local addresses but no public address; the one
        // expected here is the loopback address the test connects from.
        Assert.Equal("127.0.0.1", doc.RootElement.GetProperty("address").GetString());
        Assert.Equal(7777, doc.RootElement.GetProperty("port").GetInt32());
        Assert.Equal("192.168.1.5", doc.RootElement.GetProperty("localAddresses")[0].GetString());
    }

    [Fact]
    public async Task The_longest_name_the_lobby_lets_a_player_type_is_taken_and_one_more_is_refused()
    {
        await using var s = await TestServer.StartAsync(NoUdp);
        // This character takes three bytes in UTF-8, so a server limit counted in bytes would
        // refuse a name the lobby allows. Using the client's own constant makes the test fail if
        // the two limits drift apart.
        await Create(s, new string('房', TowerTide.Game.RoomClient.MaxNameLength));
        var longer = await s.Http.PostAsJsonAsync("/TowerTide/api/rooms",
            new { name = new string('房', TowerTide.Game.RoomClient.MaxNameLength + 1), size = 2, port = 7777, localAddresses = new[] { "192.168.1.5" } });
        Assert.Equal(HttpStatusCode.BadRequest, longer.StatusCode);
    }

    [Fact]
    public async Task Only_the_token_holder_destroys_a_room_and_a_destroyed_room_cannot_be_joined()
    {
        await using var s = await TestServer.StartAsync(NoUdp);
        var (id, token) = await Create(s, "Mine");
        // The refused attempt must leave the room alone: the same request with the real token
        // still has to find it below.
        var wrong = await s.Http.PostAsJsonAsync($"/TowerTide/api/rooms/{id}/destroy", new { token = "not-it" });
        Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
        var right = await s.Http.PostAsJsonAsync($"/TowerTide/api/rooms/{id}/destroy", new { token });
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
        Assert.Empty(await Names(s, 0));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.PostAsync($"/TowerTide/api/rooms/{id}/join", null)).StatusCode);
        // The right token no longer helps once the room is gone: a repeated destroy is answered as
        // not found, neither accepted again nor forbidden.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.PostAsJsonAsync($"/TowerTide/api/rooms/{id}/destroy", new { token })).StatusCode);
    }

    [Fact]
    public async Task A_room_whose_host_stops_its_heartbeat_expires_and_a_full_room_turns_joiners_away()
    {
        await using var s = await TestServer.StartAsync(NoUdp);
        var clock = new ManualClock();
        // Set before any room is made, so that creation and expiry are measured on the same clock.
        RoomApi.StoreOf(s.App).Clock = clock;
        int expiry = RoomApi.StoreOf(s.App).Options.ExpirySeconds;
        var (kept, keptToken) = await Create(s, "Kept");
        await Create(s, "Left");
        // Each step is shorter than the expiry, but two together are longer. With an expiry of 40
        // the steps are 30: at 60, "Kept" was heard from 30 seconds ago, while "Left" has been
        // silent for 60 and is gone.
        clock.now += TimeSpan.FromSeconds(expiry * 3 / 4);
        // Reporting two players fills this room of size 2, which is what makes the join below a
        // conflict.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.PostAsJsonAsync($"/TowerTide/api/rooms/{kept}/heartbeat", new { token = keptToken, players = 2 })).StatusCode);
        clock.now += TimeSpan.FromSeconds(expiry * 3 / 4);
        Assert.Equal(new[] { "Kept" }, await Names(s, 0));
        // Conflict and not NotFound: the room is alive and listed, only full.
        Assert.Equal(HttpStatusCode.Conflict, (await s.Http.PostAsync($"/TowerTide/api/rooms/{kept}/join", null)).StatusCode);
        // One second past the expiry keeps the check off the exact limit. The late heartbeat below
        // must then get NotFound and not bring the room back.
        clock.now += TimeSpan.FromSeconds(expiry + 1);
        Assert.Empty(await Names(s, 0));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.PostAsJsonAsync($"/TowerTide/api/rooms/{kept}/heartbeat", new { token = keptToken, players = 1 })).StatusCode);
    }

    /// <summary>
    /// Posts one player's half of a result. The player is named in the body and proven by the
    /// secret in a header; a null secret sends no header at all. Only the status is returned, since
    /// whether a claim counted shows in Record.
    /// </summary>
    static async Task<HttpStatusCode> Claim(TestServer s, long room, int me, string? secret, int opponent, bool won)
    {
        // The header goes on this one request. Set as a default on the shared client, it would go
        // along with later claims too, including the one that must have none.
        using var req = new HttpRequestMessage(HttpMethod.Post, $"/TowerTide/api/rooms/{room}/result")
        {
            Content = JsonContent.Create(new { playerID = me, opponentID = opponent, won }),
        };
        if (secret is not null) req.Headers.Add(TowerTide.Game.PlayerSecret.Header, secret);
        return (await s.Http.SendAsync(req)).StatusCode;
    }

    /// <summary>
    /// Reads the totals without a secret, so any player's record can be checked from outside.
    /// </summary>
    static async Task<(int, int)> Record(TestServer s, int player)
    {
        using var doc = JsonDocument.Parse(await s.Http.GetStringAsync($"/TowerTide/api/rooms/record?playerID={player}"));
        return (doc.RootElement.GetProperty("wins").GetInt32(), doc.RootElement.GetProperty("losses").GetInt32());
    }

    /// <summary>
    /// Each battle needs two claims, one from each side. The test first tries claims that must be
    /// refused, then walks through an agreed battle, an agreed rematch and a disputed one, reading
    /// the records in between.
    /// </summary>
    [Fact]
    public async Task A_rooms_result_counts_once_both_registered_players_claim_it_alike_and_nobody_writes_anothers()
    {
        await using var s = await TestServer.StartAsync(NoUdp);
        var (room, _) = await Create(s, "Duel");
        var (ann, annSecret) = await s.RegisterWithSecretAsync("Ann");
        var (bo, boSecret) = await s.RegisterWithSecretAsync("Bo");
        int plain = await s.RegisterAsync("Cy");
        // nobody writes a result without being its player, nor against a player who cannot prove who they are
        Assert.Equal(HttpStatusCode.Forbidden, await Claim(s, room, ann, null, bo, true));
        Assert.Equal(HttpStatusCode.Forbidden, await Claim(s, room, ann, boSecret, bo, true));
        Assert.Equal(HttpStatusCode.Forbidden, await Claim(s, room, ann, annSecret, plain, true));
        // Player, secret and opponent are all good here, so only the unknown room can cause the
        // refusal.
        Assert.Equal(HttpStatusCode.NotFound, await Claim(s, room + 99, ann, annSecret, bo, true));
        Assert.Equal(HttpStatusCode.OK, await Claim(s, room, ann, annSecret, bo, true));
        // Ann's half is still waiting for Bo's, so she cannot claim again; and as the next line
        // shows, one half alone changes no record.
        Assert.Equal(HttpStatusCode.Conflict, await Claim(s, room, ann, annSecret, bo, true));
        Assert.Equal((0, 0), await Record(s, ann));
        // the other half agrees: one win, one loss; a second battle of the room (a rematch) counts again
        Assert.Equal(HttpStatusCode.OK, await Claim(s, room, bo, boSecret, ann, false));
        // Bo may claim again at once because the agreeing pair closed the first battle, unlike
        // Ann's repeat above, which came while her claim was still open.
        Assert.Equal(HttpStatusCode.OK, await Claim(s, room, bo, boSecret, ann, true));
        Assert.Equal(HttpStatusCode.OK, await Claim(s, room, ann, annSecret, bo, false));
        // Ann won the first battle and lost the second, Bo the reverse, so both stand at one win
        // and one loss.
        Assert.Equal((1, 1), await Record(s, ann));
        Assert.Equal((1, 1), await Record(s, bo));
        // two claims that disagree (both say they won) count nothing
        Assert.Equal(HttpStatusCode.OK, await Claim(s, room, ann, annSecret, bo, true));
        // The second of two contradicting claims is still answered OK; the dispute shows only in
        // the unchanged record.
        Assert.Equal(HttpStatusCode.OK, await Claim(s, room, bo, boSecret, ann, true));
        Assert.Equal((1, 1), await Record(s, ann));
    }

    [Fact]
    public async Task A_crashed_hosts_room_leaves_the_list_within_ten_seconds_while_a_beating_one_stays()
    {
        await using var s = await TestServer.StartAsync(NoUdp);
        var clock = new ManualClock();
        RoomApi.StoreOf(s.App).Clock = clock;
        var (alive, token) = await Create(s, "Alive");
        await Create(s, "Crashed");
        // Steps by the client's real heartbeat interval and ends on its first multiple at or above
        // ten seconds; with an interval of 4 that is three beats, ending at 12. An interval longer
        // than the server's expiry would fail here, because "Alive" would be dropped between
        // beats.
        for (float t = 0; t < 10; t += TowerTide.Game.RoomClient.HeartbeatSeconds)
        {
            clock.now += TimeSpan.FromSeconds(TowerTide.Game.RoomClient.HeartbeatSeconds);
            Assert.Equal(HttpStatusCode.OK, (await s.Http.PostAsJsonAsync($"/TowerTide/api/rooms/{alive}/heartbeat", new { token, players = 1 })).StatusCode);
        }
        Assert.Equal(new[] { "Alive" }, await Names(s, 0));
    }

    /// <summary>
    /// Each body breaks one rule: empty name, size below two, port above 65535, control character
    /// in the name, text that is no address, a null address, no JSON at all. The doubled backslash
    /// keeps the JSON itself valid, so the control character appears only after parsing. Leaving
    /// out localAddresses is not the cause, since the introduction test makes a room without them.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"\",\"size\":2,\"port\":7777}")]
    [InlineData("{\"name\":\"x\",\"size\":1,\"port\":7777}")]
    [InlineData("{\"name\":\"x\",\"size\":2,\"port\":70000}")]
    [InlineData("{\"name\":\"a\\u0007b\",\"size\":2,\"port\":7777}")]
    [InlineData("{\"name\":\"x\",\"size\":2,\"port\":7777,\"localAddresses\":[\"'; DROP TABLE rooms;--\"]}")]
    [InlineData("{\"name\":\"x\",\"size\":2,\"port\":7777,\"localAddresses\":[null]}")]
    [InlineData("not json")]
    public async Task A_bad_room_is_refused_and_nothing_is_stored(string body)
    {
        await using var s = await TestServer.StartAsync(NoUdp);
        // Sent as raw text, because PostAsJsonAsync would turn the body into a quoted JSON string
        // and the cases would no longer be tested.
        var reply = await s.Http.PostAsync("/TowerTide/api/rooms", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Empty(await Names(s, 0));
    }

    /// <summary>
    /// The last case fits an int, so it is refused for its size and not for failing to parse,
    /// whereas a page just past the end is only empty.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("x")]
    [InlineData("99999999")]
    public async Task A_bad_page_is_refused(string page)
    {
        await using var s = await TestServer.StartAsync(NoUdp);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync($"/TowerTide/api/rooms?page={Uri.EscapeDataString(page)}")).StatusCode);
    }

    [Fact]
    public async Task One_address_holds_only_a_few_rooms()
    {
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:Rooms:NatPort"] = "0", ["TowerTide:Rooms:MaxRoomsPerAddress"] = "2" });
        await Create(s, "a");
        await Create(s, "b");
        // Posted directly because Create would assert OK.
        var third = await s.Http.PostAsJsonAsync("/TowerTide/api/rooms", new { name = "c", size = 2, port = 7777 });
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
    }
}

public class RoomIntroductionTests
{
    [Fact]
    public async Task The_service_introduces_a_joiner_to_a_host_that_registered_its_game_socket()
    {
        // Picked before the start because the server's settings, the host and the joiner must all
        // use the same number.
        int natPort = RoomIntroductionTestsPorts.FreeUdpPort();
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:Rooms:NatPort"] = natPort.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var hostWorld = new World(1);
        using var host = new TowerTide.Engine.Net.NetSession(hostWorld);
        // With port 0 the session picks its own port, so the room has to be announced with
        // host.Port afterwards.
        Assert.True(host.StartHost(0));
        var reply = await s.Http.PostAsJsonAsync("/TowerTide/api/rooms", new { name = "Ann's Room", size = 2, port = host.Port });
        using var created = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        long id = created.RootElement.GetProperty("id").GetInt64();
        Assert.Equal(natPort, created.RootElement.GetProperty("natPort").GetInt32());
        host.RegisterForIntroduction("127.0.0.1", natPort, "host:" + id + ":" + created.RootElement.GetProperty("token").GetString());

        var store = RoomApi.StoreOf(s.App);
        // Registration travels over UDP and gives no reply to await, so the host is stepped until
        // the store shows its external address. The joiner starts only after that.
        for (int i = 0; i < 3000 && (await store.FindAsync(id))!.NatExternal.Length == 0; i++) { hostWorld.MakeCurrent(); host.Poll(); hostWorld.Step(1 / 60f); await Task.Delay(1); }
        Assert.NotEqual("", (await store.FindAsync(id))!.NatExternal);

        var clientWorld = new World(2);
        // The loop below covers at most 3000 steps of 1/60 s, which is 50 seconds of world time,
        // so a wait of 1000 leaves ample room.
        using var client = new TowerTide.Engine.Net.NetSession(clientWorld) { IntroductionWaitSeconds = 1000 };
        // no usable direct address: only the introduction can bring the two together
        Assert.True(client.StartClientByIntroduction("127.0.0.1", natPort, RoomIntroducer.JoinToken(id), "127.0.0.1", 9));
        for (int i = 0; i < 3000 && !client.IsClientConnected; i++)
        {
            // Both worlds share this thread, so each is made current before its session is polled
            // and stepped. Stepping only one side would leave the other's messages unanswered.
            hostWorld.MakeCurrent(); host.Poll(); hostWorld.Step(1 / 60f);
            clientWorld.MakeCurrent(); client.Poll(); clientWorld.Step(1 / 60f);
            await Task.Delay(1);
        }
        Assert.True(client.IsClientConnected);
        Assert.Single(host.Connections);
    }
}

public class RoomLobbyFlowTests
{
    [Fact]
    public async Task A_room_made_in_one_lobby_is_listed_and_joined_from_another_through_the_introduction()
    {
        int natPort = RoomIntroductionTestsPorts.FreeUdpPort();
        await using var s = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:Rooms:NatPort"] = natPort.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        // This setting is static and outlives the test, so the finally block clears it even when
        // an assert fails.
        VeskServer.SetServerUrl(s.BaseAddress.ToString());
        Log.ToStdErr = false;
        try
        {
            using var p = new PvpPair();
            // Steps both players until the condition holds. It returns false on timeout and does
            // not throw, so callers must assert the result.
            async Task<bool> Pump(Func<bool> until)
            {
                // bounded by time, not frames: the room service's replies take longer on a busy machine
                var deadline = DateTime.UtcNow + PvpPair.PumpLimit;
                while (DateTime.UtcNow < deadline)
                {
                    p.host.Step();
                    p.client.Step();
                    if (until()) return true;
                    await Task.Delay(1);
                }
                return false;
            }
            // Pump steps both players in turn, so Enter is called again for the right one before
            // its lobby is used directly.
            p.host.Enter();
            p.host.lobby.OnBtnCreateRoom("Ann's Room");
            Assert.True(await Pump(() => p.host.lobby._currentMatchID != 0));
            p.client.Enter();
            p.client.lobby.OnBtnRoomList();
            RoomInfo[]? listed = null;
            p.client.lobby.matchMaker!.ListRooms(0, r => listed = r);
            // An empty list also ends this wait, and then fails at Single below with a clearer
            // message than a timeout.
            Assert.True(await Pump(() => listed is not null));
            var room = Assert.Single(listed!);
            Assert.Equal(("Ann's Room", 2), (room.name, room.size));
            p.client.Enter();
            p.client.lobby.JoinRoom(room);
            // The connection alone is not enough: both lobbies must also show two rows.
            Assert.True(await Pump(() => p.client.Session.IsClientConnected && p.host.Rows == 2 && p.client.Rows == 2));
            // Both players run on one machine, where a direct connection might work as well; the
            // log line shows which way was taken.
            Assert.Contains(Log.Recent, l => l.Contains("introduced to the host"));
            // the host leaves: its room goes from the list
            p.host.Enter();
            p.host.lobby.GoBackButton();
            string[]? after = null;
            Assert.True(await Pump(() => !p.host.Session.IsServer));
            // The session can end before the server has dropped the room, so the list is read up
            // to 200 times. A null list also enters the loop, and the host is stepped between
            // reads so that its request can go out.
            for (int i = 0; i < 200 && after is not { Length: 0 }; i++)
            {
                using var doc = System.Text.Json.JsonDocument.Parse(await s.Http.GetStringAsync("/TowerTide/api/rooms?page=0"));
                after = doc.RootElement.GetProperty("rooms").EnumerateArray().Select(r => r.GetProperty("name").GetString()!).ToArray();
                if (after.Length > 0) { p.host.Step(); await Task.Delay(5); }
            }
            Assert.Empty(after!);
        }
        finally
        {
            VeskServer.SetServerUrl(null);
        }
    }
}

static class RoomIntroductionTestsPorts
{
    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe closes on return, so the
    /// number is free but not reserved: start the server with it right away.
    /// </summary>
    public static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}

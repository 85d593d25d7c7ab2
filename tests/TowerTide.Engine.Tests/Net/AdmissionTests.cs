/*
 * Exercises who may join a host and what a refused or returning joiner experiences, over real
 * loopback sockets. Most tests build a LoopbackPair, set the host's rules, and pump both sides
 * until a condition holds; a further joiner is driven by Join from inside that pump. The later
 * classes cover the cleaning of peers' texts, the throttling of log lines and the host's round
 * trip measurement through a delaying relay. Frames must run for anything to arrive, so a test
 * waits for a message's effect before asserting on it.
 */
using TowerTide.Engine.Net;

namespace TowerTide.Engine.Tests.Net;

public class AdmissionTests
{
    /// <summary>
    /// Uses the same scene names as LoopbackPair's worlds, with "a" active, because a join request
    /// carries the joiner's scene and the admission test expects to read "a" there.
    /// </summary>
    static World NewWorld()
    {
        var w = new World();
        w.Scenes.Register("a", () => { });
        w.Scenes.Register("b", () => { });
        w.Scenes.LoadSceneNow("a");
        return w;
    }

    /// <summary>Steps a joiner until it is welcomed or sent away; returns the reason it read, or null when let in.</summary>
    static string? Join(LoopbackPair p, NetSession joiner, World world)
    {
        string? reason = null;
        bool over = false;
        // Reading a reason does not end the wait; only an error, a disconnect or a welcome does.
        // The connection has thus run its course when the reason is returned.
        joiner.ClientRefused += r => reason = r;
        joiner.ClientError += _ => over = true;
        joiner.ClientDisconnect += _ => over = true;
        Assert.True(joiner.StartClient("127.0.0.1", p.host.Port));
        Assert.True(p.Pump(() =>
        {
            // Pump drives only the pair's own two sessions, so the joiner gets its frame inside
            // the condition. Its world must be made current first, as Pump has just left the
            // client's world current.
            world.MakeCurrent();
            joiner.Poll();
            world.Step(1 / 60f);
            return over || joiner.IsClientConnected;
        }));
        return reason;
    }

    /// <summary>
    /// Each row gives the host's version, the joiner's version, the host's answer (null accepts)
    /// and the reason expected at the joiner (null means let in). Versions 2.3 and 2.2 clash, while
    /// an empty joiner version passes against 2.3.
    /// </summary>
    [Theory]
    [InlineData("2.3", "2.3", null, null)]
    [InlineData("2.3", "2.2", null, NetSession.OtherVersion)]
    [InlineData("2.3", "", null, null)]
    [InlineData("2.3", "2.3", NetSession.MatchBegun, NetSession.MatchBegun)]
    [InlineData("2.3", "2.3", NetSession.GameFull, NetSession.GameFull)]
    public void A_joiner_is_let_in_or_reads_why_not(string hostVersion, string joinerVersion, string? hostSays, string? joinerReads)
    {
        using var p = new LoopbackPair(connect: false);
        p.host.GameVersion = hostVersion;
        var asked = new List<JoinRequest>();
        // Records each request before answering, so the test can tell a refusal by this rule from
        // one made without asking it.
        p.host.Admit = r => { asked.Add(r); return hostSays is null ? Admission.Accept : Admission.Refuse(hostSays); };
        var world = NewWorld();
        using var joiner = new NetSession(world) { GameVersion = joinerVersion, PlayerToken = "abc-123" };
        Assert.Equal(joinerReads, Join(p, joiner, world));
        Assert.Equal(joinerReads is null, joiner.IsClientConnected);
        // a joiner of another version is refused before the host's own rules are asked
        if (joinerReads != NetSession.OtherVersion) Assert.Equal(("abc-123", "a"), (asked.Single().token, asked.Single().scene));
        else Assert.Empty(asked);
        Assert.Equal(joinerReads is null ? 1 : 0, p.host.Connections.Count());
    }

    [Fact]
    public void A_full_host_refuses_the_next_joiner_with_a_reason_and_keeps_its_client()
    {
        using var p = new LoopbackPair();
        // Lowered once the pair's own client is in, so the one place is already taken when the
        // stranger arrives.
        p.host.MaxConnections = 1;
        var world = NewWorld();
        using var stranger = new NetSession(world);
        Assert.Equal(NetSession.GameFull, Join(p, stranger, world));
        int lost = 0;
        p.host.ServerDisconnect += _ => lost++;
        // a round trip of the client's after the refusal: the host has heard all there was
        var obj = p.SpawnClientsScorer();
        // The command adds 1 to a score of 0 on the host, so a score of 1 there proves that the
        // existing client is still served.
        p.Copy<Scorer>(obj.netId).Add(1);
        Assert.True(p.Pump(() => obj.score == 1));
        Assert.Equal(0, lost);
        Assert.True(p.client.IsClientConnected);
    }

    [Fact]
    public void A_joiner_taken_back_gets_its_old_connection_and_owns_its_objects_again()
    {
        using var p = new LoopbackPair(connect: false);
        p.client.PlayerToken = "me";
        int? resumeAs = null;
        // The lambda reads resumeAs at the time of each request: null on the first join, which is
        // a plain accept, and the old connection number on the second.
        p.host.Admit = r => resumeAs is int c && r.token == "me" ? Admission.Resume(c) : Admission.Accept;
        p.Connect();
        int first = p.client.LocalConnection;
        var obj = p.SpawnClientsScorer();
        Assert.True(p.Copy<Scorer>(obj.netId).isLocalPlayer);
        p.client.Stop();
        // The host has to notice the departure before the second join, or the old connection would
        // still be in use.
        Assert.True(p.Pump(() => !p.host.Connections.Any()));
        resumeAs = first;
        p.Connect();
        Assert.Equal(first, p.client.LocalConnection);
        Assert.True(p.Pump(() => p.client.Find(obj.netId) is not null));
        // The copy is fetched again because the one from before the stop belonged to the ended
        // session.
        var copy = p.Copy<Scorer>(obj.netId);
        Assert.True(copy.isLocalPlayer);
        // Ownership is proved by use as well as by the flag: the host runs the command and its
        // score goes from 0 to 2.
        copy.Add(2);
        Assert.True(p.Pump(() => obj.score == 2));
    }

    [Fact]
    public void A_joiner_in_another_scene_follows_the_host_into_its_scene_before_its_objects_arrive()
    {
        using var p = new LoopbackPair(connect: false);
        p.hostWorld.MakeCurrent();
        // Spawned while the host is still in "a", so the joiner must receive both an object
        // carried over from the old scene and one made in the new scene.
        var kept = p.host.Spawn<Scorer>("scorer", NetSession.HostConnection, keepAcrossScenes: true)!;
        p.host.ServerChangeScene("b");
        Assert.True(p.Pump(() => p.hostWorld.Scenes.ActiveScene == "b"));
        // Pump returns with the client's world current, so the host's is selected again before
        // spawning.
        p.hostWorld.MakeCurrent();
        var inB = p.host.Spawn<Scorer>("scorer", NetSession.HostConnection)!;
        p.Connect();
        Assert.True(p.Pump(() => p.client.Find(inB.netId) is not null && p.client.Find(kept.netId) is not null));
        Assert.Equal("b", p.clientWorld.Scenes.ActiveScene);
        Assert.Equal("b", p.client.Find(inB.netId)!.gameObject.SceneName);
    }

    [Fact]
    public void A_client_that_keeps_sending_junk_is_sent_away_and_the_log_stays_short()
    {
        using var p = new LoopbackPair();
        string? reason = null;
        p.client.ClientRefused += r => reason = r;
        // The fixed seed gives the same junk on every run.
        var rng = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            // Lengths run from 2 to 39, so the two header bytes set below always fit. With a valid
            // version and kind in place, the messages get past a first look and fail deeper in the
            // decoding.
            var junk = new byte[rng.Next(2, 40)];
            rng.NextBytes(junk);
            junk[0] = WireLimits.Version;
            junk[1] = (byte)MsgKind.Command;
            p.client.SendRawToServer(junk);
        }
        Assert.True(p.Pump(() => reason is not null));
        Assert.Equal(NetSession.TooManyInvalid, reason);
        Assert.False(p.client.IsClientConnected);
        Assert.True(p.Pump(() => !p.host.Connections.Any()));
        // However many of the 2000 messages were dropped, the host may write no more than five
        // lines about them.
        Assert.InRange(p.host.DropLinesWritten, 1, 5);
    }

    [Fact]
    public void Objects_kept_across_scenes_end_with_the_clients_session()
    {
        using var p = new LoopbackPair();
        p.hostWorld.MakeCurrent();
        var kept = p.host.Spawn<Scorer>("scorer", p.client.LocalConnection, keepAcrossScenes: true)!;
        Assert.True(p.Pump(() => p.client.Find(kept.netId) is not null));
        var copy = p.client.Find(kept.netId)!;
        p.clientWorld.MakeCurrent();
        p.client.Stop();
        // One frame runs before the check, so the test does not demand that Stop removes the
        // object on the spot.
        p.clientWorld.Step(1 / 60f);
        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void A_host_takes_the_first_free_port_of_its_list()
    {
        var world = NewWorld();
        using var first = new NetSession(world);
        Assert.True(first.StartHost(0));
        using var second = new NetSession(world);
        // The first port is still held by the other host, so the list has to be followed to its
        // second entry. There 0 lets the system pick a free port.
        Assert.True(second.StartHost(new[] { first.Port, 0 }));
        Assert.NotEqual(first.Port, second.Port);
        Assert.True(second.Port > 0);
    }
}

/// <summary>
/// Shares the log collection because the flood test looks for its own lines in the log, which a
/// class running beside it could clear.
/// </summary>
[Collection(SharedLog.Name)]
public class PeerTextTests
{
    /// <summary>
    /// The limit counts whole characters, not UTF-16 units: "ab😀" is four units long yet fits a
    /// limit of 3. Only the escape character itself is removed from a colour sequence, so "[31m"
    /// stays as plain text.
    /// </summary>
    [Theory]
    [InlineData("Anna", 20, "Anna")]
    [InlineData("  Bo  ", 20, "Bo")]
    [InlineData("a\u0000b\r\nc\u001b[31m", 20, "abc[31m")]
    [InlineData("evil\u202Eoh", 20, "eviloh")]
    [InlineData("😀😀😀", 2, "😀😀")]
    [InlineData("ab😀", 3, "ab😀")]
    [InlineData("红队玩家", 3, "红队玩")]
    [InlineData("line\u2028break", 20, "linebreak")]
    [InlineData(null, 20, "")]
    public void Texts_from_a_peer_are_bounded_and_drawable(string? text, int max, string shown) => Assert.Equal(shown, PeerText.Clean(text, max));

    /// <summary>
    /// The half is passed as a number and joined in the test, because strings in attributes are
    /// stored as UTF-8, which cannot hold a lone surrogate.
    /// </summary>
    [Theory]
    [InlineData("x", 0xD800, "y", "xy")]
    [InlineData("", 0xDC00, "tail", "tail")]
    [InlineData("end", 0xDBFF, "", "end")]
    public void Half_a_surrogate_pair_is_left_out(string before, int half, string after, string shown) =>
        Assert.Equal(shown, PeerText.Clean(before + (char)half + after, 20));

    [Fact]
    public void A_clean_text_is_the_same_string()
    {
        const string name = "Player 1 😀";
        // Compares references, not contents: a text that needs no change must come back without a
        // new string being made.
        Assert.Same(name, PeerText.Clean(name, 20));
    }

    [Fact]
    public void A_flood_of_lines_writes_one_a_period_with_the_count_held_back()
    {
        double now = 0;
        // The throttle reads its time from the captured variable, so five seconds pass without any
        // sleeping.
        var t = new LogThrottle(1, () => now);
        // A unique mark keeps these lines apart from others in the process's log.
        string mark = "flood-" + Guid.NewGuid().ToString("N");
        for (int i = 0; i < 1000; i++)
        {
            t.Line(mark + " " + i);
            now += 0.005;
        }
        // 5 seconds of lines: the first, then one a second
        Assert.Equal(5, t.Written);
        Assert.True(Log.Contains(mark + " 200 (199 more like it since the last line)"));
        t.Flush(mark);
        Assert.True(Log.Contains(mark + ": 196 more held back since the last line"));
    }
}

public class RoundTripTests
{
    [Fact]
    public void The_host_measures_its_clients_round_trip_with_its_own_pings()
    {
        var hw = new World();
        var cw = new World();
        using var host = new NetSession(hw);
        using var client = new NetSession(cw);
        Assert.True(host.StartHost(0));
        // The client connects to the relay's port instead of the host's, so traffic in both
        // directions is delayed.
        using var relay = new UdpRelay(host.Port, lossPercent: 0, delayMs: 40);
        Assert.True(client.StartClient("127.0.0.1", relay.Port));
        var deadline = DateTime.UtcNow + LoopbackPair.Limit;
        int rtt = 0;
        // a few pings, half a second apart
        var started = DateTime.UtcNow;
        // Runs for the full three seconds rather than stopping at the connection, to leave time
        // for several pings to be answered.
        while (DateTime.UtcNow < deadline && (DateTime.UtcNow - started).TotalSeconds < 3)
        {
            // Each session is polled and stepped with its own world current, since both share this
            // thread.
            hw.MakeCurrent(); host.Poll(); hw.Step(1 / 60f);
            cw.MakeCurrent(); client.Poll(); cw.Step(1 / 60f);
            Thread.Sleep(1);
        }
        rtt = host.RoundTripTo(host.Connections.Single());
        // 40 ms each way through the relay, plus the polls on both sides
        Assert.InRange(rtt, 80, 300);
    }
}

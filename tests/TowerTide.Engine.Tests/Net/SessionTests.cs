/*
 * Tests the networking session end to end, with a host and a client in one process, and holds the
 * helpers for it. Scorer is the networked object: its setters mark fields dirty, the host sends
 * those fields to the copies, and commands travel the other way. LoopbackPair owns both worlds and
 * sessions, and its Pump advances them together until a condition is met. The tests spawn or send
 * something, pump until its effect shows, then compare the host's object with the client's copy.
 * Since a single thread serves both worlds, the right one must be current before objects are
 * spawned.
 */
using TowerTide.Engine.Net;

namespace TowerTide.Engine.Tests.Net;

/// <summary>A networked object with two synchronised fields, a command and a client call.</summary>
sealed class Scorer : NetworkBehaviour
{
    public int score;
    public string label = "";
    public readonly List<string> hooks = new();
    public readonly List<string> shouts = new();

    protected override void Awake()
    {
        // The command goes through SetScore rather than setting the field, so the dirty bit is
        // raised and the new score is sent on to the copies. The index and argument type here are
        // what the malformed command rows deliberately violate.
        RegisterCommand(0, "CmdAdd", (a, _) => SetScore(score + a[0].AsInt), ArgType.Int);
        RegisterRpc(1, "RpcShout", a => shouts.Add(a[0].AsText), ArgType.Text);
    }

    /// <summary>
    /// The bit values 1 and 2 must match the masks tested in OnSerialize and OnDeserialize. Setting
    /// a field without its bit would leave the copies with the old value.
    /// </summary>
    public void SetScore(int v) { score = v; SetDirtyBit(1); }
    public void SetLabel(string v) { label = v; SetDirtyBit(2); }
    public void Add(int n) => SendCommand(0, NetArg.Int(n));
    public void Shout(string s) => SendRpc(1, NetArg.Text(s));
    /// <summary>
    /// Lets a test send an index or arguments that do not match any registered command, which Add
    /// cannot do.
    /// </summary>
    public void SendRaw(byte index, params NetArg[] args) => SendCommand(index, args);

    /// <summary>
    /// Writes just the fields named by the mask, score before label, with nothing in the data to
    /// tell them apart. Mask 1 writes the score alone and mask 3 writes both.
    /// </summary>
    public override void OnSerialize(NetWriter w, uint mask, bool initial)
    {
        if ((mask & 1) != 0) w.WritePackedInt(score);
        if ((mask & 2) != 0) w.WriteString(label);
    }

    /// <summary>
    /// Has to read the same fields in the same order as OnSerialize wrote them, or the label would
    /// be read from the score's bytes. Hooks are recorded for later changes only, so a test can
    /// tell an update from the initial state.
    /// </summary>
    public override void OnDeserialize(NetReader r, uint mask, bool initial)
    {
        if ((mask & 1) != 0) { score = r.ReadPackedInt(); if (!initial) hooks.Add("score " + score); }
        if ((mask & 2) != 0) { label = r.ReadString(); if (!initial) hooks.Add("label " + label); }
    }

    public static GameObject Make() => new GameObject("scorer").AddComponent<Scorer>().gameObject;
}

/// <summary>A host and a client, each with its own world, on loopback in this process.</summary>
sealed class LoopbackPair : IDisposable
{
    public readonly World hostWorld, clientWorld;
    public readonly NetSession host, client;

    /// <summary>
    /// Registers the template on both sides under one name before anything can be spawned, then
    /// starts the host on a port the system picks, so pairs do not collide. Passing false leaves
    /// the client unconnected, for tests that must prepare the host first.
    /// </summary>
    public LoopbackPair(bool connect = true)
    {
        hostWorld = MakeWorld();
        host = new NetSession(hostWorld);
        clientWorld = MakeWorld();
        client = new NetSession(clientWorld);
        foreach (var s in new[] { host, client }) s.RegisterTemplate("scorer", Scorer.Make);
        Assert.True(host.StartHost(0));
        if (connect) Connect();
    }

    /// <summary>
    /// Needs a started host. It can be called again once the client has stopped, which is how a
    /// returning joiner is tested.
    /// </summary>
    public void Connect()
    {
        Assert.True(client.StartClient("127.0.0.1", host.Port));
        Assert.True(Pump(() => client.IsClientConnected), "the client was never welcomed");
    }

    /// <summary>
    /// Scene "a" is empty and active at the start, while loading "b" creates an object.
    /// </summary>
    static World MakeWorld()
    {
        var w = new World();
        w.Scenes.Register("a", () => { });
        w.Scenes.Register("b", () => new GameObject("scenery"));
        w.Scenes.LoadSceneNow("a");
        return w;
    }

    /// <summary>How long a wait for the network may take on a busy machine before it counts as lost.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>Runs both devices frame by frame until the condition holds (true) or the time limit passes.</summary>
    public bool Pump(Func<bool> until)
    {
        // bounded by time, not frames: how many frames a datagram takes depends on the machine's load
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline)
        {
            // Each session is polled and stepped with its own world current, the host first. The
            // condition therefore sees a finished frame on both sides and runs with the client's
            // world current. That world is still current on return, so callers select the host's
            // again before spawning.
            hostWorld.MakeCurrent();
            host.Poll();
            hostWorld.Step(1 / 60f);
            clientWorld.MakeCurrent();
            client.Poll();
            clientWorld.Step(1 / 60f);
            if (until()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Gives null if the object has not arrived and throws if it is of another type, so wait for
    /// Find to succeed before calling it.
    /// </summary>
    public T Copy<T>(uint id) where T : NetworkBehaviour => (T)client.Find(id)!;

    /// <summary>A scorer the host spawns for the client, once its copy has reached the client.</summary>
    public Scorer SpawnClientsScorer()
    {
        hostWorld.MakeCurrent();
        var obj = host.Spawn<Scorer>("scorer", client.LocalConnection)!;
        Assert.True(Pump(() => client.Find(obj.netId) is not null));
        return obj;
    }

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
    }
}

public class SessionTests
{
    [Fact]
    public void A_joiner_gets_full_state_then_only_changed_fields_through_its_hooks()
    {
        using var p = new LoopbackPair(connect: false);
        p.hostWorld.MakeCurrent();
        var obj = p.host.Spawn<Scorer>("scorer", NetSession.HostConnection)!;
        // Both fields are set before the client connects, so it can learn them only from the full
        // state sent on joining.
        obj.SetScore(5);
        obj.SetLabel("red");
        p.Connect();
        Assert.True(p.Pump(() => p.client.Find(obj.netId) is not null));
        var copy = p.Copy<Scorer>(obj.netId);
        Assert.Equal((5, "red"), (copy.score, copy.label));
        Assert.Empty(copy.hooks);   // a full state sets fields directly

        obj.SetScore(9);
        Assert.True(p.Pump(() => copy.score == 9));
        // A single entry shows that the label, unchanged since the join, was not sent again.
        Assert.Equal(new[] { "score 9" }, copy.hooks);
        Assert.False(copy.isLocalPlayer);
        Assert.True(obj.isLocalPlayer);
    }

    [Fact]
    public void A_command_from_the_owner_runs_on_the_host_and_a_client_call_reaches_every_copy()
    {
        using var p = new LoopbackPair();
        var obj = p.SpawnClientsScorer();
        var copy = p.Copy<Scorer>(obj.netId);
        Assert.True(copy.isLocalPlayer);
        copy.Add(4);
        // Waiting on the copy covers the whole trip: the command reaches the host, which sets the
        // score to 4 and sends it back.
        Assert.True(p.Pump(() => copy.score == 4));
        Assert.Equal(4, obj.score);
        obj.Shout("go");
        Assert.True(p.Pump(() => copy.shouts.Count == 1));
        // The host's own object hears the call too, not just the client's copy.
        Assert.Equal(new[] { "go" }, obj.shouts);
        Assert.Equal(new[] { "go" }, copy.shouts);
    }

    /// <summary>
    /// The registered command is index 0 with exactly one integer. Each row breaks that in one way.
    /// </summary>
    public static TheoryData<string, byte, NetArg[]> BadCommands => new()
    {
        { "unknown command", 7, new[] { NetArg.Int(1) } },
        { "wrong argument type", 0, new[] { NetArg.Text("1") } },
        { "missing argument", 0, Array.Empty<NetArg>() },
        { "extra argument", 0, new[] { NetArg.Int(1), NetArg.Int(2) } },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void Malformed_commands_are_dropped_and_counted(string what, byte index, NetArg[] args)
    {
        using var p = new LoopbackPair();
        var obj = p.SpawnClientsScorer();
        p.Copy<Scorer>(obj.netId).SendRaw(index, args);
        // Waits for exactly one drop; the description only names the failing row.
        Assert.True(p.Pump(() => p.host.Dropped == 1), what);
        Assert.Equal(0, obj.score);
    }

    [Fact]
    public void A_client_cannot_command_another_players_object_nor_an_unknown_one_nor_send_junk()
    {
        using var p = new LoopbackPair();
        p.hostWorld.MakeCurrent();
        var hostOwned = p.host.Spawn<Scorer>("scorer", NetSession.HostConnection)!;
        Assert.True(p.Pump(() => p.client.Find(hostOwned.netId) is not null));
        p.Copy<Scorer>(hostOwned.netId).Add(100);
        var w = new NetWriter();
        // No object has the id 999, so the message is well formed but has no target.
        WireMessage.WriteCall(w, MsgKind.Command, 999, 0, new[] { NetArg.Int(1) });
        p.client.SendRawToServer(w.ToArray());
        p.client.SendRawToServer(new byte[] { 1, 8, 0x80 });                 // truncated
        p.client.SendRawToServer(new byte[] { 1, (byte)MsgKind.Spawn, 1 }); // a kind only the host sends
        // The four drops are the command on the host's object, the one for id 999, the truncated
        // message and the spawn sent by a client.
        Assert.True(p.Pump(() => p.host.Dropped == 4));
        Assert.Equal(0, hostOwned.score);
        Assert.True(p.client.IsClientConnected);
    }

    [Fact]
    public void A_host_fed_hundreds_of_random_messages_drops_them_all_and_still_serves_the_client()
    {
        using var p = new LoopbackPair();
        // the decoder's robustness is what this checks: the limit that sends a junk sender away is tested on its own
        p.host.InvalidMessageLimit = 0;
        var obj = p.SpawnClientsScorer();
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            // At least two bytes, so the version and kind can be overwritten below.
            var junk = new byte[rng.Next(2, 64)];
            rng.NextBytes(junk);
            // half of them look like ours at first sight
            if (i % 2 == 0) { junk[0] = WireLimits.Version; junk[1] = (byte)MsgKind.Command; }
            p.client.SendRawToServer(junk);
        }
        var copy = p.Copy<Scorer>(obj.netId);
        // Sent after all the junk, so a score of 3 on the host shows that it still reads and obeys
        // this client.
        copy.Add(3);
        Assert.True(p.Pump(() => obj.score == 3));
        Assert.True(p.host.Dropped >= 290, $"only {p.host.Dropped} dropped");
        Assert.True(p.client.IsClientConnected);
    }

    [Fact]
    public void A_kick_reaches_the_client_and_closes_its_connection()
    {
        using var p = new LoopbackPair();
        int kicked = 0, lost = 0;
        // The id 48 must match the one passed to Kick. ExpectEnd checks that the message carries
        // no further data.
        p.client.RegisterHandler(48, (_, r) => { r.ExpectEnd(); kicked++; });
        p.client.ClientDisconnect += _ => lost++;
        p.host.Kick(p.client.LocalConnection, 48);
        Assert.True(p.Pump(() => lost == 1));
        // Checked once the connection is lost, so it also proves that the message was delivered
        // before the closing.
        Assert.Equal(1, kicked);
        Assert.False(p.client.IsClientConnected);
        Assert.True(p.Pump(() => !p.host.Connections.Any()));
    }

    [Fact]
    public void The_host_switches_every_peer_and_objects_of_the_new_scene_arrive_in_it()
    {
        using var p = new LoopbackPair();
        p.hostWorld.MakeCurrent();
        var kept = p.host.Spawn<Scorer>("scorer", NetSession.HostConnection, keepAcrossScenes: true)!;
        string? clientScene = null;
        Scorer? fresh = null;
        p.client.ClientSceneChanged += s => clientScene = s;
        // Spawning from the scene changed handler places the object in "b". Had it been made
        // before the switch, it would have belonged to the old scene.
        p.host.ServerSceneChanged += s => fresh = p.host.Spawn<Scorer>("scorer", NetSession.HostConnection);
        Assert.True(p.Pump(() => p.client.Find(kept.netId) is not null));
        p.host.ServerChangeScene("b");
        Assert.True(p.Pump(() => fresh is not null && p.client.Find(fresh.netId) is not null));
        Assert.Equal("b", clientScene);
        Assert.Equal("b", p.clientWorld.Scenes.ActiveScene);
        Assert.NotNull(p.client.Find(kept.netId));
        // made after the switch, so it survived the client's own scene load
        p.clientWorld.MakeCurrent();
        p.clientWorld.Step(1 / 60f);
        Assert.NotNull(p.client.Find(fresh!.netId));
        Assert.True(p.client.RoundTripMilliseconds >= 0);
    }

    [Fact]
    public void A_client_that_cannot_reach_a_host_reports_an_error()
    {
        var world = new World();
        // A single attempt keeps the wait for the failure short.
        using var s = new NetSession(world) { ConnectAttempts = 1 };
        int? code = null;
        s.ClientError += c => code = c;
        // a port nobody listens on: reserve one and close it again
        var probe = new System.Net.Sockets.UdpClient(0);
        // The port number must be read before the probe is disposed, as the socket is gone
        // afterwards.
        int port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Dispose();
        // Starting succeeds even with nobody listening; the failure comes later through
        // ClientError, while the session is polled.
        Assert.True(s.StartClient("127.0.0.1", port));
        var deadline = DateTime.UtcNow + LoopbackPair.Limit;
        // If the time runs out, the code is still null and the assertion below fails.
        while (DateTime.UtcNow < deadline && code is null) { s.Poll(); world.Step(1 / 60f); Thread.Sleep(1); }
        Assert.Equal(6, code);
    }
}

/*
 * Measures network traffic and latency with both peers in one process. Bandwidth takes a host and
 * a client through the lobby into a battle, then steps both at 60 frames a second and divides the
 * bytes sent by the elapsed time. RoundTrip uses two bare sessions and the Echo behaviour instead.
 * Both peers share the static current world, so each side's world must be made current before its
 * code runs.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using TowerTide.Engine.Net;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// A two-player battle of campaign level 11 on loopback, paced to real time: the bytes per second each
/// peer sends (LiteNetLib's count, headers and acknowledgements included), and the round trip of a
/// command and its client call between two sessions polled as fast as they can.
/// </summary>
public static class NetBattleBench
{
#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => BenchRegistry.Extra["net-level11"] = Run;

    /// <summary>
    /// Length of the paced battle in real seconds; 30 gives 1,800 frames.
    /// </summary>
    const float Seconds = 30f;

    public static void Run()
    {
        Log.ToStdErr = false;
        Bandwidth();
        RoundTrip();
    }

    static void Bandwidth()
    {
        using var p = new PvpPair();
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        // Waits until the host lists two players and the client has its own lobby player on team
        // 1. The colour click below moves that player on to team 2, which the next wait looks for.
        if (!p.Pump(() => p.host.Rows == 2 && p.client.LocalLobbyPlayer is { playerTeamID: 1 })) throw new InvalidOperationException("no connection");
        // level 11 has Red, Blue, Yellow and Purple: the joiner takes Blue, the others stand still
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnColorClicked();
        p.host.Enter();
        PvpMapManager.inst!.OnSelectMap(new MapInfo(11, "11", Data.CampaignMapCodes[11]));
        p.Pump(() => p.client.CurrentMap is not null && p.client.LocalLobbyPlayer!.playerTeamID == 2);
        p.host.Enter();
        p.host.LocalLobbyPlayer!.OnReadyClicked();
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnReadyClicked();
        if (!p.Pump(() => p.host.Battle?.localPvpPlayer is not null && p.client.Battle?.localPvpPlayer is not null)) throw new InvalidOperationException("no battle");
        int cities = p.host.Battle!.statistics.allCities.Count;

        // Counting starts once both sides have a battle player, so the connection and lobby
        // traffic stay out of the rates.
        long hostStart = p.host.Session.BytesSent, clientStart = p.client.Session.BytesSent;
        var wall = Stopwatch.StartNew();
        int frames = (int)(Seconds * 60), orders = 0;
        var rng = new Random(11);
        for (int f = 0; f < frames; f++)
        {
            // an order from each side every two seconds, at a random city not its own
            if (f % 120 == 30) { p.host.Order(rng.Next(cities)); orders++; }
            // The client's orders fall at frames 90, 210 and so on, one second after the host's at
            // 30, 150 and so on. Over 1,800 frames each side gives 15, so 30 in all.
            if (f % 120 == 90) { p.client.Order(rng.Next(cities)); orders++; }
            p.host.Step();
            p.client.Step();
            // Due times are counted from the start and not from the previous frame, so a late
            // frame is made up by the next ones and the average pace holds. Frame 59 is due at
            // 1,000 ms.
            double due = (f + 1) / 60.0 * 1000;
            while (wall.Elapsed.TotalMilliseconds < due) Thread.Sleep(1);
        }
        double s = wall.Elapsed.TotalSeconds;
        long hostBytes = p.host.Session.BytesSent - hostStart, clientBytes = p.client.Session.BytesSent - clientStart;
        // Adds up the snapshot counters of all the player objects in the client's world, which
        // shows that the battle state really arrived.
        var snaps = p.client.world.Objects.SelectMany(o => o.GetComponents<PvpPlayer>()).Sum(pp => pp.snapshots);
        Console.WriteLine($"net level 11 ({cities} cities), two players on loopback, {s:0} s, {orders} orders, {snaps} snapshots applied on the client:");
        Console.WriteLine($"  host sends {hostBytes / s:0} bytes/s to its client, the client sends {clientBytes / s:0} bytes/s");
    }

    /// <summary>
    /// Ping sends command 0 from the client; the host's handler answers with client call 1 carrying
    /// the same number, and that raises the answers counter. The ids used for sending must match
    /// the registered ones.
    /// </summary>
    sealed class Echo : NetworkBehaviour
    {
        public int answers;
        protected override void Awake()
        {
            RegisterCommand(0, "CmdPing", (a, _) => SendRpc(1, a[0]), ArgType.Int);
            RegisterRpc(1, "RpcPong", _ => answers++, ArgType.Int);
        }
        public void Ping(int n) => SendCommand(0, NetArg.Int(n));
    }

    static void RoundTrip()
    {
        var hw = new World(1);
        var cw = new World(2);
        using var host = new NetSession(hw);
        using var client = new NetSession(cw);
        // Both sessions need the template under the same name: the host spawns from it and the
        // client builds its copy from it.
        foreach (var (s, w) in new[] { (host, hw), (client, cw) }) s.RegisterTemplate("echo", () => new GameObject("echo").AddComponent<Echo>().gameObject);
        host.StartHost(0);
        client.StartClient("127.0.0.1", host.Port);
        // One turn of both sides, each with its own world current, so objects made while handling
        // messages land in the right world.
        void Poll() { hw.MakeCurrent(); host.Poll(); cw.MakeCurrent(); client.Poll(); }
        var limit = Stopwatch.StartNew();
        while (!client.IsClientConnected && limit.Elapsed.TotalSeconds < 10) Poll();
        hw.MakeCurrent();
        // The host's object reaches the client only through polling, so the loop below looks for
        // its network id there before the copy is used.
        var obj = host.Spawn<Echo>("echo", client.LocalConnection)!;
        while (client.Find(obj.netId) is null && limit.Elapsed.TotalSeconds < 10) Poll();
        var copy = (Echo)client.Find(obj.netId)!;
        const int runs = 1000;
        var times = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            // The count before the ping tells when its answer has come. The clock starts before
            // the send, so the time covers both directions and the polling in between.
            int before = copy.answers;
            sw.Restart();
            cw.MakeCurrent();
            copy.Ping(i);
            while (copy.answers == before && sw.Elapsed.TotalSeconds < 2) Poll();
            // A ping with no answer within two seconds is still recorded, at about 2,000 ms, so it
            // shows up in the percentiles.
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"net loopback round trip (command to the host, client call back): median {times[runs / 2]:0.000} ms, p99 {times[(int)(runs * 0.99)]:0.000} ms");
    }
}

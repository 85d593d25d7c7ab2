using System.Diagnostics;
using System.Runtime.CompilerServices;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// How long an order takes to be carried out, for the host's own orders and the guest's, on each device
/// (both stepped at 60 frames a second of real time, so a figure includes the wait for the next frame),
/// through a relay that holds every datagram 0, 50 or 100 ms each way and drops 5 % of them; and the bytes
/// per second each way meanwhile (LiteNetLib's count, headers, acknowledgements and resends included).
/// </summary>
public static class NetOrderDelayBench
{
#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => BenchRegistry.Extra["net-order-delay"] = Run;

    const string Map = "2,1,-400,0/2,2,400,0/0,0,0,300/0,0,0,-300/";
    const int Orders = 30;

    public static void Run()
    {
        Log.ToStdErr = false;
        Console.WriteLine("order delay (ms from the order to the move on each device), median / 90th percentile, 5 % loss each way:");
        Console.WriteLine("| each way | host's order on host | host's order on guest | guest's order on guest | guest's order on host | host → guest | guest → host |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (int delay in new[] { 0, 50, 100 }) Measure(delay);
    }

    static int Moves(PvpDevice d) => d.Battle?.recorder.veskCode.MoveCount ?? 0;

    /// <summary>Both devices at 60 frames a second of real time, as two windows run, until the condition holds.</summary>
    static void Paced(PvpPair p, Func<bool> until)
    {
        var clock = Stopwatch.StartNew();
        for (long f = 1; ; f++)
        {
            p.host.Step();
            p.client.Step();
            if (until()) return;
            double due = f * 1000.0 / 60;
            while (clock.Elapsed.TotalMilliseconds < due) Thread.Sleep(1);
        }
    }

    static void Measure(int delay)
    {
        using var p = new PvpPair(lossPercent: 5, delayMs: delay);
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.DialPort());
        if (!p.Pump(() => p.host.Rows == 2 && p.client.LocalLobbyPlayer is { playerTeamID: 1 })) throw new InvalidOperationException("no connection");
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnColorClicked();
        p.host.Enter();
        PvpMapManager.inst!.OnSelectMap(new MapInfo(0, "bench", Map));
        p.Pump(() => p.client.CurrentMap is not null && p.client.LocalLobbyPlayer!.playerTeamID == 2);
        p.host.Enter();
        p.host.LocalLobbyPlayer!.OnReadyClicked();
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnReadyClicked();
        if (!p.Pump(() => p.host.Battle?.localPvpPlayer is not null && p.client.Battle?.localPvpPlayer is { } && p.client.Battle.isPlaying))
            throw new InvalidOperationException("no battle");
        // a few seconds for the round trip to settle
        var settle = Stopwatch.StartNew();
        Paced(p, () => settle.Elapsed.TotalSeconds > 3);

        long hostStart = p.host.Session.BytesSent, clientStart = p.client.Session.BytesSent;
        var wall = Stopwatch.StartNew();
        var hostOnHost = new List<double>(); var hostOnGuest = new List<double>();
        var guestOnGuest = new List<double>(); var guestOnHost = new List<double>();
        for (int i = 0; i < Orders; i++)
        {
            bool fromHost = i % 2 == 0;
            var from = fromHost ? p.host : p.client;
            int hb = Moves(p.host), cb = Moves(p.client);
            var sw = Stopwatch.StartNew();
            double? onHost = null, onGuest = null;
            from.Enter();
            from.Battle!.localPvpPlayer!.callCmdBuildFroce(new[] { fromHost ? 0 : 1 }, fromHost ? 2 : 3);
            Paced(p, () =>
            {
                if (onHost is null && Moves(p.host) > hb) onHost = sw.Elapsed.TotalMilliseconds;
                if (onGuest is null && Moves(p.client) > cb) onGuest = sw.Elapsed.TotalMilliseconds;
                return onHost is not null && onGuest is not null || sw.Elapsed.TotalSeconds > 5;
            });
            if (onHost is null || onGuest is null) throw new InvalidOperationException($"order {i} was never carried out");
            (fromHost ? hostOnHost : guestOnHost).Add(onHost.Value);
            (fromHost ? hostOnGuest : guestOnGuest).Add(onGuest.Value);
            // orders a little apart, as a player gives them
            var gap = Stopwatch.StartNew();
            Paced(p, () => gap.Elapsed.TotalMilliseconds > 300);
        }
        double s = wall.Elapsed.TotalSeconds;
        long hostBytes = p.host.Session.BytesSent - hostStart, clientBytes = p.client.Session.BytesSent - clientStart;
        Console.WriteLine($"| {delay} ms | {Cell(hostOnHost)} | {Cell(hostOnGuest)} | {Cell(guestOnGuest)} | {Cell(guestOnHost)} | {hostBytes / s:0} B/s | {clientBytes / s:0} B/s |");
    }

    static string Cell(List<double> t)
    {
        t.Sort();
        return $"{t[t.Count / 2]:0} / {t[(int)(t.Count * 0.9)]:0}";
    }
}

using System.Runtime.CompilerServices;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// What a battle holds in memory: the whole window process at its largest while it draws level 11 with 0,
/// 300 and 1,000 armies (resident set, under Xvfb), and the managed memory and objects each army adds to a
/// headless world that is seen (10,000 armies on the march, after a full collection).
/// </summary>
public static class MemoryBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.Extra["memory"] = Run;

    static void Run()
    {
        var (server, display) = WindowRun.StartDisplay("memory");
        if (display is not null)
        {
            try
            {
                foreach (int armies in new[] { 0, 300, 1000 })
                {
                    var args = new List<string> { "--level", "11", "--frames", "900", "--size", "1280x720", "--seed", "1" };
                    if (armies > 0) { args.Add("--crowd"); args.Add(armies.ToString()); }
                    var run = WindowRun.RunMeasuringMemory(args, display);
                    Console.WriteLine(run is { } r
                        ? $"window, level 11, {armies} armies: at most {r.peakBytes / (1024.0 * 1024):0} MB resident"
                        : $"memory {armies}: the game did not finish");
                }
            }
            finally { WindowRun.StopDisplay(server); }
        }

        var (world, gm) = PerfBench.Level11();
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        long before = Settled(), objects = world.Objects.Count;
        const int Armies = 10_000;
        var topUp = PerfBench.TopUp(gm, Armies);
        topUp();
        // started, and still on the road
        world.Step(1 / 60f);
        topUp();
        long after = Settled();
        int count = gm.statistics.allArmies.Count;
        Console.WriteLine($"headless world that is seen, level 11: {(after - before) / count} managed bytes and {(world.Objects.Count - objects) / (double)count:0.0} objects an army ({count} armies)");
    }

    static long Settled()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        return GC.GetTotalMemory(true);
    }
}

using System.Diagnostics;
using System.Runtime.CompilerServices;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>Headless battles of level 11 (27 cities, four teams), computer against computer at speed 4: battle seconds per wall second.</summary>
public static class SimBattleBench
{
#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => BenchRegistry.Extra["sim-level11"] = Run;

    public static void Run()
    {
        var map = new MapInfo(11, "11", Data.CampaignMapCodes[11]);
        SimSetup Setup(int seed, AiLevel others) => new() { map = map, speed = 4f, seed = seed, maxSeconds = 600f, opponentLevel = others };

        // one core, as a machine running many simulations side by side would give each
        var affinity = PinToOneCore();
        bool pinned = affinity is not null;
        try
        {
            SimRunner.Run(Setup(99, AiLevel.Normal)); // warm-up: JIT and settings
            double battleSeconds = 0, wall = 0;
            long frames = 0;
            var sw = new Stopwatch();
            // Normal against Normal (no random draw on this map), then Normal Red against Easy, whose draws follow the seed
            foreach (var (seed, others) in new[] { (1, AiLevel.Normal), (1, AiLevel.Easy), (2, AiLevel.Easy), (3, AiLevel.Easy) })
            {
                sw.Restart();
                var r = SimRunner.Run(Setup(seed, others));
                wall += sw.Elapsed.TotalSeconds;
                battleSeconds += r.seconds;
                frames += r.frames;
                Console.WriteLine($"  normal Red against {others.ToString().ToLowerInvariant()}, seed {seed}: winner {r.winner?.ToString() ?? "none"} after {r.seconds:0} battle s, {r.moves} moves");
            }
            Console.WriteLine($"sim level 11, computer against computer, speed 4{(pinned ? ", one core" : "")}: " +
                              $"{battleSeconds / wall:0} battle seconds per wall second ({battleSeconds:0} battle s in {wall:0.00} s, {wall * 1e6 / frames:0.0} µs per frame)");
        }
        finally
        {
            Unpin(affinity);
        }
    }

    static nint? PinToOneCore()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return null;
        var process = Process.GetCurrentProcess();
        var old = process.ProcessorAffinity;
        process.ProcessorAffinity = 1;
        return old;
    }

    static void Unpin(nint? old)
    {
        if (old is nint mask && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            Process.GetCurrentProcess().ProcessorAffinity = mask;
    }
}

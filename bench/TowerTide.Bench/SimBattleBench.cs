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
        SimSetup Setup(int seed) => new() { map = map, speed = 4f, seed = seed, maxSeconds = 600f };

        SimRunner.Run(Setup(99)); // warm-up: JIT and settings
        double battleSeconds = 0, wall = 0;
        long frames = 0;
        var sw = new Stopwatch();
        for (int seed = 1; seed <= 10; seed++)
        {
            sw.Restart();
            var r = SimRunner.Run(Setup(seed));
            wall += sw.Elapsed.TotalSeconds;
            battleSeconds += r.seconds;
            frames += r.frames;
            Console.WriteLine($"  seed {seed}: winner {(r.winner?.ToString() ?? "none")}, {r.seconds:0} battle s, {r.moves} moves, {r.frames} frames");
        }
        Console.WriteLine($"sim level 11, attack (normal) against attack, speed 4: {battleSeconds / wall:0} battle seconds per wall second " +
                          $"({battleSeconds:0} battle s in {wall:0.00} s, {wall * 1e6 / frames:0.0} µs per frame)");
    }
}

using System.Runtime.CompilerServices;

namespace TowerTide.Bench;

/// <summary>
/// Frames per second of the real game window drawing campaign level 11 at 1280 × 720 under Xvfb (software
/// GL) with 300 and with 1,000 armies kept on the march by the game itself (<c>--crowd</c>).
/// </summary>
public static class BattleDrawBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.Extra["battle-draw"] = Run;

    public static void Run()
    {
        var (server, display) = WindowRun.StartDisplay("battle-draw");
        if (display is null) return;
        try
        {
            foreach (int armies in new[] { 300, 1000 })
            {
                var output = WindowRun.Run(new[] { "--level", "11", "--crowd", armies.ToString(), "--frames", "900", "--size", "1280x720", "--seed", "1" }, display);
                var line = output?.Split('\n').FirstOrDefault(l => l.StartsWith("bench-battle:"));
                Console.WriteLine(line ?? $"battle-draw {armies}: no result: {output ?? "timed out"}");
            }
        }
        finally { WindowRun.StopDisplay(server); }
    }
}

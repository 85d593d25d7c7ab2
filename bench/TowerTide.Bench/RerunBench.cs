using System.Diagnostics;
using System.Runtime.CompilerServices;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// The judge's work: a level-11 challenge log re-run for its first 60 battle seconds against Normal
/// opponents, one thread, then one per core side by side. Checks per second of the process.
/// </summary>
public static class RerunBench
{
#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => BenchRegistry.Extra["rerun-level11"] = Run;

    public static void Run()
    {
        var map = new MapInfo(11, "11", Data.CampaignMapCodes[11]);
        var (log, _, _) = BattleRerun.RecordChallenge(map, 1f / 60, seed: 1, maxSeconds: 60f);
        var code = VeskCode.FromJson(log, out _)!;
        void Check() => BattleRerun.Run(new MapInfo(11, "11", Data.CampaignMapCodes[11]), code, maxHundredths: 6000);
        for (int i = 0; i < 5; i++) Check(); // warm-up
        var sw = Stopwatch.StartNew();
        int n = 40;
        for (int i = 0; i < n; i++) Check();
        double one = n / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"rerun level 11, 60 battle s ({code.MoveCount} moves, {code.CityEventCount} city events): one thread {one:0.0} checks/s ({1000 / one:0.0} ms a check)");
        int cores = Environment.ProcessorCount;
        sw.Restart();
        var threads = Enumerable.Range(0, cores).Select(_ => new Thread(() => { for (int i = 0; i < 20; i++) Check(); })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Console.WriteLine($"rerun level 11: {cores} threads {cores * 20 / sw.Elapsed.TotalSeconds:0.0} checks/s");
    }
}

using System.Diagnostics;
using TowerTide.Bench;

// Benchmarks of the game, one per name. Run: dotnet run -c Release --project bench/TowerTide.Bench [-- NAME...]
var all = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["engine-frame"] = EngineFrameBench.Run,
};
foreach (var extra in BenchRegistry.Extra) all[extra.Key] = extra.Value;

var chosen = args.Length == 0 ? all.Keys.ToList() : args.ToList();
foreach (var name in chosen)
{
    if (!all.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark \"{name}\"; known: {string.Join(", ", all.Keys)}");
        return 2;
    }
    var sw = Stopwatch.StartNew();
    run();
    Console.WriteLine($"[{name} took {sw.Elapsed.TotalSeconds:0.0} s]");
}
return 0;

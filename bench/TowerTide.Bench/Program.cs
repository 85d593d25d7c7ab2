/*
 * Runs either one registered command, whose result becomes the exit code, or the named benchmarks
 * in turn, every one when there are no arguments.
 */
using System.Diagnostics;
using TowerTide.Bench;

// Benchmarks of the game, one per name. Run: dotnet run -c Release --project bench/TowerTide.Bench [-- NAME...]
var all = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["engine-frame"] = EngineFrameBench.Run,
};
// Module initializers fill the registry before this runs; an extra whose name is already present
// replaces that entry.
foreach (var extra in BenchRegistry.Extra) all[extra.Key] = extra.Value;
if (args.Length > 0 && BenchRegistry.Commands.TryGetValue(args[0], out var command)) return command(args[1..]);

var chosen = args.Length == 0 ? all.Keys.ToList() : args.ToList();
foreach (var name in chosen)
{
    // Names are looked up only when reached, so benchmarks listed before an unknown one have
    // already run when 2 is returned.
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

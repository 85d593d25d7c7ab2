using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>The long fuzz run of every decoder: dotnet run -c Release --project bench/TowerTide.Bench -- fuzz [--count N] [--seed S] [NAME...]</summary>
public static class FuzzCommand
{
#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => BenchRegistry.Commands["fuzz"] = Command;

    /// <summary>fuzz [--count N] [--seed S] [--real] [NAME...]: N inputs per decoder (all, or those named); exit 1 on any failure.</summary>
    static int Command(string[] args)
    {
        int count = BenchRegistry.IntOption(args, "--count", 100_000);
        int seed = BenchRegistry.IntOption(args, "--seed", 18);
        // the names are what is neither an option nor the value of --count or --seed
        var names = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] is not ("--count" or "--seed")))
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        int failures = 0;
        Log.ToStdErr = false;
        // --real: accepted values also start a game state, fill a card or play back
        var decoders = DecoderFuzz.Decoders(real: args.Contains("--real"));
        foreach (var (decoder, name, text) in DecoderFuzz.NamedFixtures())
        {
            var d = decoders.First(x => x.Name == decoder);
            string? outcome;
            try { outcome = d.Run(text); }
            catch (Exception e) { outcome = e.GetType().Name + ": " + e.Message; }
            if (!DecoderFuzz.Handled(decoder, name, outcome)) { failures++; Console.WriteLine($"fixture {decoder} / {name}: not refused ({outcome})"); }
        }
        foreach (var d in decoders)
        {
            if (names.Count > 0 && !names.Contains(d.Name)) continue;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var r = DecoderFuzz.Run(d, count, seed);
            Console.WriteLine($"{r} ({sw.Elapsed.TotalSeconds:0.0} s)");
            foreach (var e in r.Examples) Console.WriteLine("  " + e);
            failures += r.Exceptions + r.Invalid;
        }
        return failures == 0 ? 0 : 1;
    }
}

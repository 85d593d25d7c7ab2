namespace TowerTide.Bench;

/// <summary>Benchmarks of other subsystems add themselves here (name → run) so Program stays small.</summary>
public static partial class BenchRegistry
{
    public static readonly Dictionary<string, Action> Extra = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Times <paramref name="frame"/> over many runs after a warm-up; prints the median and the 99th percentile.</summary>
    public static void Measure(string label, Action frame, int warmup = 200, int runs = 2000)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[runs];
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"{label}: median {times[runs / 2]:0.000} ms, p99 {times[(int)(runs * 0.99)]:0.000} ms, mean {times.Average():0.000} ms");
    }
}

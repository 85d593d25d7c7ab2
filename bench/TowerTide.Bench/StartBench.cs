using System.Runtime.CompilerServices;
using System.Text.Json;

namespace TowerTide.Bench;

/// <summary>
/// Cold starts, each a whole process of the built game: the first title frame after launch (window under
/// Xvfb), <c>sim --level 0</c> start to end, and <c>sim --level 11 --speed 1</c> on one core
/// (<c>taskset -c 1</c>) in battle seconds per wall second, start-up included. Medians of a few runs.
/// </summary>
public static class StartBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        BenchRegistry.Extra["start-title"] = RunTitle;
        BenchRegistry.Extra["start-sim"] = RunSim;
    }

    const int Runs = 5;

    static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

    /// <summary>
    /// The first title frame on a first-ever start (an empty cache folder each time: no start-up profile,
    /// no compiled shaders) and on later starts (one cache folder, filled by a start before them).
    /// </summary>
    static void RunTitle()
    {
        var (server, display) = WindowRun.StartDisplay("start-title");
        if (display is null) return;
        var caches = new List<string>();
        string NewCache()
        {
            var dir = Path.Combine(Path.GetTempPath(), "tt-cache-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            caches.Add(dir);
            return dir;
        }
        try
        {
            var args = new[] { "--frames", "1", "--size", "1280x720", "--seed", "1" };
            const string Marker = "window: first frame drawn";
            var first = new List<double>();
            for (int i = 0; i < Runs; i++)
                if (WindowRun.SecondsUntilLogLine(args, display, Marker, cacheHome: NewCache()) is double s) first.Add(s);
            var kept = NewCache();
            WindowRun.SecondsUntilLogLine(args, display, Marker, cacheHome: kept);
            var later = new List<double>();
            for (int i = 0; i < Runs; i++)
                if (WindowRun.SecondsUntilLogLine(args, display, Marker, cacheHome: kept) is double s) later.Add(s);
            Console.WriteLine(first.Count == 0 ? "start-title: the game drew no frame"
                : $"first title frame after launch, 1280x720 under Xvfb, first-ever start: median {Median(first):0.000} s of {first.Count} runs (best {first.Min():0.000} s)");
            if (later.Count > 0)
                Console.WriteLine($"first title frame after launch, later starts: median {Median(later):0.000} s of {later.Count} runs (best {later.Min():0.000} s)");
        }
        finally
        {
            WindowRun.StopDisplay(server);
            foreach (var dir in caches) try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void RunSim()
    {
        var small = new List<double>();
        for (int i = 0; i < Runs; i++) small.Add(WindowRun.Timed(new[] { "sim", "--level", "0", "--seed", "1" }).seconds);
        Console.WriteLine($"sim --level 0, whole process: median {Median(small):0.000} s of {Runs} runs (best {small.Min():0.000} s)");

        bool taskset = File.Exists("/usr/bin/taskset") || File.Exists("/bin/taskset");
        var rates = new List<double>();
        double battle = 0;
        for (int i = 0; i < Runs; i++)
        {
            var (wall, output) = WindowRun.Timed(new[] { "sim", "--level", "11", "--speed", "1", "--seed", "1" }, taskset ? "1" : null);
            try
            {
                using var doc = JsonDocument.Parse(output.Trim().Split('\n')[0]);
                battle = doc.RootElement.GetProperty("seconds").GetDouble();
                rates.Add(battle / wall);
            }
            catch (JsonException) { Console.WriteLine($"start-sim: no result: {output}"); return; }
        }
        Console.WriteLine($"cold sim --level 11 --speed 1{(taskset ? " on one core" : "")}, whole process: median {Median(rates):0} battle seconds per wall second ({battle:0} battle s, {Runs} runs)");
    }
}

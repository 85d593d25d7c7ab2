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

    static void RunTitle()
    {
        var (server, display) = WindowRun.StartDisplay("start-title");
        if (display is null) return;
        try
        {
            var times = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                var t = WindowRun.SecondsUntilLogLine(new[] { "--frames", "1", "--size", "1280x720", "--seed", "1" }, display, "window: first frame drawn");
                if (t is double s) times.Add(s);
            }
            Console.WriteLine(times.Count == 0 ? "start-title: the game drew no frame"
                : $"first title frame after launch, 1280x720 under Xvfb: median {Median(times):0.000} s of {times.Count} runs (best {times.Min():0.000} s)");
        }
        finally { WindowRun.StopDisplay(server); }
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

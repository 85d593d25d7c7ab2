using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using TowerTide.Game;
using VeskAI;

namespace TowerTide.Bench;

/// <summary>
/// What importing a learning table costs the process: a table of N states shaped like level 1's (seven
/// cities, a few armies, one to three moves) is written to a file, then read back as the game reads it.
/// Prints the file's size, the time, the managed memory the table holds afterwards and the process's peak
/// working set over the read, each per byte of the file. The read runs in a process of its own, so nothing
/// of the writing is in its figures. <c>table-import [STATES]</c> (default 800,000, about the table of 10,000
/// battles on level 1).
/// </summary>
public static class TableImportBench
{
#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        BenchRegistry.Commands["table-import"] = Run;
        BenchRegistry.Commands["table-import-read"] = Read;
    }

    static int Run(string[] args)
    {
        int states = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 800_000;
        Log.ToStdErr = false;
        _ = new World(1, new MemoryPreferenceStore());
        string path = Path.Combine(Path.GetTempPath(), $"towertide-bench-table-{Environment.ProcessId}.json");
        try
        {
            QTableJson.WriteFile(Make(states), path);
            var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, new[] { "table-import-read", path }) { UseShellExecute = false })!;
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            File.Delete(path);
        }
    }

    static int Read(string[] args)
    {
        string path = args[0];
        Log.ToStdErr = false;
        _ = new World(1, new MemoryPreferenceStore());
        {
            long file = new FileInfo(path).Length;
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalMemory(true);
            var proc = Process.GetCurrentProcess();
            proc.Refresh();
            long baseline = proc.WorkingSet64;
            var clock = Stopwatch.StartNew();
            var table = QTableJson.ReadFile(path, out var problem, QTableJson.Unlimited);
            double seconds = clock.Elapsed.TotalSeconds;
            if (table is null) throw new InvalidOperationException(problem);
            proc.Refresh();
            long peak = proc.PeakWorkingSet64;
            long held = GC.GetTotalMemory(true) - before;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"table-import: {table.Count.ToString("N0", inv)} states, file {(file / 1048576.0).ToString("0.0", inv)} MB, read in {seconds.ToString("0.00", inv)} s ({(file / 1048576.0 / seconds).ToString("0", inv)} MB/s)");
            Console.WriteLine($"  held by the table afterwards: {(held / 1048576.0).ToString("0", inv)} MB managed ({((double)held / file).ToString("0.00", inv)} per file byte)");
            Console.WriteLine($"  peak working set over the read: {((peak - baseline) / 1048576.0).ToString("0", inv)} MB above the {(baseline / 1048576.0).ToString("0", inv)} MB before it ({((double)(peak - baseline) / file).ToString("0.00", inv)} per file byte)");
            GC.KeepAlive(table);
        }
        return 0;
    }

    static Qdic Make(int states)
    {
        var table = new Qdic();
        var rng = new Random(3);
        var sb = new StringBuilder();
        string[] letters = { "W", "R", "Y" };
        while (table.Count < states)
        {
            sb.Clear();
            for (int c = 0; c < 7; c++) sb.Append(letters[rng.Next(3)]).Append(rng.Next(45).ToString(CultureInfo.InvariantCulture));
            sb.Append("---");
            for (int a = rng.Next(3); a > 0; a--) sb.Append("(R").Append(rng.Next(25)).Append(':').Append(rng.Next(7)).Append(')');
            var list = new MoveValueList(sb.ToString());
            for (int m = rng.Next(1, 4); m > 0; m--)
            {
                var move = new Move(rng.Next(7), rng.Next(7));
                if (list.Any(x => x.move.from == move.from && x.move.to == move.to)) continue;
                list.Add(new MoveValue(move) { value = (float)(rng.NextDouble() - 0.5) });
            }
            table.Add(list);
        }
        return table;
    }
}

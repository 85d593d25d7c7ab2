using System.Diagnostics;

namespace TowerTide.Bench;

/// <summary>
/// Runs the built game (TowerTide.dll beside the benchmark, or the one named by TOWERTIDE_DLL, to
/// measure another build side by side) as its own process, in a window on a virtual X display (Xvfb,
/// software GL) started for the run, and hands back what it printed.
/// </summary>
public static class WindowRun
{
    public static string GameDll =>
        Environment.GetEnvironmentVariable("TOWERTIDE_DLL") is string dll && dll.Length > 0 ? dll : Path.Combine(AppContext.BaseDirectory, "TowerTide.dll");

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>TOWERTIDE_DLL names a self-contained build's executable rather than an assembly: it runs on its own.</summary>
    static bool IsExecutable => !GameDll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);

    /// <summary>How to start the game: the executable itself, or dotnet with the assembly.</summary>
    public static ProcessStartInfo GameStart()
    {
        var psi = new ProcessStartInfo(IsExecutable ? GameDll : Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (!IsExecutable) psi.ArgumentList.Add(GameDll);
        return psi;
    }

    static readonly Lazy<string> Help = new(() =>
    {
        try
        {
            var psi = GameStart();
            psi.ArgumentList.Add("--help");
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            return p.WaitForExit(60_000) ? text.Result : "";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return ""; }
    });

    /// <summary>
    /// What every measured window run adds: no vertical sync and no frame cap (--uncapped), and every log
    /// line on standard error (--verbose), where the timing markers are read. An older build measured
    /// side by side (TOWERTIDE_DLL) that knows neither gets neither: it had no cap and a console with all.
    /// </summary>
    public static IEnumerable<string> WindowFlags()
    {
        if (Help.Value.Contains("--uncapped", StringComparison.Ordinal)) yield return "--uncapped";
        if (Help.Value.Contains("--verbose", StringComparison.Ordinal)) yield return "--verbose";
    }

    /// <summary>A display for one run; null (with the reason printed) when there is none.</summary>
    public static (Process? server, string? display) StartDisplay(string label, string size = "1280x720")
    {
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (current is null) Console.WriteLine($"{label}: skipped, no Xvfb and no DISPLAY to open a window on");
            return (null, current);
        }
        int n = 150 + Environment.ProcessId % 200;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        var server = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 {size}x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < until) Thread.Sleep(50);
        return (server, $":{n}");
    }

    public static void StopDisplay(Process? server)
    {
        if (server is null) return;
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }

    /// <summary>A throwaway profile folder whose player has picked English, so a plain start opens the title.</summary>
    public static string NewProfile()
    {
        var profile = Path.Combine(Path.GetTempPath(), "tt-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var prefs = new JsonFilePreferenceStore(Path.Combine(profile, "prefs.json"));
        prefs.SetString(TowerTide.Game.Data.KEY_LANGUAGE, "English");
        prefs.Save();
        return profile;
    }

    public static void DeleteProfile(string profile)
    {
        try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Starts the game and returns the seconds from the launch to the first line of its log (standard
    /// error) that contains <paramref name="marker"/>, or null when none came in time; the game is then ended.
    /// </summary>
    public static double? SecondsUntilLogLine(IEnumerable<string> args, string? display, string marker, int timeoutMs = 60_000, string? cacheHome = null)
    {
        var profile = NewProfile();
        try
        {
            var psi = GameStart();
            foreach (var a in args.Concat(WindowFlags())) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--profile"); psi.ArgumentList.Add(profile);
            if (display is not null) psi.Environment["DISPLAY"] = display;
            // the user's cache folder: the runtime's start-up profile and the GL driver's compiled shaders live there
            if (cacheHome is not null) psi.Environment["XDG_CACHE_HOME"] = cacheHome;
            var seen = new ManualResetEventSlim();
            double at = 0;
            var sw = Stopwatch.StartNew();
            using var game = new Process { StartInfo = psi };
            game.ErrorDataReceived += (_, e) => { if (e.Data is string l && l.Contains(marker, StringComparison.Ordinal) && !seen.IsSet) { at = sw.Elapsed.TotalSeconds; seen.Set(); } };
            game.OutputDataReceived += (_, _) => { };
            game.Start();
            game.BeginErrorReadLine(); game.BeginOutputReadLine();
            bool ok = seen.Wait(timeoutMs);
            if (!game.WaitForExit(10_000)) game.Kill(true);
            return ok ? at : null;
        }
        finally { DeleteProfile(profile); }
    }

    /// <summary>Runs the game with these arguments (a throwaway profile is added) and returns its standard output, or null after a timeout.</summary>
    public static string? Run(IEnumerable<string> args, string? display, int timeoutMs = 240_000, string? cpuList = null)
    {
        var profile = NewProfile();
        try
        {
            var psi = GameStart();
            if (cpuList is not null)
            {
                // taskset runs the same command on the listed cores
                psi.ArgumentList.Insert(0, psi.FileName);
                psi.ArgumentList.Insert(0, cpuList);
                psi.ArgumentList.Insert(0, "-c");
                psi.FileName = "taskset";
            }
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (args.FirstOrDefault() != "sim")
            {
                psi.ArgumentList.Add("--profile"); psi.ArgumentList.Add(profile);
                foreach (var f in WindowFlags()) psi.ArgumentList.Add(f);
            }
            if (display is not null) psi.Environment["DISPLAY"] = display;
            using var game = Process.Start(psi)!;
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            if (!game.WaitForExit(timeoutMs)) { game.Kill(true); return null; }
            game.WaitForExit();
            return stdout.Result + (game.ExitCode != 0 ? $"\n(exit {game.ExitCode}) {stderr.Result}" : "");
        }
        finally { DeleteProfile(profile); }
    }

    /// <summary>
    /// Runs the game with these arguments (a throwaway profile is added) and returns its standard output and
    /// the most memory its process held at once (resident set, from /proc), or null after a timeout.
    /// </summary>
    public static (string output, long peakBytes)? RunMeasuringMemory(IEnumerable<string> args, string? display, int timeoutMs = 240_000)
    {
        var profile = NewProfile();
        try
        {
            var psi = GameStart();
            foreach (var a in args.Concat(WindowFlags())) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--profile"); psi.ArgumentList.Add(profile);
            if (display is not null) psi.Environment["DISPLAY"] = display;
            using var game = Process.Start(psi)!;
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            long peak = 0;
            var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
            while (!game.WaitForExit(100))
            {
                try
                {
                    foreach (var line in File.ReadLines($"/proc/{game.Id}/status"))
                        if (line.StartsWith("VmRSS:", StringComparison.Ordinal) && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), out long kb))
                            peak = Math.Max(peak, kb * 1024);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                if (DateTime.UtcNow > until) { game.Kill(true); return null; }
            }
            game.WaitForExit();
            return (stdout.Result + (game.ExitCode != 0 ? $"\n(exit {game.ExitCode}) {stderr.Result}" : ""), peak);
        }
        finally { DeleteProfile(profile); }
    }

    /// <summary>Wall seconds of a whole process run of the game (start-up included), optionally on the listed cores only.</summary>
    public static (double seconds, string output) Timed(IEnumerable<string> args, string? cpuList = null)
    {
        var sw = Stopwatch.StartNew();
        var output = Run(args, null, cpuList: cpuList) ?? "";
        return (sw.Elapsed.TotalSeconds, output);
    }
}

using System.Diagnostics;
using System.Text;

namespace TowerTide.Desktop.Tests;

/// <summary>Runs the built game (the TowerTide.dll beside the tests) as its own process, with a time limit.</summary>
sealed class AppRun : IDisposable
{
    public readonly Process Process;
    readonly StringBuilder output = new();

    public AppRun(string? display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TowerTide.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        Process = new Process { StartInfo = psi };
        Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>The exit code; a run that hangs past the limit is killed and fails the test with what it printed.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!Process.WaitForExit(limit))
        {
            Kill();
            Assert.Fail($"the game did not exit within {limit.TotalSeconds} s; it printed:\n{Output}");
        }
        Process.WaitForExit(); // flushes the redirected output
        return Process.ExitCode;
    }

    public void Kill()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        Process.Dispose();
    }
}

/// <summary>A private virtual X display for one test; null where no Xvfb binary exists.</summary>
sealed class VirtualDisplay : IDisposable
{
    public readonly string Name;
    readonly Process xvfb;

    VirtualDisplay(string name, Process p) { Name = name; xvfb = p; }

    public static string? XvfbPath => FindOnPath("Xvfb");
    public static string? XdotoolPath => FindOnPath("xdotool");

    static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// A display number some live server holds. A lock left by a killed server (its process gone) does not
    /// count: Xvfb takes such a number over, and a shared machine gathers hundreds of them.
    /// </summary>
    static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try { return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}"); }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>The server's socket is there and new: a stale one from a killed server is older than our start.</summary>
    static bool Listening(int n, DateTime started)
    {
        string socket = $"/tmp/.X11-unix/X{n}";
        return File.Exists(socket) && File.GetLastWriteTimeUtc(socket) >= started;
    }

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        var xvfb = XvfbPath ?? throw new InvalidOperationException("no Xvfb");
        int first = 100 + Environment.ProcessId % 300;
        for (int i = 0; i < 60; i++)
        {
            int n = 100 + (first - 100 + i * 7) % 400;
            if (InUse(n)) continue;
            var started = DateTime.UtcNow.AddSeconds(-1);
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !Listening(n, started)) Thread.Sleep(50);
            if (!p.HasExited && Listening(n, started)) return new VirtualDisplay($":{n}", p);
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb could not start on any display number");
    }

    public void Dispose()
    {
        try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>A test that needs an X server: skipped, saying why, where no Xvfb binary exists.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (VirtualDisplay.XvfbPath is null) Skip = "no Xvfb binary on PATH, so no X server can be started for the window (apt-get install xvfb)";
    }
}

/// <summary>A test that clicks in the window with xdotool under Xvfb.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (VirtualDisplay.XvfbPath is null) Skip = "no Xvfb binary on PATH, so no X server can be started for the window (apt-get install xvfb)";
        else if (VirtualDisplay.XdotoolPath is null) Skip = "no xdotool binary on PATH to click in the window (apt-get install xdotool)";
    }
}

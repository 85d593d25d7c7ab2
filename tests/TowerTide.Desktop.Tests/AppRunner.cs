using System.Diagnostics;
using System.Text;

namespace TowerTide.Desktop.Tests;

/// <summary>Runs the built game (the TowerTide.dll beside the tests) as its own process, with a time limit.</summary>
sealed class AppRun : IDisposable
{
    public readonly Process Process;
    readonly StringBuilder output = new();

    public AppRun(string? display, params string[] args) : this(display, new Dictionary<string, string>(), args) { }

    public AppRun(string? display, IReadOnlyDictionary<string, string> env, params string[] args)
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
        // never the default address nor a server of the game's own: tests run side by side, and a game
        // hosting one binds fixed ports; nothing listens on the discard port
        // (a local server asked for by hand binds a port of the system's choosing and keeps its data in the profile)
        if (!args.Contains("--server") && !args.Contains("--no-local-server") && !args.Contains("--local-server"))
        {
            psi.ArgumentList.Add("--server");
            psi.ArgumentList.Add(NoServer);
        }
        if (display is null) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in env) psi.Environment[k] = v;
        Process = new Process { StartInfo = psi };
        Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public const string NoServer = "http://127.0.0.1:9";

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

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        var xvfb = XvfbPath ?? throw new InvalidOperationException("no Xvfb");
        // Xvfb picks a free display itself and names it once it takes connections: lock files that
        // killed servers left behind in /tmp no longer use up a range of numbers guessed here
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var said = new StringBuilder();
        var ready = new ManualResetEventSlim(); // left undisposed: the end of the output still sets it after we return
        string? number = null;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { ready.Set(); return; }
            if (number is null && int.TryParse(e.Data.Trim(), out int _)) { number = e.Data.Trim(); ready.Set(); }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (said) said.AppendLine(e.Data); };
        p.Start();
        p.BeginErrorReadLine(); p.BeginOutputReadLine();
        // a loaded machine can take a while to start it; a server that never gets ready still fails
        if (ready.Wait(TimeSpan.FromSeconds(60)) && number is not null && !p.HasExited) return new VirtualDisplay(":" + number, p);
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        p.Dispose();
        string why;
        lock (said) why = said.ToString();
        throw new InvalidOperationException($"Xvfb did not name a display it serves; it printed:\n{why}");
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

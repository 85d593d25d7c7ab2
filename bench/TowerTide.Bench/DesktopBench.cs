/*
 * Registers three benchmarks that share one course: start a virtual display, launch the game on a
 * new profile, poll the profile's log until the window has drawn, take the figure, send SIGTERM,
 * then remove the profile and stop the display. The log is the signal that the game is ready, so
 * nothing is measured before its text appears. Both output pipes are read from the start, since a
 * full pipe would block the game and spoil the timing. The hostile-text case also runs an HTTP
 * server inside this process and drives the window with synthetic mouse and keyboard input.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace TowerTide.Bench;

/// <summary>
/// Whole-process measures of the desktop game in a real window under Xvfb (software GL):
/// hostile-text — frame times while the title shows a map whose author name is 50,000 characters and the
/// name panel shows a register reply of 5,000 lines, both from a hostile server;
/// idle-cpu — the cores the idle title and a level-0 battle take with the frame cap (and without);
/// signal-exit — seconds from SIGTERM to the end of a game that hosts its local server.
/// </summary>
public static class DesktopBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        BenchRegistry.Extra["hostile-text"] = HostileText;
        BenchRegistry.Extra["idle-cpu"] = IdleCpu;
        BenchRegistry.Extra["signal-exit"] = SignalExit;
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle; SIGTERM lets the game end
    /// through its own shutdown path, which signal-exit times.
    /// </summary>
    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    const int SIGTERM = 15;

    static int FreePort()
    {
        // Port 0 makes the system choose an unused port. The listener is stopped before returning
        // so that the HTTP server can bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A server that answers as a game server would, but with hostile texts; its map list only after <paramref name="delay"/>.</summary>
    static HttpListener HostileServer(string url, TimeSpan delay, int nameChars, int replyLines)
    {
        var http = new HttpListener();
        // HttpListener accepts only prefixes that end in a slash, while callers pass the URL
        // without one because the game gets the same string.
        http.Prefixes.Add(url + "/");
        http.Start();
        string name = new('W', nameChars);
        // The JSON is put together by hand and the name goes in unescaped, which holds because it
        // consists only of the letter W.
        string maps = "[{\"id\":30,\"name\":\"30\",\"uploadedTime\":\"2027-01-01 10:00:00\",\"PlayerID\":5,\"userName\":\"" + name +
                      "\",\"ciList\":[],\"mapCode\":\"0,1,0,0/2,1,-204,14/0,3,237,-27/\",\"playCount\":3}]";
        string reply = string.Concat(Enumerable.Repeat("name is used by someone\n", replyLines));
        // Each request is answered on its own task, so the delayed map list does not hold up other
        // replies. Stopping the listener makes the pending GetContextAsync throw, which ends this
        // loop.
        _ = Task.Run(async () =>
        {
            while (http.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await http.GetContextAsync(); } catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    string path = ctx.Request.Url?.AbsolutePath ?? "";
                    // An empty JSON list is the answer to whatever matches no case below, such as
                    // a GET for another path. The register test comes before the general POST
                    // test, so a registration gets the 409 and the long reply rather than "ok".
                    string body = "[]";
                    if (path.Contains("getMapList", StringComparison.Ordinal)) { await Task.Delay(delay); body = maps; }
                    else if (path.Contains("register", StringComparison.Ordinal)) { ctx.Response.StatusCode = 409; body = reply; }
                    else if (ctx.Request.HttpMethod == "POST") body = "ok";
                    var bytes = Encoding.UTF8.GetBytes(body);
                    try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); } catch (Exception) { }
                });
            }
        });
        return http;
    }

    /// <summary>
    /// The caller owns the returned process and must drain both of its output streams. The display
    /// is set in the child's environment only.
    /// </summary>
    static Process StartGame(string display, string profile, IEnumerable<string> args)
    {
        var psi = WindowRun.GameStart();
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--profile"); psi.ArgumentList.Add(profile);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["TOWERTIDE_NO_DIALOGS"] = "1";
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Gives false when the time runs out or the game exits first. The whole log is read again at
    /// each poll, so text written before the call counts too, and several texts can be awaited in
    /// any order.
    /// </summary>
    static bool WaitForLog(string profile, string text, Process game, int ms = 120_000)
    {
        var log = Path.Combine(profile, "log.txt");
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            try
            {
                // The wide sharing mode lets the game go on writing while the log is read. Until
                // the file exists, opening it throws an IOException, which only means another try
                // 100 ms later.
                using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(fs).ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// Waits up to 10 s for the tool to end, so successive clicks and keys arrive in order.
    /// Process.Start throws Win32Exception when the tool is not installed; the run then goes on
    /// without the input.
    /// </summary>
    static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        try { using var p = Process.Start(psi)!; p.WaitForExit(10_000); }
        catch (System.ComponentModel.Win32Exception) { Console.WriteLine("hostile-text: no xdotool; the reply case is left out"); }
    }

    static void HostileText()
    {
        // the same run with texts of ordinary length tells the texts' share from the window's own
        HostileText(50_000, 5_000, "50,000-character author name on the title's card, then a 5,000-line register reply");
        HostileText(10, 1, "for comparison: a 10-character author name, then a one-line register reply");
    }

    static void HostileText(int nameChars, int replyLines, string what)
    {
        var (server, display) = WindowRun.StartDisplay("hostile-text");
        if (display is null) return;
        string url = "http://127.0.0.1:" + FreePort();
        // the map list comes once the title is warm, so its frames are the text's, not start-up's
        using var http = HostileServer(url, TimeSpan.FromSeconds(WarmupSeconds + 2), nameChars, replyLines);
        var profile = WindowRun.NewProfile();
        try
        {
            using var game = StartGame(display, profile, new[] { "--server", url, "--frame-stats", "--size", "1280x720" });
            // This task completes only when the game closes its output, so its result is read
            // after the game has been told to stop.
            var stdout = game.StandardOutput.ReadToEndAsync();
            _ = game.StandardError.ReadToEndAsync();
            if (!WaitForLog(profile, "window: first frame drawn", game)) { Console.WriteLine("hostile-text: the window never drew"); return; }
            // The server holds the list for 7 s after the request and this waits 10 s after the
            // first frame, so a list requested around that frame is on screen for about 3 s before
            // the click.
            Thread.Sleep((WarmupSeconds + 5) * 1000);
            // the name panel: Sign In, a name, Return; the server answers 5,000 lines
            Xdotool(display, "mousemove", "146", "43", "click", "1");
            Thread.Sleep(1500);
            Xdotool(display, "type", "--delay", "40", "Bobby");
            Xdotool(display, "key", "Return");
            // Leaves 6 s of frames with the register reply in place before the game is stopped.
            Thread.Sleep(6000);
            Kill(game.Id, SIGTERM);
            game.WaitForExit(30_000);
            var line = stdout.Result.Split('\n').FirstOrDefault(l => l.StartsWith("frame-stats:", StringComparison.Ordinal));
            Console.WriteLine($"hostile-text ({what}), 1280x720, frame cap 60: {line ?? "no frame stats"}");
        }
        finally
        {
            http.Stop();
            WindowRun.DeleteProfile(profile);
            WindowRun.StopDisplay(server);
        }
    }

    /// <summary>
    /// Used for both the server's delay and the wait before the click, so changing it moves the two
    /// together.
    /// </summary>
    const int WarmupSeconds = 5;

    /// <summary>Cores the process used over <paramref name="seconds"/>, from its CPU time.</summary>
    static double Cores(Process p, double seconds)
    {
        var before = p.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // Process caches its figures; without the refresh the second reading could repeat the
        // first and the difference would be zero.
        p.Refresh();
        // Divides by the time measured, not the time asked for, as a sleep may overrun. For
        // example, 5 s of CPU time over 10 s gives 0.50; several busy threads can take it above 1.
        return (p.TotalProcessorTime - before).TotalSeconds / sw.Elapsed.TotalSeconds;
    }

    static void IdleCpu()
    {
        var (server, display) = WindowRun.StartDisplay("idle-cpu");
        if (display is null) return;
        try
        {
            foreach (var (what, args) in new[]
            {
                ("idle title, cap 60", new[] { "--no-local-server" }),
                ("idle title, uncapped", new[] { "--no-local-server", "--uncapped" }),
                ("level-0 battle, cap 60", new[] { "--no-local-server", "--level", "0" }),
                ("level-0 battle, uncapped", new[] { "--no-local-server", "--level", "0", "--uncapped" }),
            })
            {
                var profile = WindowRun.NewProfile();
                try
                {
                    using var game = StartGame(display, profile, args.Concat(new[] { "--size", "1280x720" }));
                    _ = game.StandardOutput.ReadToEndAsync(); _ = game.StandardError.ReadToEndAsync();
                    if (!WaitForLog(profile, "window: first frame drawn", game)) { Console.WriteLine($"idle-cpu: {what}: the window never drew"); continue; }
                    // Keeps start-up work out of the 10 s that are measured.
                    Thread.Sleep(4000);
                    double cores = Cores(game, 10);
                    Console.WriteLine($"idle-cpu: {what}, 1280x720 under Xvfb: {cores:0.00} cores (whole process, 10 s)");
                    Kill(game.Id, SIGTERM);
                    game.WaitForExit(30_000);
                }
                finally { WindowRun.DeleteProfile(profile); }
            }
        }
        finally { WindowRun.StopDisplay(server); }
    }

    static void SignalExit()
    {
        var (server, display) = WindowRun.StartDisplay("signal-exit");
        if (display is null) return;
        try
        {
            var times = new List<double>();
            for (int run = 0; run < 5; run++)
            {
                var profile = WindowRun.NewProfile();
                try
                {
                    using var game = StartGame(display, profile, new[] { "--local-server" });
                    _ = game.StandardOutput.ReadToEndAsync(); _ = game.StandardError.ReadToEndAsync();
                    // A run that misses either text is left out of the figures, so fewer than five
                    // may be reported.
                    if (!WaitForLog(profile, "playing on a local server", game) || !WaitForLog(profile, "window: first frame drawn", game)) continue;
                    Thread.Sleep(2000);
                    var sw = Stopwatch.StartNew();
                    Kill(game.Id, SIGTERM);
                    // The wait is capped, so a game that does not stop counts as about 30 s.
                    game.WaitForExit(30_000);
                    times.Add(sw.Elapsed.TotalSeconds);
                }
                finally { WindowRun.DeleteProfile(profile); }
            }
            times.Sort();
            // With five runs the median is times[2]; with four it is also times[2], the upper of
            // the middle two.
            Console.WriteLine(times.Count == 0 ? "signal-exit: no run reached its window"
                : $"signal-exit: SIGTERM to the end of a game hosting its local server: median {times[times.Count / 2]:0.000} s, worst {times[^1]:0.000} s ({times.Count} runs, whole process)");
        }
        finally { WindowRun.StopDisplay(server); }
    }
}

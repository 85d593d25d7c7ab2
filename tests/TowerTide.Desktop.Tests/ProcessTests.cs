/*
 * Runs the built game as a separate process and judges it by its exit code, its printed output and
 * the files in its profile folder. The constructor gives each test a fresh profile with a small
 * prefs.json, and Dispose deletes it. Tests that need a window start a virtual display first, wait
 * for log lines to learn how far the game has come, and only then send a signal or start a second
 * process. The display check runs inside the test process, with a dictionary in place of the
 * environment.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TowerTide.Desktop.Tests;

/// <summary>The built game as a process: signals, a second start of one profile, a start without a display.</summary>
public class ProcessTests : IDisposable
{
    /// <summary>
    /// A ceiling for slow machines, used for each wait; a passing run returns as soon as its
    /// condition holds.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    readonly string dir = Path.Combine(Path.GetTempPath(), "tt-process-" + Guid.NewGuid().ToString("N"));
    string Profile => Path.Combine(dir, "profile");
    /// <summary>
    /// Reads the whole file anew at each use. The running game still has it open, so the sharing
    /// flags must allow its writing, and its renaming or deleting too.
    /// </summary>
    string LogText
    {
        get
        {
            using var fs = new FileStream(Path.Combine(Profile, "log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
    }

    public ProcessTests()
    {
        Directory.CreateDirectory(Profile);
        // a player who chose a language long ago, and a key nothing in these runs writes
        File.WriteAllText(Path.Combine(Profile, "prefs.json"), "{\"language\": \"English\", \"keepMe\": 7}");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Returns 0 once the signal is sent, not once the process has ended, so callers still have to
    /// wait for the exit.
    /// </summary>
    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    /// <summary>
    /// Polls every 100 ms and fails early if the game has ended. The log is looked at before the
    /// process, so a line seen in the log counts even if the game has just exited.
    /// </summary>
    void WaitForLog(string text, AppRun run)
    {
        var until = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(Path.Combine(Profile, "log.txt")) && LogText.Contains(text)) return;
            if (run.Process.HasExited) Assert.Fail($"the game ended before logging \"{text}\":\n{run.Output}");
            Thread.Sleep(100);
        }
        Assert.Fail($"the game did not log \"{text}\" within {Limit.TotalSeconds} s:\n{run.Output}");
    }

    [XvfbFact]
    public void A_sigterm_ends_a_game_that_hosts_its_local_server_in_order()
    {
        using var display = VirtualDisplay.Start();
        using var run = new AppRun(display.Name, "--profile", Profile, "--local-server");
        WaitForLog("playing on a local server", run);
        // Both lines are awaited so that the signal reaches a game that is hosting and drawing,
        // not one still starting.
        WaitForLog("window: first frame drawn", run);
        // Reading the address file now proves it existed, so its absence later means it was
        // removed. Its text serves as the failure message.
        var server = File.ReadAllText(Path.Combine(Profile, "server", "local-server.json"));
        Assert.Equal(0, Kill(run.Process.Id, 15));
        var clock = Stopwatch.StartNew();
        int code = run.WaitForExit(Limit);
        clock.Stop();
        // 143 is 128 + 15, the usual exit code of a process ended by signal 15, SIGTERM.
        Assert.True(code == 143, $"exit {code}:\n{run.Output}");
        var log = LogText;
        Assert.Contains("signal SIGTERM: ending the game", log);
        // ended by the game itself, not by the watchdog that ends a game that hangs
        Assert.DoesNotContain("ending it now", log);
        // An exit later than the watchdog's delay could be the watchdog's doing, so the time has
        // to stay below it.
        Assert.True(clock.Elapsed < TowerTide.Desktop.ShutdownSignals.ForceAfter, $"{clock.Elapsed.TotalSeconds:0.00} s");
        // the server went with it: its lock is free and its address file gone
        Assert.False(File.Exists(Path.Combine(Profile, "server", "local-server.json")), server);
        // The lock can be taken here only if the ended game let it go; it is released again at
        // once.
        using (var free = TowerTide.Desktop.LocalServer.TryLockData(Path.Combine(Profile, "server"))) Assert.NotNull(free);
        // A key the game does not know must survive whatever the game wrote to the file.
        Assert.Equal(7, new JsonFilePreferenceStore(Path.Combine(Profile, "prefs.json")).GetInt("keepMe"));
    }

    [XvfbFact]
    public void A_second_start_of_one_profile_is_told_the_game_is_open_and_writes_nothing()
    {
        using var display = VirtualDisplay.Start();
        using var first = new AppRun(display.Name, "--profile", Profile, "--no-local-server");
        WaitForLog("window: first frame drawn", first);
        // The first game is still running and may add lines, so this is later compared as a
        // prefix, not as the whole text.
        string logBefore = LogText;
        using var second = new AppRun(display.Name, new Dictionary<string, string> { ["TOWERTIDE_NO_DIALOGS"] = "1" }, "--profile", Profile, "--no-local-server");
        int code = second.WaitForExit(Limit);
        Assert.True(code == 3, $"exit {code}:\n{second.Output}");
        Assert.Contains("TowerTide is already open with this profile", second.Output);
        Assert.Contains($"process {first.Process.Id}", second.Output);
        Assert.False(first.Process.HasExited);
        // one writer: the second start added nothing to the log
        Assert.StartsWith(logBefore.TrimEnd(), LogText);
        // The prefix check alone would miss lines the second start appended, so the start lines
        // are counted as well.
        Assert.Single(LogText.Split('\n'), l => l.Contains("TowerTide 2") && l.Contains(" starting:"));

        Assert.Equal(0, Kill(first.Process.Id, 15));
        // The exit is awaited before prefs.json is read, so the file is in its final state.
        Assert.Equal(143, first.WaitForExit(Limit));
        var prefs = new JsonFilePreferenceStore(Path.Combine(Profile, "prefs.json"));
        Assert.Equal((7, "English"), (prefs.GetInt("keepMe"), prefs.GetString("language")));
        // the window's size was kept for the next start, beside the keys it found
        Assert.Equal(1280, prefs.GetInt("windowWidth"));
    }

    [Fact]
    public void A_start_without_a_display_says_so_in_one_line_and_fails()
    {
        using var run = new AppRun(null, "--profile", Profile, "--no-local-server");
        int code = run.WaitForExit(Limit);
        Assert.Equal(1, code);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty lines were dropped by the split, so a trailing newline does not count, while a
        // stack trace would.
        Assert.True(lines.Length == 1, run.Output);
        Assert.Contains("no display to open its window on", lines[0]);
    }

    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData(":0", null, null, false)]
    [InlineData(null, "wayland-0", null, false)]
    [InlineData(null, null, "offscreen", false)]
    public void A_missing_display_is_told_apart_from_one_chosen_by_hand(string? x, string? wayland, string? driver, bool missing)
    {
        // The lookup is passed in as a function, so the cases do not depend on the display of the
        // machine that runs them.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        // A message means no display was found; any one of the three variables is enough to give
        // null.
        Assert.Equal(missing, TowerTide.Desktop.StartupFailure.NoDisplay(k => env.GetValueOrDefault(k)) is not null);
    }

    [Fact]
    public void Version_prints_the_version_the_assemblies_carry()
    {
        using var run = new AppRun(null, "--version");
        Assert.Equal(0, run.WaitForExit(Limit));
        Assert.Equal($"TowerTide {TowerTide.Game.AppInfo.version}", run.Output.Trim());
        var file = FileVersionInfo.GetVersionInfo(Path.Combine(AppContext.BaseDirectory, "TowerTide.dll"));
        Assert.StartsWith(TowerTide.Game.AppInfo.version + ".", file.FileVersion);
        // ToString(2) gives major and minor only, so the version text must have exactly these two
        // parts.
        Assert.Equal(TowerTide.Game.AppInfo.version, typeof(TowerTide.Game.AppInfo).Assembly.GetName().Version!.ToString(2));
    }
}

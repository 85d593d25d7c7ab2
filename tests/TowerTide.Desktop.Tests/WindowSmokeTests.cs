/*
 * Starts the real game executable and checks it from outside, through its screenshot, log, output
 * and exit code. The window tests run on a virtual display: one lets the game draw a fixed number
 * of frames and examines the picture, the other sends mouse and key events with xdotool and waits
 * for the log line each one should cause. The remaining tests start the game without a display and
 * expect it to refuse bad arguments with exit code 2. Tests that need files work in a folder from
 * TempDir and delete it themselves.
 */
using System.Diagnostics;
using StbImageSharp;

namespace TowerTide.Desktop.Tests;

/// <summary>The real executable in a real window on a virtual display.</summary>
public class WindowSmokeTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The folder exists on return and belongs to the caller, which deletes it in a finally block.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tt-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [XvfbFact]
    public void ScreenshotRunDrawsAPictureAndExits()
    {
        var dir = TempDir();
        try
        {
            using var display = VirtualDisplay.Start();
            var png = Path.Combine(dir, "out.png");
            // Only the path is made here; the game has to create the profile folder itself, as the
            // log read further down shows.
            var profile = Path.Combine(dir, "profile");
            using var run = new AppRun(display.Name, "--screenshot", png, "--frames", "30", "--profile", profile, "--seed", "5");
            int code = run.WaitForExit(Limit);
            Assert.True(code == 0, $"exit code {code}; the game printed:\n{run.Output}");

            Assert.True(File.Exists(png), "no screenshot was written");
            // Asking for RGB gives three bytes per pixel whatever the PNG holds; the sampling
            // below relies on that.
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            var colours = new HashSet<int>();
            // Looks at every 97th pixel, about 9,500 of the 921,600. As 1280 is not a multiple of
            // 97, the samples shift sideways from row to row instead of falling into the same
            // columns.
            for (int i = 0; i < img.Data.Length; i += 3 * 97)
                colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
            // A window that stayed blank or was filled with one colour fails here, though its size
            // is right.
            Assert.True(colours.Count > 20, $"the picture has only {colours.Count} colours");

            var log = File.ReadAllText(Path.Combine(profile, "log.txt"));
            Assert.Contains("screenshot:", log);
            // a machine without sound says so once, and the run still succeeds
            Assert.True(log.Split('\n').Count(l => l.Contains("audio:")) <= 1, log);
            // A run need not write prefs.json, but if there is none, no set-aside corrupt copy may
            // be there either.
            Assert.True(File.Exists(Path.Combine(profile, "prefs.json")) || !Directory.EnumerateFiles(profile, "prefs.json.corrupt*").Any());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [XdotoolFact]
    public void ClicksShorterThanAFrameReachTheScene()
    {
        var dir = TempDir();
        try
        {
            using var display = VirtualDisplay.Start();
            var profile = Path.Combine(dir, "profile");
            // the demo's objects log their clicks, whatever scene a plain start opens
            using var run = new AppRun(display.Name, "--profile", profile, "--seed", "5", "--scene", "engineDemo");
            var log = Path.Combine(profile, "log.txt");
            // Input waits for the first frame, because the scene must be up before a click can hit
            // anything in it.
            WaitForLog(log, "window: first frame drawn", run);

            // xdotool presses and releases within microseconds, well inside one frame
            Xdotool(display.Name, "mousemove", "640", "640", "click", "1");
            // Awaiting each click's own log line keeps the steps in order and shows which click
            // was lost.
            WaitForLog(log, "engineDemo: clicked ground", run);
            Xdotool(display.Name, "mousemove", "123", "120", "click", "1");
            WaitForLog(log, "engineDemo: button pressed 1 times", run);

            // typed text reaches the focused field; Return ends the edit
            Xdotool(display.Name, "mousemove", "200", "180", "click", "1");
            // No log line is awaited for the focus change, so a fixed pause gives the game some
            // frames to process the click before the typing starts.
            Thread.Sleep(300);
            Xdotool(display.Name, "type", "--delay", "30", "Hello 5");
            // BackSpace takes the 5 off "Hello 5", so the expected text ends in a space. That
            // checks typing, the space and deletion at once.
            Xdotool(display.Name, "key", "BackSpace", "Return");
            WaitForLog(log, "engineDemo: text field says \"Hello \"", run);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void BadArgumentsExitWithTwoAndTheUsage()
    {
        using var run = new AppRun(null, "--size", "big");
        // A start without a display exits with 1, so code 2 shows the arguments were judged first.
        Assert.Equal(2, run.WaitForExit(Limit));
        Assert.Contains("--size wants WIDTHxHEIGHT", run.Output);
        Assert.Contains("usage: TowerTide", run.Output);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedBeforeAWindowOpens()
    {
        var dir = TempDir();
        try
        {
            using var run = new AppRun(null, "--scene", "noSuchScene", "--profile", dir);
            Assert.Equal(2, run.WaitForExit(Limit));
            Assert.Contains("there is no scene \"noSuchScene\"", run.Output);
            // The refusal also lists scenes that do exist, so the user can correct the name.
            Assert.Contains("engineDemo", run.Output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AProfileThatIsAFileIsRefusedBeforeAWindowOpens()
    {
        var dir = TempDir();
        try
        {
            var file = Path.Combine(dir, "afile");
            File.WriteAllText(file, "");
            using var run = new AppRun(null, "--profile", file);
            Assert.Equal(2, run.WaitForExit(Limit));
            Assert.Contains("cannot use it as the profile folder", run.Output);
            // Lines of a .NET stack trace begin this way; the user should get a message, not an
            // exception dump.
            Assert.DoesNotContain("   at ", run.Output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Reads the whole log every 100 ms until the text is there, and fails at once if the game has
    /// ended, since no further line can come.
    /// </summary>
    static void WaitForLog(string path, string text, AppRun run)
    {
        // a loaded machine starts the game and its software renderer slowly; a game that never logs it still fails
        var until = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(path))
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(fs).ReadToEnd().Contains(text)) return;
            }
            if (run.Process.HasExited) Assert.Fail($"the game ended before logging \"{text}\":\n{run.Output}");
            Thread.Sleep(100);
        }
        string log = "";
        // One last read for the failure message. A missing log leaves the text empty, so the
        // reader still gets the real failure and not a file error.
        try { using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); log = new StreamReader(fs).ReadToEnd(); } catch (IOException) { }
        Assert.Fail($"the game did not log \"{text}\" within {Limit.TotalSeconds} s:\n{run.Output}\nits log:\n{log}");
    }

    static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(VirtualDisplay.XdotoolPath!) { UseShellExecute = false, RedirectStandardError = true };
        // Each entry is passed as its own argument, so "Hello 5" keeps its space without quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // A hung xdotool is killed before the test fails, so that it does not outlive the run.
        if (!p.WaitForExit(10_000)) { p.Kill(); Assert.Fail("xdotool hung"); }
        Assert.True(p.ExitCode == 0, $"xdotool failed: {p.StandardError.ReadToEnd()}");
    }
}

/*
 * Runs the game once for 600 frames in its mesh benchmark mode and prints the result line found in
 * its output. It picks a display first, then starts the game on a temporary profile, and at the
 * end stops the display server it started and deletes the profile. Having neither Xvfb nor a
 * DISPLAY is reported as a skip, not an error.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace TowerTide.Bench;

/// <summary>
/// Frames per second of the real game window drawing 2,000 small spinning meshes at 1280 × 720, on a
/// virtual X display (Xvfb, software rendering) started here, or on the current display when there is no Xvfb.
/// </summary>
public static class DesktopMeshesBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.Extra["desktop-meshes"] = Run;

    public static void Run()
    {
        const int meshes = 2000;
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        Process? server = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (xvfb is not null)
        {
            // Starting from the process ID spreads benchmarks that run at the same time over 150
            // to 349: ID 1234 gives 150 + 34 = 184. The loop then steps past numbers whose socket
            // or lock file exists.
            int n = 150 + Environment.ProcessId % 200;
            while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
            server = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true });
            // The socket file shows that the server is accepting windows; after 10 s the run goes
            // on without it.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < until) Thread.Sleep(50);
            display = $":{n}";
        }
        if (display is null)
        {
            Console.WriteLine("desktop-meshes: skipped, no Xvfb and no DISPLAY to open a window on");
            return;
        }
        var profile = Path.Combine(Path.GetTempPath(), "tt-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The dotnet command line sets DOTNET_HOST_PATH for programs it runs; otherwise the
            // host is looked up on the PATH.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            foreach (var a in new[] { WindowRun.GameDll, "--bench-meshes", meshes.ToString(), "--frames", "600", "--size", "1280x720", "--profile", profile, "--seed", "1" }.Concat(WindowRun.WindowFlags()))
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var game = Process.Start(psi)!;
            // Both streams are drained while the game runs, as a full pipe would block it and the
            // wait below would time out.
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            // Kill(true) ends child processes as well.
            if (!game.WaitForExit(180_000)) { game.Kill(true); Console.WriteLine("desktop-meshes: the game did not finish in 180 s"); return; }
            var line = stdout.Result.Split('\n').FirstOrDefault(l => l.StartsWith("bench-meshes:"));
            Console.WriteLine(line ?? $"desktop-meshes: no result (exit {game.ExitCode}): {stderr.Result}");
        }
        finally
        {
            // The game has already been disposed here, since its scope is the try block.
            if (server is not null) { try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { } server.Dispose(); }
            // A profile directory that was never created raises DirectoryNotFoundException, an
            // IOException, so failed clean-up does not hide the result.
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

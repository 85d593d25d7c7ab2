namespace TowerTide.Desktop;

/// <summary>
/// What a player sees when the game cannot start: one line on standard error, the line in the log, and,
/// for someone who started the game from a menu and sees no terminal, SDL's message box with the reason
/// and where the log is. Runs that end by themselves (screenshots, benchmarks, a set number of frames)
/// and runs with TOWERTIDE_NO_DIALOGS set open no box: nobody is there to close it.
/// </summary>
public static class StartupFailure
{
    /// <summary>The exit status of a second start of a profile that is already open.</summary>
    public const int AlreadyOpen = 3;

    public const string NoDialogsVariable = "TOWERTIDE_NO_DIALOGS";

    public static bool Interactive(LaunchOptions o) =>
        o.ScreenshotPath is null && o.Frames is null && o.BenchMeshes is null
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(NoDialogsVariable));

    /// <summary>Prints <paramref name="message"/>, logs it, and shows it in a box with the log's place.</summary>
    public static void Report(LaunchOptions o, string message, string logPath, bool dialog = true)
    {
        Console.Error.WriteLine(message);
        Log.ToStdErr = false;
        Log.Error(message);
        Log.ToStdErr = true;
        if (dialog) Tell(o, "TowerTide cannot start", $"{message}\n\nThe log is at {logPath}", SdlNative.MessageBoxError);
    }

    /// <summary>Shows a message box when someone may be there to read it; false when none was shown.</summary>
    public static bool Tell(LaunchOptions o, string title, string message, uint kind)
    {
        if (!Interactive(o) || NoDisplay() is not null) return false;
        try { return SdlNative.ShowMessageBox(kind, title, message); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
    }

    /// <summary>
    /// The one line to print when this desktop has no display to open a window on (a Unix session without
    /// X or Wayland), else null. A video driver chosen by hand (SDL_VIDEODRIVER) is left to SDL.
    /// </summary>
    public static string? NoDisplay() => NoDisplay(Environment.GetEnvironmentVariable);

    public static string? NoDisplay(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(env("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "TowerTide cannot start: there is no display to open its window on (neither DISPLAY nor WAYLAND_DISPLAY is set); start it from a desktop session";
    }

    /// <summary>The window could not be made on the display that was named (an X server that is not there).</summary>
    public static bool IsNoWindow(Exception e) => e is NoWindowException
        || e.GetType().Name is "NoSuitableGraphicsDeviceException"
        || (e.Message.Contains("SDL", StringComparison.Ordinal) && e.Message.Contains("video", StringComparison.OrdinalIgnoreCase));

    public static string NoWindowMessage(Exception e) => e is NoWindowException
        ? e.Message
        : $"TowerTide cannot start: no window could be opened on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" ({e.Message.Split('\n')[0]})";
}

/// <summary>SDL opened no real window (it fell back to a driver that draws nowhere).</summary>
public sealed class NoWindowException(string message) : Exception(message);

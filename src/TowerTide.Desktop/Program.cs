using TowerTide.Desktop;
using TowerTide.Desktop.Scenes;
using TowerTide.Game;

// on Windows the game is a window program: started from a console it writes there (--help, sim, errors)
WindowsConsole.AttachToParent();

// the headless battle opens no window and reads its own arguments
if (args.Length > 0 && args[0] == CommandLine.SimCommand)
    return SimCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == CommandLine.TrainCommand)
    return TrainCommand.Run(args[1..], Console.Out, Console.Error);

var parsed = CommandLine.Parse(args);
if (!parsed.Ok)
{
    Console.Error.WriteLine($"TowerTide: {parsed.Error}");
    Console.Error.Write(CommandLine.Usage());
    return 2;
}
var options = parsed.Options!;
if (options.ShowHelp)
{
    Console.Write(CommandLine.Usage());
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine($"TowerTide {AppInfo.version}");
    return 0;
}
Log.Version = AppInfo.version;
Log.ConsoleLevel = options.Verbose ? LogLevel.Debug : LogLevel.Warning;
Log.CatchUnhandled();
using var signals = ShutdownSignals.Install();
StartupJit.Start();

// reading and checking the settings takes as long as opening the window: both go at once, and the
// game state is made from them on this thread once the window is there
var settings = options.BenchMeshes is null ? Task.Run(() => TowerTide.Game.SettingLoader.Load()) : null;

var profile = Profile.For(options);
string profileFolder = Path.GetDirectoryName(profile.PrefsPath)!;
try { Directory.CreateDirectory(profileFolder); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
{
    if (options.ProfileDir is not null)
    {
        // a folder given by hand that cannot hold the files is a mistake to point out, not to play through
        Console.Error.WriteLine($"TowerTide: --profile {options.ProfileDir}: cannot use it as the profile folder ({e.Message})");
        return 2;
    }
}

// one game per profile: a second start brings the first window forward instead of writing beside it
using var instance = Directory.Exists(profileFolder) ? SingleInstance.TryAcquire(profileFolder) : SingleInstance.None;
if (instance is null)
{
    int? pid = SingleInstance.AskToRaise(profileFolder, TimeSpan.FromSeconds(2));
    string said = $"TowerTide is already open with this profile ({profileFolder}{(pid is null ? "" : $", process {pid}")})"
        + (pid is null ? "." : "; its window has been brought forward.");
    Console.Error.WriteLine($"TowerTide: {said}");
    StartupFailure.Tell(options, "TowerTide is already open", said, SdlNative.MessageBoxInformation);
    return StartupFailure.AlreadyOpen;
}

try { Log.OpenFile(profile.LogPath); }
catch (Exception e) { Console.Error.WriteLine($"TowerTide: cannot write the log at {profile.LogPath} ({e.Message}); logging to standard error only"); }

IPreferenceStore prefs;
try { prefs = new JsonFilePreferenceStore(profile.PrefsPath); }
catch (Exception e)
{
    Log.Error($"preferences: cannot use {profile.PrefsPath} ({e.Message}); this run keeps them in memory only");
    prefs = new MemoryPreferenceStore();
}

if (options.ServerUrl is not null) TowerTide.Game.VeskServer.SetServerUrl(options.ServerUrl);
if (options.LanPort is int lanPort)
{
    if (lanPort == 0) prefs.DeleteKey(TowerTide.Game.LobbyManager.KEY_LAN_PORT);
    else prefs.SetInt(TowerTide.Game.LobbyManager.KEY_LAN_PORT, lanPort);
    prefs.Save();
}

var world = new World(options.Seed ?? Environment.TickCount, prefs);
string firstScene = SceneSetup.Register(world, options);
if (options.Scene is string wanted && !world.Scenes.Exists(wanted))
{
    Console.Error.WriteLine($"TowerTide: there is no scene \"{wanted}\"; scenes: {string.Join(", ", world.Scenes.Names.Order())}");
    Console.Error.Write(CommandLine.Usage());
    return 2;
}
if (StartupFailure.NoDisplay() is string noDisplay)
{
    StartupFailure.Report(options, noDisplay, profile.LogPath, dialog: false);
    return 1;
}

// a machine with no game server gets one inside the game, started while the window opens
var localServer = options.BenchMeshes is null && options.Frames is null && options.ScreenshotPath is null
    ? LocalServer.StartIfNeededAsync(options, LocalServer.DataFolderFor(options))
    : Task.FromResult<LocalServerLink?>(null);

Log.Line($"TowerTide {AppInfo.version} starting: scene {firstScene}{(options.Scene is null ? "" : " then " + options.Scene)}, window {options.Width}x{options.Height}, profile {profileFolder}");
LocalServerLink? ownServer = null;
try
{
    // the desktop's menus and task bars match the window to TowerTide.desktop by its class
    SdlNative.SetHint("SDL_VIDEO_X11_WMCLASS", "TowerTide");
    using var host = new DesktopHost(world, options, firstScene, signals);
    instance.RaiseRequested += host.RequestRaise;
    if (settings is not null)
    {
        // the window is made but not shown yet: broken settings end the run before it appears
        try { TowerTide.Game.GameSetup.Boot(settings.GetAwaiter().GetResult()); }
        catch (TowerTide.Game.SettingsException e)
        {
            StartupFailure.Report(options, $"TowerTide cannot start: {e.Message}", profile.LogPath);
            return 1;
        }
    }
    // the game state's first requests (the version notice, the newest maps) go to the server it plays on
    await Task.WhenAny(localServer, Task.Delay(Timeout.Infinite, signals.Requested));
    ownServer = localServer.IsCompletedSuccessfully ? localServer.Result : null;
    if (!signals.IsRequested) host.Run();
    host.SaveWindowPreferences();
    prefs.Save();
    return signals.IsRequested ? signals.ExitCode : host.ExitCode;
}
catch (Exception e) when (StartupFailure.IsNoWindow(e))
{
    StartupFailure.Report(options, StartupFailure.NoWindowMessage(e), profile.LogPath, dialog: false);
    return 1;
}
catch (Exception e)
{
    Log.Error($"TowerTide {AppInfo.version} stopped on an error: {e}");
    try { prefs.Save(); } catch (Exception) { /* the error above is what matters */ }
    StartupFailure.Tell(options, "TowerTide stopped", $"TowerTide stopped on an error: {e.Message}\n\nThe log has the details: {profile.LogPath}", SdlNative.MessageBoxError);
    return 1;
}
finally
{
    // the server stops after the window has gone, within its stop limit; one still starting ends with the process
    ownServer ??= localServer.IsCompletedSuccessfully ? localServer.Result : null;
    if (ownServer is not null) await ownServer.DisposeAsync();
    else if (!localServer.IsCompleted) Log.Line("local server: still starting as the game ends; it ends with the process");
    Log.CloseFile();
}

using TowerTide.Desktop;
using TowerTide.Desktop.Scenes;
using TowerTide.Game;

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
StartupJit.Start();

// reading and checking the settings takes as long as opening the window: both go at once, and the
// game state is made from them on this thread once the window is there
var settings = options.BenchMeshes is null ? Task.Run(() => TowerTide.Game.SettingLoader.Load()) : null;

var profile = Profile.For(options);
if (options.ProfileDir is not null)
{
    // a folder given by hand that cannot hold the files is a mistake to point out, not to play through
    try { Directory.CreateDirectory(Path.GetDirectoryName(profile.PrefsPath)!); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
    {
        Console.Error.WriteLine($"TowerTide: --profile {options.ProfileDir}: cannot use it as the profile folder ({e.Message})");
        return 2;
    }
}
try { Log.OpenFile(profile.LogPath); }
catch (Exception e) { Console.Error.WriteLine($"TowerTide: cannot write the log at {profile.LogPath} ({e.Message}); logging to standard error only"); }

IPreferenceStore prefs;
try { prefs = new JsonFilePreferenceStore(profile.PrefsPath); }
catch (Exception e)
{
    Log.Line($"preferences: cannot use {profile.PrefsPath} ({e.Message}); this run keeps them in memory only");
    prefs = new MemoryPreferenceStore();
}

if (options.ServerUrl is not null) TowerTide.Game.VeskServer.SetServerUrl(options.ServerUrl);
if (options.LanPort is int lanPort)
{
    if (lanPort == 0) prefs.DeleteKey(TowerTide.Game.LobbyManager.KEY_LAN_PORT);
    else prefs.SetInt(TowerTide.Game.LobbyManager.KEY_LAN_PORT, lanPort);
    prefs.Save();
}
// a machine with no game server gets one inside the game, started while the rest starts up
var localServer = options.BenchMeshes is null && options.Frames is null && options.ScreenshotPath is null
    ? LocalServer.StartIfNeededAsync(options, LocalServer.DataFolderFor(options))
    : Task.FromResult<LocalServer?>(null);

var world = new World(options.Seed ?? Environment.TickCount, prefs);
string firstScene = SceneSetup.Register(world, options);
if (options.Scene is string wanted && !world.Scenes.Exists(wanted))
{
    Console.Error.WriteLine($"TowerTide: there is no scene \"{wanted}\"; scenes: {string.Join(", ", world.Scenes.Names.Order())}");
    Console.Error.Write(CommandLine.Usage());
    return 2;
}

// the game state's first requests (the version notice, the newest maps) go to the server it plays on
await using var ownServer = await localServer;

Log.Line($"TowerTide starting: scene {firstScene}{(options.Scene is null ? "" : " then " + options.Scene)}, window {options.Width}x{options.Height}, profile {Path.GetDirectoryName(profile.PrefsPath)}");
try
{
    using var host = new DesktopHost(world, options, firstScene);
    if (settings is not null)
    {
        // the window is made but not shown yet: broken settings end the run before it appears
        try { TowerTide.Game.GameSetup.Boot(settings.GetAwaiter().GetResult()); }
        catch (TowerTide.Game.SettingsException e)
        {
            Console.Error.WriteLine($"TowerTide cannot start: {e.Message}");
            Log.Line($"TowerTide cannot start: {e.Message}");
            return 1;
        }
    }
    host.Run();
    prefs.Save();
    return host.ExitCode;
}
catch (Exception e)
{
    Log.Line($"TowerTide stopped on an error: {e}");
    return 1;
}
finally
{
    Log.CloseFile();
}

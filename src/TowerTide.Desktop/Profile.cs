namespace TowerTide.Desktop;

/// <summary>Where the preferences and the log live: one folder given on the command line, or the user's own folders.</summary>
public sealed record Profile(string PrefsPath, string LogPath)
{
    public const string AppFolder = "TowerTide";

    public static Profile For(LaunchOptions o)
    {
        if (o.ProfileDir is string dir)
        {
            var full = Path.GetFullPath(dir);
            return new Profile(Path.Combine(full, "prefs.json"), Path.Combine(full, "log.txt"));
        }
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // with no home folder at all, fall back to the working folder rather than the file system's root
        if (string.IsNullOrEmpty(config)) config = Environment.CurrentDirectory;
        if (string.IsNullOrEmpty(data)) data = config;
        return new Profile(Path.Combine(config, AppFolder, "prefs.json"), Path.Combine(data, AppFolder, "log.txt"));
    }
}

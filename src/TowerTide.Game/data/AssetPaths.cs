namespace TowerTide.Game;

/// <summary>Where the shipped assets are: assets/ beside the executable, else the repository's assets/ above it.</summary>
public static class AssetPaths
{
    static string? root;

    /// <summary>The assets folder. Tests and tools may point it elsewhere.</summary>
    public static string Root
    {
        get => root ??= Find(AppContext.BaseDirectory);
        set => root = value;
    }

    /// <summary>assets/ next to <paramref name="start"/>, or the first assets/ folder holding settings.json on the way up.</summary>
    public static string Find(string start)
    {
        var beside = Path.Combine(start, "assets");
        if (File.Exists(Path.Combine(beside, "settings.json"))) return beside;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "settings.json"))) return candidate;
        }
        // Nothing found: the loader then names the missing file at this place.
        return beside;
    }

    /// <summary>
    /// A file under the assets folder by its relative name ("lang/zh.json"). Names that would leave the
    /// folder (absolute, or through "..") are refused, so a settings file cannot point the game elsewhere.
    /// </summary>
    public static bool TryResolve(string relative, out string fullPath)
    {
        fullPath = "";
        // a name from a file may hold anything: a character no path can have is no file under assets/
        if (string.IsNullOrWhiteSpace(relative) || relative.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || relative.Contains('\0')
            || Path.IsPathRooted(relative)) return false;
        var baseDir = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(baseDir, relative));
        var prefix = baseDir.EndsWith(Path.DirectorySeparatorChar) ? baseDir : baseDir + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return false;
        fullPath = full;
        return true;
    }
}

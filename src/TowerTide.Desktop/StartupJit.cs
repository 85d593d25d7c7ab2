namespace TowerTide.Desktop;

/// <summary>
/// The window's start compiles some thousands of methods before its first frame, most of it on the
/// main thread. The runtime can remember which ones (a profile in the user's cache folder) and compile
/// them on other cores at the next start, ahead of the main thread. One profile per build: another
/// build's methods are not these.
/// </summary>
static class StartupJit
{
    public static void Start()
    {
        try
        {
            string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            // Windows keeps caches in the local application data folder, not in a dot folder of the home
            if (OperatingSystem.IsWindows()) cache = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            else if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) return;
                cache = Path.Combine(home, ".cache");
            }
            if (string.IsNullOrEmpty(cache)) return;
            string dir = OperatingSystem.IsWindows() ? Path.Combine(cache, Profile.AppFolder, "Cache") : Path.Combine(cache, Profile.AppFolder);
            Directory.CreateDirectory(dir);
            string name = $"start-{typeof(StartupJit).Assembly.ManifestModule.ModuleVersionId:N}.jit";
            // another build's profile not used for a week is of no use any more (a debug and a release
            // build of one version keep theirs side by side)
            foreach (var old in Directory.EnumerateFiles(dir, "start-*.jit"))
                if (!string.Equals(Path.GetFileName(old), name, StringComparison.Ordinal)
                    && DateTime.UtcNow - File.GetLastWriteTimeUtc(old) > TimeSpan.FromDays(7)) File.Delete(old);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // without a cache folder each start compiles as it goes, as it always did
        }
    }
}

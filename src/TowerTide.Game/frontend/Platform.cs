namespace TowerTide.Game;

/// <summary>
/// The platform services a phone would offer and a desktop does not: each is an interface with a
/// local stand-in of our own. Tests and the host may swap them.
/// </summary>
public static class Platform
{
    public static IRewardedVideo rewardedVideo { get; set; } = new LocalRewardedVideo();
    public static IAnalyticsTracker analytics { get; set; } = new JsonLinesAnalytics();
    public static IRemoteSettings remoteSettings { get; set; } = new LocalRemoteSettings();

    /// <summary>
    /// The folder of the player's profile: the folder of the preference file, or none when the
    /// preferences live only in memory (tests, headless runs).
    /// </summary>
    public static string? ProfileFolder()
    {
        if (!World.HasCurrent) return null;
        return World.Current.Prefs is JsonFilePreferenceStore file
            ? Path.GetDirectoryName(Path.GetFullPath(file.FilePath))
            : null;
    }

    /// <summary>Back to the stand-ins (tests that swapped a service).</summary>
    public static void Reset()
    {
        rewardedVideo = new LocalRewardedVideo();
        analytics = new JsonLinesAnalytics();
        remoteSettings = new LocalRemoteSettings();
    }
}

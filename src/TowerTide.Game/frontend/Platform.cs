namespace TowerTide.Game;

/// <summary>
/// The platform services a phone would offer and a desktop does not: each is an interface with a
/// local stand-in of our own. Tests and the host may swap them.
/// </summary>
public static class Platform
{
    public static IRewardedVideo rewardedVideo { get => video.Value; set => video.Value = value; }
    public static IAnalyticsTracker analytics { get => tracker.Value; set => tracker.Value = value; }
    public static IRemoteSettings remoteSettings { get => remote.Value; set => remote.Value = value; }

    // one set per world: a test that swaps one never reaches another world's
    static readonly WorldValue<IRewardedVideo> video = new(() => new LocalRewardedVideo());
    static readonly WorldValue<IAnalyticsTracker> tracker = new(() => new JsonLinesAnalytics());
    static readonly WorldValue<IRemoteSettings> remote = new(() => new LocalRemoteSettings());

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

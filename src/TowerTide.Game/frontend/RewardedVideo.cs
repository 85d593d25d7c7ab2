namespace TowerTide.Game;

public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>A rewarded-video service: ready or not, and one video at a time with a result callback.</summary>
public interface IRewardedVideo
{
    bool IsReady();
    void Show(Action<ShowResult> resultCallback);
}

/// <summary>
/// The desktop's rewarded video: a panel over the screen that counts down <see cref="VideoSeconds"/>
/// and can be skipped once <see cref="SkipAfterSeconds"/> have passed. Running out reports Finished,
/// the skip button Skipped; a panel that ends with its scene before either reports Failed.
/// </summary>
public sealed class LocalRewardedVideo : IRewardedVideo
{
    public float VideoSeconds = 15f;
    public float SkipAfterSeconds = 5f;

    LocalVideoPanel? showing;

    /// <summary>The panel on screen, if any.</summary>
    public LocalVideoPanel? Current => showing ? showing : null;

    public bool IsReady() => World.HasCurrent && !showing;

    public void Show(Action<ShowResult> resultCallback)
    {
        if (!IsReady())
        {
            resultCallback(ShowResult.Failed);
            return;
        }
        showing = LocalVideoPanel.Create(VideoSeconds, SkipAfterSeconds, result =>
        {
            showing = null;
            resultCallback(result);
        });
    }
}

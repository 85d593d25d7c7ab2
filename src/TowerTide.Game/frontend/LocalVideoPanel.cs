namespace TowerTide.Game;

/// <summary>The local stand-in's video: a countdown panel with a skip button that unlocks after a while.</summary>
public sealed partial class LocalVideoPanel : Behaviour
{
    public float secondsLeft;
    public float skipAfter;
    float elapsed;
    Action<ShowResult>? done;

    public bool canSkip => elapsed >= skipAfter;
    public bool isDone => done == null;

    public static LocalVideoPanel Create(float seconds, float skipAfter, Action<ShowResult> done)
    {
        var go = new GameObject("RewardedVideo");
        var panel = go.AddComponent<LocalVideoPanel>();
        panel.secondsLeft = seconds;
        panel.skipAfter = skipAfter;
        panel.done = done;
        panel.BuildView();
        panel.ShowState();
        return panel;
    }

    protected override void Update()
    {
        if (isDone) return;
        elapsed += Time.deltaTime;
        secondsLeft -= Time.deltaTime;
        if (secondsLeft <= 0f)
        {
            secondsLeft = 0f;
            End(ShowResult.Finished);
            return;
        }
        ShowState();
    }

    /// <summary>The skip button; does nothing before the skip unlocks.</summary>
    public void OnBtnSkip()
    {
        if (isDone || !canSkip) return;
        End(ShowResult.Skipped);
    }

    void End(ShowResult result)
    {
        var callback = done;
        done = null;
        Destroy(gameObject);
        callback?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        // gone with its scene before the end: the video failed
        var callback = done;
        done = null;
        callback?.Invoke(ShowResult.Failed);
    }

    partial void BuildView();
    partial void ShowState();
}

namespace TowerTide.Game;

/// <summary>Reports a battle the player left toward the campaign screen to the analytics service.</summary>
public partial class VeskTracker : Behaviour
{
    /// <summary>The event and its parameters, configured in the scene.</summary>
    public AnalyticsEventTracker tracker = new();
    public MapInfo? currentLevel;
    public bool isWin;

    protected override void Start() => currentLevel = Data.inst?.GetCurrentMapInfo();

    public void setIsWin(bool isWin)
    {
        this.isWin = isWin;
        tracker.TriggerEvent();
    }
}

public partial class VeskTracker
{
    /// <summary>The battle scene's tracker: the event "battleLeft" with the level, the mode and the result.</summary>
    public static VeskTracker AddTo(GameObject host)
    {
        var t = host.AddComponent<VeskTracker>();
        t.tracker.eventName = "battleLeft";
        t.tracker
            .Param("level", () => t.currentLevel?.id)
            .Param("levelName", () => t.currentLevel?.name)
            .Param("mode", () => Data.inst?.gameMode)
            .Param("aiLevel", () => Data.inst?.aiLevel)
            .Param("isWin", () => t.isWin);
        return t;
    }
}

namespace TowerTide.Game;

/// <summary>Reports a battle the player left toward the campaign screen to the analytics service.</summary>
public class VeskTracker : Behaviour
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

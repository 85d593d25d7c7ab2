namespace TowerTide.Game;

/// <summary>
/// The battle's clock and log. The clock runs in battle time while the battle is played and not over;
/// moves and city changes are handed here as they happen. The replay text and playback build on it.
/// </summary>
public class Recorder : Behaviour
{
    /// <summary>Shows the clock; set by the scene.</summary>
    public Text? label;
    public float timer;

    static GameManager gm => GameManager.inst;

    protected override void Update()
    {
        if (!gm || !gm.isPlaying || gm.isOver) return;
        timer += Time.deltaTime * gm.gameSpeed;
        if (label) label!.text = toTime(timer);
    }

    /// <summary>A force was built: the sources, in order, and the target.</summary>
    public void Record(List<City> fromCities, City targetCity)
    {
        if (BattleData.mode == GameMode.Replay) return;
    }

    /// <summary>A city's owner or population changed through an arrival or a rock.</summary>
    public void Record(City city)
    {
        if (BattleData.mode == GameMode.Replay) return;
    }

    /// <summary>Starts playing the current map's best win instead of the opponents.</summary>
    public void SetUpReplay()
    {
        Log.Line("replay: playback of the best win is not part of this build yet; the map is shown as it starts");
    }

    /// <summary>Whole seconds as minutes, ":" and two-digit seconds.</summary>
    public static string toTime(float sec)
    {
        int s = (int)sec;
        return (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}

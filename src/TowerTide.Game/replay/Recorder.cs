using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The battle's clock and log, and in Replay mode the playback of a map's best win. During a
/// challenge it shows the map's three best times beside the clock and keeps the player's place.
/// The battle manager steps its clock first in every step of the battle (<see cref="OnStep"/>), so what
/// a step records carries that step's time.
/// </summary>
public partial class Recorder : Behaviour
{
    // recording
    public Text? label;
    public float timer;
    public VeskCode veskCode = new();
    public string output = "";

    // best times
    public Text? label1st, label2nd, label3th;
    public int record1, record2, record3;
    public int playerRank = 1;

    // playback
    public int movePointer;
    public int cityPointer;
    public GameObject? replayCanvas;
    /// <summary>The playback bar's top edge above the window's bottom, with a margin, in reference units.</summary>
    public const float ReplayBarTop = 160f;
    public Text? totalTimeText;
    public Image? timeBar;
    public Text? BtnReplaySpeedText;
    public ReplaySpeed replaySpeed = ReplaySpeed.X1;

    /// <summary>Why the map's best replay was refused, or null.</summary>
    public string? replayProblem;
    /// <summary>The message shown instead of a refused replay, with its way back.</summary>
    public GameObject? replayProblemPanel;
    public Text? replayProblemText;

    static bool isReplayMode => Data.inst && Data.inst!.gameMode == GameMode.Replay;

    /// <summary>Owner and population of every city at the end of the last frame that had a city event.</summary>
    public CityState[]? lastEventSnapshot;
    bool cityEventThisFrame;

    /// <summary>Every city event of the replay has been played.</summary>
    public bool replayFinished => veskCode.CityEventCount > 0 && cityPointer >= veskCode.CityEventCount;

    protected override void Awake()
    {
        if (replayCanvas) replayCanvas!.SetActive(false);
        if (replayProblemPanel) replayProblemPanel!.SetActive(false);
    }

    long shownSecond = -1;
    string? shownText;

    protected override void Start()
    {
        PrepareClockTexts();
        SetPreviousRecords();
    }

    /// <summary>Steps of the battle the clock has counted: it stands still before the battle plays and after its result.</summary>
    public long clockSteps => (long)Math.Round(timer / GameManager.StepSeconds);

    /// <summary>
    /// The clock's part of a battle step: while the battle is not over the clock counts the step, and in
    /// Replay mode the entries due at the new time are played.
    /// </summary>
    public void OnStep()
    {
        var gm = GameManager.inst;
        if (!gm || gm.isOver) return;
        // the time is a whole number of steps, counted afresh each step, so it never drifts
        timer = (float)((clockSteps + 1) * GameManager.StepSeconds);
        if (isReplayMode && replayProblem is null) OnReplay();
    }

    // after the frame's steps, so the clock shows the time they came to
    protected override void LateUpdate()
    {
        ShowClock();
        SnapshotAfterEvents();
    }

    void ShowClock()
    {
        var gm = GameManager.inst;
        if (gm && gm.isPlaying && !gm.isOver)
        {
            if (label)
            {
                // the clock reads whole seconds: a new text only when the second changes
                long whole = timer >= 0 ? (long)Math.Min((double)timer, 1e15) : 0;
                if (whole != shownSecond || !ReferenceEquals(label!.text, shownText))
                {
                    shownSecond = whole;
                    shownText = toTime(timer);
                    label!.text = shownText;
                }
            }
        }
        checkRank();
    }

    void SnapshotAfterEvents()
    {
        if (!cityEventThisFrame) return;
        cityEventThisFrame = false;
        var cities = GameManager.inst.statistics.allCities;
        lastEventSnapshot = cities.Select(c => new CityState(c.GetTeam(), c.GetPopulation())).ToArray();
    }

    // ----- recording -----

    public void Record(List<City> fromCities, City targetCity)
    {
        if (isReplayMode) return;
        veskCode.AddMove(fromCities, targetCity, this);
    }

    public void Record(City city)
    {
        if (isReplayMode) return;
        veskCode.RecordCity(city, this);
        cityEventThisFrame = true;
    }

    public string Export()
    {
        output = veskCode.ToJson();
        return output;
    }

    // ----- best times -----

    public void SetPreviousRecords()
    {
        record1 = record2 = record3 = 0;
        var map = Data.inst ? Data.inst!.GetCurrentMapInfo() : null;
        if (Data.inst && Data.inst!.gameMode == GameMode.Challenge && map is not null)
        {
            record1 = map.record1;
            record2 = map.record2;
            record3 = map.record3;
        }
        SetRecordLabel(label1st, record1, "1st", 0);
        SetRecordLabel(label2nd, record2, "2nd", 1);
        SetRecordLabel(label3th, record3, "3rd", 2);
    }

    static void SetRecordLabel(Text? text, int record, string place, int slot)
    {
        if (!text) return;
        text!.text = RecordText(record, place);
        text.rectTransform.offsetMin = new Vector2(RankOneTargets[slot], 0);
        text.rectTransform.offsetMax = new Vector2(RankOneTargets[slot], 0);
    }

    public void checkRank()
    {
        playerRank = RankOf(timer, record1, record2, record3, out int passed);
        if (playerRank == 1) return;
        float t = Math.Clamp(timer - passed, 0f, 1f);
        var targets = LabelTargets(playerRank);
        Glide(label1st, targets[0], t);
        Glide(label2nd, targets[1], t);
        Glide(label3th, targets[2], t);
    }

    static void Glide(Text? text, float target, float t)
    {
        if (!text) return;
        var rt = text!.rectTransform;
        var goal = new Vector2(target, 0);
        rt.offsetMin = Vector2.Lerp(rt.offsetMin, goal, t);
        rt.offsetMax = Vector2.Lerp(rt.offsetMax, goal, t);
    }

    // ----- playback -----

    /// <summary>
    /// Takes the current map's best replay as the log. A replay that is not a replay text, has no city
    /// event or names cities the map lacks is refused: the battle stops and a message offers the way back.
    /// </summary>
    public void SetUpReplay()
    {
        var gm = GameManager.inst;
        var map = Data.inst ? Data.inst!.GetCurrentMapInfo() : null;
        var cities = gm.statistics.allCities;
        var code = VeskCode.FromJson(map?.bestReplay, out string error);
        string? problem = code is null ? error : code.CheckPlayable(cities.Count);
        if (problem is not null)
        {
            RefuseReplay(problem);
            return;
        }
        veskCode = code!;
        veskCode.setUp(cities);
        movePointer = 0;
        cityPointer = 0;
        if (replayCanvas) replayCanvas!.SetActive(true);
        // the playback bar covers no city
        if (BattleCamera.inst is { } view) view.bottomClearUnits = ReplayBarTop;
        if (totalTimeText) totalTimeText!.text = toTime(LastEventStamp / 100);
        if (timeBar) timeBar!.fillAmount = 0f;
    }

    void RefuseReplay(string problem)
    {
        replayProblem = problem;
        var map = Data.inst ? Data.inst!.GetCurrentMapInfo() : null;
        Log.Line($"replay of map {map?.id} refused: {problem}");
        var gm = GameManager.inst;
        // nothing may decide a result from a battle that is not being shown
        if (gm) gm.isOver = true;
        if (replayCanvas) replayCanvas!.SetActive(false);
        if (replayProblemText) replayProblemText!.text = VeskText.Translate("This replay cannot be played.") + "\n" + VeskText.TranslateFilled(problem);
        if (replayProblemPanel) replayProblemPanel!.SetActive(true);
    }

    /// <summary>The way back from a refused replay.</summary>
    public void OnBtnReplayProblemBack()
    {
        Data.inst?.soundEffect?.playClick();
        SceneManager.LoadScene("Challenge");
    }

    int LastEventStamp => veskCode.timeCitys.Count > 0 ? veskCode.timeCitys[^1] : 0;

    /// <summary>Reached when the clock's own stamp has come to the entry's: the frame it was recorded on.</summary>
    bool IsDue(int stamp) => VeskCode.Stamp(timer) >= stamp;

    /// <summary>
    /// One playback step: every move and then every city event due by now, in log order. A step is one
    /// hundredth, so each entry is played on the step it was recorded on.
    /// </summary>
    public void OnReplay()
    {
        var gm = GameManager.inst;
        var code = veskCode;
        while (movePointer < code.MoveCount && IsDue(code.times[movePointer]))
        {
            var sources = code.fromCities?[movePointer] ?? new List<City>();
            gm.BuildFroce(sources, gm.statistics.allCities[code.toIDs[movePointer]]);
            movePointer++;
        }
        while (cityPointer < code.CityEventCount && IsDue(code.timeCitys[cityPointer]))
        {
            var city = gm.statistics.allCities[code.cityIDs[cityPointer]];
            city.SetPopulation(code.pops[cityPointer]);
            city.SetTeam(code.teams[cityPointer]);
            cityPointer++;
            cityEventThisFrame = true;
        }
        if (timeBar)
        {
            float length = LastEventStamp / 100f;
            timeBar!.fillAmount = length > 0f ? Math.Clamp(timer / length, 0f, 1f) : 1f;
        }
    }

    public void OnBtnReplaySpeed()
    {
        replaySpeed = (ReplaySpeed)(((int)replaySpeed + 1) % 3);
        int speed = 1 << (int)replaySpeed;
        if (BtnReplaySpeedText) BtnReplaySpeedText!.text = "X" + speed.ToString(CultureInfo.InvariantCulture);
        GameManager.inst.gameSpeed = speed;
    }

    /// <summary>Plays the current map's stored best win (not the battle just fought).</summary>
    public void OnBtnReplay()
    {
        var data = Data.inst;
        if (!data || data!.GetCurrentMapInfo() is not { } map) return;
        data.soundEffect?.playClick();
        data.SetCurrentMap(map, GameMode.Replay, AiLevel.Easy);
        SceneManager.LoadScene("game3D");
    }
}

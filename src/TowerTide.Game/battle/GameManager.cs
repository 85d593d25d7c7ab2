using System.Collections;
using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// Runs one battle of the "game3D" scene: builds the cities of the current map, starts the opponents
/// (or the replay), turns the player's drag into orders and checks the result every playing frame.
/// </summary>
public class GameManager : Behaviour
{
    public bool choosing;
    public bool isPlaying;
    public float gameSpeed = 1f;
    /// <summary>Grid units per second at speed 1 in an ordinary battle.</summary>
    public const float ARMY_SPEED = 50f;
    public const int TOP_RATE = 4;
    /// <summary>This battle's walking speed, grid units per second at speed 1: <see cref="ARMY_SPEED"/>, faster in training.</summary>
    public float armySpeed = ARMY_SPEED;
    public Team playerTeam = Team.Red;
    public bool isOver;
    /// <summary>The battle of the current world (null between battles).</summary>
    public static GameManager inst { get => instSlot.Get()!; set => instSlot.Set(value); }
    static readonly WorldSlot<GameManager> instSlot = new();
    public City? MyTargetCity;
    public List<City> MyFromCities = new();
    public Func<GameObject> armyPre = null!, cityPre = null!, defenderPre = null!, catapultPre = null!;
    public GameObject MapObj = null!;
    public const float SCALE = 0.05f;
    public OverManager? overManager;
    public GameObject? targetObj;
    /// <summary>This device's player object in a two-player battle; set by the multiplayer code.</summary>
    public IPvpPlayer? localPvpPlayer;
    public bool isUploadedplayOnceInChallengeMode;
    public Recorder recorder = null!;
    public AiManager aiManager = null!;
    public GameObject? panelStop;
    public PowerChart? powerChart;
    public Statistics statistics = null!;
    public Text? pingText;
    int shownPing = -1;

    /// <summary>Size factor of models and labels, above 1 only for maps spread far wider than the built-in ones.</summary>
    public float modelScale = 1f;
    /// <summary>Why the current map cannot be played, or null. An unplayable map opens an empty battle.</summary>
    public string? mapProblem;
    /// <summary>Shows <see cref="mapProblem"/> with a way back; set by the scene.</summary>
    public Action<string>? showMapProblem;
    /// <summary>Raised after each move of the player (the tutorial listens while it runs).</summary>
    public event Action? PlayerMoved;
    /// <summary>Set while the player drags the bomb: passing over cities then chooses no sources.</summary>
    public bool isDraggingPowerUp;

    /// <summary>
    /// Battle seconds per step of the battle clock: one hundredth, the replay's unit, so every stamp of a
    /// log is a step of the battle and a battle re-run from its log meets each entry on its own step.
    /// </summary>
    public const double StepSeconds = 0.01;
    public const float StepSecondsF = (float)StepSeconds;

    /// <summary>The battle's clock: it steps only while the battle plays; the battle's routines run on it.</summary>
    public readonly StepClock clock = new(StepSeconds);

    /// <summary>Battle seconds that real time has asked for and the clock has not stepped yet.</summary>
    double owed;

    /// <summary>
    /// Called before every step of the battle, with the steps taken so far: whoever replaces the player
    /// (the judge re-running a log, a headless stand-in) makes the player's moves here, where the window
    /// makes them between frames.
    /// </summary>
    public Action<GameManager>? beforeStep;

    /// <summary>
    /// Where the opponents' chance choice of a random catapult shot is made: null draws it from the
    /// battle's random source; the judge takes it from the log it checks.
    /// </summary>
    public Func<City, List<City>, City?>? chanceShot;

    /// <summary>The things in flight (rocks, bullets), stepped with the battle.</summary>
    public readonly List<IBattleStep> shots = new();
    // a walk over the list leaves its holes for the census to close; the armies are kept in a struct so that
    // storing one is a plain store, not a checked one into an array of a class that could be derived from
    struct ArmySlot { public Army army; }
    ArmySlot[] armyBuffer = new ArmySlot[64];

    /// <summary>Widest map extent, in grid units, that built-in maps reach; wider maps scale their models up.</summary>
    public const float BuiltInExtent = 1200f;

    protected override void Awake() => Initialise();
    protected override void Start() => BeginBattle();

    public virtual void Initialise()
    {
        inst = this;
        // the battle's own chance, apart from the world's (which the scenery and the looks draw from, frame by frame)
        random = new GameRandom(World.Current.Random.Range(0, int.MaxValue));
    }

    /// <summary>The battle's random source: the opponents' chance and nothing else draws from it.</summary>
    public GameRandom random = new(1);

    public virtual void BeginBattle()
    {
        OnStartGame();
        InstEnvironment();
        StartRoutine(PlayNextFrame());
    }

    IEnumerator PlayNextFrame()
    {
        yield return null;
        if (!halted) SetIsPlaying(true);
    }

    /// <summary>Set when the battle can no longer go on (the other player left): nothing sets it playing again.</summary>
    public bool halted { get; private set; }

    /// <summary>Stops the battle for good, also when its first playing frame is still to come.</summary>
    public void Halt()
    {
        halted = true;
        SetIsPlaying(false);
    }

    protected static Setting setting => BattleData.setting;
    protected static GameMode mode => BattleData.mode;

    public void OnStartGame()
    {
        GenerateMap();
        statistics.Reflash();
        if (mode == GameMode.Replay) recorder.SetUpReplay();
        else aiManager.startAi();
        MyFromCities = new List<City>();
        if (mapProblem is not null)
        {
            // nothing to fight over: no result is ever decided, the message offers the way back
            isOver = true;
            showMapProblem?.Invoke(mapProblem);
        }
    }

    public void InstEnvironment()
    {
        var map = BattleData.data.currentMapInfo;
        var backgrounds = setting.backgrounds;
        if (backgrounds is null || backgrounds.Length == 0) return;
        int bg = map?.background ?? 0;
        if (bg < 0 || bg >= backgrounds.Length)
        {
            Log.Line($"map background {bg} does not exist; using background 0");
            bg = 0;
        }
        var pre = backgrounds[bg].preGO;
        if (pre is null || !pre.IsAvailable) return;
        var env = pre.Instantiate();
        FitEnvironment(env);
    }

    /// <summary>
    /// Centres the scenery on the map and keeps its trees off every city, however far the map reaches;
    /// the field beyond the scenery's own ground takes that ground's colour.
    /// </summary>
    void FitEnvironment(GameObject env)
    {
        var cities = statistics.allCities;
        if (cities.Count == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in cities)
        {
            min = Vector3.Min(min, c.transform.position);
            max = Vector3.Max(max, c.transform.position);
        }
        var centre = (min + max) / 2f;
        centre.Y = 0;
        env.transform.position = centre;
        float castle = 3.7f * modelScale;
        var half = new Vector2((max.X - min.X) / 2f + castle, (max.Z - min.Z) / 2f + castle);
        foreach (var trees in env.GetComponentsInChildren<Trees>(true))
            trees.clearHalfSize = Vector2.Max(trees.clearHalfSize, half);
        var ground = env.transform.Find("ground")?.gameObject.GetComponent<MeshRenderer>();
        var field = GameObject.Find("Battlefield")?.GetComponent<MeshRenderer>();
        if (ground is not null && field is not null)
        {
            field.colors = new[] { ground.ColorOf(0) };
            if (field.GetComponent<BattleGround>() is BattleGround bg) bg.cover = ground;
        }
    }

    public void GenerateMap()
    {
        var map = BattleData.data.currentMapInfo;
        if (map is null)
        {
            mapProblem = "There is no map to play.";
            return;
        }
        var cities = map.GetCityInfoList();
        var flags = map.GetIsFulls();
        mapProblem = CheckMap(cities);
        if (mapProblem is not null)
        {
            Log.Line($"map {map.id} \"{map.name}\" cannot be played: {mapProblem}");
            return;
        }
        modelScale = ModelScaleFor(cities);
        for (int i = 0; i < cities.Count; i++)
        {
            var record = cities[i];
            var city = InstantiateCityObj(record);
            city.SetUp(record.x, record.y, record.buildingCode, record.colorCode, i, i < flags.Length && flags[i]);
        }
    }

    /// <summary>Why these cities cannot make a battle, or null when they can.</summary>
    public static string? CheckMap(List<CityInfo> cities) => CheckMap(cities, setting);

    /// <summary>Why these cities cannot make a battle under <paramref name="setting"/>, or null when they can.</summary>
    public static string? CheckMap(List<CityInfo> cities, Setting setting)
    {
        if (cities.Count == 0) return "This map has no cities.";
        int types = Enum.GetValues<CityType>().Length, teams = Math.Min(setting.colorList.Length, Enum.GetValues<Team>().Length);
        for (int i = 0; i < cities.Count; i++)
        {
            var c = cities[i];
            if (c.buildingCode < 0 || c.buildingCode >= types || c.buildingCode >= setting.cityInfos.Length)
                return $"City {i} has an unknown type ({c.buildingCode}).";
            if (c.colorCode < 0 || c.colorCode >= teams)
                return $"City {i} has an unknown team ({c.colorCode}).";
        }
        return null;
    }

    static float ModelScaleFor(List<CityInfo> cities)
    {
        long minX = long.MaxValue, maxX = long.MinValue, minY = long.MaxValue, maxY = long.MinValue;
        foreach (var c in cities)
        {
            minX = Math.Min(minX, c.x); maxX = Math.Max(maxX, c.x);
            minY = Math.Min(minY, c.y); maxY = Math.Max(maxY, c.y);
        }
        float extent = MathF.Max(maxX - minX, (maxY - minY) * 2f);
        return MathF.Max(1f, extent / BuiltInExtent);
    }

    public virtual City InstantiateCityObj(CityInfo record)
    {
        var pre = record.buildingCode switch
        {
            (int)CityType.Defend => defenderPre,
            (int)CityType.Catapult => catapultPre,
            _ => cityPre,
        };
        var go = pre();
        go.transform.SetParent(MapObj.transform, false);
        return go.GetComponent<City>()!;
    }

    public virtual Army InstantiateArmy(City fromCity)
    {
        var go = Instantiate(armyPre, fromCity.transform.position, transform.localRotation);
        return go.GetComponent<Army>()!;
    }

    // ----- coordinates -----

    public static Vector3 XYtoVector3(int x, int y) => new(SCALE * x, 0, SCALE * y);

    public static Vector2 Vector3ToXY(Vector3 pos) => new(pos.X / SCALE, pos.Z / SCALE);

    /// <summary>Where the ray from the main camera through the pointer meets the ground (height 0).</summary>
    public static bool PointerOnMap(out Vector3 point)
    {
        point = default;
        var cam = Camera.main;
        if (cam is null) return false;
        var p = GroundPlane.Under(cam, Input.mousePosition);
        point = p ?? default;
        return p is not null;
    }

    // ----- orders -----

    public void BuildFroceLocal(List<City> fromCities, City? targetCity)
    {
        if (mode != GameMode.Pvp)
        {
            BuildFroce(fromCities, targetCity);
            return;
        }
        if (localPvpPlayer is null)
        {
            Log.Line("order dropped: this device's player has not joined the battle yet");
            return;
        }
        var ids = fromCities.Select(c => c.id).ToArray();
        localPvpPlayer.callCmdBuildFroce(ids, targetCity ? targetCity!.id : -1);
    }

    public virtual void BuildFroce(List<City> fromCities, City? targetCity)
    {
        if (fromCities is null || fromCities.Count == 0 || !targetCity) return;
        foreach (var from in fromCities) BuildArmy(from, targetCity!);
        recorder.Record(fromCities, targetCity!);
    }

    public void BuildFroce(City fromCity, City? targetCity) => BuildFroce(new List<City> { fromCity }, targetCity);

    public void BuildArmy(City? fromCity, City? targetCity)
    {
        if (!fromCity || !targetCity || fromCity == targetCity) return;
        if (fromCity!.population <= setting.min_tower_pop) return;
        fromCity.BuildArmy(targetCity!);
    }

    // ----- per frame -----

    public static bool isMouseDown() => Input.GetMouseButtonDown(0);
    public static bool isMouseUp() => Input.GetMouseButtonUp(0);

    protected override void Update()
    {
        if (!isPlaying) return;
        if (isMouseDown()) choosing = true;
        if (isMouseUp())
        {
            choosing = false;
            if (MyTargetCity)
            {
                BuildFroceLocal(MyFromCities, MyTargetCity);
                PlayerMoved?.Invoke();
            }
            MyFromCities = new List<City>();
        }
        if (mode == GameMode.Challenge && !isUploadedplayOnceInChallengeMode && Time.timeSinceLevelLoad > 10f)
        {
            isUploadedplayOnceInChallengeMode = true;
            var map = BattleData.data.currentMapInfo;
            // the server counts plays of registered players only
            if (map is not null && VeskServer.isRegiested) VeskServer.UploadPlayOnce(map.id);
        }
        // a new text only when the round trip changes, so a steady two-player frame makes no garbage
        if (localPvpPlayer is not null && pingText is not null && localPvpPlayer.RoundTripMilliseconds != shownPing)
        {
            shownPing = localPvpPlayer.RoundTripMilliseconds;
            pingText.text = "Ping:" + shownPing.ToString(CultureInfo.InvariantCulture);
        }
        Advance(Time.deltaTime);
    }

    /// <summary>
    /// Runs as many steps of the battle as <paramref name="realSeconds"/> of real time at the battle's speed
    /// ask for; what is left over waits for the next frame. The same battle at any frame rate and any speed
    /// takes the same steps.
    /// </summary>
    public void Advance(float realSeconds)
    {
        if (!isPlaying) return;
        owed += realSeconds * (double)gameSpeed;
        int due = (int)Math.Floor(owed / StepSeconds + 1e-6);
        if (due > 0)
        {
            owed = Math.Max(0, owed - due * StepSeconds);
            for (int i = 0; i < due && isPlaying; i++) StepBattle();
        }
        if (smoothing) ShowBetweenSteps((float)Math.Clamp(owed / StepSeconds, 0, 1));
    }

    /// <summary>
    /// Whether what moves is drawn between its last two steps: not in a world nobody sees (the judge,
    /// simulations), where it would only cost time.
    /// </summary>
    public bool smoothing => !World.Current.Unseen;

    /// <summary>
    /// Draws armies, rocks and bullets <paramref name="alpha"/> of a step past their places before the
    /// last step, toward their places now: a frame that falls between two steps shows them between
    /// the two. Only what is drawn moves; the battle stands where its steps put it.
    /// </summary>
    public void ShowBetweenSteps(float alpha)
    {
        var armies = statistics.allArmies;
        for (int i = 0; i < armies.Count; i++) armies[i].ShowBetweenSteps(alpha);
        for (int i = 0; i < shots.Count; i++) shots[i].ShowBetweenSteps(alpha);
    }

    /// <summary>
    /// One step of the battle, in this order: the player's moves (<see cref="beforeStep"/>), the clock and the
    /// replay, the armies in the order they were sent, the cities (catapults and towers), the shots in
    /// flight, the battle's routines (growth, opponents), the result.
    /// </summary>
    public void StepBattle()
    {
        beforeStep?.Invoke(this);
        clock.Tick();
        recorder.OnStep();
        var armies = statistics.allArmies;
        // the armies of this step, in the order they were sent; those sent during it wait for the next
        if (armyBuffer.Length < armies.Count) armyBuffer = new ArmySlot[Math.Max(armies.Count, armyBuffer.Length * 2)];
        int sent = 0;
        foreach (var a in armies) armyBuffer[sent++].army = a;
        for (int i = 0; i < sent; i++) armyBuffer[i].army.OnUpdate();
        Array.Clear(armyBuffer, 0, sent);
        var cities = statistics.allCities;
        for (int i = 0; i < cities.Count; i++) cities[i].OnStep(StepSecondsF);
        int n = shots.Count;
        for (int i = 0; i < n; i++) shots[i].OnStep(StepSecondsF);
        shots.RemoveAll(static s => s.Done);
        clock.RunRoutines();
        if (!isOver) CheckState();
    }

    public void CheckState()
    {
        statistics.Reflash();
        if (powerChart) powerChart!.Reflash(statistics.totalPops);
        int p = (int)playerTeam;
        if (statistics.playerStates[p] == Statistics.PlayerState.Won) onWin();
        if (statistics.playerStates[p] == Statistics.PlayerState.loss) onLoss();
    }

    public virtual void onWin()
    {
        isOver = true;
        overManager?.OnOver(true);
    }

    public virtual void onLoss()
    {
        isOver = true;
        overManager?.OnOver(false);
    }

    public virtual void SetIsPlaying(bool b) => isPlaying = b;

    public virtual void ShowTargetObj(City city)
    {
        if (targetObj) targetObj!.transform.position = city.transform.position;
    }

    public virtual void HideTargetObj()
    {
        if (targetObj) targetObj!.transform.position = new Vector3(0, -10, 0);
    }

    // ----- pause and leaving -----

    public virtual void Stop()
    {
        SetIsPlaying(false);
        if (panelStop) panelStop!.SetActive(true);
    }

    public virtual void Continue()
    {
        if (halted) return;
        SetIsPlaying(true);
        if (panelStop) panelStop!.SetActive(false);
    }

    public void OnBtnStop()
    {
        PlayClick();
        if (mode == GameMode.Pvp && localPvpPlayer is not null) localPvpPlayer.callCmdStop();
        else Stop();
    }

    public void OnBtnContinue()
    {
        PlayClick();
        if (mode == GameMode.Pvp && localPvpPlayer is not null) localPvpPlayer.callCmdContinue();
        else Continue();
    }

    public virtual void onBtnRestart() => SceneManager.LoadScene("game3D");

    public void onBtnBackTotitle()
    {
        PlayClick();
        BattleLauncher.LeaveTo("title");
    }

    public void onBtnBackToCampaign()
    {
        // a battle left toward the campaign counts as lost for the analytics
        overManager?.veskTracker?.setIsWin(false);
        PlayClick();
        if (mode == GameMode.Pvp && localPvpPlayer is not null) localPvpPlayer.BackToLobby();
        else BattleLauncher.LeaveTo("Campaign");
    }

    static void PlayClick() => BattleData.sound?.playClick();
}

/// <summary>What the battle asks of this device's player object in a two-player battle.</summary>
public interface IPvpPlayer
{
    void callCmdBuildFroce(int[] fromIDs, int targetCityID);
    void callCmdStop();
    void callCmdContinue();
    /// <summary>Asks the lobby to bring both players back to it.</summary>
    void BackToLobby();
    int RoundTripMilliseconds { get; }
    /// <summary>Leaves (or, on the host, closes) the room; a battle still going counts as lost.</summary>
    void LeaveRoom();
    /// <summary>Gives the battle up: this player loses, the other wins, on both devices.</summary>
    void Surrender();
    /// <summary>Asks for the same battle again; it starts when both asked.</summary>
    void AskRematch();
    /// <summary>This device's battle ended (the result is kept).</summary>
    void OnBattleOver(bool isWin);
}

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
    /// <summary>Grid units per second at speed 1; the training scene replaces it.</summary>
    public static float ARMY_SPEED = 50f;
    public static int TOP_RATE = 4;
    public Team playerTeam = Team.Red;
    public bool isOver;
    public static GameManager inst = null!;
    public City? MyTargetCity;
    public List<City> MyFromCities = new();
    public Func<GameObject> armyPre = null!, cityPre = null!, defenderPre = null!, catapultPre = null!;
    public GameObject MapObj = null!;
    public static float SCALE = 0.05f;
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

    /// <summary>Widest map extent, in grid units, that built-in maps reach; wider maps scale their models up.</summary>
    public const float BuiltInExtent = 1200f;

    protected override void Awake() => Initialise();
    protected override void Start() => BeginBattle();

    public virtual void Initialise() => inst = this;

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
        if (ground is not null && field is not null) field.colors = new[] { ground.ColorOf(0) };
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
        if (!isOver) CheckState();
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
}

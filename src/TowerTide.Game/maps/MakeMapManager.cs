using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The map editor (scene "makeMap"): the player chooses an environment, drops cities of a type and team
/// on the ground, marks them full, blows them up, and test-plays the map once it passes the checks. The
/// map in progress lives in the scene; the one handed to the test play lives in the game state, and the
/// editor rebuilds it when it opens again while the mode is still MakeMap.
/// </summary>
public sealed class MakeMapManager : Behaviour
{
    public static MakeMapManager? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<MakeMapManager> instSlot = new();

    /// <summary>The version a player needs for maps with full cities.</summary>
    public const float FullCityVersion = 2.286f;

    public const string NeedEnemies = MapRules.NeedEnemies;
    public const string NeedRed = MapRules.NeedRed;
    public const string TooEasy = "it's too easy!";

    public ModelBtn[] modelBtns = Array.Empty<ModelBtn>();
    public Model model = null!;
    public Transform toyHolder = null!;
    public VeskText info = null!;
    public GameObject infoPanel = null!;
    public MapBuilder mapBuilder = null!;
    public int backgroundID;
    public bool haveMyTeam;
    public bool haveEnemy;
    public GameObject backgroundSelectPanel = null!;
    public GameObject? tempBackground;
    public int[] scores = new int[5];
    public Image flagOn = null!, flagOff = null!;
    public bool[] isFulls = Array.Empty<bool>();

    /// <summary>The team new cities get.</summary>
    public Team currentTeam { get; private set; } = Team.Red;
    /// <summary>The scenery in place, replaced when another environment is chosen.</summary>
    public GameObject? background;
    /// <summary>A short line over the ground that says why a drop was refused; hidden when empty.</summary>
    public Text? toast;
    /// <summary>The refusal sign shown where a drop was refused.</summary>
    public GameObject? refuseSign;
    /// <summary>Counts the placed cities.</summary>
    public Text? countText;
    /// <summary>The colour buttons, lit for the current team (index = team).</summary>
    public Image[] colorFrames = Array.Empty<Image>();
    /// <summary>The "Full cities" toggle, which F flips.</summary>
    public Toggle? fullToggle;
    /// <summary>Asks before the way back drops cities that were never test-played; hidden until then.</summary>
    public GameObject? leavePanel;
    /// <summary>The half extents of the ground in world units, which bound where cities may stand.</summary>
    public Vector2 groundHalfSize = new(28f, 15f);
    /// <summary>The ground's outline; it takes the chosen environment's edge colour so it reads on sand and snow.</summary>
    public LineRenderer? groundEdge;

    float toastLeft;
    Toy? hoverToy;
    ModelBtn? picked, lit;
    InfoPanel? openPages;
    int shownCount = -1;

    static Data data => Data.inst!;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
        if (frameStats.frames > 0) Log.Line("editor: " + mapBuilder.toyList.Count.ToString(CultureInfo.InvariantCulture) + " cities at close, " + frameStats);
    }

    /// <summary>Real time between the editor's frames, told in the log when the editor closes.</summary>
    public readonly FrameStats frameStats = new();

    protected override void Start()
    {
        infoPanel.SetActive(false);
        leavePanel?.SetActive(false);
        mapBuilder.toyHolder = toyHolder;
        mapBuilder.Clear();
        model.Cancel();
        model.Refused += OnRefused;
        ShowToast("");
        ChangeColor(Team.Red);
        if (data.gameMode != GameMode.MakeMap || data.GetCurrentMapInfo() is not { } map)
        {
            backgroundSelectPanel.SetActive(true);
            return;
        }
        mapBuilder.LoadToyMap(map);
        OnBtnBackground(map.background);
    }

    // ----- buttons -----

    public void OnBtnBackground(int id)
    {
        var list = data.setting.backgrounds;
        if (id < 0 || id >= list.Length)
        {
            Log.Line($"environment {id} does not exist; using environment 0");
            id = 0;
        }
        backgroundID = id;
        if (background is not null) Destroy(background);
        background = null;
        if (list.Length > 0 && list[id].preGO.IsAvailable)
        {
            background = list[id].preGO.Instantiate();
            // the scenery keeps clear of the whole ground, wherever cities are put
            foreach (var trees in background.GetComponentsInChildren<Trees>(true))
                trees.clearHalfSize = Vector2.Max(trees.clearHalfSize, groundHalfSize + new Vector2(3f, 3f));
            if (groundEdge is not null && background.GetComponent<EnvironmentLook>() is { } look)
                groundEdge.startColor = groundEdge.endColor = look.edge;
        }
        backgroundSelectPanel.SetActive(false);
        if (tempBackground is not null) Destroy(tempBackground);
        tempBackground = null;
    }

    /// <summary>Opens the environment choice again, over the map as it stands.</summary>
    public void OnBtnChangeBackground()
    {
        FrontKit.Click();
        model.Cancel();
        backgroundSelectPanel.SetActive(true);
    }

    public void OnBtnColor(EnumTeam enumTeam)
    {
        FrontKit.Click();
        ChangeColor(enumTeam.t);
    }

    public void ChangeColor(Team team)
    {
        currentTeam = team;
        bool full = flagOn.enabled;
        foreach (var btn in modelBtns) btn.SetUp(team, full);
        for (int i = 0; i < colorFrames.Length; i++) colorFrames[i].enabled = i == (int)team;
        // a city in hand takes the new colour at once
        if (model.isChoosingAModel && !model.isBoom)
        {
            var type = (CityType)model.info.buildingCode;
            model.ChangeModel(type, team, SkinManager.Get(team, type), full, false);
        }
    }

    public void OnToggleFlag(bool isOn)
    {
        flagOff.enabled = !isOn;
        flagOn.enabled = isOn;
        foreach (var btn in modelBtns) btn.SetFlag(isOn);
        if (model.isChoosingAModel && !model.isBoom)
        {
            var type = (CityType)model.info.buildingCode;
            model.ChangeModel(type, currentTeam, SkinManager.Get(currentTeam, type), isOn, false);
        }
    }

    /// <summary>Puts the button's city, or the bomb, in hand.</summary>
    public void Pick(ModelBtn btn)
    {
        if (btn.skinObject is null && !btn.isBoom) return;
        model.ChangeModel(btn.cityType, btn.team, btn.skinObject ?? SkinManager.Get(btn.team, btn.cityType), btn.showsFlag, btn.isBoom);
        model.Pick();
        ShowToast("");
        FrontKit.Click();
        picked = btn;
    }

    /// <summary>Makes the test map from the placed cities and hands it to the game state in MakeMap mode.</summary>
    public MapInfo SaveMap()
    {
        var player = Data.GetPlayerTeam();
        var neutral = Data.GetNeutralTeam();
        haveEnemy = false;
        haveMyTeam = false;
        var cities = new List<CityInfo>(mapBuilder.toyList.Count);
        isFulls = new bool[mapBuilder.toyList.Count];
        for (int i = 0; i < mapBuilder.toyList.Count; i++)
        {
            var toy = mapBuilder.toyList[i];
            var c = toy.info;
            if (c.colorCode != (int)player && c.colorCode != (int)neutral) haveEnemy = true;
            if (c.colorCode == (int)player) haveMyTeam = true;
            cities.Add(new CityInfo(c.buildingCode, c.colorCode, c.x, c.y));
            isFulls[i] = toy.isFull;
        }
        var map = new MapInfo(cities)
        {
            background = backgroundID,
            isFulls = isFulls,
            versionRequire = Array.IndexOf(isFulls, true) >= 0 ? FullCityVersion : 0f,
        };
        data.SetCurrentMap(map, GameMode.MakeMap, AiLevel.Normal);
        FrontKit.Click();
        return map;
    }

    /// <summary>The first rule the placed cities break, or null when the map may be test-played.</summary>
    public string? Check()
    {
        if (!haveEnemy) return NeedEnemies;
        if (!haveMyTeam) return NeedRed;
        if (IsTooEasy()) return TooEasy;
        return null;
    }

    public void OnBtnPlay()
    {
        model.Cancel();
        SaveMap();
        if (Check() is { } problem)
        {
            ShowInfo(Explain(problem));
            return;
        }
        // a playable map of one's own is kept for two-player battles without a server
        if (data.currentMapInfo is { } made) OwnMaps.Remember(made);
        SceneManager.LoadScene(BattleLauncher.SceneName);
        FrontKit.Click();
    }

    /// <summary>Red is too strong when it outscores the strongest single opponent by more than half again.</summary>
    public bool IsTooEasy()
    {
        Array.Clear(scores);
        var table = data.setting.cityInfos;
        foreach (var toy in mapBuilder.toyList)
        {
            int type = toy.info.buildingCode, team = toy.info.colorCode;
            if (type < 0 || type >= table.Length || team < 0 || team >= scores.Length) continue;
            scores[team] += table[type].mapEditorScore;
        }
        int red = scores[(int)Team.Red];
        redScore = red;
        scores[(int)Team.White] = 0;
        scores[(int)Team.Red] = 0;
        return scores.Max() * 1.5f < red;
    }

    /// <summary>
    /// A refusal in words: the check's message, then what the rule is and what to change. For "too easy"
    /// the two strengths compared (from the last <see cref="IsTooEasy"/>) and how far each side is off.
    /// </summary>
    public string Explain(string problem)
    {
        string message = VeskText.Translate(problem);
        return problem switch
        {
            NeedEnemies => message + "\n" + VeskText.Translate("Place at least one Blue, Yellow or Purple city: they are the opponents."),
            NeedRed => message + "\n" + VeskText.Translate("Place at least one Red city: Red is you."),
            TooEasy => message + "\n" + TooEasyText(redScore, scores, data.setting.cityInfos),
            _ => message,
        };
    }

    /// <summary>Red's editor score in the last balance check.</summary>
    public int redScore { get; private set; }

    /// <summary>
    /// Why a map is too easy: Red's strength against the strongest single opponent's (<paramref name="opponents"/>,
    /// indexed by team, White and Red left at 0), the rule, what each city is worth (a full city like any
    /// other), and how much to add to that opponent or take from Red.
    /// </summary>
    public static string TooEasyText(int red, int[] opponents, CitySetting[] table)
    {
        int strongest = 0, team = (int)Team.Blue;
        for (int t = 0; t < opponents.Length; t++)
        {
            if (t == (int)Team.White || t == (int)Team.Red || opponents[t] <= strongest) continue;
            strongest = opponents[t];
            team = t;
        }
        var (need, cut) = Remedy(red, strongest);
        string name = VeskText.Translate(((Team)team).ToString());
        var ci = CultureInfo.InvariantCulture;
        string limit = (strongest * 1.5f).ToString("0.#", ci);
        string worth = string.Join(VeskText.isChinese ? "、" : ", ",
            table.Select(c => VeskText.Translate(c.name) + " " + c.mapEditorScore.ToString(ci)));
        return string.Format(ci, VeskText.Translate("Red's strength is {0}; the strongest opponent, {1}, has {2}."), red, name, strongest) + "\n"
            + string.Format(ci, VeskText.Translate("A map is refused when Red has more than 1.5 times the strongest opponent's strength: here more than {0}."), limit) + "\n"
            + string.Format(ci, VeskText.Translate("Each city counts by its type, full or not: {0}."), worth) + "\n"
            + string.Format(ci, VeskText.Translate("Give {0} cities worth {1} more, or remove red cities worth {2}."), name, need, cut);
    }

    /// <summary>
    /// The least strength to add to the strongest opponent, or to take from Red, for the map to pass: Red
    /// passes while its strength is at most 1.5 times the opponent's.
    /// </summary>
    public static (int add, int remove) Remedy(int red, int strongest) =>
        (Math.Max(0, (2 * red + 2) / 3 - strongest), Math.Max(0, red - 3 * strongest / 2));

    public void OnBtnInfo(int index)
    {
        FrontKit.Click();
        model.Cancel();
        openPages = InfoPanel.Setup(index);
    }

    /// <summary>The way back: at once when nothing would be lost, else after the player confirms.</summary>
    public void OnBtnBack()
    {
        FrontKit.Click();
        model.Cancel();
        if (leavePanel is not null && !IsKept())
        {
            leavePanel.SetActive(true);
            return;
        }
        SceneManager.LoadScene("title");
    }

    public void OnBtnLeave()
    {
        FrontKit.Click();
        SceneManager.LoadScene("title");
    }

    public void OnBtnStay()
    {
        FrontKit.Click();
        if (leavePanel is not null) leavePanel.SetActive(false);
    }

    /// <summary>The ground is empty, or holds exactly the map the game state keeps for the next visit.</summary>
    public bool IsKept()
    {
        var toys = mapBuilder.toyList;
        if (toys.Count == 0) return true;
        if (data.gameMode != GameMode.MakeMap || data.GetCurrentMapInfo() is not { } kept || kept.background != backgroundID) return false;
        var cities = kept.GetCityInfoList();
        var fulls = kept.GetIsFulls();
        if (cities.Count != toys.Count) return false;
        for (int i = 0; i < toys.Count; i++)
        {
            CityInfo a = toys[i].info, b = cities[i];
            if (a.buildingCode != b.buildingCode || a.colorCode != b.colorCode || a.x != b.x || a.y != b.y) return false;
            if (toys[i].isFull != (i < fulls.Length && fulls[i])) return false;
        }
        return true;
    }

    public void ShowInfo(string message)
    {
        info.SetText(message);
        infoPanel.SetActive(true);
    }

    public void OnBtnCloseInfo()
    {
        FrontKit.Click();
        infoPanel.SetActive(false);
    }

    // ----- per frame: keys, hover, the refusal line -----

    protected override void Update()
    {
        frameStats.Tick();
        if (Input.GetKeyDown(KeyCode.Escape)) OnEscape();
        if (!isModalOpen) Shortcuts();
        if (Input.GetMouseButtonDown(1) && model.isChoosingAModel) model.Cancel();
        bool modal = isModalOpen;
        var under = modal || UiSystem.current.IsPointerOverUI ? null : ToyAt(Input.mousePosition);
        if (!ReferenceEquals(under, hoverToy))
        {
            if (hoverToy) hoverToy!.ShowHover(false, false);
            hoverToy = under;
        }
        if (hoverToy) hoverToy!.ShowHover(true, model.isChoosingAModel && model.isBoom);
        if (Input.GetKeyDown(KeyCode.Delete) && hoverToy)
        {
            model.DestroyCastle(hoverToy!);
            hoverToy = null;
        }
        // the palette button whose city is in hand stays lit until it is put away
        var inHand = model.isChoosingAModel ? picked : null;
        if (!ReferenceEquals(inHand, lit))
        {
            lit = inHand;
            foreach (var b in modelBtns) FrontKit.Show(b.frame, ReferenceEquals(b, inHand));
        }
        if (toastLeft > 0)
        {
            toastLeft -= Time.deltaTime;
            if (toastLeft <= 0) ShowToast("");
        }
        if (countText is not null && shownCount != mapBuilder.toyList.Count)
        {
            shownCount = mapBuilder.toyList.Count;
            countText.text = VeskText.Translate("Cities: ") + shownCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    static readonly KeyCode[] paletteKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6 };

    /// <summary>1 to 6 take the palette's city or the bomb in hand (it stays there, as after a click); F flips the full toggle.</summary>
    void Shortcuts()
    {
        for (int i = 0; i < paletteKeys.Length && i < modelBtns.Length; i++)
        {
            if (!Input.GetKeyDown(paletteKeys[i])) continue;
            Pick(modelBtns[i]);
            model.isHeld = true;
        }
        if (Input.GetKeyDown(KeyCode.F) && fullToggle is not null) fullToggle.isOn = !fullToggle.isOn;
    }

    /// <summary>
    /// Esc puts away what is in hand first, then closes the message or the environment choice; on the
    /// first environment choice, with nothing built yet, it leaves. It never leaves a map behind.
    /// </summary>
    void OnEscape()
    {
        if (model.isChoosingAModel) model.Cancel();
        else if (InfoPanelOpen()) return;
        else if (leavePanel is not null && leavePanel.ActiveSelf) leavePanel.SetActive(false);
        else if (infoPanel.ActiveSelf) infoPanel.SetActive(false);
        else if (backgroundSelectPanel.ActiveSelf && background is not null) backgroundSelectPanel.SetActive(false);
        else if (backgroundSelectPanel.ActiveSelf && mapBuilder.toyList.Count == 0) SceneManager.LoadScene("title");
    }

    /// <summary>The city pages lie over the editor and close themselves.</summary>
    bool InfoPanelOpen() => openPages is not null && openPages.IsAlive && openPages.gameObject.activeInHierarchy;

    /// <summary>A panel lies over the ground: the wheel, the keys and the pointer are its.</summary>
    public bool isModalOpen => infoPanel.ActiveSelf || backgroundSelectPanel.ActiveSelf || InfoPanelOpen() || (leavePanel is not null && leavePanel.ActiveSelf);

    /// <summary>The placed city under a window pixel, or null.</summary>
    public static Toy? ToyAt(Vector2 screen)
    {
        if (Camera.main is not Camera cam) return null;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit)) return null;
        return hit.collider.gameObject.GetComponent<Toy>();
    }

    void OnRefused(Vector3 at, Model.Refusal why)
    {
        ShowToast(why == Model.Refusal.Overlap ? "Cities cannot overlap." : "Put cities on the ground.");
        if (refuseSign is not null)
        {
            refuseSign.transform.position = new Vector3(at.X, 0.08f, at.Z);
            refuseSign.SetActive(true);
        }
        data.soundEffect?.playHit();
    }

    void ShowToast(string key)
    {
        toastLeft = key.Length > 0 ? 2.2f : 0f;
        if (toast is not null)
        {
            FrontKit.SetKey(toast, key);
            toast.transform.parent!.gameObject.SetActive(key.Length > 0);
        }
        if (key.Length == 0 && refuseSign is not null) refuseSign.SetActive(false);
    }
}

/// <summary>Mean and worst real time between frames over the last few seconds; no allocation per frame.</summary>
public sealed class FrameStats
{
    readonly double[] window = new double[600];
    long last;
    int next;
    public int frames { get; private set; }

    public void Tick()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (last != 0)
        {
            window[next] = (now - last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            next = (next + 1) % window.Length;
            if (frames < window.Length) frames++;
        }
        last = now;
    }

    public double MeanMs
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < frames; i++) sum += window[i];
            return frames == 0 ? 0 : sum / frames;
        }
    }

    public double WorstMs
    {
        get
        {
            double worst = 0;
            for (int i = 0; i < frames; i++) worst = Math.Max(worst, window[i]);
            return worst;
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "mean frame {0:0.0} ms, worst {1:0.0} ms over the last {2} frames", MeanMs, WorstMs, frames);
}

using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The challenge screen: one of four server lists (Latest, Hottest, Hardest, Unsolved) in a growing map row,
/// a lookup by map id and the way into a challenge battle. Each list is cached while the screen is open;
/// the Latest list's cache is the server client's and outlives the screen.
/// </summary>
public sealed class ChanllengeManager : Behaviour
{
    public static ChanllengeManager? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<ChanllengeManager> instSlot = new();

    public MapSelector2 mapSelector2 = null!;
    public MapInfosCache hottestCache = new(), hardestCache = new(), unsolvedCache = new();
    public ChallengeMapsType mapsType = ChallengeMapsType.Latest;
    public InputField searchIdIF = null!;
    public BackgroundImg? bgImg;
    public Toggle[] toggles = Array.Empty<Toggle>();

    /// <summary>
    /// Only the newest request may fill the row: a reply for a list the player has left, or for a row that
    /// was emptied since, is dropped.
    /// </summary>
    int ticket;
    bool searchWasFocused;

    static VeskServer? Server => Data.inst?.veskServer;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    protected override void Start()
    {
        mapSelector2.OnNoMoreMapToShow += OnMapSelectorNoMoreMapToShow;
        // over the lobby the lobby's screen shows through
        if (Data.inst is { IsMultiplayerSelectingMap: true } && bgImg is not null) FrontKit.Show(bgImg, false);
        mapSelector2.ScrollTo(0.001f);
        mapSelector2.SetHint("Loading...");
        var latest = getCache(ChallengeMapsType.Latest);
        if (latest is not null && latest.list.Count >= MapSelector2.STEP_SIZE)
        {
            mapSelector2.ShowMap(latest.list, false);
            return;
        }
        if (Server is not { } server) { mapSelector2.SetHint("No Internet"); return; }
        int t = ++ticket;
        server.DownloadMaps(1, (maps, isError) =>
        {
            if (!Current(t)) return;
            ShowFirst(maps, isError);
            if (!isError) mapSelector2.ScrollTo(0);
        });
    }

    protected override void Update()
    {
        // Esc leaves the screen, unless it only ends typing in the id field
        bool focused = searchIdIF.isFocused;
        if (Input.GetKeyDown(KeyCode.Escape) && !focused && !searchWasFocused) OnBtnBack();
        searchWasFocused = focused;
    }

    bool Current(int t) => IsAlive && mapSelector2.IsAlive && t == ticket;

    /// <summary>The cache of a list: the server client's for Latest, the screen's own for the others.</summary>
    public MapInfosCache? getCache(ChallengeMapsType type) => type switch
    {
        ChallengeMapsType.Latest => Server?.mapInfosCache,
        ChallengeMapsType.Hottest => hottestCache,
        ChallengeMapsType.Hardest => hardestCache,
        _ => unsolvedCache,
    };

    public void OnToggleLatest(bool isOn) { if (isOn) OnSpecialMapsToggle(ChallengeMapsType.Latest); }
    public void OnToggleHottest(bool isOn) { if (isOn) OnSpecialMapsToggle(ChallengeMapsType.Hottest); }
    public void OnToggleHardest(bool isOn) { if (isOn) OnSpecialMapsToggle(ChallengeMapsType.Hardest); }
    public void OnToggleUnsolve(bool isOn) { if (isOn) OnSpecialMapsToggle(ChallengeMapsType.Unsolved); }

    public void OnSpecialMapsToggle(ChallengeMapsType type)
    {
        FrontKit.Click();
        mapSelector2.ScrollTo(0);
        // the list being left keeps everything loaded into it, pulled batches included; a search result is no list
        if (!searching && getCache(mapsType) is { } left) left.list = mapSelector2.mapInfos;
        searching = false;
        mapSelector2.Clean();
        ticket++;
        mapsType = type;
        var cache = getCache(type);
        if (cache is null || cache.list.Count == 0) DownloadSpecialMaps(type);
        else mapSelector2.ShowMap(cache.list, false);
    }

    public void DownloadSpecialMaps(ChallengeMapsType type)
    {
        mapSelector2.SetHint("Loading...");
        int t = ++ticket;
        VeskServer.DownloadSpecialMaps(type, 0, MapSelector2.STEP_SIZE, (maps, isError) =>
        {
            if (Current(t)) ShowFirst(maps, isError);
        });
    }

    /// <summary>A first batch; an empty list says so instead of leaving a blank row.</summary>
    void ShowFirst(MapInfoList? maps, bool isError)
    {
        mapSelector2.ShowMap(maps, isError);
        if (!isError && mapSelector2.mapInfos.Count == 0) mapSelector2.SetHint("No maps in this list yet");
    }

    /// <summary>What the next batch of the list on show is asked with; null when there is nothing to ask from.</summary>
    public static (bool latest, int from, int to)? NextBatch(ChallengeMapsType type, List<MapInfo> held)
    {
        if (held.Count == 0) return null;
        int last = held[^1].id;
        return type switch
        {
            ChallengeMapsType.Hottest or ChallengeMapsType.Hardest => (false, held.Count, MapSelector2.STEP_SIZE),
            ChallengeMapsType.Unsolved => (false, last, MapSelector2.STEP_SIZE),
            // the six ids below the last one shown; below id 1 there is nothing
            _ => last > 1 ? (true, last - 1, Math.Max(1, last - MapSelector2.STEP_SIZE)) : null,
        };
    }

    public void OnMapSelectorNoMoreMapToShow()
    {
        var next = searching ? null : NextBatch(mapsType, mapSelector2.mapInfos);
        if (next is not { } n)
        {
            // an empty row has no last map to go on from; a Latest row at id 1 has shown every map
            if (mapSelector2.mapInfos.Count > 0) mapSelector2.SetHint("No More");
            mapSelector2.isUpdateing = false;
            return;
        }
        mapSelector2.SetHint("Loading...");
        mapSelector2.isUpdateing = true;
        int t = ++ticket;
        Action<MapInfoList?, bool> reply = (maps, isError) =>
        {
            if (!Current(t)) return;
            mapSelector2.ShowExtraMap(maps, isError);
            if (!isError && maps is { list.Length: 0 }) mapSelector2.SetHint("No More");
        };
        if (!n.latest) VeskServer.DownloadSpecialMaps(mapsType, n.from, n.to, reply);
        else if (Server is { } server) server.DownloadMaps(n.from, n.to, reply);
        else reply(null, true);
    }

    /// <summary>The typed id as a map id, or the message that says why it is none.</summary>
    public static string? SearchProblem(string typed)
    {
        string t = typed.Trim();
        if (t.Length == 0) return "Type a map id first";
        if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= 0)
            return "A map id is a whole number, such as 12";
        return null;
    }

    public void OnBtnSearch()
    {
        FrontKit.Click();
        string typed = searchIdIF.text;
        if (SearchProblem(typed) is { } problem)
        {
            // the row keeps what it shows: nothing was asked
            mapSelector2.SetHint(problem);
            return;
        }
        // the row shows one map now, of no list: no tab stays lit, and any tab brings its list back
        if (!searching && getCache(mapsType) is { } left) left.list = mapSelector2.mapInfos;
        searching = true;
        UnlightTabs();
        mapSelector2.Clean();
        mapSelector2.SetHint("Loading...");
        int t = ++ticket;
        VeskHtml.DownLoadJson<MapInfoList>(this, VeskServer.MapLookupUrl(typed.Trim()), true, (maps, isError) =>
        {
            if (!Current(t)) return;
            mapSelector2.ShowMap(maps, isError);
            if (!isError && mapSelector2.mapInfos.Count == 0) mapSelector2.SetHint("No map has this id");
        });
    }

    /// <summary>The row shows a search result rather than one of the four lists.</summary>
    public bool searching { get; private set; }

    void UnlightTabs()
    {
        foreach (var toggle in toggles)
        {
            if (toggle.group is { } group)
            {
                bool was = group.allowSwitchOff;
                group.allowSwitchOff = true;
                toggle.isOn = false;
                group.allowSwitchOff = was;
            }
            else toggle.isOn = false;
        }
    }

    /// <summary>Enter in the id field looks the map up.</summary>
    public void OnSearchEndEdit(string text)
    {
        if (Input.GetKeyDown(KeyCode.Return)) OnBtnSearch();
    }

    public void OnSelectMap(MapInfo mapInfo)
    {
        Data.inst?.SetCurrentMap(mapInfo, GameMode.Challenge, AiLevel.Normal);
        SceneManager.LoadScene("game3D");
        FrontKit.Click();
    }

    public void OnBtnBack()
    {
        if (Data.inst is { IsMultiplayerSelectingMap: true })
        {
            // opened over the lobby: closing it shows the lobby again
            SceneManager.UnloadScene(ChallengeScene.Name);
            SceneManager.UnloadScene(ChallengeScene.AltName);
        }
        else SceneManager.LoadScene("title");
        FrontKit.Click();
    }
}

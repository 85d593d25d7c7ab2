using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The profile screen (scene "playerProfile"): one player's id and name, the maps they uploaded, the maps on
/// which they hold the first, second or third best time, and a short rank table whose rows open other profiles.
/// </summary>
public sealed class ProfileManager : Behaviour
{
    public const string SceneName = "playerProfile";

    public static ProfileManager? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<ProfileManager> instSlot = new();

    // the profile asked for; kept across the scene load
    public static int playerID { get => playerID_w.Value; set => playerID_w.Value = value; }
    static readonly WorldValue<int> playerID_w = new(() => default);

    public static string playerName { get => playerName_w.Value; set => playerName_w.Value = value; }
    static readonly WorldValue<string> playerName_w = new(() => "");

    public static string fromScene { get => fromScene_w.Value; set => fromScene_w.Value = value; }
    static readonly WorldValue<string> fromScene_w = new(() => "title");

    public Text textName = null!, textID = null!, textMyMap = null!, text1st = null!, text2nd = null!, text3rd = null!, textRank = null!;
    public MapSelector2 mapSelector2 = null!;
    public ProfileData? profileData;
    public GameObject rankPanel = null!;
    public Func<RankEntry> rankEntryPanelPre = null!;
    public Transform rankHolder = null!;
    public Color[] top3Color = { new(0.78f, 0.6f, 0.16f, 0.9f), new(0.55f, 0.6f, 0.68f, 0.9f), new(0.6f, 0.38f, 0.22f, 0.9f) };
    public Button btnRanks = null!;
    /// <summary>Shown instead of the maps while the local player has no player id.</summary>
    public GameObject registerPanel = null!;
    public NameSetter? nameSetter;
    /// <summary>The four tabs; nothing to choose between without a player.</summary>
    public GameObject? listTabs;
    public readonly List<RankEntry> rows = new();

    /// <summary>Fetches a profile; the server client by default, tests replace it.</summary>
    public static Action<Behaviour, int, Action<ProfileData?, bool>> download { get => download_w.Value; set => download_w.Value = value; }
    static readonly WorldValue<Action<Behaviour, int, Action<ProfileData?, bool>>> download_w = new(() => (host, id, reply) =>
    {
        if (Data.inst?.veskServer is { } server) server.DownloadPlayerProfileData(id, reply);
        else reply(null, true);
    });

    public static void ShowProfile(int theplayerID, string theplayerName, string thefromScene)
    {
        playerID = theplayerID;
        playerName = theplayerName ?? "";
        fromScene = string.IsNullOrEmpty(thefromScene) ? "title" : thefromScene;
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>The local player without a player id: the screen shows how to register.</summary>
    public static bool IsUnregisteredSelf(int id) => id == 0 && !VeskServer.isRegiested;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    protected override void Start()
    {
        rankPanel.SetActive(false);
        textID.text = VeskText.Translate("id: ") + playerID.ToString(CultureInfo.InvariantCulture);
        textName.text = playerName;
        mapSelector2.OnNoMoreMapToShow += OnNoMoreMap;
        mapSelector2.ScrollTo(0.001f);
        mapSelector2.SetHint("Loading...");
        FrontKit.Show(btnRanks, false);
        FrontKit.Show(registerPanel, false);
        if (playerID != 0)
        {
            download(this, playerID, OnProfile);
            return;
        }
        // a profile for id 0 is never asked for
        if (IsUnregisteredSelf(playerID))
        {
            mapSelector2.SetHint("");
            textName.text = VeskText.Translate("Not registered");
            FrontKit.Show(registerPanel, true);
            FrontKit.Show(listTabs, false);
            FrontKit.Show(mapSelector2, false);
        }
        else mapSelector2.SetHint("This player has no profile");
    }

    // the name dialog's Cancel may take this frame's Escape before Update runs
    bool nameSetterWasOpen;

    protected override void Update()
    {
        bool nameSetterOpen = nameSetter?.panel.ActiveSelf ?? false;
        bool escapeTaken = nameSetterOpen || nameSetterWasOpen;
        nameSetterWasOpen = nameSetterOpen;
        if (Input.GetKeyDown(KeyCode.Escape) && !escapeTaken)
        {
            if (rankPanel.ActiveSelf) OnBtnCloseRanks();
            else OnBtnBack();
        }
        // a name chosen on this screen shows the new player's own profile
        if (registerPanel.ActiveSelf && VeskServer.isRegiested)
            ShowProfile(VeskServer.playerID, VeskServer.playerName, fromScene);
    }

    public void OnProfile(ProfileData? profile, bool isError)
    {
        // the request is hosted on the server client: its reply may come after this screen was left
        if (!IsAlive || !mapSelector2.IsAlive) return;
        if (isError || profile is null)
        {
            mapSelector2.SetHint("No Internet");
            return;
        }
        profileData = profile;
        mapSelector2.ShowMap(profile.myMaps, false);
        if (profile.myMaps.Count == 0) mapSelector2.SetHint("No maps here yet");
        textMyMap.text = Count("My Map (", profile.myMaps);
        text1st.text = Count("1st (", profile.maps1st);
        text2nd.text = Count("2nd (", profile.maps2nd);
        text3rd.text = Count("3rd (", profile.maps3rd);
        var ranks = profile.rank ?? Array.Empty<ProfileData.Rank>();
        for (int i = 0; i < ranks.Length; i++)
        {
            var r = ranks[i];
            if (r is null) continue;
            // a gap in the ranking before a fourth row that is not fourth
            if (i == 3 && r.rank != 4) AddRow().SetUpBlank();
            AddRow().SetUp(r);
            if (r.id == playerID) textRank.text = VeskText.Translate("Rank: ") + r.rank.ToString(CultureInfo.InvariantCulture);
        }
        FrontKit.Show(btnRanks, rows.Count > 0);
    }

    static string Count(string key, List<MapInfo>? maps) =>
        VeskText.Translate(key) + (maps?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + ")";

    RankEntry AddRow()
    {
        var row = rankEntryPanelPre();
        row.transform.SetParent(rankHolder, false);
        row.top3Color = top3Color;
        rows.Add(row);
        return row;
    }

    public void OnToggleMyMap(bool isOn) { if (isOn) ShowList(profileData?.myMaps); }
    public void OnToggle1st(bool isOn) { if (isOn) ShowList(profileData?.maps1st); }
    public void OnToggle2nd(bool isOn) { if (isOn) ShowList(profileData?.maps2nd); }
    public void OnToggle3rd(bool isOn) { if (isOn) ShowList(profileData?.maps3rd); }

    void ShowList(List<MapInfo>? maps)
    {
        FrontKit.Click();
        if (profileData is null) return;
        mapSelector2.Clean();
        mapSelector2.ShowMap(maps ?? new List<MapInfo>(), false);
        if (mapSelector2.mapInfos.Count == 0) mapSelector2.SetHint("No maps here yet");
    }

    public void OnNoMoreMap()
    {
        mapSelector2.SetHint("No More");
        // nothing further to fetch: the next pull may say so again
        mapSelector2.isUpdateing = false;
    }

    public void OnBtnBack()
    {
        SceneManager.LoadScene(fromScene);
        FrontKit.Click();
    }

    public void OnBtnRanks()
    {
        rankPanel.SetActive(true);
        FrontKit.Click();
    }

    public void OnBtnCloseRanks()
    {
        rankPanel.SetActive(false);
        FrontKit.Click();
    }

    public void OnBtnRegister()
    {
        FrontKit.Click();
        nameSetter?.Setup();
    }
}

/// <summary>One row of the rank table; pressing it opens that player's profile.</summary>
public sealed class RankEntry : Behaviour
{
    public Text tRank = null!, tID = null!, tName = null!, tMyMap = null!, t1st = null!, t2nd = null!, t3rd = null!;
    public Button btn = null!;
    public Image background = null!;
    public Image crown = null!;
    public int playerID;
    public string playerName = "";
    public Color[] top3Color = Array.Empty<Color>();
    /// <summary>The row marks the local player (the stand-in for a font of its own).</summary>
    public bool selfFont;

    Text[] Labels => new[] { tRank, tID, tName, tMyMap, t1st, t2nd, t3rd };

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void SetUp(ProfileData.Rank rank)
    {
        playerName = rank.name ?? "";
        playerID = rank.id;
        tRank.text = Dec(rank.rank);
        tID.text = Dec(rank.id);
        tMyMap.text = Dec(rank.MyMapCount);
        t1st.text = Dec(rank.r1st);
        t2nd.text = Dec(rank.r2nd);
        t3rd.text = Dec(rank.r3rd);
        tName.text = rank.name ?? "";
        FrontKit.Show(crown, rank.rank == 1);
        bool top3 = rank.rank is >= 1 and <= 3 && rank.rank <= top3Color.Length;
        if (top3) background.color = top3Color[rank.rank - 1];
        // gold on a gold row would not read: the local player's row is dark there
        if (rank.id == VeskServer.playerID && VeskServer.isRegiested) MarkSelf(Labels, top3 ? FrontKit.Ink : FrontKit.Gold);
    }

    public void SetUpBlank()
    {
        foreach (var t in Labels) t.text = "";
        tName.text = ":";
        MarkSelf(new[] { tName }, FrontKit.Gold);
        btn.onClick.RemoveAllListeners();
        btn.interactable = false;
        FrontKit.Show(crown, false);
    }

    void MarkSelf(Text[] labels, Color color)
    {
        selfFont = true;
        foreach (var t in labels)
        {
            t.color = color;
            t.outline = color != FrontKit.Ink;
        }
    }

    public void OnBtnClick() => ProfileManager.ShowProfile(playerID, playerName, "title");

    /// <summary>Column widths of the table, left to right: rank, id, name, maps, 1st, 2nd, 3rd.</summary>
    public static readonly float[] Columns = { 110, 110, 300, 120, 110, 110, 110 };

    public const float RowHeight = 60;

    /// <summary>A row of the table's width, not yet filled.</summary>
    public static RankEntry Create()
    {
        var rt = RectTransform.Create("RankEntry", null);
        rt.sizeDelta = new Vector2(Columns.Sum(), RowHeight);
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var e = rt.gameObject.AddComponent<RankEntry>();
        e.background = FrontKit.Panel(rt, FrontKit.StripColor, 12);
        e.btn = rt.gameObject.AddComponent<Button>();
        e.btn.targetGraphic = e.background;
        e.btn.onClick.AddListener(e.OnBtnClick);
        var cells = Cells(rt, "");
        (e.tRank, e.tID, e.tName, e.tMyMap, e.t1st, e.t2nd, e.t3rd) = (cells[0], cells[1], cells[2], cells[3], cells[4], cells[5], cells[6]);
        e.tName.alignment = TextAnchor.MiddleLeft;
        e.tName.resizeTextForBestFit = true;
        e.tName.resizeTextMaxSize = FrontKit.BodySize;
        e.tName.resizeTextMinSize = 14;
        e.tName.wrap = false;
        // a name from the server: one line that ends in "…" where its row ends
        e.tName.overflowEllipsis = true;
        e.crown = FrontKit.Picture(FrontKit.Box("Crown", rt, new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(4, 0), new Vector2(0, 0.5f)), Icons.Crown);
        e.crown.gameObject.SetActive(false);
        return e;
    }

    /// <summary>The seven cells of a row; with keys, a header of translated labels.</summary>
    public static Text[] Cells(RectTransform row, params string[] keys)
    {
        var cells = new Text[Columns.Length];
        float x = 0;
        for (int i = 0; i < Columns.Length; i++)
        {
            var cell = FrontKit.Box("Cell" + i, row, new Vector2(0, 0.5f), new Vector2(Columns[i] - 8, RowHeight - 8), new Vector2(x + 4, 0), new Vector2(0, 0.5f));
            string key = keys.Length == Columns.Length ? keys[i] : "";
            cells[i] = FrontKit.Label(cell, key, FrontKit.BodySize, key.Length > 0 ? FrontKit.Muted : Color.white);
            x += Columns[i];
        }
        return cells;
    }
}

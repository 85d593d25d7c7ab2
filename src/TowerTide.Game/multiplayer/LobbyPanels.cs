namespace TowerTide.Game;

/// <summary>The map chooser of the lobby: opens the map list over the lobby and shows the chosen map.</summary>
public class PvpMapManager : Behaviour
{
    public static PvpMapManager? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<PvpMapManager> instSlot = new();
    public MapBuilder mapBuilder = null!;
    public RectTransform? buildingListT;
    public Text? mapName;
    public LobbyPlayer? localLobbyPlayer;
    /// <summary>The simple list of campaign maps, used while no challenge screen is there to choose from.</summary>
    public GameObject? mapPicker;
    /// <summary>Where the chosen map stands in 3D in this visit of the lobby scene; without it the map is drawn flat.</summary>
    public LobbyToyStage? toyStage;

    protected override void Awake() => inst = this;

    /// <summary>Where the player's own maps are listed in the picker (rebuilt each time it opens).</summary>
    public RectTransform? ownMapsRow;
    public GameObject? noOwnMaps, onlineMapsButton;

    /// <summary>
    /// Opens the map picker over the lobby: the campaign's levels and the player's own maps are on every
    /// machine, so a battle needs no server; the online list is one button further.
    /// </summary>
    public void OnBtnChangeMap()
    {
        FrontKit.Click();
        FrontKit.Show(LobbyManager.s_Singleton?.coverPanel, true);
        if (Data.inst is { } data) data.IsMultiplayerSelectingMap = true;
        MapUI.selectLobbyMap = OnSelectMap;
        FillOwnMaps();
        FrontKit.Show(onlineMapsButton, SceneManager.Exists("Challenge"));
        FrontKit.Show(mapPicker, true);
    }

    /// <summary>The challenge list over the lobby, for maps on the game server.</summary>
    public void OnBtnOnlineMaps()
    {
        FrontKit.Click();
        if (!SceneManager.Exists("Challenge")) return;
        FrontKit.Show(mapPicker, false);
        SceneManager.LoadSceneAdditive("Challenge");
    }

    void FillOwnMaps()
    {
        if (!ownMapsRow) return;
        // at once: the new buttons take the same names in this frame
        foreach (var child in ownMapsRow!.transform.Children.ToList()) DestroyImmediate(child.gameObject);
        var own = OwnMaps.All();
        FrontKit.Show(noOwnMaps, own.Count == 0);
        for (int i = 0; i < Math.Min(own.Count, 4); i++)
        {
            var map = own[i];
            FrontKit.Button(FrontKit.Box("Own" + (i + 1), ownMapsRow, new Vector2(0.5f, 0.5f), new Vector2(250, 90), new Vector2(-405 + i * 270, 0)),
                map.name, () => OnSelectMap(map), FrontKit.Style.Secondary);
        }
    }

    public void OnBtnBack()
    {
        FrontKit.Show(LobbyManager.s_Singleton?.coverPanel, false);
        FrontKit.Show(mapPicker, false);
        // the map list closes: later map screens start battles of their own again
        if (Data.inst is { } data) data.IsMultiplayerSelectingMap = false;
    }

    public void OnSelectMap(MapInfo mapInfo)
    {
        localLobbyPlayer?.OnMapSeleted(GameJson.Serialize(mapInfo));
        OnBtnBack();
    }

    public void OnOtherPlayerSelectMap(string MapInfoJson)
    {
        MapInfo? mapInfo;
        try { mapInfo = GameJson.Deserialize<MapInfo>(MapInfoJson); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Line("chosen map unreadable: " + e.Message);
            return;
        }
        if (mapInfo is null || Data.inst is not { } data) return;
        // every text of the map is drawn in the lobby and the battle: the peer's words, made safe
        mapInfo.name = Engine.Net.PeerText.Clean(mapInfo.name, 40);
        mapInfo.userName = Engine.Net.PeerText.Clean(mapInfo.userName, LobbyPlayer.MaxNameLength);
        mapInfo.playerName1 = Engine.Net.PeerText.Clean(mapInfo.playerName1, LobbyPlayer.MaxNameLength);
        mapInfo.playerName2 = Engine.Net.PeerText.Clean(mapInfo.playerName2, LobbyPlayer.MaxNameLength);
        mapInfo.playerName3 = Engine.Net.PeerText.Clean(mapInfo.playerName3, LobbyPlayer.MaxNameLength);
        var problem = GameManager.CheckMap(mapInfo.GetCityInfoList());
        if (problem is not null)
        {
            Log.Line($"chosen map refused: {problem}");
            return;
        }
        data.SetCurrentMap(mapInfo, GameMode.Pvp, AiLevel.Normal);
        ShowCurrentMap();
        LobbyManager.s_Singleton?.RefreshStartHint();
    }

    /// <summary>A campaign map is named by its level; an uploaded one by its own name.</summary>
    public static string MapTitle(MapInfo map)
    {
        bool campaign = Data.inst?.CampaignMapInfoList.Any(m => m.id == map.id && m.mapCode == map.mapCode) == true;
        if (campaign || (map.name.Length == 0 && map.userName.Length == 0)) return VeskText.Translate("Level") + " " + (map.id + 1);
        // an uploaded map reads as on its card: its number and who made it
        return map.userName.Length > 0 ? map.GetDetail() : map.name;
    }

    /// <summary>Draws the current map in the lobby's preview (again after a battle).</summary>
    public void ShowCurrentMap()
    {
        var map = Data.inst?.currentMapInfo;
        if (mapName) FrontKit.SetKey(mapName!, map is null || Data.inst!.gameMode != GameMode.Pvp ? "No map chosen yet" : "");
        if (map is null || Data.inst!.gameMode != GameMode.Pvp || !buildingListT) return;
        if (mapName) mapName!.text = MapTitle(map);
        foreach (var child in buildingListT!.transform.Children.ToList()) Destroy(child.gameObject);
        if (toyStage)
        {
            mapBuilder.BuildToyMap3D(map, toyStage!.holder);
            toyStage.Fit(map);
        }
        else mapBuilder.BuildMapUI(map, buildingListT);
    }
}

/// <summary>The rows of the lobby's players, in slot order, recoloured by index.</summary>
public class LobbyPlayerList : Behaviour
{
    public static LobbyPlayerList? _instance { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<LobbyPlayerList> instSlot = new();
    public RectTransform playerListContentTransform = null!;
    public GameObject? warningDirectPlayServer;
    public Transform? addButtonRow;
    public readonly List<LobbyPlayer> _players = new();

    protected override void Awake() => _instance = this;

    public void AddPlayer(LobbyPlayer player)
    {
        if (_players.Contains(player)) return;
        _players.Add(player);
        player.transform.SetParent(playerListContentTransform, false);
        addButtonRow?.SetAsLastSibling();
        PlayerListModified();
        FrontKit.Show(warningDirectPlayServer, player.isServer && LobbyManager.s_Singleton?.matchMaker is null);
    }

    public void RemovePlayer(LobbyPlayer player)
    {
        _players.Remove(player);
        PlayerListModified();
    }

    public void PlayerListModified()
    {
        _players.RemoveAll(p => !p);
        _players.Sort((a, b) => a.slot.CompareTo(b.slot));
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            p.transform.SetSiblingIndex(i);
            if (p.rowImage) p.rowImage!.color = i % 2 == 0 ? p.EvenRowColor : p.OddRowColor;
        }
    }
}

/// <summary>The status bar along the top of the lobby; Esc shows or hides it during a battle.</summary>
public class LobbyTopPanel : Behaviour
{
    public bool isInGame;
    public bool isDisplayed = true;
    public Image? panelImage;
    public GameObject? bar;

    protected override void Update()
    {
        if (isInGame && Input.GetKeyDown(KeyCode.Escape)) ToggleVisibility(!isDisplayed);
    }

    public void ToggleVisibility(bool visible)
    {
        isDisplayed = visible;
        FrontKit.Show(bar, visible);
    }
}

/// <summary>A message box with one button.</summary>
public class LobbyInfoPanel : Behaviour
{
    public Text infoText = null!;
    public Text buttonText = null!;
    public Button singleButton = null!;

    public void Display(string info, string buttonInfo, Action? action)
    {
        FrontKit.SetKey(infoText, info);
        FrontKit.SetKey(buttonText, buttonInfo);
        singleButton.onClick.RemoveAllListeners();
        if (action is not null) singleButton.onClick.AddListener(action);
        singleButton.onClick.AddListener(Hide);
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>The text as the player reads it now (tests read it).</summary>
    public string Shown => gameObject.ActiveSelf ? infoText.text : "";
}

/// <summary>The countdown box before a match.</summary>
public class LobbyCountdownPanel : Behaviour
{
    public Text UIText = null!;

    public void Show(int countdown)
    {
        UIText.text = VeskText.Translate("Match Starting in ") + countdown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        gameObject.SetActive(countdown != 0);
    }
}

/// <summary>The list of matchmaking rooms, six a page.</summary>
public class LobbyServerList : Behaviour
{
    public RectTransform serverListRect = null!;
    public GameObject? noServerFound;
    public Text? pageText;
    public int currentPage, previousPage;
    public readonly List<GameObject> entries = new();
    static readonly Color OddServerColor = new(240 / 255f, 240 / 255f, 240 / 255f);

    protected override void OnEnable()
    {
        currentPage = previousPage = 0;
        Clear();
        FrontKit.Show(noServerFound, false);
        RequestPage(0);
    }

    void Clear()
    {
        foreach (var e in entries) if (e) Destroy(e);
        entries.Clear();
    }

    /// <summary>"Page 2" for the page at index 1; the number stands where each language puts it.</summary>
    static string PageLabel(int page)
    {
        string n = (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, VeskText.Translate("Page {0}"), n); }
        catch (FormatException) { return "Page " + n; }
    }

    public void RequestPage(int page)
    {
        previousPage = currentPage;
        currentPage = page;
        if (pageText) pageText!.text = PageLabel(page);
        var mm = LobbyManager.s_Singleton?.matchMaker;
        if (mm is null) return;
        mm.ListRooms(page, OnGuiMatchList);
    }

    public void OnGuiMatchList(RoomInfo[]? rooms)
    {
        if (rooms is null || rooms.Length == 0)
        {
            if (currentPage == 0)
            {
                Clear();
                FrontKit.Show(noServerFound, true);
            }
            currentPage = previousPage;
            if (pageText) pageText!.text = PageLabel(currentPage);
            return;
        }
        FrontKit.Show(noServerFound, false);
        Clear();
        for (int i = 0; i < rooms.Length; i++)
            entries.Add(LobbyTemplates.ServerEntry(serverListRect, rooms[i], i, i % 2 == 0 ? Color.white : OddServerColor).gameObject);
    }

    public void ChangePage(int dir)
    {
        FrontKit.Click();
        int page = noServerFound && noServerFound!.ActiveSelf ? 0 : Math.Max(0, currentPage + dir);
        RequestPage(page);
    }
}

/// <summary>One room of the list: its name, players out of size, and a way in.</summary>
public class LobbyServerEntry : Behaviour
{
    public Text serverInfoText = null!, slotInfo = null!;
    public Button joinButton = null!;
    public RoomInfo? room;

    public void Populate(RoomInfo match, Color c)
    {
        room = match;
        serverInfoText.text = Engine.Net.PeerText.Clean(match.name, RoomClient.MaxNameLength);
        slotInfo.text = match.players.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + match.size.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (GetComponent<Image>() is { } img) img.color = c;
        joinButton.onClick.RemoveAllListeners();
        joinButton.onClick.AddListener(() => LobbyManager.s_Singleton?.JoinRoom(match));
    }
}

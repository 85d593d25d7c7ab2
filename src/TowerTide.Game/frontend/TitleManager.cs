namespace TowerTide.Game;

/// <summary>
/// The title screen, the hub of the game: greets the player, leads to every other screen, switches the
/// music, shows the update button when the server announces a newer version.
/// </summary>
public sealed class TitleManager : Behaviour
{
    public static TitleManager? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<TitleManager> instSlot = new();

    public Image volumnImg = null!;
    public Sprite volumnOn = null!, volumnOff = null!;
    public Toggle volumnToggle = null!;
    public BGM? bgm;
    public NameSetter nameSetter = null!;
    public Text HelloText = null!;
    public MapUI titleMapUI = null!;
    public Button BtnUpdate = null!;
    public Toggle? colourBlindToggle;
    public bool isGotUpdate;

    /// <summary>Ends a two-player lobby that is still open; the lobby sets it.</summary>
    public static Action? destroyLobbyManager { get => destroyLobbyManager_w.Value; set => destroyLobbyManager_w.Value = value; }
    static readonly WorldValue<Action?> destroyLobbyManager_w = new(() => null);

    protected override void Awake()
    {
        inst = this;
        FrontKit.Show(BtnUpdate, false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    protected override void Start()
    {
        SetUpHelloText();
        // a first start chooses its language first, unless a scene was already asked for (the command line's)
        if (!PlayerPrefs.HasKey(Data.KEY_LANGUAGE) && !World.Current.Scenes.HasPendingLoad) SceneManager.LoadScene("language");
        destroyLobbyManager?.Invoke();
        bool on = PlayerPrefs.GetInt(BGM.IS_MUSIC_ON, 1) == 1;
        volumnToggle.SetIsOnWithoutNotify(on);
        volumnImg.sprite = on ? volumnOn : volumnOff;
    }

    protected override void Update()
    {
        if (isGotUpdate) return;
        if (Data.inst?.newVersions?.list is { Length: > 0 })
        {
            FrontKit.Show(BtnUpdate, true);
            isGotUpdate = true;
        }
    }

    public void SetUpHelloText()
    {
        HelloText.text = VeskServer.isRegiested ? VeskText.Translate("Hello, ") + VeskServer.playerName : VeskText.Translate("Sign In");
    }

    static void Go(string scene)
    {
        SceneManager.LoadScene(scene);
        FrontKit.Click();
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the click sound for a registered player; the name panel otherwise,
    /// after which the action runs when <paramref name="goOn"/>, so the player lands on the screen they asked for.
    /// </summary>
    void Registered(Action action, bool goOn = true)
    {
        if (!VeskServer.isRegiested)
        {
            nameSetter.Setup(goOn ? action : null);
            return;
        }
        action();
        FrontKit.Click();
    }

    public void OnBtnCampaign() => Go("Campaign");
    public void OnBtnOnline() => Go("online");
    public void OnBtnSkinShop() => Go("Shop");
    public void OnBtnLanguage() => Go("language");
    public void OnBtnPvp() => Go("NetworkLobby");
    public void OnBtnChallenge() => Registered(() => SceneManager.LoadScene("Challenge"));
    public void OnBtnTitleMap() => Registered(() => titleMapUI.OnBtnMap());
    public void OnBtnMapEditor() => Registered(() => SceneManager.LoadScene("makeMap"));
    // "Sign In" for a player without a name: once signed in, the title greets them by it
    public void OnBtnProfile() => Registered(() => MapUI.showProfile(VeskServer.playerID, VeskServer.playerName, "title"), goOn: false);
    public void OnBtnExit() => World.Current.Quit();
    public void OnBtnInfo() => InfoPanel.Setup(0);
    public void OnBtnUpdate() => Data.inst?.setting?.newVersionPanelPre.Instantiate();

    /// <summary>The settings screen over the title; the music switch follows what it changed.</summary>
    public void OnBtnSettings()
    {
        FrontKit.Click();
        SettingsPanel.Open(() =>
        {
            bool on = PlayerPrefs.GetInt(BGM.IS_MUSIC_ON, 1) == 1;
            volumnToggle.SetIsOnWithoutNotify(on);
            volumnImg.sprite = on ? volumnOn : volumnOff;
            colourBlindToggle?.SetIsOnWithoutNotify(TeamLook.Safe);
        });
    }

    /// <summary>The colour-blind team look: a safe palette and shapes beside the counts, kept in the preferences.</summary>
    public void OnToggleColourBlind(bool isOn)
    {
        TeamLook.SetSafe(isOn);
        FrontKit.Click();
    }

    public void OnToggleVolumn(bool isOn)
    {
        volumnImg.sprite = isOn ? volumnOn : volumnOff;
        bgm?.SetMusic(isOn);
        if (Data.inst?.bgm is { } shared && !ReferenceEquals(shared, bgm)) shared.SetMusic(isOn);
        PlayerPrefs.SetInt(BGM.IS_MUSIC_ON, isOn ? 1 : 0);
        PlayerPrefs.Save();
        FrontKit.Click();
    }
}

/// <summary>The featured map of the title: the newest upload, shown once the server client knows it.</summary>
public sealed class TitleMap : Behaviour
{
    public GameObject panel = null!;
    public MapBuilder mapBuilder = null!;
    public MapUI mapUI = null!;
    public bool hasMap;

    protected override void Start()
    {
        FrontKit.Show(mapUI.background, false);
        panel.SetActive(false);
        // a challenge win empties the cache so its new records are read again: read them for the card too
        Data.inst?.veskServer?.RefreshNewestMaps();
    }

    protected override void Update()
    {
        if (hasMap) return;
        var cache = Data.inst?.veskServer?.mapInfosCache?.list;
        if (cache is { Count: > 0 })
        {
            SetUp(cache[0]);
            hasMap = true;
        }
    }

    public void SetUp(MapInfo info)
    {
        mapUI.mapInfo = info;
        // the card's picture area spans the whole card with the grid origin at its centre
        mapBuilder.BuildMapUI(info, mapUI.map);
        FrontKit.Show(mapUI.background, true);
        mapUI.fillContent(info);
        panel.SetActive(true);
    }
}

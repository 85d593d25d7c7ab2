namespace TowerTide.Game;

/// <summary>The scene "title": a castle scene under the turning view, and the hub's buttons over it.</summary>
public static class TitleScene
{
    public const string Name = "title";

    /// <summary>The game state lives from the first scene on; a scene opened first makes it.</summary>
    public static void EnsureGameState()
    {
        // Runs whenever the title or shop scene is built, so `Boot` must cope with a game state
        // that already exists.
        GameSetup.Boot();
    }

    public static void Build()
    {
        EnsureGameState();
        Paintings.Prepare();
        var camera = BuildCastleView();

        var canvas = FrontKit.NewCanvas("Canvas");
        var root = canvas.transform;
        var title = canvas.gameObject.AddComponent<TitleManager>();
        title.bgm = Data.inst?.bgm;
        camera.pointerOverUi = () => World.Current.Ui.IsPointerOverUI;

        // the name of the game
        var logo = FrontKit.Box("Logo", root, new Vector2(0.5f, 1), new Vector2(900, 130), new Vector2(0, -30));
        var logoText = FrontKit.Label(logo, "TowerTide", 96, Color.white);
        logoText.outline = true;
        logoText.outlineColor = new Color(0.05f, 0.08f, 0.15f, 0.8f);

        // greeting, which is also the way to the profile
        var hello = FrontKit.Box("BtnProfile", root, new Vector2(0, 1), new Vector2(380, 76), new Vector2(30, -26), new Vector2(0, 1));
        var helloBtn = FrontKit.Button(hello, "", title.OnBtnProfile, FrontKit.Style.Quiet);
        title.HelloText = FrontKit.CaptionOf(helloBtn)!;
        title.HelloText.alignment = TextAnchor.MiddleLeft;
        // one line: a name longer than the rules allow (a hand-edited preference file) ends in "…" instead of spilling down the screen
        title.HelloText.wrap = false;
        title.HelloText.resizeTextMaxSize = title.HelloText.fontSize;
        title.HelloText.resizeTextMinSize = 1;
        title.HelloText.resizeTextForBestFit = true;
        CoinLabel.Strip(root, new Vector2(0, 1), new Vector2(30, -112));

        // the way to every screen
        var menu = FrontKit.Box("Menu", root, new Vector2(0, 0.5f), new Vector2(400, 640), new Vector2(40, -60), new Vector2(0, 0.5f));
        (string name, string key, Action act, FrontKit.Style style)[] entries =
        {
            ("BtnCampaign", "Campaign", title.OnBtnCampaign, FrontKit.Style.Accent),
            ("BtnChallenge", "Challenge", title.OnBtnChallenge, FrontKit.Style.Secondary),
            ("BtnOnline", "Online", title.OnBtnOnline, FrontKit.Style.Secondary),
            ("BtnPvp", "Two Players", title.OnBtnPvp, FrontKit.Style.Secondary),
            ("BtnMapEditor", "Map Editor", title.OnBtnMapEditor, FrontKit.Style.Secondary),
            ("BtnSkinShop", "Shop", title.OnBtnSkinShop, FrontKit.Style.Secondary),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            FrontKit.Button(FrontKit.Box(e.name, menu, new Vector2(0.5f, 1), new Vector2(400, i == 0 ? 96 : 82), new Vector2(0, i == 0 ? 0 : -14 - i * 96)),
                e.key, e.act, e.style, i == 0 ? FrontKit.HeadingSize + 4 : FrontKit.HeadingSize - 4);
        }
        // any map against any opponents, beside the campaign
        FrontKit.Button(FrontKit.Box("BtnSkirmish", menu, new Vector2(1, 1), new Vector2(240, 96), new Vector2(256, 0), new Vector2(1, 1)),
            "Skirmish", () => { FrontKit.Click(); SceneManager.LoadScene(SkirmishScene.Name); }, FrontKit.Style.Secondary, FrontKit.HeadingSize - 4);

        // small buttons along the top right
        var bar = FrontKit.Box("Bar", root, new Vector2(1, 1), new Vector2(900, 76), new Vector2(-30, -26), new Vector2(1, 1));
        FrontKit.Button(FrontKit.Box("BtnExit", bar, new Vector2(1, 0.5f), new Vector2(150, 76), Vector2.Zero, new Vector2(1, 0.5f)), "Exit", title.OnBtnExit, FrontKit.Style.Danger);
        var music = FrontKit.Box("ToggleMusic", bar, new Vector2(1, 0.5f), new Vector2(90, 76), new Vector2(-166, 0), new Vector2(1, 0.5f));
        var musicBack = FrontKit.Panel(music, FrontKit.Quiet);
        title.volumnToggle = music.gameObject.AddComponent<Toggle>();
        title.volumnToggle.targetGraphic = musicBack;
        title.volumnImg = FrontKit.Picture(FrontKit.Box("Icon", music, new Vector2(0.5f, 0.5f), new Vector2(54, 54), Vector2.Zero), Icons.MusicOn);
        title.volumnOn = Icons.MusicOn;
        title.volumnOff = Icons.MusicOff;
        title.volumnToggle.onValueChanged.AddListener(title.OnToggleVolumn);
        FrontKit.Button(FrontKit.Box("BtnLanguage", bar, new Vector2(1, 0.5f), new Vector2(190, 76), new Vector2(-272, 0), new Vector2(1, 0.5f)), "Language", title.OnBtnLanguage, FrontKit.Style.Quiet);
        FrontKit.Button(FrontKit.Box("BtnInfo", bar, new Vector2(1, 0.5f), new Vector2(170, 76), new Vector2(-478, 0), new Vector2(1, 0.5f)), "Cities", title.OnBtnInfo, FrontKit.Style.Quiet);
        // on a row of its own under the bar: beside the others it would cover the game's name
        title.BtnUpdate = FrontKit.Button(FrontKit.Box("BtnUpdate", root, new Vector2(1, 1), new Vector2(240, 70), new Vector2(-30, -118), new Vector2(1, 1)), "Update", title.OnBtnUpdate, FrontKit.Style.Accent);
        title.BtnUpdate.gameObject.SetActive(false);

        // the featured map
        var frame = FrontKit.Box("TitleMap", root, new Vector2(1, 0.5f), new Vector2(620, 440), new Vector2(-40, -60), new Vector2(1, 0.5f));
        FrontKit.Panel(frame, FrontKit.StripColor, 22).raycastTarget = false;
        FrontKit.Label(FrontKit.Box("Caption", frame, new Vector2(0.5f, 1), new Vector2(580, 56), new Vector2(0, -8)), "Newest map", FrontKit.HeadingSize - 4, Color.white);
        var card = MapUI.Create(new Vector2(MapUI.DefaultWidth + 20, MapUI.DefaultHeight + 10));
        card.transform.SetParent(frame, false);
        card.self.anchorMin = card.self.anchorMax = new Vector2(0.5f, 0);
        card.self.pivot = new Vector2(0.5f, 0);
        card.self.anchoredPosition = new Vector2(0, 20);
        var cardButton = card.GetComponent<Button>()!;
        cardButton.onClick.RemoveAllListeners();
        cardButton.onClick.AddListener(title.OnBtnTitleMap);
        title.titleMapUI = card;
        // on the canvas: the frame it hides must not take its per-frame check with it
        var titleMap = canvas.gameObject.AddComponent<TitleMap>();
        titleMap.panel = frame.gameObject;
        titleMap.mapUI = card;
        titleMap.mapBuilder = card.mapBuilder;

        // teams told apart by more than colour: a safe palette and a shape beside each count
        var safe = FrontKit.Box("ToggleColourBlind", root, new Vector2(1, 0), new Vector2(420, 76), new Vector2(-30, 26), new Vector2(1, 0));
        var safeBack = FrontKit.Panel(safe, FrontKit.Quiet);
        var safeToggle = safe.gameObject.AddComponent<Toggle>();
        safeToggle.targetGraphic = safeBack;
        var boxRt = FrontKit.Box("Box", safe, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(18, 0), new Vector2(0, 0.5f));
        FrontKit.Panel(boxRt, new Color(0.95f, 0.96f, 0.98f), 8).raycastTarget = false;
        var check = FrontKit.Panel(FrontKit.Fill("Check", boxRt, 8, 8, 8, 8), new Color(0.16f, 0.55f, 0.32f), 4);
        check.raycastTarget = false;
        safeToggle.graphic = check;
        FrontKit.Label(FrontKit.Fill("Text", safe, 78, 12, 0, 0), "Colour-blind colours", FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
        safeToggle.SetIsOnWithoutNotify(TeamLook.Safe);
        safeToggle.onValueChanged.AddListener(title.OnToggleColourBlind);
        title.colourBlindToggle = safeToggle;

        FrontKit.Label(FrontKit.Box("Version", root, new Vector2(0, 0), new Vector2(300, 40), new Vector2(30, 16), new Vector2(0, 0)),
            "V" + AppInfo.version, FrontKit.SmallSize, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleLeft);

        // the learning opponent's training screen, a small entry beside the colour-blind switch
        FrontKit.Button(FrontKit.Box("BtnTraining", root, new Vector2(1, 0), new Vector2(330, 76), new Vector2(-470, 26), new Vector2(1, 0)),
            "Train the learning opponent", () => { FrontKit.Click(); ReinforcementLearningScene.Open(); }, FrontKit.Style.Quiet, FrontKit.SmallSize);

        // the settings screen: sound, window, language, text size, frame rate, keys
        FrontKit.Button(FrontKit.Box("BtnSettings", root, new Vector2(1, 0), new Vector2(220, 76), new Vector2(-816, 26), new Vector2(1, 0)),
            "Settings", title.OnBtnSettings, FrontKit.Style.Quiet, FrontKit.SmallSize);

        title.nameSetter = NameSetter.Create(root, title);
    }

    /// <summary>A few castles of every team on a meadow, seen by the turning view.</summary>
    static TitleCamera BuildCastleView()
    {
        // Three nested objects split the camera's movement: the rig holds the point looked at, the
        // tilt object the pitch, and the camera its distance along local z. With the rig 1 unit
        // up, a tilt of 30 degrees and a distance of 23, the camera starts 1 + 23 * 0.5 = 12.5
        // units high.
        var rig = new GameObject("CameraRig");
        var view = rig.AddComponent<TitleCamera>();
        var tilt = new GameObject("Tilt", rig.transform);
        tilt.transform.localRotation = MathX.Euler(30, 0, 0);
        var camGo = new GameObject("Main Camera", tilt.transform) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 45;
        camGo.transform.localPosition = new Vector3(0, 0, -23);
        view.child = tilt.transform;
        view.myCamera = camGo.transform;
        // Must match the camera's local z set above. Distances are negative here, so `disMin` is
        // the farthest position and `disMax` the nearest, with the start of -23 between them.
        view.camPosZ = -23;
        view.disMin = -44;
        view.disMax = -16;
        view.yMin = 12;
        view.yMax = 65;
        rig.transform.position = new Vector3(0, 1f, 0);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 0.95f;
        sun.transform.rotation = MathX.Euler(50, -35, 0);

        new Template("env_meadow").Instantiate();

        (Team team, CityType type, float x, float z)[] castles =
        {
            (Team.Red, CityType.Big, 0, 0),
            (Team.Blue, CityType.Medium, -9f, 6f),
            (Team.Yellow, CityType.Small, 9f, 5f),
            (Team.Purple, CityType.Medium, 8f, -7f),
            (Team.White, CityType.Small, -8f, -6.5f),
            (Team.Red, CityType.Catapult, 4.5f, -1.5f),
            (Team.Blue, CityType.Defend, -3.5f, 9.5f),
        };
        foreach (var (team, type, x, z) in castles)
        {
            // Without a skin manager there are no models to fetch, so the meadow stays empty and
            // the title still opens.
            if (SkinManager.inst is null) break;
            var holder = new GameObject(team + " " + type);
            holder.transform.position = new Vector3(x, 0, z);
            // Derives a varied but repeatable facing from the x position: 4.5 gives 166.5 degrees
            // and 9 gives 333. The remainder keeps its sign, so -9 gives -333, the same facing as
            // 27.
            holder.transform.rotation = MathX.Euler(0, x * 37 % 360, 0);
            var model = SkinManager.Get(team, type).model.Instantiate();
            // A model with a `SkinObject` is handed its team and holder through `SetUp`; one
            // without is simply parented. False keeps its local placement, so it takes on the
            // holder's position and facing.
            if (model.GetComponent<SkinObject>() is { } skin) skin.SetUp(team, holder.transform);
            else model.transform.SetParent(holder.transform, false);
        }
        return view;
    }
}

/// <summary>Shows the coin balance and follows it while its screen is open.</summary>
public sealed class CoinLabel : Behaviour
{
    public Text label = null!;
    /// <summary>
    /// The balance last written to the label, meaningful once `drawn` is true. Before that it is 0
    /// by default, and a real balance of 0 would look already shown and leave the label empty.
    /// </summary>
    int shown;
    bool drawn;

    /// <summary>A strip with a coin and the balance, its corner at <paramref name="corner"/> of the parent.</summary>
    public static CoinLabel Strip(Transform parent, Vector2 corner, Vector2 position)
    {
        // The corner serves as both anchor and pivot, so the position is the offset between
        // matching corners: (1, 1) with (-30, -26) sits 30 in from the right and 26 down. Offsets
        // must point inwards for the chosen corner.
        var coins = FrontKit.Box("Coins", parent, corner, new Vector2(200, 52), position, corner);
        FrontKit.Panel(coins, FrontKit.StripColor, 26).raycastTarget = false;
        FrontKit.Picture(FrontKit.Box("Coin", coins, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(8, 0), new Vector2(0, 0.5f)), Icons.Coin);
        var text = FrontKit.Label(FrontKit.Fill("Amount", coins, 56, 14, 0, 0), "", FrontKit.BodySize, FrontKit.Gold, TextAnchor.MiddleLeft);
        var label = coins.gameObject.AddComponent<CoinLabel>();
        label.label = text;
        return label;
    }

    /// <summary>
    /// Polls the balance every frame, so code that changes it need not notify the label. The early
    /// return avoids building a new string while the number stays the same.
    /// </summary>
    protected override void Update()
    {
        // a flag, not a sentinel value: any balance the store holds must reach the label
        if (drawn && shown == VeskServer.playerMoney) return;
        drawn = true;
        shown = VeskServer.playerMoney;
        label.text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

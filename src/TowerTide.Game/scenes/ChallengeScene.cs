namespace TowerTide.Game;

/// <summary>The scene "Challenge" (also opened as "challenge" by the online menu): the four lists, the id lookup, the map row.</summary>
public static class ChallengeScene
{
    public const string Name = "Challenge";
    /// <summary>The online menu's spelling of the same screen.</summary>
    public const string AltName = "challenge";

    /// <summary>Size of one card of the row: tall enough for the whole tall-format map picture.</summary>
    public static readonly Vector2 CardSize = new(640, 520);

    public static void Register(World world)
    {
        world.Scenes.Register(Name, Build);
        world.Scenes.Register(AltName, Build);
    }

    public static void Build()
    {
        TitleScene.EnsureGameState();
        bool overLobby = Data.inst is { IsMultiplayerSelectingMap: true };
        // over the lobby: drawn and clicked above it, and its camera is the lobby's
        var (canvas, root) = OnlineScreen.Frame("Canvas", "Challenge", overLobby ? 20 : 0, withCamera: !overLobby);
        var manager = canvas.gameObject.AddComponent<ChanllengeManager>();
        manager.bgImg = root.transform.Find("Background")?.gameObject.GetComponent<BackgroundImg>();
        if (overLobby)
        {
            // the lobby shows through dimmed and takes no clicks while its map is being chosen
            var blocker = FrontKit.Fill("LobbyCover", root);
            FrontKit.Panel(blocker, FrontKit.Dim, 0).raycastTarget = true;
            blocker.transform.SetSiblingIndex(1);
        }
        OnlineScreen.BackButton(root, manager.OnBtnBack);

        // the lookup by id and the refresh, at the top right
        var field = FrontKit.Box("InputMapID", root, new Vector2(1, 1), new Vector2(250, 76), new Vector2(-426, -26), new Vector2(1, 1));
        manager.searchIdIF = OnlineScreen.Field(field, "Map ID");
        manager.searchIdIF.characterLimit = 9;
        manager.searchIdIF.onEndEdit.AddListener(manager.OnSearchEndEdit);
        FrontKit.Button(FrontKit.Box("BtnSearch", root, new Vector2(1, 1), new Vector2(170, 76), new Vector2(-240, -26), new Vector2(1, 1)),
            "Search", manager.OnBtnSearch, FrontKit.Style.Accent);

        // the four lists
        var tabs = FrontKit.Box("Lists", root, new Vector2(0.5f, 1), new Vector2(4 * 250 + 20, 80), new Vector2(0, -118), new Vector2(0.5f, 1));
        FrontKit.Panel(tabs, FrontKit.StripColor, 40).raycastTarget = false;
        var group = tabs.gameObject.AddComponent<ToggleGroup>();
        (string key, Action<bool> on)[] lists =
        {
            ("Latest", manager.OnToggleLatest), ("Hottest", manager.OnToggleHottest),
            ("Hardest", manager.OnToggleHardest), ("Unsolved", manager.OnToggleUnsolve),
        };
        manager.toggles = new Toggle[lists.Length];
        for (int i = 0; i < lists.Length; i++)
            manager.toggles[i] = OnlineScreen.Tab(tabs, "Toggle" + lists[i].key, lists[i].key, group, lists[i].on,
                new Vector2(10 + i * 250, 0), 250, on: i == 0);

        var area = FrontKit.Fill("RowArea", root, 24, 24, 214, 16);
        manager.mapSelector2 = MapSelector2.Create(area, CardSize);
        // the refresh button belongs to the row
        FrontKit.Button(FrontKit.Box("BtnRefresh", root, new Vector2(1, 1), new Vector2(190, 76), new Vector2(-30, -26), new Vector2(1, 1)),
            "Refresh", manager.mapSelector2.OnBtnRefresh, FrontKit.Style.Secondary);
    }
}

/// <summary>The look shared by the online menu, the challenge screen and the profile: background, title, back button, tabs, fields.</summary>
internal static class OnlineScreen
{
    public static readonly Color Sky = new(0.09f, 0.20f, 0.32f);

    /// <summary>A camera (unless the screen lies over another), a canvas, the environment picture dimmed behind it, a title strip.</summary>
    public static (Canvas canvas, RectTransform root) Frame(string canvasName, string title, int order = 0, bool withCamera = true)
    {
        if (withCamera)
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.backgroundColor = Sky;
        }
        var canvas = FrontKit.NewCanvas(canvasName, order);
        var root = canvas.rectTransform;
        var bg = BackgroundImg.Create(root, MapUI.BackgroundOf(0));
        var dim = FrontKit.Fill("Dim", bg.mapRectTransform);
        FrontKit.Panel(dim, new Color(0.04f, 0.07f, 0.12f, 0.62f), 0).raycastTarget = true;
        var strip = FrontKit.Box("Title", root, new Vector2(0.5f, 1), new Vector2(520, 76), new Vector2(0, -26), new Vector2(0.5f, 1));
        FrontKit.Panel(strip, FrontKit.StripColor, 38).raycastTarget = false;
        FrontKit.Label(strip, title, FrontKit.TitleSize, Color.white);
        if (OnlineScene.serverNote() is { Length: > 0 } note)
            FrontKit.Label(FrontKit.Box("ServerNote", root, new Vector2(1, 0), new Vector2(560, 36), new Vector2(-30, 8), new Vector2(1, 0)),
                note, FrontKit.SmallSize - 2, FrontKit.Muted, TextAnchor.MiddleRight);
        return (canvas, root);
    }

    public static Button BackButton(Transform root, Action onBack) =>
        FrontKit.Button(FrontKit.Box("BtnBack", root, new Vector2(0, 1), new Vector2(200, 76), new Vector2(30, -26), new Vector2(0, 1)),
            "Back", onBack, FrontKit.Style.Quiet);

    /// <summary>A one-line text field on paper with a translated placeholder.</summary>
    public static InputField Field(RectTransform rt, string placeholder)
    {
        FrontKit.Panel(rt, FrontKit.Paper, 10).raycastTarget = true;
        var input = rt.gameObject.AddComponent<InputField>();
        input.textComponent = FrontKit.Label(FrontKit.Fill("Text", rt, 18, 18, 6, 6), "", FrontKit.BodySize, FrontKit.Ink, TextAnchor.MiddleLeft);
        input.textComponent.wrap = false;
        input.placeholder = FrontKit.Label(FrontKit.Fill("Placeholder", rt, 18, 18, 6, 6), placeholder, FrontKit.BodySize, new Color(0.5f, 0.5f, 0.55f), TextAnchor.MiddleLeft);
        input.caretColor = FrontKit.Ink;
        return input;
    }

    /// <summary>A tab of a group: a quiet panel that lights up while it is the one on.</summary>
    /// <param name="localise">false for captions the code writes itself (it shows the key translated once).</param>
    public static Toggle Tab(RectTransform strip, string name, string key, ToggleGroup group, Action<bool> onChange, Vector2 left, float width, bool on, bool localise = true)
    {
        var rt = FrontKit.Box(name, strip, new Vector2(0, 0.5f), new Vector2(width - 10, 64), left + new Vector2(5, 0), new Vector2(0, 0.5f));
        var back = FrontKit.Panel(rt, new Color(1, 1, 1, 0.001f), 32);
        back.raycastTarget = true;
        var lit = FrontKit.Panel(FrontKit.Fill("On", rt), FrontKit.Accent, 32);
        lit.raycastTarget = false;
        var caption = FrontKit.Label(FrontKit.Fill("Text", rt, 8, 8, 2, 2), localise ? key : "", FrontKit.BodySize + 2, Color.white);
        if (!localise) caption.text = VeskText.Translate(key);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        toggle.graphic = lit;
        toggle.SetIsOnWithoutNotify(on);
        toggle.group = group;
        // the caption reads dark on the lit tab
        toggle.onValueChanged.AddListener(isOn => caption.color = isOn ? FrontKit.Ink : Color.white);
        caption.color = on ? FrontKit.Ink : Color.white;
        toggle.onValueChanged.AddListener(onChange);
        return toggle;
    }
}

namespace TowerTide.Game;

/// <summary>The online menu (scene "online"): the way to the challenge list and to the map editor.</summary>
public sealed class OnlineScene : Behaviour
{
    public const string Name = "online";

    /// <summary>
    /// One quiet line at the foot of the online screens saying where their maps come from (an English key),
    /// or null; the desktop host sets it when it plays on a server of its own.
    /// </summary>
    public static Func<string?> serverNote { get => serverNote_w.Value; set => serverNote_w.Value = value; }
    static readonly WorldValue<Func<string?>> serverNote_w = new(() => () => null);

    /// <summary>Asks an unregistered player for a name before a screen whose times and maps go to the server.</summary>
    public NameSetter? nameSetter;

    static void Go(string scene)
    {
        SceneManager.LoadScene(scene);
        FrontKit.Click();
    }

    /// <summary>Opens <paramref name="scene"/>; for a player without a name the name panel first, then the scene.</summary>
    void GoRegistered(string scene)
    {
        if (!VeskServer.isRegiested && nameSetter is not null)
        {
            FrontKit.Click();
            nameSetter.Setup(() => SceneManager.LoadScene(scene));
            return;
        }
        Go(scene);
    }

    public void OnBtnMakeMap() => GoRegistered("makeMap");
    public void OnBtnChallenge() => GoRegistered(ChallengeScene.AltName);
    public void OnBtnBack() => Go("title");

    // the name panel's Cancel may take this frame's Escape before Update runs
    bool nameSetterWasOpen;

    protected override void Update()
    {
        bool open = nameSetter?.panel.ActiveSelf ?? false;
        bool taken = open || nameSetterWasOpen;
        nameSetterWasOpen = open;
        if (Input.GetKeyDown(KeyCode.Escape) && !taken) OnBtnBack();
    }

    public static void Build()
    {
        TitleScene.EnsureGameState();
        var (canvas, root) = OnlineScreen.Frame("Canvas", "Online");
        var menu = canvas.gameObject.AddComponent<OnlineScene>();
        OnlineScreen.BackButton(root, menu.OnBtnBack);

        var box = FrontKit.Box("Menu", root, new Vector2(0.5f, 0.5f), new Vector2(760, 520), new Vector2(0, -20));
        FrontKit.Panel(box, FrontKit.PanelColor, 22).raycastTarget = false;
        (string name, string key, string hint, Action act, FrontKit.Style style)[] entries =
        {
            ("BtnChallenge", "Challenge", "Play maps other players made, against the clock.", menu.OnBtnChallenge, FrontKit.Style.Accent),
            ("BtnMakeMap", "Map Editor", "Build a map of your own and upload it.", menu.OnBtnMakeMap, FrontKit.Style.Secondary),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            FrontKit.Button(FrontKit.Box(e.name, box, new Vector2(0.5f, 1), new Vector2(560, 100), new Vector2(0, -50 - i * 210)),
                e.key, e.act, e.style, FrontKit.HeadingSize);
            var hint = FrontKit.Label(FrontKit.Box(e.name + "Hint", box, new Vector2(0.5f, 1), new Vector2(680, 60), new Vector2(0, -156 - i * 210)),
                e.hint, FrontKit.SmallSize, FrontKit.Muted);
            hint.wrap = true;
        }
        menu.nameSetter = NameSetter.Create(root, null);
        FrontKit.Label(FrontKit.Box("NameNote", menu.nameSetter.panel.transform.Find("Panel")!, new Vector2(0.5f, 1), new Vector2(700, 40), new Vector2(0, -290)),
            "Without a name your times and maps are not sent to the server.", FrontKit.SmallSize, FrontKit.Muted);
    }
}

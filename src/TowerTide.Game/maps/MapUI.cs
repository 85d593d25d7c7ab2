using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// A map card: the flat map picture on its environment, author, age, play count, the three best times with
/// their holders, a replay button and, for maps made with a newer version, a cover that asks for an update.
/// </summary>
public sealed class MapUI : Behaviour
{
    public Image background = null!;
    public Text labelAuthor = null!, labelDate = null!, labelPlayCount = null!;
    public Text labelRecord1 = null!, labelScore1 = null!, labelRecord2 = null!, labelScore2 = null!, labelRecord3 = null!, labelScore3 = null!;
    public Image crown = null!;
    public Button btnReplay = null!;
    public Text btnReplayText = null!;
    public Image btnReplayCoinIcon = null!;
    public RectTransform map = null!;
    public RectTransform self = null!;
    public MapInfo? mapInfo;
    public bool hasBuyRplay;
    public GameObject expiredPanel = null!;
    public MapBuilder mapBuilder = null!;

    /// <summary>The application's version number, read once; tests set it.</summary>
    public static float appVersion { get => appVersion_w.Value; set => appVersion_w.Value = value; }
    static readonly WorldValue<float> appVersion_w = new(() => AppInfo.VersionNumber);

    /// <summary>Opens a player's profile; the profile screen sets it. Until then the profile scene is asked for by name.</summary>
    public static Action<int, string, string> showProfile { get => showProfile_w.Value; set => showProfile_w.Value = value; }
    static readonly WorldValue<Action<int, string, string>> showProfile_w = new(() => (id, name, back) =>
    {
        Log.Line($"profile of #{id.ToString(CultureInfo.InvariantCulture)} {name} asked from {back}");
        SceneManager.LoadScene("playerProfile");
    });

    /// <summary>Hands a chosen map to the two-player lobby; the lobby sets it.</summary>
    public static Action<MapInfo>? selectLobbyMap { get => selectLobbyMap_w.Value; set => selectLobbyMap_w.Value = value; }
    static readonly WorldValue<Action<MapInfo>?> selectLobbyMap_w = new(() => null);

    public const float DefaultWidth = 560, DefaultHeight = 340;
    const float RecordsWidth = 210;

    // the card's texts are made from the map, not kept as keys: a language switch (Settings) makes them again
    protected override void Awake() => VeskText.LanguageChanged += Refill;

    protected override void OnDestroy() => VeskText.LanguageChanged -= Refill;

    void Refill()
    {
        if (mapInfo is not null) fillContent(mapInfo);
    }

    /// <summary>Remember the map, place the card at the end of <paramref name="parent"/>, fill it.</summary>
    public void SetUp(Transform parent, MapInfo info)
    {
        mapInfo = info;
        transform.SetParent(parent, false);
        transform.SetAsLastSibling();
        mapBuilder.BuildMapUI(info, map);
        fillContent(info);
    }

    public static string PlayCountText(int playCount) =>
        playCount.ToString(CultureInfo.InvariantCulture) + " " + VeskText.Translate(playCount > 1 ? "plays" : "play");

    public static bool NeedsUpdate(MapInfo info, float version) => info.versionRequire >= version;

    public void fillContent(MapInfo info)
    {
        mapInfo = info;
        FrontKit.Show(expiredPanel, NeedsUpdate(info, appVersion));
        background.sprite = BackgroundOf(info.background);
        labelPlayCount.text = PlayCountText(info.playCount);
        labelAuthor.text = info.GetDetailShown();
        labelDate.text = info.GetUploadedTime();
        foreach (var t in new[] { labelRecord1, labelScore1, labelRecord2, labelScore2, labelRecord3, labelScore3 })
        {
            FrontKit.Show(t, false);
            FrontKit.Show(RowOf(t), false);
        }
        FrontKit.Show(crown, false);

        int cost = Data.inst?.setting?.replayCost ?? 0;
        bool hasReplay = !string.IsNullOrEmpty(info.bestReplay);
        btnReplay.interactable = hasReplay && VeskServer.playerMoney >= cost;
        if (hasReplay)
        {
            hasBuyRplay = ReplayManager.hasBuyRplay(info.id);
            btnReplayText.text = VeskText.Translate("Replay") + (hasBuyRplay ? "" : " - " + cost.ToString(CultureInfo.InvariantCulture));
            FrontKit.Show(btnReplayCoinIcon, !hasBuyRplay);
        }
        else
        {
            btnReplayText.text = VeskText.Translate("No Data");
            FrontKit.Show(btnReplayCoinIcon, false);
        }
        FrontKit.Show(btnReplay, info.record1 != 0);

        ShowRecord(info.record1, "1st ", info.playerName1, labelRecord1, labelScore1);
        ShowRecord(info.record2, "2nd ", info.playerName2, labelRecord2, labelScore2);
        ShowRecord(info.record3, "3rd ", info.playerName3, labelRecord3, labelScore3);
        if (info.record1 != 0) FrontKit.Show(crown, true);
    }

    static void ShowRecord(int time, string place, string holder, Text record, Text score)
    {
        if (time == 0) return;
        record.text = VeskText.Translate(place) + holder;
        score.text = Recorder.toTime(time);
        FrontKit.Show(record, true);
        FrontKit.Show(score, true);
        FrontKit.Show(RowOf(record), true);
    }

    // a record's strip goes with its labels
    static GameObject? RowOf(Text label) => label.transform.parent?.gameObject is { } row && row.name.StartsWith("Record", StringComparison.Ordinal) ? row : null;

    /// <summary>The environment picture of a map; a background without an entry shows the first environment's.</summary>
    public static Sprite? BackgroundOf(int background)
    {
        var list = Data.inst?.setting?.backgrounds;
        if (list is null || list.Length == 0) return null;
        if (background < 0 || background >= list.Length) background = 0;
        return list[background].sprite.Sprite;
    }

    public void OnBtnMap()
    {
        if (mapInfo is null || Data.inst is not { } data) return;
        if (data.IsMultiplayerSelectingMap)
        {
            // the lobby asked for a map: never start a battle of one's own instead
            if (selectLobbyMap is null) { Log.Line($"map {mapInfo.id} chosen for a lobby that takes no maps"); return; }
            selectLobbyMap(mapInfo);
            SceneManager.UnloadScene("Challenge");
            return;
        }
        data.SetCurrentMap(mapInfo, GameMode.Challenge, AiLevel.Normal);
        SceneManager.LoadScene("game3D");
    }

    /// <summary>The replay button: a replay not bought yet asks first, with its price and the coins left.</summary>
    public void OnBtnReplayAsked()
    {
        if (mapInfo is null || Data.inst is not { } data) return;
        if (ReplayManager.hasBuyRplay(mapInfo.id))
        {
            OnBtnReplay();
            return;
        }
        FrontKit.Click();
        string question = string.Format(CultureInfo.InvariantCulture, VeskText.Translate("Watch the best win on map #{0}?"), mapInfo.id);
        SpendQuestion.Ask(SpendQuestion.BuyReplay, question, data.setting.replayCost, OnBtnReplay);
    }

    public void OnBtnReplay()
    {
        if (mapInfo is null || Data.inst is not { } data) return;
        FrontKit.Click();
        if (!ReplayManager.hasBuyRplay(mapInfo.id))
        {
            int cost = data.setting.replayCost;
            // the button is usable only with enough coins; a stale card must not take the balance below zero
            if (VeskServer.playerMoney < cost) { Log.Line($"replay of map {mapInfo.id} needs {cost} coins"); return; }
            // a replay that cannot be played is not sold: the battle says why, and the coins stay
            if (VeskCode.PlayProblem(mapInfo.bestReplay, mapInfo.GetCityInfoList().Count) is { } problem)
                Log.Line($"replay of map {mapInfo.id} cannot be played ({problem}); no coins taken");
            else
                ReplayManager.Buy(mapInfo.id, cost, data.veskServer);
        }
        data.SetCurrentMap(mapInfo, GameMode.Replay, AiLevel.Normal);
        SceneManager.LoadScene("game3D");
    }

    public void OnBtnMakerName() => Profile(mapInfo?.PlayerID ?? 0, mapInfo?.userName ?? "");
    public void OnBtnPlayerName1() => Profile(mapInfo?.playerID1 ?? 0, mapInfo?.playerName1 ?? "");
    public void OnBtnPlayerName2() => Profile(mapInfo?.playerID2 ?? 0, mapInfo?.playerName2 ?? "");
    public void OnBtnPlayerName3() => Profile(mapInfo?.playerID3 ?? 0, mapInfo?.playerName3 ?? "");

    static void Profile(int id, string name)
    {
        showProfile(id, name, "title");
        FrontKit.Click();
    }

    public void OnBtnUpdate() => Data.inst?.setting?.newVersionPanelPre.Instantiate();

    // ---- the card's template ----

    /// <summary>A name of up to ten characters after its place ("第二名 DblClicker") shrinks to stay on its strip instead of wrapping out of it.</summary>
    static void FitOnOneLine(Text t)
    {
        t.wrap = false;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = t.fontSize;
        t.resizeTextMinSize = 12;
    }

    /// <summary>The look of a map that can be pressed: a framed button with the environment picture inside; returns the picture.</summary>
    public static Image Tile(RectTransform rt, Action onPress)
    {
        var frame = FrontKit.Panel(rt, FrontKit.PanelColor, FrontKit.Corner);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        button.onClick.AddListener(onPress);
        var picture = FrontKit.Picture(FrontKit.Fill("Background", rt, 6, 6, 6, 6), null);
        picture.cornerRadius = FrontKit.Corner - 4;
        return picture;
    }

    /// <summary>A card of <paramref name="size"/> (default 560 × 340), not yet filled.</summary>
    public static MapUI Create(Vector2? size = null)
    {
        var sz = size ?? new Vector2(DefaultWidth, DefaultHeight);
        var self = RectTransform.Create("MapCard", null);
        self.sizeDelta = sz;
        var ui = self.gameObject.AddComponent<MapUI>();
        ui.self = self;
        ui.mapBuilder = self.gameObject.AddComponent<MapBuilder>();

        ui.background = Tile(self, ui.OnBtnMap);

        // the picture area, left of the best times: pivot in the middle of its left edge puts the grid origin at its centre
        ui.map = FrontKit.Fill("Map", self, 10, RecordsWidth + 16, 50, 62, new Vector2(0, 0.5f));

        var top = FrontKit.Box("Top", self, new Vector2(0.5f, 1), new Vector2(sz.X - 12, 40), new Vector2(0, -6));
        FrontKit.Panel(top, FrontKit.StripColor, 8).raycastTarget = false;
        var author = FrontKit.Fill("Author", top, 12, sz.X * 0.45f, 0, 0);
        ui.labelAuthor = FrontKit.Label(author, "", FrontKit.SmallSize, Color.white, TextAnchor.MiddleLeft);
        FitOnOneLine(ui.labelAuthor);
        var authorBtn = author.gameObject.AddComponent<Button>();
        authorBtn.onClick.AddListener(ui.OnBtnMakerName);
        // the name takes the press, or it falls through to the card and starts the battle
        ui.labelAuthor.raycastTarget = true;
        ui.labelDate = FrontKit.Label(FrontKit.Fill("Date", top, sz.X * 0.55f, 12, 0, 0), "", FrontKit.SmallSize, FrontKit.Muted, TextAnchor.MiddleRight);

        var bottom = FrontKit.Box("Bottom", self, new Vector2(0.5f, 0), new Vector2(sz.X - 12, 52), new Vector2(0, 6));
        FrontKit.Panel(bottom, FrontKit.StripColor, 8).raycastTarget = false;
        ui.labelPlayCount = FrontKit.Label(FrontKit.Fill("PlayCount", bottom, 12, sz.X * 0.5f, 0, 0), "", FrontKit.SmallSize, Color.white, TextAnchor.MiddleLeft);
        var replay = FrontKit.Box("BtnReplay", bottom, new Vector2(1, 0.5f), new Vector2(200, 40), new Vector2(-6, 0));
        ui.btnReplay = FrontKit.Button(replay, "", ui.OnBtnReplayAsked, FrontKit.Style.Secondary, FrontKit.SmallSize);
        ui.btnReplayText = FrontKit.CaptionOf(ui.btnReplay)!;
        ui.btnReplayText.rectTransform.Stretch(8, 40, 2, 2);
        ui.btnReplayCoinIcon = FrontKit.Picture(FrontKit.Box("Coin", replay, new Vector2(1, 0.5f), new Vector2(28, 28), new Vector2(-8, 0)), Icons.Coin);

        // best times: a column at the right, the crown over the first
        var records = FrontKit.Box("Records", self, new Vector2(1, 1), new Vector2(RecordsWidth, 160), new Vector2(-10, -50), new Vector2(1, 1));
        ui.crown = FrontKit.Picture(FrontKit.Box("Crown", records, new Vector2(0.5f, 1), new Vector2(40, 40), new Vector2(0, -2), new Vector2(0.5f, 1)), Icons.Crown);
        var holders = new[] { ui.OnBtnPlayerName1, ui.OnBtnPlayerName2, (Action)ui.OnBtnPlayerName3 };
        var pairs = new (Text record, Text score)[3];
        for (int i = 0; i < 3; i++)
        {
            var row = FrontKit.Box("Record" + (i + 1), records, new Vector2(0.5f, 1), new Vector2(RecordsWidth, 34), new Vector2(0, -44 - i * 38), new Vector2(0.5f, 1));
            FrontKit.Panel(row, FrontKit.StripColor, 8).raycastTarget = false;
            var name = FrontKit.Fill("Holder", row, 10, 70, 0, 0);
            var record = FrontKit.Label(name, "", FrontKit.SmallSize, i == 0 ? FrontKit.Gold : Color.white, TextAnchor.MiddleLeft);
            FitOnOneLine(record);
            name.gameObject.AddComponent<Button>().onClick.AddListener(holders[i]);
            record.raycastTarget = true;
            var score = FrontKit.Label(FrontKit.Fill("Time", row, RecordsWidth - 70, 10, 0, 0), "", FrontKit.SmallSize, Color.white, TextAnchor.MiddleRight);
            pairs[i] = (record, score);
        }
        (ui.labelRecord1, ui.labelScore1) = pairs[0];
        (ui.labelRecord2, ui.labelScore2) = pairs[1];
        (ui.labelRecord3, ui.labelScore3) = pairs[2];

        var cover = FrontKit.Fill("Expired", self);
        FrontKit.Panel(cover, new Color(0.05f, 0.06f, 0.1f, 0.85f)).raycastTarget = true;
        FrontKit.Label(FrontKit.Box("Text", cover, new Vector2(0.5f, 0.5f), new Vector2(sz.X - 40, 80), new Vector2(0, 36)),
            "This map needs a newer version of the game.", FrontKit.BodySize, Color.white);
        FrontKit.Button(FrontKit.Box("BtnUpdate", cover, new Vector2(0.5f, 0.5f), new Vector2(200, 52), new Vector2(0, -40)), "Update", ui.OnBtnUpdate);
        ui.expiredPanel = cover.gameObject;
        cover.gameObject.SetActive(false);
        return ui;
    }
}

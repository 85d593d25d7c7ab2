using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The skirmish screen: any campaign map or one of the player's own editor maps, an opponent kind for every
/// team on it, the battle speed, and a battle whose result counts in no record.
/// </summary>
public sealed class SkirmishScreen : Behaviour
{
    public SkirmishChoice choice = null!;
    /// <summary>The maps offered: the campaign levels, then the player's own maps.</summary>
    public readonly List<MapInfo> maps = new();
    public readonly List<Button> mapButtons = new();
    public MapInfo? selected;
    public Text mapTitle = null!;
    public RectTransform preview = null!;
    public Image previewBack = null!;
    public MapBuilder mapBuilder = null!;
    /// <summary>The opponent row of each team (index = team), null for White.</summary>
    public readonly SkirmishRow?[] rows = new SkirmishRow?[5];
    public readonly List<Button> speedButtons = new();
    public Button startButton = null!;
    public Text notice = null!;

    public static readonly Color Chosen = new(0.96f, 0.63f, 0.19f);

    protected override void Start()
    {
        var first = choice.map is { } last && maps.FirstOrDefault(m => m.mapCode == last.mapCode) is { } again ? again : maps.FirstOrDefault();
        if (first is not null) OnBtnMap(first, click: false);
        ShowSpeed();
    }

    public void OnBtnMap(MapInfo map) => OnBtnMap(map, click: true);

    void OnBtnMap(MapInfo map, bool click)
    {
        if (click) FrontKit.Click();
        selected = map;
        choice.map = map;
        for (int i = 0; i < maps.Count && i < mapButtons.Count; i++)
            mapButtons[i].targetGraphic!.color = ReferenceEquals(maps[i], map) ? Chosen : FrontKit.ColorOf(FrontKit.Style.Secondary);
        mapTitle.text = Title(map);
        // the picture at once: the new cities take the old ones' names in this frame
        foreach (var child in preview.transform.Children.ToList()) DestroyImmediate(child.gameObject);
        previewBack.sprite = MapUI.BackgroundOf(map.background);
        mapBuilder.BuildMapUI(map, preview);
        var teams = Teams(map);
        int shown = 0;
        for (int t = 1; t < rows.Length; t++)
        {
            var row = rows[t];
            if (row is null) continue;
            bool on = teams.Contains((Team)t);
            FrontKit.Show(row.gameObject, on);
            if (!on) continue;
            // the teams of the map one under the other, without gaps for the absent ones
            var rt = row.gameObject.GetComponent<RectTransform>()!;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, SkirmishScene.FirstRowY - shown++ * SkirmishScene.RowStep);
            row.Show();
        }
        bool playable = teams.Contains(Team.Red) && teams.Count > 1 && GameManager.CheckMap(map.GetCityInfoList()) is null;
        startButton.interactable = playable;
        notice.text = VeskText.Translate(playable ? "Skirmish results are not counted in the campaign record." : "This map has no Red city or no opponent to play against.");
    }

    /// <summary>The teams that own a city on the map, White left out.</summary>
    public static HashSet<Team> Teams(MapInfo map)
    {
        var set = new HashSet<Team>();
        foreach (var c in map.GetCityInfoList())
            if (c.colorCode > 0 && c.colorCode <= (int)Team.Purple) set.Add((Team)c.colorCode);
        return set;
    }

    public static string Title(MapInfo map) =>
        map.id >= 0 && map.id < Data.CampaignMapCodes.Length && map.mapCode == Data.CampaignMapCodes[map.id]
            ? VeskText.Translate("Level ") + (map.id + 1).ToString(CultureInfo.InvariantCulture)
            : map.name.Length > 0 ? map.name : VeskText.Translate("My map");

    public void OnBtnKind(Team team, int step)
    {
        FrontKit.Click();
        int n = SkirmishKind.All.Length;
        choice.kinds[(int)team] = ((choice.kinds[(int)team] + step) % n + n) % n;
        rows[(int)team]?.Show();
    }

    public void OnBtnSpeed(float speed)
    {
        FrontKit.Click();
        choice.speed = speed;
        ShowSpeed();
    }

    void ShowSpeed()
    {
        for (int i = 0; i < speedButtons.Count && i < SkirmishChoice.Speeds.Length; i++)
            speedButtons[i].targetGraphic!.color = SkirmishChoice.Speeds[i] == choice.speed ? Chosen : FrontKit.ColorOf(FrontKit.Style.Secondary);
    }

    /// <summary>The battle: the chosen map in Testing mode, so no record counts it; the choice seats the opponents.</summary>
    public void OnBtnStart()
    {
        if (selected is null || !startButton.interactable || Data.inst is not { } data) return;
        FrontKit.Click();
        choice.active = true;
        data.SetCurrentMap(selected, GameMode.Testing, AiLevel.Normal);
        SceneManager.LoadScene(BattleLauncher.SceneName);
    }

    public void OnBtnBack()
    {
        FrontKit.Click();
        choice.active = false;
        SceneManager.LoadScene(TitleScene.Name);
    }
}

/// <summary>One team's row: its colour, its name and the opponent kind with the buttons that change it.</summary>
public sealed class SkirmishRow : Behaviour
{
    public SkirmishScreen screen = null!;
    public Team team;
    public Text kindText = null!;

    public void Show()
    {
        if (team == Team.Red) { FrontKit.SetKey(kindText, "You"); return; }
        int i = Math.Clamp(screen.choice.kinds[(int)team], 0, SkirmishKind.All.Length - 1);
        FrontKit.SetKey(kindText, SkirmishKind.All[i].name);
    }
}

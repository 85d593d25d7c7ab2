/*
 * Builds the whole skirmish setup screen in code when its scene is built, with no stored layout.
 * Build makes sure the game state exists, then creates the camera, the canvas and one
 * SkirmishScreen, and three helpers fill the left, middle and right columns. The helpers hand
 * their labels, buttons and rows to that screen object, and each button calls back into it, so the
 * screen is the state they share. The player's picks live in the SkirmishChoice on the game
 * state's object, which must be attached to the screen before the columns are built.
 */
using System.Globalization;

namespace TowerTide.Game;

/// <summary>The scene "Skirmish": maps on the left, the chosen map in the middle, the opponents on the right.</summary>
public static class SkirmishScene
{
    public const string Name = "Skirmish";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    static readonly Color Sea = new(0.09f, 0.20f, 0.32f);
    /// <summary>
    /// Offsets run downwards from the panel's top edge, so they are negative: team 1 sits at -84,
    /// team 2 at -196, team 3 at -308. A row is 96 high, so a step of 112 leaves a gap of 16.
    /// </summary>
    public const float FirstRowY = -84, RowStep = 112;

    public static void Build()
    {
        // Must come before Data.inst is read, because the code below uses that instance without a
        // null check.
        TitleScene.EnsureGameState();
        var data = Data.inst!;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Sea;

        var canvas = FrontKit.NewCanvas("Canvas");
        var root = canvas.transform;
        FrontKit.Panel(FrontKit.Fill("Back", root), Sea, 0).raycastTarget = false;
        var screen = canvas.gameObject.AddComponent<SkirmishScreen>();
        // Of returns the component already on the game state's object, or adds one, so earlier
        // picks show again when the scene is rebuilt. It gives null just for missing or dead data.
        screen.choice = SkirmishChoice.Of(data)!;

        // top bar, as on the campaign screen
        KeyShortcut.Bind(FrontKit.Button(FrontKit.Box("BtnBack", root, new Vector2(0, 1), new Vector2(200, 76), new Vector2(30, -26), new Vector2(0, 1)),
            "Back", screen.OnBtnBack, FrontKit.Style.Quiet), KeyCode.Escape);
        var title = FrontKit.Box("Title", root, new Vector2(0.5f, 1), new Vector2(520, 76), new Vector2(0, -26), new Vector2(0.5f, 1));
        FrontKit.Panel(title, FrontKit.StripColor, 38).raycastTarget = false;
        FrontKit.Label(title, "Skirmish", FrontKit.TitleSize, Color.white);

        BuildMaps(root, screen, data);
        BuildPreview(root, screen);
        BuildOpponents(root, screen);
    }

    static void BuildMaps(Transform root, SkirmishScreen screen, Data data)
    {
        var panel = FrontKit.Box("Maps", root, new Vector2(0, 1), new Vector2(560, 880), new Vector2(30, -130), new Vector2(0, 1));
        FrontKit.Panel(panel, FrontKit.PanelColor).raycastTarget = true;
        Heading(panel, "Campaign levels", -16);
        // With an empty campaign list the maps are made from the built-in codes. Their id and name
        // count from 0, while the button captions below count from 1.
        var campaign = data.CampaignMapInfoList.Count > 0 ? data.CampaignMapInfoList
            : Data.CampaignMapCodes.Select((code, i) => new MapInfo(i, i.ToString(CultureInfo.InvariantCulture), code)).ToList();
        // Five columns, filled row by row: i = 7 gives row 1, column 2, so x = 24 + 2 * 104 = 232
        // and y = -80 - 84 = -164.
        for (int i = 0; i < campaign.Count; i++)
        {
            // A local of the loop body, so each button's handler keeps its own map. Reading
            // campaign[i] inside the handler would use the final value of i, one past the end.
            var map = campaign[i];
            int row = i / 5, col = i % 5;
            var b = FrontKit.Button(FrontKit.Box("Level" + (i + 1), panel, new Vector2(0, 1), new Vector2(92, 72), new Vector2(24 + col * 104, -80 - row * 84), new Vector2(0, 1)),
                (i + 1).ToString(CultureInfo.InvariantCulture), () => screen.OnBtnMap(map), FrontKit.Style.Secondary, FrontKit.HeadingSize);
            // The two lists grow together, so the same index means the same map in both. Campaign
            // levels come first and own maps follow; add to both or to neither.
            screen.maps.Add(map);
            screen.mapButtons.Add(b);
        }
        // Three campaign rows end at -80 - 2 * 84 - 72 = -320, above this heading. A fourth row,
        // from level 16 on, would run into it.
        Heading(panel, "My maps", -350);
        // Read once per build, so a map saved later shows up when the scene is built again.
        var own = OwnMaps.All();
        if (own.Count == 0)
        {
            var hint = FrontKit.Label(FrontKit.Box("NoOwnMaps", panel, new Vector2(0.5f, 1), new Vector2(500, 120), new Vector2(0, -420)),
                "Maps you make in the editor appear here", FrontKit.BodySize, FrontKit.Muted);
            hint.wrap = true;
        }
        // Two columns here: i = 3 gives row 1, column 1, at x = 288 and y = -490. Six rows, or
        // twelve maps, end at -858 and fit the panel's height of 880.
        for (int i = 0; i < own.Count; i++)
        {
            var map = own[i];
            int row = i / 2, col = i % 2;
            var b = FrontKit.Button(FrontKit.Box("Own" + (i + 1), panel, new Vector2(0, 1), new Vector2(248, 64), new Vector2(24 + col * 264, -414 - row * 76), new Vector2(0, 1)),
                "", () => screen.OnBtnMap(map), FrontKit.Style.Secondary, FrontKit.SmallSize);
            // a name from a stored file: one line, cut to what the button shows
            var caption = FrontKit.CaptionOf(b)!;
            caption.text = SkirmishScreen.Title(map);
            caption.wrap = false;
            caption.resizeTextForBestFit = true;
            caption.resizeTextMinSize = 1;
            caption.resizeTextMaxSize = FrontKit.SmallSize;
            screen.maps.Add(map);
            screen.mapButtons.Add(b);
        }
    }

    static void BuildPreview(Transform root, SkirmishScreen screen)
    {
        var frame = FrontKit.Box("Preview", root, new Vector2(0.5f, 1), new Vector2(700, 560), new Vector2(-20, -130), new Vector2(0.5f, 1));
        FrontKit.Panel(frame, FrontKit.StripColor, 22).raycastTarget = false;
        screen.mapTitle = FrontKit.Label(FrontKit.Box("MapTitle", frame, new Vector2(0.5f, 1), new Vector2(660, 56), new Vector2(0, -8)), "", FrontKit.HeadingSize, Color.white);
        var picture = FrontKit.Fill("Picture", frame, 20, 20, 72, 20);
        screen.previewBack = FrontKit.Picture(picture, null);
        screen.previewBack.raycastTarget = false;
        // the grid origin at the picture's centre, as on a map card
        screen.preview = FrontKit.Fill("Map", picture, 10, 10, 10, 10, new Vector2(0, 0.5f));
        screen.mapBuilder = frame.gameObject.AddComponent<MapBuilder>();

        // The preview above ends at -130 - 560 = -690, so starting at -710 leaves a gap of 20.
        var speed = FrontKit.Box("Speed", root, new Vector2(0.5f, 1), new Vector2(700, 150), new Vector2(-20, -710), new Vector2(0.5f, 1));
        FrontKit.Panel(speed, FrontKit.PanelColor).raycastTarget = true;
        FrontKit.Label(FrontKit.Box("Caption", speed, new Vector2(0, 0.5f), new Vector2(250, 60), new Vector2(24, 0), new Vector2(0, 0.5f)),
            "Battle speed", FrontKit.HeadingSize - 4, Color.white, TextAnchor.MiddleLeft);
        // Buttons start at x = 290, 426 and 562, and the third ends at 682 of the panel's 700. A
        // fourth speed needs narrower spacing. Button order matches the order of Speeds.
        for (int i = 0; i < SkirmishChoice.Speeds.Length; i++)
        {
            // The handler passes the exact value from Speeds. SkirmishChoice.ApplyTo looks the
            // speed up by equality and falls back to 1 for any other number.
            float s = SkirmishChoice.Speeds[i];
            screen.speedButtons.Add(FrontKit.Button(FrontKit.Box("Speed" + s.ToString(CultureInfo.InvariantCulture), speed, new Vector2(0, 0.5f), new Vector2(120, 80),
                new Vector2(290 + i * 136, 0), new Vector2(0, 0.5f)), "", () => screen.OnBtnSpeed(s), FrontKit.Style.Secondary, FrontKit.HeadingSize));
            FrontKit.CaptionOf(screen.speedButtons[^1])!.text = s.ToString(CultureInfo.InvariantCulture) + "×";
        }
    }

    static void BuildOpponents(Transform root, SkirmishScreen screen)
    {
        var panel = FrontKit.Box("Opponents", root, new Vector2(1, 1), new Vector2(560, 560), new Vector2(-30, -130), new Vector2(1, 1));
        FrontKit.Panel(panel, FrontKit.PanelColor).raycastTarget = true;
        Heading(panel, "Teams", -16);
        // Without settings the list is empty, and the bounds check at the swatch then paints it
        // white instead of failing.
        var colours = Data.inst?.setting?.colorList ?? Array.Empty<Color>();
        // Starts at 1 because team 0 gets no row; Purple is the last team included.
        for (int t = 1; t <= (int)Team.Purple; t++)
        {
            var team = (Team)t;
            var rowRt = FrontKit.Box("Team" + team, panel, new Vector2(0.5f, 1), new Vector2(520, 96), new Vector2(0, FirstRowY - (t - 1) * RowStep));
            FrontKit.Panel(rowRt, FrontKit.StripColor, 12).raycastTarget = false;
            var row = rowRt.gameObject.AddComponent<SkirmishRow>();
            row.screen = screen;
            row.team = team;
            var swatch = FrontKit.Box("Colour", rowRt, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(16, 0), new Vector2(0, 0.5f));
            FrontKit.Panel(swatch, t < colours.Length ? TeamLook.Colour(t, colours) : Color.white, 22).raycastTarget = false;
            FrontKit.Label(FrontKit.Box("Name", rowRt, new Vector2(0, 0.5f), new Vector2(130, 60), new Vector2(72, 0), new Vector2(0, 0.5f)),
                team.ToString(), FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
            row.kindText = FrontKit.Label(FrontKit.Box("Kind", rowRt, new Vector2(1, 0.5f), new Vector2(200, 60), new Vector2(-82, 0), new Vector2(1, 0.5f)),
                "", FrontKit.BodySize, FrontKit.Gold);
            // Red gets no arrows, since ApplyTo never seats an opponent for it from the choice.
            // For the others, the handlers pass a step of -1 or 1, and the arrows leave the 200
            // wide kind text free between them.
            if (team != Team.Red)
            {
                var previous = FrontKit.Button(FrontKit.Box("Previous", rowRt, new Vector2(1, 0.5f), new Vector2(60, 64), new Vector2(-288, 0), new Vector2(1, 0.5f)),
                    "", () => screen.OnBtnKind(team, -1), FrontKit.Style.Quiet, FrontKit.HeadingSize);
                FrontKit.CaptionOf(previous)!.text = "<";
                var next = FrontKit.Button(FrontKit.Box("Next", rowRt, new Vector2(1, 0.5f), new Vector2(60, 64), new Vector2(-14, 0), new Vector2(1, 0.5f)),
                    "", () => screen.OnBtnKind(team, 1), FrontKit.Style.Quiet, FrontKit.HeadingSize);
                FrontKit.CaptionOf(next)!.text = ">";
            }
            // Indexed by team number, not by row position, so entry 0 is not filled here.
            screen.rows[t] = row;
            // Comes after the row's screen, team and text are set. The notice and start button do
            // not exist yet at this point, so Show must not depend on them.
            row.Show();
        }

        var start = FrontKit.Box("Start", root, new Vector2(1, 1), new Vector2(560, 290), new Vector2(-30, -720), new Vector2(1, 1));
        FrontKit.Panel(start, FrontKit.PanelColor).raycastTarget = true;
        screen.notice = FrontKit.Label(FrontKit.Box("Notice", start, new Vector2(0.5f, 1), new Vector2(520, 100), new Vector2(0, -14)), "", FrontKit.SmallSize, FrontKit.Muted);
        screen.notice.wrap = true;
        screen.startButton = FrontKit.Button(FrontKit.Box("BtnStart", start, new Vector2(0.5f, 0), new Vector2(420, 110), new Vector2(0, 30)),
            "Start battle", screen.OnBtnStart, FrontKit.Style.Accent, FrontKit.HeadingSize + 4);
        KeyShortcut.Bind(screen.startButton, KeyCode.Return);
    }

    /// <summary>
    /// The key serves as both the object's name and the caption. At 520 wide and centred, the text
    /// begins 20 from the left edge of the 560 wide panels that use it.
    /// </summary>
    static void Heading(RectTransform panel, string key, float top) =>
        FrontKit.Label(FrontKit.Box("Heading " + key, panel, new Vector2(0.5f, 1), new Vector2(520, 52), new Vector2(0, top)), key, FrontKit.HeadingSize - 4, Color.white, TextAnchor.MiddleLeft);
}

/*
 * Builds the profile screen's widgets and hands the parts that change later to one ProfileManager
 * on the canvas. Register ties Build to the scene name, so loading that scene runs it. Build adds
 * the manager before the controls, because they are wired to its handlers and stored in its
 * fields. Name, id and rank start empty here; the manager's fields are how they get filled. The
 * two private builders then add the rank table and the name prompt.
 */
namespace TowerTide.Game;

/// <summary>The scene "playerProfile": the player's name, id and rank, four tabs of maps in a row, the rank table on demand.</summary>
public static class ProfileScene
{
    public static void Register(World world)
    {
        world.Scenes.Register(ProfileManager.SceneName, Build);
        // every map card and the title's greeting open profiles through this
        MapUI.showProfile = ProfileManager.ShowProfile;
    }

    public static void Build()
    {
        TitleScene.EnsureGameState();
        var (canvas, root) = OnlineScreen.Frame("Canvas", "Player Profile");
        var pm = canvas.gameObject.AddComponent<ProfileManager>();
        OnlineScreen.BackButton(root, pm.OnBtnBack);
        pm.btnRanks = FrontKit.Button(FrontKit.Box("BtnRanks", root, new Vector2(1, 1), new Vector2(260, 76), new Vector2(-30, -26), new Vector2(1, 1)),
            "Rank Table", pm.OnBtnRanks, FrontKit.Style.Secondary);

        // who is shown
        var who = FrontKit.Box("Player", root, new Vector2(0, 1), new Vector2(640, 80), new Vector2(30, -118), new Vector2(0, 1));
        FrontKit.Panel(who, FrontKit.StripColor, 40).raycastTarget = false;
        // The insets run left, right, top, bottom, so on the 640-wide strip the name spans 28 to
        // 310, the id 320 to 470 and the rank 470 to 620. Widening one means narrowing its
        // neighbour.
        pm.textName = FrontKit.Label(FrontKit.Fill("Name", who, 28, 330, 4, 4), "", FrontKit.HeadingSize, FrontKit.Gold, TextAnchor.MiddleLeft);
        // A long name stays on one line: it shrinks from HeadingSize to 16 at the least, and past
        // that ends in an ellipsis instead of running into the id.
        pm.textName.wrap = false;
        pm.textName.overflowEllipsis = true;
        pm.textName.resizeTextForBestFit = true;
        pm.textName.resizeTextMaxSize = FrontKit.HeadingSize;
        pm.textName.resizeTextMinSize = 16;
        pm.textID = FrontKit.Label(FrontKit.Fill("ID", who, 320, 170, 4, 4), "", FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
        pm.textRank = FrontKit.Label(FrontKit.Fill("Rank", who, 470, 20, 4, 4), "", FrontKit.BodySize, Color.white, TextAnchor.MiddleRight);

        // the four lists of maps
        var tabs = FrontKit.Box("Lists", root, new Vector2(1, 1), new Vector2(4 * 270 + 20, 80), new Vector2(-30, -118), new Vector2(1, 1));
        FrontKit.Panel(tabs, FrontKit.StripColor, 40).raycastTarget = false;
        pm.listTabs = tabs.gameObject;
        var group = tabs.gameObject.AddComponent<ToggleGroup>();
        (string key, Action<bool> on)[] lists =
        {
            ("My Map", pm.OnToggleMyMap), ("1st", pm.OnToggle1st), ("2nd", pm.OnToggle2nd), ("3rd", pm.OnToggle3rd),
        };
        // Filled in the order of lists, which the assignment after the loop relies on; reordering
        // one without the other would put a tab's count on the wrong tab.
        var captions = new Text[lists.Length];
        // Tabs are 270 wide from x = 10, so the four start at 10, 280, 550 and 820. The last ends
        // at 1090, leaving 10 free on the 1100-wide strip.
        for (int i = 0; i < lists.Length; i++)
        {
            // the counts follow the reply: the code writes these captions
            var tab = OnlineScreen.Tab(tabs, "Toggle" + i, lists[i].key, group, lists[i].on, new Vector2(10 + i * 270, 0), 270, on: i == 0, localise: false);
            captions[i] = tab.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        }
        (pm.textMyMap, pm.text1st, pm.text2nd, pm.text3rd) = (captions[0], captions[1], captions[2], captions[3]);

        // The top inset of 214 clears the strips, which end at 118 + 80 = 198.
        var area = FrontKit.Fill("RowArea", root, 24, 24, 214, 16);
        pm.mapSelector2 = MapSelector2.Create(area, ChallengeScene.CardSize);

        BuildRankPanel(root, pm);
        BuildRegisterPanel(root, pm);
    }

    static void BuildRankPanel(RectTransform root, ProfileManager pm)
    {
        float width = RankEntry.Columns.Sum() + 40;
        var (overlay, box) = FrontKit.Modal("RankPanel", root, new Vector2(width, 760));
        FrontKit.Label(FrontKit.Box("Title", box, new Vector2(0.5f, 1), new Vector2(width - 40, 64), new Vector2(0, -16)), "Rank Table", FrontKit.TitleSize, FrontKit.Gold);
        // Header and rows take their width from RankEntry.Columns, which keeps the titles above
        // their columns. The rows start 64 below the header's top, so RowHeight has to fit in
        // that.
        var header = FrontKit.Box("Header", box, new Vector2(0.5f, 1), new Vector2(RankEntry.Columns.Sum(), RankEntry.RowHeight), new Vector2(0, -86));
        RankEntry.Cells(header, "Rank", "ID", "Name", "Maps", "1st", "2nd", "3rd");
        var holder = FrontKit.Box("Rows", box, new Vector2(0.5f, 1), new Vector2(RankEntry.Columns.Sum(), 480), new Vector2(0, -150));
        // With size control and expansion off, the group only stacks the rows, and each keeps the
        // size it was made with.
        var layout = holder.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        layout.childControlHeight = false;
        layout.childControlWidth = false;
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = false;
        layout.childAlignment = TextAnchor.UpperCenter;
        // Shifted left to leave room for the Close button: the hint ends 230 from the box's right
        // edge and the button begins 204 from it.
        FrontKit.Label(FrontKit.Box("Hint", box, new Vector2(0.5f, 0), new Vector2(width - 260, 40), new Vector2(-100, 36)),
            "Press a row to see that player's profile.", FrontKit.SmallSize, FrontKit.Muted);
        FrontKit.Button(FrontKit.Box("BtnClose", box, new Vector2(1, 0), new Vector2(180, 64), new Vector2(-24, 24), new Vector2(1, 0)),
            "Close", pm.OnBtnCloseRanks, FrontKit.Style.Quiet);
        pm.rankPanel = overlay;
        pm.rankHolder = holder;
        pm.rankEntryPanelPre = RankEntry.Create;
    }

    static void BuildRegisterPanel(RectTransform root, ProfileManager pm)
    {
        var box = FrontKit.Box("RegisterPanel", root, new Vector2(0.5f, 0.5f), new Vector2(900, 360), new Vector2(0, -60));
        // Takes the pointer itself, unlike the strips, so a press on the panel does not reach what
        // lies behind it.
        FrontKit.Panel(box, FrontKit.PanelColor, 22).raycastTarget = true;
        FrontKit.Label(FrontKit.Box("Title", box, new Vector2(0.5f, 1), new Vector2(840, 60), new Vector2(0, -26)), "You have no player name yet", FrontKit.HeadingSize, FrontKit.Gold);
        var text = FrontKit.Label(FrontKit.Box("Text", box, new Vector2(0.5f, 1), new Vector2(800, 120), new Vector2(0, -96)),
            "Choose a name to get a profile: your uploaded maps and best times show here, and you join the rank table.", FrontKit.BodySize, Color.white);
        text.wrap = true;
        FrontKit.Button(FrontKit.Box("BtnRegister", box, new Vector2(0.5f, 0), new Vector2(320, 84), new Vector2(0, 34)), "Choose a name", pm.OnBtnRegister, FrontKit.Style.Accent, FrontKit.HeadingSize - 4);
        pm.registerPanel = box.gameObject;
        pm.nameSetter = NameSetter.Create(root, null);
    }
}

/*
 * Assembles the campaign screen in code around one SmallCamp component on the canvas. Build makes
 * the scrolling map, has BuildMark add a Level for each mark position, then adds the top bar, the
 * locked note and the panels, storing in SmallCamp's fields the widgets it works with later.
 * Presses go to handlers on SmallCamp or on the mark's own Level. The chapter-end panel takes its
 * handlers as arguments, so ChapterEndAfterBattle can show it outside this screen with other ways
 * out.
 */
namespace TowerTide.Game;

/// <summary>The scene "Campaign": the campaign map with its fourteen marks, the star total and the two panels.</summary>
public static class CampaignScene
{
    public const string Name = "Campaign";

    public static void Build()
    {
        TitleScene.EnsureGameState();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.09f, 0.20f, 0.32f);

        var canvas = FrontKit.NewCanvas("Canvas");
        var root = canvas.transform;
        // Added before the widgets because the buttons below take its methods as handlers. Its
        // fields are still being filled until Build ends.
        var camp = canvas.gameObject.AddComponent<SmallCamp>();
        camp.mapSprite = Paintings.CampaignMap;

        // the map scrolls sideways where the screen is narrower than the picture
        var view = FrontKit.Fill("MapView", root);
        // The backdrop takes the pointer so that a drag starting away from the marks can still
        // scroll the map. It has the camera's background colour, so no seam shows around the
        // picture.
        FrontKit.Panel(view, new Color(0.09f, 0.20f, 0.32f), 0).raycastTarget = true;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // The size is fixed and centred: a view 1600 units wide leaves 320 to scroll, 160 to each
        // side, and the clamped movement stops at the picture's edges.
        var map = FrontKit.Box("Map", view, new Vector2(0.5f, 0.5f), new Vector2(1920, 1080), Vector2.Zero);
        FrontKit.Picture(map, camp.mapSprite);
        scroll.content = map;
        camp.mapRectTransform = map;
        camp.mapScroll = scroll;

        // The number of marks comes from the list of positions, and the index i ties together
        // position, Level and object name. Reordering the positions therefore renumbers the
        // levels.
        camp.levels = new Level[Paintings.CampaignMarks.Length];
        for (int i = 0; i < camp.levels.Length; i++) camp.levels[i] = BuildMark(map, i);

        // top bar
        KeyShortcut.Bind(FrontKit.Button(FrontKit.Box("BtnBack", root, new Vector2(0, 1), new Vector2(200, 76), new Vector2(30, -26), new Vector2(0, 1)),
            "Back", camp.onBtnBack, FrontKit.Style.Quiet), KeyCode.Escape);
        var title = FrontKit.Box("Title", root, new Vector2(0.5f, 1), new Vector2(520, 76), new Vector2(0, -26), new Vector2(0.5f, 1));
        FrontKit.Panel(title, FrontKit.StripColor, 38).raycastTarget = false;
        FrontKit.Label(title, "Campaign", FrontKit.TitleSize, Color.white);
        // The anchor and the last argument name the same corner, so the offset is the gap to the
        // screen's edges: 30 from the right and 26 from the top.
        var stars = FrontKit.Box("Stars", root, new Vector2(1, 1), new Vector2(220, 76), new Vector2(-30, -26), new Vector2(1, 1));
        FrontKit.Panel(stars, FrontKit.StripColor, 38).raycastTarget = false;
        FrontKit.Picture(FrontKit.Box("Star", stars, new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(18, 0), new Vector2(0, 0.5f)), Icons.Star);
        camp.starsCounter = FrontKit.Label(FrontKit.Fill("Count", stars, 78, 16, 0, 0), "0/39", FrontKit.HeadingSize, FrontKit.Gold);

        var note = FrontKit.Box("LockedNote", root, new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 40), new Vector2(0.5f, 0));
        FrontKit.Panel(note, FrontKit.PanelColor, 40).raycastTarget = false;
        camp.lockedText = FrontKit.Label(FrontKit.Fill("Text", note, 20, 20, 0, 0), "", FrontKit.BodySize, Color.white);
        // The box and its text are stored separately: one to show and hide, the other to fill with
        // the reason. The note starts hidden.
        camp.lockedNote = note.gameObject;
        note.gameObject.SetActive(false);

        BuildDifficultyPanel(root, camp);
        // No chapter-two handler is passed, so that button falls back to loading the challenge
        // scene directly.
        camp.overPanel = BuildChapterEndPanel(root, camp.OnBtnCloseOverPanel);
    }

    /// <summary>
    /// Builds one mark with its open and locked looks, caption and stars, and returns its Level
    /// with the widgets assigned. The mark is a child of the map, so it scrolls with the picture.
    /// </summary>
    static Level BuildMark(RectTransform map, int i)
    {
        var at = Paintings.CampaignMarks[i];
        // Mark positions are fractions counted from the picture's top, while anchors count from
        // the bottom, hence 1 - Y. A mark at (0.25, 0.2) gets the anchor (0.25, 0.8), which is 480
        // from the left and 216 below the top of the 1920 × 1080 map.
        var rt = FrontKit.Box("Level" + i, map, new Vector2(at.X, 1 - at.Y), new Vector2(150, 150), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var level = rt.gameObject.AddComponent<Level>();

        var cross = FrontKit.Box("Cross", rt, new Vector2(0.5f, 0.5f), new Vector2(68, 68), Vector2.Zero);
        // A corner radius of 34 on a 68-unit square makes a full circle; the 56-unit face inside
        // leaves a rim of 6.
        level.crossImage = FrontKit.Panel(cross, Level.OpenColor, 34);
        level.crossImage.raycastTarget = true;
        var button = cross.gameObject.AddComponent<Button>();
        button.targetGraphic = level.crossImage;
        button.onClick.AddListener(level.OnBtnCross);
        var face = FrontKit.Box("Face", cross, new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero);
        // The chapter-end mark carries a crown instead of a number. The others show the index plus
        // one, so index 0 reads "1".
        if (i == SmallCamp.ChapterEndMark) FrontKit.Picture(face, Icons.Crown);
        else FrontKit.Label(face, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FrontKit.HeadingSize, FrontKit.Ink);
        level.cross = cross.gameObject;

        // Has the same centre and size as the open mark. Both are left active here and stored
        // separately on the Level, so one can be shown in place of the other.
        var lockRt = FrontKit.Box("Lock", rt, new Vector2(0.5f, 0.5f), new Vector2(68, 68), Vector2.Zero);
        var lockPicture = FrontKit.Picture(lockRt, Icons.Lock, new Color(1, 1, 1, 0.85f));
        // pressing a locked level says why it is locked
        lockPicture.raycastTarget = true;
        var lockButton = lockRt.gameObject.AddComponent<Button>();
        lockButton.targetGraphic = lockPicture;
        lockButton.onClick.AddListener(level.OnBtnLock);
        level.lockIcon = lockRt.gameObject;

        // body-sized, so the captions stay readable where a small window shrinks the whole screen
        var caption = FrontKit.Box("Caption", rt, new Vector2(0.5f, 0), new Vector2(190, 40), new Vector2(0, 14), new Vector2(0.5f, 1));
        FrontKit.Panel(caption, FrontKit.StripColor, 20).raycastTarget = false;
        level.nameT = FrontKit.Label(caption, "", FrontKit.BodySize, Color.white);
        level.nameT.outline = true;

        // The two stars sit 22 to either side of the middle; at 40 wide that leaves a gap of 4
        // between them. Both start hidden.
        level.star1 = FrontKit.Picture(FrontKit.Box("Star1", rt, new Vector2(0.5f, 1), new Vector2(40, 40), new Vector2(-22, -8)), Icons.Star);
        level.star2 = FrontKit.Picture(FrontKit.Box("Star2", rt, new Vector2(0.5f, 1), new Vector2(40, 40), new Vector2(22, -8)), Icons.Star);
        level.star1.gameObject.SetActive(false);
        level.star2.gameObject.SetActive(false);
        return level;
    }

    /// <summary>
    /// One panel serves the whole map: the title is left empty for the chosen level, and the choice
    /// goes to SmallCamp's handlers.
    /// </summary>
    static void BuildDifficultyPanel(Transform root, SmallCamp camp)
    {
        var (overlay, box) = FrontKit.Modal("DifficultyPanel", root, new Vector2(720, 420));
        camp.difficultyTitle = FrontKit.Label(FrontKit.Box("Title", box, new Vector2(0.5f, 1), new Vector2(660, 70), new Vector2(0, -26)), "", FrontKit.TitleSize, FrontKit.Gold);
        FrontKit.Label(FrontKit.Box("Question", box, new Vector2(0.5f, 1), new Vector2(660, 50), new Vector2(0, -100)), "Choose Difficulty", FrontKit.BodySize, Color.white);
        FrontKit.Button(FrontKit.Box("BtnEasy", box, new Vector2(0.5f, 0.5f), new Vector2(280, 90), new Vector2(-160, -20)), "Easy", camp.OnBtnEasy, FrontKit.Style.Secondary, FrontKit.HeadingSize);
        FrontKit.Button(FrontKit.Box("BtnNormal", box, new Vector2(0.5f, 0.5f), new Vector2(280, 90), new Vector2(160, -20)), "Normal", camp.OnBtnNormay, FrontKit.Style.Accent, FrontKit.HeadingSize);
        KeyShortcut.Bind(FrontKit.Button(FrontKit.Box("BtnCancel", box, new Vector2(0.5f, 0), new Vector2(220, 64), new Vector2(0, 30)), "Cancel", camp.OnBtnCloseDifficulty, FrontKit.Style.Quiet), KeyCode.Escape);
        // offered for a level whose lesson the player has been through; the panel grows to hold it
        camp.lessonToggle = ConfirmPanel.CheckBox(FrontKit.Box("ToggleLesson", box, new Vector2(0.5f, 0), new Vector2(460, 56), new Vector2(0, 112)), "Show the lesson", false);
        // Kept besides the overlay so that the box can be resized to make room for the lesson
        // toggle, while the overlay is what opens and closes.
        camp.difficultyBox = box;
        camp.difficultyPanel = overlay;
    }

    /// <summary>
    /// The end-of-chapter panel as the game-over panel shows it after the last level's win: open at once,
    /// its back button leading to the campaign screen.
    /// </summary>
    public static GameObject ChapterEndAfterBattle(Transform? parent)
    {
        // Both ways out go through BattleLauncher.LeaveTo because a battle is being left, which is
        // why the default chapter-two handler is replaced. A null parent is allowed and gives the
        // panel a canvas of its own.
        var panel = BuildChapterEndPanel(parent, () =>
        {
            FrontKit.Click();
            BattleLauncher.LeaveTo(Name);
        }, () =>
        {
            FrontKit.Click();
            BattleLauncher.LeaveTo("Challenge");
        });
        panel.name = "ChapterEndPanel";
        // The builder returns the panel hidden, so it has to be switched on here.
        panel.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The end-of-chapter panel under <paramref name="parent"/>: its chapter-two button opens the challenge list,
    /// its back button runs <paramref name="onBack"/>. The game-over panel shows it after the last level too.
    /// </summary>
    public static GameObject BuildChapterEndPanel(Transform? parent, Action onBack, Action? onChapterTwo = null)
    {
        var host = parent ?? FrontKit.NewCanvas("ChapterEnd", 30).transform;
        var (overlay, box) = FrontKit.Modal("OverPanel", host, new Vector2(900, 520));
        FrontKit.Picture(FrontKit.Box("Crown", box, new Vector2(0.5f, 1), new Vector2(96, 96), new Vector2(0, -20)), Icons.Crown);
        FrontKit.Label(FrontKit.Box("Title", box, new Vector2(0.5f, 1), new Vector2(840, 64), new Vector2(0, -120)), "Chapter One Complete!", FrontKit.TitleSize, FrontKit.Gold);
        var text = FrontKit.Label(FrontKit.Box("Text", box, new Vector2(0.5f, 1), new Vector2(780, 130), new Vector2(0, -196)),
            "Chapter Two is the challenge list: maps made by other players, each with the three best times to beat.", FrontKit.BodySize, Color.white);
        // The sentence is longer than one line of the 780-unit box, so it must wrap.
        text.wrap = true;
        KeyShortcut.Bind(FrontKit.Button(FrontKit.Box("BtnBack", box, new Vector2(0.5f, 0), new Vector2(260, 80), new Vector2(-160, 36)), "Back", onBack, FrontKit.Style.Quiet), KeyCode.Escape);
        FrontKit.Button(FrontKit.Box("BtnChapterTwo", box, new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(160, 36)), "Chapter Two", onChapterTwo ?? (() =>
        {
            SceneManager.LoadScene("Challenge");
            FrontKit.Click();
        }));
        // Returned hidden; the caller decides when to show it.
        overlay.SetActive(false);
        return overlay;
    }
}

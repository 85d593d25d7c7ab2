using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The campaign screen: the built-in levels as marks on the campaign map, the star total, the difficulty
/// choice and, after the last level, the end-of-chapter panel that leads to the challenge list.
/// </summary>
public sealed class SmallCamp : Behaviour
{
    public Sprite mapSprite = null!;
    public RectTransform mapRectTransform = null!;
    /// <summary>Scrolls the picture sideways where the window is narrower than it.</summary>
    public ScrollRect? mapScroll;
    public GameObject difficultyPanel = null!;
    public GameObject overPanel = null!;
    public Text difficultyTitle = null!;
    public int currMapID;
    public Text starsCounter = null!;
    public Level[] levels = Array.Empty<Level>();

    public const int StarsInChapter = 39;
    public const int ChapterEndMark = 13;

    /// <summary>Set before loading the screen to open it on the end-of-chapter panel (after the last level's win).</summary>
    public static bool openChapterEnd { get => openChapterEnd_w.Value; set => openChapterEnd_w.Value = value; }
    static readonly WorldValue<bool> openChapterEnd_w = new(() => default);

    /// <summary>Loads the campaign screen with its end-of-chapter panel open.</summary>
    public static void LoadAtChapterEnd()
    {
        openChapterEnd = true;
        SceneManager.LoadScene("Campaign");
    }

    public static int StarsOf(LevelStage stage) => stage switch
    {
        LevelStage.Won => 1,
        LevelStage.WonNormal => 2,
        LevelStage.WonHard => 3,
        _ => 0,
    };

    public static string StarText(int total) => total.ToString(CultureInfo.InvariantCulture) + "/" + StarsInChapter.ToString(CultureInfo.InvariantCulture);

    /// <summary>The picture's size on a screen of the given height: that height, the picture's proportions.</summary>
    public static Vector2 PictureSize(float pictureWidth, float pictureHeight, float screenHeight) =>
        pictureHeight <= 0 ? new Vector2(0, screenHeight) : new Vector2(pictureWidth / pictureHeight * screenHeight, screenHeight);

    protected override void Start()
    {
        var data = Data.inst;
        int total = 0;
        for (int i = 0; i < levels.Length; i++)
        {
            var stage = data?.GetLevelStage(i) ?? LevelStage.Unavailable;
            levels[i].SetUp("Level " + (i + 1).ToString(CultureInfo.InvariantCulture), i, this);
            total += StarsOf(stage);
        }
        starsCounter.text = StarText(total);
        float screenHeight = World.Current.Ui.canvasSize.Y;
        mapRectTransform.sizeDelta = PictureSize(mapSprite.w, mapSprite.h, screenHeight);
        if (mapScroll)
            mapScroll!.horizontalNormalizedPosition = ScrollToShow(Paintings.CampaignMarks[Frontier(data)].X, mapRectTransform.sizeDelta.X, World.Current.Ui.canvasSize.X);
        difficultyPanel.SetActive(false);
        overPanel.SetActive(openChapterEnd);
        openChapterEnd = false;
    }

    /// <summary>The furthest level the player may play: the screen opens on it, wherever the window cuts the picture.</summary>
    static int Frontier(Data? data)
    {
        int last = 0;
        for (int i = 0; i < ChapterEndMark; i++)
            if ((data?.GetLevelStage(i) ?? LevelStage.Unavailable) != LevelStage.Unavailable) last = i;
        return last;
    }

    /// <summary>The sideways scroll (0 left end, 1 right end) that centres a point at <paramref name="fraction"/> of the picture's width.</summary>
    public static float ScrollToShow(float fraction, float pictureWidth, float viewWidth) =>
        pictureWidth <= viewWidth ? 0.5f : Math.Clamp((fraction * pictureWidth - viewWidth / 2) / (pictureWidth - viewWidth), 0f, 1f);

    /// <summary>"Show the lesson": offered for a level whose lesson was seen, so it plays again only when asked.</summary>
    public Toggle? lessonToggle;
    public RectTransform? difficultyBox;

    /// <summary>The level chosen has a lesson the player has been through.</summary>
    public static bool OffersLesson(int mapID) => ToturialData.Shipped.haveLession(mapID) && LessonsSeen.Has(mapID);

    public void OnBtnLevel(int mapID)
    {
        currMapID = mapID;
        difficultyTitle.text = Level.Caption("Level " + (mapID + 1).ToString(CultureInfo.InvariantCulture));
        bool offer = OffersLesson(mapID);
        if (lessonToggle is not null)
        {
            lessonToggle.SetIsOnWithoutNotify(false);
            FrontKit.Show(lessonToggle, offer);
        }
        if (difficultyBox is not null) difficultyBox.sizeDelta = new Vector2(difficultyBox.sizeDelta.X, offer ? 500 : 420);
        difficultyPanel.SetActive(true);
        FrontKit.Click();
    }

    public void OnBtnEasy() => Play(AiLevel.Easy);

    public void OnBtnNormay() => Play(AiLevel.Normal);

    void Play(AiLevel level)
    {
        var data = Data.inst;
        if (data is null || currMapID < 0 || currMapID >= data.CampaignMapInfoList.Count)
        {
            Log.Line($"campaign level {currMapID} is not among the {data?.CampaignMapInfoList.Count ?? 0} built-in maps");
            return;
        }
        data.SetCurrentMap(currMapID, GameMode.Campaign, level);
        data.lessonAsked = lessonToggle is not null && lessonToggle.isOn && lessonToggle.gameObject.activeInHierarchy;
        SceneManager.LoadScene("game3D");
        FrontKit.Click();
    }

    public void OnBtnCloseDifficulty()
    {
        difficultyPanel.SetActive(false);
        FrontKit.Click();
    }

    public void onBtnBack()
    {
        SceneManager.LoadScene("title");
        FrontKit.Click();
    }

    public void onBtnChapterTwo()
    {
        SceneManager.LoadScene("Challenge");
        FrontKit.Click();
    }

    public void ShowOverPanel() => overPanel.SetActive(true);

    /// <summary>The note a locked level shows when pressed; it leaves by itself.</summary>
    public GameObject? lockedNote;
    public Text? lockedText;
    public const float LockedNoteSeconds = 3f;
    Routine? hideNote;

    /// <summary>A locked level says why it cannot be played yet.</summary>
    public void OnBtnLocked(int mapID)
    {
        if (lockedNote is null || lockedText is null) return;
        lockedText.text = mapID == ChapterEndMark
            ? VeskText.Translate("Win every level to finish the chapter.")
            : VeskText.Format("Win level {0} to open this level.", mapID);
        lockedNote.SetActive(true);
        StopRoutine(hideNote);
        hideNote = Invoke(() => FrontKit.Show(lockedNote, false), LockedNoteSeconds);
        FrontKit.Click();
    }


    public void OnBtnCloseOverPanel()
    {
        overPanel.SetActive(false);
        FrontKit.Click();
    }
}

/// <summary>One mark on the campaign map: a button for an open level, its caption and its stars.</summary>
public sealed class Level : Behaviour
{
    public Text nameT = null!;
    public GameObject cross = null!;
    public Image crossImage = null!;
    public GameObject lockIcon = null!;
    public Image star1 = null!, star2 = null!;
    public int levelID;
    public LevelStage levelStage;
    public SmallCamp smallCamp = null!;

    public static readonly Color OpenColor = new(0.97f, 0.96f, 0.93f);
    public static readonly Color WonColor = new(0.86f, 0.24f, 0.22f);

    public void SetUp(string name, int id, SmallCamp camp)
    {
        nameT.text = Caption(name);
        levelID = id;
        smallCamp = camp;
        var stage = Data.inst?.GetLevelStage(id) ?? LevelStage.Unavailable;
        bool locked = stage == LevelStage.Unavailable;
        cross.SetActive(!locked);
        lockIcon.SetActive(locked);
        nameT.color = locked ? FrontKit.Muted : Color.white;
        switch (stage)
        {
            case LevelStage.Available:
                crossImage.color = OpenColor;
                star1.gameObject.SetActive(false);
                star2.gameObject.SetActive(false);
                break;
            case LevelStage.Won:
                crossImage.color = WonColor;
                star1.gameObject.SetActive(true);
                star2.gameObject.SetActive(false);
                break;
            case LevelStage.WonNormal:
                crossImage.color = WonColor;
                star1.gameObject.SetActive(true);
                star2.gameObject.SetActive(true);
                break;
        }
    }

    /// <summary>The caption through the localiser; "Level N" is translated by its word, the number kept.</summary>
    public static string Caption(string name)
    {
        const string word = "Level ";
        return name.StartsWith(word, StringComparison.Ordinal) && VeskText.Translate(name) == name
            ? VeskText.Translate(word) + name[word.Length..]
            : VeskText.Translate(name);
    }

    public void OnBtnLock() => smallCamp.OnBtnLocked(levelID);

    public void OnBtnCross()
    {
        if (levelID == SmallCamp.ChapterEndMark) { FrontKit.Click(); smallCamp.ShowOverPanel(); }
        else smallCamp.OnBtnLevel(levelID);
    }
}

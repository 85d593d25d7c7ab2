namespace TowerTide.Game;

/// <summary>
/// A horizontal row of map cards that grows while the player scrolls: it holds a list of maps, shows them
/// six at a time, adds the next six when the player pulls past the right end and, once every held map is
/// shown, raises <see cref="OnNoMoreMapToShow"/> so its owner can fetch more and hand them to
/// <see cref="ShowExtraMap"/>.
/// </summary>
public sealed class MapSelector2 : Behaviour
{
    public static readonly int STEP_SIZE = 6;

    /// <summary>Makes one card; the row's own card size unless a screen sets another.</summary>
    public Func<MapUI> mapUiPre = () => MapUI.Create();
    public RectTransform mapHolder = null!;
    public RectTransform mapsViewSizeSetting = null!;
    public VeskText hintText = null!;
    public Scrollbar scrollbar = null!;
    public ScrollRect scrollRect = null!;
    public float handleSize = 1;
    public bool isUpdateing;
    public List<MapInfo> mapInfos = new();
    public float mapUIWidth;

    /// <summary>Room between two cards; part of the width each card takes in the row.</summary>
    public float gap = 24;

    public event Action? OnNoMoreMapToShow;

    /// <summary>Raised with the held maps before the row is emptied or destroyed.</summary>
    public event Action<List<MapInfo>>? beforeCleanOrDestroy;

    /// <summary>Cards now in the row, in display order.</summary>
    public readonly List<MapUI> cards = new();

    public int CardCount => cards.Count;

    public static List<MapInfo> GetRange(List<MapInfo> list, int from, int amount)
    {
        if (from < 0 || from >= list.Count || amount <= 0) return new List<MapInfo>();
        return list.GetRange(from, Math.Min(amount, list.Count - from));
    }

    public void ShowMap(IEnumerable<MapInfo>? maps, bool isError)
    {
        if (isError || maps is null) SetHint("No Internet");
        else
        {
            // the new list replaces what the row showed; every card stands for one of the held maps
            DestroyCards();
            mapInfos = new List<MapInfo>(maps.Where(m => m is not null));
            AddMap(GetRange(mapInfos, 0, STEP_SIZE));
        }
        ScrollTo(0);
        isUpdateing = false;
    }

    /// <summary>The reply handler for a first batch from the server.</summary>
    public void ShowMap(MapInfoList? mapInfoList, bool isError)
    {
        if (isError || mapInfoList?.list is null) SetHint("No Internet");
        else ShowMap(mapInfoList.list, false);
        isUpdateing = false;
    }

    /// <summary>The reply handler for a further batch: appended at the right end.</summary>
    public void ShowExtraMap(MapInfoList? mapInfoList, bool isError)
    {
        float before = scrollbar.value;
        if (isError || mapInfoList?.list is null) SetHint("No Internet");
        else
        {
            var batch = mapInfoList.list.Where(m => m is not null).ToList();
            mapInfos.AddRange(batch);
            AddMap(batch);
        }
        // away from the right end, so that a new pull is needed; a row that moved on or grew stays where it is
        float back = MathF.Max(0, before - 0.1f);
        if (scrollRect.horizontalNormalizedPosition > back) ScrollTo(back);
        isUpdateing = false;
    }

    public void AddMap(List<MapInfo> maps)
    {
        foreach (var map in maps)
        {
            var card = mapUiPre();
            cards.Add(card);
            // the card's size is fixed by its template, so its picture is drawn to its final size at once
            card.SetUp(mapHolder, map);
            mapUIWidth = card.self.sizeDelta.X + gap;
        }
        SetHint("");
        isUpdateing = false;
        SetContentWidth(mapUIWidth * cards.Count);
        grownAt = World.Current.Time.frameCount;
    }

    // the scrollbar learns the new width only at the end of the frame: until then it still reads "pulled past the end"
    long grownAt = -1;

    public void Clean()
    {
        beforeCleanOrDestroy?.Invoke(mapInfos);
        SetHint("");
        DestroyCards();
        mapInfos = new List<MapInfo>();
        SetContentWidth(mapUIWidth * 0);
    }

    /// <summary>Every card at once, from the last to the first.</summary>
    void DestroyCards()
    {
        for (int i = cards.Count - 1; i >= 0; i--)
            if (cards[i].IsAlive) EngineObject.DestroyImmediate(cards[i].gameObject);
        cards.Clear();
    }

    public void OnBtnRefresh()
    {
        FrontKit.Click();
        if (Data.inst?.veskServer is { } server) server.mapInfosCache.list.Clear();
        // over the lobby the screen is an overlay: open it again as one, never in the lobby's place
        if (Data.inst is { IsMultiplayerSelectingMap: true })
        {
            SceneManager.UnloadScene(ChallengeScene.Name);
            SceneManager.LoadSceneAdditive(ChallengeScene.Name);
        }
        else SceneManager.LoadScene(ChallengeScene.Name);
    }

    protected override void Update()
    {
        // the pull trigger: at the right end, the handle shrinks while the view is pulled past it
        if (scrollbar.value != 1)
        {
            handleSize = scrollbar.size;
            return;
        }
        if (scrollbar.size < 0.9f * handleSize && !isUpdateing && World.Current.Time.frameCount > grownAt)
        {
            isUpdateing = true;
            if (cards.Count < mapInfos.Count) AddMap(GetRange(mapInfos, cards.Count, STEP_SIZE));
            else OnNoMoreMapToShow?.Invoke();
        }
    }

    protected override void OnDestroy() => beforeCleanOrDestroy?.Invoke(mapInfos);

    /// <summary>Shows an English key in the status line (empty hides it).</summary>
    public void SetHint(string key)
    {
        if (!hintText.IsAlive) return;
        hintText.SetText(key);
        FrontKit.Show(hintText.transform.parent?.gameObject is { } strip && strip.name == "HintStrip" ? strip : null, key.Length > 0);
    }

    public string Hint => hintText.TextEng;

    public void ScrollTo(float value)
    {
        scrollRect.StopMovement();
        scrollRect.horizontalNormalizedPosition = value;
        scrollbar.SetValueWithoutNotify(value);
    }

    void SetContentWidth(float width)
    {
        var size = mapsViewSizeSetting.sizeDelta;
        mapsViewSizeSetting.sizeDelta = new Vector2(width, size.Y);
    }

    // ---- the row's template ----

    /// <summary>Wheel travel per notch: a notch at the right end pulls far enough to ask for more.</summary>
    public const float WheelStep = 240;

    /// <summary>Height of the band under the row that holds the status line.</summary>
    public const float HintBand = 80;

    /// <summary>A row filling <paramref name="area"/> (less a band at the bottom for its status line), its cards <paramref name="cardSize"/> large.</summary>
    public static MapSelector2 Create(RectTransform area, Vector2 cardSize)
    {
        var scroll = DefaultControls.CreateScrollView(area, "MapRow", horizontal: true, vertical: false);
        var rt = scroll.rectTransform;
        rt.Stretch(0, 0, 0, HintBand);
        if (scroll.GetComponent<Image>() is { } bg) bg.color = new Color(0, 0, 0, 0);
        scroll.scrollSensitivity = WheelStep;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var content = scroll.content!;
        // cards stand in the middle of the row's height
        content.anchorMin = new Vector2(0, 0.5f);
        content.anchorMax = new Vector2(0, 0.5f);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(0, cardSize.Y);
        content.anchoredPosition = Vector2.Zero;
        var bar = scroll.horizontalScrollbar!;
        bar.rectTransform.offsetMax = new Vector2(0, 14);
        if (bar.targetGraphic is Image handle) handle.color = new Color(1, 1, 1, 0.55f);

        var row = rt.gameObject.AddComponent<MapSelector2>();
        row.scrollRect = scroll;
        row.scrollbar = bar;
        row.mapHolder = content;
        row.mapsViewSizeSetting = content;
        var layout = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = row.gap;
        layout.padding = new RectOffset { left = (int)(row.gap / 2) };
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        row.mapUiPre = () => MapUI.Create(cardSize);

        var strip = FrontKit.Box("HintStrip", area, new Vector2(0.5f, 0), new Vector2(720, 64), new Vector2(0, 8));
        FrontKit.Panel(strip, FrontKit.StripColor, 36).raycastTarget = false;
        var hint = FrontKit.Label(FrontKit.Fill("Hint", strip, 16, 16, 4, 4), "", FrontKit.HeadingSize - 4, Color.white);
        row.hintText = hint.gameObject.AddComponent<VeskText>();
        row.hintText.UItext = hint;
        strip.gameObject.SetActive(false);
        return row;
    }
}

/*
 * Pages through maps by arithmetic on the server client's cached list: page p covers the six
 * entries from index 6 * (p - 1). Moving forward asks the server when the cache can't fill the
 * page, while moving back draws from the cache alone. Server replies, for pages and for id lookups
 * alike, come to the ShowMaps overload that takes a list and an error flag, and it draws the reply
 * itself instead of reading the cache. Buttons are hidden before a page turn or search, because
 * drawing only touches those that get a map. Create must assign the buttons and labels before
 * Start runs, since Start already draws page 1.
 */
using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The paged map picker: six maps a page from the server client's cache of latest maps (newest first),
/// each drawn flat on a <see cref="SelectMapBtn"/>, with a lookup by id; the chosen map goes to a chooser
/// (the two-player map chooser).
/// </summary>
public sealed class MapSelector : Behaviour
{
    public interface ISelectMap
    {
        void OnSelectMap(MapInfo mapInfo);
    }

    /// <summary>
    /// Both the button count and the step through the cache, so it has to agree with the number of
    /// maps the server puts on one page.
    /// </summary>
    public const int PageSize = 6;

    public static MapSelector? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<MapSelector> instSlot = new();

    public ISelectMap? iSelectMap;
    public SelectMapBtn[] mapBtn = Array.Empty<SelectMapBtn>();
    public Text pageNumT = null!;
    public VeskText hintText = null!;
    public InputField searchIdIF = null!;
    public Sprite?[] mapsIMGs = Array.Empty<Sprite?>();
    public int pageID;

    /// <summary>Requests of the picker; the server client by default, tests replace them.</summary>
    public static Action<Behaviour, int, Action<MapInfoList?, bool>?> downloadPage { get => downloadPage_w.Value; set => downloadPage_w.Value = value; }
    /// <summary>
    /// Without a server client the caller still gets a reply, flagged as an error, so the picker
    /// shows its hint instead of waiting. A null reply means that nobody here is told when the page
    /// arrives.
    /// </summary>
    static readonly WorldValue<Action<Behaviour, int, Action<MapInfoList?, bool>?>> downloadPage_w = new(() => (host, page, reply) =>
    {
        if (Data.inst?.veskServer is not { } server) { reply?.Invoke(null, true); return; }
        if (reply is null) server.DownloadMaps(page);
        else server.DownloadMaps(page, reply);
    });

    public static Action<Behaviour, string, Action<MapInfoList?, bool>> lookUp { get => lookUp_w.Value; set => lookUp_w.Value = value; }
    static readonly WorldValue<Action<Behaviour, string, Action<MapInfoList?, bool>>> lookUp_w = new(() => (host, typed, reply) =>
        VeskHtml.DownLoadJson(host, VeskServer.MapLookupUrl(typed), true, reply));

    /// <summary>
    /// A missing server client reads as an empty list, which sends OnBtnNext down its download path
    /// and so to the error reply.
    /// </summary>
    static List<MapInfo> Cache => Data.inst?.veskServer?.mapInfosCache.list ?? new List<MapInfo>();

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        // Another picker may have taken the slot in its own Awake; only the current holder empties
        // it.
        if (ReferenceEquals(inst, this)) inst = null;
    }

    protected override void Start()
    {
        // OnBtnNext adds one before it draws, so starting from 0 opens page 1 and also requests
        // page 2.
        pageID = 0;
        OnBtnNext();
    }

    public void SetUp()
    {
        hintText.SetText("connecting...");
        FrontKit.Show(hintText, true);
        pageID = 1;
        // Draws whatever the cache already holds for page 1 before the request goes out.
        ShowMaps(1);
        downloadPage(this, 1, null);
    }

    public void OnBtnNext()
    {
        CleanUp();
        pageID++;
        pageNumT.text = pageID.ToString(CultureInfo.InvariantCulture);
        // A partly cached page is requested too: with 8 maps cached, page 2 needs 12, so it waits
        // for the reply rather than showing two maps. The delegate's type selects the ShowMaps
        // overload that takes a list.
        if (Cache.Count < PageSize * pageID) downloadPage(this, pageID, ShowMaps);
        else ShowMaps(pageID);
        // the page after this one is usually ready when asked for
        downloadPage(this, pageID + 1, null);
    }

    public void OnBtnPrevious()
    {
        if (pageID <= 1) return;
        CleanUp();
        pageID--;
        ShowMaps(pageID);
    }

    /// <summary>A page from the cache; only the cached maps that exist are drawn.</summary>
    public void ShowMaps(int page)
    {
        pageNumT.text = page.ToString(CultureInfo.InvariantCulture);
        var cache = Cache;
        for (int i = 0; i < mapBtn.Length; i++)
        {
            // On page 2 the buttons take entries 6 to 11. A button whose index falls outside the
            // cache is left as it was, so the page handlers call CleanUp first.
            int at = PageSize * (page - 1) + i;
            if (at >= 0 && at < cache.Count) mapBtn[i].SetUp(cache[at]);
        }
    }

    public void ShowMaps(MapInfoList? mapInfoList, bool isError)
    {
        // a page asked through the server client may arrive after the picker was closed
        if (!IsAlive) return;
        if (isError || mapInfoList?.list is null)
        {
            hintText.SetText("No Internet");
            FrontKit.Show(hintText, true);
            return;
        }
        FrontKit.Show(hintText, false);
        // Null entries are dropped before buttons are assigned, so they leave no gap between maps.
        // An empty list is not an error: it hides the hint and draws nothing.
        var maps = mapInfoList.list.Where(m => m is not null).ToArray();
        // the server's pages hold six maps; a longer reply shows its first six
        for (int i = 0; i < maps.Length && i < mapBtn.Length; i++) mapBtn[i].SetUp(maps[i]);
    }

    public void OnBtnSearch()
    {
        CleanUp();
        string typed = searchIdIF.text.Trim();
        // SearchProblem returns the message to show, or null when the text may be sent.
        if (ChanllengeManager.SearchProblem(typed) is { } problem)
        {
            hintText.SetText(problem);
            FrontKit.Show(hintText, true);
            return;
        }
        // The result is drawn over the page without changing pageID, so Next and Previous carry on
        // from the page that was open before the search.
        lookUp(this, typed, ShowMaps);
    }

    public void CleanUp()
    {
        foreach (var b in mapBtn) b.Hide();
    }

    public void OnBtnBack()
    {
        SceneManager.LoadScene("title");
        FrontKit.Click();
    }

    public void OnBtnMap(MapInfo mapInfo)
    {
        FrontKit.Click();
        // With no chooser set, the press selects nothing.
        iSelectMap?.OnSelectMap(mapInfo);
    }

    // ---- the picker's template ----

    /// <summary>A picker of six buttons in two rows, page arrows and a lookup, filling <paramref name="area"/>.</summary>
    public static MapSelector Create(RectTransform area, ISelectMap? chooser)
    {
        var root = FrontKit.Fill("MapSelector", area);
        var picker = root.gameObject.AddComponent<MapSelector>();
        picker.iSelectMap = chooser;
        picker.mapsIMGs = Enumerable.Range(0, 3).Select(MapUI.BackgroundOf).ToArray();
        var grid = FrontKit.Fill("Pages", root, 20, 20, 100, 110);
        picker.mapBtn = new SelectMapBtn[PageSize];
        for (int i = 0; i < PageSize; i++)
        {
            // Each cell spans a third of the width and half of the height, with buttons 0 to 2 in
            // the upper row. Button 4, for example, gets x from 1/3 to 2/3 and y from 0 to 0.5.
            // The inset of 10 on each side leaves 20 units between neighbours.
            var cell = RectTransform.Create("MapBtn" + i, grid);
            cell.anchorMin = new Vector2(i % 3 / 3f, i < 3 ? 0.5f : 0);
            cell.anchorMax = new Vector2((i % 3 + 1) / 3f, i < 3 ? 1 : 0.5f);
            cell.offsetMin = new Vector2(10, 10);
            cell.offsetMax = new Vector2(-10, -10);
            picker.mapBtn[i] = SelectMapBtn.Create(cell, picker);
        }
        FrontKit.Button(FrontKit.Box("BtnPrevious", root, new Vector2(0, 0), new Vector2(200, 76), new Vector2(20, 20), new Vector2(0, 0)),
            "Previous", picker.OnBtnPrevious, FrontKit.Style.Quiet);
        picker.pageNumT = FrontKit.Label(FrontKit.Box("Page", root, new Vector2(0.5f, 0), new Vector2(160, 76), new Vector2(0, 20), new Vector2(0.5f, 0)),
            "", FrontKit.HeadingSize, Color.white);
        FrontKit.Button(FrontKit.Box("BtnNext", root, new Vector2(1, 0), new Vector2(200, 76), new Vector2(-20, 20), new Vector2(1, 0)),
            "Next", picker.OnBtnNext, FrontKit.Style.Secondary);
        var field = FrontKit.Box("InputMapID", root, new Vector2(1, 1), new Vector2(250, 76), new Vector2(-210, -10), new Vector2(1, 1));
        picker.searchIdIF = OnlineScreen.Field(field, "Map ID");
        picker.searchIdIF.characterLimit = 9;
        FrontKit.Button(FrontKit.Box("BtnSearch", root, new Vector2(1, 1), new Vector2(170, 76), new Vector2(-20, -10), new Vector2(1, 1)),
            "Search", picker.OnBtnSearch);
        var hint = FrontKit.Label(FrontKit.Box("Hint", root, new Vector2(0, 1), new Vector2(700, 76), new Vector2(20, -10), new Vector2(0, 1)),
            "", FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
        picker.hintText = hint.gameObject.AddComponent<VeskText>();
        picker.hintText.UItext = hint;
        return picker;
    }
}

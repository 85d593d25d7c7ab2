/*
 * Create builds the widgets inside a picker cell and leaves it hidden; SetUp then fills it with a
 * map and shows it, and can be called again for another map. A press hands the current map to the
 * selector.
 */
namespace TowerTide.Game;

/// <summary>One map of the paged picker: its flat picture on a button, the author line over it.</summary>
public sealed class SelectMapBtn : Behaviour
{
    public Text text = null!;
    public MapInfo? mapInfo;
    public Image backgroundSR = null!;
    public MapSelector mapSelector = null!;
    public RectTransform picture = null!;
    public MapBuilder mapBuilder = null!;

    protected override void Awake() => Hide();

    public void Hide()
    {
        gameObject.SetActive(false);
        FrontKit.Show(text, false);
    }

    public void SetUp(MapInfo info)
    {
        text.text = info.GetDetailShown();
        var images = mapSelector.mapsIMGs;
        // The unsigned cast keeps the index in range for negative ids: with 4 images, -1 picks
        // index 3.
        if (images.Length > 0) backgroundSR.sprite = images[(int)((uint)info.id % (uint)images.Length)];
        mapInfo = info;
        // the previous page's picture goes first
        for (int i = picture.transform.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(picture.transform.GetChild(i).gameObject);
        gameObject.SetActive(true);
        FrontKit.Show(text, true);
        mapBuilder.BuildMapUI(info, picture);
    }

    /// <summary>
    /// Does nothing before the first SetUp; Hide leaves mapInfo as it was.
    /// </summary>
    public void OnPress()
    {
        if (mapInfo is not null) mapSelector.OnBtnMap(mapInfo);
    }

    public static SelectMapBtn Create(RectTransform cell, MapSelector picker)
    {
        var btn = cell.gameObject.AddComponent<SelectMapBtn>();
        btn.mapSelector = picker;
        btn.mapBuilder = cell.gameObject.AddComponent<MapBuilder>();
        btn.backgroundSR = MapUI.Tile(cell, btn.OnPress);
        btn.picture = FrontKit.Fill("Map", cell, 10, 10, 44, 10, new Vector2(0, 0.5f));
        var top = FrontKit.Box("Top", cell, new Vector2(0.5f, 1), new Vector2(0, 36), new Vector2(0, -6));
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        // With the anchors stretched along the top edge, these offsets give a strip 36 high, 6 in
        // from the top and both sides.
        top.offsetMin = new Vector2(6, -42);
        top.offsetMax = new Vector2(-6, -6);
        // The strip ignores the pointer, so it does not block presses meant for the tile.
        FrontKit.Panel(top, FrontKit.StripColor, 8).raycastTarget = false;
        btn.text = FrontKit.Label(FrontKit.Fill("Detail", top, 12, 12, 0, 0), "", FrontKit.SmallSize, Color.white, TextAnchor.MiddleLeft);
        // Comes after the label is made, because Hide uses it.
        btn.Hide();
        return btn;
    }
}

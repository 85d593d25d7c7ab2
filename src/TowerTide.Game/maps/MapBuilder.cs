namespace TowerTide.Game;

/// <summary>
/// Draws maps flat: as city pictures on a card (<see cref="BuildMapUI"/>) or as coloured sprites in a flat
/// 2D scene (<see cref="BuildMap2D"/>, for the paged map picker). In 3D it keeps the cities placed in the
/// map editor (<see cref="toyList"/>, whose order is the map-code order and so the city ids).
/// </summary>
public partial class MapBuilder : Behaviour
{
    /// <summary>Grid units per unit of a flat 2D scene.</summary>
    public const float SCALE = 100f;

    /// <summary>Height over width of the tall-format card picture.</summary>
    public const float PictureAspect = 1.778645f;

    /// <summary>Template of a city picture on a card.</summary>
    public Func<ToyUI> preToy = () => ToyUI.Create();

    /// <summary>Template of a flat 2D city: a coloured sprite with one child sprite.</summary>
    public Func<GameObject> preToy2D = DefaultToy2D;

    public Transform? toyHolder;

    public static Vector2 XYtoVector2(int x, int y) => new(x / SCALE, y / SCALE);

    public static Vector2 Vector2ToXY(Vector2 pos) => new(pos.X * SCALE, pos.Y * SCALE);

    /// <summary>The card picture's size for a parent of the given width: always tall, whatever the parent's height.</summary>
    public static Vector2 PictureSize(float parentWidth) => new(parentWidth, parentWidth * PictureAspect);

    public void BuildMapUI(MapInfo mapInfo, RectTransform parent)
    {
        var cities = mapInfo.GetCityInfoList();
        var size = PictureSize(parent.rect.width);
        foreach (var city in cities) BuildCastleUI(city, parent, size);
    }

    public ToyUI BuildCastleUI(CityInfo info, RectTransform parent, Vector2 size)
    {
        var toy = preToy();
        toy.SetUp(info, parent, size);
        return toy;
    }

    public void BuildMap2D(string mapCode, Transform holder)
    {
        toyHolder = holder;
        foreach (var city in MapCode.UnfoldString(mapCode)) BuildCastle2D(city);
    }

    public GameObject BuildCastle2D(CityInfo info)
    {
        var go = preToy2D();
        var back = go.GetComponent<SpriteRenderer>();
        if (back is not null && Data.inst?.setting is { } s && info.colorCode >= 0 && info.colorCode < s.colorList.Length)
            back.color = TeamLook.Colour(info.colorCode, s.colorList);
        if (go.transform.childCount > 0 && go.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>() is { } face)
            face.sprite = SkinManager.Get(info).back2D.Sprite;
        go.transform.SetParent(toyHolder, false);
        var p = XYtoVector2(info.x, info.y);
        go.transform.localPosition = new Vector3(p.X, p.Y, 0);
        float scale = Data.inst?.scale ?? 1f;
        go.transform.localScale = new Vector3(scale, scale, scale);
        return go;
    }

    // ----- the placed cities in 3D -----

    /// <summary>Placed cities in placement order.</summary>
    public readonly List<Toy> toyList = new();

    /// <summary>Template of a placed city.</summary>
    public Func<Toy> preToy3D = Toy.Create;

    public Toy BuildToy3D(CityInfo info, bool isFull)
    {
        var toy = preToy3D();
        toy.SetUp(info, toyHolder, isFull);
        toyList.Add(toy);
        return toy;
    }

    /// <summary>
    /// Shows a map's cities as toys, in map order with their full flags. A map may come from the other
    /// player: a city of a type or team the game does not have is left out with one log line.
    /// </summary>
    public void LoadToyMap(MapInfo mapInfo)
    {
        Clear();
        var cities = mapInfo.GetCityInfoList();
        var fulls = mapInfo.GetIsFulls();
        int teams = Math.Min(Enum.GetValues<Team>().Length, Data.inst?.setting?.colorList.Length ?? 0);
        int types = Enum.GetValues<CityType>().Length;
        for (int i = 0; i < cities.Count; i++)
        {
            var c = cities[i];
            if (c is null || c.colorCode < 0 || c.colorCode >= teams || c.buildingCode < 0 || c.buildingCode >= types)
            {
                Log.Line($"map {mapInfo.id}: city {i} has no known type and team; it is not shown");
                continue;
            }
            BuildToy3D(c, i < fulls.Length && fulls[i]);
        }
    }

    /// <summary>Shows a map's cities in 3D under <paramref name="holder"/>, replacing what it showed.</summary>
    public void BuildToyMap3D(MapInfo mapInfo, Transform holder)
    {
        toyHolder = holder;
        Clear();
        LoadToyMap(mapInfo);
    }

    public void Clear()
    {
        toyList.Clear();
        if (toyHolder is null) return;
        for (int i = toyHolder.childCount - 1; i >= 0; i--)
        {
            var child = toyHolder.GetChild(i).gameObject;
            // gone from the holder now, so a map rebuilt in the same frame starts from an empty holder
            child.transform.SetParent(null, false);
            Destroy(child);
        }
    }

    public void DestroyCastle(Toy toy)
    {
        toyList.Remove(toy);
        if (toy) Destroy(toy.gameObject);
    }

    static GameObject DefaultToy2D()
    {
        var go = new GameObject("Toy2D");
        var back = go.AddComponent<SpriteRenderer>();
        back.sprite = Icons.Round;
        back.size = new Vector2(0.5f, 0.5f);
        var face = new GameObject("Face", go.transform).AddComponent<SpriteRenderer>();
        face.size = new Vector2(0.42f, 0.42f);
        face.sortingOrder = 1;
        return go;
    }
}

namespace TowerTide.Game;

/// <summary>
/// Shows the chosen map's cities in 3D through the window the lobby's panels leave open around the map
/// preview: each frame it fits the toys and a patch of ground under that window, as the camera sees it.
/// </summary>
public class LobbyToyStage : Behaviour
{
    public Camera cam = null!;
    public Transform holder = null!;
    public Transform ground = null!;
    /// <summary>The lobby rectangle the toys show through.</summary>
    public RectTransform? window;
    /// <summary>The map's cities' extent in world units at scale 1, set when the toys are built.</summary>
    public Vector3 mapMin, mapMax;
    public bool hasMap;

    /// <summary>Room kept around the outermost cities, in world units, so whole castles show.</summary>
    const float Margin = 4f;

    public void Fit(MapInfo map)
    {
        var cities = map.GetCityInfoList();
        hasMap = cities.Count > 0;
        if (!hasMap) return;
        mapMin = new Vector3(float.MaxValue);
        mapMax = new Vector3(float.MinValue);
        foreach (var c in cities)
        {
            var p = GameManager.XYtoVector3(c.x, c.y);
            mapMin = Vector3.Min(mapMin, p);
            mapMax = Vector3.Max(mapMax, p);
        }
    }

    protected override void LateUpdate()
    {
        var cover = LobbyManager.s_Singleton?.coverPanel;
        bool show = window && window!.gameObject.activeInHierarchy && !(cover && cover!.activeInHierarchy);
        if (ground.gameObject.ActiveSelf != show) ground.gameObject.SetActive(show);
        bool toys = show && hasMap;
        if (holder.gameObject.ActiveSelf != toys) holder.gameObject.SetActive(toys);
        if (!show) return;
        var r = window!.screenRect;
        if (!OnGround(new Vector2(r.x, r.yMax), out var nearLeft) || !OnGround(new Vector2(r.xMax, r.y), out var farRight)) return;
        var centre = (nearLeft + farRight) / 2;
        float width = MathF.Abs(farRight.X - nearLeft.X), depth = MathF.Abs(farRight.Z - nearLeft.Z);
        ground.position = new Vector3(centre.X, -0.05f, centre.Z);
        ground.localScale = new Vector3(width, 1, depth);
        if (!toys) return;
        float mapWidth = mapMax.X - mapMin.X + 2 * Margin, mapDepth = mapMax.Z - mapMin.Z + 2 * Margin;
        // the castles stand up from the ground: leave the far edge room for their height
        float k = MathF.Min(width / mapWidth, depth * 0.8f / mapDepth);
        var mapCentre = (mapMin + mapMax) / 2;
        holder.localScale = new Vector3(k, k, k);
        holder.position = new Vector3(centre.X - mapCentre.X * k, 0, centre.Z - depth * 0.06f - mapCentre.Z * k);
    }

    bool OnGround(Vector2 screen, out Vector3 point)
    {
        var p = GroundPlane.Under(cam, screen);
        point = p ?? default;
        return p is not null;
    }
}

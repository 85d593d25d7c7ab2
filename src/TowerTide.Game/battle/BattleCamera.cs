namespace TowerTide.Game;

/// <summary>
/// Frames every city of the battle with a margin, whatever the grid range of the map and the window's
/// aspect: a tilted orthographic view refitted whenever the window changes size.
/// </summary>
public class BattleCamera : Behaviour
{
    public static BattleCamera? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<BattleCamera> instSlot = new();

    public Camera cam = null!;
    /// <summary>Downward tilt of the view in degrees.</summary>
    public float pitch = 58f;
    /// <summary>Free border around the cities, as a share of the framed size.</summary>
    public float margin = 0.07f;
    /// <summary>Share of the window height kept clear at the top for the battle's bars and clock.</summary>
    public float topBand = 0.1f;
    /// <summary>Share of the window height kept clear at the bottom (a lesson's text box); none by default.</summary>
    public float bottomBand;
    float fittedBottom;
    /// <summary>Model height included in the framing (castle tops and labels), in world units at scale 1.</summary>
    public float modelHeight = 3f;
    /// <summary>Half-size of the smallest view, in world units, so that a map of one city is not a close-up.</summary>
    public float minHalfHeight = 6f;

    int fittedW = -1, fittedH = -1, fittedCities = -1;
    /// <summary>The framed area on the ground: centre and half extents in world x and z.</summary>
    public Vector3 groundCentre;
    public Vector2 groundHalfSize;

    /// <summary>Raised after every refit, so that screen-anchored world objects can move along.</summary>
    public event Action? Refitted;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    protected override void Start() => Fit();

    protected override void LateUpdate()
    {
        var gm = GameManager.inst;
        int cities = gm && gm.statistics ? gm.statistics.allCities.Count : 0;
        if (Screen.width != fittedW || Screen.height != fittedH || cities != fittedCities || bottomBand != fittedBottom) Fit();
    }

    public void Fit()
    {
        fittedW = Screen.width;
        fittedH = Screen.height;
        fittedBottom = bottomBand;
        var gm = GameManager.inst;
        fittedCities = gm && gm.statistics ? gm.statistics.allCities.Count : 0;
        var points = new List<Vector3>();
        float scale = gm ? gm.modelScale : 1f;
        if (gm && gm.statistics)
            foreach (var c in gm.statistics.allCities) points.Add(c.transform.position);
        if (points.Count == 0) points.Add(Vector3.Zero);
        FitTo(points, modelHeight * scale);
    }

    /// <summary>Aims the camera so that every point, and a column of <paramref name="height"/> above it, is in view.</summary>
    public void FitTo(IReadOnlyList<Vector3> points, float height)
    {
        cam.orthographic = true;
        cam.transform.rotation = MathX.Euler(pitch, 0, 0);
        // the castle's footprint and height around each city, then the shared framing of the map
        var columns = new List<Vector3>(points.Count * 2);
        foreach (var p in points)
        {
            columns.Add(p);
            columns.Add(p + new Vector3(0, height * 0.6f, 0));
        }
        float radius = height * 0.6f;
        CameraManager.Frame(cam, columns, radius);
        float half = MathF.Max(cam.orthographicSize * (1f + 2f * margin), minHalfHeight);
        // keep the top band free: the view grows and moves up by the band
        float band = Math.Clamp(topBand, 0f, 0.5f), low = Math.Clamp(bottomBand, 0f, 0.4f);
        half /= 1f - band - low;
        var t = cam.transform;
        var centre = t.position + t.up * (half * (band - low));
        cam.orthographicSize = half;
        // from far enough back that nothing is clipped, whatever the map's size
        float depth = 0;
        foreach (var p in columns) depth = MathF.Max(depth, Vector3.Dot(p - centre, t.forward));
        t.position = centre - t.forward * (half * 2f + 50f);
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = depth + half * 4f + 100f;

        var mid = GroundAt(new Vector2(Screen.width / 2f, Screen.height / 2f)) ?? Vector3.Zero;
        groundCentre = mid;
        float aspect = cam.aspect <= 0 ? 16f / 9f : cam.aspect;
        groundHalfSize = new Vector2(half * aspect, half / MathF.Sin(pitch * MathX.Deg2Rad));
        Refitted?.Invoke();
    }

    /// <summary>The ground point under a window pixel, or null when the view misses the ground.</summary>
    public Vector3? GroundAt(Vector2 screen) => GroundPlane.Under(cam, screen);
}

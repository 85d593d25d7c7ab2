namespace TowerTide.Game;

/// <summary>
/// Frames every city of the battle with a margin, whatever the grid range of the map and the window's
/// aspect: a tilted orthographic view refitted whenever the window changes size.
/// </summary>
public class BattleCamera : Behaviour
{
    public static BattleCamera? inst;

    public Camera cam = null!;
    /// <summary>Downward tilt of the view in degrees.</summary>
    public float pitch = 58f;
    /// <summary>Free border around the cities, as a share of the framed size.</summary>
    public float margin = 0.12f;
    /// <summary>Share of the window height kept clear at the top for the battle's bars and clock.</summary>
    public float topBand = 0.1f;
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
        if (Screen.width != fittedW || Screen.height != fittedH || cities != fittedCities) Fit();
    }

    public void Fit()
    {
        fittedW = Screen.width;
        fittedH = Screen.height;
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
        var rot = MathX.Euler(pitch, 0, 0);
        cam.transform.rotation = rot;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);

        float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float minF = float.MaxValue, maxF = float.MinValue;
        foreach (var p in points)
        {
            // a city occupies a footprint around its point and a column above it
            for (int k = 0; k < 2; k++)
            {
                var q = p + new Vector3(0, k * height, 0);
                float a = Vector3.Dot(q, right), b = Vector3.Dot(q, up), f = Vector3.Dot(q, fwd);
                minA = MathF.Min(minA, a); maxA = MathF.Max(maxA, a);
                minB = MathF.Min(minB, b); maxB = MathF.Max(maxB, b);
                minF = MathF.Min(minF, f); maxF = MathF.Max(maxF, f);
            }
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float footprint = height * 0.6f;
        minA -= footprint; maxA += footprint; minB -= footprint; maxB += footprint * 0.5f;

        float aspect = cam.aspect <= 0 ? 16f / 9f : cam.aspect;
        float halfW = (maxA - minA) / 2f, halfH = (maxB - minB) / 2f;
        float half = MathF.Max(halfH, halfW / aspect) * (1f + 2f * margin);
        half = MathF.Max(half, minHalfHeight);
        // keep the top band free: the view grows and its centre moves up by the band
        float band = Math.Clamp(topBand, 0f, 0.5f);
        half /= 1f - band;
        float centreA = (minA + maxA) / 2f, centreB = (minB + maxB) / 2f + half * band;

        float depth = maxF - minF;
        float back = depth + half * 2f + 50f;
        float centreF = minF - back;
        cam.orthographic = true;
        cam.orthographicSize = half;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = back + depth + half * 2f + 50f;
        cam.transform.position = right * centreA + up * centreB + fwd * centreF;

        groundCentre = new Vector3((minX + maxX) / 2f, 0, (minZ + maxZ) / 2f);
        groundHalfSize = new Vector2(half * aspect, half / MathF.Sin(pitch * MathX.Deg2Rad));
        Refitted?.Invoke();
    }

    /// <summary>The ground point under a window pixel, or null when the view misses the ground.</summary>
    public Vector3? GroundAt(Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return null;
        float t = -ray.origin.Y / ray.direction.Y;
        if (t < 0) return null;
        var p = ray.GetPoint(t);
        p.Y = 0;
        return p;
    }
}

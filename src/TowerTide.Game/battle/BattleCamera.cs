namespace TowerTide.Game;

/// <summary>
/// Frames every city of the battle with a margin, whatever the grid range of the map and the window's
/// aspect: a tilted orthographic view refitted whenever the window changes size. The player may zoom in
/// (wheel toward the pointer, + and - or Page Up and Page Down) down to a third of the view, and move the
/// closer view with the arrow keys or a middle- or right-button drag, never past the whole battle's
/// frame; Home shows the whole battle again.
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
    /// <summary>Interface height at the bottom, in reference units of the 1920 × 1080 layout, kept clear of cities (a replay's bar).</summary>
    public float bottomClearUnits;
    float fittedClear;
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
    /// <summary>Raised whenever the view changes, by a refit or by the player's zoom and pan.</summary>
    public event Action? ViewChanged;

    /// <summary>The view's size against the fitted one: 1 shows the whole battle, less is closer.</summary>
    public float zoom { get; private set; } = 1f;
    /// <summary>The closer view's offset from the fitted one, along the camera's right and up, in world units.</summary>
    public Vector2 pan { get; private set; }
    /// <summary>The closest view: this many times closer than the whole battle, and never under <see cref="closestHalfHeight"/>.</summary>
    public float maxCloseUp = 3f;
    public float closestHalfHeight = 3.5f;
    /// <summary>Size factor per wheel notch, and per second while a zoom key is held.</summary>
    public float wheelStep = 0.85f, keyZoomPerSecond = 0.45f;
    /// <summary>Pan speed of the arrow keys, in view heights per second.</summary>
    public float keyPanSpeed = 0.9f;
    float fittedHalf = 1f;
    Vector3 fittedPosition;
    bool panning;
    Vector2 panFrom;
    int panButton;

    /// <summary>The smallest <see cref="zoom"/> this battle allows.</summary>
    public float MinZoom => MathF.Min(1f, MathF.Max(1f / maxCloseUp, closestHalfHeight / MathF.Max(fittedHalf, 0.01f)));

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
        if (Screen.width != fittedW || Screen.height != fittedH || cities != fittedCities || bottomBand != fittedBottom || bottomClearUnits != fittedClear) Fit();
    }

    public void Fit()
    {
        fittedW = Screen.width;
        fittedH = Screen.height;
        fittedBottom = bottomBand;
        fittedClear = bottomClearUnits;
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
        float clear = bottomClearUnits * UiSystem.current.scaleFactor / MathF.Max(1f, Screen.height);
        float band = Math.Clamp(topBand, 0f, 0.5f), low = Math.Clamp(MathF.Max(bottomBand, clear), 0f, 0.4f);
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
        // the player's zoom holds across refits, over the view as the refit left it
        fittedHalf = cam.orthographicSize;
        fittedPosition = t.position;
        ApplyView();
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        var ui = UiSystem.current;
        float wheel = input.mouseScrollDelta;
        if (wheel != 0 && !ui.IsPointerOverUI) ZoomAt(input.mousePosition, MathF.Pow(wheelStep, wheel));
        float dt = Time.unscaledDeltaTime;
        int zoomKeys = (input.GetKey(KeyCode.Plus) || input.GetKey(KeyCode.PageUp) ? 1 : 0) - (input.GetKey(KeyCode.Minus) || input.GetKey(KeyCode.PageDown) ? 1 : 0);
        if (zoomKeys != 0) ZoomAt(new Vector2(Screen.width / 2f, Screen.height / 2f), MathF.Pow(keyZoomPerSecond, zoomKeys * dt));
        if (input.GetKeyDown(KeyCode.Home)) ShowAll();

        for (int b = 1; b <= 2 && !panning; b++)
        {
            if (!input.GetMouseButtonDown(b) || ui.IsPointerOverUI) continue;
            panning = true;
            panButton = b;
            panFrom = input.mousePosition;
        }
        if (panning && !input.GetMouseButton(panButton)) panning = false;
        if (panning)
        {
            var now = input.mousePosition;
            float perPixel = cam.orthographicSize * 2f / MathF.Max(1f, Screen.height);
            MoveBy(new Vector2(-(now.X - panFrom.X), now.Y - panFrom.Y) * perPixel);
            panFrom = now;
        }

        float dx = (input.GetKey(KeyCode.Right) ? 1 : 0) - (input.GetKey(KeyCode.Left) ? 1 : 0);
        float dy = (input.GetKey(KeyCode.Up) ? 1 : 0) - (input.GetKey(KeyCode.Down) ? 1 : 0);
        if ((dx != 0 || dy != 0) && zoom < 1f) MoveBy(new Vector2(dx, dy) * (cam.orthographicSize * 2f * keyPanSpeed * dt));
    }

    /// <summary>Zooms by <paramref name="factor"/> (below 1 closer), keeping the point under <paramref name="screen"/> in place.</summary>
    public void ZoomAt(Vector2 screen, float factor)
    {
        float before = zoom;
        zoom = Math.Clamp(zoom * factor, MinZoom, 1f);
        if (zoom == before) return;
        float aspect = cam.aspect <= 0 ? 16f / 9f : cam.aspect;
        float nx = screen.X / MathF.Max(1f, Screen.width) * 2f - 1f, ny = 1f - screen.Y / MathF.Max(1f, Screen.height) * 2f;
        float shrink = (before - zoom) * fittedHalf;
        pan += new Vector2(nx * shrink * aspect, ny * shrink);
        ApplyView();
    }

    /// <summary>Moves the closer view along the camera's right and up, within the whole battle's frame.</summary>
    public void MoveBy(Vector2 delta)
    {
        pan += delta;
        ApplyView();
    }

    /// <summary>The whole battle again.</summary>
    public void ShowAll()
    {
        zoom = 1f;
        pan = Vector2.Zero;
        ApplyView();
    }

    void ApplyView()
    {
        zoom = Math.Clamp(zoom, MinZoom, 1f);
        float aspect = cam.aspect <= 0 ? 16f / 9f : cam.aspect;
        float roomY = (1f - zoom) * fittedHalf, roomX = roomY * aspect;
        pan = new Vector2(Math.Clamp(pan.X, -roomX, roomX), Math.Clamp(pan.Y, -roomY, roomY));
        var t = cam.transform;
        cam.orthographicSize = fittedHalf * zoom;
        t.position = fittedPosition + t.right * pan.X + t.up * pan.Y;
        ViewChanged?.Invoke();
    }

    /// <summary>The ground point under a window pixel, or null when the view misses the ground.</summary>
    public Vector3? GroundAt(Vector2 screen) => GroundPlane.Under(cam, screen);
}

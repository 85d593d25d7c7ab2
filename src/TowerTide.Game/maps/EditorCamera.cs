namespace TowerTide.Game;

/// <summary>
/// The map editor's view: a tilted orthographic camera that frames the whole ground beside the palette
/// and the bars, zooms with the mouse wheel toward the pointer between a close-up and the whole ground,
/// and pans with the middle button or the arrow keys, never past the ground.
/// </summary>
public sealed class EditorCamera : Behaviour
{
    public Camera cam = null!;
    public float pitch = 58f;
    /// <summary>Half extents of the ground in world units.</summary>
    public Vector2 groundHalfSize = new(28f, 15f);
    /// <summary>The closest view: half the view height in world units.</summary>
    public float minSize = 5f;
    /// <summary>Size factor per wheel notch.</summary>
    public float zoomStep = 0.85f;
    /// <summary>Pan speed of the arrow keys, in view heights per second.</summary>
    public float keyPanSpeed = 0.9f;
    /// <summary>The interface's edges in reference units (left palette, top bar, bottom bar), kept clear of the ground.</summary>
    public float leftBand = 220f, topBand = 110f, bottomBand = 130f;
    /// <summary>Set while a panel over the editor should keep the wheel and keys.</summary>
    public Func<bool>? isBlocked;

    /// <summary>The widest view, which shows the whole ground.</summary>
    public float maxSize { get; private set; } = 20f;

    int fittedW = -1, fittedH = -1;
    Vector3 fitPosition;
    bool panning;
    Vector2 panFrom;

    protected override void Start() => FitAll();

    protected override void LateUpdate()
    {
        if (Screen.width != fittedW || Screen.height != fittedH) FitAll();
    }

    protected override void Update()
    {
        if (isBlocked?.Invoke() == true) { panning = false; return; }
        var ui = UiSystem.current;
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0 && !ui.IsPointerOverUI) Zoom(wheel, Input.mousePosition);

        if (Input.GetMouseButtonDown(2) && !ui.IsPointerOverUI) { panning = true; panFrom = Input.mousePosition; }
        if (!Input.GetMouseButton(2)) panning = false;
        if (panning)
        {
            var now = Input.mousePosition;
            if (GroundAt(panFrom) is Vector3 a && GroundAt(now) is Vector3 b) Move(a - b);
            panFrom = now;
        }

        float dx = (Input.GetKey(KeyCode.Right) ? 1 : 0) - (Input.GetKey(KeyCode.Left) ? 1 : 0);
        float dz = (Input.GetKey(KeyCode.Up) ? 1 : 0) - (Input.GetKey(KeyCode.Down) ? 1 : 0);
        if (dx != 0 || dz != 0)
        {
            float step = cam.orthographicSize * 2f * keyPanSpeed * Time.deltaTime;
            Move(new Vector3(dx * step, 0, dz * step));
        }
    }

    /// <summary>Frames the whole ground in the part of the window the interface leaves free.</summary>
    public void FitAll()
    {
        fittedW = Screen.width;
        fittedH = Screen.height;
        cam.orthographic = true;
        var t = cam.transform;
        t.rotation = MathX.Euler(pitch, 0, 0);
        t.position = new Vector3(0, 40f, -25f);
        float gx = groundHalfSize.X, gz = groundHalfSize.Y;
        var corners = new List<Vector3>(8);
        foreach (var y in new[] { 0f, 3f })
        {
            corners.Add(new Vector3(-gx, y, -gz)); corners.Add(new Vector3(gx, y, -gz));
            corners.Add(new Vector3(-gx, y, gz)); corners.Add(new Vector3(gx, y, gz));
        }
        CameraManager.Frame(cam, corners, 0.8f);
        float s = cam.orthographicSize;

        float w = MathF.Max(1, Screen.width), h = MathF.Max(1, Screen.height);
        float scale = UiSystem.current.scaleFactor;
        float left = Math.Clamp(leftBand * scale / w, 0, 0.5f);
        float top = Math.Clamp(topBand * scale / h, 0, 0.4f), bottom = Math.Clamp(bottomBand * scale / h, 0, 0.4f);
        float half = s / MathF.Min(1f - top - bottom, 1f - left);
        float aspect = cam.aspect <= 0 ? 16f / 9f : cam.aspect;
        // the ground's middle in the middle of the free part
        t.position -= t.up * ((bottom - top) * half) + t.right * (left * half * aspect);
        t.position -= t.forward * 60f;
        cam.orthographicSize = half;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 400f;
        maxSize = half;
        fitPosition = t.position;
    }

    /// <summary>Zooms by wheel notches (positive closer), keeping the ground point under <paramref name="screen"/> in place.</summary>
    public void Zoom(float notches, Vector2 screen)
    {
        var before = GroundAt(screen);
        cam.orthographicSize = Math.Clamp(cam.orthographicSize * MathF.Pow(zoomStep, notches), MathF.Min(minSize, maxSize), maxSize);
        var after = GroundAt(screen);
        if (before is Vector3 a && after is Vector3 b) Move(a - b);
        else Move(Vector3.Zero);
    }

    /// <summary>Moves the view over the ground; the whole-ground view stays where it was fitted.</summary>
    public void Move(Vector3 delta)
    {
        var t = cam.transform;
        var p = t.position + new Vector3(delta.X, 0, delta.Z);
        // how far the view may wander: none when it shows the whole ground, up to the ground's edge when close
        float room = maxSize <= 0 ? 0 : 1f - cam.orthographicSize / maxSize;
        float rx = groundHalfSize.X * room, rz = groundHalfSize.Y * room;
        p.X = Math.Clamp(p.X, fitPosition.X - rx, fitPosition.X + rx);
        p.Z = Math.Clamp(p.Z, fitPosition.Z - rz, fitPosition.Z + rz);
        p.Y = fitPosition.Y;
        t.position = p;
    }

    /// <summary>The ground point under a window pixel, or null when the view misses the ground plane.</summary>
    public Vector3? GroundAt(Vector2 screen) => GroundPlane.Under(cam, screen);
}

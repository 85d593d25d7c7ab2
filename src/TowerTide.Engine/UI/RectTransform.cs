namespace TowerTide.Engine;

/// <summary>
/// Where a UI element sits in canvas space: the position of its pivot and the scale that maps its own
/// local units (relative to its pivot) into canvas reference units.
/// </summary>
internal readonly struct UiFrame
{
    public readonly Vector2 origin;
    public readonly Vector2 scale;
    public readonly Rect local;

    public UiFrame(Vector2 origin, Vector2 scale, Rect local) { this.origin = origin; this.scale = scale; this.local = local; }

    public Vector2 ToCanvas(Vector2 localPoint) => origin + scale * localPoint;

    public Vector2 ToLocal(Vector2 canvasPoint) =>
        new(scale.X == 0 ? 0 : (canvasPoint.X - origin.X) / scale.X, scale.Y == 0 ? 0 : (canvasPoint.Y - origin.Y) / scale.Y);

    public Rect CanvasRect
    {
        get
        {
            var a = ToCanvas(local.min);
            var b = ToCanvas(local.max);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>The frame of a child placed by its anchors, pivot, position and size inside this one.</summary>
    public UiFrame Child(RectTransform rt)
    {
        var pr = local;
        var aMin = pr.min + rt.anchorMin * pr.size;
        var aMax = pr.min + rt.anchorMax * pr.size;
        var size = aMax - aMin + rt.sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;
        var ls = rt.transform.localScale;
        return new UiFrame(ToCanvas(pivotPos), scale * new Vector2(ls.X, ls.Y),
            new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y));
    }

    public static UiFrame Root(Vector2 canvasSize, Vector2 pivot) =>
        new(pivot * canvasSize, Vector2.One, new Rect(-pivot * canvasSize, canvasSize));
}

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle by anchors (fractions of the
/// parent, 0..1), a pivot (fraction of itself), the pivot's offset from the anchors and a size delta.
/// Units are reference units of the 1920 × 1080 canvas; y goes up (anchor (0, 0) is the parent's
/// lower-left corner, (1, 1) its upper-right). The transform's local scale scales the element about its
/// pivot; rotation is not used by the UI. The root canvas always fills the window.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPositionV, sizeDeltaV = new(100, 100);

    public Vector2 anchorMin { get => anchorMinV; set => anchorMinV = value; }
    public Vector2 anchorMax { get => anchorMaxV; set => anchorMaxV = value; }
    public Vector2 pivot { get => pivotV; set => pivotV = value; }
    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition { get => anchoredPositionV; set => anchoredPositionV = value; }
    /// <summary>The size minus the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 sizeDelta { get => sizeDeltaV; set => sizeDeltaV = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionV - sizeDeltaV * pivotV;
        set
        {
            var d = value - offsetMin;
            sizeDeltaV -= d;
            anchoredPositionV += d * (Vector2.One - pivotV);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionV + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            var d = value - offsetMax;
            sizeDeltaV += d;
            anchoredPositionV += d * pivotV;
        }
    }

    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }

    /// <summary>The rectangle in its own units, relative to its pivot (x, y = lower-left corner).</summary>
    public Rect rect => Frame.local;

    /// <summary>The rectangle in canvas reference units, origin at the lower-left of the window.</summary>
    public Rect canvasRect => Frame.CanvasRect;

    /// <summary>The rectangle in window pixels, origin top-left, y down.</summary>
    public RectF screenRect => Ui.CanvasToScreen(Frame.CanvasRect);

    /// <summary>The pivot's position relative to the parent's pivot, in the parent's units.</summary>
    public Vector2 localPosition
    {
        get
        {
            var pr = ParentFrame(out _).local;
            var aMin = pr.min + anchorMinV * pr.size;
            var aMax = pr.min + anchorMaxV * pr.size;
            return aMin + (aMax - aMin) * pivotV + anchoredPositionV;
        }
        set
        {
            var pr = ParentFrame(out _).local;
            var aMin = pr.min + anchorMinV * pr.size;
            var aMax = pr.min + anchorMaxV * pr.size;
            anchoredPositionV = value - (aMin + (aMax - aMin) * pivotV);
        }
    }

    /// <summary>Lets a rectangle stand for its object's transform (as a parent, say).</summary>
    public static implicit operator Transform(RectTransform rt) => rt.transform;

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the change).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentFrame(out _).local.size;
        var sd = sizeDeltaV;
        float span = i == 0 ? (anchorMaxV.X - anchorMinV.X) * parentSize.X : (anchorMaxV.Y - anchorMinV.Y) * parentSize.Y;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDeltaV = sd;
    }

    /// <summary>Anchors the element to one edge of its parent, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var aMin = anchorMinV; var aMax = anchorMaxV; var sd = sizeDeltaV; var ap = anchoredPositionV;
        if (axis == 0) { aMin.X = anchor; aMax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - pivotV.X) : inset + size * pivotV.X; }
        else { aMin.Y = anchor; aMax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - pivotV.Y) : inset + size * pivotV.Y; }
        anchorMinV = aMin; anchorMaxV = aMax; sizeDeltaV = sd; anchoredPositionV = ap;
    }

    /// <summary>Fills the parent, inset by the given margins (reference units).</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMinV = Vector2.Zero; anchorMaxV = Vector2.One;
        sizeDeltaV = new Vector2(-(left + right), -(top + bottom));
        anchoredPositionV = new Vector2(left + sizeDeltaV.X * pivotV.X, bottom + sizeDeltaV.Y * pivotV.Y);
    }

    /// <summary>Anchors at one point of the parent (0..1 each axis), with a size and the pivot's offset from it.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        anchorMinV = anchor; anchorMaxV = anchor; sizeDeltaV = size; anchoredPositionV = position;
    }

    /// <summary>A new object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    static UiSystem Ui => World.Current.Ui;

    internal UiFrame Frame => ComputeFrame(out _);

    // lookups cached between changes of the hierarchy: the parent's rectangle and this object's canvas
    Transform? cachedParentT;
    RectTransform? cachedParentRt;
    Canvas? cachedCanvas;
    int cachedEpoch = -1;

    bool HasCanvas(UiSystem ui)
    {
        if (cachedEpoch != ui.canvasEpoch || (cachedCanvas is not null && cachedCanvas.destroyed))
        {
            cachedCanvas = gameObject.GetComponent<Canvas>();
            cachedEpoch = ui.canvasEpoch;
        }
        return cachedCanvas is not null;
    }

    internal UiFrame ComputeFrame(out bool inCanvas)
    {
        var ui = Ui;
        var pf = ParentFrame(ui, out bool above);
        bool isCanvas = HasCanvas(ui);
        if (isCanvas && !above)
        {
            inCanvas = true;
            return UiFrame.Root(ui.canvasSize, pivotV);
        }
        inCanvas = above || isCanvas;
        return pf.Child(this);
    }

    UiFrame ParentFrame(out bool inCanvas) => ParentFrame(Ui, out inCanvas);

    UiFrame ParentFrame(UiSystem ui, out bool inCanvas)
    {
        var p = transform.parent;
        if (p is null) { inCanvas = false; return ui.ScreenFrame; }
        if (!ReferenceEquals(p, cachedParentT) || cachedParentRt is null || cachedParentRt.destroyed)
        {
            cachedParentT = p;
            cachedParentRt = p.gameObject.GetComponent<RectTransform>();
        }
        if (cachedParentRt is not null) return cachedParentRt.ComputeFrame(out inCanvas);
        return FrameOf(p, out inCanvas);
    }

    /// <summary>An object without a rectangle passes its parent's rectangle through.</summary>
    internal static UiFrame FrameOf(Transform t, out bool inCanvas)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt is not null) return rt.ComputeFrame(out inCanvas);
        bool isCanvas = t.gameObject.GetComponent<Canvas>() is not null;
        if (t.parent is null) { inCanvas = isCanvas; return World.Current.Ui.ScreenFrame; }
        var f = FrameOf(t.parent, out inCanvas);
        inCanvas |= isCanvas;
        return f;
    }
}

/// <summary>Conversions between window pixels and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>A window pixel (origin top-left) in the rectangle's own units, relative to its pivot.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var ui = World.Current.Ui;
        var f = rect.Frame;
        localPoint = f.ToLocal(ui.ScreenToCanvas(screenPoint));
        return f.scale.X != 0 && f.scale.Y != 0;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        return rect.rect.Contains(local);
    }

    /// <summary>A point in the rectangle's own units as a window pixel.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint) =>
        World.Current.Ui.CanvasToScreen(rect.Frame.ToCanvas(localPoint));
}

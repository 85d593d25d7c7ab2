namespace TowerTide.Engine;

/// <summary>
/// The UI's per-frame work and its view for the host. Each frame the world calls
/// <see cref="ProcessPointer"/> first (so 3D objects behind the UI get nothing) and
/// <see cref="LateLayout"/> after every LateUpdate; after the frame the host calls
/// <see cref="BuildDrawList"/>.
///
/// Units: UI rectangles are in reference units of a 1920 × 1080 design, y up, origin at the window's
/// lower-left corner. Pixels = units × <see cref="scaleFactor"/> = min(width / 1920, height / 1080), so
/// the canvas fills the window and is <see cref="canvasSize"/> units large (1920 × 1080 or more along
/// the longer side). Draw commands and the pointer are window pixels, origin top-left, y down.
///
/// Order: root canvases by sortingOrder, then creation; inside one, parents before children and
/// earlier siblings before later ones. Later draws on top and takes the pointer first.
/// </summary>
public sealed partial class UiSystem
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    readonly World engine;
    readonly List<Canvas> canvases = new();
    readonly List<ScrollRect> scrollRects = new();
    readonly List<Canvas> roots = new();
    readonly List<Canvas> traverseRoots = new();
    readonly List<ScrollRect> tickScrolls = new();
    readonly List<(GameObject go, RectF rect)> hits = new();
    readonly HashSet<GameObject> scrollViewports = new();
    readonly PointerEventData ped = new();
    readonly BaseEventData selectData = new();
    List<GameObject> hoverChain = new(), nextChain = new();
    bool pressing, pressOverUi, dragging, selecting;
    float lastW, lastH;
    GameObject? pressObj, dragObj, selected, hovered;

    // the last press and click, for tests that drive the UI by name
    internal GameObject? lastPressObject, lastClickObject;
    internal bool lastPressInteractable, lastClickInteractable;
    internal long lastPressFrame = -1, lastClickFrame = -1;

    /// <summary>Pointer travel, in pixels, after which a press becomes a drag (and no longer clicks).</summary>
    public float dragThreshold = 10f;

    internal UiSystem(World engine) { this.engine = engine; }

    public static UiSystem current => World.Current.Ui;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        canvasEpoch++;
    }

    /// <summary>Changes whenever a canvas is added, so rectangles can cache whether their object is one.</summary>
    internal int canvasEpoch;
    internal void Register(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }

    // --- units ----------------------------------------------------------------------------------

    float W => Math.Max(1, engine.ScreenWidth);
    float H => Math.Max(1, engine.ScreenHeight);

    /// <summary>Window pixels per reference unit.</summary>
    public float scaleFactor => MathF.Min(W / ReferenceWidth, H / ReferenceHeight);

    /// <summary>The window's size in reference units.</summary>
    public Vector2 canvasSize { get { float s = scaleFactor; return new Vector2(W / s, H / s); } }

    internal UiFrame ScreenFrame { get { var cs = canvasSize; return new UiFrame(Vector2.Zero, Vector2.One, new Rect(0, 0, cs.X, cs.Y)); } }

    public Vector2 ScreenToCanvas(Vector2 pixel) { float s = scaleFactor; return new Vector2(pixel.X / s, (H - pixel.Y) / s); }
    public Vector2 CanvasToScreen(Vector2 point) { float s = scaleFactor; return new Vector2(point.X * s, H - point.Y * s); }

    public RectF CanvasToScreen(Rect r)
    {
        float s = scaleFactor;
        return new RectF(r.x * s, H - r.yMax * s, r.width * s, r.height * s);
    }

    // --- pointer ----------------------------------------------------------------------------------

    /// <summary>The pointer is over a UI element that takes it (set at the start of each frame).</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The topmost UI object under the pointer this frame.</summary>
    public GameObject? hoveredObject => hovered is not null && !hovered.destroyed ? hovered : null;

    /// <summary>The object with keyboard focus (an input field being edited), or null.</summary>
    public GameObject? currentSelectedGameObject
    {
        get
        {
            if (selected is not null && (selected.destroyed || !selected.activeInHierarchy)) selected = null;
            return selected;
        }
    }

    /// <summary>An input field has the keyboard: the game should not read keys as commands.</summary>
    public bool IsTypingInInputField => currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>Handles the pointer for the UI; true when the pointer is over a UI element that takes it, or a press that began on one is held.</summary>
    public bool ProcessPointer()
    {
        var input = engine.Input;
        // a still pointer over a UI that is still there finds what it found last frame; the layout
        // of the end of the last frame still holds, so neither is done again
        bool hoverGone = hovered is not null && (hovered.destroyed || !hovered.activeInHierarchy);
        if (!input.PointerChanged && !pressing && !hoverGone && W == lastW && H == lastH && !KeysWanted(input))
            return IsPointerOverUI;
        lastW = W; lastH = H;
        RebuildLayouts();
        CollectHits();
        var pos = input.mousePosition;
        var hit = input.PointerPresent ? TopHit(pos) : null;
        hovered = hit;
        IsPointerOverUI = hit is not null;

        ped.Reset();
        ped.position = pos;
        ped.delta = input.mouseDelta;
        ped.scrollDelta = new Vector2(0, input.mouseScrollDelta);
        ped.button = 0;
        ped.pointerCurrentRaycast = hit;

        UpdateHover(hit);

        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0), heldNow = input.HeldNow(0);
        if (up && pressing) Release(hit);                 // the press of an earlier frame ends first
        // the press is tested where it happened, which may be behind the pointer by this frame's motion
        if (down) Press(input.PointerPresent ? TopHit(input.GetPressPosition(0)) : null);
        if (pressing) DragMove();
        if (pressing && up && down && !heldNow) Release(hit); // pressed and released within this frame

        if (hit is not null && input.mouseScrollDelta != 0)
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(hit);
            ExecuteEvents.Execute<IScrollHandler>(target, h => h.OnScroll(ped));
        }
        ProcessKeys();
        return IsPointerOverUI || (pressing && pressOverUi);
    }

    void UpdateHover(GameObject? hit)
    {
        nextChain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) nextChain.Add(t.gameObject);
        foreach (var o in hoverChain)
            if (!nextChain.Contains(o)) ExecuteEvents.Execute<IPointerExitHandler>(o, h => h.OnPointerExit(ped));
        // an object that went away and came back gets a fresh enter
        hoverChain.RemoveAll(o => o.destroyed || !o.activeInHierarchy);
        foreach (var n in nextChain)
            if (!hoverChain.Contains(n)) ExecuteEvents.Execute<IPointerEnterHandler>(n, h => h.OnPointerEnter(ped));
        (hoverChain, nextChain) = (nextChain, hoverChain);
    }

    void Press(GameObject? hit)
    {
        pressing = true;
        pressOverUi = hit is not null;
        dragging = false;
        ped.pressPosition = ped.position;
        ped.eligibleForClick = true;
        ped.dragging = false;
        ped.rawPointerPress = hit;

        // a press anywhere but on the focused element takes the focus away
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (!ReferenceEquals(selectable, currentSelectedGameObject)) SetSelectedGameObject(null);

        var p = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(ped))
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        pressObj = p;
        ped.pointerPress = p;
        lastPressObject = p;
        lastPressFrame = engine.Time.frameCount;
        lastPressInteractable = p?.GetComponent<Selectable>()?.IsInteractable() ?? true;

        dragObj = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        ped.pointerDrag = dragObj;
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(dragObj, h => h.OnInitializePotentialDrag(ped));
    }

    void DragMove()
    {
        if (dragObj is null || dragObj.destroyed) return;
        if (!dragging && Vector2.Distance(ped.position, ped.pressPosition) >= dragThreshold)
        {
            dragging = true;
            ped.dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(dragObj, h => h.OnBeginDrag(ped));
            if (!ReferenceEquals(pressObj, dragObj))
            {
                // a drag that another object takes cancels the press (no click)
                ExecuteEvents.Execute<IPointerUpHandler>(pressObj, h => h.OnPointerUp(ped));
                ped.eligibleForClick = false;
                pressObj = null;
                ped.pointerPress = null;
            }
        }
        if (dragging && ped.delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(dragObj, h => h.OnDrag(ped));
    }

    void Release(GameObject? hit)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(pressObj, h => h.OnPointerUp(ped));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (pressObj is not null && ReferenceEquals(pressObj, clickHandler) && ped.eligibleForClick)
        {
            lastClickObject = pressObj;
            lastClickFrame = engine.Time.frameCount;
            lastClickInteractable = pressObj.GetComponent<Selectable>()?.IsInteractable() ?? true;
            ExecuteEvents.Execute<IPointerClickHandler>(pressObj, h => h.OnPointerClick(ped));
        }
        if (dragging) ExecuteEvents.Execute<IEndDragHandler>(dragObj, h => h.OnEndDrag(ped));
        pressing = false;
        dragging = false;
        pressObj = null;
        dragObj = null;
        ped.pointerPress = null;
        ped.pointerDrag = null;
        ped.dragging = false;
    }

    /// <summary>Moves keyboard focus; the old holder gets a deselect, the new one a select.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting) return;
        if (go is not null && go.destroyed) go = null;
        if (ReferenceEquals(go, selected)) return;
        selecting = true;
        try
        {
            var old = selected;
            selected = go;
            if (old is not null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(selectData));
            if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(selectData));
        }
        finally { selecting = false; }
    }

    /// <summary>The topmost UI object that takes the pointer at a window pixel, or null.</summary>
    public GameObject? Raycast(Vector2 pixel)
    {
        CollectHits();
        return TopHit(pixel);
    }

    /// <summary>Every UI object that takes the pointer at a window pixel, topmost first.</summary>
    public List<GameObject> RaycastAll(Vector2 pixel)
    {
        CollectHits();
        var list = new List<GameObject>();
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].rect.Contains(pixel)) list.Add(hits[i].go);
        return list;
    }

    GameObject? TopHit(Vector2 pixel)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].rect.Contains(pixel)) return hits[i].go;
        return null;
    }

    // --- layout -------------------------------------------------------------------------------------

    /// <summary>
    /// Lays out what changed this frame, then moves scroll views (spring back, glide). A world nobody sees
    /// (<see cref="World.Unseen"/>) is not laid out, which was most of such a frame's time; layouts asked
    /// for by name (<see cref="RebuildLayouts"/>, a forced rebuild) still run.
    /// </summary>
    public void LateLayout()
    {
        if (!engine.Unseen) RebuildLayouts();
        float dt = engine.Time.deltaTime;
        scrollRects.RemoveAll(s => s.destroyed);
        // a copy: a tick may make or end scroll views
        tickScrolls.Clear();
        tickScrolls.AddRange(scrollRects);
        foreach (var s in tickScrolls)
        {
            if (!s.isActiveAndEnabled) continue;
            try { s.Tick(dt); }
            catch (Exception e) { Log.Error($"scroll view {s.gameObject.name} failed: {e}"); }
        }
    }

    /// <summary>Lays out every shown canvas now.</summary>
    public void RebuildLayouts()
    {
        foreach (var c in RootCanvases()) RebuildSubtree(c.rectTransform);
    }

    /// <summary>
    /// Lays out a subtree: sizes are gathered bottom-up and set top-down, widths first, then heights
    /// (so a wrapped text's height follows the width it was given).
    /// </summary>
    internal void RebuildSubtree(RectTransform root)
    {
        var go = root.gameObject;
        if (go.destroyed || !go.activeInHierarchy) return;
        CalcPass(go, true);
        SetPass(go, true);
        CalcPass(go, false);
        SetPass(go, false);
    }

    static bool Live(Component c) => !c.destroyed && (c is not Behaviour b || b.enabled);

    static void CalcPass(GameObject go, bool horizontal)
    {
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject;
            if (!c.destroyed && c.ActiveSelf) CalcPass(c, horizontal);
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement le || !Live(comps[i])) continue;
            try { if (horizontal) le.CalculateLayoutInputHorizontal(); else le.CalculateLayoutInputVertical(); }
            catch (Exception e) { Log.Error($"layout of {go.name} failed: {e}"); }
        }
    }

    static void SetPass(GameObject go, bool horizontal)
    {
        var comps = go.Components;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController lc || !Live(comps[i])) continue;
                if ((lc is ILayoutSelfController) != (round == 0)) continue;   // own size first, then the children
                try { if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical(); }
                catch (Exception e) { Log.Error($"layout of {go.name} failed: {e}"); }
            }
        }
        if (!horizontal)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Text t && Live(t)) t.UpdateLayoutSize();
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject;
            if (!c.destroyed && c.ActiveSelf) SetPass(c, horizontal);
        }
    }

    // --- traversal ------------------------------------------------------------------------------

    List<Canvas> RootCanvases()
    {
        canvases.RemoveAll(c => c.destroyed);
        roots.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) roots.Add(c);
        roots.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder));
        return roots;
    }

    void CollectHits()
    {
        hits.Clear();
        shortcuts.Clear();
        Traverse(null);
    }

    /// <summary>Appends everything to draw, back to front, in window pixels (the list is cleared first).</summary>
    public void BuildDrawList(List<UiDrawCommand> into)
    {
        into.Clear();
        Traverse(into);
    }

    void Traverse(List<UiDrawCommand>? draw)
    {
        var screen = new RectF(0, 0, W, H);
        float s = scaleFactor;
        // a scroll view clips its content to its viewport
        scrollViewports.Clear();
        foreach (var sr in scrollRects)
            if (!sr.destroyed && sr.isActiveAndEnabled) scrollViewports.Add(sr.viewRect.gameObject);
        var cs = canvasSize;
        // a copy: drawing may show or hide canvases
        var rootsNow = traverseRoots;
        rootsNow.Clear();
        rootsNow.AddRange(RootCanvases());
        foreach (var c in rootsNow)
            Visit(c.gameObject, UiFrame.Root(cs, c.rectTransform.pivot), screen, 1f, true, draw, s);
    }

    static bool Overlaps(RectF a, RectF b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    void Visit(GameObject go, in UiFrame frame, RectF clip, float alpha, bool blocks, List<UiDrawCommand>? draw, float s)
    {
        var comps = go.Components;
        bool mask = scrollViewports.Contains(go);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Canvas cv when !cv.enabled:
                    return;                                   // a switched-off canvas hides its subtree
                case CanvasGroup g when g.enabled:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case RectMask2D m when m.enabled:
                    mask = true;
                    break;
                case KeyShortcut k when draw is null && blocks:
                    NoteShortcut(k);
                    break;
            }
        }

        var px = CanvasToScreen(frame.CanvasRect);
        bool inClip = px.width > 0 && px.height > 0 && Overlaps(px, clip);
        if (inClip)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || g.destroyed || !g.enabled) continue;
                if (draw is not null)
                {
                    try { g.AddDrawCommands(draw, px, frame, alpha, s); }
                    catch (Exception e) { Log.Error($"drawing {go.name} failed: {e}"); }
                }
                else if (g.raycastTarget && blocks)
                {
                    var r = px.Intersect(clip);
                    if (r.width > 0 && r.height > 0) hits.Add((go, r));
                }
            }
        }

        var childClip = clip;
        if (mask)
        {
            childClip = clip.Intersect(px);
            if (childClip.width <= 0 || childClip.height <= 0) return;
            draw?.Add(new UiDrawCommand { kind = UiDrawKind.PushClip, rect = childClip });
        }

        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var cg = children[i].gameObject;
            if (cg.destroyed || !cg.ActiveSelf) continue;
            var rt = cg.GetComponent<RectTransform>();
            Visit(cg, rt is null ? frame : frame.Child(rt), childClip, alpha, blocks, draw, s);
        }

        if (draw is not null)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is InputField f && !f.destroyed && f.enabled) f.AddCaretCommand(draw, alpha);

        if (mask) draw?.Add(new UiDrawCommand { kind = UiDrawKind.PopClip });
    }
}

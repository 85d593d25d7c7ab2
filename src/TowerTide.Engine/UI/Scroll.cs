/*
 * Implements the scrolling and sliding controls of the UI: a bar with a handle, a view that moves
 * content behind a clip, and a slider. The handle controls position their parts through anchors,
 * as fractions of the parent. The scroll view and its bars drive each other: a bar's change event
 * moves the content, and the view writes size and value back to the bar under a flag that stops
 * the echo. Pointer, wheel and key input moves the content at once, while a per-frame step adds
 * spring and glide and raises the view's change event. The view's offset and position maths reads
 * cached rectangles, so these must be refreshed after each move.
 */
namespace TowerTide.Engine;

/// <summary>
/// A bar with a handle: <see cref="value"/> 0..1 is the handle's position along the bar in
/// <see cref="direction"/>, <see cref="size"/> 0..1 its relative length. Dragging the handle moves it;
/// pressing the bar beside the handle steps one handle length toward the pointer.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    RectTransform? handleRectV;
    Direction directionV = Direction.LeftToRight;
    float valueV, sizeV = 0.2f;
    /// <summary>
    /// Pointer position relative to the handle's centre at the moment of the press; OnDrag
    /// subtracts it so the grabbed point stays under the pointer.
    /// </summary>
    Vector2 grabOffset;
    bool draggingHandle;

    public readonly UiEvent<float> onValueChanged = new();

    public RectTransform? handleRect { get => handleRectV; set { handleRectV = value; UpdateVisuals(); } }
    public Direction direction { get => directionV; set { directionV = value; UpdateVisuals(); } }

    public float value { get => valueV; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float size
    {
        get => sizeV;
        // NaN becomes 1, a handle that fills the bar and leaves no travel.
        set { sizeV = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 1f); UpdateVisuals(); }
    }

    int Axis => directionV is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reverse => directionV is Direction.RightToLeft or Direction.TopToBottom;

    void Set(float v, bool notify)
    {
        // Clamping comes before the comparison, so pushing further against an end counts as no
        // change and raises no event.
        v = float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
        if (v == valueV) return;
        valueV = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(valueV);
    }

    void UpdateVisuals()
    {
        var h = handleRectV;
        if (h is null || h.destroyed) return;
        // The handle's near edge can travel only the part of the bar the handle doesn't cover.
        // Value 0.25 with size 0.2 gives movement 0.2 and anchors 0.2 to 0.4; reversed, lo is 1 -
        // 0.2 - 0.2 = 0.6 and the anchors are 0.6 to 0.8.
        float movement = valueV * (1 - sizeV);
        float lo = Reverse ? 1 - movement - sizeV : movement;
        float hi = lo + sizeV;
        // Start from the current anchors so that those across the bar keep their values.
        var aMin = h.anchorMin; var aMax = h.anchorMax;
        if (Axis == 0) { aMin.X = lo; aMax.X = hi; } else { aMin.Y = lo; aMax.Y = hi; }
        h.anchorMin = aMin; h.anchorMax = aMax;
    }

    /// <summary>
    /// Drags are measured in the handle's parent, because the anchors set in UpdateVisuals are
    /// fractions of that rectangle.
    /// </summary>
    RectTransform? Container => handleRectV?.parentRect;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != 0 || !IsInteractable() || handleRectV is null || Container is null) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRectV, eventData.position))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRectV, eventData.position, out var local);
            grabOffset = local - handleRectV.rect.center;
            draggingHandle = true;
            return;
        }
        // beside the handle: one handle length toward the pointer
        draggingHandle = false;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRectV, eventData.position, out var rel);
        // Only the sign of this distance is used, to tell on which side of the handle the press
        // landed.
        float along = Axis == 0 ? rel.X - handleRectV.rect.center.X : rel.Y - handleRectV.rect.center.Y;
        // A zero-length handle still steps 0.1. Reverse flips the sign because the value then
        // grows against the local axis: for RightToLeft with size 0.2, a press left of the handle
        // gives -1 * -1 * 0.2 = +0.2. Set clamps the sum.
        float step = (sizeV > 0 ? sizeV : 0.1f) * (Reverse ? -1 : 1) * MathF.Sign(along);
        value = valueV + step;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // A drag that starts beside the handle has no grabbed point, so the offset of an earlier
        // press is cleared and the handle centres on the pointer.
        if (!draggingHandle && handleRectV is not null)
            grabOffset = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable() || handleRectV is null) return;
        var container = Container;
        if (container is null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, out var cursor);
        var cr = container.rect;
        var hr = handleRectV.rect;
        // Distance the handle can travel, in container units. It is zero when the handle fills the
        // bar, and the check below then avoids a division by zero.
        float remaining = (Axis == 0 ? cr.width : cr.height) * (1 - sizeV);
        if (remaining <= 0) return;
        // Where the handle's near edge should be, counted from the container's near edge. In a
        // container 200 wide with a handle 40 wide (size 0.2), a cursor 100 from the edge with no
        // grab offset gives 80, and 80 of 160 remaining is t = 0.5.
        float handleMin = Axis == 0 ? cursor.X - grabOffset.X - hr.width / 2 - cr.x : cursor.Y - grabOffset.Y - hr.height / 2 - cr.y;
        float t = handleMin / remaining;
        // t may fall outside 0..1 when the pointer leaves the bar; the value setter clamps it.
        value = Reverse ? 1 - t : t;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        draggingHandle = false;
    }
}

/// <summary>
/// A scroll view: moves <see cref="content"/> inside <see cref="viewport"/> (which clips it) by drag,
/// wheel, scrollbars or code. Elastic movement lets a drag pull the content past either end, with a
/// growing resistance, and springs it back on release; while it is past an end the scrollbar handle
/// shrinks. Normalised positions are 0 at the left and bottom, 1 at the right and top.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so nothing stops the content or springs it
    /// back. Elastic adds resistance in OnDrag and a spring in Tick. Clamped applies the offset in
    /// full, so drag, wheel and glide stop at the ends.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Spring-back time, seconds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of velocity left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Reference units per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    /// <summary>
    /// Units per second. Tick measures it during a drag and spends it as a glide afterwards; the
    /// spring uses it too, so a glide runs smoothly into the pull back.
    /// </summary>
    public Vector2 velocity;
    public readonly UiEvent<Vector2> onValueChanged = new();

    RectTransform? viewportV;
    Scrollbar? hBar, vBar;
    /// <summary>
    /// dragging suspends spring and glide in Tick; scrolling lasts from a wheel event to the end of
    /// the next Tick and softens the spring; updatingBars marks bar changes made by this view
    /// itself.
    /// </summary>
    bool dragging, scrolling, updatingBars;
    Vector2 pointerStartLocal, contentStartPosition;
    /// <summary>
    /// View and content rectangles in the view's local space, valid only as of the last
    /// UpdateBounds. The prev pair holds what Tick last reported and serves to detect changes,
    /// including ones made by layout.
    /// </summary>
    Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    Vector2 prevPosition;
    /// <summary>
    /// False until the first Tick, which sets the bars and records the state without raising
    /// onValueChanged.
    /// </summary>
    bool hasPrev;

    /// <summary>The rectangle the content moves in and is clipped to; this object itself when not set.</summary>
    public RectTransform? viewport
    {
        get => viewportV;
        set => viewportV = value;
    }

    public RectTransform viewRect => viewportV is not null && !viewportV.destroyed ? viewportV : rectTransform;

    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        set
        {
            // The old bar must be unhooked first, or it would go on moving the content after being
            // replaced.
            hBar?.onValueChanged.RemoveListener(SetHorizontalFromBar);
            hBar = value;
            hBar?.onValueChanged.AddListener(SetHorizontalFromBar);
            // Brings the new bar in line with the content at once; the content itself doesn't
            // move.
            UpdateBounds(); UpdateScrollbars(CalculateOffset(Vector2.Zero));
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set
        {
            vBar?.onValueChanged.RemoveListener(SetVerticalFromBar);
            vBar = value;
            vBar?.onValueChanged.AddListener(SetVerticalFromBar);
            UpdateBounds(); UpdateScrollbars(CalculateOffset(Vector2.Zero));
        }
    }

    /// <summary>
    /// Without this check, a value written by UpdateScrollbars would come back here, move the
    /// content and stop its velocity.
    /// </summary>
    void SetHorizontalFromBar(float v) { if (!updatingBars) SetNormalizedPosition(v, 0); }
    void SetVerticalFromBar(float v) { if (!updatingBars) SetNormalizedPosition(v, 1); }

    public bool isDragging => dragging;

    protected override void Awake()
    {
        base.Awake();
        World.Current.Ui.Register(this);
    }

    protected override void OnDisable()
    {
        // Disabling in mid-drag must not leave the content marked as held, since Tick would then
        // neither spring nor glide once enabled again.
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOn(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOn(1); }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Reads the cached bounds, so call UpdateBounds first. The result isn't clamped: content
    /// pulled past an end gives a value below 0 or above 1.
    /// </summary>
    float NormalizedOn(int axis)
    {
        float cMin = contentBounds.min[axis], cSize = contentBounds.size[axis];
        float vMin = viewBounds.min[axis], vSize = viewBounds.size[axis];
        // With nothing hidden there is no length to divide by, so the answer is only which side
        // the view lies on.
        if (cSize <= vSize + 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        // Example: content 300 long in a view of 100 hides 200; a view starting 50 after the
        // content's start reads 50 / 200 = 0.25.
        float hidden = cSize - vSize;
        float along = vMin - cMin;
        // within a thousandth of a unit of an end reads as exactly that end
        if (MathF.Abs(along) < 0.001f) return 0;
        if (MathF.Abs(along - hidden) < 0.001f) return 1;
        return along / hidden;
    }

    /// <summary>Moves the content so the view shows position <paramref name="value"/> along the axis (0 left or bottom).</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        // A NaN would spread into the anchored position, so it is dropped here.
        if (content is null || content.destroyed || float.IsNaN(value)) return;
        UpdateBounds();
        // With a view from 0 to 100 and content 300 long, value 0.25 wants the content's start at
        // 0 - 0.25 * 200 = -50; if it is at -200, the move is +150. The value isn't clamped, and
        // the horizontal and vertical switches aren't consulted.
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float wantedMin = viewBounds.min[axis] - value * hidden;
        float move = wantedMin - contentBounds.min[axis];
        if (MathF.Abs(move) <= 0.001f) return;
        var ap = content.anchoredPosition;
        if (axis == 0) ap.X += move; else ap.Y += move;
        content.anchoredPosition = ap;
        // Stops the glide on this axis, which would otherwise carry the content away from the
        // position just set.
        if (axis == 0) velocity.X = 0; else velocity.Y = 0;
        UpdateBounds();
    }

    /// <summary>The content's rectangle and the view's, in the view's units.</summary>
    void UpdateBounds()
    {
        viewBounds = viewRect.rect;
        if (content is null || content.destroyed) { contentBounds = default; return; }
        var vf = viewRect.Frame;
        // The content's corners go from canvas space to the view's local space, and are sorted
        // again below because the conversion may swap them.
        var cr = content.canvasRect;
        var a = vf.ToLocal(cr.min);
        var b = vf.ToLocal(cr.max);
        var cb = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // content smaller than the view behaves as if view-sized, placed by its pivot
        var size = cb.size; var pos = cb.position;
        // Example: content 60 wide starting at 20 in a view 100 wide from 0, pivot 0.5: the excess
        // is 40, so the start moves to 20 - 20 = 0 and the width becomes 100, which leaves it at
        // rest.
        var excess = viewBounds.size - size;
        if (excess.X > 0) { pos.X -= excess.X * content.pivot.X; size.X = viewBounds.width; }
        if (excess.Y > 0) { pos.Y -= excess.Y * content.pivot.Y; size.Y = viewBounds.height; }
        contentBounds = new Rect(pos, size);
    }

    /// <summary>How far the content would have to move to be back within bounds after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        // Works on the cached bounds and doesn't move anything. An axis that is switched off
        // contributes zero.
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted || content is null) return offset;
        var min = contentBounds.min;
        var max = contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            // As UpdateBounds makes content at least view-sized, only one end per axis can be
            // inside the view. With a view of 0 to 100 and content moved to 10 to 310, the offset
            // is -10.
            if (min.X > viewBounds.xMin) offset.X = viewBounds.xMin - min.X;
            else if (max.X < viewBounds.xMax) offset.X = viewBounds.xMax - max.X;
        }
        if (vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < viewBounds.yMax) offset.Y = viewBounds.yMax - max.Y;
            else if (min.Y > viewBounds.yMin) offset.Y = viewBounds.yMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns the raw pull past an end into the distance shown, which grows ever more slowly and
    /// stays below the view's size. A pull of 100 in a view of 200 gives (1 - 1 / 1.275) * 200,
    /// about 43.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var cur = content.anchoredPosition;
        // A switched-off axis keeps its current coordinate, whatever the caller worked out.
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position == cur) return;
        content.anchoredPosition = position;
        UpdateBounds();
    }

    void UpdateScrollbars(Vector2 offset)
    {
        // Bar values are set with notification so that other listeners hear them, while this flag
        // makes the view's own handlers ignore them. The finally block clears it even if a
        // listener throws.
        updatingBars = true;
        try
        {
            if (hBar is not null && !hBar.destroyed)
            {
                // Visible share of the content, less the distance pulled past an end: a view of
                // 100 over content of 400 gives 0.25, and 0.2 when pulled 20 too far.
                hBar.size = contentBounds.width > 0 ? Math.Clamp((viewBounds.width - MathF.Abs(offset.X)) / contentBounds.width, 0f, 1f) : 1;
                hBar.value = NormalizedOn(0);
            }
            if (vBar is not null && !vBar.destroyed)
            {
                vBar.size = contentBounds.height > 0 ? Math.Clamp((viewBounds.height - MathF.Abs(offset.Y)) / contentBounds.height, 0f, 1f) : 1;
                vBar.value = NormalizedOn(1);
            }
        }
        finally { updatingBars = false; }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing on gliding content catches it.
        if (eventData.button == 0) velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsActive() || content is null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out pointerStartLocal);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != 0) return;
        // Velocity is kept, so the next Tick carries on with the speed measured during the drag.
        dragging = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != 0 || !IsActive() || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var local)) return;
        UpdateBounds();
        // Counted from the start of the drag rather than from the last event, so resistance and
        // clamping don't build up over the drag.
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // After the full offset the content sits exactly at its end. The offset points inward,
            // so subtracting its damped form lets the content out again by the resisted distance:
            // an offset of -100 in a view of 200 leaves it about 43 past.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
        UpdateScrollbars(CalculateOffset(Vector2.Zero));
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || content is null) return;
        UpdateBounds();
        // wheel away from the user shows what is above (vertical) or before (horizontal only)
        float n = eventData.scrollDelta.Y;
        var delta = new Vector2(0, -n);
        // The wheel moves content sideways only when vertical scrolling is off; with both axes on
        // it scrolls vertically.
        if (horizontal && !vertical) delta = new Vector2(n, 0);
        scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may overshoot here, and Tick springs it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Moves the content by <paramref name="delta"/> reference units (arrow keys), never past its ends.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (!IsActive() || content is null) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        UpdateBounds();
        var position = content.anchoredPosition + delta;
        // keys have no spring to pull back: stop at the ends
        position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        velocity = Vector2.Zero;
    }

    /// <summary>The per-frame step, run after layout: spring back, glide, and report movement.</summary>
    internal void Tick(float dt)
    {
        if (content is null || content.destroyed) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        // While the pointer holds the content, OnDrag alone places it. At rest within bounds, with
        // no velocity, this whole step is skipped.
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var start = content.anchoredPosition;
            var position = start;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float target = p + off;
                    // Right after a wheel event the spring is three times slower, so that it
                    // doesn't fight the wheel.
                    p = SmoothDamp(p, target, ref v, scrolling ? elasticity * 3 : elasticity, dt);
                    // the spring's tail is invisible: settle exactly on the end
                    if (MathF.Abs(target - p) < 0.05f) { p = target; v = 0; }
                }
                else if (inertia)
                {
                    // Raising to the power dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to about 367 after half a second. Below 1 unit per
                    // second it is cut to zero, so the glide ends.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            // Measured from start because the cached bounds still describe the content before this
            // step.
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - start);
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0)
        {
            // Needs prevPosition from the last Tick, so it must run before that is overwritten
            // below.
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            // Blends in the new speed by dt * 10, about a sixth at 60 frames per second. One jerky
            // frame barely counts, and holding still before release lets the speed die away.
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Clamp(dt * 10, 0f, 1f));
        }
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(CalculateOffset(Vector2.Zero));
            if (hasPrev) onValueChanged.Invoke(normalizedPosition);
            // Recorded after the event, so a move that a listener makes through
            // SetNormalizedPosition counts as already seen and doesn't raise another.
            prevViewBounds = viewBounds; prevContentBounds = contentBounds; prevPosition = content.anchoredPosition; hasPrev = true;
        }
        scrolling = false;
    }

    /// <summary>
    /// Steps a critically damped spring toward target and updates velocity for the next call. With
    /// smoothTime 0.1 and dt 1/60, x is 0.333, and content 40 past its end and at rest moves to
    /// about 38.2.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below valid when elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x; it stays between 0 and 1 for large steps, so a long
        // frame can't make the spring blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or crossed the target from either side; pinning it there
        // prevents oscillation.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}

/// <summary>
/// A horizontal slider: <see cref="value"/> from <see cref="minValue"/> to <see cref="maxValue"/> (whole
/// numbers when <see cref="wholeNumbers"/>), set by pressing or dragging along its rectangle. The
/// fill (when set) covers the part left of the value; the handle (when set) sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Plain fields: assigning them, or the range below, doesn't redraw or clamp the value again.
    /// Call UpdateVisuals, or set the value, afterwards.
    /// </summary>
    public RectTransform? fillRect, handleRect;
    public float minValue, maxValue = 1;
    public bool wholeNumbers;
    float valueV;

    public readonly UiEvent<float> onValueChanged = new();

    public float value { get => valueV; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float normalizedValue => maxValue > minValue ? (valueV - minValue) / (maxValue - minValue) : 0;

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minValue;
        // The bounds are sorted because Math.Clamp throws when its minimum exceeds its maximum.
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != valueV;
        valueV = v;
        // Runs even when the value is unchanged, so setting the same value again redraws after a
        // change of range or parts.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(valueV);
    }

    public void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect is { destroyed: false } f) { f.anchorMin = new Vector2(0, f.anchorMin.Y); f.anchorMax = new Vector2(t, f.anchorMax.Y); }
        // Both horizontal anchors meet at t, so the handle keeps its own width while its place
        // follows the value: 5 in a range of -10 to 10 puts it at 0.75.
        if (handleRect is { destroyed: false } h) { h.anchorMin = new Vector2(t, h.anchorMin.Y); h.anchorMax = new Vector2(t, h.anchorMax.Y); }
    }

    void SetFromPointer(Vector2 screen)
    {
        var rt = rectTransform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local);
        var r = rt.rect;
        // A rectangle without width has no positions to map, and the division below would fail.
        if (r.width <= 0) return;
        float t = Math.Clamp((local.X - r.x) / r.width, 0f, 1f);
        // Example: range 10 to 20, width 200, pointer 50 from the left gives t = 0.25 and 12.5;
        // with wholeNumbers it becomes 12, since MathF.Round takes halves to the even number.
        value = minValue + t * (maxValue - minValue);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == 0 && IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        // Maps the pointer just as a press does, with no grab offset, so the value jumps to the
        // pointer and stops at the ends when it leaves the rectangle.
        if (eventData.button == 0 && IsInteractable()) SetFromPointer(eventData.position);
    }
}

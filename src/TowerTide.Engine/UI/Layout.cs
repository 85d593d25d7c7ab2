/*
 * Works out how large UI elements want to be and places children in rows and columns. For each
 * axis a group gathers its children's minimum, preferred and flexible sizes into totals, then
 * shares its rectangle among them from those totals. The calculate step must run before the set
 * step of the same axis, children's calculations before their parent's, and the horizontal
 * calculation before the rest, because it rebuilds the child list the others use. LayoutUtility
 * settles what several components on one object say, and ContentSizeFitter sizes its own rectangle
 * from those answers.
 */
namespace TowerTide.Engine;

/// <summary>
/// What an element asks of a layout group. -1 means "no opinion"; when several components of one
/// object answer, the highest <see cref="layoutPriority"/> wins and, among equals, the largest value.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

/// <summary>Sets sizes and positions: of its children (a layout group) or of its own object (a self controller).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own object's size; it runs before the object's other controllers.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Overrides the sizes an element reports to its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    /// <summary>
    /// One above the 0 of LayoutGroup, so a size given here beats the total a group on the same
    /// object computes, even when it is smaller.
    /// </summary>
    public int layoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.minWidth, 0);
    /// <summary>
    /// Minimum and preferred may come from different components, so the minimum can be the larger:
    /// minimum 120 and preferred 80 give 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.minWidth, 0), GetLayoutProperty(rect, e => e.preferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.minHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.minHeight, 0), GetLayoutProperty(rect, e => e.preferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0);

    /// <summary>
    /// Skips destroyed or disabled components and negative answers. With 80 at priority 0 and 50 at
    /// priority 1 the result is 50; if the priority 1 answer is -1 it is 80. The default comes back
    /// when none answers.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int priority = int.MinValue;
        foreach (var c in rect.gameObject.Components)
        {
            if (c is not ILayoutElement e || c.destroyed) continue;
            if (c is Behaviour b && !b.enabled) continue;
            float v = property(e);
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }

    /// <summary>Minimum, preferred (at least the minimum) and flexible size along an axis in one pass over the components.</summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0; preferred = 0; flexible = 0;
        // Each size keeps its own winning priority, because one component may settle the minimum
        // while another settles the preferred size.
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        var comps = rect.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || c.destroyed) continue;
            if (c is Behaviour b && !b.enabled) continue;
            int p = e.layoutPriority;
            Take(axis == 0 ? e.minWidth : e.minHeight, p, ref min, ref pMin);
            Take(axis == 0 ? e.preferredWidth : e.preferredHeight, p, ref preferred, ref pPref);
            Take(axis == 0 ? e.flexibleWidth : e.flexibleHeight, p, ref flexible, ref pFlex);
        }
        preferred = MathF.Max(min, preferred);
    }

    static void Take(float v, int p, ref float value, ref int priority)
    {
        if (v < 0) return;
        if (p > priority) { priority = p; value = v; }
        else if (p == priority && v > value) value = v;
    }

    internal static bool IgnoresLayout(GameObject go)
    {
        var le = go.GetComponent<LayoutElement>();
        return le is not null && le.enabled && le.ignoreLayout;
    }
}

/// <summary>Base of the layout groups: places its active children inside its rectangle less the padding.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// The children taking part, in transform order. CalculateLayoutInputHorizontal refills it and
    /// the later steps reuse it, so a child added or hidden in between goes unnoticed until the
    /// next horizontal calculation.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();
    readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];

    /// <summary>
    /// Overrides must call this before they add up sizes, or they would work on the previous child
    /// list.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var t in transform.Children)
        {
            var go = t.gameObject;
            if (go.destroyed || !go.activeInHierarchy) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.IgnoresLayout(go)) continue;
            rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// Reading these computes nothing: they return the totals last stored by SetLayoutInputForAxis,
    /// which is why a nested group has to be calculated before its parent.
    /// </summary>
    public float minWidth => totalMin[0];
    public float preferredWidth => totalPreferred[0];
    public float flexibleWidth => totalFlexible[0];
    public float minHeight => totalMin[1];
    public float preferredHeight => totalPreferred[1];
    public float flexibleHeight => totalFlexible[1];
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min; totalPreferred[axis] = preferred; totalFlexible[axis] = flexible;
    }

    /// <summary>0 = start, 0.5 = middle, 1 = end of the axis (horizontal: left to right; vertical: top to bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding) =>
        GetStartOffset(axis, requiredSpaceWithoutPadding, rectTransform.rect.size[axis]);

    /// <summary>
    /// The leading padding plus the aligned share of the free space. With 200 available, padding 10
    /// on both sides, 100 required and middle alignment, the surplus is 80 and the start 10 + 40 =
    /// 50. Content that is too large gives a negative surplus: 220 required starts at -10 and
    /// spills over both ends.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding, float available)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        // With both anchors on the parent's upper-left corner, the size delta is the size itself
        // and the position is measured from that corner. The anchors of both axes are overwritten,
        // though one axis is placed per call.
        rect.anchorMin = Vector2.UnitY;
        rect.anchorMax = Vector2.UnitY;
        var sd = rect.sizeDelta;
        var ap = rect.anchoredPosition;
        // The anchored position is that of the pivot. With pos 10, size 100 and a centred pivot, X
        // becomes 60 and Y becomes -60, as canvas y goes up while pos runs down.
        if (axis == 0) { sd.X = size; ap.X = pos + size * rect.pivot.X; }
        else { sd.Y = size; ap.Y = -pos - size * (1 - rect.pivot.Y); }
        rect.sizeDelta = sd;
        rect.anchoredPosition = ap;
    }

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, rect.sizeDelta[axis]);
}

/// <summary>Shared rules of the row and column groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>
    /// Gives each child a flexible size of at least 1, so free space is shared out even when no
    /// child asks for it.
    /// </summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    /// <summary>When set, the group sets its children's widths from their layout sizes; otherwise it only places them.</summary>
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    /// <summary>
    /// Along the group's direction sizes and gaps are summed; across it the largest child counts.
    /// Two children with minimum 40 and 60, spacing 10 and padding 5 + 5 give 10 + 50 + 70 - 10 =
    /// 120 along and 60 + 10 = 70 across.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the group: the height of a row or the width of a column.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after the last child too. An empty group added none and asks for
        // its padding alone.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Uses the totals CalcAlongAxis stored for this axis and the group's own current size, so both
    /// must be settled first. If child sizes change in between, the slots no longer add up to the
    /// total.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A child with a flexible size may fill the inner space; another stops at its
                // preferred size. With inner 180, minimum 40 and preferred 100 the slot is 180 or
                // 100.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required, size);
                // A controlled child takes the whole slot. Otherwise it keeps its size and is
                // shifted within the slot: 100 in a slot of 180 with middle alignment moves by 40.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.sizeDelta[axis]) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        // Space beyond the preferred sizes goes to the flexible children or, if there are none, to
        // aligning the whole block. The padding is taken off there because GetStartOffset adds it
        // again. A surplus of 90 with a flexible total of 3 gives 30 per unit.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical), size);
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Totals of 100 and 300 in a size of 200 give 0.5, so a child of 20 to 60 gets 40. Equal
        // totals would divide by zero, and 0 serves there because minimum and preferred coincide.
        // Below the minimum total it is 0 and the children run past the end.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignment);
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// Serves both the calculating and the placing step, so that they agree. An uncontrolled child
    /// counts as rigid at its size delta; expansion then raises a flexible size below 1 to 1 and
    /// leaves a larger one alone.
    /// </summary>
    static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call comes first, as it gathers the children CalcAlongAxis adds up.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Sizes its own rectangle to what its content asks for (its text, or its layout group's children).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    /// <summary>
    /// Reads what the components on this same object report, a layout group's stored totals among
    /// them, so those must be calculated first. With no answer the size becomes 0.
    /// </summary>
    void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on Axis numbering horizontal 0 and vertical 1. The call allows for the
        // span between the anchors, so a stretched rectangle reaches this size too.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Immediate layout, for code that needs final sizes before the end of the frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot) => World.Current.Ui.RebuildSubtree(layoutRoot);
}

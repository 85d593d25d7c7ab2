/*
 * Builds small trees of UI objects in code: a root under the given parent, named child graphics,
 * then the behaviour component on the root with its references pointed at those parts. CreateImage
 * and CreateText make the plain pieces that the larger builders restyle and place, and
 * CreateScrollView calls CreateScrollbar for its bars. Nothing is remembered between calls; the
 * returned component is the caller's handle to the tree. Screens may find parts by child name, so
 * renaming a child can break them.
 */
namespace TowerTide.Engine;

/// <summary>
/// Builders of the usual controls with their parts wired up, for templates and tests. Each part is a
/// named child ("Text", "Placeholder", "Viewport", "Content", "Handle", ...) so screens can restyle it.
/// Sizes are reference units; colours are plain defaults that a screen sets to its palette.
/// </summary>
public static class DefaultControls
{
    public static readonly Color PanelColor = new(0.12f, 0.14f, 0.18f, 0.92f);
    public static readonly Color ButtonColor = new(0.93f, 0.94f, 0.96f);
    public static readonly Color FieldColor = Color.white;
    public static readonly Color TrackColor = new(0, 0, 0, 0.25f);
    public static readonly Color HandleColor = new(0.85f, 0.87f, 0.9f);
    public static readonly Color PlaceholderColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Takes no parent, unlike the other builders, because a canvas is meant to be the root of its
    /// tree. Canvases given the same sortingOrder stack in creation order, so the order of calls
    /// matters when the default 0 is kept.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An image that fills its parent and blocks the pointer for what lies below.</summary>
    public static Image CreatePanel(Transform parent, string name = "Panel")
    {
        // The image keeps its default raycastTarget of true, and that is what blocks the pointer;
        // changing the colour, even to fully transparent, does not let it through.
        var img = CreateImage(parent, name);
        img.color = PanelColor;
        img.rectTransform.Stretch();
        return img;
    }

    /// <summary>
    /// Leaves size, colour and raycastTarget at their defaults, so the caller must place the result
    /// and switch raycastTarget off for a purely decorative part. A null sprite gives a plain
    /// coloured rectangle.
    /// </summary>
    public static Image CreateImage(Transform parent, string name = "Image", Sprite? sprite = null)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    public static Text CreateText(Transform parent, string name = "Text", string text = "", int fontSize = 32)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        // A starting size for free-standing text; the builders below replace it by stretching the
        // label over its parent.
        t.rectTransform.sizeDelta = new Vector2(320, 60);
        return t;
    }

    /// <summary>A rounded button of 320 × 80 with a centred label child named "Text".</summary>
    public static Button CreateButton(Transform parent, string name = "Button", string label = "")
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.color = ButtonColor;
        img.cornerRadius = 10;
        img.rectTransform.sizeDelta = new Vector2(320, 80);
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        var t = CreateText(go.transform, "Text", label);
        t.alignment = TextAnchor.MiddleCenter;
        // Keeps the label from taking the pointer, so a press over the words lands on the button's
        // own image.
        t.raycastTarget = false;
        // Insets of 10 at the sides and 4 above and below leave the label 300 × 72 of the 320 × 80
        // button.
        t.rectTransform.Stretch(10, 10, 4, 4);
        return b;
    }

    /// <summary>A toggle: a box ("Background" with a "Checkmark") and a "Label" to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name = "Toggle", string label = "", ToggleGroup? group = null)
    {
        var go = new GameObject(name, parent);
        // The root carries no graphic of its own, so it needs its RectTransform added here to get
        // a size, and the pointer can only land on its children.
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(320, 60);
        var bg = CreateImage(go.transform, "Background");
        bg.color = FieldColor;
        bg.cornerRadius = 6;
        bg.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(22, 0));
        var check = CreateImage(bg.transform, "Checkmark");
        check.color = new Color(0.2f, 0.55f, 0.3f);
        check.cornerRadius = 4;
        check.raycastTarget = false;
        // An inset of 8 on each side leaves a 28 × 28 mark inside the 44 × 44 box.
        check.rectTransform.Stretch(8, 8, 8, 8);
        var t = CreateText(go.transform, "Label", label);
        t.alignment = TextAnchor.MiddleLeft;
        // Starts 12 units after the 44-wide box. The label keeps raycastTarget on, unlike a
        // button's, so the pointer can land on the words as well as on the box.
        t.rectTransform.Stretch(56, 0, 0, 0);
        var tg = go.AddComponent<Toggle>();
        tg.targetGraphic = bg;
        tg.graphic = check;
        // Starts switched on without calling handlers. This comes after the check mark is assigned
        // and before the group is, so a group receives a toggle that is already on.
        tg.SetIsOnWithoutNotify(true);
        if (group is not null) tg.group = group;
        return tg;
    }

    /// <summary>A one-line field of 480 × 72 with "Placeholder" and "Text" labels.</summary>
    public static InputField CreateInputField(Transform parent, string name = "InputField", string placeholder = "")
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.color = FieldColor;
        img.cornerRadius = 6;
        img.rectTransform.sizeDelta = new Vector2(480, 72);
        var ph = CreateText(go.transform, "Placeholder", placeholder);
        ph.color = PlaceholderColor;
        ph.alignment = TextAnchor.MiddleLeft;
        // One-line field: a long hint runs on past the edge instead of breaking into a second
        // line.
        ph.wrap = false;
        ph.raycastTarget = false;
        ph.rectTransform.Stretch(14, 14, 6, 6);
        var txt = CreateText(go.transform, "Text");
        txt.alignment = TextAnchor.MiddleLeft;
        txt.wrap = false;
        txt.raycastTarget = false;
        // Must match the placeholder's insets and alignment, or the text would shift when typing
        // replaces the hint.
        txt.rectTransform.Stretch(14, 14, 6, 6);
        var f = go.AddComponent<InputField>();
        f.targetGraphic = img;
        f.textComponent = txt;
        f.placeholder = ph;
        f.SetTextWithoutNotify("");
        return f;
    }

    /// <summary>A bar with a "Sliding Area" holding its "Handle".</summary>
    public static Scrollbar CreateScrollbar(Transform parent, string name = "Scrollbar", Scrollbar.Direction direction = Scrollbar.Direction.LeftToRight)
    {
        var go = new GameObject(name, parent);
        var track = go.AddComponent<Image>();
        track.color = TrackColor;
        // Only the axis decides the shape: both horizontal directions give 400 × 20, the others 20
        // × 400.
        bool across = direction is Scrollbar.Direction.LeftToRight or Scrollbar.Direction.RightToLeft;
        track.rectTransform.sizeDelta = across ? new Vector2(400, 20) : new Vector2(20, 400);
        var area = RectTransform.Create("Sliding Area", go.transform);
        area.Stretch();
        var handle = CreateImage(area.transform, "Handle");
        handle.color = HandleColor;
        handle.cornerRadius = 6;
        handle.rectTransform.Stretch();
        var bar = go.AddComponent<Scrollbar>();
        // The handle, not the track, shows the colour transitions.
        bar.targetGraphic = handle;
        bar.direction = direction;
        bar.handleRect = handle.rectTransform;
        return bar;
    }

    /// <summary>
    /// A scroll view: a background ("Scroll View" image), a clipping "Viewport", its "Content" (anchored
    /// to the top, or to the left for a horizontal-only view) and scrollbars along the bottom and right.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name = "Scroll View", bool horizontal = false, bool vertical = true)
    {
        // Thickness of both bars; the viewport insets and the bar offsets below share it, so they
        // stay aligned.
        const float bar = 20;
        var go = new GameObject(name, parent);
        var bg = go.AddComponent<Image>();
        bg.color = new Color(1, 1, 1, 0.1f);
        bg.rectTransform.sizeDelta = new Vector2(800, 600);
        var viewport = RectTransform.Create("Viewport", go.transform);
        viewport.Stretch(0, vertical ? bar : 0, 0, horizontal ? bar : 0);
        var content = RectTransform.Create("Content", viewport.transform);
        if (vertical)
        {
            // With vertical scrolling only, the anchors span the viewport's width and a
            // sizeDelta.x of 0 means exactly that width: 800 - 20 = 780. With both axes the
            // content hangs from the top-left corner at a fixed 800 × 600, larger than the 780 ×
            // 580 viewport.
            content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(horizontal ? 0 : 1, 1);
            content.pivot = new Vector2(0, 1);
            content.sizeDelta = new Vector2(horizontal ? 800 : 0, 600);
        }
        else
        {
            // Also used when neither axis scrolls. The content spans the viewport's height and has
            // a fixed width of 800.
            content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 1);
            content.sizeDelta = new Vector2(800, 0);
        }
        // With the pivot at the top left, zero puts the content's top-left corner on the
        // viewport's, so the view opens at its start.
        content.anchoredPosition = Vector2.Zero;
        var sr = go.AddComponent<ScrollRect>();
        sr.content = content;
        sr.viewport = viewport;
        sr.horizontal = horizontal;
        sr.vertical = vertical;
        if (horizontal)
        {
            var hb = CreateScrollbar(go.transform, "Scrollbar Horizontal", Scrollbar.Direction.LeftToRight);
            var r = hb.rectTransform;
            r.anchorMin = Vector2.Zero; r.anchorMax = new Vector2(1, 0);
            // Anchors and offsets replace the bar's default 400 × 20 size. With both bars this one
            // stops 20 short of the right edge, 780 wide, so they do not overlap in the corner.
            r.offsetMin = Vector2.Zero; r.offsetMax = new Vector2(vertical ? -bar : 0, bar);
            sr.horizontalScrollbar = hb;
        }
        if (vertical)
        {
            var vb = CreateScrollbar(go.transform, "Scrollbar Vertical", Scrollbar.Direction.BottomToTop);
            var r = vb.rectTransform;
            r.anchorMin = new Vector2(1, 0); r.anchorMax = Vector2.One;
            // Runs up the right edge, starting above the horizontal bar when there is one: 580
            // high instead of 600.
            r.offsetMin = new Vector2(-bar, horizontal ? bar : 0); r.offsetMax = Vector2.Zero;
            sr.verticalScrollbar = vb;
        }
        return sr;
    }
}

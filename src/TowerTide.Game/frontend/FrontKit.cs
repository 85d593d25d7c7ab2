namespace TowerTide.Game;

/// <summary>
/// The front end's look and its small builders: one palette, one button style, one panel style, so every
/// screen reads the same. Sizes are in reference units of the 1920 × 1080 design.
/// </summary>
public static class FrontKit
{
    public static readonly Color Ink = new(0.11f, 0.13f, 0.19f);
    public static readonly Color Paper = new(0.97f, 0.95f, 0.90f);
    public static readonly Color PanelColor = new(0.12f, 0.15f, 0.23f, 0.94f);
    public static readonly Color StripColor = new(0.06f, 0.08f, 0.13f, 0.72f);
    public static readonly Color Dim = new(0, 0, 0, 0.55f);
    public static readonly Color Accent = new(0.96f, 0.63f, 0.19f);
    public static readonly Color Secondary = new(0.27f, 0.45f, 0.72f);
    // a slate blue that reads as a live button (Back, Cancel), not as a disabled one
    public static readonly Color Quiet = new(0.30f, 0.42f, 0.60f);
    public static readonly Color Danger = new(0.80f, 0.30f, 0.27f);
    public static readonly Color Muted = new(0.70f, 0.73f, 0.80f);
    public static readonly Color Gold = new(1f, 0.82f, 0.30f);

    public const int TitleSize = 44, HeadingSize = 34, BodySize = 26, SmallSize = 22;
    public const float Corner = 14;

    public enum Style { Accent, Secondary, Quiet, Danger }

    public static Color ColorOf(Style s) => s switch
    {
        Style.Secondary => Secondary,
        Style.Quiet => Quiet,
        Style.Danger => Danger,
        _ => Accent,
    };

    /// <summary>A root canvas; a higher order draws and takes the pointer above lower ones.</summary>
    public static Canvas NewCanvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An empty rectangle anchored at one point of its parent.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.pivot = pivot ?? anchor;
        rt.Place(anchor, size, position);
        return rt;
    }

    /// <summary>An empty rectangle covering its parent, less the insets.</summary>
    public static RectTransform Fill(string name, Transform parent, float left = 0, float right = 0, float top = 0, float bottom = 0, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        // the pivot first: the insets are kept relative to it
        if (pivot is Vector2 p) rt.pivot = p;
        rt.Stretch(left, right, top, bottom);
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, float corner = Corner)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        return img;
    }

    public static Image Picture(RectTransform rt, Sprite? sprite, Color? tint = null)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = tint ?? Color.white;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A label that shows <paramref name="key"/> through the localiser and follows language switches.
    /// An empty key makes a label that code fills with finished text.
    /// </summary>
    public static Text Label(RectTransform rt, string key, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        if (key.Length > 0)
        {
            var v = rt.gameObject.AddComponent<VeskText>();
            v.UItext = t;
            v.SetText(key);
        }
        return t;
    }

    /// <summary>Shows an English key on a label, through its localiser when it has one.</summary>
    public static void SetKey(Text label, string key)
    {
        if (label.GetComponent<VeskText>() is { } v) v.SetText(key);
        else label.text = VeskText.Translate(key);
    }

    /// <summary>A coloured, rounded button with a translated caption in its child "Text".</summary>
    public static Button Button(RectTransform rt, string key, Action onClick, Style style = Style.Accent, int size = BodySize)
    {
        var img = Panel(rt, ColorOf(style));
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var caption = Fill("Text", rt, 12, 12, 4, 4);
        Label(caption, key, size, style == Style.Accent ? Ink : Color.white);
        return b;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Text? CaptionOf(Button b) => b.transform.Find("Text")?.gameObject.GetComponent<Text>();

    /// <summary>A full-screen dimmed layer that takes every click, with a centred panel on it.</summary>
    public static (GameObject overlay, RectTransform panel) Modal(string name, Transform parent, Vector2 size)
    {
        var overlay = Fill(name, parent);
        var dim = Panel(overlay, Dim, 0);
        dim.raycastTarget = true;
        var panel = Box("Panel", overlay, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        Panel(panel, PanelColor, 22);
        return (overlay.gameObject, panel);
    }

    public static void Show(Component? c, bool on)
    {
        if (c is not null && c.IsAlive) c.gameObject.SetActive(on);
    }

    public static void Show(GameObject? go, bool on)
    {
        if (go is not null && go.IsAlive) go.SetActive(on);
    }

    /// <summary>The click sound, when the game state plays sounds.</summary>
    public static void Click() => Data.inst?.soundEffect?.playClick();
}

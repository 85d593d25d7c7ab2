namespace TowerTide.Engine;

/// <summary>Something the UI draws: a coloured rectangle or a text. With <see cref="raycastTarget"/> it takes the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;
    /// <summary>Takes the pointer (and so hides what lies below it from the pointer), even when transparent.</summary>
    public bool raycastTarget = true;

    // set by a selectable's colour transition and a toggle's check mark; multiplies color when drawn
    internal Color tint = Color.white;
    internal float fadeAlpha = 1f;

    /// <summary>The colour transition currently applied on top of <see cref="color"/>.</summary>
    public Color tintColor => tint;

    internal Color DrawColor(float groupAlpha)
    {
        var c = color * tint;
        c.a *= groupAlpha * fadeAlpha;
        return c;
    }

    /// <summary>Appends this graphic's draw commands for its rectangle <paramref name="px"/> in window pixels.</summary>
    internal abstract void AddDrawCommands(List<UiDrawCommand> into, RectF px, in UiFrame frame, float groupAlpha, float scale);
}

/// <summary>
/// A block of text inside its rectangle. Sizes are reference units; the host's font measures it
/// (<see cref="World.Fonts"/>), and the engine breaks it into lines, so layout and drawing agree.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    string textV = "";
    public string text { get => textV; set => textV = value ?? ""; }
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at the rectangle's width; without it each line runs on past the edge.</summary>
    public bool wrap = true;
    public float lineSpacing = 1f;
    /// <summary>Picks the largest size from min to max that fits the rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public bool outline;
    public Color outlineColor = new(0, 0, 0, 0.5f);
    /// <summary>Lines past this many are not shown, and the last one shown ends in "…"; 0 for the engine's own bound.</summary>
    public int maxLines;
    /// <summary>A line wider than the rectangle (without wrapping) ends in "…" where it fits, at any size.</summary>
    public bool overflowEllipsis;

    /// <summary>
    /// The most characters of one text that are laid out: a longer one (a name or a reply from outside)
    /// shows its start and "…". Every screen's own texts are far shorter.
    /// </summary>
    public const int MaxLayoutChars = 10_000;
    /// <summary>The most lines of one text that are laid out, whatever <see cref="maxLines"/> says.</summary>
    public const int MaxLayoutLines = 400;

    /// <summary>The size the last layout used (the best fit when it is on); 0 until the text has been laid out.</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    public Text() { color = new Color(50 / 255f, 50 / 255f, 50 / 255f); }

    // one cached line break per distinct input
    string? cText; float cFontPx = -1, cWidth = -1; bool cWrap;
    readonly List<string> cLines = new();
    float cWidest;
    // the cached lines as one text for the draw list, made once per break, not once per frame
    string? cJoined;
    bool cJoinedShort;
    float cJoinedWidth;

    // unwrapped width cache
    string? pText; float pFontPx = -1, pWidest;
    readonly List<string> pLines = new();

    // best fit cache
    string? fText; float fW = -1, fH = -1, fScale = -1; int fMin, fMax, fBase; bool fWrap, fOn; float fSpacing;
    int fResult;
    float fTextScale;

    static float Scale => World.Current.Ui.scaleFactor;
    static IFontMetrics Fonts => World.Current.Fonts;

    // the text as laid out: cut to MaxLayoutChars, made once per text
    string? bSource, bShown;
    string Shown
    {
        get
        {
            if (!ReferenceEquals(bSource, textV))
            {
                bSource = textV;
                bShown = textV.Length <= MaxLayoutChars ? textV
                    : textV[..(char.IsLowSurrogate(textV[MaxLayoutChars]) ? MaxLayoutChars - 1 : MaxLayoutChars)] + TextLayout.Ellipsis;
            }
            return bShown!;
        }
    }

    int LineLimit => maxLines > 0 ? Math.Min(maxLines, MaxLayoutLines) : MaxLayoutLines;

    /// <summary>Breaking this text now fits the frame's layout budget; else it keeps what it had until a later frame.</summary>
    bool Afford() => World.Current.Ui.TakeLayoutBudget(Shown.Length);

    IReadOnlyList<string> Lines(float fontPx, float widthPx, out float widest)
    {
        if ((cText != textV || cFontPx != fontPx || cWrap != wrap || (wrap && cWidth != widthPx) || cLimit != LineLimit) && Afford())
        {
            TextLayout.Break(Fonts, Shown, fontPx, widthPx, wrap, cLines, out cWidest, LineLimit);
            cText = textV; cFontPx = fontPx; cWidth = widthPx; cWrap = wrap; cLimit = LineLimit;
            cJoined = null;
        }
        widest = cWidest;
        return cLines;
    }

    int cLimit;

    float BlockHeightPx(int lineCount, float fontPx) => lineCount * Fonts.LineHeight(fontPx) * lineSpacing;

    /// <summary>
    /// The smallest letter size in window pixels: where a small window would shrink a text below it, the
    /// text keeps this size and its layout (wrapping, preferred sizes) follows, so panels reflow.
    /// </summary>
    public const float MinPixels = 12f;

    static float Px(float size, float scale) => MathF.Max(size * scale * World.Current.Ui.TextScale, MinPixels);

    /// <summary>Width of the longest line without wrapping, in reference units.</summary>
    public float preferredWidth
    {
        get
        {
            float s = Scale;
            float fontPx = Px(fontSize, s);
            if ((pText != textV || pFontPx != fontPx) && Afford())
            {
                TextLayout.Break(Fonts, Shown, fontPx, float.PositiveInfinity, false, pLines, out pWidest, LineLimit);
                pText = textV; pFontPx = fontPx;
            }
            return pWidest / s;
        }
    }

    /// <summary>Height of the text broken at the rectangle's current width, in reference units.</summary>
    public float preferredHeight
    {
        get
        {
            float s = Scale;
            float fontPx = Px(fontSize, s);
            var lines = Lines(fontPx, rectTransform.rect.width * s, out _);
            return BlockHeightPx(lines.Count, fontPx) / s;
        }
    }

    /// <summary>The size in use for the current rectangle: <see cref="fontSize"/>, or the best fit.</summary>
    internal int UsedFontSize()
    {
        float s = Scale;
        if (!resizeTextForBestFit) { fontSizeUsedForBestFit = fontSize; return fontSize; }
        var r = rectTransform.rect;
        float ts = World.Current.Ui.TextScale;
        if (fText == textV && fW == r.width && fH == r.height && fScale == s && fMin == resizeTextMinSize && fMax == resizeTextMaxSize
            && fWrap == wrap && fOn && fSpacing == lineSpacing && fBase == fontSize && fTextScale == ts)
            return fResult;
        // the search breaks the text several times: a frame that cannot afford it keeps the last size
        if (!World.Current.Ui.TakeLayoutBudget(Shown.Length * 6)) return fOn ? fResult : Math.Min(resizeTextMinSize, resizeTextMaxSize);
        int lo = Math.Min(resizeTextMinSize, resizeTextMaxSize), hi = Math.Max(resizeTextMinSize, resizeTextMaxSize);
        int best = lo;
        var tmp = new List<string>();
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            float fontPx = Px(mid, s);
            TextLayout.Break(Fonts, Shown, fontPx, r.width * s, wrap, tmp, out var widest, LineLimit);
            bool fits = BlockHeightPx(tmp.Count, fontPx) <= r.height * s + 0.5f && (wrap || widest <= r.width * s + 0.5f);
            if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        fText = textV; fW = r.width; fH = r.height; fScale = s; fMin = resizeTextMinSize; fMax = resizeTextMaxSize;
        fWrap = wrap; fOn = true; fSpacing = lineSpacing; fBase = fontSize; fResult = best; fTextScale = ts;
        fontSizeUsedForBestFit = best;
        return best;
    }

    /// <summary>The lines as drawn now (after wrapping at the rectangle's width).</summary>
    public IReadOnlyList<string> GetLines()
    {
        float s = Scale;
        return Lines(Px(UsedFontSize(), s), rectTransform.rect.width * s, out _).ToArray();
    }

    internal void UpdateLayoutSize() => UsedFontSize();

    internal override void AddDrawCommands(List<UiDrawCommand> into, RectF px, in UiFrame frame, float groupAlpha, float scale)
    {
        if (textV.Length == 0) return;
        var c = DrawColor(groupAlpha);
        if (c.a <= 0) return;
        // lines break in unscaled pixels (as measured for layout); a scaled element draws them larger
        float fontPx = Px(UsedFontSize(), scale);
        float widthPx = frame.local.width * scale;
        var lines = Lines(fontPx, widthPx, out float widest);
        bool shorten = !wrap && widest > widthPx + 0.5f && (fontPx <= MinPixels + 0.01f || overflowEllipsis);
        if (cJoined is null || cJoinedShort != shorten || (shorten && cJoinedWidth != widthPx))
        {
            cJoined = shorten ? Shortened(lines, fontPx, widthPx) : string.Join('\n', lines);
            cJoinedShort = shorten;
            cJoinedWidth = widthPx;
        }
        fontPx *= MathF.Abs(frame.scale.Y);
        var oc = outline ? outlineColor : Color.clear;
        oc.a *= groupAlpha * fadeAlpha;
        into.Add(new UiDrawCommand
        {
            kind = UiDrawKind.Text,
            rect = px,
            color = c,
            text = cJoined,
            fontSize = fontPx,
            alignment = alignment,
            wrap = wrap,
            outlineColor = oc,
            lineSpacing = lineSpacing,
        });
    }

    string? sText, sShown; float sFontPx = -1, sWidth = -1;

    /// <summary>
    /// A line that would run out of its box at the smallest size ends in "…" where it fits, so a small
    /// window never lets one label run over the next. Kept until the text, size or width changes.
    /// </summary>
    string Shortened(IReadOnlyList<string> lines, float fontPx, float widthPx)
    {
        if (sText == textV && sFontPx == fontPx && sWidth == widthPx && sShown is not null) return sShown;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(TextLayout.FitWithEllipsis(Fonts, lines[i], fontPx, widthPx));
        }
        sText = textV; sFontPx = fontPx; sWidth = widthPx;
        return sShown = sb.ToString();
    }

    // layout element: preferred sizes; no minimum, no flexible share
    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>
/// A solid or sprite-filled rectangle, optionally rounded, optionally only partly filled
/// (horizontally, vertically or as a clockwise or anticlockwise pie).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin;
    float fillAmountV = 1f;
    public float fillAmount { get => fillAmountV; set => fillAmountV = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool fillClockwise = true;
    /// <summary>Shows the sprite at its own aspect ratio, as large as fits, placed by the pivot.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in reference units.</summary>
    public float cornerRadius;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(sprite.w, sprite.h);
    }

    internal override void AddDrawCommands(List<UiDrawCommand> into, RectF px, in UiFrame frame, float groupAlpha, float scale)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0) return;
        var r = px;
        if (preserveAspect && sprite is not null && sprite.w > 0 && sprite.h > 0) r = FitAspect(px, sprite.w / (float)sprite.h, rectTransform.pivot);
        var uv = new RectF(0, 0, 1, 1);
        float radius = cornerRadius * scale * MathF.Min(MathF.Abs(frame.scale.X), MathF.Abs(frame.scale.Y));
        var cmd = new UiDrawCommand { kind = UiDrawKind.Rect, color = c, sprite = sprite, cornerRadius = radius };
        if (type == Type.Filled && fillAmountV < 1f)
        {
            float a = fillAmountV;
            if (a <= 0) return;
            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                    if (fillOrigin == (int)OriginHorizontal.Right) { r.x += r.width * (1 - a); uv.x = 1 - a; }
                    r.width *= a; uv.width = a;
                    break;
                case FillMethod.Vertical:
                    // pixels run downward, so a fill from the bottom keeps the lower part
                    if (fillOrigin != (int)OriginVertical.Top) { r.y += r.height * (1 - a); uv.y = 1 - a; }
                    r.height *= a; uv.height = a;
                    break;
                case FillMethod.Radial360:
                    cmd.radial = true;
                    cmd.radialAmount = a;
                    cmd.radialStartDegrees = (Origin360)Math.Clamp(fillOrigin, 0, 3) switch
                    {
                        Origin360.Top => 0f, Origin360.Right => 90f, Origin360.Bottom => 180f, _ => 270f,
                    };
                    cmd.radialCounterClockwise = !fillClockwise;
                    break;
            }
        }
        if (r.width <= 0 || r.height <= 0) return;
        cmd.rect = r;
        cmd.uv = uv;
        into.Add(cmd);
    }

    static RectF FitAspect(RectF px, float aspect, Vector2 pivot)
    {
        float w = px.width, h = px.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        // the pivot is y-up; pixels are y-down
        float x = px.x + (px.width - w) * pivot.X;
        float y = px.y + (px.height - h) * (1 - pivot.Y);
        return new RectF(x, y, w, h);
    }

    public float minWidth => 0;
    public float preferredWidth => sprite?.w ?? 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float preferredHeight => sprite?.h ?? 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

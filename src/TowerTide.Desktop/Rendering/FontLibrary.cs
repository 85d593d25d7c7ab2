using FontStashSharp;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// The game's TrueType fonts (Latin, and Chinese from a fallback font) at any size: text measurement for the engine's UI and the
/// text drawing of the host. Sizes are rounded to a small set of rendered sizes and scaled from there, so
/// labels that zoom smoothly do not fill the glyph atlas with one copy per size.
/// </summary>
public sealed class FontLibrary : IFontMetrics
{
    /// <summary>The fonts under assets/, in the order glyphs are looked up: Latin first, then the font with Chinese.</summary>
    public static readonly string[] FontFiles = { "fonts/OpenSans-Semibold.ttf", "fonts/DroidSansFallbackFull.ttf" };

    readonly FontSystem system;
    readonly Dictionary<LayoutKey, TextLayout> layouts = new();

    readonly record struct LayoutKey(string Text, int SizeCenti);

    /// <summary>One laid-out line: a part of the text and its width in pixels.</summary>
    public readonly record struct Line(int Start, int Length, float Width);

    /// <summary>Lines of a block of text at one size, and the height of one line.</summary>
    public sealed record TextLayout(Line[] Lines, float LineHeight, float Width);

    public FontLibrary(params byte[][] ttfs)
    {
        system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, FontResolutionFactor = 2f, KernelWidth = 0, KernelHeight = 0 });
        foreach (var ttf in ttfs) system.AddFont(ttf);
    }

    /// <summary>Reads the fonts from the assets folder; a missing font file is named in the error.</summary>
    public static FontLibrary Load(string assetRoot)
    {
        var data = new byte[FontFiles.Length][];
        for (int i = 0; i < FontFiles.Length; i++)
        {
            var path = Path.Combine(assetRoot, FontFiles[i]);
            if (!File.Exists(path)) throw new FileNotFoundException($"the font {path} is missing; the game cannot show text without it", path);
            data[i] = File.ReadAllBytes(path);
        }
        return new FontLibrary(data);
    }

    /// <summary>The rendered size used for a wanted size, and the scale from one to the other.</summary>
    public (SpriteFontBase font, float scale) Resolve(float px)
    {
        px = Math.Clamp(float.IsFinite(px) ? px : 16f, 2f, 400f);
        float size;
        if (px <= 24f) size = MathF.Round(px);
        else
        {
            // about 6 % apart above 24 px
            double steps = Math.Round(Math.Log(px / 24.0) / Math.Log(1.06));
            size = (float)Math.Round(24.0 * Math.Pow(1.06, steps));
        }
        size = Math.Max(2f, size);
        return (system.GetFont(size), px / size);
    }

    public System.Numerics.Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new System.Numerics.Vector2(0, LineHeight(fontSize));
        var (font, scale) = Resolve(fontSize);
        float w = 0;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (i > start) w = MathF.Max(w, font.MeasureString(text.Substring(start, i - start)).X * scale);
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new System.Numerics.Vector2(w, lines * LineHeight(fontSize));
    }

    public float LineHeight(float fontSize)
    {
        var (font, scale) = Resolve(fontSize);
        return font.LineHeight * scale;
    }

    /// <summary>Splits text into its lines (the UI has already broken long lines with these metrics) and measures them.</summary>
    public TextLayout Layout(string text, float fontSize)
    {
        var key = new LayoutKey(text, (int)MathF.Round(fontSize * 100));
        if (layouts.TryGetValue(key, out var cached)) return cached;
        if (layouts.Count > 2048) layouts.Clear();
        var (font, scale) = Resolve(fontSize);
        var lines = new List<Line>();
        int p = 0;
        while (p <= text.Length)
        {
            int end = text.IndexOf('\n', p);
            if (end < 0) end = text.Length;
            int len = end - p;
            if (len > 0 && text[p + len - 1] == '\r') len--;
            lines.Add(new Line(p, len, len <= 0 ? 0 : font.MeasureString(text.Substring(p, len)).X * scale));
            p = end + 1;
        }
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        var layout = new TextLayout(lines.ToArray(), font.LineHeight * scale, widest);
        layouts[key] = layout;
        return layout;
    }

    /// <summary>Draws text line by line into a rectangle with an alignment; the outline goes first when its alpha is above zero.</summary>
    public void Draw(Batch2D batch, string text, RectF rect, float fontSize, TextAnchor align, float lineSpacing,
        Color color, Color outline, float depth = 0f)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0.001f) return;
        var layout = Layout(text, fontSize);
        var (font, scale) = Resolve(fontSize);
        float step = layout.LineHeight * (lineSpacing > 0 ? lineSpacing : 1f);
        float blockH = step * (layout.Lines.Length - 1) + layout.LineHeight;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => rect.y, 1 => rect.y + (rect.height - blockH) / 2f, _ => rect.yMax - blockH };
        var sc = new XVec2(scale, scale);
        bool snap = MathF.Abs(scale - 1f) < 0.02f;
        int passes = outline.a > 0.001f ? 2 : 1;
        float thick = MathF.Max(1f, MathF.Round(fontSize / 16f));
        for (int pass = 0; pass < passes; pass++)
        {
            bool isOutline = passes == 2 && pass == 0;
            var c = Conv.Premul(isOutline ? outline : color);
            for (int li = 0; li < layout.Lines.Length; li++)
            {
                var line = layout.Lines[li];
                if (line.Length == 0) continue;
                float x = col switch { 0 => rect.x, 1 => rect.x + (rect.width - line.Width) / 2f, _ => rect.xMax - line.Width };
                float y = top + li * step;
                if (snap) { x = MathF.Round(x); y = MathF.Round(y); }
                var seg = new StringSegment(text, line.Start, line.Length);
                if (isOutline)
                {
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            if (dx != 0 || dy != 0)
                                font.DrawText(batch, seg, new XVec2(x + dx * thick, y + dy * thick), c, 0f, default, sc, depth);
                }
                else font.DrawText(batch, seg, new XVec2(x, y), c, 0f, default, sc, depth);
            }
        }
    }

    /// <summary>The width of each line and the block's height, for labels placed around a point.</summary>
    public (float width, float height) BlockSize(string text, float fontSize, float lineSpacing = 1f)
    {
        var layout = Layout(text, fontSize);
        float step = layout.LineHeight * (lineSpacing > 0 ? lineSpacing : 1f);
        return (layout.Width, step * (layout.Lines.Length - 1) + layout.LineHeight);
    }
}

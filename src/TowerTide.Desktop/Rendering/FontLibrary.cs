using FontStashSharp;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// The game's TrueType font (Latin and Chinese) at any size: text measurement for the engine's UI and the
/// text drawing of the host. Sizes are rounded to a small set of rendered sizes and scaled from there, so
/// labels that zoom smoothly do not fill the glyph atlas with one copy per size.
/// </summary>
public sealed class FontLibrary : IFontMetrics
{
    /// <summary>The fonts under assets/, in the order glyphs are looked up: Latin first, then the font with Chinese.</summary>
    public static readonly string[] FontFiles = { "fonts/OpenSans-Semibold.ttf", "fonts/DroidSansFallbackFull.ttf" };

    readonly FontSystem system;
    readonly Dictionary<LayoutKey, TextLayout> layouts = new();

    readonly record struct LayoutKey(string Text, int SizeCenti, int WidthCenti);

    /// <summary>One laid-out line: a part of the text and its width in pixels.</summary>
    public readonly record struct Line(int Start, int Length, float Width);

    /// <summary>Lines of a block of text at one size, and the height of one line.</summary>
    public sealed record TextLayout(Line[] Lines, float LineHeight, float Width);

    public FontLibrary(params byte[][] ttfs)
    {
        system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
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

    static bool IsWide(char c) => c >= 0x2E80;

    /// <summary>Splits text into lines: at newlines, and when <paramref name="maxWidth"/> is given at spaces and between Chinese characters.</summary>
    public TextLayout Layout(string text, float fontSize, float? maxWidth)
    {
        var key = new LayoutKey(text, (int)MathF.Round(fontSize * 100), maxWidth is float mw ? (int)MathF.Round(mw * 100) : -1);
        if (layouts.TryGetValue(key, out var cached)) return cached;
        if (layouts.Count > 2048) layouts.Clear();
        var (font, scale) = Resolve(fontSize);
        float Width(int s, int n) => n <= 0 ? 0 : font.MeasureString(text.Substring(s, n)).X * scale;
        var lines = new List<Line>();
        int p = 0;
        while (p <= text.Length)
        {
            int end = text.IndexOf('\n', p);
            if (end < 0) end = text.Length;
            if (maxWidth is not float limit) lines.Add(new Line(p, end - p, Width(p, end - p)));
            else WrapParagraph(text, p, end, limit, Width, lines);
            p = end + 1;
        }
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        var layout = new TextLayout(lines.ToArray(), font.LineHeight * scale, widest);
        layouts[key] = layout;
        return layout;
    }

    static void WrapParagraph(string text, int start, int end, float limit, Func<int, int, float> width, List<Line> lines)
    {
        int lineStart = start;
        while (lineStart < end)
        {
            // fit as many break-separated pieces as the width allows
            int fitEnd = lineStart;
            int i = lineStart;
            while (i < end)
            {
                int next = NextBreak(text, i, end);
                float w = width(lineStart, TrimmedLength(text, lineStart, next));
                if (w > limit && fitEnd > lineStart) break;
                if (w > limit)
                {
                    // one piece wider than the line: cut it by characters
                    int cut = lineStart + 1;
                    while (cut < next && width(lineStart, cut + 1 - lineStart) <= limit) cut++;
                    fitEnd = cut;
                    break;
                }
                fitEnd = next;
                i = next;
            }
            int len = TrimmedLength(text, lineStart, fitEnd);
            lines.Add(new Line(lineStart, len, width(lineStart, len)));
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
        if (start == end) lines.Add(new Line(start, 0, 0));
    }

    // a piece is a word with its trailing spaces, or one wide character
    static int NextBreak(string text, int i, int end)
    {
        if (IsWide(text[i])) return i + 1;
        int j = i;
        while (j < end && text[j] != ' ' && !IsWide(text[j])) j++;
        while (j < end && text[j] == ' ') j++;
        return Math.Max(j, i + 1);
    }

    static int TrimmedLength(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end - start;
    }

    /// <summary>Draws laid-out text into a rectangle with an alignment; outline drawn first when its alpha is above zero.</summary>
    public void Draw(Batch2D batch, string text, RectF rect, float fontSize, TextAnchor align, bool wrap, float lineSpacing,
        Color color, Color outline, float depth = 0f)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0.001f) return;
        var layout = Layout(text, fontSize, wrap ? MathF.Max(1f, rect.width) : null);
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
        var layout = Layout(text, fontSize, null);
        float step = layout.LineHeight * (lineSpacing > 0 ? lineSpacing : 1f);
        return (layout.Width, step * (layout.Lines.Length - 1) + layout.LineHeight);
    }
}

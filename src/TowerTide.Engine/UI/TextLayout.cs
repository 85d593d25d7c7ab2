/*
 * Turns a text into lines and the width of the widest, measuring through IFontMetrics. Break
 * splits at newlines and keeps a paragraph that fits as it is; a wider one goes to WrapParagraph,
 * which fills lines token by token and passes a token too wide for a line to AppendByLetters. They
 * append finished lines to the caller's list in reading order, and the last two share the line
 * being built and its running width.
 */
using System.Text;

namespace TowerTide.Engine;

/// <summary>
/// Breaks text into lines with the host's font metrics, so that measured sizes and drawn lines agree:
/// lines break at spaces and around CJK characters; a word longer than the line breaks between letters.
/// All sizes are pixels.
/// </summary>
internal static class TextLayout
{
    // half a pixel of slack so a box sized to a text's preferred width does not wrap it
    const float Slack = 0.5f;

    /// <summary>
    /// Surrogates start at 0xD800, so they count too and an emoji can break from its neighbours.
    /// </summary>
    public static bool IsCjk(char ch) => ch >= 0x2E80;

    /// <summary>
    /// Refills the caller's list; empty text leaves it empty, with widest 0.
    /// </summary>
    public static void Break(IFontMetrics fm, string text, float fontPx, float maxWidth, bool wrap, List<string> lines, out float widest)
    {
        lines.Clear();
        widest = 0;
        if (text.Length == 0) return;
        float limit = wrap ? maxWidth + Slack : float.PositiveInfinity;
        foreach (var raw in text.Split('\n'))
        {
            var para = raw.TrimEnd('\r');
            if (!wrap || Width(fm, para, fontPx) <= limit) { lines.Add(para); continue; }
            WrapParagraph(fm, para, fontPx, limit, lines);
        }
        // Measured afresh from whole lines, because WrapParagraph only sums token widths.
        foreach (var l in lines) widest = MathF.Max(widest, Width(fm, l, fontPx));
    }

    public static float Width(IFontMetrics fm, string s, float fontPx) => s.Length == 0 ? 0 : fm.Measure(s, fontPx).X;

    static void WrapParagraph(IFontMetrics fm, string para, float fontPx, float limit, List<string> lines)
    {
        var line = new StringBuilder();
        float lineW = 0;
        string spaces = "";
        bool firstLine = true;     // leading spaces count only on a paragraph's first line
        int i = 0;
        while (i < para.Length)
        {
            int j = i;
            if (para[i] is ' ' or '\t')
            {
                while (j < para.Length && para[j] is ' ' or '\t') j++;
                // Held back until a token follows, so a wrapped paragraph loses its trailing
                // spaces.
                spaces += para[i..j];
                i = j;
                continue;
            }
            if (IsCjk(para[i])) j = i + (char.IsHighSurrogate(para[i]) && i + 1 < para.Length ? 2 : 1);
            else while (j < para.Length && para[j] is not (' ' or '\t') && !IsCjk(para[j])) j++;
            var token = para[i..j];
            i = j;
            float tw = Width(fm, token, fontPx);
            string prefix = line.Length > 0 || firstLine ? spaces : "";
            float sw = Width(fm, prefix, fontPx);
            spaces = "";
            // With limit 100.5, a line of 60, a space of 5 and a word of 50 make 115, so the word
            // opens the next line at width 50 and the space is dropped.
            if (lineW + sw + tw <= limit)
            {
                line.Append(prefix).Append(token);
                lineW += sw + tw;
            }
            else if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear(); lineW = 0; firstLine = false;
                if (tw <= limit) { line.Append(token); lineW = tw; }
                else AppendByLetters(fm, token, fontPx, limit, lines, line, ref lineW);
            }
            else
            {
                line.Append(prefix); lineW = sw;
                AppendByLetters(fm, token, fontPx, limit, lines, line, ref lineW);
            }
        }
        if (line.Length > 0) lines.Add(line.ToString());
    }

    static void AppendByLetters(IFontMetrics fm, string token, float fontPx, float limit, List<string> lines, StringBuilder line, ref float lineW)
    {
        int k = 0;
        while (k < token.Length)
        {
            int len = char.IsHighSurrogate(token[k]) && k + 1 < token.Length ? 2 : 1;
            var piece = token.Substring(k, len);
            float w = Width(fm, piece, fontPx);
            // A letter wider than the limit still goes onto an empty line, so no blank line is
            // emitted before it.
            if (lineW + w > limit && line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear(); lineW = 0;
            }
            line.Append(piece); lineW += w;
            k += len;
        }
    }
}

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

    public const string Ellipsis = "…";

    /// <summary>
    /// Breaks <paramref name="text"/> into at most <paramref name="maxLines"/> lines; when more would
    /// follow, the last one kept ends in "…" (within the width when wrapping). True when lines were cut.
    /// </summary>
    public static bool Break(IFontMetrics fm, string text, float fontPx, float maxWidth, bool wrap, List<string> lines, out float widest, int maxLines = int.MaxValue)
    {
        lines.Clear();
        widest = 0;
        if (text.Length == 0) return false;
        maxLines = Math.Max(1, maxLines);
        float limit = wrap ? maxWidth + Slack : float.PositiveInfinity;
        bool cut = false;
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            var para = text[start..end].TrimEnd('\r');
            if (!wrap || Width(fm, para, fontPx) <= limit) lines.Add(para);
            else WrapParagraph(fm, para, fontPx, limit, lines, maxLines + 1);
            if (lines.Count > maxLines || (lines.Count == maxLines && nl >= 0))
            {
                cut = lines.Count > maxLines || nl >= 0;
                break;
            }
            if (nl < 0) break;
            start = nl + 1;
        }
        if (cut)
        {
            if (lines.Count > maxLines) lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = FitWithEllipsis(fm, lines[^1] + Ellipsis, fontPx, wrap ? maxWidth : float.PositiveInfinity);
        }
        foreach (var l in lines) widest = MathF.Max(widest, Width(fm, l, fontPx));
        return cut;
    }

    /// <summary>
    /// <paramref name="line"/> when it fits <paramref name="width"/>; else its longest start that fits
    /// with "…" after it (a binary search: a line of any length costs a few measurements).
    /// </summary>
    public static string FitWithEllipsis(IFontMetrics fm, string line, float fontPx, float width)
    {
        if (Width(fm, line, fontPx) <= width + Slack) return line;
        string body = line.EndsWith(Ellipsis, StringComparison.Ordinal) ? line[..^Ellipsis.Length] : line;
        int lo = 0, hi = body.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Width(fm, Keep(body, mid) + Ellipsis, fontPx) <= width + Slack) lo = mid; else hi = mid - 1;
        }
        return Keep(body, lo).TrimEnd() + Ellipsis;
    }

    // never half a character
    static string Keep(string s, int n) => n > 0 && n < s.Length && char.IsLowSurrogate(s[n]) ? s[..(n - 1)] : s[..n];

    public static float Width(IFontMetrics fm, string s, float fontPx) => s.Length == 0 ? 0 : fm.Measure(s, fontPx).X;

    static void WrapParagraph(IFontMetrics fm, string para, float fontPx, float limit, List<string> lines, int stopAt)
    {
        var line = new StringBuilder();
        float lineW = 0;
        string spaces = "";
        bool firstLine = true;     // leading spaces count only on a paragraph's first line
        int i = 0;
        while (i < para.Length && lines.Count < stopAt)
        {
            int j = i;
            if (para[i] is ' ' or '\t')
            {
                while (j < para.Length && para[j] is ' ' or '\t') j++;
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
                else AppendByLetters(fm, token, fontPx, limit, lines, line, ref lineW, stopAt);
            }
            else
            {
                line.Append(prefix); lineW = sw;
                AppendByLetters(fm, token, fontPx, limit, lines, line, ref lineW, stopAt);
            }
        }
        if (line.Length > 0 && lines.Count < stopAt) lines.Add(line.ToString());
    }

    static void AppendByLetters(IFontMetrics fm, string token, float fontPx, float limit, List<string> lines, StringBuilder line, ref float lineW, int stopAt)
    {
        int k = 0;
        while (k < token.Length && lines.Count < stopAt)
        {
            int len = char.IsHighSurrogate(token[k]) && k + 1 < token.Length ? 2 : 1;
            var piece = token.Substring(k, len);
            float w = Width(fm, piece, fontPx);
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

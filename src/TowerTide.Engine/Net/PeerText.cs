using System.Globalization;
using System.Text;

namespace TowerTide.Engine.Net;

/// <summary>
/// Texts that came from another device, made safe to draw: no control or format characters, no line
/// breaks, no half of a surrogate pair, and no more than a given number of characters (a pair counts as
/// one and is never cut). A clean text comes back as the same string, so nothing is made for it.
/// </summary>
public static class PeerText
{
    public static string Clean(string? text, int maxChars)
    {
        if (string.IsNullOrEmpty(text) || maxChars <= 0) return "";
        if (IsClean(text, maxChars)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxChars * 2));
        int kept = 0;
        for (int i = 0; i < text.Length && kept < maxChars; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    sb.Append(c).Append(text[i + 1]);
                    kept++;
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || !Drawable(c)) continue;
            sb.Append(c);
            kept++;
        }
        return sb.ToString().Trim();
    }

    static bool IsClean(string text, int maxChars)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c) || !Drawable(c)) return false;
            if (++count > maxChars) return false;
        }
        return !char.IsWhiteSpace(text[0]) && !char.IsWhiteSpace(text[^1]);
    }

    /// <summary>Characters a label may draw: controls, invisible format marks (bidirectional overrides among them) and separators are not.</summary>
    static bool Drawable(char c)
    {
        if (c < ' ') return false;
        if (c < 0x7F) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat switch
        {
            UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned => false,
            // the joiner keeps emoji sequences whole; every other invisible mark goes
            UnicodeCategory.Format => c == '\u200D',
            _ => true,
        };
    }
}

/// <summary>
/// A log line for a flood: the first line at once, then at most one a period, each saying how many
/// like it were held back since the last, so a hostile or broken peer cannot fill the log.
/// </summary>
public sealed class LogThrottle
{
    readonly double period;
    readonly Func<double> clock;
    double next = double.NegativeInfinity;

    public LogThrottle(double periodSeconds = 1, Func<double>? clock = null)
    {
        period = periodSeconds;
        this.clock = clock ?? (() => Environment.TickCount64 / 1000.0);
    }

    /// <summary>Lines held back since the last one written.</summary>
    public int Held { get; private set; }
    /// <summary>Lines written.</summary>
    public int Written { get; private set; }

    public void Line(string text)
    {
        double now = clock();
        if (now < next)
        {
            Held++;
            return;
        }
        Log.Line(Held > 0 ? $"{text} ({Held} more like it since the last line)" : text);
        Written++;
        Held = 0;
        next = now + period;
    }

    /// <summary>Writes the count of what was held back, if anything was (the flood is over).</summary>
    public void Flush(string what)
    {
        if (Held == 0) return;
        Log.Line($"{what}: {Held} more held back since the last line");
        Written++;
        Held = 0;
    }
}

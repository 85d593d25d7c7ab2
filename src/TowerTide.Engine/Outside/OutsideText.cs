namespace TowerTide.Engine;

/// <summary>
/// Texts from outside (a server's reply, a peer's name) cut to what a screen can show before anything
/// lays them out: at most so many characters and lines, the rest given as "…". Whatever the text holds,
/// the result is small, so no label and no later step pays for its length.
/// </summary>
public static class OutsideText
{
    public const string Ellipsis = "…";

    /// <summary>The reply lines a panel shows: a few lines of a sentence or two.</summary>
    public const int ReplyChars = 300, ReplyLines = 3;
    /// <summary>A name from outside: far past any name the rules allow, short of a wall of text.</summary>
    public const int NameChars = 40;

    /// <summary><paramref name="text"/> with at most <paramref name="maxChars"/> characters and <paramref name="maxLines"/> lines.</summary>
    public static string Bound(string? text, int maxChars, int maxLines = int.MaxValue)
    {
        if (string.IsNullOrEmpty(text)) return "";
        maxChars = Math.Max(1, maxChars);
        maxLines = Math.Max(1, maxLines);
        int end = Math.Min(text.Length, maxChars), lines = 1;
        for (int i = 0; i < end; i++)
        {
            if (text[i] != '\n') continue;
            if (++lines > maxLines) { end = i; break; }
        }
        if (end >= text.Length) return text;
        // never half a character
        if (end > 0 && char.IsLowSurrogate(text[end]) && char.IsHighSurrogate(text[end - 1])) end--;
        return text[..end].TrimEnd() + Ellipsis;
    }

    /// <summary>A name on one line: control characters and line breaks become spaces, then at most <paramref name="maxChars"/>.</summary>
    public static string Name(string? name, int maxChars = NameChars)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var cut = Bound(name, maxChars + 1);
        if (!cut.Any(char.IsControl)) return cut.Length > maxChars ? Bound(cut, maxChars) : cut;
        var chars = cut.Select(c => char.IsControl(c) ? ' ' : c).ToArray();
        return Bound(new string(chars), maxChars);
    }
}

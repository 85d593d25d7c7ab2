using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The text a request signature covers. Values are joined with a separator that no accepted value may
/// hold, so one signature can never stand for another split of the same characters ("60"+"4" and
/// "6"+"04"); numbers travel in their one canonical decimal form.
/// </summary>
public static class SignedText
{
    /// <summary>The unit separator: a control character, which no name, code, salt or number holds.</summary>
    public const char Separator = '\u001f';

    /// <summary>The values joined; null when one of them holds the separator and could be split two ways.</summary>
    public static string? Join(params string[] parts)
    {
        foreach (string p in parts)
            if (p.Contains(Separator)) return null;
        return string.Join(Separator, parts);
    }

    /// <summary>A number as every signed request writes it: no leading zeros, no sign on positives.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>True when <paramref name="text"/> is a whole number in that one form ("0", "7", "-12"; not "07", "+7", "-0").</summary>
    public static bool IsCanonicalNumber(string text, out int value)
    {
        value = 0;
        if (text.Length == 0 || text.Length > 11) return false;
        int start = text[0] == '-' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
            if (!char.IsAsciiDigit(text[i])) return false;
        if (text[start] == '0' && (text.Length - start > 1 || start == 1)) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The text a request signature covers: the endpoint's values concatenated without separators, as every
/// client of the server composes it. Numbers travel in their one canonical decimal form, so a number
/// field has one spelling; the signature is an integrity check of the fields, not a proof of who sent
/// them (the key ships with every client).
/// </summary>
public static class SignedText
{
    /// <summary>The values concatenated in order, without separators.</summary>
    public static string Join(params string[] parts) => string.Concat(parts);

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

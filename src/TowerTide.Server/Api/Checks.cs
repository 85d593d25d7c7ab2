using System.Globalization;
using TowerTide.Game;

namespace TowerTide.Server.Api;

/// <summary>Checks of single form and query values.</summary>
static class Checks
{
    /// <summary>A whole number in its one decimal form: signed values must not have two spellings.</summary>
    public static bool Int(string text, out int value) => SignedText.IsCanonicalNumber(text, out value);

    /// <summary>A number a player typed: blanks, a sign and leading zeros are fine.</summary>
    public static bool TypedInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static bool IntIn(string text, int min, int max, out int value) =>
        Int(text, out value) && value >= min && value <= max;

    /// <summary>The application's version text, such as "2.3".</summary>
    public static bool Version(string text) =>
        text.Length is > 0 and <= 16 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>A request's random salt: letters and digits.</summary>
    public static bool Salt(string text) =>
        text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit);

    /// <summary>Free text of bounded length without control characters.</summary>
    public static bool Text(string text, int maxLength, bool allowEmpty = false) =>
        (allowEmpty || text.Length > 0) && text.Length <= maxLength && !text.Any(char.IsControl);

    /// <summary>A campaign progress record as the client uploads it: 19 level stages "0" to "4".</summary>
    public static bool CampaignRecord(string text) =>
        text.Length == 19 && text.All(c => c is >= '0' and <= '4');
}

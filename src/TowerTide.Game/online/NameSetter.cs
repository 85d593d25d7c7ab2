using System.Globalization;

namespace TowerTide.Game;

/// <summary>The name registration panel of the title screen.</summary>
public sealed partial class NameSetter
{
    public const int MaxNameLength = 10;
    public const string HintEmpty = "Your name can't be empty.";
    public const string HintSpace = "Your name can't start or end with SPACE.";
    public const string HintCharacters = "Your name can't incloud \" , ' or ;";
    public const string HintTooLong = "Your name is too long.";
    public const string ReplyNameUsed = "name is used";

    /// <summary>The hint of the first rule the name breaks, in the rules' order; null when it passes.</summary>
    public static string? FirstBrokenRule(string? name)
    {
        if (string.IsNullOrEmpty(name)) return HintEmpty;
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return HintSpace;
        if (name.IndexOfAny(new[] { '"', '\'', ';' }) >= 0) return HintCharacters;
        if (name.Length > MaxNameLength) return HintTooLong;
        return null;
    }

    /// <summary>A register reply that is a player id: a 32-bit integer, blanks around it and a sign allowed.</summary>
    public static bool TryReadPlayerId(string? reply, out int id) =>
        int.TryParse(reply, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out id);
}

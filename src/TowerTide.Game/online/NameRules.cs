namespace TowerTide.Game;

/// <summary>The rules a player name must pass, in the order they are checked; shared by the name panel and the server.</summary>
public static class NameRules
{
    public const int MaxLength = 10;

    public const string HintEmpty = "Your name can't be empty.";
    public const string HintSpace = "Your name can't start or end with SPACE.";
    public const string HintCharacters = "Your name can't include \" , ' or ;";
    public const string HintTooLong = "Your name is too long.";

    /// <summary>Null when the name passes; otherwise the hint of the first rule it fails.</summary>
    public static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return HintEmpty;
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return HintSpace;
        if (name.AsSpan().IndexOfAny("\"';") >= 0) return HintCharacters;
        if (name.Length > MaxLength) return HintTooLong;
        return null;
    }
}

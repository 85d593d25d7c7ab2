namespace TowerTide.Game;

/// <summary>The localiser: English keys in, Chinese text out when the interface is Chinese.</summary>
public static partial class VeskText
{
    /// <summary>English key to Chinese text.</summary>
    public static readonly Dictionary<string, string> dictionary = new(StringComparer.Ordinal);

    /// <summary>The interface language is Chinese.</summary>
    public static bool isChinese { get; set; }

    public static string Translate(string key) =>
        isChinese && dictionary.TryGetValue(key, out var text) ? text : key;
}

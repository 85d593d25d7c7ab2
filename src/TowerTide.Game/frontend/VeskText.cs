namespace TowerTide.Game;

/// <summary>
/// The localiser. Every interface text is written in English; when the interface is Chinese a text shows
/// through the translation dictionary of the settings (assets/lang/zh.json), keyed by the English text.
/// As a component it drives one label and follows language switches.
/// </summary>
public partial class VeskText : Behaviour
{
    static readonly Dictionary<string, string> standalone = new(StringComparer.Ordinal);
    static bool standaloneChinese;

    /// <summary>
    /// English text to Chinese text: the settings' dictionary once the game state lives, otherwise a
    /// dictionary of its own (tools and tests that run without the game state).
    /// </summary>
    public static Dictionary<string, string> dictionary => Data.inst?.setting?.languageDictionary ?? (Dictionary<string, string>)standalone;

    /// <summary>The interface language is Chinese: the game state's flag once it lives.</summary>
    public static bool isChinese
    {
        get => Data.inst?.isChinese ?? standaloneChinese;
        set
        {
            bool was = isChinese;
            standaloneChinese = value;
            if (Data.inst is { } d) d.isChinese = value;
            else if (was != value) RaiseLanguageChanged();
        }
    }

    /// <summary>Raised when the interface language switches; labels refresh on it.</summary>
    public static event Action? LanguageChanged;

    internal static void RaiseLanguageChanged() => LanguageChanged?.Invoke();

    /// <summary>The Chinese text of an English key when the interface is Chinese and the dictionary has it; else the key.</summary>
    public static string Translate(string key) =>
        isChinese && dictionary.TryGetValue(key, out var text) ? text : key;
}

namespace TowerTide.Game;

/// <summary>
/// The localiser. Every interface text is written in English; when the interface is Chinese a text shows
/// through the translation dictionary of the settings (assets/lang/zh.json), keyed by the English text.
/// As a component it drives one label and follows language switches.
/// </summary>
public partial class VeskText : Behaviour
{
    static readonly Dictionary<string, string> standalone = new(StringComparer.Ordinal);
    static bool standaloneChinese { get => standaloneChinese_w.Value; set => standaloneChinese_w.Value = value; }
    static readonly WorldValue<bool> standaloneChinese_w = new(() => default);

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
    public static event Action? LanguageChanged { add => languageChanged.Value += value; remove => languageChanged.Value -= value; }
    static readonly WorldValue<Action?> languageChanged = new(() => null);

    internal static void RaiseLanguageChanged() => languageChanged.Value?.Invoke();

    /// <summary>The Chinese text of an English key when the interface is Chinese and the dictionary has it; else the key.</summary>
    public static string Translate(string key) =>
        isChinese && dictionary.TryGetValue(key, out var text) ? text : key;

    /// <summary>
    /// A finished English text that may carry numbers or names ("move 3 names city 9, which the map
    /// lacks"): its entry when it has one, else the entry of the pattern it matches, whose {0}, {1} …
    /// stand for the parts that vary ("move {0} names city {1}, which the map lacks"), filled in.
    /// </summary>
    public static string TranslateFilled(string text)
    {
        if (!isChinese) return text;
        var dict = dictionary;
        if (dict.TryGetValue(text, out var exact)) return exact;
        foreach (var (pattern, chinese) in Patterns(dict))
        {
            System.Text.RegularExpressions.Match m;
            try { m = pattern.Match(text); }
            catch (System.Text.RegularExpressions.RegexMatchTimeoutException) { continue; }
            if (!m.Success) continue;
            var parts = new object[m.Groups.Count - 1];
            for (int i = 0; i < parts.Length; i++) parts[i] = m.Groups["p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)].Value;
            try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, chinese, parts); }
            catch (FormatException) { return text; }
        }
        return text;
    }

    /// <summary>
    /// <paramref name="key"/> translated and filled with <paramref name="args"/>. Never throws: a translation
    /// that cannot take the arguments falls back to the English pattern, and a pattern that cannot either
    /// shows as it is written.
    /// </summary>
    public static string Format(string key, params object?[] args)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        try { return string.Format(c, Translate(key), args); }
        catch (FormatException)
        {
            try { return string.Format(c, key, args); }
            catch (FormatException) { return key; }
        }
    }

    static readonly System.Text.RegularExpressions.Regex Placeholder = new(@"\{(\d+)(?:,-?\d+)?(?::[^{}]*)?\}", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Why <paramref name="translation"/> cannot stand for <paramref name="english"/> where it is filled in:
    /// its placeholders ({0}, {1:0.0} …) are not the English text's, or it is no pattern the filling can
    /// read (a stray brace) while the English text is. Null when it can.
    /// </summary>
    public static string? PlaceholderMismatch(string english, string translation)
    {
        var want = Placeholders(english, out bool englishReadable);
        var have = Placeholders(translation, out bool translationReadable);
        if (!want.SetEquals(have))
        {
            static string List(SortedSet<int> s) => s.Count == 0 ? "none" : string.Join(", ", s.Select(i => "{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}"));
            return $"it has the placeholders {List(have)} where the English text has {List(want)}";
        }
        if (englishReadable && want.Count > 0 && !translationReadable) return "it is not a pattern the game can fill in (a brace without its pair)";
        return null;
    }

    static SortedSet<int> Placeholders(string text, out bool readable)
    {
        var found = new SortedSet<int>();
        foreach (System.Text.RegularExpressions.Match m in Placeholder.Matches(text.Replace("{{", "", StringComparison.Ordinal).Replace("}}", "", StringComparison.Ordinal)))
            if (int.TryParse(m.Groups[1].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i)) found.Add(i);
        // readable: formatting with as many arguments as the highest placeholder asks for does not throw
        var args = new object[found.Count == 0 ? 0 : found.Max + 1];
        for (int i = 0; i < args.Length; i++) args[i] = "x";
        try { _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args); readable = true; }
        catch (FormatException) { readable = false; }
        return found;
    }

    static Dictionary<string, string>? patternsOf { get => patternsOf_w.Value; set => patternsOf_w.Value = value; }
    static readonly WorldValue<Dictionary<string, string>?> patternsOf_w = new(() => null);

    static int patternsCount { get => patternsCount_w.Value; set => patternsCount_w.Value = value; }
    static readonly WorldValue<int> patternsCount_w = new(() => -1);

    static List<(System.Text.RegularExpressions.Regex, string)> patterns { get => patterns_w.Value; set => patterns_w.Value = value; }
    static readonly WorldValue<List<(System.Text.RegularExpressions.Regex, string)>> patterns_w = new(() => new());

    static List<(System.Text.RegularExpressions.Regex, string)> Patterns(Dictionary<string, string> dict)
    {
        if (ReferenceEquals(patternsOf, dict) && patternsCount == dict.Count) return patterns;
        var list = new List<(System.Text.RegularExpressions.Regex, string)>();
        foreach (var (key, value) in dict)
        {
            if (!key.Contains("{0}", StringComparison.Ordinal)) continue;
            var rx = "^" + System.Text.RegularExpressions.Regex.Replace(System.Text.RegularExpressions.Regex.Escape(key), @"\\\{(\d+)}", m => "(?<p" + m.Groups[1].Value + ">.+?)") + "$";
            try { list.Add((new System.Text.RegularExpressions.Regex(rx, System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50)), value)); }
            catch (ArgumentException) { Log.Line($"translation pattern \"{key}\" is not usable"); }
        }
        patternsOf = dict;
        patternsCount = dict.Count;
        patterns = list;
        return list;
    }
}

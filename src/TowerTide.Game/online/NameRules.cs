using System.Globalization;
using System.Text;

namespace TowerTide.Game;

/// <summary>The rules a player name must pass, in the order they are checked; shared by the name panel and the server.</summary>
public static class NameRules
{
    public const int MaxLength = 10;

    public const string HintEmpty = "Your name can't be empty.";
    public const string HintSpace = "Your name can't start or end with SPACE.";
    public const string HintCharacters = "Your name can't include \" , ' or ;";
    public const string HintTooLong = "Your name is too long.";
    public const string HintInvisible = "Your name can't hold invisible or control characters.";

    /// <summary>
    /// Whether this process can normalise text (a host without its Unicode data cannot); without it,
    /// names with combining marks are refused, since two spellings of one name could not be told apart.
    /// </summary>
    static readonly bool CanNormalize = "e\u0301".Normalize(NormalizationForm.FormC) == "\u00e9";

    /// <summary>The name as it is stored and compared: NFC, one spelling for "café" however it was typed.</summary>
    /// A name with a broken surrogate is left as it is, for <see cref="Check"/> to refuse.
    public static string Normalize(string name)
    {
        if (!CanNormalize || HasLoneSurrogate(name)) return name;
        try
        {
            return name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return name;
        }
    }

    static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>Null when the name passes; otherwise the hint of the first rule it fails. Check the normalised name.</summary>
    public static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return HintEmpty;
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return HintSpace;
        if (name.AsSpan().IndexOfAny("\"';") >= 0) return HintCharacters;
        if (name.Length > MaxLength) return HintTooLong;
        if (HasHidden(name)) return HintInvisible;
        return null;
    }

    /// <summary>
    /// Characters that show nothing or change how the rest shows: controls, the mark of broken text, format characters (bidi
    /// overrides, zero-width joiners and spaces), spaces other than the plain one, fillers that draw
    /// blank, unassigned and private code points, and lone surrogates.
    /// </summary>
    static bool HasHidden(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                var pair = CharUnicodeInfo.GetUnicodeCategory(name, i);
                if (pair is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) return true;
                i++;
                continue;
            }
            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    return true;
                case UnicodeCategory.SpaceSeparator when c != ' ':
                    return true;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark when !CanNormalize:
                    return true;
            }
            if (c is '\uFFFD' or '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u034F' or '\u17B4' or '\u17B5') return true;
        }
        return false;
    }

    /// <summary>
    /// Look-alikes: each code point's skeleton, from Unicode's confusables data as ICU's spoof checker
    /// computes it (online/confusables.txt, with its version, made by the bench's confusables command).
    /// </summary>
    static readonly Lazy<Dictionary<int, string>> Prototypes = new(LoadPrototypes);

    static Dictionary<int, string> LoadPrototypes()
    {
        var map = new Dictionary<int, string>();
        using var stream = typeof(NameRules).Assembly.GetManifestResourceStream("TowerTide.Game.confusables.txt")
            ?? throw new InvalidOperationException("the look-alike table is missing from the build");
        using var reader = new StreamReader(stream);
        var sb = new StringBuilder();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            int semi = line.IndexOf(';');
            int from = int.Parse(line.AsSpan(0, semi), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            sb.Clear();
            foreach (var part in line[(semi + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                sb.Append(char.ConvertFromUtf32(int.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            map[from] = sb.ToString();
        }
        return map;
    }

    /// <summary>Unicode TR39's skeleton: decomposed, each code point replaced by its prototype, decomposed again.</summary>
    static string Tr39(string text)
    {
        var table = Prototypes.Value;
        string d = text.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(d.Length);
        for (int i = 0; i < d.Length; i++)
        {
            int cp = char.IsSurrogatePair(d, i) ? char.ConvertToUtf32(d[i], d[i + 1]) : d[i];
            if (table.TryGetValue(cp, out var p)) sb.Append(p);
            else sb.Append(d, i, cp > 0xFFFF ? 2 : 1);
            if (cp > 0xFFFF) i++;
        }
        return sb.ToString().Normalize(NormalizationForm.FormD);
    }

    /// <summary>
    /// The key under which names that look alike meet: the TR39 skeleton, read in small letters and taken
    /// to its skeleton again (so "Bob" and "bob" meet, and a capital whose small letter is the look-alike,
    /// Komi "Ԁ" by its "ԁ" and "d"), in small letters. Two names with one key look alike ("Аlice" with a
    /// Cyrillic А and "Alice"); only one may be registered.
    /// </summary>
    public static string Skeleton(string name)
    {
        if (!CanNormalize || HasLoneSurrogate(name)) return name;
        try
        {
            string once = Tr39(name).ToLowerInvariant();
            return Tr39(once).ToLowerInvariant().Normalize(NormalizationForm.FormD);
        }
        catch (ArgumentException)
        {
            // a noncharacter, which the name rules refuse anyway
            return name;
        }
    }
}

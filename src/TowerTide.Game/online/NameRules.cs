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
    /// Look-alikes folded to one prototype, after the confusable skeleton of Unicode TR39: a compact
    /// table of the common Cyrillic and Greek letters that look Latin, digits that look like letters,
    /// full-width Latin, and the letter pairs that read as one letter.
    /// </summary>
    static readonly Dictionary<char, string> Prototype = BuildPrototypes();

    static Dictionary<char, string> BuildPrototypes()
    {
        var map = new Dictionary<char, string>();
        void Add(string from, string to)
        {
            for (int i = 0; i < from.Length; i++) map[from[i]] = to.Length == from.Length ? to[i].ToString() : to;
        }
        // Cyrillic capitals and small letters that are drawn as Latin ones.
        Add("АВЕКМНОРСТХЅЈҮԚԜ", "ABEKMHOPCTXSJYQW");
        Add("аеорсухѕјԁԛԝһүɡ", "aeopcyxsjdqwhyg");
        Add("ІӀӏі", "llli");
        // Greek.
        Add("ΑΒΕΖΗΚΜΝΟΡΤΥΧ", "ABEZHKMNOPTYX");
        Add("οαρνυχι", "oapvuxi");
        Add("Ι", "l");
        // Latin and digits that pass for one another.
        Add("0", "O");
        Add("1Iǀ|ℓ", "lllll");
        Add("ı", "i");
        map['m'] = "rn";
        map['d'] = "cl";
        // Full-width forms of the printable ASCII letters and digits.
        for (char c = '\uFF01'; c <= '\uFF5E'; c++)
        {
            char ascii = (char)(c - 0xFEE0);
            map[c] = map.TryGetValue(ascii, out var p) ? p : ascii.ToString();
        }
        return map;
    }

    /// <summary>
    /// The confusable skeleton: decomposed, every character replaced by its prototype, decomposed again.
    /// Two names with one skeleton look alike ("Аlice" with a Cyrillic А and "Alice"); only one may be registered.
    /// </summary>
    public static string Skeleton(string name)
    {
        if (!CanNormalize || HasLoneSurrogate(name)) return name;
        string d = name.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(d.Length);
        foreach (char c in d) sb.Append(Prototype.TryGetValue(c, out var p) ? p : c.ToString());
        return sb.ToString().Normalize(NormalizationForm.FormD);
    }
}

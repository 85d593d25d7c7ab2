using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TowerTide.Engine;

/// <summary>What a reader does with a name that appears twice in one object.</summary>
public enum DuplicateKeys
{
    /// <summary>The text is refused.</summary>
    Refuse,
    /// <summary>The last value counts; the names are reported so the caller can log them.</summary>
    KeepLast,
}

/// <summary>How strictly a text from outside is read.</summary>
public sealed record JsonReadRules
{
    public static readonly JsonReadRules Strict = new();

    /// <summary>Settings files written by hand: comments and trailing commas allowed.</summary>
    public static readonly JsonReadRules Handwritten = new() { Comments = true };

    /// <summary>A settings file whose reader checks every number by its field.</summary>
    public static readonly JsonReadRules HandwrittenSettings = new() { Comments = true, CheckNumbers = false };

    public bool Comments { get; init; }
    public DuplicateKeys Duplicates { get; init; } = DuplicateKeys.Refuse;
    /// <summary>Nesting beyond this is refused; no record of the game nests a tenth as deep.</summary>
    public int MaxDepth { get; init; } = OutsideJson.MaxDepth;
    /// <summary>
    /// Numbers beyond a float's range are refused; a reader that checks its numbers field by field
    /// itself (and names the field) turns this off.
    /// </summary>
    public bool CheckNumbers { get; init; } = true;
    /// <summary>Longer texts (in characters) are refused before anything is parsed.</summary>
    public int MaxLength { get; init; } = OutsideJson.MaxLength;

    internal JsonDocumentOptions DocumentOptions => new()
    {
        CommentHandling = Comments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
        AllowTrailingCommas = Comments,
        MaxDepth = MaxDepth + 1,
    };
}

/// <summary>
/// A record read from outside that checks itself after decoding: null entries, ids, ranges.
/// Returns null when the record can be used (after clamping what its documentation says it clamps),
/// otherwise the reason it is refused.
/// </summary>
public interface ICheckedRecord
{
    string? CheckRecord();
}

/// <summary>
/// The one way the engine and the game read JSON that comes from outside the process (files, replies,
/// other players). Every malformed text — broken syntax, a lone surrogate escape, nesting too deep, a
/// name twice, a number no value of the game can hold, a null where a record was expected — becomes a
/// refusal with a reason, never an exception. The Try forms hand the reason back for the caller's own
/// message; the Read forms log it as one line.
/// </summary>
public static class OutsideJson
{
    public const int MaxDepth = 64;

    /// <summary>32 M characters: far above any file or reply the game makes.</summary>
    public const int MaxLength = 32 * 1024 * 1024;

    /// <summary>
    /// Checks that <paramref name="text"/> is one well-formed JSON value whose texts and names all
    /// decode, whose numbers fit a float, and that follows <paramref name="rules"/>. Names given twice
    /// are added to <paramref name="duplicates"/> when the rules keep the last. Null when fine.
    /// </summary>
    public static string? Check(string? text, JsonReadRules? rules = null, List<string>? duplicates = null)
    {
        rules ??= JsonReadRules.Strict;
        if (text is null) return "there is no text";
        if (text.Length > rules.MaxLength) return $"{text.Length} characters long, above the limit of {rules.MaxLength}";
        if (string.IsNullOrWhiteSpace(text)) return "empty";
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = rules.Comments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = rules.Comments,
            MaxDepth = rules.MaxDepth + 1,
        });
        var names = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (reader.CurrentDepth >= rules.MaxDepth) return $"nested deeper than {rules.MaxDepth} levels";
                        names.Push(null);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        names.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                    {
                        string name = reader.GetString()!;
                        var seen = names.Pop() ?? new HashSet<string>(StringComparer.Ordinal);
                        names.Push(seen);
                        if (!seen.Add(name))
                        {
                            if (rules.Duplicates == DuplicateKeys.Refuse) return $"the name \"{Clip(name)}\" appears twice in one object";
                            duplicates?.Add(name);
                        }
                        break;
                    }
                    case JsonTokenType.String:
                        _ = reader.GetString();
                        break;
                    case JsonTokenType.Number:
                        if (rules.CheckNumbers && (!reader.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue))
                            return $"the number {Clip(Encoding.UTF8.GetString(reader.ValueSpan))} on line {LineOf(utf8, reader.TokenStartIndex)} is beyond any value the game reads";
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            if (reader.CurrentDepth >= rules.MaxDepth) return $"nested deeper than {rules.MaxDepth} levels";
            return $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}";
        }
        catch (InvalidOperationException e)
        {
            // a lone surrogate escape such as "\ud800" parses, and fails only when the text is read
            return $"a text on line {LineOf(utf8, reader.TokenStartIndex)} is not valid Unicode ({FirstSentence(e.Message)})";
        }
        return null;
    }

    /// <summary>
    /// Reads a file of outside text, refusing one above <paramref name="maxBytes"/> before reading it (a huge
    /// file must not take the memory). False with the reason when it is missing, unreadable or too large.
    /// </summary>
    public static bool TryReadFile(string path, out string text, out string fault, long maxBytes = MaxLength)
    {
        text = "";
        fault = "";
        try
        {
            long size = new FileInfo(path).Length;
            if (size > maxBytes)
            {
                fault = $"{size} bytes long, above the limit of {maxBytes}";
                return false;
            }
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            fault = "cannot be read (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Parses a checked text into a document; false with the reason when it is refused.</summary>
    public static bool TryParse(string? text, out JsonDocument? document, out string fault, JsonReadRules? rules = null, List<string>? duplicates = null)
    {
        document = null;
        rules ??= JsonReadRules.Strict;
        fault = Check(text, rules, duplicates) ?? "";
        if (fault.Length > 0) return false;
        try
        {
            document = JsonDocument.Parse(text!, rules.DocumentOptions);
            return true;
        }
        catch (Exception e) when (IsDecodeFault(e))
        {
            fault = "not valid JSON: " + FirstSentence(e.Message);
            return false;
        }
    }

    /// <summary>Parses a checked text that must be one object; names given twice keep the last value.</summary>
    public static bool TryParseObject(string? text, out JsonObject? obj, out string fault, JsonReadRules? rules = null, List<string>? duplicates = null)
    {
        obj = null;
        rules ??= JsonReadRules.Strict;
        if (!TryParse(text, out var doc, out fault, rules, duplicates)) return false;
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "not a JSON object";
                return false;
            }
            obj = new JsonObject();
            foreach (var p in doc.RootElement.EnumerateObject()) obj[p.Name] = JsonNode.Parse(p.Value.GetRawText(), null, rules.DocumentOptions);
            return true;
        }
    }

    /// <summary>
    /// Decodes a checked text into <typeparamref name="T"/> and runs the record's own check
    /// (<see cref="ICheckedRecord"/>). A null value is refused.
    /// </summary>
    public static bool TryDeserialize<T>(string? text, JsonSerializerOptions options, out T? value, out string fault, JsonReadRules? rules = null)
        where T : class
    {
        value = null;
        fault = Check(text, rules) ?? "";
        if (fault.Length > 0) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(text!, options);
        }
        catch (Exception e) when (IsDecodeFault(e))
        {
            fault = "does not fit a " + typeof(T).Name + ": " + FirstSentence(e.Message);
            return false;
        }
        if (value is null)
        {
            fault = "null";
            return false;
        }
        if (value is ICheckedRecord checkedRecord && checkedRecord.CheckRecord() is { } refusal)
        {
            value = null;
            fault = refusal;
            return false;
        }
        return true;
    }

    /// <summary><see cref="TryDeserialize{T}"/> with the refusal logged as one line naming <paramref name="what"/>; null when refused.</summary>
    public static T? Read<T>(string? text, JsonSerializerOptions options, string what, JsonReadRules? rules = null) where T : class
    {
        if (TryDeserialize<T>(text, options, out var value, out var fault, rules)) return value;
        Log.Warn($"{what} refused: {fault}");
        return null;
    }

    /// <summary>
    /// The text with every escape of half a character (<c>\ud800</c> without its other half) written as
    /// <c>\uFFFD</c>, for readers that would rather keep the rest of a file than refuse it all; null
    /// when the text holds no such escape.
    /// </summary>
    public static string? ReplaceLoneSurrogateEscapes(string text)
    {
        StringBuilder? sb = null;
        int copied = 0;
        for (int i = 0; i < text.Length - 1; i++)
        {
            if (text[i] != '\\') continue;
            if (text[i + 1] != 'u') { i++; continue; }          // any other escape, "\\" included
            if (!TryHex(text, i + 2, out int unit)) { i++; continue; }
            if (unit is >= 0xD800 and <= 0xDBFF && i + 11 < text.Length && text[i + 6] == '\\' && text[i + 7] == 'u'
                && TryHex(text, i + 8, out int low) && low is >= 0xDC00 and <= 0xDFFF)
            {
                i += 11;
                continue;
            }
            if (unit is >= 0xD800 and <= 0xDFFF)
            {
                sb ??= new StringBuilder(text.Length);
                sb.Append(text, copied, i - copied).Append("\\uFFFD");
                copied = i + 6;
            }
            i += 5;
        }
        if (sb is null) return null;
        return sb.Append(text, copied, text.Length - copied).ToString();
    }

    static bool TryHex(string s, int at, out int value)
    {
        value = 0;
        if (at + 4 > s.Length) return false;
        return int.TryParse(s.AsSpan(at, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The exceptions that mean "this input cannot be decoded", as opposed to faults of the program.</summary>
    public static bool IsDecodeFault(Exception e) =>
        e is JsonException or InvalidOperationException or NotSupportedException or FormatException or OverflowException or ArgumentException;

    /// <summary>
    /// A text for a log line: long ones are cut and control characters shown as escapes, so a hostile
    /// input can neither flood the log nor write lines of its own into it.
    /// </summary>
    public static string Clip(string s, int max = 60)
    {
        string cut = s.Length <= max ? s : s[..max] + "...";
        if (!cut.Any(char.IsControl)) return cut;
        var sb = new StringBuilder(cut.Length + 8);
        foreach (char c in cut) sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    static int LineOf(byte[] utf8, long offset)
    {
        int line = 1;
        for (long i = 0; i < offset && i < utf8.Length; i++) if (utf8[i] == (byte)'\n') line++;
        return line;
    }

    static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? message : message[..(i + 1)];
    }
}

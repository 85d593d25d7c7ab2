using System.Text;
using System.Text.Json;

namespace VeskAI;

/// <summary>
/// The exported table: a versioned JSON object (docs/rl.md). Reading checks the whole text before anything
/// is handed back, so a refused file never changes the table in use.
/// </summary>
public static class QTableJson
{
    public const string FormatName = "TowerTide.QTable";
    public const int Version = 1;
    /// <summary>Biggest file read: a table of a million states stays well below it.</summary>
    public const long MaxBytes = 512L << 20;
    /// <summary>Longest state text accepted; a map of a few hundred cities and armies stays below it.</summary>
    public const int MaxStateLength = 16384;
    /// <summary>City ids above this cannot come from a playable map.</summary>
    public const int MaxCityId = 9999;

    public static string Write(Qdic table)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(table, w);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static void WriteFile(Qdic table, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // a temporary file renamed over the old one: a crash never leaves half a table
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(table, w);
        File.Move(temp, path, overwrite: true);
    }

    static void Write(Qdic table, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", Version);
        w.WriteNumber("stateCount", table.Count);
        w.WriteStartArray("states");
        foreach (var list in table)
        {
            w.WriteStartObject();
            w.WriteString("state", list.State);
            w.WriteStartArray("moves");
            foreach (var mv in list)
            {
                w.WriteStartObject();
                w.WriteNumber("from", mv.move.from);
                w.WriteNumber("to", mv.move.to);
                w.WriteNumber("value", mv.value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a table file; null and a reason for the player when it is not a table of this game.</summary>
    public static Qdic? ReadFile(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "There is no table file."; return null; }
            if (info.Length > MaxBytes) { problem = "The file is too large to be a table."; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "The file cannot be read.";
            Log.Line($"learning table: cannot read {path}: {e.Message}");
            return null;
        }
        return Read(bytes, out problem);
    }

    public static Qdic? Read(string text, out string? problem)
    {
        byte[] bytes;
        try { bytes = new UTF8Encoding(false, true).GetBytes(text); }
        catch (EncoderFallbackException) { problem = "The text is not valid Unicode."; return null; }
        return Read(bytes, out problem);
    }

    public static Qdic? Read(byte[] utf8, out string? problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 8 });
            return FromDocument(doc.RootElement, out problem);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or DecoderFallbackException)
        {
            problem = "The file is not valid JSON.";
            return null;
        }
    }

    static Qdic? FromDocument(JsonElement root, out string? problem)
    {
        problem = null;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != FormatName)
        {
            problem = "The file is not a TowerTide learning table.";
            return null;
        }
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int v))
        {
            problem = "The table has no version.";
            return null;
        }
        if (v != Version)
        {
            problem = "The table was written by another version of the game.";
            return null;
        }
        if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Array)
        {
            problem = "The table has no list of states.";
            return null;
        }
        var table = new Qdic();
        foreach (var entry in states.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty("state", out var s) || s.ValueKind != JsonValueKind.String)
            {
                problem = "A state of the table has no state text.";
                return null;
            }
            string state = s.GetString()!;
            if (state.Length == 0 || state.Length > MaxStateLength || !state.Contains("---", StringComparison.Ordinal))
            {
                problem = "A state of the table is not a state text.";
                return null;
            }
            if (!entry.TryGetProperty("moves", out var moves) || moves.ValueKind != JsonValueKind.Array)
            {
                problem = "A state of the table has no list of moves.";
                return null;
            }
            var list = new MoveValueList(state);
            foreach (var m in moves.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object
                    || !TryId(m, "from", out int from) || !TryId(m, "to", out int to)
                    || !m.TryGetProperty("value", out var val) || val.ValueKind != JsonValueKind.Number
                    || !val.TryGetSingle(out float value) || !float.IsFinite(value))
                {
                    problem = "A move of the table has no city pair or no finite value.";
                    return null;
                }
                foreach (var other in list)
                {
                    if (other.move.from == from && other.move.to == to)
                    {
                        problem = "A state of the table lists a move twice.";
                        return null;
                    }
                }
                list.Add(new MoveValue(new Move(from, to)) { value = value });
            }
            if (list.Count == 0)
            {
                problem = "A state of the table has no moves.";
                return null;
            }
            if (!table.Add(list))
            {
                problem = "The table lists a state twice.";
                return null;
            }
        }
        if (root.TryGetProperty("stateCount", out var count)
            && (count.ValueKind != JsonValueKind.Number || !count.TryGetInt32(out int n) || n != table.Count))
        {
            problem = "The table is incomplete: it holds fewer or more states than it says.";
            return null;
        }
        return table;
    }

    static bool TryId(JsonElement m, string name, out int id)
    {
        id = 0;
        return m.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number
            && e.TryGetInt32(out id) && id >= 0 && id <= MaxCityId;
    }
}

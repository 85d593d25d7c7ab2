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
    /// <summary>The kind a table of the learning agent may name; its files name none.</summary>
    public const string AgentKind = "agent";
    /// <summary>
    /// Memory a read takes at its peak per byte of the file: the file's bytes, the table and what the collector
    /// keeps aside, measured from 3.5 (300 MB files) to 4.7 (24 MB files) by the table-import benchmark.
    /// </summary>
    public const double PeakPerFileByte = 5;
    /// <summary>Share of the memory available to the game that a table being read may take.</summary>
    public const double HoldShare = 0.25;
    /// <summary>The limit never falls below this (a small machine still reads ordinary tables)…</summary>
    public const long MinLimit = 32L << 20;
    /// <summary>…nor rises above this (a bigger table would take the training screen many seconds to walk).</summary>
    public const long MaxLimit = 1L << 30;

    /// <summary>
    /// The largest table file this game reads on this machine: a quarter of the memory the runtime says is
    /// available, at <see cref="PeakPerFileByte"/> bytes for every byte of the file, within the two bounds.
    /// </summary>
    public static long ImportLimit() => ImportLimit(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    public static long ImportLimit(long availableBytes) =>
        Math.Clamp((long)(availableBytes * HoldShare / PeakPerFileByte), MinLimit, MaxLimit);
    /// <summary>Longest state text accepted; a map of a few hundred cities and armies stays below it.</summary>
    public const int MaxStateLength = 16384;
    /// <summary>City ids above this cannot come from a playable map.</summary>
    public const int MaxCityId = 9999;

    /// <summary>Why a file of <paramref name="size"/> bytes is not read under <paramref name="limit"/>; in English for the tools.</summary>
    public static string TooLarge(long size, long limit, bool english = false)
    {
        string T(string key) => english ? key : TowerTide.Game.VeskText.Translate(key);
        return T("The file is too large to be read here: ") + Megabytes(size) + T(", and this computer can hold tables of up to ") + Megabytes(limit) + ".";
    }

    public static string Megabytes(long bytes) =>
        (bytes / 1048576.0).ToString(bytes < 10 << 20 ? "0.0" : "0", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    public static string Write(Qdic table)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(table, w, null);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static void WriteFile(Qdic table, string path) => WriteFile(table, path, null);

    /// <summary>Writes the table file; <paramref name="progress"/> hears the share of states written now and then.</summary>
    public static void WriteFile(Qdic table, string path, Action<float>? progress)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // a temporary file renamed over the old one: a crash never leaves half a table
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(table, w, progress);
        File.Move(temp, path, overwrite: true);
    }

    static void Write(Qdic table, Utf8JsonWriter w, Action<float>? progress)
    {
        int written = 0;
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", Version);
        w.WriteNumber("stateCount", table.Count);
        w.WriteStartArray("states");
        foreach (var list in table)
        {
            if (progress is not null && (written++ & 4095) == 0) progress((float)written / Math.Max(1, table.Count));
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

    /// <summary>A limit for tools that measure what a table of any size costs.</summary>
    public const long Unlimited = long.MaxValue;

    /// <summary>Reads a table file; null and a reason for the player when it is not a table of this game.</summary>
    public static Qdic? ReadFile(string path, out string? problem) => ReadFile(path, out problem, ImportLimit());

    /// <summary>
    /// Reads a table file no larger than <paramref name="limit"/> bytes; <paramref name="progress"/> hears the
    /// share read so far (0 to 1) now and then, from the thread that reads.
    /// </summary>
    public static Qdic? ReadFile(string path, out string? problem, long limit, Action<float>? progress = null)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "There is no table file."; return null; }
            if (info.Length > limit) { problem = TooLarge(info.Length, limit, english: true); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "The file cannot be read.";
            Log.Line($"learning table: cannot read {path}: {e.Message}");
            return null;
        }
        return Read(bytes, out problem, progress);
    }

    public static Qdic? Read(string text, out string? problem)
    {
        byte[] bytes;
        // The strict encoder throws on half a surrogate pair; the default one would replace it
        // silently and change the state text.
        try { bytes = new UTF8Encoding(false, true).GetBytes(text); }
        catch (EncoderFallbackException) { problem = "The text is not valid Unicode."; return null; }
        return Read(bytes, out problem);
    }

    /// <summary>
    /// Reads the table token by token, so a large file costs its bytes and the table, not a parsed document
    /// as well. The members may come in any order; the checks of the whole come at the end.
    /// </summary>
    public static Qdic? Read(byte[] utf8, out string? problem, Action<float>? progress = null)
    {
        try
        {
            // a byte order mark, as some editors write, is not part of the text
            ReadOnlySpan<byte> text = utf8.AsSpan();
            if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            var r = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 8 });
            return ReadRoot(ref r, out problem, progress, text.Length);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or DecoderFallbackException)
        {
            problem = "The file is not valid JSON.";
            return null;
        }
    }

    const string NotATable = "The file is not a TowerTide learning table.";

    static Qdic? ReadRoot(ref Utf8JsonReader r, out string? problem, Action<float>? progress, long length)
    {
        problem = null;
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { problem = NotATable; return null; }
        string? format = null, kind = null;
        int? version = null, stateCount = null;
        bool versionIsNumber = true, countIsNumber = true;
        Qdic? table = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = r.GetString()!;
            r.Read();
            switch (name)
            {
                case "format":
                    format = r.TokenType == JsonTokenType.String ? r.GetString() : null;
                    break;
                case "kind":
                    // the learning agent's tables name no kind; the learner's name theirs
                    kind = r.TokenType == JsonTokenType.String ? r.GetString() : "?";
                    break;
                case "version":
                    versionIsNumber = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v);
                    version = versionIsNumber ? r.GetInt32() : null;
                    break;
                case "stateCount":
                    countIsNumber = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int n);
                    stateCount = countIsNumber ? r.GetInt32() : null;
                    break;
                case "states":
                    if (r.TokenType != JsonTokenType.StartArray) { problem = "The table has no list of states."; return null; }
                    table = ReadStates(ref r, out problem, progress, length);
                    if (table is null) return null;
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
        if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("the table object does not end");
        if (r.Read()) throw new JsonException("text after the table");
        if (format != FormatName) { problem = NotATable; return null; }
        if (kind is not null && kind != AgentKind)
        {
            problem = kind == "learner" ? "The file is a table of the learner, not of the learning agent." : NotATable;
            return null;
        }
        if (version is null || !versionIsNumber) { problem = "The table has no version."; return null; }
        if (version != Version) { problem = "The table was written by another version of the game."; return null; }
        if (table is null) { problem = "The table has no list of states."; return null; }
        if (!countIsNumber || (stateCount is int count && count != table.Count))
        {
            problem = "The table is incomplete: it holds fewer or more states than it says.";
            return null;
        }
        return table;
    }

    static Qdic? ReadStates(ref Utf8JsonReader r, out string? problem, Action<float>? progress, long length)
    {
        problem = null;
        var table = new Qdic();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (progress is not null && (table.Count & 4095) == 0 && length > 0) progress((float)r.BytesConsumed / length);
            if (r.TokenType != JsonTokenType.StartObject) { problem = "A state of the table has no state text."; return null; }
            string? state = null;
            List<MoveValue>? moves = null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string name = r.GetString()!;
                r.Read();
                if (name == "state")
                {
                    if (r.TokenType != JsonTokenType.String) { problem = "A state of the table has no state text."; return null; }
                    state = r.GetString();
                }
                else if (name == "moves")
                {
                    if (r.TokenType != JsonTokenType.StartArray) { problem = "A state of the table has no list of moves."; return null; }
                    moves = ReadMoves(ref r, out problem);
                    if (moves is null) return null;
                }
                else r.Skip();
            }
            if (state is null) { problem = "A state of the table has no state text."; return null; }
            if (state.Length == 0 || state.Length > MaxStateLength || !state.Contains("---", StringComparison.Ordinal))
            {
                problem = "A state of the table is not a state text.";
                return null;
            }
            if (moves is null) { problem = "A state of the table has no list of moves."; return null; }
            if (moves.Count == 0) { problem = "A state of the table has no moves."; return null; }
            var list = new MoveValueList(state);
            list.AddRange(moves);
            if (!table.Add(list)) { problem = "The table lists a state twice."; return null; }
        }
        return table;
    }

    static List<MoveValue>? ReadMoves(ref Utf8JsonReader r, out string? problem)
    {
        problem = null;
        var moves = new List<MoveValue>();
        const string bad = "A move of the table has no city pair or no finite value.";
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject) { problem = bad; return null; }
            // Null means missing or refused, which 0 could not show, since 0 is a valid id and a
            // valid value. Declared inside the loop, so nothing carries over from the move before.
            int? from = null, to = null;
            float? value = null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string name = r.GetString()!;
                r.Read();
                switch (name)
                {
                    case "from": from = Id(ref r); break;
                    case "to": to = Id(ref r); break;
                    case "value":
                        // A number too large for a float, such as 1e999, is refused here instead
                        // of entering the table as infinity.
                        value = r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
                        break;
                    default: r.Skip(); break;
                }
            }
            if (from is not int a || to is not int b || value is not float val) { problem = bad; return null; }
            // AddMoveValue returns the first record of a pair, so a second one would never be
            // updated. Direction counts: 1 to 2 and 2 to 1 are different moves.
            foreach (var other in moves)
            {
                if (other.move.from == a && other.move.to == b) { problem = "A state of the table lists a move twice."; return null; }
            }
            moves.Add(new MoveValue(new Move(a, b)) { value = val });
        }
        return moves;
    }

    /// <summary>
    /// Gives null for anything but a whole number from 0 to 9999, so "3", 2.5, -1 and 10000 all
    /// lead ReadMoves to refuse the move.
    /// </summary>
    static int? Id(ref Utf8JsonReader r) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int id) && id >= 0 && id <= MaxCityId ? id : null;
}

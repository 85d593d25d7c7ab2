/*
 * Holds the learner's values and visit counts in two arrays indexed by key, and carries them to
 * and from a JSON file. Training enters through Learn, which takes the pair's present worth from Q
 * and hands the scaled error to Add, where values, visits and version change together. Saving
 * builds the whole text in memory before the disk is touched. Loading runs from ReadFile through
 * Read to ReadRoot, which fills a fresh table; a refused file gives null and a sentence for the
 * player, so the caller's own table stays as it was. The file names keys by their text, so the
 * array positions never reach the disk.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TowerTide.Game;

/// <summary>
/// The learner's knowledge: one learned value per move key (<see cref="LearnerKey"/>) and how often each key
/// was judged. A few hundred numbers, whatever the map.
/// </summary>
public sealed class LearnerTable
{
    /// <summary>
    /// Only the array reference is readonly: a write straight into an element is possible but does
    /// not raise version.
    /// </summary>
    public readonly float[] values = new float[LearnerKey.Count];
    public readonly int[] visits = new int[LearnerKey.Count];

    /// <summary>Grows at every change, so a screen can tell when to show the table again.</summary>
    public long version;

    /// <summary>
    /// Takes real keys only; the -1 that Q and Add accept as "none" is out of range here.
    /// </summary>
    public float this[int key] => values[key];

    /// <summary>What a move is worth in a situation: the situation's value plus the move's.</summary>
    public float Q(int state, int move) => (state >= 0 ? values[state] : 0f) + (move >= 0 ? values[move] : 0f);

    /// <summary>Moves the pair's worth a step <paramref name="alpha"/> toward <paramref name="target"/>, both parts alike.</summary>
    public void Learn(int state, int move, float target, float alpha) => Add(state, move, alpha * (target - Q(state, move)));

    /// <summary>Adds <paramref name="step"/> to both parts of the pair's worth.</summary>
    public void Add(int state, int move, float step)
    {
        // Each part gets the full step, so with both present the sum moves by twice alpha. With
        // values 0.2 and 0.1, target 0.5 and alpha 0.1 the step is 0.1 * (0.5 - 0.3) = 0.02; the
        // parts become 0.22 and 0.12, and the worth goes from 0.30 to 0.34.
        if (state >= 0)
        {
            values[state] += step;
            // The count stops at the top instead of wrapping to a negative number, which ReadRoot
            // would refuse.
            if (visits[state] < int.MaxValue) visits[state]++;
        }
        // Raised before the early return, so a step on the situation alone is noticed too.
        version++;
        // The learner passes -1 after a wait, which keeps the wait key's value out of the
        // learning.
        if (move < 0) return;
        values[move] += step;
        if (visits[move] < int.MaxValue) visits[move]++;
    }

    /// <summary>Keys judged at least once.</summary>
    public int KnownKeys()
    {
        int n = 0;
        // A key with a value but no visits counts as well. This must stay the exact opposite of
        // the skip test in Write, or keyCount would differ from the entries written and the file
        // would be refused on reading.
        for (int i = 0; i < visits.Length; i++)
            if (visits[i] > 0 || values[i] != 0f) n++;
        return n;
    }

    /// <summary>
    /// The copy has arrays of its own, and its version starts again at 0.
    /// </summary>
    public LearnerTable Clone()
    {
        var copy = new LearnerTable();
        values.CopyTo(copy.values, 0);
        visits.CopyTo(copy.visits, 0);
        return copy;
    }

    /// <summary>
    /// Overwrites in place, so everyone holding this table sees the new numbers; version goes on
    /// from its own count and is not taken from the other table.
    /// </summary>
    public void CopyFrom(LearnerTable other)
    {
        other.values.CopyTo(values, 0);
        other.visits.CopyTo(visits, 0);
        version++;
    }
}

/// <summary>
/// The learner's table file: the learning tables' versioned JSON object with its own kind, "learner", and one
/// entry per known key in key order (docs/rl.md). Reading checks the whole text before handing anything back.
/// </summary>
public static class LearnerTableJson
{
    public const string Kind = "learner";
    /// <summary>Biggest file read: every key with long numbers stays under 100 KB.</summary>
    public const long MaxBytes = 1L << 20;

    public static string Write(LearnerTable table)
    {
        var buffer = new MemoryStream();
        // The relaxed encoder keeps band names such as "<-10" and ">=10" readable instead of
        // escaping the signs. The block has to close before the buffer is read, because disposing
        // the writer flushes its last bytes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(table, w);
        // GetBuffer returns the whole backing array, which can be longer than the text, so the
        // length limits what is decoded.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static void WriteFile(LearnerTable table, string path)
    {
        // The full path gives a bare file name a directory as well.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // a temporary file renamed over the old one: a crash never leaves half a table
        string temp = path + ".tmp";
        // Write runs before the file is opened, so a value JSON cannot hold, such as NaN, throws
        // without touching the disk.
        File.WriteAllText(temp, Write(table), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    static void Write(LearnerTable table, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("format", VeskAI.QTableJson.FormatName);
        w.WriteNumber("version", VeskAI.QTableJson.Version);
        w.WriteString("kind", Kind);
        w.WriteNumber("keyCount", table.KnownKeys());
        w.WriteStartArray("keys");
        for (int k = 0; k < LearnerKey.Count; k++)
        {
            if (table.visits[k] == 0 && table.values[k] == 0f) continue;
            w.WriteStartObject();
            w.WriteString("key", LearnerKey.Text(k));
            w.WriteNumber("value", table.values[k]);
            w.WriteNumber("visits", table.visits[k]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static LearnerTable? ReadFile(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "There is no table file."; return null; }
            // Checked before reading, so an oversized file is never loaded into memory.
            if (info.Length > MaxBytes) { problem = "The file is too large to be a table of the learner."; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "The file cannot be read.";
            Log.Line($"learner table: cannot read {path}: {e.Message}");
            return null;
        }
        return Read(bytes, out problem);
    }

    public static LearnerTable? Read(string text, out string? problem) => Read(Encoding.UTF8.GetBytes(text), out problem);

    public static LearnerTable? Read(byte[] utf8, out string? problem)
    {
        if (utf8.LongLength > MaxBytes) { problem = "The file is too large to be a table of the learner."; return null; }
        try
        {
            ReadOnlySpan<byte> text = utf8.AsSpan();
            // The JSON reader does not accept a byte order mark, which some editors put in front
            // of the text.
            if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            var r = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 8 });
            return ReadRoot(ref r, out problem);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or DecoderFallbackException)
        {
            problem = "The file is not valid JSON.";
            return null;
        }
    }

    const string NotATable = "The file is not a TowerTide learning table.";
    const string BadKey = "An entry of the table has no known key, no finite value or no count of visits.";

    static LearnerTable? ReadRoot(ref Utf8JsonReader r, out string? problem)
    {
        problem = null;
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { problem = NotATable; return null; }
        string? format = null, kind = null;
        int? version = null, keyCount = null;
        bool countIsNumber = true, sawKeys = false;
        var table = new LearnerTable();
        var seen = new bool[LearnerKey.Count];
        int entries = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = r.GetString()!;
            r.Read();
            switch (name)
            {
                // A value of the wrong type becomes null here and is turned down by the checks
                // after the loop.
                case "format": format = r.TokenType == JsonTokenType.String ? r.GetString() : null; break;
                case "kind": kind = r.TokenType == JsonTokenType.String ? r.GetString() : null; break;
                case "version": version = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) ? v : null; break;
                case "keyCount":
                    countIsNumber = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int c);
                    keyCount = countIsNumber ? r.GetInt32() : null;
                    break;
                case "keys":
                    if (r.TokenType != JsonTokenType.StartArray) { problem = "The table has no list of keys."; return null; }
                    sawKeys = true;
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        if (r.TokenType != JsonTokenType.StartObject) { problem = BadKey; return null; }
                        string? keyText = null;
                        float? value = null;
                        int? count = null;
                        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                        {
                            string member = r.GetString()!;
                            r.Read();
                            switch (member)
                            {
                                case "key": keyText = r.TokenType == JsonTokenType.String ? r.GetString() : null; break;
                                // A number too big for a float can parse as infinity, hence the
                                // separate finite test; one such value would spread through every
                                // later Learn on that key.
                                case "value": value = r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float f) && float.IsFinite(f) ? f : null; break;
                                case "visits": count = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int n) && n >= 0 ? n : null; break;
                                default: r.Skip(); break;
                            }
                        }
                        if (keyText is null || !LearnerKey.TryParse(keyText, out int key) || value is not float val || count is not int visits)
                        { problem = BadKey; return null; }
                        // Without this a later entry would silently replace an earlier one while
                        // both counted toward keyCount.
                        if (seen[key]) { problem = "The table lists a key twice."; return null; }
                        seen[key] = true;
                        table.values[key] = val;
                        table.visits[key] = visits;
                        entries++;
                    }
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
        if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("the table object does not end");
        if (r.Read()) throw new JsonException("text after the table");
        // Judged only now because the members may stand in any order, with the keys before the
        // format.
        if (format != VeskAI.QTableJson.FormatName) { problem = NotATable; return null; }
        if (version is null) { problem = "The table has no version."; return null; }
        if (version != VeskAI.QTableJson.Version) { problem = "The table was written by another version of the game."; return null; }
        if (kind != Kind) { problem = "The file is a table of the learning agent, not of the learner."; return null; }
        if (!sawKeys) { problem = "The table has no list of keys."; return null; }
        // A missing keyCount is accepted; one that is present must be a whole number equal to the
        // entries read, so 12 announced and 11 found is refused.
        if (!countIsNumber || (keyCount is int expected && expected != entries))
        {
            problem = "The table is incomplete: it holds fewer or more keys than it says.";
            return null;
        }
        return table;
    }

    /// <summary>Short lines of the best and worst known keys, for a screen.</summary>
    public static IEnumerable<string> Lines(LearnerTable table)
    {
        // Keeps the decimal point the same whatever the player's language.
        var inv = CultureInfo.InvariantCulture;
        for (int k = 0; k < LearnerKey.Count; k++)
        {
            // Runs lazily in key order, so each line shows the table as it is when that line is
            // asked for; a key with a value but no visits is left out.
            if (table.visits[k] == 0) continue;
            yield return $"{LearnerKey.Text(k)}  {table.values[k].ToString("0.00", inv)}  ({table.visits[k].ToString(inv)})";
        }
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace TowerTide.Engine;

/// <summary>Integers, floats and texts by key, with presence, delete-all and flush.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to lasting storage.</summary>
    void Save();
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>
    /// Starts a change of several keys that is stored as one write: nothing is written until the
    /// outermost batch commits, and a batch disposed without <see cref="PreferenceBatch.Commit"/> puts
    /// every value back as it was. Batches nest; an inner one joins the outer.
    /// </summary>
    PreferenceBatch BeginBatch();
}

/// <summary>An open batch of preference changes; see <see cref="IPreferenceStore.BeginBatch"/>.</summary>
public sealed class PreferenceBatch : IDisposable
{
    readonly MemoryPreferenceStore store;
    readonly Dictionary<string, JsonNode?> before;
    bool done;

    internal PreferenceBatch(MemoryPreferenceStore store, Dictionary<string, JsonNode?> before)
    {
        this.store = store;
        this.before = before;
    }

    /// <summary>Keeps the changes; the outermost commit writes them in one go.</summary>
    public void Commit()
    {
        if (done) return;
        done = true;
        store.EndBatch(this, keep: true);
    }

    /// <summary>Without a commit, every value goes back to what it was when the batch began.</summary>
    public void Dispose()
    {
        if (done) return;
        done = true;
        store.EndBatch(this, keep: false);
    }

    internal Dictionary<string, JsonNode?> Before => before;
}

/// <summary>The store in memory, for tests and headless runs. Values keep their kind like the file store.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<long>(out var l) && l >= int.MinValue && l <= int.MaxValue) return (int)l;
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<int>(out var i)) return i;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        return v.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Changed(key); }

    /// <summary>A value that is not finite would make a file no JSON reader takes back; it is stored as 0 and logged.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Line($"preferences: \"{key}\" set to {value}, which cannot be stored; 0 is stored instead");
            value = 0f;
        }
        values[key] = JsonValue.Create((double)value);
        Changed(key);
    }

    /// <summary>A lone surrogate (half a character) would make the file unreadable; it is stored as U+FFFD.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (HasLoneSurrogate(value))
        {
            Log.Line($"preferences: \"{key}\" holds half a character, stored as U+FFFD");
            value = ReplaceLoneSurrogates(value);
        }
        values[key] = JsonValue.Create(value);
        Changed(key);
    }

    public void DeleteKey(string key) { if (values.Remove(key)) Changed(key); }
    public void DeleteAll() { values.Clear(); Changed(null); }

    public void Save()
    {
        if (batchDepth > 0) { saveAsked = true; return; }
        Write();
    }

    public IReadOnlyCollection<string> Keys => values.Keys;

    int batchDepth;
    bool saveAsked, changedInBatch;

    public PreferenceBatch BeginBatch()
    {
        batchDepth++;
        return new PreferenceBatch(this, new Dictionary<string, JsonNode?>(values, StringComparer.Ordinal));
    }

    internal void EndBatch(PreferenceBatch batch, bool keep)
    {
        if (!keep)
        {
            values.Clear();
            foreach (var (k, v) in batch.Before) values[k] = v;
        }
        batchDepth--;
        if (batchDepth > 0) return;
        bool save = saveAsked, changed = changedInBatch;
        saveAsked = changedInBatch = false;
        // a rolled-back outermost batch leaves the values as they were, and so as the last write left them
        if (!keep) return;
        if (save) Write();
        else if (changed) OnChanged();
    }

    /// <summary>Whether a batch is open; changes then wait for its commit.</summary>
    public bool InBatch => batchDepth > 0;

    void Changed(string? key)
    {
        KeyChanged(key);
        if (batchDepth > 0) { changedInBatch = true; return; }
        OnChanged();
    }

    /// <summary>Called for every key set or deleted (null: every key deleted), before <see cref="OnChanged"/>.</summary>
    protected virtual void KeyChanged(string? key) { }

    /// <summary>Called after each change made outside a batch, and once when a batch with changes commits.</summary>
    protected virtual void OnChanged() { }

    /// <summary>Writes the values to lasting storage; nothing for the store in memory.</summary>
    protected virtual void Write() { }

    static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    static string ReplaceLoneSurrogates(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(s[i]).Append(s[i + 1]); i++; continue; }
            sb.Append(char.IsSurrogate(s[i]) ? '\uFFFD' : s[i]);
        }
        return sb.ToString();
    }

    protected string ToJson()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[k] = v?.DeepClone();
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}

/// <summary>
/// The store as one JSON object in a file. Writes go to a temporary file that replaces the old one and
/// the folder is synced after the rename, so neither a crash nor a power cut leaves half a file or loses
/// the last save. A file that cannot be read (broken, unreadable text, above <see cref="MaxFileBytes"/>)
/// is kept aside as prefs.json.corrupt-&lt;time&gt;, reported in the log, and a fresh store begins; a key
/// given twice keeps its last value and is logged. Changes are written on <see cref="Save"/> and, to
/// lose nothing on a crash, after every change outside a batch.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>No profile comes near this (a bought replay takes four bytes); a larger file is not a profile.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    public readonly string FilePath;
    public bool AutoSave { get; set; } = true;

    public JsonFilePreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            stamp = Stamp();
            long size = new FileInfo(FilePath).Length;
            if (size > MaxFileBytes)
            {
                SetAside($"it is {size} bytes, above the limit of {MaxFileBytes}");
                return;
            }
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e)
        {
            Log.Warn($"preferences: cannot read {FilePath}: {e.Message}; starting with empty preferences");
            return;
        }
        var duplicates = new List<string>();
        var ignored = new List<string>();
        if (!TryReadText(text, out var read, out var fault, duplicates, ignored, out var mended))
        {
            SetAside(fault);
            return;
        }
        if (mended != null) Log.Line($"preferences: {FilePath} holds half a character in a text ({mended}); it is read as U+FFFD and the rest is kept");
        if (duplicates.Count > 0)
            Log.Line($"preferences: {FilePath} names {string.Join(", ", duplicates.Distinct().Select(d => "\"" + OutsideJson.Clip(d) + "\""))} more than once; the last value of each is kept");
        foreach (var k in ignored) Log.Line($"preferences: key \"{OutsideJson.Clip(k)}\" holds no plain value and is ignored");
        foreach (var (k, v) in read) values[k] = v;
    }

    /// <summary>
    /// The values of a preference file's text: one JSON object of plain values. A key given twice keeps its
    /// last value (named in <paramref name="duplicates"/>); a key holding a list or object is left out (named
    /// in <paramref name="ignored"/>). Half a character escaped in a text (<c>\ud800</c>) reads as U+FFFD
    /// rather than costing the whole profile; <paramref name="mended"/> then says what was wrong. False with
    /// the reason when the text is no such object.
    /// </summary>
    public static bool TryReadText(string text, out Dictionary<string, JsonNode?> read, out string fault,
        List<string>? duplicates, List<string>? ignored, out string? mended)
    {
        read = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        mended = null;
        var rules = new JsonReadRules { Duplicates = DuplicateKeys.KeepLast };
        if (!OutsideJson.TryParseObject(text, out var obj, out fault, rules, duplicates))
        {
            var repaired = OutsideJson.ReplaceLoneSurrogateEscapes(text);
            duplicates?.Clear();
            if (repaired is null || !OutsideJson.TryParseObject(repaired, out obj, out _, rules, duplicates)) return false;
            mended = fault;
            fault = "";
        }
        foreach (var (k, v) in obj!)
        {
            if (v is JsonValue) read[k] = v.DeepClone();
            else ignored?.Add(k);
        }
        return true;
    }

    void SetAside(string fault)
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        string kept = aside;
        try { File.Move(FilePath, aside); }
        catch (Exception moveError) { kept = $"where it was (it could not be set aside: {moveError.Message})"; }
        Log.Warn($"preferences: {FilePath} could not be read ({fault}); kept as {kept}; starting with empty preferences");
        values.Clear();
    }

    protected override void OnChanged() { if (AutoSave) Write(); }

    // what the file was when this store last read or wrote it, and the keys changed here since
    (DateTime time, long length)? stamp;
    readonly HashSet<string> changedHere = new(StringComparer.Ordinal);
    bool clearedHere;

    protected override void KeyChanged(string? key)
    {
        if (key is null) { clearedHere = true; changedHere.Clear(); }
        else changedHere.Add(key);
    }

    (DateTime time, long length)? Stamp()
    {
        try
        {
            var info = new FileInfo(FilePath);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Someone else wrote the file since this store last saw it (a hand edit, another copy of the game):
    /// its keys that were not changed here are taken from it, so a write from here keeps them instead of
    /// putting back what this store read at its start.
    /// </summary>
    void TakeOutsideChanges()
    {
        var now = Stamp();
        if (now is null || now == stamp) return;
        string text;
        try
        {
            if (now.Value.length > MaxFileBytes) return;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (!TryReadText(text, out var read, out _, null, null, out _)) return;
        if (!clearedHere)
        {
            foreach (var (k, v) in read)
                if (!changedHere.Contains(k)) values[k] = v;
            foreach (var k in values.Keys.ToList())
                if (!read.ContainsKey(k) && !changedHere.Contains(k)) values.Remove(k);
        }
        Log.Line($"preferences: {FilePath} was changed by another program; its changes are kept beside this game's");
    }

    /// <summary>Test hook: runs between writing the temporary file and replacing the old one.</summary>
    internal Action? beforeReplace;

    bool writeFailing;

    /// <summary>Writes the file; a failure is logged (once until a write succeeds again) and the values stay in memory.</summary>
    protected override void Write()
    {
        var tmp = FilePath + ".tmp";
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(folder);
            TakeOutsideChanges();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(ToJson());
                w.Flush();
                fs.Flush(true);
            }
            beforeReplace?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            FolderSync.Sync(folder, FilePath);
            stamp = Stamp();
            changedHere.Clear();
            clearedHere = false;
            if (writeFailing) Log.Line($"preferences: {FilePath} written again");
            writeFailing = false;
        }
        catch (Exception e)
        {
            // every change saves: one line for a failure that lasts, not one per change
            if (!writeFailing) Log.Warn($"preferences: could not write {FilePath}: {e.Message}; the changes are kept in memory");
            writeFailing = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            if (e is ThreadInterruptedException) throw;
        }
    }
}

/// <summary>
/// Makes a rename inside a folder lasting: the folder's own entry list is flushed to the disk. Without
/// it a power cut after the rename can bring back the old file. Windows journals the rename itself.
/// </summary>
static class FolderSync
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    static extern int FSync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "close")]
    static extern int Close(int fd);

    static bool unavailable, failing;

    public static void Sync(string folder, string file)
    {
        if (unavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = Open(folder, 0); // read-only opens a folder on every Unix
            if (fd < 0) throw new IOException($"cannot open the folder (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
            try
            {
                if (FSync(fd) != 0) throw new IOException($"fsync failed (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
            }
            finally { Close(fd); }
            failing = false;
        }
        catch (IOException e)
        {
            // the file is written; only its survival of a power cut is in doubt
            if (!failing) Log.Warn($"preferences: {file} is written but its folder could not be synced: {e.Message}");
            failing = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Warn("preferences: the folder cannot be synced on this system (" + e.Message + "); renames rely on the file system alone");
        }
    }
}

/// <summary>Static access to the running engine's preference store.</summary>
public static class PlayerPrefs
{
    static IPreferenceStore S => World.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
    public static PreferenceBatch BeginBatch() => S.BeginBatch();

    /// <summary>Runs <paramref name="change"/> as one batch: every key it sets is written in one go, or none when it throws.</summary>
    public static void Batch(Action change) => S.Batch(change);
}

public static class PreferenceStoreBatches
{
    /// <summary>Runs <paramref name="change"/> as one batch of <paramref name="store"/>: every key it sets is written in one go, or none when it throws.</summary>
    public static void Batch(this IPreferenceStore store, Action change)
    {
        using var batch = store.BeginBatch();
        change();
        batch.Commit();
    }
}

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
    /// Makes the changes of <paramref name="changes"/> and writes them as one write, so a crash keeps
    /// all of them or none (a purchase and its price, say). Saves asked for inside wait for the end.
    /// </summary>
    void Batch(Action changes)
    {
        changes();
        Save();
    }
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

    public virtual void SetInt(string key, int value) => values[key] = JsonValue.Create(value);
    public virtual void SetFloat(string key, float value) => values[key] = JsonValue.Create((double)value);
    public virtual void SetString(string key, string value) => values[key] = JsonValue.Create(value);
    public virtual void DeleteKey(string key) => values.Remove(key);
    public virtual void DeleteAll() => values.Clear();
    public virtual void Save() { }
    public IReadOnlyCollection<string> Keys => values.Keys;

    public virtual void Batch(Action changes)
    {
        changes();
        Save();
    }

    protected string ToJson()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) obj[k] = v?.DeepClone();
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}

/// <summary>
/// The store as one JSON object in a file. Writes go to a temporary file that replaces the old one,
/// so a crash never leaves half a file; a file that cannot be read is kept aside as
/// prefs.json.corrupt-&lt;time&gt;, reported in the log, and a fresh store begins.
/// Changes are written on <see cref="Save"/> and, to lose nothing on a crash, after every change.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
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
        try { text = File.ReadAllText(FilePath); }
        catch (Exception e)
        {
            Log.Line($"preferences: cannot read {FilePath}: {e.Message}; starting with empty preferences");
            return;
        }
        try
        {
            var node = JsonNode.Parse(text);
            if (node is not JsonObject obj) throw new JsonException("the file does not hold a JSON object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue) values[k] = v.DeepClone();
                else Log.Line($"preferences: key \"{k}\" holds no plain value and is ignored");
            }
        }
        catch (Exception e)
        {
            var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            try { File.Move(FilePath, aside); }
            catch (Exception moveError) { Log.Line($"preferences: could not set aside the unreadable file: {moveError.Message}"); }
            Log.Line($"preferences: {FilePath} could not be read ({e.Message}); kept as {aside}; starting with empty preferences");
            values.Clear();
        }
    }

    public override void SetInt(string key, int value) { base.SetInt(key, value); Changed(); }
    public override void SetFloat(string key, float value) { base.SetFloat(key, value); Changed(); }
    public override void SetString(string key, string value) { base.SetString(key, value); Changed(); }
    public override void DeleteKey(string key) { base.DeleteKey(key); Changed(); }
    public override void DeleteAll() { base.DeleteAll(); Changed(); }

    void Changed() { if (AutoSave) Save(); }

    int batchDepth;

    /// <inheritdoc/>
    public override void Batch(Action changes)
    {
        batchDepth++;
        try { changes(); }
        finally { batchDepth--; }
        if (batchDepth == 0) Save();
    }

    /// <summary>Test hook: runs between writing the temporary file and replacing the old one.</summary>
    internal Action? beforeReplace;

    bool writeFailing;

    /// <summary>Writes the file; a failure is logged (once until a write succeeds again) and the values stay in memory.</summary>
    public override void Save()
    {
        if (batchDepth > 0) return;   // the batch writes once at its end
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(ToJson());
                w.Flush();
                fs.Flush(true);
            }
            beforeReplace?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            if (writeFailing) Log.Line($"preferences: {FilePath} written again");
            writeFailing = false;
        }
        catch (Exception e)
        {
            // every change saves: one line for a failure that lasts, not one per change
            if (!writeFailing) Log.Line($"preferences: could not write {FilePath}: {e.Message}; the changes are kept in memory");
            writeFailing = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            if (e is ThreadInterruptedException) throw;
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
    /// <summary>Several changes written as one (see <see cref="IPreferenceStore.Batch"/>).</summary>
    public static void Batch(Action changes) => S.Batch(changes);
}

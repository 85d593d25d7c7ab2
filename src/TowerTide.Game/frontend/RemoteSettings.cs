using System.Text.Json.Nodes;

namespace TowerTide.Game;

/// <summary>Remote settings: flags and texts by key, and an event when an update completes.</summary>
public interface IRemoteSettings
{
    /// <summary>(wasUpdatedFromServer, settingsChanged, serverResponse).</summary>
    event Action<bool, bool, int>? Updated;
    bool GetBool(string key, bool defaultValue = false);
    string GetString(string key, string defaultValue = "");
    /// <summary>Fetches the settings again; <see cref="Updated"/> is raised when done.</summary>
    void ForceUpdate();
}

/// <summary>
/// The settings come from a local JSON object file: remote-settings.json in the profile folder when
/// there is one, otherwise the copy shipped in assets/. A missing or broken file (one a name given twice
/// included) gives no values
/// (everything reads as false or empty); the update event still reports it with its response code:
/// 200 read, 404 missing, 500 unreadable. The service never claims to have reached a server.
/// </summary>
public sealed class LocalRemoteSettings : IRemoteSettings
{
    public const string FileName = "remote-settings.json";

    readonly string? fixedPath;
    JsonObject values = new();
    string lastText = "";
    bool loaded;

    public event Action<bool, bool, int>? Updated;

    public LocalRemoteSettings(string? path = null) { fixedPath = path; }

    public string FilePath
    {
        get
        {
            if (fixedPath != null) return fixedPath;
            var folder = Platform.ProfileFolder();
            if (folder != null)
            {
                var own = Path.Combine(folder, FileName);
                if (File.Exists(own)) return own;
            }
            return Path.Combine(AssetPaths.Root, FileName);
        }
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        EnsureLoaded();
        return values[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public void ForceUpdate()
    {
        bool changed;
        int response = Read(out changed);
        Updated?.Invoke(false, changed, response);
    }

    void EnsureLoaded()
    {
        if (!loaded) Read(out _);
    }

    int Read(out bool changed)
    {
        loaded = true;
        changed = false;
        var path = FilePath;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                changed = lastText.Length > 0;
                values = new JsonObject();
                lastText = "";
                return 404;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Line($"remote settings: cannot read {path}: {e.Message}");
            return 500;
        }
        if (!OutsideJson.TryReadFile(path, out text, out var fault))
        {
            Log.Line($"remote settings: {path} refused: {fault}");
            return 500;
        }
        return Accept(text, path, out changed);
    }

    /// <summary>Takes the text of a settings file: 200 when it is one JSON object, else 500 with a log line and the values as they were.</summary>
    public int Accept(string text, string path, out bool changed)
    {
        loaded = true;
        changed = false;
        if (!OutsideJson.TryParseObject(text, out var obj, out var fault))
        {
            Log.Line($"remote settings: {path} refused: {fault}");
            return 500;
        }
        changed = text != lastText;
        values = obj!;
        lastText = text;
        return 200;
    }
}

using System.Globalization;
using System.Text.Json.Nodes;

namespace TowerTide.Game;

/// <summary>An analytics event sink.</summary>
public interface IAnalyticsTracker
{
    void Track(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters);
}

/// <summary>
/// Events as JSON lines appended to analytics.jsonl in the profile folder, beside the preference file.
/// Without a profile folder (preferences in memory) the events are only kept in <see cref="Sent"/>.
/// A failed write is logged; the game goes on.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsTracker
{
    public const string FileName = "analytics.jsonl";

    readonly string? fixedPath;

    /// <summary>The lines sent in this run, newest last.</summary>
    public readonly List<string> Sent = new();

    /// <param name="path">The file to append to; by default the profile folder's analytics.jsonl.</param>
    public JsonLinesAnalytics(string? path = null) { fixedPath = path; }

    public string? FilePath
    {
        get
        {
            if (fixedPath != null) return fixedPath;
            var folder = Platform.ProfileFolder();
            return folder == null ? null : Path.Combine(folder, FileName);
        }
    }

    public void Track(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        var values = new JsonObject();
        foreach (var (key, value) in parameters) values[key] = ToNode(value);
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["event"] = eventName,
            ["parameters"] = values,
        }.ToJsonString();
        Sent.Add(line);
        var path = FilePath;
        if (path == null) return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"analytics: could not append to {path}: {e.Message}");
        }
    }

    static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        Enum e => JsonValue.Create(e.ToString()),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };
}

/// <summary>
/// One analytics event as configured on a scene object: its name and the parameters read when it fires.
/// </summary>
public sealed class AnalyticsEventTracker
{
    public string eventName = "";
    public readonly List<KeyValuePair<string, Func<object?>>> parameters = new();

    public AnalyticsEventTracker Param(string name, Func<object?> value)
    {
        parameters.Add(new(name, value));
        return this;
    }

    public void TriggerEvent()
    {
        var values = parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value())).ToList();
        Platform.analytics.Track(eventName, values);
    }
}

using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// An HTML form body: name/value fields in the order they were added, sent url-encoded; and the request
/// headers that go with it (beside the fields, never in them).
/// </summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> fields = new();
    readonly List<KeyValuePair<string, string>> headers = new();

    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    public void SetRequestHeader(string name, string value) => headers.Add(new(name, value));

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string value) => fields.Add(new(name, value ?? ""));

    public void AddField(string name, int value) => fields.Add(new(name, value.ToString(CultureInfo.InvariantCulture)));

    public string? this[string name] => fields.FirstOrDefault(f => f.Key == name).Value;

    internal HttpContent ToContent() => new FormUrlEncodedContent(fields);
}

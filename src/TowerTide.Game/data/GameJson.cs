using System.Text.Json;
using System.Text.Json.Serialization;
using TowerTide.Engine;

namespace TowerTide.Game;

/// <summary>
/// The one JSON setup for records that travel to the server and between players:
/// public fields by exact name, unknown members ignored, a JSON null text read as empty.
/// </summary>
public static class GameJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
        };
        o.Converters.Add(new NullAsEmptyString());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// Reads a record from outside through the checking reader: malformed text, a null and what the
    /// record's own check refuses all give false with the reason, never an exception.
    /// </summary>
    public static bool TryRead<T>(string? json, out T? value, out string fault) where T : class =>
        OutsideJson.TryDeserialize(json, Options, out value, out fault);

    /// <summary>Texts are never null in our records; a null from outside reads as "".</summary>
    sealed class NullAsEmptyString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString() ?? "",
                _ => throw new JsonException($"expected a text, found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }
}

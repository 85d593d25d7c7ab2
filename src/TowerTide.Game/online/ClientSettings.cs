using System.Text.Json;
using System.Text.Json.Serialization;
using TowerTide.Engine;

namespace TowerTide.Game;

/// <summary>The client's connection settings, read from assets/client.json.</summary>
public sealed class ClientSettings
{
    [JsonPropertyName("serverUrl")] public string ServerUrl { get; set; } = "";
    /// <summary>Address for players in China; the same server unless set.</summary>
    [JsonPropertyName("serverUrlChina")] public string ServerUrlChina { get; set; } = "";
    [JsonPropertyName("aesKey")] public string AesKey { get; set; } = "";
    [JsonPropertyName("aesIv")] public string AesIv { get; set; } = "";
    [JsonPropertyName("tripleDesKey")] public string TripleDesKey { get; set; } = "";
    [JsonPropertyName("tripleDesIv")] public string TripleDesIv { get; set; } = "";
    /// <summary>The application's store identifier, for the store link of the version notice.</summary>
    [JsonPropertyName("appIdentifier")] public string AppIdentifier { get; set; } = "";
    /// <summary>The game's page in the TapTap store.</summary>
    [JsonPropertyName("tapTapUrl")] public string TapTapUrl { get; set; } = "";

    /// <summary>Largest reply body read from the server, in bytes; a longer one counts as a network failure.</summary>
    [JsonPropertyName("maxReplyBytes")] public int MaxReplyBytes { get; set; } = VeskHtml.DefaultMaxReplyBytes;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "client.json");

    /// <summary>Reads the file; a missing or broken file is logged and gives empty settings (the game then runs offline).</summary>
    public static ClientSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            var s = JsonSerializer.Deserialize<ClientSettings>(File.ReadAllText(path));
            if (s != null) return s;
            Log.Line("client settings " + path + " are empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Line("client settings " + path + " unreadable: " + e.Message);
        }
        return new ClientSettings();
    }

    /// <summary>Hands the signing keys to the ciphers and the reply cap to the HTTP helper.</summary>
    public void Apply()
    {
        VeskSafety.Configure(AesKey, AesIv, TripleDesKey, TripleDesIv);
        VeskHtml.MaxReplyBytes = MaxReplyBytes > 0 ? MaxReplyBytes : VeskHtml.DefaultMaxReplyBytes;
    }
}

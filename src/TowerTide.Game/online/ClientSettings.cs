using System.Text.Json.Serialization;
using TowerTide.Engine;

namespace TowerTide.Game;

/// <summary>The client's connection settings, read from assets/client.json.</summary>
public sealed class ClientSettings : ICheckedRecord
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

    /// <summary>
    /// Reads the file; a missing, broken or unusable file (an address that is no http(s) address, a key that
    /// is not Base64) is logged and gives empty settings (the game then runs offline). A null text reads as empty.
    /// </summary>
    public static ClientSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        if (OutsideJson.TryReadFile(path, out var text, out var fault)) return Parse(text, path);
        Log.Line("client settings " + path + " refused: " + fault);
        return new ClientSettings();
    }

    /// <summary>The settings of a text; empty settings and one log line naming <paramref name="where"/> when refused.</summary>
    public static ClientSettings Parse(string? text, string where) =>
        OutsideJson.Read<ClientSettings>(text, GameJson.Options, "client settings " + where) ?? new ClientSettings();

    public string? CheckRecord()
    {
        ServerUrl ??= ""; ServerUrlChina ??= ""; AesKey ??= ""; AesIv ??= "";
        TripleDesKey ??= ""; TripleDesIv ??= ""; AppIdentifier ??= ""; TapTapUrl ??= "";
        foreach (var (name, url) in new[] { ("serverUrl", ServerUrl), ("serverUrlChina", ServerUrlChina), ("tapTapUrl", TapTapUrl) })
        {
            if (url.Length == 0) continue;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return $"{name} \"{OutsideJson.Clip(url)}\" is not an http or https address";
        }
        foreach (var (name, key) in new[] { ("aesKey", AesKey), ("aesIv", AesIv), ("tripleDesKey", TripleDesKey), ("tripleDesIv", TripleDesIv) })
        {
            if (key.Length > 0 && !Convert.TryFromBase64String(key, new byte[key.Length], out _))
                return $"{name} is not Base64";
        }
        return null;
    }

    /// <summary>Hands the signing keys to the ciphers and the reply cap to the HTTP helper.</summary>
    public void Apply()
    {
        VeskSafety.Configure(AesKey, AesIv, TripleDesKey, TripleDesIv);
        VeskHtml.MaxReplyBytes = MaxReplyBytes > 0 ? MaxReplyBytes : VeskHtml.DefaultMaxReplyBytes;
    }
}

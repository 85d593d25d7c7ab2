/*
 * Plays a full online round against a running test server: register, log in, upload a map, play
 * it, send a winning score and read the lists back. Each call of ProtocolClient builds its form
 * fields, signs some of the values with Password and sends them through Post, while list replies
 * go through MapList. The order of the calls matters, because the id that Register returns and the
 * map id from UploadMap are needed by the later ones. The order of the values given to Password
 * matters as well, and it differs from call to call.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TowerTide.Server.Tests;

/// <summary>
/// A client of the game server written from the protocol alone: plain HttpClient, the platform's AES and
/// JSON, none of the game's code. Signed values are concatenated without separators; every field goes in
/// the order the protocol lists. If our server only worked with our own client, this would fail.
/// </summary>
public sealed class ProtocolClient(HttpClient http)
{
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    /// <summary>
    /// The key and the vector are read from client.json beside the test assembly when the client is
    /// made, so a missing file or name throws there and not at the first request.
    /// </summary>
    readonly byte[] key = Convert.FromBase64String(Setting("aesKey"));
    readonly byte[] iv = Convert.FromBase64String(Setting("aesIv"));

    static string Setting(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "client.json")));
        return doc.RootElement.GetProperty(name).GetString()!;
    }

    /// <summary>
    /// Drawn anew for each call. Callers that sign the salt keep it in a variable, because the form
    /// and the signature have to carry the same one.
    /// </summary>
    static string Salt() => RandomNumberGenerator.GetString(Alphabet, 10);

    /// <summary>
    /// Plain digits whatever the machine's culture, so a number reads the same in its field and in
    /// the signature.
    /// </summary>
    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Joins the values, encrypts them with AES-CBC and writes the result as Base64. For the score
    /// of Ann with id 1, 9 seconds and map 12 the text is "Ann1912": 7 bytes, padded to one block
    /// of 16, giving 24 characters.
    /// </summary>
    string Password(params string[] values)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(string.Concat(values)), iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The form encoding escapes the '+', '/' and '=' of a Base64 password, which would otherwise
    /// not arrive as sent. The pairs keep their order, and an error status is returned, not thrown.
    /// </summary>
    async Task<(HttpStatusCode Status, string Body)> Post(string path, params (string, string)[] form)
    {
        using var reply = await http.PostAsync("/TowerTide/api/" + path,
            new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public async Task<int> Register(string name)
    {
        string salt = Salt();
        var (_, body) = await Post("player/register.php", ("name", name), ("version", "2.3"), ("salt", salt), ("password", Password(name, salt)));
        // A leading minus is accepted, so a negative answer comes back as a number for the caller
        // to check. Any other text throws FormatException.
        return int.Parse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    public Task<(HttpStatusCode, string)> Login(string name, int id, int money) =>
        LoginAt(name, id, money, DateTime.UtcNow.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// The time is passed in as text so that the field and the signature hold the same characters;
    /// formatting the clock twice could give two different ones. This signature includes the
    /// version, and the amount of money goes out under both spellings.
    /// </summary>
    Task<(HttpStatusCode, string)> LoginAt(string name, int id, int money, string time) => Post("player/login.php",
        ("userName", name), ("id", Dec(id)), ("Money", Dec(money)), ("version", "2.3"), ("time", time), ("money", Dec(money)),
        ("replayCount", "0"), ("password", Password(name, Dec(id), "2.3", time)));

    /// <summary>An editor map: the record holds only cities, so its stored code is empty in the signature.</summary>
    public async Task<JsonElement[]> UploadMap(string name, int id, string code, string isFullsCode, int? currentMap)
    {
        string salt = Salt();
        var form = new List<(string, string)>
        {
            ("userName", name), ("id", Dec(id)), ("code", code), ("background", "0"), ("salt", salt), ("version", "2.3"),
            ("isFullsCode", isFullsCode), ("password", Password(name, Dec(id), "", salt)),
        };
        // Without a current map the field is left out altogether, not sent empty.
        if (currentMap != null) form.Add(("currentMap", Dec(currentMap.Value)));
        var (status, body) = await Post("uploadMap.php", form.ToArray());
        Assert.True(status == HttpStatusCode.OK, body);
        return MapList(body);
    }

    /// <summary>
    /// The signed text is name, id, seconds and map id in that order. The salt is a field of the
    /// form but not a part of that text.
    /// </summary>
    public Task<(HttpStatusCode, string)> UploadScore(string name, int id, int sec, int mapId, string replay) => Post("player/uploadScore.php",
        ("salt", Salt()), ("playerName", name), ("id", Dec(id)), ("sec", Dec(sec)), ("version", "2.3"), ("mapID", Dec(mapId)),
        ("bestReplay", replay), ("password", Password(name, Dec(id), Dec(sec), Dec(mapId))));

    /// <summary>
    /// Here the salt comes first in the signed text, where the map upload and the ad calls put it
    /// last.
    /// </summary>
    public Task<(HttpStatusCode, string)> PlayOnce(int id, int mapId)
    {
        string salt = Salt();
        return Post("player/uploadPlayOnce.php", ("id", Dec(id)), ("salt", salt), ("version", "2.3"), ("mapID", Dec(mapId)),
            ("password", Password(salt, Dec(id), Dec(mapId))));
    }

    /// <summary>
    /// The field and the signature both take the first 19 characters of the record. Anything after
    /// them is dropped, and a shorter record throws.
    /// </summary>
    public Task<(HttpStatusCode, string)> Campaign(string name, int id, string record) => Post("player/updateCampagin.php",
        ("name", name), ("id", Dec(id)), ("record", record[..19]), ("version", "2.3"), ("password", Password(name, Dec(id), record[..19])));

    public Task<(HttpStatusCode, string)> AdClicked(string name, int id)
    {
        string salt = Salt();
        return Post("player/onClickAds.php", ("userName", name), ("id", Dec(id)), ("salt", salt), ("version", "2.3"),
            ("clickPage", "GameOver"), ("password", Password(name, Dec(id), "GameOver", salt)));
    }

    /// <summary>
    /// Signs the same values as AdClicked, but the form lists clickPage before version.
    /// </summary>
    public Task<(HttpStatusCode, string)> AdShown(string name, int id)
    {
        string salt = Salt();
        return Post("player/onShownAds.php", ("userName", name), ("id", Dec(id)), ("salt", salt), ("clickPage", "GameOver"),
            ("version", "2.3"), ("password", Password(name, Dec(id), "GameOver", salt)));
    }

    /// <summary>
    /// GetStringAsync throws on an error status, so a refused list fails the test at once.
    /// </summary>
    public async Task<JsonElement[]> Get(string pathAndQuery) => MapList(await http.GetStringAsync("/TowerTide/api/" + pathAndQuery));

    /// <summary>A list reply is a bare array or a single object.</summary>
    static JsonElement[] MapList(string body)
    {
        // The document is not disposed, because the returned elements still read from it. An array
        // of two gives two elements, and a lone object gives an array of one.
        var root = JsonDocument.Parse(body).RootElement;
        return root.ValueKind == JsonValueKind.Array ? root.EnumerateArray().ToArray() : new[] { root };
    }
}

public class ProtocolClientTests
{
    [Fact]
    public async Task A_client_written_from_the_protocol_alone_plays_the_whole_online_round()
    {
        // The steps below build on each other, so the first failing one ends the round.
        await using var server = await TestServer.StartAsync();
        var client = new ProtocolClient(server.Http);
        int ann = await client.Register("Ann");
        Assert.True(ann > 0);
        Assert.Equal((HttpStatusCode.OK, "login ok"), await client.Login("Ann", ann, 50));
        Assert.Equal(HttpStatusCode.OK, (await client.Campaign("Ann", ann, "32222210000000000000")).Item1);

        var maps = await client.UploadMap("Ann", ann, Battles.RedMap, "AgMAAAAB", currentMap: null);
        // The map is found by its code, and Single fails if the reply holds it twice or not at
        // all.
        var map = maps.Single(m => m.GetProperty("mapCode").GetString() == Battles.RedMap);
        int mapId = map.GetProperty("id").GetInt32();
        Assert.Equal(HttpStatusCode.OK, (await client.PlayOnce(ann, mapId)).Item1);

        // a win of that map (its first city full) as a player's game records it
        var (replay, sec) = Battles.RedWin(fulls: new[] { true, false, false });
        // The seconds come from RedWin together with the replay, so the two belong together. As
        // the first score on this map it has to be ranked 1.
        Assert.Equal((HttpStatusCode.OK, "rank 1"), await client.UploadScore("Ann", ann, sec, mapId, replay));
        Assert.Equal(HttpStatusCode.OK, (await client.AdClicked("Ann", ann)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await client.AdShown("Ann", ann)).Item1);

        // Reads the record back through the public list, to see that the score was stored and not
        // only answered.
        var stored = Assert.Single(await client.Get("getMap.php?id=" + mapId));
        Assert.Equal((sec, "Ann", ann), (stored.GetProperty("record1").GetInt32(), stored.GetProperty("playerName1").GetString(),
            stored.GetProperty("playerID1").GetInt32()));
        var hottest = await client.Get("getSpecialMaps.php?type=Hottest&from=0&amount=6");
        // The single play counted above is enough to put this map first.
        Assert.Equal(mapId, hottest[0].GetProperty("id").GetInt32());

        // a second upload with currentMap gets the maps newer than it, the new one among them
        var newer = await client.UploadMap("Ann", ann, "0,1,0,0/2,1,-204,14/0,3,237,-27/", "AgMAAAAA", currentMap: mapId);
        // Exactly one map may come back: the first map's own id is not newer than currentMap, and
        // the second upload gets the next id.
        Assert.Equal(mapId + 1, Assert.Single(newer).GetProperty("id").GetInt32());
    }
}

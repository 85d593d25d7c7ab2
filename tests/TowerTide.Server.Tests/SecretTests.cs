/*
 * Checks that a player registered with a secret can be posted for only when that secret is in the
 * request header, while a player registered without one still posts by id and name. Post builds
 * correctly signed forms for the player endpoints, so a refusal is about the secret and not about
 * the signature. Further tests read the stored player row, take the game client from registration
 * to an accepted score, and try to hand in another player's replay. Each test starts its own
 * server.
 */
using System.Globalization;
using System.Net;
using TowerTide.Game;
using TowerTide.Game.Tests.online;
using TowerTide.Server.Api;

namespace TowerTide.Server.Tests;

/// <summary>Player secrets: a player registered with one cannot be posted for by id and name alone.</summary>
public class SecretTests
{
    /// <summary>Every post that names a player, as a forger who knows the id and name composes it.</summary>
    static (string Path, (string, object)[] Fields) Post(string endpoint, int id, string name, int map)
    {
        // The salt is new on each call, so the test composes its post again before every attempt.
        // The same values go into the fields and into the signature, and must stay equal in both.
        string salt = VeskSafety.RandomString(10), time = "1/2/2026 3:04:05 PM", code = "0,1,0,0/2,3,100,0/";
        // Endpoints sign different values in different orders ("play" puts the salt first, "score"
        // leaves it out), so each case lists its own. The default case serves "shown", and would
        // also take a misspelt name.
        return endpoint switch
        {
            "login" => ("player/login.php", [("userName", name), ("id", id), ("Money", 0), ("version", "2.3"), ("time", time), ("money", -2147483648),
                ("replayCount", 0), ("password", TestServer.Sign(name, id, "2.3", time))]),
            "map" => ("uploadMap.php", [("userName", name), ("id", id), ("code", code), ("background", 0), ("salt", salt), ("version", "2.3"),
                ("isFullsCode", "AgAAAAA="), ("password", TestServer.Sign(name, id, code, salt))]),
            "campaign" => ("player/updateCampagin.php", [("name", name), ("id", id), ("record", "0000000000000000000"), ("version", "2.3"),
                ("password", TestServer.Sign(name, id, "0000000000000000000"))]),
            "score" => ("player/uploadScore.php", [("salt", salt), ("playerName", name), ("id", id), ("sec", 20), ("version", "2.3"), ("mapID", map),
                ("bestReplay", "{}"), ("password", TestServer.Sign(name, id, 20, map))]),
            "play" => ("player/uploadPlayOnce.php", [("id", id), ("salt", salt), ("version", "2.3"), ("mapID", map), ("password", TestServer.Sign(salt, id, map))]),
            "click" => ("player/onClickAds.php", [("userName", name), ("id", id), ("salt", salt), ("version", "2.3"), ("clickPage", "GameOver"),
                ("password", TestServer.Sign(name, id, "GameOver", salt))]),
            _ => ("player/onShownAds.php", [("userName", name), ("id", id), ("salt", salt), ("clickPage", "GameOver"), ("version", "2.3"),
                ("password", TestServer.Sign(name, id, "GameOver", salt))]),
        };
    }

    /// <summary>
    /// Each endpoint gets the same four attempts: Ann without a secret, with a wrong one, with her
    /// own, and then Bob, who has none.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("map")]
    [InlineData("campaign")]
    [InlineData("score")]
    [InlineData("play")]
    [InlineData("click")]
    [InlineData("shown")]
    public async Task Impersonation_by_id_and_name_is_refused_for_a_player_with_a_secret(string endpoint)
    {
        await using var server = await TestServer.StartAsync();
        var (ann, secret) = await server.RegisterWithSecretAsync("Ann");
        int bob = await server.RegisterAsync("Bob");
        // Bob uploads the map, so the score and play posts have a real one to name and Ann's own
        // list starts empty for the count at the end.
        int map = await server.UploadMapAsync(bob, "Bob");

        var (path, fields) = Post(endpoint, ann, "Ann", map);
        // A missing and a wrong secret are both Forbidden and differ only in the text, so the body
        // is compared as well.
        Assert.Equal((HttpStatusCode.Forbidden, GameApi.SecretMissing), await server.PostAsync(path, fields));
        (path, fields) = Post(endpoint, ann, "Ann", map);
        Assert.Equal((HttpStatusCode.Forbidden, GameApi.SecretWrong), await server.PostAsync(path, [(PlayerSecret.Header, secret[..^1] + "x")], fields));
        (path, fields) = Post(endpoint, ann, "Ann", map);
        // Only Forbidden is ruled out, because getting past the secret does not make the rest
        // acceptable: the score post carries "{}" as its replay, which the replay check turns down
        // with BadRequest.
        Assert.NotEqual(HttpStatusCode.Forbidden, (await server.PostAsync(path, [(PlayerSecret.Header, secret)], fields)).Status);
        // a player registered without asking posts by id and name, as before
        (path, fields) = Post(endpoint, bob, "Bob", map);
        Assert.NotEqual(HttpStatusCode.Forbidden, (await server.PostAsync(path, fields)).Status);
        // the refused posts left nothing: only the one with the secret made a map
        Assert.Equal(endpoint == "map" ? 1 : 0, (await server.Store.GetProfileAsync(ann, 10, 10)).myMaps.Count);
    }

    [Fact]
    public async Task The_database_keeps_only_a_hash_of_the_secret()
    {
        await using var server = await TestServer.StartAsync();
        var (ann, secret) = await server.RegisterWithSecretAsync("Ann");
        Assert.Equal(43, secret.Length);
        var row = await server.Store.GetPlayerAsync(ann);
        Assert.NotEqual("", row!.SecretHash);
        // Looks for the secret anywhere in the stored text, not just for equality. The check
        // before it is needed because an empty hash would pass this one.
        Assert.DoesNotContain(secret, row.SecretHash);
        var (_, other) = await server.RegisterWithSecretAsync("Bob");
        Assert.NotEqual(secret, other);
    }

    [Fact]
    public async Task Our_client_asks_for_a_secret_keeps_it_and_sends_it_with_every_post()
    {
        var (replay, sec) = Battles.RedWin();
        await using var server = await TestServer.StartAsync();
        using var w = new OnlineWorld(server.BaseAddress.ToString());
        // Cleared before registration, so the search at the end covers the whole exchange in which
        // the secret is handed out and sent.
        Log.ClearRecent();
        (string Text, bool Error)? reg = null;
        w.Server.Register("Ann", (t, e) => reg = (t, e));
        w.StepUntil(() => reg != null, "register reply");
        // On success the reply's text is the new player's id. The test passes it to OnRegisted
        // itself before reading the secret from the preferences.
        int ann = int.Parse(reg!.Value.Text, CultureInfo.InvariantCulture);
        VeskServer.OnRegisted(ann, "Ann");
        string secret = w.World.Prefs.GetString(VeskServer.KEY_PLAYER_SECRET);
        Assert.True(PlayerSecret.IsWellFormed(secret));

        (string, bool)? uploaded = null;
        w.Server.UploadMap(new MapInfo(0, "x", Battles.RedMap), (t, e) => uploaded = (t, e));
        w.StepUntil(() => uploaded != null, "upload reply");
        // Item2 is the error flag; Item1, the reply text, becomes the failure message.
        Assert.False(uploaded!.Value.Item2, uploaded.Value.Item1);
        ScoreUpload? done = null;
        // The callback can also report Sending, which is no result; keeping it would end the wait
        // below too early.
        w.Server.UploadScore(w.Server.mapInfosCache.list[0], sec, replay, u => { if (u.state != ScoreUploadState.Sending) done = u; });
        w.StepUntil(() => done != null, "score reply");
        // Accepted also needs the replay to be a real win on this map, so the uploaded map and the
        // replay must both come from Battles.
        Assert.Equal(new ScoreUpload(ScoreUploadState.Accepted, 1, "", 0), done);
        Assert.False(Log.Contains(secret), "the secret reached the log");

        // the same id and name from a client without the secret get nowhere
        var forged = await server.UploadScoreAsync(ann, "Ann", w.Server.mapInfosCache.list[0].id, sec, replay);
        Assert.Equal((HttpStatusCode.Forbidden, GameApi.SecretMissing), forged);
    }

    [Fact]
    public async Task Another_player_s_stored_best_replay_is_refused()
    {
        var (replay, sec) = Battles.RedWin();
        await using var server = await TestServer.StartAsync();
        // Both register without a secret, so the refusals below cannot come from a missing one.
        int ann = await server.RegisterAsync("Ann"), bob = await server.RegisterAsync("Bob");
        int map = await server.UploadMapAsync(ann, "Ann", Battles.RedMap);
        Assert.Equal((HttpStatusCode.OK, "rank 1"), await server.UploadScoreAsync(ann, "Ann", map, sec, replay));
        string stored = Assert.Single(await server.GetMapsAsync("getMap.php?id=" + map)).bestReplay;
        // as downloaded, and padded so the text differs: the same orders at the same moments
        Assert.Equal((HttpStatusCode.BadRequest, GameApi.CopiedReplay), await server.UploadScoreAsync(bob, "Bob", map, sec, stored));
        // Neither extra blanks nor another claimed time hides the copy, and the reply must name
        // the copying and not the time.
        Assert.Equal((HttpStatusCode.BadRequest, GameApi.CopiedReplay), await server.UploadScoreAsync(bob, "Bob", map, sec + 1, stored.Replace(",", ", ")));
        // its holder may send it again
        Assert.Equal(HttpStatusCode.OK, (await server.UploadScoreAsync(ann, "Ann", map, sec, stored)).Status);
    }
}

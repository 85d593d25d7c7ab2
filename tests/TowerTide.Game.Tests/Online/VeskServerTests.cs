/*
 * Checks what VeskServer sends, stores and caches, without a real network. The constructor puts a
 * FakeNetwork under VeskHtml before a test builds its OnlineWorld, which resets the static player
 * identity and, unless told otherwise, runs Setup. A test then calls the server client, steps the
 * world until the request or reply shows up, and reads the requests from net.Snapshot. FieldMap
 * looks fields up by name and Decrypt opens the password field to show which values were signed,
 * and in what order. Setup sends requests of its own, so tests that look for a certain request
 * pick it by its path.
 */
using System.Net;
using TowerTide.Game;

namespace TowerTide.Game.Tests.online;

public sealed class VeskServerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test case, so the list of sent requests starts
    /// empty.
    /// </summary>
    readonly FakeNetwork net = new();

    public VeskServerTests() => VeskHtml.UseHandler(net);

    public void Dispose() => VeskHtml.UseHandler(new SocketsHttpHandler());

    /// <summary>
    /// Opens a password field with the key and IV of freshly loaded settings. OnlineWorld loads its
    /// settings the same way and changes only the server address, so both sides use the same pair.
    /// </summary>
    static string Decrypt(string password)
    {
        var s = ClientSettings.Load();
        return VeskSafety.DecryptAES(password, s.AesKey, s.AesIv);
    }

    /// <summary>
    /// Keys are case-sensitive, so "Money" and "money" stay apart, and a repeated field throws. A
    /// dictionary promises no order, which is why field order is checked on FakeNetwork.Fields
    /// instead.
    /// </summary>
    static Dictionary<string, string> FieldMap(FakeNetwork.Sent sent) => FakeNetwork.Fields(sent.Body).ToDictionary(f => f.Key, f => f.Value);

    [Fact]
    public void First_run_is_unregistered_sends_no_login_and_asks_for_page_one()
    {
        using var w = new OnlineWorld("http://game.test");
        Assert.Equal((false, VeskServer.UnregisteredName, 0, "0"), (VeskServer.isRegiested, VeskServer.playerName, VeskServer.playerMoney, w.MoneyLabel));
        w.StepUntil(() => net.Snapshot().Length > 0, "request");
        // Gives a second request time to appear; without the wait, Assert.Single could pass before
        // an unwanted login went out.
        w.StepFor(50);
        var sent = Assert.Single(net.Snapshot());
        Assert.Equal("http://game.test/TowerTide/api/getMapList.php?page=1", sent.Uri.ToString());
        Assert.Equal("#0", w.Server.sign[^2..]);
        Assert.Contains("---" + Environment.UserName + "---", w.Server.sign);
    }

    [Fact]
    public void A_registered_player_logs_in_with_the_fields_in_order()
    {
        // OnlineWorld runs this callback before Setup, so the stored player is in place when the
        // client reads it. The static identity is reset in between, so the name and id sent below
        // can only come from the preferences.
        using var w = new OnlineWorld("http://game.test", prefs: p =>
        {
            p.SetInt("playerID", 42);
            p.SetString("name", "Ann");
            p.SetInt("money", 15);
        });
        // Setup has already returned here, so the 3 expected below shows that the login reads the
        // count later, once it is composed. The delegate is static and is therefore put back in
        // the finally block.
        VeskServer.boughtReplayCount = () => 3;
        try
        {
            // The login is not the only request at the start, so the test waits for two and then
            // picks the login by its path.
            w.StepUntil(() => net.Snapshot().Length >= 2, "requests");
        }
        finally
        {
            VeskServer.boughtReplayCount = () => 0;
        }
        var login = net.Snapshot().Single(r => r.Uri.AbsolutePath.EndsWith("login.php"));
        var fields = FakeNetwork.Fields(login.Body);
        Assert.Equal(new[] { "userName", "id", "Money", "version", "time", "money", "replayCount", "password" }, fields.Select(f => f.Key));
        var f = FieldMap(login);
        Assert.Equal(("Ann", "42", "15", "2.3", "15", "3"), (f["userName"], f["id"], f["Money"], f["version"], f["money"], f["replayCount"]));
        // The signed text is name, id, version and time joined without separators: "Ann422.3"
        // followed by the value of the time field.
        Assert.Equal(string.Concat("Ann", "42", "2.3", f["time"]), Decrypt(f["password"]));
    }

    /// <summary>
    /// An identity counts only with a numeric, non-zero id and a name. The first three rows each
    /// break one of these conditions, the last meets them.
    /// </summary>
    [Theory]
    [InlineData("42", "Ann", false)] // an id stored as text
    [InlineData(0, "Ann", false)]
    [InlineData(42, null, false)]    // an id without a name
    [InlineData(42, "Ann", true)]
    public void A_stored_identity_that_could_send_nothing_plays_unregistered(object id, string? name, bool registered)
    {
        using var w = new OnlineWorld("http://game.test", prefs: p =>
        {
            // The boxed type of the id picks the setter, so "42" is stored as a string under the
            // key where the client expects an integer.
            if (id is int n) p.SetInt("playerID", n);
            else p.SetString("playerID", (string)id);
            if (name is not null) p.SetString("name", name);
        });
        Assert.Equal(registered, VeskServer.isRegiested);
        Assert.Equal(registered ? "Ann" : VeskServer.UnregisteredName, VeskServer.playerName);
    }

    [Fact]
    public void Money_is_shown_and_stored()
    {
        using var w = new OnlineWorld("http://game.test");
        w.Server.AddMoney(100);
        w.Server.AddMoney(-30);
        // 0 + 100 - 30 = 70, and the label, the static field and the stored preference must agree
        // on it.
        Assert.Equal(("70", 70, 70), (w.MoneyLabel, VeskServer.playerMoney, PlayerPrefs.GetInt("money")));
        w.Server.CleanMoney();
        // CleanMoney resets only the stored amount; the field and the label keep 70, so adding 100
        // afterwards gives 170.
        Assert.Equal((0, 70, "70"), (PlayerPrefs.GetInt("money"), VeskServer.playerMoney, w.MoneyLabel));
        w.Server.Add100Money();
        Assert.Equal("170", w.MoneyLabel);
    }

    [Fact]
    public void Registration_is_stored()
    {
        using var w = new OnlineWorld("http://game.test");
        // Sets the static identity and writes it to the preferences, under the same two keys that
        // a later start reads.
        VeskServer.OnRegisted(1234, "Bob");
        Assert.Equal((true, 1234, "Bob"), (VeskServer.isRegiested, VeskServer.playerID, VeskServer.playerName));
        Assert.Equal((1234, "Bob"), (PlayerPrefs.GetInt("playerID"), PlayerPrefs.GetString("name")));
    }

    /// <summary>
    /// Keeps the ids in the order given; the cache tests pass them newest first.
    /// </summary>
    static MapInfoList Ids(params int[] ids) => new() { list = ids.Select(i => new MapInfo { id = i }).ToArray() };

    [Fact]
    public void Cache_merges_pages_that_continue_it_and_drops_the_rest()
    {
        using var w = new OnlineWorld("http://game.test");
        // Holds the list object itself, so the checks below also rely on SaveMapInfos changing it
        // in place.
        var cache = w.Server.mapInfosCache.list;
        w.Server.SaveMapInfos(Ids(117, 116), false);
        // The page ends at 118, right above the cached 117, so it goes in front. The next page
        // starts at 115, right below 116, and goes to the end.
        w.Server.SaveMapInfos(Ids(120, 119, 118), false);
        Assert.Equal(new[] { 120, 119, 118, 117, 116 }, cache.Select(m => m.id));
        w.Server.SaveMapInfos(Ids(115, 114), false);
        Assert.Equal(new[] { 120, 119, 118, 117, 116, 115, 114 }, cache.Select(m => m.id));

        Log.ClearRecent();
        // 199 lies far above the cached 120, so the page would leave a gap. It is dropped with a
        // log line naming its range, and the seven entries stay.
        w.Server.SaveMapInfos(Ids(200, 199), false);
        Assert.Equal(7, cache.Count);
        Assert.True(Log.Contains("200 to 199"));
        // 113 would continue the cache, but the error flag rules it out. An empty page and a null
        // one change nothing either.
        w.Server.SaveMapInfos(Ids(113), true);
        w.Server.SaveMapInfos(Ids(), false);
        w.Server.SaveMapInfos(null, false);
        Assert.Equal(7, cache.Count);
    }

    [Fact]
    public void An_emptied_cache_is_filled_again_with_one_request_for_the_newest_page()
    {
        using var w = new OnlineWorld("http://game.test");
        net.Answer = _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, "[{\"id\":5},{\"id\":4}]"));
        // the start's own request, and a screen asking while it is on its way
        w.Server.RefreshNewestMaps();
        w.StepUntil(() => w.Server.mapInfosCache.list.Count > 0, "newest page");
        w.Server.RefreshNewestMaps(); // full: nothing to ask
        w.StepFor(10);
        // The start's request and the refresh made while it was on its way count as one, and the
        // refresh on a filled cache adds none.
        Assert.Single(net.Snapshot());

        // An empty cache makes the next refresh ask again. The second call finds that request
        // still on its way, so the total rises from one to two, not three.
        w.Server.mapInfosCache.list.Clear(); // as a challenge win leaves it
        w.Server.RefreshNewestMaps();
        w.Server.RefreshNewestMaps();
        w.StepUntil(() => w.Server.mapInfosCache.list.Count > 0, "newest page again");
        w.StepFor(10);
        Assert.Equal(2, net.Snapshot().Length);
        Assert.Equal(new[] { 5, 4 }, w.Server.mapInfosCache.list.Select(m => m.id));
    }

    [Fact]
    public void Editor_map_signs_an_empty_code_part_while_sending_the_code()
    {
        using var w = new OnlineWorld("http://game.test");
        VeskServer.OnRegisted(7, "Ann");
        // The newest cached id is sent along as currentMap, so 30 is expected there.
        w.Server.mapInfosCache.list.Add(new MapInfo { id = 30 });
        net.Answer = _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, "[{\"id\":31}]"));
        // The code lists the four numbers of a city separated by commas and closes the city with a
        // slash, so these two give "0,1,0,0/2,3,10,-10/".
        var map = new MapInfo(new List<CityInfo> { new(0, 1, 0, 0), new(2, 3, 10, -10) }) { background = 2, isFulls = new[] { true, false } };
        (string, bool)? result = null;
        w.Server.UploadMap(map, (t, e) => result = (t, e));
        w.StepUntil(() => result != null, "upload reply");

        var sent = net.Snapshot().Single(r => r.Uri.AbsolutePath.EndsWith("uploadMap.php"));
        // Compares the names as a sequence, so a reordered field fails as surely as a missing one.
        Assert.Equal(new[] { "userName", "id", "code", "background", "salt", "version", "isFullsCode", "password", "currentMap" },
            FakeNetwork.Fields(sent.Body).Select(f => f.Key));
        var f = FieldMap(sent);
        Assert.Equal(("0,1,0,0/2,3,10,-10/", "2", "30", MapCode.BoolArrayToString(new[] { true, false })), (f["code"], f["background"], f["currentMap"], f["isFullsCode"]));
        Assert.Equal(10, f["salt"].Length);
        // The salt differs from upload to upload, so the expected text is built from the salt
        // field of this very request. The name comes first and the salt last.
        Assert.Equal(string.Concat("Ann", "7", "", f["salt"]), Decrypt(f["password"]));
        Assert.Equal(("[{\"id\":31}]", false), result);
        // The reply is a map list as well: 31 follows directly on the cached 30 and is merged in
        // front of it.
        Assert.Equal(new[] { 31, 30 }, w.Server.mapInfosCache.list.Select(m => m.id));
    }

    [Fact]
    public void A_refused_upload_is_reported_as_an_error_and_leaves_the_cache()
    {
        using var w = new OnlineWorld("http://game.test");
        // The refusal applies to every request in this test, the start's own included, so nothing
        // can reach the cache from elsewhere.
        net.Answer = _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.Forbidden, "bad signature"));
        (string, bool)? result = null;
        w.Server.UploadMap(new MapInfo(1, "1", "0,1,0,0/"), (t, e) => result = (t, e));
        w.StepUntil(() => result != null, "upload reply");
        // The server's text is passed on unchanged; only the flag tells the caller that the upload
        // failed.
        Assert.Equal(("bad signature", true), result);
        Assert.Empty(w.Server.mapInfosCache.list);
    }

    [Fact]
    public void Campaign_record_is_cut_to_nineteen_levels()
    {
        using var w = new OnlineWorld("http://game.test");
        VeskServer.OnRegisted(5, "Cid");
        // Twenty digits go in and nineteen come out: the last one is cut before signing, so the
        // record field and the signed text match.
        w.Server.UploadRecord("31000000000000000000");
        // A record of three digits must send nothing; the single upload found after the extra 50
        // ms proves it.
        w.Server.UploadRecord("310");
        w.StepUntil(() => net.Snapshot().Any(r => r.Uri.AbsolutePath.EndsWith("updateCampagin.php")), "progress upload");
        w.StepFor(50);
        var sent = Assert.Single(net.Snapshot(), r => r.Uri.AbsolutePath.EndsWith("updateCampagin.php"));
        var f = FieldMap(sent);
        Assert.Equal(new[] { "name", "id", "record", "version", "password" }, FakeNetwork.Fields(sent.Body).Select(x => x.Key));
        Assert.Equal("3100000000000000000", f["record"]);
        Assert.Equal(string.Concat("Cid", "5", "3100000000000000000"), Decrypt(f["password"]));
        Assert.True(Log.Contains("id: 5  record: 3100000000000000000"));
    }

    [Fact]
    public void Query_urls()
    {
        // The trailing slash must not double up: the addresses below have just one slash before
        // the TowerTide path.
        using var w = new OnlineWorld("http://game.test/");
        VeskServer.DownloadSpecialMaps(ChallengeMapsType.Hottest, 12, 6, (_, _) => { });
        w.Server.DownloadMaps(114, 109, (_, _) => { });
        // With 120 as the newest cached map, the check for newer ones asks from the next id, hence
        // to=121 below.
        w.Server.mapInfosCache.list.Add(new MapInfo { id = 120 });
        w.Server.CheckUpdateMaps((_, _) => { });
        w.Server.DownloadPlayerProfileData(57, (_, _) => { });
        VeskServer.CheckUpdate((_, _) => { });
        // wait for each request by name: the start-up's own requests share the count
        string[] gets = { "getSpecialMaps.php", "from=114", "to=121", "getPlayerProfile.php", "getUpdate.php" };
        w.StepUntil(() => gets.All(g => net.Snapshot().Any(r => r.Uri.PathAndQuery.Contains(g))), "requests");
        var urls = net.Snapshot().Select(r => r.Uri.PathAndQuery).ToHashSet();
        Assert.Contains("/TowerTide/api/getSpecialMaps.php?type=Hottest&from=12&amount=6", urls);
        Assert.Contains("/TowerTide/api/getMapsByRange.php?from=114&to=109", urls);
        Assert.Contains("/TowerTide/api/getMapsByRange.php?to=121", urls);
        Assert.Contains("/TowerTide/api/getPlayerProfile.php?id=57", urls);
        Assert.Contains("/TowerTide/api/getUpdate.php?v=2.3", urls);
        // Space, ampersand and equals sign are escaped, so the whole input stays the value of id
        // and cannot add a parameter x.
        Assert.Equal("http://game.test/TowerTide/api/getMap.php?id=12%20%26x%3D1", VeskServer.MapLookupUrl("12 &x=1"));

        // An address set here takes precedence over the one in the settings and works at once;
        // disposing the world clears it again.
        VeskServer.SetServerUrl("http://other.test:9000/");
        Assert.Equal("http://other.test:9000/TowerTide/api/getMap.php?id=3", VeskServer.MapLookupUrl("3"));
    }

    [Fact]
    public void Check_for_newer_maps_needs_a_cache()
    {
        using var w = new OnlineWorld("http://game.test");
        (MapInfoList?, bool)? got = null;
        // No frame has been stepped, so the cache is still empty and the callback has to run
        // within the call itself, with a null list and the error flag.
        w.Server.CheckUpdateMaps((l, e) => got = (l, e));
        Assert.Equal(((MapInfoList?)null, true), got);
    }

    [Fact]
    public void Signed_posts_and_their_compositions()
    {
        using var w = new OnlineWorld("http://game.test");
        VeskServer.OnRegisted(9, "Dan");
        w.Server.UploadScore(new MapInfo { id = 44 }, 73, "{\"toIDs\":[]}");
        w.Server.Register("Eve", (_, _) => { });
        VeskServer.UploadPlayOnce(44);
        VeskServer.OnClickAds("GameOver");
        VeskServer.OnShownAds("GameOver");
        // wait for each post by name: the start-up's own requests share the count
        string[] posts = { "uploadScore.php", "register.php", "uploadPlayOnce.php", "onClickAds.php", "onShownAds.php" };
        w.StepUntil(() => posts.All(p => net.Snapshot().Any(r => r.Uri.AbsolutePath.EndsWith(p))), "requests");
        var sent = net.Snapshot();
        // Single throws when a post is missing or was sent twice, so the lookup is a check as
        // well.
        FakeNetwork.Sent At(string path) => sent.Single(r => r.Uri.AbsolutePath.EndsWith(path));

        var score = At("uploadScore.php");
        Assert.Equal(new[] { "salt", "playerName", "id", "sec", "version", "mapID", "bestReplay", "password" }, FakeNetwork.Fields(score.Body).Select(x => x.Key));
        // Name, id, seconds and map id are joined to "Dan97344". The salt is sent as a field but
        // is not part of this text.
        Assert.Equal(string.Concat("Dan", "9", "73", "44"), Decrypt(FieldMap(score)["password"]));

        var reg = FieldMap(At("register.php"));
        Assert.Equal(new[] { "name", "version", "salt", "password" }, FakeNetwork.Fields(At("register.php").Body).Select(x => x.Key));
        // A new player has no id yet, so just the wanted name and the salt are signed.
        Assert.Equal("Eve" + reg["salt"], Decrypt(reg["password"]));

        var play = FieldMap(At("uploadPlayOnce.php"));
        Assert.Equal(new[] { "id", "salt", "version", "mapID", "password" }, FakeNetwork.Fields(At("uploadPlayOnce.php").Body).Select(x => x.Key));
        // Here the salt comes first, followed by player id and map id: the salt, then "944". The
        // order differs from post to post, so a shared helper must not reorder the parts.
        Assert.Equal(string.Concat(play["salt"], "9", "44"), Decrypt(play["password"]));

        Assert.Equal(new[] { "userName", "id", "salt", "version", "clickPage", "password" }, FakeNetwork.Fields(At("onClickAds.php").Body).Select(x => x.Key));
        // The two ad posts carry the same fields, but clickPage and version change places between
        // them.
        Assert.Equal(new[] { "userName", "id", "salt", "clickPage", "version", "password" }, FakeNetwork.Fields(At("onShownAds.php").Body).Select(x => x.Key));
        var click = FieldMap(At("onClickAds.php"));
        Assert.Equal(string.Concat("Dan", "9", "GameOver", click["salt"]), Decrypt(click["password"]));

        // The signature never reaches the log.
        foreach (var r in sent)
            if (FieldMap(r).TryGetValue("password", out var pw)) Assert.False(Log.Contains(pw));
    }

    [Fact]
    public void Without_a_signing_key_nothing_is_sent()
    {
        using var w = new OnlineWorld("http://game.test", setup: false);
        // These settings carry a server address but no key of their own. Setup is left out above,
        // so the start adds no traffic.
        VeskServer.UseSettings(new ClientSettings { ServerUrl = "http://game.test" });
        (string, bool)? result = null;
        w.Server.Register("Eve", (t, e) => result = (t, e));
        w.StepFor(50);
        // The caller is still told: the callback gets the reason as its text together with the
        // error flag.
        Assert.Equal(("no signing key", true), result);
        Assert.DoesNotContain(net.Snapshot(), r => r.Method == HttpMethod.Post);
        // The settings are static, so the loaded ones go back for the tests that follow.
        VeskServer.UseSettings(ClientSettings.Load());
    }

    [Fact]
    public void Version_notice_is_kept_only_when_it_arrives()
    {
        using var w = new OnlineWorld("http://game.test");
        Assert.False(VersionNotice.HasNewerVersion());
        // A failed check hands over null, which must leave the list empty rather than replace it.
        VersionNotice.OnCallback(null, true);
        Assert.Empty(w.Data.newVersions.list);

        // The reply is a bare object, not an array, and still ends up as a list with one entry.
        // Its 2.4 is above the 2.3 that the client reports as its own version.
        net.Answer = _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, "{\"version\":2.4,\"content\":\"skins\"}"));
        VersionNotice.CheckUpdate();
        w.StepUntil(() => w.Data.newVersions.list.Length > 0, "version notice");
        Assert.Equal((2.4f, "skins"), (w.Data.newVersions.list[0].version, w.Data.newVersions.list[0].content));
        Assert.True(VersionNotice.HasNewerVersion());

        // A later failure must not wipe the notice that has already arrived.
        VersionNotice.OnCallback(null, true);
        Assert.Single(w.Data.newVersions.list);
        // A successful reply replaces the earlier notice. 2.3 equals the client's own version, and
        // an equal version does not count as newer.
        VersionNotice.OnCallback(new NewVersions { list = new[] { new NewVersion { version = 2.3f } } }, false);
        Assert.False(VersionNotice.HasNewerVersion());
    }
}

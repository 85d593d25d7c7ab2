/*
 * Runs the client's static server class and its per-world instance against a server in the same
 * process, covering one long session, a refused signature and an unreachable address. Calls hand
 * their result to a callback or the log, and nothing is read until StepUntil has seen it. The long
 * test is a chain: registration sets the identity later calls use, the uploads create maps 1 and
 * 2, and the score, lists and profile are checked against those two. Settings and identity are
 * static, so a test that changes settings must put them back.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.online;

namespace TowerTide.Server.Tests;

/// <summary>The game's own server client against the real server, both in this process.</summary>
public sealed class ClientFlowTests
{
    [Fact]
    public async Task Register_upload_play_score_and_read_it_all_back()
    {
        // The editor map is one a real battle was won on, so its best time passes the server's playback.
        // Played before the client's world exists: a battle takes over the game's statics.
        var fulls = new[] { true, false, false };
        // The same flags go into the battle and into the uploaded map, because a replay only fits
        // the layout it was played on.
        var (replay, sec) = Battles.RedWin(Battles.RedMap, fulls);
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["TowerTide:Versions:0:Version"] = "2.4", ["TowerTide:Versions:0:Content"] = "New skins",
        });
        using var w = new OnlineWorld(server.BaseAddress.ToString());
        var vs = w.Server;

        // Registration, as the name panel does it.
        (string Text, bool Error)? reg = null;
        vs.Register("Ann", (t, e) => reg = (t, e));
        w.StepUntil(() => reg != null, "register reply");
        Assert.False(reg!.Value.Error);
        // On success the reply text is the new player's id, which becomes the static playerID
        // compared further down.
        VeskServer.OnRegisted(int.Parse(reg.Value.Text), "Ann");
        (string Text, bool Error)? taken = null;
        vs.Register("Ann", (t, e) => taken = (t, e));
        w.StepUntil(() => taken != null, "second register reply");
        // A used name comes back with the error flag false, so the caller has to tell it from an
        // id by its text.
        Assert.Equal(("name is used", false), taken);

        Log.ClearRecent();
        vs.Login();
        w.StepUntil(() => Log.Contains("login: login ok"), "login reply");

        // An editor map (cities only) and a stored map; each upload joins the top of the cache.
        var results = new List<(string, bool)>();
        // These three cities spell out Battles.RedMap field by field, which is what lets the
        // replay won there count for this map.
        var editorMap = new MapInfo(new List<CityInfo> { new(2, 1, 0, 0), new(0, 2, 150, 0), new(0, 0, -100, 100) })
        {
            background = 1, isFulls = fulls,
        };
        vs.UploadMap(editorMap, (t, e) => results.Add((t, e)));
        w.StepUntil(() => results.Count == 1, "first upload reply");
        vs.UploadMap(new MapInfo(0, "x", "0,1,0,0/2,3,100,0/0,0,50,50/"), (t, e) => results.Add((t, e)));
        w.StepUntil(() => results.Count == 2, "second upload reply");
        Assert.All(results, r => Assert.False(r.Item2, r.Item1));
        // The newest upload is first, so index 1 below is the editor map with id 1.
        Assert.Equal(new[] { 2, 1 }, vs.mapInfosCache.list.Select(m => m.id));
        var first = vs.mapInfosCache.list[1];
        Assert.Equal((2.286f, 1), (first.versionRequire, first.background));
        Assert.Equal(fulls, first.GetIsFulls());

        // A play, a best time with its replay, and the map read back through the page list.
        VeskServer.UploadPlayOnce(1);
        // The map's first time gets rank 1, which the wait below looks for in the log.
        vs.UploadScore(first, sec, replay);
        w.StepUntil(() => Log.Contains("uploadScore: rank 1") && Log.Contains("uploadPlayOnce: play counted"), "score and play replies");
        MapInfoList? page = null;
        vs.DownloadMaps(1, (l, e) => page = l);
        w.StepUntil(() => page != null, "page");
        var m1 = page!.list.Single(m => m.id == 1);
        Assert.Equal((sec, "Ann", VeskServer.playerID, replay, 1), (m1.record1, m1.playerName1, m1.playerID1, m1.bestReplay, m1.playCount));

        // Ranges, special lists, lookup, profile, versions.
        MapInfoList? range = null, hot = null, newer = null, found = null;
        // Bounds given from high to low return the maps in that order, 2 before 1.
        vs.DownloadMaps(2, 1, (l, e) => range = l);
        VeskServer.DownloadSpecialMaps(ChallengeMapsType.Hottest, 0, 6, (l, e) => hot = l);
        // The space before the 2 is deliberate: a lookup typed with stray blanks must still find
        // the map.
        VeskHtml.DownLoadJson<MapInfoList>(w.Data, VeskServer.MapLookupUrl(" 2"), true, (l, e) => found = l);
        // Dropping map 2 leaves map 1 as the newest one cached, so the update check has exactly
        // map 2 to report.
        vs.mapInfosCache.list.RemoveAt(0);
        vs.CheckUpdateMaps((l, e) => newer = l);
        ProfileData? profile = null;
        vs.DownloadPlayerProfileData(VeskServer.playerID, (p, e) => profile = p);
        VersionNotice.CheckUpdate();
        // The requests above are all under way together and may finish in any order, so the wait
        // covers every result before one is checked.
        w.StepUntil(() => range != null && hot != null && newer != null && found != null && profile != null && w.Data.newVersions.list.Length > 0, "replies");
        Assert.Equal(new[] { 2, 1 }, range!.list.Select(m => m.id));
        // Map 1 has the one counted play and map 2 has none, which puts the older map first here.
        Assert.Equal(new[] { 1, 2 }, hot!.list.Select(m => m.id));
        Assert.Equal(new[] { 2 }, newer!.list.Select(m => m.id));
        Assert.Equal(new[] { 2 }, found!.list.Select(m => m.id));
        // Ann uploaded both maps but holds a best time only on map 1.
        Assert.Equal((2, 1), (profile!.myMaps.Count, profile.maps1st.Single().id));
        Assert.Equal((VeskServer.playerID, 1, 1), (profile.rank[0].id, profile.rank[0].rank, profile.rank[0].r1st));
        // Depends on the 2.4 entry given to the server at the start, which the version check has
        // fetched by now.
        Assert.True(VersionNotice.HasNewerVersion());

        // Progress and adverts are stored.
        vs.UploadRecord("31000000000000000000");
        VeskServer.OnClickAds("GameOver");
        VeskServer.OnShownAds("GameOver");
        w.StepUntil(() => Log.Contains("updateCampagin: progress saved") && Log.Contains("OnClickAds") && Log.Contains("OnShownAds"), "report replies");
        // The stored progress has fewer trailing zeros than the text sent, so the server does not
        // keep it verbatim.
        Assert.Equal("3100000000000000000", await server.Store.GetCampaignAsync(VeskServer.playerID));
        // One click and one showing make two events.
        Assert.Equal(2, await server.Store.CountAdEventsAsync(VeskServer.playerID));
    }

    [Fact]
    public async Task A_client_with_another_key_is_refused_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        using var w = new OnlineWorld(server.BaseAddress.ToString());
        VeskServer.OnRegisted(ann, "Ann");
        var wrong = ClientSettings.Load();
        // A freshly loaded settings object replaces the whole set, so the test server's address
        // has to be put in again or the upload would go elsewhere.
        wrong.ServerUrl = server.BaseAddress.ToString();
        wrong.AesKey = Convert.ToBase64String(new byte[32]);
        VeskServer.UseSettings(wrong);
        try
        {
            (string, bool)? result = null;
            w.Server.UploadMap(new MapInfo(0, "x", "0,1,0,0/2,3,100,0/"), (t, e) => result = (t, e));
            w.StepUntil(() => result != null, "upload reply");
            Assert.Equal(("bad signature", true), result);
            // Neither side may keep the refused map: the client's cache stays empty, and so does
            // the server's list.
            Assert.Empty(w.Server.mapInfosCache.list);
            Assert.Empty(await server.GetMapsAsync("getMapList.php?page=1"));
        }
        finally
        {
            // The settings outlive this world, and later tests would sign with the wrong key if an
            // assertion failed before they were restored.
            VeskServer.UseSettings(ClientSettings.Load());
        }
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_network_error()
    {
        // A port nobody listens on: grab a free one and let it go.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose, and the chosen number can be read only once the listener
        // has started.
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var w = new OnlineWorld($"http://127.0.0.1:{port}");
        (MapInfoList?, bool)? got = null;
        (string, bool)? reg = null;
        w.Server.DownloadMaps(1, (l, e) => got = (l, e));
        w.Server.Register("Ann", (t, e) => reg = (t, e));
        w.StepUntil(() => got != null && reg != null, "failure");
        Assert.Equal(((MapInfoList?)null, true), got);
        // Only the flag is compared, as the message text of a failed connection is not fixed here.
        Assert.True(reg!.Value.Item2);
    }
}

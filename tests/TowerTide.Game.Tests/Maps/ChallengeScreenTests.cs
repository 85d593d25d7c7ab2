/*
 * Drives the online map screen, ChanllengeManager, against a map server in memory. FakeMapServer
 * is plugged in as the handler of VeskHtml and answers from a run of map ids, while its log of
 * requests is read through Asked. A test opens the scene with a chosen number of cached latest
 * maps, acts by toggle, pull, search or click, waits for the reply, and then compares the ids on
 * show with the requests sent. The fixture lets the client's own first page arrive and clears the
 * log beforehand, so that request is not taken for one of the screen's.
 */
using System.Net;
using System.Web;
using TowerTide.Game;
using TowerTide.Game.Tests.online;

namespace TowerTide.Game.Tests.Maps;

/// <summary>A game server in memory: maps 1 to <see cref="newest"/>, answered as the real one answers the lists.</summary>
public sealed class FakeMapServer
{
    public readonly FakeNetwork Net = new();
    /// <summary>
    /// The highest id that exists. Lists run downwards from it, so with 40 the first page is 40 to
    /// 35.
    /// </summary>
    public int newest = 40;
    /// <summary>Replaces every answer (a server that is down, slow or talks garbage).</summary>
    public Func<HttpRequestMessage, Task<HttpResponseMessage>>? Override;

    /// <summary>
    /// Override is looked up at each request, so a test can break the server or mend it again while
    /// the screen is open. Setting it to null brings the built-in answers back.
    /// </summary>
    public FakeMapServer() => Net.Answer = r => Override?.Invoke(r) ?? Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, Body(r.RequestUri!)));

    string Body(Uri uri)
    {
        var q = HttpUtility.ParseQueryString(uri.Query);
        // A missing or unreadable number counts as 0, which the special lists take as "start at
        // the beginning".
        int Int(string k) => int.TryParse(q[k], out int v) ? v : 0;
        // The lists page in different ways. getMapList counts pages of six: page 2 is 34 to 29.
        // getMapsByRange includes both ends, with "from" the higher one. Unsolved takes "from" as
        // an id and goes on below it, while the other special lists take it as the number of maps
        // to skip: from=6 passes over 40 to 35. The Unsolved case must stand before the general
        // getSpecialMaps case, which would match it too.
        IEnumerable<int> ids = uri.AbsolutePath switch
        {
            var p when p.EndsWith("getMapList.php") => Enumerable.Range(0, 6).Select(i => newest - (Int("page") - 1) * 6 - i),
            var p when p.EndsWith("getMapsByRange.php") => Enumerable.Range(Int("to"), Int("from") - Int("to") + 1).Reverse(),
            var p when p.EndsWith("getSpecialMaps.php") && q["type"] == "Unsolved" =>
                Enumerable.Range(1, newest).Reverse().Where(id => Int("from") == 0 || id < Int("from")).Take(Int("amount")),
            var p when p.EndsWith("getSpecialMaps.php") => Enumerable.Range(1, newest).Reverse().Skip(Int("from")).Take(Int("amount")),
            var p when p.EndsWith("getMap.php") => int.TryParse(q["id"], out int id) ? new[] { id } : Array.Empty<int>(),
            _ => Array.Empty<int>(),
        };
        // Ids outside 1 to newest are dropped, so page 7 of 40 maps holds only 4, 3, 2 and 1. An
        // unknown id gives an empty list with status OK, not an error.
        return GameJson.Serialize(ids.Where(id => id >= 1 && id <= newest).Select(id => new MapInfo(id, "m", "0,1,0,0/0,2,100,0/")).ToArray());
    }

    /// <summary>The map requests sent (the start-up's version check may come late and is not one).</summary>
    public string[] Asked() => Net.Snapshot().Select(s => s.Uri.PathAndQuery.Replace("/TowerTide/api/", ""))
        .Where(p => p.StartsWith("getMap", StringComparison.Ordinal) || p.StartsWith("getSpecialMaps", StringComparison.Ordinal)).ToArray();
}

public sealed class ChallengeScreenTests : IDisposable
{
    readonly FakeMapServer server = new();
    readonly OnlineWorld w;

    public ChallengeScreenTests()
    {
        // The fake must be in place before the world is built, because the client asks for its
        // first page as it starts.
        VeskHtml.UseHandler(server.Net);
        w = new OnlineWorld("http://game.test");
        // what the cards draw with: the settings and the skins
        w.Data.setting = Front.FrontWorld.TestSetting();
        w.Data.skinManager = w.DataObject.AddComponent<SkinManager>();
        w.Data.skinManager.OnAwake();
        w.World.ScreenWidth = 1920;
        w.World.ScreenHeight = 1080;
        // The tests compare English hints, and Settle waits on the English "Loading...", so the
        // shared language flag has to be off.
        VeskText.isChinese = false;
        // the client's own first page at start, then a clean slate
        w.StepUntil(() => w.Server.mapInfosCache.list.Count == 6, "first page");
        server.Net.Clear();
    }

    public void Dispose()
    {
        w.Dispose();
        // The handler is static, so leaving the fake in would feed this server's maps to later
        // tests.
        VeskHtml.UseHandler(new SocketsHttpHandler());
    }

    /// <summary>
    /// The cached maps count down from 40, so Open(6) holds 40 to 35. The cache is filled before
    /// the scene loads, since the screen decides on opening whether it must fetch. The manager is
    /// read last, as each load of the scene puts a new one in inst.
    /// </summary>
    ChanllengeManager Open(int cached)
    {
        w.Server.mapInfosCache.list = RowKit.Maps(40, cached);
        GameSetup.RegisterScenes(w.World);
        w.World.Scenes.LoadSceneNow(ChallengeScene.Name);
        UiTest.Step(2);
        return ChanllengeManager.inst!;
    }

    /// <summary>
    /// Looks at the hint alone, so a screen that has not begun to load counts as settled too. Where
    /// a request may start later, SettleAfter also counts the requests sent.
    /// </summary>
    void Settle(ChanllengeManager c) => w.StepUntil(() => c.mapSelector2.Hint != "Loading...", "reply");

    // the reply of the n-th request is in: a request sent a frame late cannot be mistaken for none
    void SettleAfter(ChanllengeManager c, int requests) =>
        w.StepUntil(() => server.Asked().Length >= requests && c.mapSelector2.Hint != "Loading...", "reply");

    /// <summary>
    /// Reads the list behind the row, which can be checked apart from the number of cards laid out.
    /// </summary>
    int[] Shown(ChanllengeManager c) => c.mapSelector2.mapInfos.Select(m => m.id).ToArray();

    /// <summary>
    /// A row is six cards: five cached maps fall short and cause a fetch, six are enough.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { "getMapList.php?page=1" })]
    [InlineData(6, new string[0])]
    public void Opening_fetches_page_one_unless_the_latest_cache_holds_a_row(int cached, string[] asked)
    {
        var c = Open(cached);
        if (asked.Length > 0) Settle(c);
        // The extra stepping gives a needless or repeated request time to appear before the log is
        // compared.
        w.StepFor(30);
        Assert.Equal(asked, server.Asked());
        Assert.Equal(6, c.mapSelector2.CardCount);
    }

    [Fact]
    public void Refresh_forgets_the_latest_maps_and_asks_for_them_again()
    {
        // Six cached maps would normally spare the request, so the one seen below proves that
        // Refresh emptied the cache.
        var c = Open(6);
        Assert.True(UiTest.Click("BtnRefresh"));
        UiTest.Step(2);
        // Refresh builds the screen anew, so the manager held in c is dead and the rest must go
        // through inst.
        Assert.False(c.IsAlive);
        Settle(ChanllengeManager.inst!);
        Assert.Equal(new[] { "getMapList.php?page=1" }, server.Asked());
        Assert.Equal(6, ChanllengeManager.inst!.mapSelector2.CardCount);
    }

    /// <summary>
    /// Latest goes on by range, from one below the last id held: 115 gives 114 to 109, and 3 gives
    /// 2 to 1 because the range stops at id 1. For the others the last number is the amount, six.
    /// Hottest and Hardest pass how many maps are held, 12 or 1, whatever their ids. Unsolved
    /// passes its last id, 77, as the server looks below it.
    /// </summary>
    [Theory]
    [InlineData(ChallengeMapsType.Latest, new[] { 120, 119, 118, 117, 116, 115 }, true, 114, 109)]
    [InlineData(ChallengeMapsType.Hottest, new[] { 9, 3, 8, 2, 7, 1, 30, 31, 32, 33, 34, 35 }, false, 12, 6)]
    [InlineData(ChallengeMapsType.Hardest, new[] { 4 }, false, 1, 6)]
    [InlineData(ChallengeMapsType.Unsolved, new[] { 90, 85, 77 }, false, 77, 6)]
    [InlineData(ChallengeMapsType.Latest, new[] { 3 }, true, 2, 1)]
    public void The_next_batch_goes_on_from_the_row(ChallengeMapsType type, int[] held, bool byRange, int from, int to)
    {
        var list = held.Select(id => new MapInfo(id, "m", "")).ToList();
        Assert.Equal((byRange, from, to), ChanllengeManager.NextBatch(type, list));
    }

    /// <summary>
    /// Null means that no request is to be sent: an empty list has no id to count from, and below
    /// map 1 there is nothing left.
    /// </summary>
    [Theory]
    [InlineData(ChallengeMapsType.Latest, new int[0])]
    [InlineData(ChallengeMapsType.Unsolved, new int[0])]
    [InlineData(ChallengeMapsType.Latest, new[] { 1 })]
    public void Nothing_is_asked_without_a_map_to_go_on_from(ChallengeMapsType type, int[] held) =>
        Assert.Null(ChanllengeManager.NextBatch(type, held.Select(id => new MapInfo(id, "m", "")).ToList()));

    [Fact]
    public void Pulling_past_the_end_asks_the_server_for_the_next_batch_of_the_list_on_show()
    {
        var c = Open(6);
        RowKit.Pull(c.mapSelector2);
        SettleAfter(c, 1);
        Assert.Equal(new[] { "getMapsByRange.php?from=34&to=29" }, server.Asked());
        Assert.Equal(Enumerable.Range(29, 12).Reverse(), Shown(c));

        // SettleAfter compares with the length of this log, so clearing it lets the count start
        // again at one.
        server.Net.Clear();
        c.toggles[1].isOn = true;
        // the new list's first batch must be in and laid out before the pull, or the pull finds nothing to go on from
        SettleAfter(c, 1);
        w.StepUntil(() => c.mapSelector2.CardCount == 6 && c.mapSelector2.mapInfos.Count == 6, "first batch of the new list");
        UiTest.Step(2);
        RowKit.Pull(c.mapSelector2);
        SettleAfter(c, 2);
        // The second request starts at 6 because six Hottest maps are held by then.
        Assert.Equal(new[] { "getSpecialMaps.php?type=Hottest&from=0&amount=6", "getSpecialMaps.php?type=Hottest&from=6&amount=6" }, server.Asked());
    }

    [Fact]
    public void Lists_keep_what_was_loaded_into_them_while_the_screen_is_open()
    {
        var c = Open(6);
        RowKit.Pull(c.mapSelector2);
        Settle(c);
        c.toggles[1].isOn = true;
        Settle(c);
        // Both lists are loaded by now, so a request logged after this point would be a list
        // fetched twice.
        server.Net.Clear();
        c.toggles[0].isOn = true;
        UiTest.Step(2);
        Assert.Empty(server.Asked());
        Assert.Equal(Enumerable.Range(29, 12).Reverse(), Shown(c));
        // the Latest list lives on in the server client, the others go with the screen
        Assert.Equal(12, w.Server.mapInfosCache.list.Count);
        c.toggles[1].isOn = true;
        Assert.Empty(server.Asked());
        w.World.Scenes.LoadSceneNow(ChallengeScene.Name);
        UiTest.Step(2);
        // opened again: Latest from the server client's cache at once, Hottest asked afresh
        Assert.Empty(server.Asked());
        // Twelve and not six: the pulled batch was added to the cache itself, so it outlasts the
        // screen.
        Assert.Equal(12, ChanllengeManager.inst!.mapSelector2.mapInfos.Count);
        ChanllengeManager.inst.toggles[1].isOn = true;
        Settle(ChanllengeManager.inst);
        Assert.Equal(new[] { "getSpecialMaps.php?type=Hottest&from=0&amount=6" }, server.Asked());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_search_lights_no_list_and_any_list_brings_its_own_maps_back(int next)
    {
        var c = Open(6);
        // Holds 40 to 35. The searched map, 17, is outside these, so finding it in a list later
        // would mean the search result had leaked in.
        var latest = Shown(c);
        UiTest.Type("InputMapID", "17");
        c.OnBtnSearch();
        Settle(c);
        Assert.Equal(new[] { 17 }, Shown(c));
        // With no toggle lit, choosing Latest again is a change of state, which is how the player
        // gets back to the list he searched from.
        Assert.All(c.toggles, t => Assert.False(t.isOn));
        // the end of a search result fetches no list's next batch behind it
        c.OnMapSelectorNoMoreMapToShow();
        Assert.Equal(new[] { 17 }, Shown(c));
        Assert.True(UiTest.Click("Toggle" + (next == 0 ? "Latest" : "Hardest")));
        Settle(c);
        Assert.True(c.toggles[next].isOn);
        Assert.DoesNotContain(17, Shown(c));
        c.toggles[0].isOn = true;
        UiTest.Step(2);
        Assert.Equal(latest, Shown(c));
    }

    /// <summary>
    /// Blank, wordy or negative input is turned down before a request is made. Spaces around a
    /// number are accepted, and 99 is asked for but lies above the newest map, 40, so the reply is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("", "Type a map id first", false)]
    [InlineData("abc", "A map id is a whole number, such as 12", false)]
    [InlineData("-3", "A map id is a whole number, such as 12", false)]
    [InlineData("99", "No map has this id", true)]
    [InlineData(" 12 ", "", true)]
    public void The_lookup_says_what_it_found(string typed, string hint, bool asks)
    {
        var c = Open(6);
        UiTest.Type("InputMapID", typed);
        c.OnBtnSearch();
        if (asks) Settle(c);
        w.StepFor(20);
        Assert.Equal(hint, c.mapSelector2.Hint);
        Assert.Equal(asks, server.Asked().Length == 1);
        // nothing asked: the row keeps what it showed
        Assert.Equal(asks ? (hint.Length == 0 ? 1 : 0) : 6, c.mapSelector2.CardCount);
    }

    /// <summary>
    /// Three ways to fail: no reply at all, a reply with status OK that is not JSON, and an error
    /// status with plain text. All three must end in the same hint.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage, Task<HttpResponseMessage>>> BrokenServers => new()
    {
        { "down", _ => throw new HttpRequestException("connection refused") },
        { "garbage", _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, "<html>busy</html>")) },
        { "refusal", _ => Task.FromResult(FakeNetwork.Reply(HttpStatusCode.BadRequest, "from must be a whole number from 0")) },
    };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public void A_broken_server_shows_No_Internet_and_the_screen_stays_usable(string what, Func<HttpRequestMessage, Task<HttpResponseMessage>> answer)
    {
        server.Override = answer;
        // An empty cache forces a fetch on opening, so the failure is met at once.
        var c = Open(0);
        Settle(c);
        Assert.Equal("No Internet", c.mapSelector2.Hint);
        c.toggles[3].isOn = true;
        Settle(c);
        Assert.Equal("No Internet", c.mapSelector2.Hint);
        UiTest.Type("InputMapID", "5");
        c.OnBtnSearch();
        Settle(c);
        Assert.Equal("No Internet", c.mapSelector2.Hint);
        server.Override = null;
        // Latest has to fetch again here, which shows that the failed replies left nothing in the
        // cache to pass for a loaded list.
        c.toggles[0].isOn = true;
        Settle(c);
        Assert.True(c.mapSelector2.CardCount == 6, what);
    }

    [Fact]
    public void A_slow_reply_for_a_list_the_player_has_left_is_dropped()
    {
        var slow = new TaskCompletionSource<HttpResponseMessage>();
        // The Hottest reply is held back until the test releases it, while other requests get 8,
        // 7, 6 at once. The two sets of ids differ, so the final check tells whose reply the row
        // holds.
        server.Override = r => r.RequestUri!.Query.Contains("Hottest")
            ? slow.Task
            : Task.FromResult(FakeNetwork.Reply(HttpStatusCode.OK, GameJson.Serialize(RowKit.Maps(8, 3).ToArray())));
        var c = Open(6);
        c.toggles[1].isOn = true;
        UiTest.Step(5);
        Assert.Equal("Loading...", c.mapSelector2.Hint);
        c.toggles[2].isOn = true;
        Settle(c);
        // Arrives after the player has moved on to Hardest. If it were let in, the row would show
        // 40 to 35.
        slow.SetResult(FakeNetwork.Reply(HttpStatusCode.OK, GameJson.Serialize(RowKit.Maps(40, 6).ToArray())));
        w.StepFor(60);
        Assert.Equal(new[] { 8, 7, 6 }, Shown(c));
    }

    [Fact]
    public void Over_the_lobby_a_card_goes_to_the_lobby_and_Back_returns_to_it()
    {
        MapInfo? chosen = null;
        var before = MapUI.selectLobbyMap;
        // A static hook, so the previous one is kept and put back for other tests.
        MapUI.selectLobbyMap = m => chosen = m;
        try
        {
            GameSetup.RegisterScenes(w.World);
            int lobbyClicks = 0;
            w.World.Scenes.Register("NetworkLobby", () =>
            {
                new GameObject("Lobby");
                var canvas = FrontKit.NewCanvas("LobbyCanvas");
                FrontKit.Button(FrontKit.Box("BtnLobby", canvas.transform, new Vector2(0, 1), new Vector2(150, 60), new Vector2(100, -160), new Vector2(0, 1)),
                    "Back", () => lobbyClicks++);
            });
            w.World.Scenes.LoadSceneNow("NetworkLobby");
            w.Data.IsMultiplayerSelectingMap = true;
            // A full row from the cache, so a card can be pressed without waiting for a reply.
            w.Server.mapInfosCache.list = RowKit.Maps(40, 6);
            // The lobby is loaded once and must outlive both ways out: Back in the first round, a
            // chosen card in the second.
            foreach (var leave in new[] { "BtnBack", "card" })
            {
                SceneManager.LoadSceneAdditive(ChallengeScene.Name);
                UiTest.Step(2);
                Assert.False(ChanllengeManager.inst!.bgImg!.gameObject.activeSelf_);
                // the lobby underneath takes no clicks meanwhile
                Assert.False(UiTest.Click("BtnLobby"));
                // The cards follow the cache, 40, 39, 38, so index 2 is map 38, the id checked at
                // the end.
                if (leave == "card") ChanllengeManager.inst.mapSelector2.cards[2].OnBtnMap();
                else Assert.True(UiTest.Click("BtnBack"));
                UiTest.Step(2);
                Assert.Equal("NetworkLobby", w.World.ActiveSceneName);
                Assert.Empty(w.World.Scenes.AdditiveScenes);
                Assert.True(UiTest.IsShown("Lobby"));
            }
            Assert.Equal(38, chosen!.id);
            Assert.Equal(0, lobbyClicks);
            // The button does work once the overlay is gone; without this, the zero above could
            // come from a dead button.
            Assert.True(UiTest.Click("BtnLobby"));
        }
        finally { MapUI.selectLobbyMap = before; }
    }
}

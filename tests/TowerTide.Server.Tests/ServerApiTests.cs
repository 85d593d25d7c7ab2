/*
 * Exercises the TowerTide HTTP API end to end: tests start a server through TestServer, post
 * signed forms or send GET queries, and compare the status and body, often reading the data back
 * through a second call. The helpers on TestServer register players and upload maps, and later
 * steps use the ids these return. Some tests write scores straight to server.Store, which leaves
 * the replay check out and tests only the ranking. Expected ids are often literal numbers counted
 * from 1, so the order and number of registrations and uploads within a test matter.
 */
using System.Net;
using System.Text.Json;
using TowerTide.Game;

namespace TowerTide.Server.Tests;

/// <summary>
/// The parts passed to Sign, and their order, differ by call: name and salt for registration; name,
/// id, version and time for login; name, id, seconds and map for a score; salt, id and map for a
/// play. A test aimed at some other refusal signs the same values it sends, so that the signature
/// is not what fails.
/// </summary>
public class ServerApiTests
{
    /// <summary>
    /// Three buildings, each ended by a slash. The refusals in the upload test show that the first
    /// field is the building code and the second the team.
    /// </summary>
    const string Code3 = "0,1,0,0/2,1,-204,14/0,3,237,-27/";
    /// <summary>
    /// The final 1190 occurs once in this text; the best-times test replaces it to make replays
    /// that can be told apart, so keep it unique.
    /// </summary>
    const string Replay = "{\"fromIDstring\":[\"0/1/\",\"1/\"],\"toIDs\":[2,2],\"times\":[152,987],\"cityIDs\":[2,2],\"teams\":[1,1],\"pops\":[6,3],\"timeCitys\":[433,1190]}";

    [Fact]
    public void Server_and_client_share_the_signing_keys()
    {
        // JsonDocument throws on comments by default, so they have to be skipped for a settings
        // file that contains them.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json"),
            System.Text.Encoding.UTF8), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var s = doc.RootElement.GetProperty("TowerTide").GetProperty("Signing");
        Assert.Equal(TestServer.Keys.AesKey, s.GetProperty("AesKey").GetString());
        Assert.Equal(TestServer.Keys.AesIv, s.GetProperty("AesIv").GetString());
        Assert.Equal(TestServer.Keys.TripleDesKey, s.GetProperty("TripleDesKey").GetString());
        Assert.Equal(TestServer.Keys.TripleDesIv, s.GetProperty("TripleDesIv").GetString());
    }

    [Fact]
    public async Task Register_and_login()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        int bob = await server.RegisterAsync("Bob");
        // Only the order of the ids is checked here, not that they follow each other without a
        // gap.
        Assert.True(ann > 0 && bob > ann);

        string salt = VeskSafety.RandomString(10);
        // The signature matches the name and salt sent, so the refusal comes from the name being
        // taken.
        var again = await server.PostAsync("player/register.php", ("name", "Ann"), ("version", "2.3"), ("salt", salt), ("password", TestServer.Sign("Ann", salt)));
        Assert.Equal("name is used", again.Body);

        // One string is both signed and sent. Formatting the time again for either use could give
        // a different second and break the signature.
        string time = DateTime.UtcNow.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (HttpStatusCode, string) Login(string name, int id, string signedName) => server.PostAsync("player/login.php",
            ("userName", name), ("id", id), ("Money", 40), ("version", "2.3"), ("time", time), ("money", 40), ("replayCount", 1),
            ("password", TestServer.Sign(signedName, id, "2.3", time))).Result;
        Assert.Equal((HttpStatusCode.OK, "login ok"), Login("Ann", ann, "Ann"));
        // Bob signs correctly for himself but sends Ann's id: a valid signature is not enough, the
        // name and id must belong to the same player.
        Assert.Equal((HttpStatusCode.Forbidden, "unknown player"), Login("Bob", ann, "Bob"));
        Assert.Equal((HttpStatusCode.Forbidden, "unknown player"), Login("Zed", 999, "Zed"));
        // Here the name and id do match, and only the signed name differs, so the answer changes
        // to a signature failure.
        Assert.Equal((HttpStatusCode.Forbidden, "bad signature"), Login("Ann", ann, "Bob"));
    }

    [Theory]
    [InlineData("", NameRules.HintEmpty)]
    [InlineData(" Ann", NameRules.HintSpace)]
    [InlineData("a\";DROP", NameRules.HintCharacters)]
    [InlineData("x'--", NameRules.HintCharacters)]
    [InlineData("abcdefghijk", NameRules.HintTooLong)]
    [InlineData("a\u0007b", NameRules.HintInvisible)]
    public async Task Register_checks_the_name_rules_again(string name, string hint)
    {
        await using var server = await TestServer.StartAsync();
        string salt = "abc123";
        // The bad name is signed as it is sent, so the reply shows the server applying NameRules
        // itself, with the same hint constants.
        var reply = await server.PostAsync("player/register.php", ("name", name), ("version", "2.3"), ("salt", salt), ("password", TestServer.Sign(name, salt)));
        Assert.Equal((HttpStatusCode.BadRequest, hint), reply);
    }

    [Fact]
    public async Task Names_that_look_like_sql_or_markup_are_stored_as_text()
    {
        await using var server = await TestServer.StartAsync();
        // These names pass the rules: a space inside a name is accepted, while the leading one in
        // the test above is not.
        string[] names = { "1 OR 1=1", "x)--", "<b>é</b>", "塔潮" };
        foreach (string n in names)
        {
            int id = await server.RegisterAsync(n);
            var (_, body) = await server.GetAsync("getPlayerProfile.php?id=" + id);
            var profile = GameJson.Deserialize<ProfileData>(body)!;
            // The rank list includes the player asked for even when outside the top three, so the
            // fourth name is found as well.
            Assert.Contains(profile.rank, r => r.id == id && r.name == n);
        }
        // Every player is still there: nothing was run as SQL.
        var (_, last) = await server.GetAsync("getPlayerProfile.php?id=1");
        // Four players exist, yet three rows come back: player 1 is already among the top three,
        // so no extra row is added.
        Assert.Equal(3, GameJson.Deserialize<ProfileData>(last)!.rank.Length);
    }

    [Fact]
    public async Task Tampered_signatures_are_refused_and_store_nothing()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");

        // Signed for another name.
        var reg = await server.PostAsync("player/register.php", ("name", "Eve"), ("version", "2.3"), ("salt", "s1"), ("password", TestServer.Sign("Ann", "s1")));
        Assert.Equal((HttpStatusCode.Forbidden, "bad signature"), reg);
        // Getting id 2 shows that the refused attempt neither reserved the name Eve nor used up a
        // number.
        Assert.Equal(2, await server.RegisterAsync("Eve"));

        // Not a ciphertext at all, and a missing password.
        var up = await server.PostAsync("uploadMap.php", ("userName", "Ann"), ("id", ann), ("code", Code3), ("background", 0),
            ("salt", "s2"), ("version", "2.3"), ("isFullsCode", "AgAAAAA="), ("password", "not-base64"));
        // A password that cannot be decoded must end as a refusal, not as a server error; the
        // upload below, with no password, gets the same status.
        Assert.Equal(HttpStatusCode.Forbidden, up.Status);
        var up2 = await server.PostAsync("uploadMap.php", ("userName", "Ann"), ("id", ann), ("code", Code3), ("background", 0),
            ("salt", "s2"), ("version", "2.3"), ("isFullsCode", "AgAAAAA="));
        Assert.Equal(HttpStatusCode.Forbidden, up2.Status);
        // Checked before the valid upload below, since after that the list is no longer empty.
        Assert.Empty(await server.GetMapsAsync("getMapList.php?page=1"));

        // A time changed after signing.
        int map = await server.UploadMapAsync(ann, "Ann");
        // The signature covers 30 seconds while the form claims 1, so a faster time cannot be put
        // in after signing.
        var score = await server.PostAsync("player/uploadScore.php", ("salt", "s3"), ("playerName", "Ann"), ("id", ann), ("sec", 1),
            ("version", "2.3"), ("mapID", map), ("bestReplay", Replay), ("password", TestServer.Sign("Ann", ann, 30, map)));
        Assert.Equal(HttpStatusCode.Forbidden, score.Status);
        // Signed for the next map id, so a signature for one map cannot count a play on another.
        var play = await server.PostAsync("player/uploadPlayOnce.php", ("id", ann), ("salt", "s4"), ("version", "2.3"), ("mapID", map),
            ("password", TestServer.Sign("s4", ann, map + 1)));
        Assert.Equal(HttpStatusCode.Forbidden, play.Status);
        // The map still has its starting values: zero for the record and play count, and an empty
        // replay.
        var stored = Assert.Single(await server.GetMapsAsync("getMap.php?id=" + map));
        Assert.Equal((0, 0, ""), (stored.record1, stored.playCount, stored.bestReplay));

        // StringContent is sent as text/plain, so the request fails as a non-form body with 400,
        // before any signature could be compared.
        var notForm = await server.Http.PostAsync("/TowerTide/api/player/login.php", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);
    }

    [Fact]
    public async Task Upload_map_validates_and_replies_with_the_newer_maps()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");

        // An editor map signs with an empty map-code part; the trailing-comma form is stored canonically.
        var first = await server.UploadMapAsync(ann, "Ann", "0,1,-249,67,/0,2,5,5,/", "", isFullsCode: "AgEAAAAB", background: 2);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        var m = Assert.Single(GameJson.Deserialize<MapInfo[]>(first.Body)!);
        Assert.Equal(("0,1,-249,67/0,2,5,5/", ann, "Ann", 2, 2.286f), (m.mapCode, m.PlayerID, m.userName, m.background, m.versionRequire));
        // One flag per building: the two buildings uploaded give two values.
        Assert.Equal(new[] { true, false }, m.GetIsFulls());
        // The map's name is its own id written as text.
        Assert.Equal(m.id.ToString(), m.name);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", m.uploadedTime);
        // uploadedTime is wall-clock time eight hours ahead of UTC, so 12:00 in the reply means
        // 04:00 UTC. Without the subtraction the age would be about -480 minutes and fail the
        // range below.
        var age = DateTime.UtcNow - DateTime.Parse(m.uploadedTime, System.Globalization.CultureInfo.InvariantCulture).AddHours(-8);
        Assert.InRange(age.TotalMinutes, -1, 1);

        int second = await server.UploadMapAsync(ann, "Ann");
        var third = await server.UploadMapAsync(ann, "Ann", Code3, Code3, currentMap: m.id);
        // With currentMap set to the first map, the reply holds just the two maps after it, newest
        // first; the first one is left out.
        Assert.Equal(new[] { second + 1, second }, GameJson.Deserialize<MapInfo[]>(third.Body)!.Select(x => x.id));
        Assert.Equal(0f, GameJson.Deserialize<MapInfo[]>(third.Body)![0].versionRequire);

        // Each row has one defect, with the other values acceptable, so the expected text
        // identifies the check that refused it. Keep that when adding rows, or an earlier check
        // may answer instead.
        var bad = new (string Code, string Flags, int Bg, string Why)[]
        {
            ("", "AgAAAAA=", 0, "map code is empty"),
            ("0,1,0,0/2,1,x,14/", "AgAAAAA=", 0, "is not a number"),
            ("0,1,0,0/2,1,5,14", "AgAAAAA=", 0, "must end with /"),
            ("7,1,0,0/", "AgAAAAA=", 0, "unknown building code"),
            ("0,9,0,0/", "AgAAAAA=", 0, "unknown team"),
            (Code3, "AgMAAAAF!", 0, "is not Base64"),
            (Code3, "AgQAAAAP", 0, "more flags than the map has cities"),
            (Code3, "AgAAAAA=", 64, "background"),
        };
        foreach (var b in bad)
        {
            // The row's code is passed as the signed part too, so even the empty or malformed
            // codes get as far as validation and return 400 instead of 403.
            var reply = await server.UploadMapAsync(ann, "Ann", b.Code, b.Code, isFullsCode: b.Flags, background: b.Bg);
            Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
            Assert.Contains(b.Why, reply.Body);
        }
        // Ann's id under Bob's name: the map is valid, but the player is not, hence 403.
        var stranger = await server.UploadMapAsync(ann, "Bob", Code3, Code3);
        Assert.Equal(HttpStatusCode.Forbidden, stranger.Status);
        // Only the three accepted uploads are listed; the eight bad rows and the stranger added
        // nothing.
        Assert.Equal(3, (await server.GetMapsAsync("getMapList.php?page=1")).Length);
    }

    [Fact]
    public async Task Pages_ranges_and_lookup()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        // Gives ids 1 to 8, which the literal lists below rely on.
        for (int i = 0; i < 8; i++) await server.UploadMapAsync(ann, "Ann");

        // A page holds six maps, newest first, so eight maps fill page 1 and leave two for page 2.
        // A page past the end is an empty list, not an error.
        Assert.Equal(new[] { 8, 7, 6, 5, 4, 3 }, (await server.GetMapsAsync("getMapList.php?page=1")).Select(m => m.id));
        Assert.Equal(new[] { 2, 1 }, (await server.GetMapsAsync("getMapList.php?page=2")).Select(m => m.id));
        Assert.Empty(await server.GetMapsAsync("getMapList.php?page=3"));
        // The range runs downwards and includes both ends: from is the higher id and to the lower.
        Assert.Equal(new[] { 5, 4, 3 }, (await server.GetMapsAsync("getMapsByRange.php?from=5&to=3")).Select(m => m.id));
        // Without from, the range starts at the newest map. A to above the newest id, as in the
        // next check, gives an empty list.
        Assert.Equal(new[] { 8, 7 }, (await server.GetMapsAsync("getMapsByRange.php?to=7")).Select(m => m.id));
        Assert.Empty(await server.GetMapsAsync("getMapsByRange.php?to=9"));
        // The encoded space before the 4 is tolerated.
        Assert.Equal(new[] { 4 }, (await server.GetMapsAsync("getMap.php?id=%204")).Select(m => m.id));
        // The id decodes to 4' OR 1=1. It is not a number and yields an empty list with no match
        // on 4, whereas the paging queries below answer 400 to bad numbers.
        Assert.Empty(await server.GetMapsAsync("getMap.php?id=4%27%20OR%201%3D1"));
        Assert.Empty(await server.GetMapsAsync("getMap.php?id=99"));

        foreach (string q in new[] { "getMapList.php?page=0", "getMapList.php?page=x", "getMapsByRange.php", "getMapsByRange.php?from=a&to=1" })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.GetAsync(q)).Status);
    }

    [Fact]
    public async Task Newer_maps_are_capped_from_the_oldest_so_they_join_the_cache()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:MaxListSize"] = "3" });
        int ann = await server.RegisterAsync("Ann");
        for (int i = 0; i < 6; i++) await server.UploadMapAsync(ann, "Ann");
        // Maps 6 to 2 qualify but only three fit. Keeping 4, 3, 2 leaves no gap above map 2, so a
        // caller can go on from 5; keeping 6, 5, 4 would silently miss map 3.
        Assert.Equal(new[] { 4, 3, 2 }, (await server.GetMapsAsync("getMapsByRange.php?to=2")).Select(m => m.id));
    }

    [Theory]
    [InlineData(1)]       // five maps came since: more than the list holds
    [InlineData(100000)]  // a newest map this server never had
    public async Task An_upload_reply_always_holds_the_uploaded_map(int currentMap)
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["TowerTide:MaxListSize"] = "3" });
        int ann = await server.RegisterAsync("Ann");
        for (int i = 0; i < 6; i++) await server.UploadMapAsync(ann, "Ann");
        const string code = "0,1,0,0/2,1,-204,14/0,3,237,-27/";
        var (status, body) = await server.UploadMapAsync(ann, "Ann", code, code, currentMap: currentMap);
        Assert.Equal(HttpStatusCode.OK, status);
        // The uploaded map is number 7. After map 1, six maps qualify, and the cap keeps the
        // newest three, the opposite end from the range query. For 100000 no id is higher, yet the
        // same three come back.
        Assert.Equal(new[] { 7, 6, 5 }, GameJson.Deserialize<MapInfo[]>(body)!.Select(m => m.id));
    }

    [Fact]
    public async Task Special_lists()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        for (int i = 0; i < 5; i++) await server.UploadMapAsync(ann, "Ann");
        // Plays: map 2 three times, map 4 twice, map 5 once. Wins: map 2 once, map 4 once.
        foreach (int map in new[] { 2, 2, 2, 4, 4, 5 }) Assert.Equal(HttpStatusCode.OK, (await server.PlayOnceAsync(ann, map)).Status);
        // A score counts as a win on its map. Going through the store avoids needing a playable
        // replay for these maps.
        Assert.True((await server.Store.AddScoreAsync(2, ann, "Ann", 20, Replay)).MapFound);
        Assert.True((await server.Store.AddScoreAsync(4, ann, "Ann", 20, Replay)).MapFound);

        async Task<int[]> Ids(string type, int from, int amount) =>
            (await server.GetMapsAsync($"getSpecialMaps.php?type={type}&from={from}&amount={amount}")).Select(m => m.id).ToArray();

        // For Latest, from is an offset: 0 starts at map 5, and 3 skips 5, 4 and 3. The last slice
        // may be shorter than the amount.
        Assert.Equal(new[] { 5, 4, 3 }, await Ids("Latest", 0, 3));
        Assert.Equal(new[] { 2, 1 }, await Ids("Latest", 3, 3));
        // Ordered by plays (3, 2, 1, 0, 0), with the newer map first on a tie, which puts 3 before
        // 1.
        Assert.Equal(new[] { 2, 4, 5, 3, 1 }, await Ids("Hottest", 0, 6));
        Assert.Equal(new[] { 4, 5 }, await Ids("Hottest", 1, 2));
        // Lowest share of wins first. Maps 3 and 1 have no plays, so they have no ratio and are
        // left out.
        Assert.Equal(new[] { 5, 2, 4 }, await Ids("Hardest", 0, 6)); // 0/1, 1/3, 1/2
        // Maps without a win, newest first, including those nobody has played.
        Assert.Equal(new[] { 5, 3, 1 }, await Ids("Unsolved", 0, 6));
        // For Unsolved, from is a map id and not an offset: 5 gives the unsolved maps below 5, and
        // 3 leaves only map 1. Zero means start at the newest. Taken as an offset, 5 would return
        // nothing from a list of three.
        Assert.Equal(new[] { 3, 1 }, await Ids("Unsolved", 5, 6));
        Assert.Equal(new[] { 1 }, await Ids("Unsolved", 3, 6));

        // The type must be a name, so the number 1 is refused; a negative from and amounts of 0
        // and 101 are refused as well.
        foreach (string q in new[] { "type=Coolest&from=0&amount=6", "type=1&from=0&amount=6", "type=Latest&from=-1&amount=6", "type=Latest&from=0&amount=0", "type=Latest&from=0&amount=101" })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.GetAsync("getSpecialMaps.php?" + q)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.PlayOnceAsync(ann, 77)).Status);
    }

    [Fact]
    public async Task Best_times_keep_the_three_fastest_and_the_fastest_replay()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann"), bob = await server.RegisterAsync("Bob"),
            cid = await server.RegisterAsync("Cid"), dan = await server.RegisterAsync("Dan");
        int map = await server.UploadMapAsync(ann, "Ann");

        // Gives each upload its own replay text, so the checks on bestReplay can tell whose replay
        // was kept.
        string ReplayAt(int lastTime) => Replay.Replace("1190", lastTime.ToString());
        // The ranking itself, behind the replay playback (which has tests of its own).
        async Task<string> Upload(int id, string name, int sec, string replay)
        {
            // Place is 1 to 3 for a stored time and not above zero when the time earns no place.
            int place = (await server.Store.AddScoreAsync(map, id, name, sec, replay)).Place;
            return place > 0 ? "rank " + place : "not among the best three";
        }

        Assert.Equal("rank 1", await Upload(bob, "Bob", 30, ReplayAt(3000)));
        Assert.Equal("rank 1", await Upload(cid, "Cid", 25, ReplayAt(2500)));
        Assert.Equal("rank 3", await Upload(dan, "Dan", 30, ReplayAt(3001))); // a tie goes behind
        Assert.Equal("not among the best three", await Upload(ann, "Ann", 40, ReplayAt(4000)));
        // Bob's 31 is slower than his own 30, so that time stays in place.
        Assert.Equal("not among the best three", await Upload(bob, "Bob", 31, ReplayAt(3100)));
        // Dan's 28 replaces his earlier 30 instead of being added to it, as a player holds one
        // place per map. The order is now Cid 25, Dan 28, Bob 30.
        Assert.Equal("rank 2", await Upload(dan, "Dan", 28, ReplayAt(2800))); // Dan improves on his own

        var m = Assert.Single(await server.GetMapsAsync("getMap.php?id=" + map));
        Assert.Equal((25, 28, 30), (m.record1, m.record2, m.record3));
        Assert.Equal((cid, dan, bob), (m.playerID1, m.playerID2, m.playerID3));
        Assert.Equal(("Cid", "Dan", "Bob"), (m.playerName1, m.playerName2, m.playerName3));
        // Dan's later upload took second place only, so the replay is still that of Cid's 25.
        Assert.Equal(ReplayAt(2500), m.bestReplay);

        // A new first place moves the others down: Cid and Dan keep 25 and 28, Bob's 30 drops out,
        // and this time the replay changes too.
        Assert.Equal("rank 1", await Upload(ann, "Ann", 9, ReplayAt(900)));
        m = Assert.Single(await server.GetMapsAsync("getMapList.php?page=1"));
        Assert.Equal((9, 25, 28, ann), (m.record1, m.record2, m.record3, m.playerID1));
        Assert.Equal(ReplayAt(900), m.bestReplay);
    }

    /// <summary>
    /// The rows leave out lists they do not need. A missing list counts as empty: toIDs without
    /// fromIDstring fails as differing lengths, while rows with no moves at all get through to the
    /// city checks.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"toIDs\":[1],\"times\":[5]}", "move lists differ")]
    [InlineData("{\"fromIDstring\":[\"0/\"],\"toIDs\":[9],\"times\":[5]}", "does not have")]
    [InlineData("{\"fromIDstring\":[\"0/x/\"],\"toIDs\":[1],\"times\":[5]}", "does not have")]
    [InlineData("{\"fromIDstring\":[\"0\"],\"toIDs\":[1],\"times\":[5]}", "end with /")]
    [InlineData("{\"fromIDstring\":[\"0/0/0/\"],\"toIDs\":[1],\"times\":[5]}", "source city twice")]
    [InlineData("{\"cityIDs\":[1],\"teams\":[7],\"pops\":[1],\"timeCitys\":[5]}", "unknown team")]
    [InlineData("{\"cityIDs\":[1,1],\"teams\":[1,1],\"pops\":[1,1],\"timeCitys\":[50,40]}", "backwards")]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[1],\"timeCitys\":[9999]}", "past the winning time")]
    [InlineData("{\"toIDs\":[\"1\"]}", "non-integer")]
    public async Task Best_time_refuses_a_replay_that_cannot_be_played(string replay, string why)
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        int map = await server.UploadMapAsync(ann, "Ann");
        // The claimed 20 seconds matters to the row with time 9999, which is refused for lying
        // beyond the win.
        var reply = await server.UploadScoreAsync(ann, "Ann", map, 20, replay);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains(why, reply.Body);
        // A refused replay must leave the map without a record.
        Assert.Equal(0, Assert.Single(await server.GetMapsAsync("getMap.php?id=" + map)).record1);
    }

    [Fact]
    public async Task Best_time_accepts_members_in_any_order()
    {
        // The endpoint plays the replay, so this test needs a battle that is really won, together
        // with its matching map and winning time.
        var (replay, sec) = Battles.RedWin();
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        var (_, body) = await server.UploadMapAsync(ann, "Ann", Battles.RedMap, Battles.RedMap, isFullsCode: "");
        // The reply is newest first, so index 0 is the map just uploaded.
        int map = GameJson.Deserialize<MapInfo[]>(body)![0].id;
        // Reverses the top-level members and copies each value as raw text, so the order is the
        // only thing that changes.
        var members = JsonDocument.Parse(replay).RootElement.EnumerateObject().Reverse().Select(p => JsonSerializer.Serialize(p.Name) + ":" + p.Value.GetRawText());
        var reply = await server.UploadScoreAsync(ann, "Ann", map, sec, "{" + string.Join(",", members) + "}");
        Assert.Equal((HttpStatusCode.OK, "rank 1"), reply);
        // The replay and time are good, so the 404 is down to the map id. In the next check the
        // map exists and zero seconds is what is refused.
        Assert.Equal(HttpStatusCode.NotFound, (await server.UploadScoreAsync(ann, "Ann", 99, sec, replay)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.UploadScoreAsync(ann, "Ann", map, 0, replay)).Status);
    }

    [Fact]
    public async Task Profile_ranks_the_top_three_and_the_shown_player()
    {
        await using var server = await TestServer.StartAsync();
        var ids = new List<int>();
        foreach (string n in new[] { "P1", "P2", "P3", "P4", "P5" }) ids.Add(await server.RegisterAsync(n));
        // P1 uploads three maps; firsts: P2 on two maps, P3 on one; P4 holds a second place.
        int m1 = await server.UploadMapAsync(ids[0], "P1"), m2 = await server.UploadMapAsync(ids[0], "P1"), m3 = await server.UploadMapAsync(ids[0], "P1");
        // On m3, P3's 12 beats P4's 20, which is what gives P4 the second place.
        foreach (var (who, name, map, sec) in new[] { (ids[1], "P2", m1, 12), (ids[1], "P2", m2, 12), (ids[2], "P3", m3, 12), (ids[3], "P4", m3, 20) })
            Assert.True((await server.Store.AddScoreAsync(map, who, name, sec, Replay)).Place > 0);

        async Task<ProfileData> Profile(int id) => GameJson.Deserialize<ProfileData>((await server.GetAsync("getPlayerProfile.php?id=" + id)).Body)!;

        var p2 = await Profile(ids[1]);
        // P2 is inside the top three, so the list has three rows: two firsts rank above one first,
        // and that above a second place.
        Assert.Equal(new[] { (ids[1], 1), (ids[2], 2), (ids[3], 3) }, p2.rank.Select(r => (r.id, r.rank)));
        Assert.Equal(new[] { m2, m1 }, p2.maps1st.Select(m => m.id));
        Assert.Empty(p2.myMaps);
        var top = p2.rank[0];
        Assert.Equal(("P2", 0, 2, 0, 0), (top.name, top.MyMapCount, top.r1st, top.r2nd, top.r3rd));

        var p1 = await Profile(ids[0]);
        Assert.Equal(new[] { 1, 2, 3, 4 }, p1.rank.Select(r => r.rank));
        // P1 has three maps but no best time, so the uploads do not lift P1 over P4's single
        // second place. Being outside the top three, P1 is added as a fourth row.
        Assert.Equal((ids[0], 3), (p1.rank[3].id, p1.rank[3].MyMapCount));
        Assert.Equal(new[] { m3, m2, m1 }, p1.myMaps.Select(m => m.id));

        var p5 = await Profile(ids[4]);
        // The added row carries the player's real rank, so the numbers jump from 3 to 5.
        Assert.Equal(new[] { 1, 2, 3, 5 }, p5.rank.Select(r => r.rank));
        Assert.Equal(new[] { m3 }, (await Profile(ids[3])).maps2nd.Select(m => m.id));

        // An unknown but valid id adds no row and still gets the top three; id 0 is refused as a
        // bad request.
        Assert.Equal(3, (await Profile(999)).rank.Length);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.GetAsync("getPlayerProfile.php?id=0")).Status);
    }

    [Fact]
    public async Task Version_notice_lists_the_newer_versions_newest_first()
    {
        // The versions are configured out of order, so the expected result depends on the server
        // sorting them.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["TowerTide:Versions:0:Version"] = "2.4", ["TowerTide:Versions:0:Content"] = "New skins",
            ["TowerTide:Versions:1:Version"] = "2.2", ["TowerTide:Versions:1:Content"] = "Old",
            ["TowerTide:Versions:2:Version"] = "2.5", ["TowerTide:Versions:2:Content"] = "Rooms",
        });
        var (_, body) = await server.GetAsync("getUpdate.php?v=2.3");
        var list = GameJson.Deserialize<NewVersion[]>(body)!;
        // 2.2 is older than the caller's 2.3 and is dropped. In the next check 2.5 asks about
        // itself and gets an empty list, so only strictly newer versions count.
        Assert.Equal(new[] { (2.5f, "Rooms"), (2.4f, "New skins") }, list.Select(v => (v.version, v.content)));
        Assert.Equal("[]", (await server.GetAsync("getUpdate.php?v=2.5")).Body);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.GetAsync("getUpdate.php?v=new")).Status);
    }

    [Fact]
    public async Task Campaign_progress_and_adverts()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        // The record is signed as sent, so the two bad records below, one too long and one with a
        // letter, fail on their format with 400.
        Task<(HttpStatusCode, string)> Progress(string record) => server.PostAsync("player/updateCampagin.php",
            ("name", "Ann"), ("id", ann), ("record", record), ("version", "2.3"), ("password", TestServer.Sign("Ann", ann, record)));
        Assert.Equal((HttpStatusCode.OK, "progress saved"), await Progress("3100000000000000000"));
        Assert.Equal(HttpStatusCode.BadRequest, (await Progress("31000000000000000000")).Item1);
        Assert.Equal(HttpStatusCode.BadRequest, (await Progress("310000000000000000x")).Item1);
        // The refused records did not overwrite the saved one.
        Assert.Equal("3100000000000000000", await server.Store.GetCampaignAsync(ann));

        // Takes the page sent and the page signed separately, so that one helper can make both
        // valid and mismatched requests.
        Task<(HttpStatusCode, string)> Ad(string path, string page, string signedPage)
        {
            string salt = VeskSafety.RandomString(10);
            return server.PostAsync(path, ("userName", "Ann"), ("id", ann), ("salt", salt), ("version", "2.3"), ("clickPage", page),
                ("password", TestServer.Sign("Ann", ann, signedPage, salt)));
        }
        Assert.Equal((HttpStatusCode.OK, "advert noted"), await Ad("player/onClickAds.php", "GameOver", "GameOver"));
        Assert.Equal((HttpStatusCode.OK, "advert noted"), await Ad("player/onShownAds.php", "GameOver", "GameOver"));
        Assert.Equal(HttpStatusCode.Forbidden, (await Ad("player/onShownAds.php", "Shop", "GameOver")).Item1);
        // The click and the showing each count as one event; the request with the wrong page adds
        // none.
        Assert.Equal(2, await server.Store.CountAdEventsAsync(ann));
    }
}

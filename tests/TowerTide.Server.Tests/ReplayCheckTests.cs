using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using TowerTide.Game;
using TowerTide.Server.Api;

namespace TowerTide.Server.Tests;

/// <summary>Best times are played back on the server: only a real Red win of the map in the claimed time is kept.</summary>
public class ReplayCheckTests
{
    /// <summary>
    /// The caller owns the returned server and must dispose it, hence the "await using var _ =
    /// server" in the tests. The map id is read from the upload's own reply.
    /// </summary>
    static async Task<(TestServer Server, int Player, int Map)> Setup(string map = Battles.RedMap)
    {
        var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann");
        var (status, body) = await server.UploadMapAsync(ann, "Ann", map, map, isFullsCode: "");
        Assert.True(status == HttpStatusCode.OK, body);
        return (server, ann, GameJson.Deserialize<MapInfo[]>(body)![0].id);
    }

    [Fact]
    public async Task A_real_win_is_ranked_and_stored_in_its_compact_form()
    {
        var (replay, sec) = Battles.RedWin();
        var (server, ann, map) = await Setup();
        await using var _ = server;
        // Blanks between the members do not make the stored replay, or the map list, any larger.
        string padded = replay.Replace(",", ",   ");
        Assert.Equal((HttpStatusCode.OK, "rank 1"), await server.UploadScoreAsync(ann, "Ann", map, sec, padded));
        var m = Assert.Single(await server.GetMapsAsync("getMap.php?id=" + map));
        // The stored text equals the unpadded log, so the blanks were dropped on the way in and
        // not just tolerated.
        Assert.Equal((sec, replay), (m.record1, m.bestReplay));
    }

    /// <summary>
    /// Wins as players make them: most end with the capture that decides the battle, some are paused,
    /// played at speed 2 or on uneven frames; each of these was refused while the check stopped in the
    /// frame the battle was decided.
    /// </summary>
    [Theory]
    [InlineData(Battles.RedMap, 1f, 301, 120, 0)]
    [InlineData(Battles.RedMap, 1f, 97, 40, 3)]
    [InlineData("0,1,0,0/2,1,-204,14/0,3,237,-27/", 1f, 0, 0, 2)]
    [InlineData("0,1,0,0/2,1,-204,14/0,3,237,-27/", 1f, 97, 40, 3)]
    [InlineData("0,1,0,0/2,1,-204,14/0,3,237,-27/", 2f, 0, 0, 1)]
    [InlineData("2,1,-150,0/0,2,150,0/", 1f, 301, 120, 0)]
    [InlineData("2,1,-150,0/0,2,150,0/", 2f, 0, 0, 4)]
    [InlineData("2,1,-200,0/0,2,200,50/4,0,0,100/0,3,100,-100/", 1f, 0, 0, 2)]
    [InlineData("2,1,-200,0/0,2,200,50/4,0,0,100/0,3,100,-100/", 2f, 0, 0, 3)]
    [InlineData("2,1,-200,0/0,2,200,50/4,0,0,100/0,3,100,-100/", 1f, 301, 120, 0)]
    public async Task A_genuine_win_is_accepted(string map, float speed, int pauseEvery, int pauseFrames, int jitter)
    {
        var (replay, sec) = Battles.WindowWin(map, new Battles.Style(speed, pauseEvery, pauseFrames, jitter));
        var (server, ann, id) = await Setup(map);
        await using var _ = server;
        Assert.Equal((HttpStatusCode.OK, "rank 1"), await server.UploadScoreAsync(ann, "Ann", id, sec, replay));
    }

    public static TheoryData<string, string> Forgeries()
    {
        var data = new TheoryData<string, string>();
        var (replay, sec) = Battles.RedWin();
        var node = JsonNode.Parse(replay)!.AsObject();

        data.Add("{}", "no city event");
        // Both other cities simply turn Red at the claimed time.
        data.Add($"{{\"cityIDs\":[1,2],\"teams\":[1,1],\"pops\":[1,1],\"timeCitys\":[{sec * 100},{sec * 100}]}}", "is not the battle the map plays");
        // The log's own city events with every move taken out: the cities change hands by themselves.
        var noMoves = node.DeepClone().AsObject();
        noMoves["fromIDstring"] = new JsonArray();
        noMoves["toIDs"] = new JsonArray();
        noMoves["times"] = new JsonArray();
        data.Add(noMoves.ToJsonString(), "is not the battle the map plays");
        // A Red city given a hundred soldiers out of nowhere.
        var fat = node.DeepClone().AsObject();
        var teams = fat["teams"]!.AsArray().Select(t => (int)t!).ToArray();
        var ids = fat["cityIDs"]!.AsArray().Select(t => (int)t!).ToArray();
        var owners = new[] { 1, 2, 0 };
        int redEvent = -1;
        for (int i = 0; i < ids.Length && redEvent < 0; i++)
        {
            if (teams[i] == 1 && owners[ids[i]] == 1) redEvent = i;
            owners[ids[i]] = teams[i];
        }
        Assert.True(redEvent >= 0, "the battle has no event of a city Red already holds");
        fat["pops"]![redEvent] = 500;
        data.Add(fat.ToJsonString(), "is not the battle the map plays");
        var extra = node.DeepClone().AsObject();
        extra["note"] = new string('x', 1000);
        data.Add(extra.ToJsonString(), "unknown member");
        data.Add(replay.Insert(1, "\"toIDs\":[],"), "given twice");
        return data;
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_replay_is_refused(string replay, string why)
    {
        // The true winning time is claimed, so the refusal must come from the replay and not from
        // a wrong time.
        var (_, sec) = Battles.RedWin();
        var (server, ann, map) = await Setup();
        await using var _ = server;
        var reply = await server.UploadScoreAsync(ann, "Ann", map, sec, replay);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains(why, reply.Body);
        // A record1 of 0 means no time was stored for the map.
        Assert.Equal(0, Assert.Single(await server.GetMapsAsync("getMap.php?id=" + map)).record1);
    }

    /// <summary>
    /// Claiming less than the real time leaves log events after the claimed end; claiming more
    /// means the played battle is won earlier than stated. The two directions are told apart by
    /// their messages.
    /// </summary>
    [Theory]
    [InlineData(-3, "past the winning time")]
    [InlineData(-2, "past the winning time")]
    [InlineData(2, "another time")]
    [InlineData(30, "another time")]
    public async Task A_real_win_claimed_at_another_time_is_refused(int off, string why)
    {
        var (replay, sec) = Battles.RedWin();
        var (server, ann, map) = await Setup();
        await using var _ = server;
        var reply = await server.UploadScoreAsync(ann, "Ann", map, sec + off, replay);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains(why, reply.Body);
    }

    [Fact]
    public async Task A_win_on_another_map_is_refused()
    {
        var (replay, sec) = Battles.RedWin();
        // The same three cities, the Blue one further away: the log's armies no longer arrive when it says.
        var (server, ann, map) = await Setup("2,1,0,0/0,2,400,0/0,0,-100,100/");
        await using var _ = server;
        var reply = await server.UploadScoreAsync(ann, "Ann", map, sec, replay);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
    }

    [Fact]
    public async Task A_replay_of_nearly_a_million_characters_is_refused_unread()
    {
        var (replay, sec) = Battles.RedWin();
        var (server, ann, map) = await Setup();
        await using var _ = server;
        var reply = await server.UploadScoreAsync(ann, "Ann", map, sec, replay.Insert(1, new string(' ', 900_000)));
        Assert.Equal((HttpStatusCode.BadRequest, "replay is too long"), reply);
    }

    [Fact]
    public async Task A_replay_longer_than_its_battle_allows_is_refused_before_it_is_played()
    {
        var (server, ann, map) = await Setup();
        await using var _ = server;
        // Six seconds' worth of moves plus 21, set against a claim of 5 seconds. Taking the rate
        // from ReplayCheck keeps the case over the limit if that rate changes.
        int n = ReplayCheck.MovesPerSecond * 6 + 21;
        // The three move lists have equal length and rising times, and the city event falls at
        // 500, exactly the claimed 5 seconds, so the number of moves is what stands out.
        var moves = new
        {
            fromIDstring = Enumerable.Repeat("0/", n), toIDs = Enumerable.Repeat(1, n), times = Enumerable.Range(0, n),
            cityIDs = new[] { 1 }, teams = new[] { 1 }, pops = new[] { 1 }, timeCitys = new[] { 500 },
        };
        var reply = await server.UploadScoreAsync(ann, "Ann", map, 5, JsonSerializer.Serialize(moves));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains("more moves", reply.Body);
    }
}

public class ReplayPlayersTests
{
    [Fact]
    public async Task Checks_wait_for_a_free_player_up_to_a_bound_then_the_server_is_busy()
    {
        var release = new TaskCompletionSource();
        int played = 0;
        var players = new ReplayPlayers(1, maxWaiting: 1, load: _ => (_, _, _, _) =>
        {
            Interlocked.Increment(ref played);
            release.Task.Wait();
            return null;
        });
        var first = players.JudgeAsync("m", "", "r", 1);
        var second = players.JudgeAsync("m", "", "r", 1);
        var third = await players.JudgeAsync("m", "", "r", 1);
        Assert.Equal(new ReplayPlayers.Verdict(true, null), third);
        release.SetResult();
        Assert.Equal(new ReplayPlayers.Verdict(false, null), await first);
        Assert.Equal(new ReplayPlayers.Verdict(false, null), await second);
        Assert.Equal(2, played);
    }

    /// <summary>One battle player held busy; checks queued from a flooding address, a second player there and a quiet address.</summary>
    [Fact]
    public async Task Checks_are_served_in_turn_by_address_then_by_player()
    {
        var release = new TaskCompletionSource();
        var order = new List<int>();
        var players = new ReplayPlayers(1, new ReplayPlayers.Limits(Waiting: 100, PerAddress: 100, PerPlayer: 100), load: _ => (_, _, _, sec) =>
        {
            lock (order) order.Add(sec);
            release.Task.Wait();
            return null;
        });
        var running = players.JudgeAsync("m", "", "r", 0, address: "flood", player: 1);
        while (players.Waiting > 0) await Task.Delay(1);
        var queued = new List<Task<ReplayPlayers.Verdict>>();
        for (int i = 1; i <= 4; i++) queued.Add(players.JudgeAsync("m", "", "r", 10 + i, address: "flood", player: 1));
        queued.Add(players.JudgeAsync("m", "", "r", 21, address: "flood", player: 2));
        queued.Add(players.JudgeAsync("m", "", "r", 31, address: "quiet", player: 3));
        release.SetResult();
        await Task.WhenAll(queued.Append(running));
        // the quiet address goes second, the flood's second player before its first player's other checks
        Assert.Equal(new[] { 0, 11, 31, 21, 12, 13, 14 }, order);
    }

    /// <summary>
    /// With one battle player busy, <paramref name="queued"/> checks wait from address "a" (players 1, 2, ...
    /// or all player 1); the next check of (refusedAddress, refusedPlayer) is busy, while one of
    /// (otherAddress, otherPlayer) still gets a place unless the whole queue is full.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 2, 2, true, "a", 1, "a", 7, true)]     // the player's share; a neighbour gets in
    [InlineData(10, 3, 10, 3, false, "a", 7, "b", 7, true)]    // the address's share, whoever asks; another address gets in
    [InlineData(4, 10, 10, 4, false, "b", 7, "c", 8, false)]   // the whole queue: nobody
    public async Task A_full_share_is_busy_while_others_still_get_in(int waiting, int perAddress, int perPlayer, int queued, bool samePlayer,
        string refusedAddress, int refusedPlayer, string otherAddress, int otherPlayer, bool otherGetsIn)
    {
        var release = new TaskCompletionSource();
        var players = new ReplayPlayers(1, new ReplayPlayers.Limits(waiting, perAddress, perPlayer), load: _ => (_, _, _, _) =>
        {
            release.Task.Wait();
            return null;
        });
        var checks = new List<Task<ReplayPlayers.Verdict>> { players.JudgeAsync("m", "", "r", 1, address: "x", player: 100) };
        while (players.Waiting > 0) await Task.Delay(1);
        for (int i = 0; i < queued; i++) checks.Add(players.JudgeAsync("m", "", "r", 1, address: "a", player: samePlayer ? 1 : 1 + i));
        Assert.True((await players.JudgeAsync("m", "", "r", 1, address: refusedAddress, player: refusedPlayer)).Busy);
        var other = players.JudgeAsync("m", "", "r", 1, address: otherAddress, player: otherPlayer);
        // a refusal is at once; a place waits for the battle player
        Assert.Equal(!otherGetsIn, other.IsCompleted);
        release.SetResult();
        Assert.All(await Task.WhenAll(checks), v => Assert.False(v.Busy));
        Assert.Equal(!otherGetsIn, (await other).Busy);
    }

    [Fact]
    public async Task A_battle_that_throws_is_the_replay_s_refusal()
    {
        var players = new ReplayPlayers(1, load: _ => (_, _, _, _) => throw new IndexOutOfRangeException());
        var verdict = await players.JudgeAsync("m", "", "r", 1);
        Assert.False(verdict.Busy);
        Assert.Contains("cannot be played", verdict.Problem);
    }
}

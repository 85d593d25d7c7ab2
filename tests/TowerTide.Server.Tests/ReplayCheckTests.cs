/*
 * Sends best times through the upload API and checks which replays the server accepts. Setup
 * starts a server, registers Ann and uploads a map, and each test then claims a time on that map.
 * Battles.RedWin supplies a real winning log with its time in seconds, and the refused cases are
 * built by changing that log, the claimed time or the map under it. Refusals are expected as
 * BadRequest, mostly with a fragment of the reason, so that a replay turned down by a different
 * check does not pass unnoticed.
 */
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
    /// Each entry pairs a replay with a part of the refusal it must cause. The log counts
    /// hundredths of a second, so a claimed time in seconds is multiplied by 100.
    /// </summary>
    public static TheoryData<string, string> Forgeries()
    {
        var data = new TheoryData<string, string>();
        var (replay, sec) = Battles.RedWin();
        var node = JsonNode.Parse(replay)!.AsObject();

        data.Add("{}", "no city event");
        // Both other cities simply turn Red at the claimed time.
        data.Add($"{{\"cityIDs\":[1,2],\"teams\":[1,1],\"pops\":[1,1],\"timeCitys\":[{sec * 100},{sec * 100}]}}", "no army");
        // The log's own city events with every move taken out: the cities change hands by themselves.
        var noMoves = node.DeepClone().AsObject();
        noMoves["fromIDstring"] = new JsonArray();
        noMoves["toIDs"] = new JsonArray();
        noMoves["times"] = new JsonArray();
        data.Add(noMoves.ToJsonString(), "no army");
        // A Red city given a hundred soldiers out of nowhere.
        var fat = node.DeepClone().AsObject();
        var teams = fat["teams"]!.AsArray().Select(t => (int)t!).ToArray();
        var ids = fat["cityIDs"]!.AsArray().Select(t => (int)t!).ToArray();
        // Starting owners by city index, as on the map: city 0 Red (1), city 1 Blue (2), city 2
        // team 0. Replaying the events over them finds the first one where Red already holds the
        // city, so the forged number is not mixed up with a capture.
        var owners = new[] { 1, 2, 0 };
        int redEvent = -1;
        for (int i = 0; i < ids.Length && redEvent < 0; i++)
        {
            if (teams[i] == 1 && owners[ids[i]] == 1) redEvent = i;
            owners[ids[i]] = teams[i];
        }
        // Without such an event the index stays -1 and there would be nothing to forge, so the
        // test data itself fails loudly.
        Assert.True(redEvent >= 0, "the battle has no event of a city Red already holds");
        fat["pops"]![redEvent] = 500;
        data.Add(fat.ToJsonString(), "soldiers no army brought");
        var extra = node.DeepClone().AsObject();
        extra["note"] = new string('x', 1000);
        data.Add(extra.ToJsonString(), "unknown member");
        // A JsonObject cannot hold one name twice, so the second toIDs is put into the text right
        // after the opening brace.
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

using System.Net;
using System.Text.Json;
using TowerTide.Game;
using TowerTide.Server.Api;

namespace TowerTide.Server.Tests;

/// <summary>
/// Challenge wins played by mouse in the game window (Fixtures/wins: pauses, catapult finishes, last
/// captures, an opponent's catapult throwing at random, several maps) must all be accepted; logs made to
/// cheat (Fixtures/forged) must be refused although each is a battle that plays back as a Red win.
/// </summary>
public class JudgeFixtureTests
{
    public sealed record Fixture(string mapCode, string isFullsCode, int sec, string replay);

    static string Dir(string kind) => Path.Combine(AppContext.BaseDirectory, "Fixtures", kind);

    static Fixture Load(string kind, string name) =>
        JsonSerializer.Deserialize<Fixture>(File.ReadAllText(Path.Combine(Dir(kind), name + ".json")))!;

    static IEnumerable<string> Names(string kind) =>
        Directory.GetFiles(Dir(kind), "*.json").Order(StringComparer.Ordinal).Select(f => Path.GetFileNameWithoutExtension(f)!);

    public static TheoryData<string> Wins() => new(Names("wins"));
    public static TheoryData<string> Forged() => new(Names("forged"));

    [Fact]
    public void There_are_a_dozen_window_wins_on_several_maps_with_pauses_and_catapults()
    {
        var wins = Names("wins").Select(n => Load("wins", n)).ToList();
        Assert.True(wins.Count >= 12);
        Assert.True(wins.Select(w => w.mapCode).Distinct().Count() >= 5);
        Assert.Contains(wins, w => w.mapCode.Contains("4,1,")); // a Red catapult
        Assert.Contains(wins, w => w.mapCode.Contains("4,2,")); // a Blue one
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_played_in_the_window_is_accepted(string name)
    {
        var w = Load("wins", name);
        Assert.Null(ReplayJudge.Judge(w.mapCode, w.isFullsCode, w.replay, w.sec));
    }

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_log_is_refused_though_it_plays_back_as_a_red_win(string name)
    {
        var f = Load("forged", name);
        var map = new MapInfo(-1, "forged", f.mapCode) { isFullsCode = f.isFullsCode };
        var played = ReplaySim.Run(map, f.replay, Team.Red, expectedGiven: true);
        Assert.True(played.same && played.winner == Team.Red, played.problem);
        Assert.NotNull(ReplayJudge.Judge(f.mapCode, f.isFullsCode, f.replay, f.sec));
    }

    /// <summary>Through the server as the game sends them; then each stored best win, sent by another player, is refused.</summary>
    [Fact]
    public async Task Window_wins_are_ranked_by_the_server_and_their_stored_replays_are_no_win_of_another_player()
    {
        await using var server = await TestServer.StartAsync();
        int ann = await server.RegisterAsync("Ann"), bob = await server.RegisterAsync("Bob");
        var maps = new Dictionary<(string, string), int>();
        foreach (var n in Names("wins"))
        {
            var w = Load("wins", n);
            if (!maps.TryGetValue((w.mapCode, w.isFullsCode), out int id))
            {
                var (status, body) = await server.UploadMapAsync(ann, "Ann", w.mapCode, w.mapCode, w.isFullsCode);
                Assert.True(status == HttpStatusCode.OK, body);
                maps[(w.mapCode, w.isFullsCode)] = id = GameJson.Deserialize<MapInfo[]>(body)![0].id;
            }
            var reply = await server.UploadScoreAsync(ann, "Ann", id, w.sec, w.replay);
            Assert.True(reply.Status == HttpStatusCode.OK, $"{n}: {reply.Body}");
        }
        foreach (int id in maps.Values)
        {
            var stored = Assert.Single(await server.GetMapsAsync("getMap.php?id=" + id));
            Assert.Equal((HttpStatusCode.BadRequest, GameApi.CopiedReplay), await server.UploadScoreAsync(bob, "Bob", id, stored.record1, stored.bestReplay));
        }
    }
}

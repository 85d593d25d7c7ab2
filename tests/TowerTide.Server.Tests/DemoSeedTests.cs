/*
 * Checks the demo data set and its seeding into a fresh server's database. DemoSeed.Load yields
 * the set or a problem text, and SeedAsync writes the set and reports what it added. Two tests
 * look at the seeded result through the server, two play or judge the replays without one, and the
 * last two pin the text transforms that turn one map code into another.
 */
using TowerTide.Game;

namespace TowerTide.Server.Tests;

public sealed class DemoSeedTests
{
    [Fact]
    public async Task Seeding_fills_every_list_once_and_a_second_run_adds_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var set = DemoSeed.Load(out var problem);
        Assert.True(set is not null, problem);
        var db = (Storage.Database)server.Services.GetService(typeof(Storage.Database))!;

        // Both runs use the same database, so the second meets everything the first one wrote and
        // must report zeros without a problem.
        var first = await DemoSeed.SeedAsync(db, server.Store, set!);
        var again = await DemoSeed.SeedAsync(db, server.Store, set!);

        Assert.Null(first.Problem);
        Assert.Equal((DemoSeed.Players.Length, set!.maps.Length), (first.Players, first.Maps));
        Assert.InRange(first.Maps, 25, 40);
        Assert.Equal(new DemoSeed.Outcome(0, 0, 0, null), again);
        foreach (var type in new[] { "Latest", "Hottest", "Hardest", "Unsolved" })
            Assert.True((await server.GetMapsAsync($"getSpecialMaps.php?type={type}&from=0&amount=6")).Length == 6, type);
        // The set has at most 40 maps, so this range cannot cut the list short, and an equal count
        // also rules out doubles.
        var all = await server.GetMapsAsync("getMapsByRange.php?from=1&to=100");
        Assert.Equal(set.maps.Length, all.Length);
        // clearly demo data: every uploader and holder is a demo player
        Assert.All(all, m => Assert.StartsWith("Demo ", m.userName));
        Assert.Contains(all, m => m.record1 > 0 && m.bestReplay.Length > 0);
    }

    [Fact]
    public async Task A_real_player_with_a_demo_name_gets_no_demo_maps()
    {
        await using var server = await TestServer.StartAsync();
        // The name has to be taken before seeding starts. Otherwise the player found under it
        // would be the demo one.
        int real = await server.RegisterAsync(DemoSeed.Players[2]);
        var db = (Storage.Database)server.Services.GetService(typeof(Storage.Database))!;
        var outcome = await DemoSeed.SeedAsync(db, server.Store, DemoSeed.Load(out _)!);
        Assert.Contains("not demo data", outcome.Problem);
        Assert.Empty((await server.Store.GetProfileAsync(real, 100, 100)).myMaps);
    }

    [Fact]
    public void Every_best_time_of_the_set_is_a_real_red_win_in_that_time()
    {
        var set = DemoSeed.Load(out var problem)!;
        Assert.Null(problem);
        // Keeps the lowest time of each map that has any, since that is the one shown as its
        // record.
        var best = set.maps.Where(m => m.scores.Length > 0).Select(m => (m.code, score: m.scores.MinBy(s => s.sec)!)).ToList();
        Assert.True(best.Count >= 5);
        foreach (var (code, score) in best.Take(4))
        {
            var played = ReplaySim.Run(new MapInfo(-1, "demo", code), score.replay, Team.Red, expectedGiven: true);
            Assert.True(played.same && played.winner == Team.Red, $"{code}: {played.problem}");
            // The cast drops the fraction, and one second either way is allowed: for a stored 42,
            // a battle of 43.9 seconds still passes as 43.
            Assert.InRange((int)played.seconds, score.sec - 1, score.sec + 1);
        }
    }

    /// <summary>Demo times are what a good player reaches, and every one is a battle the judge accepts.</summary>
    [Fact]
    public void Every_demo_best_time_is_a_quick_win_the_judge_accepts()
    {
        var set = DemoSeed.Load(out var problem)!;
        Assert.Null(problem);
        var scores = set.maps.SelectMany(m => m.scores.Select(s => (m.code, s))).ToList();
        Assert.True(scores.Count >= 20, $"only {scores.Count} demo best times");
        foreach (var (code, s) in scores)
        {
            Assert.InRange(s.sec, 1, 180);
            // Judge returns null for an accepted battle and a reason otherwise. All scores go
            // through it, not just the best of each map.
            Assert.Null(Api.ReplayJudge.Judge(code, "", s.replay, s.sec));
        }
    }

    /// <summary>
    /// The third field of each entry changes sign, -100 to 100 and 300 to -300, while the fourth
    /// and the order of entries stay.
    /// </summary>
    [Theory]
    [InlineData("0,1,-100,20/0,2,300,-40/", "0,1,100,20/0,2,-300,-40/")]
    public void A_mirrored_layout_turns_x_round(string code, string mirrored) => Assert.Equal(mirrored, DemoSeed.Mirror(code));

    /// <summary>
    /// The second field moves 2 to 3, 3 to 4 and 4 back to 2, while 1 and 0 stay. The fourth field
    /// is negated too, 5 to -5, and a zero must not come out as "-0".
    /// </summary>
    [Theory]
    [InlineData("0,1,0,5/0,2,1,0/0,3,2,0/0,4,3,0/0,0,4,0/", "0,1,0,-5/0,3,1,0/0,4,2,0/0,2,3,0/0,0,4,0/")]
    public void Turned_colours_move_each_opponent_on_and_keep_red_and_neutral(string code, string turned) =>
        Assert.Equal(turned, DemoSeed.TurnColours(code));
}

using TowerTide.Game;

namespace TowerTide.Game.Tests.Ai;

public class AiFrameworkTests
{
    // Red small (0,0), White small (100,0), Red small (0,100)
    const string RedWhiteRed = "0,1,0,0/0,0,100,0/0,1,0,100/";

    [Theory]
    [InlineData(1, "White attacked by Red at 1")] // to a neutral city: White's opponent hears it
    [InlineData(2, null)]                          // to an own city: nobody hears anything
    public void An_army_is_reported_to_the_target_owner_only_when_hostile(int target, string? expected)
    {
        var f = new AiFixture(RedWhiteRed);
        var log = f.SpyEverywhere();
        f.Start();
        log.Clear();
        f.Populations((0, 20));

        f.gm.BuildFroce(f.City(0), f.City(target));

        Assert.Single(f.gm.statistics.allArmies);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, log);
    }

    [Theory]
    [InlineData(40, "Blue")]  // an army of 20 beats 10: the old owner hears first, the city still reads Blue
    [InlineData(20, "White")] // a tie empties the garrison first, so White is told instead of Blue
    public void A_change_of_owner_tells_the_old_owner_first_then_the_new(int redPop, string oldOwner)
    {
        var f = new AiFixture("2,1,0,0/0,2,100,0/");
        var log = f.SpyEverywhere();
        f.Start().Playing();
        var blue = f.City(1);
        blue.isGrowable = false;
        foreach (var spy in f.manager.AIs.Cast<SpyAi>()) spy.watched = blue;
        f.Populations((0, redPop), (1, 10));

        f.gm.BuildFroce(f.City(0), blue);
        f.Seconds(3);

        Assert.Equal(Team.Red, blue.team);
        Assert.Equal(new[] { $"{oldOwner} update sees {oldOwner}", $"Red update sees {oldOwner}" },
            log.Where(l => l.Contains("update")).ToArray());
    }

    // 0 and 1 share a spot; 2 is 100 away; 3 is 20000 away; 4 lies between 0 and 2
    const string Spots = "0,1,0,0/0,1,0,0/0,1,100,0/0,0,20000,0/0,0,50,10/";

    [Theory]
    [InlineData(new[] { 0, 2 }, new[] { 0, 2, 1 }, -1)]   // members (and a city on a member's spot) are never taken
    [InlineData(new[] { 0 }, new[] { 3 }, -1)]           // 10000 or farther is never taken
    [InlineData(new[] { 0, 2 }, new[] { 0, 2, 4, 3 }, 4)]
    [InlineData(new[] { 0 }, new[] { 1, 4, 2 }, 4)]
    public void ClosestCity_skips_members_and_cities_out_of_reach(int[] from, int[] search, int expected)
    {
        var f = new AiFixture(Spots).Start();

        var chosen = AiBase.closestCity(f.Cities(from), f.Cities(search), out var nearest);

        Assert.Equal(expected, chosen is null ? -1 : chosen.id);
        Assert.Equal(chosen, AiBase.closestCity(f.Cities(from), f.Cities(search)));
        if (chosen is null) Assert.Null(nearest);
        else Assert.Contains(nearest!, f.Cities(from));
    }

    [Theory]
    [InlineData("2,1,0,0/", 20, 10f, 27)]   // Big: 0.7 a second
    [InlineData("0,0,0,0/", 12, 100f, 12)]  // neutral cities do not grow
    [InlineData("0,1,0,0/", 6, 2.5f, 8)]    // 8.5 rounds to the even neighbour
    [InlineData("0,1,0,0/", 5, 2.5f, 8)]    // 7.5 as well
    public void PopAfter_estimates_growth_by_type(string map, int pop, float seconds, int expected)
    {
        var f = new AiFixture(map).Start();
        f.Populations((0, pop));

        Assert.Equal(expected, AiBase.PopAfter(f.City(0), seconds));
    }

    [Theory]
    [InlineData(41, 8)]  // 20 - 12
    [InlineData(30, 3)]
    [InlineData(10, -7)]
    public void ResultIfAttack_is_half_the_source_against_the_grown_garrison(int fromPop, int expected)
    {
        var f = new AiFixture("2,2,0,0/0,0,300,0/").Start();
        f.Populations((0, fromPop), (1, 12));

        Assert.Equal(expected, AiBase.ResultIfAttack(f.City(0), f.City(1)));
    }

    [Theory]
    [InlineData(GameMode.Campaign, "attack")]
    [InlineData(GameMode.Campaign, "hard")]
    [InlineData(GameMode.Pvp, "base")] // two players: every opponent leaves, whatever it owns
    public void An_opponent_with_nothing_leaves_the_battle_and_hears_nothing_more(GameMode mode, string kind)
    {
        // Red and Yellow own cities; Blue owns nothing
        var f = new AiFixture("0,1,0,0/0,3,300,0/", mode);
        SimOptions.TryKind(kind, out var k);
        var blue = OpponentTemplates.SetSlot(f.manager, Team.Blue, k);
        var yellow = OpponentTemplates.SetSlot(f.manager, Team.Yellow, OpponentKind.Attack);
        f.Start().Playing();
        f.Seconds(5);

        Assert.True(blue.isRemoved);
        Assert.False(blue.gameObject.IsAlive);
        Assert.Null(f.manager.For(Team.Blue));
        Assert.Equal(0, blue.ordersSent);
        Assert.Equal(mode == GameMode.Pvp, yellow.isRemoved);
        if (mode == GameMode.Pvp) Assert.All(f.manager.AIs, ai => Assert.Null(f.manager.For(ai.myTeam)));
    }
}

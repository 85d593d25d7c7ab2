using TowerTide.Game;

namespace TowerTide.Game.Tests.Ai;

public class OpponentTests
{
    [Theory]
    [InlineData("0,2,0,0/0,1,100,0/", 19, false)] // one short of its top: no attack on Red
    [InlineData("0,2,0,0/0,1,100,0/", 20, true)]  // full: it attacks
    [InlineData("4,2,0,0/0,0,100,0/", 20, false)] // a loaded catapult never takes a neutral city
    public void The_normal_tactic_attacks_other_teams_only_from_full_cities(string map, int pop, bool attacks)
    {
        var f = new AiFixture(map, level: AiLevel.Normal, tune: s => s.catapultRandomAttack_Fre = 0f);
        f.SpyEverywhere();
        var blue = (AiAttack)OpponentTemplates.SetSlot(f.manager, Team.Blue, OpponentKind.Attack);
        blue.timeInterval = 0.2f;
        blue.look_per_city_time = 0f;
        f.Start().Playing();
        foreach (var c in f.gm.statistics.allCities) c.isGrowable = false;
        f.Populations((0, pop));

        f.Seconds(3);

        Assert.Equal(AiTactics.use_Fast_on_nentual_Best_one_Go, blue.tactic);
        Assert.Equal(attacks, blue.ordersSent > 0);
        Assert.Equal(attacks, f.City(0).population < pop);
    }

    [Theory]
    [InlineData(5, false)] // exactly a quarter of 20: not rescued
    [InlineData(4, true)]  // one less: rescued, by the full city
    public void The_base_opponent_rescues_below_a_quarter(int weakest, bool rescue)
    {
        var f = new AiFixture("0,1,0,0/0,1,100,0/0,3,300,0/");
        var red = f.Seat<TarnAI>(Team.Red);
        f.Start();
        f.Populations((0, weakest), (1, 20));

        Assert.True(red.See());
        Assert.Equal(rescue, red.isNeedSave());
        Assert.Equal(rescue ? f.City(0) : null, red.targetCity);
        if (rescue) red.Save();
        Assert.Equal(rescue ? new[] { f.City(1) } : Array.Empty<City>(), red.fromCities!.ToArray());
    }

    [Fact]
    public void With_closelastCity_the_path_is_a_nearest_neighbour_chain_own_cities_first()
    {
        // own: 0 (far left), 3, 1; others: 2 (White), 4 (Yellow)
        var f = new AiFixture("0,2,-300,0/0,2,0,0/0,0,100,0/0,2,-200,0/0,3,50,0/");
        var blue = (AiAttack)OpponentTemplates.SetSlot(f.manager, Team.Blue, OpponentKind.Attack);
        blue.path_method = pathMethod.closelastCity;
        f.Start();

        Assert.Equal(new[] { 0, 3, 1, 4, 2 }, blue.attackPathCities.Select(c => c.id).ToArray());
    }

    [Theory]
    [InlineData(false, 1, 0)] // a full city feeds the front
    [InlineData(true, 1, 0)]  // so does an overloaded one
    [InlineData(false, 0, 2)] // the full front attacks the target instead of sending to itself
    [InlineData(true, 0, 2)]  // as the overloaded front does
    public void The_hard_opponent_feeds_its_front_and_the_front_attacks(bool overload, int city, int expectedTarget)
    {
        // Red at 0 and -100, the White target at 100: the front is city 0
        var f = new AiFixture("0,1,0,0/0,1,-100,0/0,0,100,0/");
        var red = f.Seat<AiHard>(Team.Red);
        f.Start();
        f.Populations((0, 20), (1, 20));
        Assert.Equal((2, 0), (red.targetCity!.id, red.fromCity!.id));

        if (overload) red.OnOverload(f.City(city)); else red.OnFull(f.City(city));

        var army = Assert.Single(f.gm.statistics.allArmies);
        Assert.Equal((city, expectedTarget), (army.fromCity.id, army.toCity.id));
    }

    [Fact]
    public void Without_an_enemy_the_random_catapult_shot_is_skipped_and_the_path_still_plays()
    {
        // Blue: a loaded catapult and a full city; only a White city to take
        var f = new AiFixture("4,2,0,0/0,2,50,0/0,0,150,0/", level: AiLevel.Normal, tune: s => s.catapultRandomAttack_Fre = 1f);
        var blue = (AiAttack)OpponentTemplates.SetSlot(f.manager, Team.Blue, OpponentKind.Attack);
        blue.timeInterval = 0.2f;
        f.Start().Playing();
        f.Populations((0, 20), (1, 20));
        Log.ClearRecent();

        f.Seconds(1);

        Assert.Empty(blue.enemyCities);
        Assert.False(Log.Contains("randomwAttack!!"));
        Assert.NotEmpty(f.gm.statistics.allArmies);
        Assert.All(f.gm.statistics.allArmies, a => Assert.Equal((1, 2), (a.fromCity.id, a.toCity.id)));
        Assert.Equal(CityCatapult.State.Idle, ((CityCatapult)f.City(0)).state);
    }
}

/*
 * Checks the ordinary city: how it splits its garrison, fights or takes in an arriving army,
 * grows, and sheds soldiers over its top. Orders go through BuildFroce and run for the length of
 * the march, or OnArmyArrived is called directly where only the fight matters. The fixture's b.ai
 * records what the opponents are told. Maps often carry an extra blue city that takes no part in
 * the test but keeps a second team in the battle.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public class CityTests
{
    /// <summary>
    /// The first number is the larger side or an equal one. The winner's loss shrinks as its lead
    /// grows: 12 against 10 loses all 10, 30 against 10 loses 5, and 50 against 10 loses none.
    /// Against a single soldier, 20 still lose one.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0)]
    [InlineData(12, 10, 2)]
    [InlineData(20, 5, 19)]
    [InlineData(30, 10, 25)]
    [InlineData(50, 10, 50)]
    [InlineData(20, 1, 19)]
    [InlineData(7, 0, 7)]
    [InlineData(60, 10, 60)] // six times larger loses nobody
    public void Survivors_follow_the_fight_table(int more, int less, int survivors) =>
        Assert.Equal(survivors, City.CalculateSurPop(more, less));

    /// <summary>
    /// Both halves are rounded down, so an odd soldier is lost: 7 leaves 3 in the city and 3 in the
    /// army, not 4.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(8, 4)]
    [InlineData(6, 3)]
    public void A_city_sends_half_and_keeps_half_rounded_down(int population, int half)
    {
        var b = new BattleFixture("0,1,0,0/0,2,300,0/").Playing();
        var from = b.City(0);
        from.SetPopulation(population);
        b.gm.BuildFroce(from, b.City(1));
        Assert.Equal(half, from.population);
        var army = Assert.Single(b.Armies);
        Assert.Equal(half, army.GetPopulation());
        Assert.Equal(Team.Red, army.team);
        Assert.Equal(1, b.ai.armies);
    }

    [Fact]
    public void An_army_as_large_as_the_garrison_takes_the_city_empty_and_it_grows()
    {
        // a neutral garrison does not grow while the army marches
        var b = new BattleFixture("0,1,0,0/0,0,100,0/0,2,0,300/").Playing();
        var target = b.City(1);
        target.SetPopulation(10);
        b.City(0).SetPopulation(20);
        b.gm.BuildFroce(b.City(0), target);
        // 100 grid units take about 120 frames, so the army has just arrived.
        b.Step(125);
        Assert.Empty(b.Armies);
        Assert.Equal(Team.Red, target.team);
        // taken on a tie: the dispatcher saw the city already emptied to White
        Assert.Equal(new[] { (1, Team.White, Team.Red) }, b.ai.changes);
        // The tie leaves 0 soldiers. Growth starts with the new owner, so one may have been added
        // already in the last few frames.
        Assert.InRange(target.population, 0, 1);
        Assert.Equal(target.population.ToString(), target.popText.text);
        b.Seconds(2.5f);
        Assert.InRange(target.population, 2, 4);
    }

    /// <summary>
    /// The return value tells whether the army took the city. Calling OnArmyArrived directly leaves
    /// no frame between setup and fight in which the garrison could grow.
    /// </summary>
    [Theory]
    [InlineData(9, 10, 1, Team.Blue, false)] // the defenders keep the city
    [InlineData(15, 10, 5, Team.Red, true)]  // the army takes it with 15 - 10 left
    [InlineData(60, 10, 60, Team.Red, true)] // overwhelming: nobody lost
    public void An_arriving_hostile_army_fights_the_garrison(int armyPop, int garrison, int left, Team owner, bool won)
    {
        var b = new BattleFixture("0,1,0,0/0,2,60,0/").Playing();
        var target = b.City(1);
        target.SetPopulation(garrison);
        Assert.Equal(won, target.OnArmyArrived(armyPop, Team.Red));
        Assert.Equal(left, target.population);
        Assert.Equal(owner, target.team);
    }

    [Fact]
    public void An_overloaded_city_sheds_one_soldier_per_tenth_of_a_second_telling_the_opponents_each_time()
    {
        // city 1 starts full at 20, the top of a small city
        var b = new BattleFixture("0,1,0,0/0,1,100,0/0,2,0,300/", fulls: new[] { false, true, false }).Playing();
        var target = b.City(1);
        b.City(0).SetPopulation(30);
        b.gm.BuildFroce(b.City(0), target);
        b.Step(121);
        Assert.Empty(b.Armies);
        // 20 + 15, and the first soldier over the top leaves on the frame of arrival
        Assert.Equal(34, target.population);
        // The first soldier has left, yet no message has been counted at this point. The count
        // catches up by the end: 35 - 20 = 15 shed, 15 messages.
        Assert.Equal(0, b.ai.overloads);
        b.Seconds(0.55f);
        Assert.InRange(target.population, 29, 30);
        b.Seconds(1.2f);
        // From 34 it takes 14 more tenths, 1.4 s, to reach 20, and 1.75 s have passed. Shedding
        // stops at the top, as the further second below shows.
        Assert.Equal(20, target.population);
        Assert.Equal(15, b.ai.overloads);
        b.Seconds(1f);
        Assert.Equal(20, target.population);
        Assert.Equal(15, b.ai.overloads);
    }

    /// <summary>
    /// The first soldier comes at once, then one per period. In 3.3 s a small city gains at 0, 1, 2
    /// and 3 s, a medium one at 0, 0.85, 1.7 and 2.55 s, and a big one at 0, 0.7, 1.4, 2.1 and 2.8
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0, 4)] // small: a soldier now and every 1.0 s
    [InlineData(1, 4)] // medium: every 0.85 s
    [InlineData(2, 5)] // big: every 0.7 s
    public void Growth_follows_the_period_of_the_type(int type, int gained)
    {
        var b = new BattleFixture($"{type},1,0,0/0,2,300,0/").Playing();
        var city = b.City(0);
        int start = city.population;
        b.Seconds(3.3f);
        Assert.Equal(start + gained, city.population);
    }

    [Fact]
    public void Growth_runs_twice_as_fast_at_game_speed_two()
    {
        var b = new BattleFixture("0,1,0,0/0,2,300,0/").Playing();
        b.gm.gameSpeed = 2f;
        var city = b.City(0);
        int start = city.population;
        b.Seconds(3.3f);
        // 3.3 s at speed 2 are 6.6 s of battle time: one soldier at once and six more, one per
        // second.
        Assert.Equal(start + 7, city.population);
    }

    [Fact]
    public void A_neutral_city_neither_grows_nor_sheds()
    {
        var b = new BattleFixture("0,0,0,0/0,0,100,0/").Playing();
        b.City(0).SetPopulation(8);
        // 25 is over the top of 20 for a small city, where an owned one would shed. City 0, at 8,
        // covers the missing growth.
        b.City(1).population = 25;
        b.Seconds(3f);
        Assert.Equal(8, b.City(0).population);
        Assert.Equal(25, b.City(1).population);
    }

    [Fact]
    public void A_reinforcement_is_counted_on_its_target_for_two_seconds()
    {
        // At 2000 grid units the army is on the road for about 40 s, so the count that disappears
        // after 2 s has run out by time and not by arrival.
        var b = new BattleFixture("0,1,0,0/0,1,2000,0/0,2,0,300/").Playing();
        b.City(0).SetPopulation(12);
        b.gm.BuildFroce(b.City(0), b.City(1));
        Assert.Equal(6, b.City(1).upcomingReinforcement);
        b.Seconds(1.9f);
        Assert.Equal(6, b.City(1).upcomingReinforcement);
        b.Seconds(0.2f);
        Assert.Equal(0, b.City(1).upcomingReinforcement);
    }

    [Fact]
    public void A_population_set_to_zero_or_below_leaves_the_city_neutral_and_empty()
    {
        var b = new BattleFixture("1,2,0,0/").Playing();
        // A negative number is cut to 0 and does not stay in the population.
        b.City(0).SetPopulation(-4);
        Assert.Equal(0, b.City(0).population);
        Assert.Equal(Team.White, b.City(0).team);
    }
}

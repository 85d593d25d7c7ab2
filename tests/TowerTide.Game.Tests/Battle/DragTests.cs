/*
 * Checks how a pointer drag becomes orders. Own cities that the pointer passes over are collected
 * in MyFromCities, the city it enters as a destination becomes MyTargetCity, and the release sends
 * the sources there and clears the list. Battle() switches off growth so that the numbers a test
 * sets are the ones the release works with. The tests use Drag for a whole gesture, or Press,
 * MoveTo and Release where the state between the steps matters.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public class DragTests
{
    // 0 and 1 red, 2 blue, 3 a red catapult, 4 neutral
    const string Map = "0,1,-300,0/0,1,0,0/0,2,300,0/4,1,0,-200/0,0,0,200/";

    static BattleFixture Battle(bool catapultFull = true)
    {
        var b = new BattleFixture(Map, fulls: new[] { false, false, false, catapultFull, false }).Playing();
        // populations stay where a test puts them
        foreach (var c in b.gm.statistics.allCities) c.isGrowable = false;
        return b;
    }

    [Fact]
    public void Releasing_over_the_city_the_drag_started_on_sends_nothing()
    {
        var b = Battle();
        b.City(0).SetPopulation(16);
        var at = b.ScreenOf(b.City(0));
        // The pointer shifts by a few pixels without leaving the city, so this is a click with an
        // unsteady hand. Source and target are the same city, and the 16 soldiers stay.
        b.Drag(at, at + new Vector2(3, 2), at);
        Assert.Empty(b.Armies);
        Assert.Equal(16, b.City(0).population);
    }

    [Fact]
    public void Releasing_over_an_own_city_sends_the_chosen_cities_there_as_reinforcements()
    {
        var b = Battle();
        b.City(0).SetPopulation(16);
        // The drag starts on empty ground: a source is chosen by passing over it and need not be
        // the place of the press. City 1 is red as well, but as the city released on it is the
        // target and sends nothing.
        b.Drag(b.Empty, b.ScreenOf(b.City(0)), b.Empty, b.ScreenOf(b.City(1)), b.ScreenOf(b.City(1)));
        var army = Assert.Single(b.Armies);
        Assert.Same(b.City(0), army.fromCity);
        Assert.Same(b.City(1), army.toCity);
        Assert.Equal(8, army.GetPopulation());
        Assert.Empty(b.gm.MyFromCities);
    }

    [Fact]
    public void Every_city_passed_over_sends_toward_the_city_released_on()
    {
        var b = Battle();
        b.City(0).SetPopulation(16);
        b.City(1).SetPopulation(12);
        b.Drag(b.ScreenOf(b.City(0)), b.ScreenOf(b.City(1)), b.Empty, b.ScreenOf(b.City(2)));
        Assert.Equal(2, b.Armies.Count);
        Assert.All(b.Armies, a => Assert.Same(b.City(2), a.toCity));
        // The armies come in the order in which the pointer passed their cities.
        Assert.Equal(new[] { 0, 1 }, b.Armies.Select(a => a.fromCity.id));
        Assert.True(b.City(2).transform.localScale.X > 1.05f); // the target under the pointer is enlarged
    }

    [Fact]
    public void Releasing_outside_any_city_sends_nothing()
    {
        var b = Battle();
        b.City(0).SetPopulation(16);
        b.Drag(b.ScreenOf(b.City(0)), b.Empty, b.Empty);
        Assert.Empty(b.Armies);
    }

    /// <summary>
    /// Choosing and sending have different limits: the minimum itself is enough to be chosen and to
    /// draw the line, but the release sends only from a city with more than the minimum.
    /// </summary>
    [Theory]
    [InlineData(TestSettings.MinTowerPop, 0)]
    [InlineData(TestSettings.MinTowerPop + 1, 1)]
    public void A_source_at_the_minimum_is_chosen_but_sends_only_with_one_more(int population, int armies)
    {
        var b = Battle();
        b.City(0).SetPopulation(population);
        b.Press(b.ScreenOf(b.City(0)));
        b.MoveTo(b.Empty);
        Assert.Contains(b.City(0), b.gm.MyFromCities);
        Assert.True(b.City(0).lineRender.enabled);
        b.MoveTo(b.ScreenOf(b.City(2)));
        b.Release(b.ScreenOf(b.City(2)));
        Assert.Equal(armies, b.Armies.Count);
        // The line is switched off by the next frame, not by the release itself.
        b.Step();
        Assert.False(b.City(0).lineRender.enabled);
    }

    [Fact]
    public void A_city_below_the_minimum_is_not_chosen_but_is_drawn_smaller_once_left()
    {
        var b = Battle();
        b.City(0).SetPopulation(TestSettings.MinTowerPop - 2);
        b.Press(b.ScreenOf(b.City(0)));
        b.MoveTo(b.Empty);
        Assert.Empty(b.gm.MyFromCities);
        // 0.9090909 is 1 / 1.1, so leaving the city undoes an enlargement by 1.1 even though it
        // was not chosen.
        Assert.Equal(0.9090909f, b.City(0).transform.localScale.X, 4);
        b.Release(b.Empty);
    }

    [Fact]
    public void A_drag_begun_on_a_catapult_chooses_no_other_city_and_keeps_the_last_target_entered()
    {
        var b = Battle();
        b.City(1).SetPopulation(16);
        var cat = (CityCatapult)b.City(3);
        b.Press(b.ScreenOf(cat));
        b.MoveTo(b.ScreenOf(b.City(1)));
        b.MoveTo(b.Empty);
        // City 1 is red and has 16 soldiers, enough to be chosen in an ordinary drag. Starting on
        // the catapult keeps it out.
        Assert.Equal(new[] { cat }, b.gm.MyFromCities.ToArray());
        b.MoveTo(b.ScreenOf(b.City(2)));
        b.MoveTo(b.Empty);
        // The target outlasts leaving the city, so a release over empty ground still gives the
        // catapult its order. An ordinary drag that ends there sends nothing.
        Assert.Same(b.City(2), b.gm.MyTargetCity);
        b.Release(b.Empty);
        Assert.Empty(b.Armies);
        // How far the catapult has come depends on how many frames the drag took, so either state
        // is accepted.
        Assert.Contains(cat.state, new[] { CityCatapult.State.Aiming, CityCatapult.State.loading });
        Assert.Same(b.City(2), cat.TargetCity);
        Assert.Equal(16, b.City(1).population);
    }

    [Fact]
    public void The_drag_does_nothing_while_paused()
    {
        var b = Battle();
        b.City(0).SetPopulation(16);
        // Stopped before the press, so neither the choice of sources nor the release may take
        // effect, although the same drag would send an army in a running battle.
        b.gm.Stop();
        b.Drag(b.ScreenOf(b.City(0)), b.Empty, b.ScreenOf(b.City(2)));
        Assert.Empty(b.Armies);
    }
}

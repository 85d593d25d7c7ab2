/*
 * Plays short battles around the two buildings that shoot, the catapult and the tower. Maps are
 * written as "building,team,x,y/" per city, and fulls or SetPopulation gives the counts a test
 * depends on. Orders go through gm.BuildFroce, time moves only by Step and Seconds, and the tests
 * then read states, populations and the shots still in the world. Both buildings act only at their
 * top count, so that count has to be set before the order or the wait.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public class CatapultTests
{
    // a red catapult (top 20) and a blue big city 150 grid units away
    const string Map = "4,1,0,0/2,2,150,0/";

    [Fact]
    public void A_catapult_one_short_of_its_top_is_broken_and_ignores_orders_until_one_more_soldier_arrives()
    {
        var b = new BattleFixture(Map).Playing();
        var cat = (CityCatapult)b.City(0);
        cat.SetPopulation(19);
        Assert.Equal(CityCatapult.State.Broken, cat.state);
        Assert.True(cat.popBar.gameObject.ActiveSelf);
        Assert.False(cat.isExportable());
        // Three seconds would be enough for a full aim, load and throw, so an unchanged state
        // means the order was dropped, not delayed.
        b.gm.BuildFroce(cat, b.City(1));
        b.Seconds(3f);
        Assert.Equal(CityCatapult.State.Broken, cat.state);
        Assert.Equal(19, cat.population);

        // 19 + 1 reaches the top of 20, which repairs the catapult at once, without a step in
        // between.
        cat.OnArmyArrived(1, Team.Red);
        Assert.Equal(CityCatapult.State.Idle, cat.state);
        Assert.False(cat.popBar.gameObject.ActiveSelf);
        Assert.True(cat.isExportable());
    }

    [Fact]
    public void An_order_against_its_own_team_does_nothing()
    {
        // The catapult starts full, so its being broken can't be the reason it stays idle; only
        // the target's team is.
        var b = new BattleFixture("4,1,0,0/2,1,150,0/", fulls: new[] { true, false }).Playing();
        var cat = (CityCatapult)b.City(0);
        b.gm.BuildFroce(cat, b.City(1));
        Assert.Equal(CityCatapult.State.Idle, cat.state);
    }

    [Fact]
    public void An_ordered_catapult_aims_loads_throws_and_its_rock_kills_on_impact_without_costing_a_soldier()
    {
        var b = new BattleFixture(Map, fulls: new[] { true, false }).Playing();
        var cat = (CityCatapult)b.City(0);
        var target = b.City(1);
        b.gm.BuildFroce(cat, target);
        Assert.Equal(CityCatapult.State.Aiming, cat.state);
        Assert.Equal(20, cat.population);
        // a quarter turn at 3 radians per second
        int frames = AimFrames(b, cat);
        // A quarter turn is 1.571 radians, at 3 per second 0.524 s, or about 31.4 steps of a
        // sixtieth of a second. The range leaves room for rounding at both ends.
        Assert.InRange(frames, 30, 33);
        var aim = cat.UpperPart!.forward;
        Assert.True(aim.X > 0.999f);
        // Loading lasts about one second; the extra 0.02 s carries the battle just past the change
        // to throwing.
        b.Seconds(1.02f);
        Assert.Equal(CityCatapult.State.throwing, cat.state);
        Assert.NotNull(cat.LoadedRock);
        b.Seconds(0.5f);
        Assert.Equal(CityCatapult.State.Idle, cat.state);
        // Read while the rock is still in flight: the catapult is idle again before the rock
        // lands.
        int before = target.population;
        // 7.5 world units at 20 per second
        b.Seconds(0.5f);
        // The flight takes 7.5 / 20 = 0.375 s, so the hit of 5 falls within the half second. The
        // upper bound allows for one soldier grown in the target meanwhile.
        Assert.InRange(target.population, before - 5, before - 4);
        Assert.Equal(20, cat.population);
    }

    /// <summary>
    /// Steps until the catapult stops aiming and returns the number of steps taken. The limit of
    /// 600 turns an aim that never ends into a failed assertion instead of an endless loop.
    /// </summary>
    static int AimFrames(BattleFixture b, CityCatapult cat)
    {
        int frames = 0;
        while (cat.state == CityCatapult.State.Aiming && frames < 600) { b.Step(); frames++; }
        Assert.Equal(CityCatapult.State.loading, cat.state);
        return frames;
    }

    [Fact]
    public void A_rock_heavier_than_the_garrison_leaves_the_city_neutral_and_empty()
    {
        // The third city leaves blue with a city on the map after the second one turns neutral.
        var b = new BattleFixture("4,1,0,0/0,2,150,0/0,2,0,300/", fulls: new[] { true, false, false },
            tune: s => s.catapultData.damage = 50).Playing();
        b.City(1).SetPopulation(3);
        b.gm.BuildFroce(b.City(0), b.City(1));
        b.Seconds(3f);
        Assert.Equal(Team.White, b.City(1).team);
        // 3 soldiers against a damage of 50 end at 0, not at -47.
        Assert.Equal(0, b.City(1).population);
    }

    [Fact]
    public void In_a_replay_the_rock_lands_without_changing_the_target()
    {
        var b = new BattleFixture(Map, GameMode.Replay, fulls: new[] { true, false }).Playing();
        b.City(1).population = 15;
        b.gm.BuildFroce(b.City(0), b.City(1));
        b.Seconds(3f);
        // A hit of 5 would leave about 10. Growth may add soldiers, so only the lower bound is
        // checked.
        Assert.True(b.City(1).population >= 15);
        Assert.Empty(GameObject.FindObjectsOfType<CityCatapultRock>());
    }

    [Fact]
    public void A_reinforcement_while_loading_does_not_interrupt_the_throw()
    {
        var b = new BattleFixture(Map, fulls: new[] { true, false }).Playing();
        var cat = (CityCatapult)b.City(0);
        b.gm.BuildFroce(cat, b.City(1));
        AimFrames(b, cat);
        b.Step(10);
        Assert.Equal(CityCatapult.State.loading, cat.state);
        // Soldiers may arrive above the top: 20 + 6 = 26. Reaching the top repairs a broken
        // catapult to idle, but here the same call must leave the loading state alone.
        cat.OnArmyArrived(6, Team.Red);
        Assert.Equal(26, cat.population);
        Assert.Equal(CityCatapult.State.loading, cat.state);
        b.Seconds(1.5f);
        Assert.Equal(CityCatapult.State.Idle, cat.state);
    }
}

public class TowerTests
{
    // a red tower (top 20) at x 100 beside the road of a blue army from x 0 to x 200
    const string Map = "0,2,0,0/3,1,100,20/0,1,200,0/";

    /// <summary>
    /// Starts the blue army on its way past the red tower. Half of the 40 soldiers leave, so the
    /// army counts 20. The speed is set before the order, so the whole march runs at it.
    /// </summary>
    static BattleFixture Battle(int towerPop, float speed = 1f)
    {
        var b = new BattleFixture(Map).Playing();
        b.City(1).SetPopulation(towerPop);
        b.City(0).SetPopulation(40);
        b.gm.gameSpeed = speed;
        b.gm.BuildFroce(b.City(0), b.City(2));
        return b;
    }

    [Fact]
    public void A_tower_one_short_of_its_top_never_fires_and_its_timer_stands()
    {
        var b = Battle(19);
        var tower = (CityDefend)b.City(1);
        // The reference is kept from the start because an army leaves the Armies list when it
        // ends, while its count can still be read.
        var army = b.Armies[0];
        b.Seconds(4.2f);
        Assert.Equal(0f, tower.timer);
        Assert.Empty(GameObject.FindObjectsOfType<CityDefendBullet>());
        // isDead also holds for an army that has reached its target, so the count of 20 below is
        // what tells arrival from destruction.
        Assert.True(army.isDead);
        Assert.Equal(20, army.GetPopulation()); // arrived whole
        Assert.Equal(Team.Blue, b.City(2).team);
    }

    [Fact]
    public void A_full_tower_shoots_a_passing_hostile_army_every_gap()
    {
        // The tower stands 20 off the road, so its range covers the root of 80² - 20², about 77.5
        // grid units, to either side of x 100.
        var b = Battle(20);
        var army = b.Armies[0];
        // range 4 world units = 80 grid units around (100, 20): the army is within it from x about 22 to 178
        b.Seconds(3.5f);
        // shots at about 1, 2 and 3 s, each removing 2
        Assert.Equal(20 - 6, army.GetPopulation());
    }

    [Fact]
    public void At_double_speed_the_tower_fights_the_same_battle_in_half_the_real_time()
    {
        // the tower's gap is battle time like everything of the battle: a faster battle is the same battle
        var fast = Battle(20, speed: 2f);
        var fastArmy = fast.Armies[0];
        // 1.5 s at speed 2 is 3 s of battle, the same as the slow run below. The count is copied
        // out before the second battle is built.
        fast.Seconds(1.5f);
        int fastPop = fastArmy.GetPopulation();
        var slow = Battle(20);
        var slowArmy = slow.Armies[0];
        slow.Seconds(3f);
        Assert.Equal(slowArmy.GetPopulation(), fastPop);
        Assert.Equal(20 - 4, fastPop); // two bullets of 2 have landed, the third flies
    }

    [Fact]
    public void An_army_of_its_own_team_passing_by_is_ignored()
    {
        var b = new BattleFixture("0,1,0,0/3,1,100,20/0,1,200,0/").Playing();
        b.City(1).SetPopulation(20);
        b.City(0).SetPopulation(40);
        b.gm.BuildFroce(b.City(0), b.City(2));
        b.Seconds(4.2f);
        // The army has arrived, so it has passed through the tower's whole range before the
        // bullets are looked for.
        Assert.Empty(b.Armies);
        Assert.Empty(GameObject.FindObjectsOfType<CityDefendBullet>());
    }

    [Fact]
    public void A_small_army_hit_hard_is_destroyed_and_falls()
    {
        var b = new BattleFixture(Map, tune: s => s.defendTowerData.damage = 5).Playing();
        b.City(1).SetPopulation(20);
        // Half of 7 is 3 or 4 whichever way it rounds, fewer than the 5 one bullet removes, so the
        // first hit destroys the army.
        b.City(0).SetPopulation(7);
        b.gm.BuildFroce(b.City(0), b.City(2));
        var army = b.Armies[0];
        var figure = army.animator;
        bool died = false;
        // The or keeps the flag set when other triggers follow "die".
        figure.Triggered += n => died |= n == "die";
        b.Seconds(1.5f);
        Assert.True(army.isDead);
        Assert.True(died);
        // The city is still red, so the army ended on the road and not by arriving.
        Assert.Equal(Team.Red, b.City(2).team);
    }

    [Fact]
    public void A_bullet_whose_army_arrives_first_disappears_without_effect()
    {
        // the army reaches its target right next to the tower before the slow bullet lands
        var b = new BattleFixture("0,2,90,20/3,1,100,20/0,1,110,20/", tune: s => s.defendTowerData.bulletSpeed = 0.5f).Playing();
        b.City(1).SetPopulation(20);
        b.City(0).SetPopulation(20);
        ((CityDefend)b.City(1)).timer = 0.99f;
        b.gm.BuildFroce(b.City(0), b.City(2));
        var army = b.Armies[0];
        // The timer stands at 0.99, so it passes the one second gap within three steps and the
        // bullet is in the air.
        b.Step(3);
        Assert.Single(GameObject.FindObjectsOfType<CityDefendBullet>());
        b.Step(30);
        Assert.True(army.isDead);
        Assert.Empty(GameObject.FindObjectsOfType<CityDefendBullet>());
        // Half of 20 set out and 10 remain, so the bullet took none.
        Assert.Equal(10, army.GetPopulation());
    }
}

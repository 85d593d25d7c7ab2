/*
 * Follows armies from the order to march until they arrive, join a garrison or die, in a headless
 * BattleFixture stepped at 1/60 s. Most tests set populations, send an army with BuildFroce, step
 * a counted number of frames and then read the army, its figure or its label. The frame counts
 * rest on the pace the first test pins down: 100 grid units in 120 frames, or 50 a second. The
 * label tests compare screen positions, measured in heights of a text line, because counts overlap
 * on the screen and not in the world.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public class ArmyTests
{
    [Fact]
    public void An_army_marches_in_whole_grid_steps_reaches_its_target_in_two_seconds_and_resolves_a_frame_later()
    {
        var b = new BattleFixture("0,1,0,0/0,2,100,0/").Playing();
        // BuildFroce sends half the source, so 10 march against a garrison of 2; the little that
        // Blue grows in two seconds cannot save it.
        b.City(0).SetPopulation(20);
        b.City(1).SetPopulation(2);
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = Assert.Single(b.Armies);
        // Stays -1 until the first frame at the target, so later frames spent there do not
        // overwrite it.
        int reachedAt = -1;
        for (int frame = 1; frame <= 120; frame++)
        {
            b.Step();
            var xy = army.GetPostion();
            Assert.Equal(MathF.Round(xy.X), xy.X, 3);
            Assert.Equal(0f, xy.Y, 3);
            if (reachedAt < 0 && MathF.Abs(xy.X - 100f) < 1e-3f) reachedAt = frame;
        }
        Assert.Equal(120, reachedAt);
        Assert.True(army.IsAlive);
        // Reaching the city and fighting for it are separate frames: at frame 120 the army stands
        // at x = 100 and the city is still Blue, and the next step decides it.
        Assert.Equal(Team.Blue, b.City(1).team);
        b.Step();
        Assert.True(army.isDead);
        Assert.Empty(b.Armies);
        Assert.Equal(Team.Red, b.City(1).team);
    }

    /// <summary>
    /// Truncation goes toward zero: after 10 units the exact point is about (-8.94, -4.47) and the
    /// army is drawn at (-8, -4), where rounding down would give (-9, -5).
    /// </summary>
    [Fact]
    public void An_army_toward_negative_coordinates_is_drawn_at_the_truncated_position()
    {
        var b = new BattleFixture("0,1,0,0/0,2,-100,-50/").Playing();
        b.City(0).SetPopulation(20);
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = Assert.Single(b.Armies);
        var dir = Vector2.Normalize(new Vector2(-100, -50));
        // The road is about 111.8 units, some 134 frames, so 130 frames cover nearly all of it and
        // end before the arrival.
        for (int frame = 1; frame <= 130 && !army.isDead; frame++)
        {
            b.Step();
            if (army.isDead) break;
            var xy = army.GetPostion();
            var exact = dir * MathF.Min(army.go, new Vector2(100, 50).Length());
            Assert.Equal(MathF.Truncate(exact.X), xy.X, 2);
            Assert.Equal(MathF.Truncate(exact.Y), xy.Y, 2);
            Assert.True(xy.X >= -100f && xy.Y >= -50f);
        }
    }

    [Fact]
    public void An_army_of_nothing_is_destroyed_and_never_arrives()
    {
        var b = new BattleFixture("0,1,0,0/0,2,100,0/").Playing();
        // Built by hand so that Setup can be given a population of 0. The army joins the list
        // before Setup, so the empty list afterwards shows that Setup took it out again.
        var army = b.gm.InstantiateArmy(b.City(0));
        b.gm.statistics.allArmies.Add(army);
        army.Setup(0, Team.Red, b.City(0), b.City(1));
        Assert.True(army.isDead);
        Assert.Empty(b.Armies);
        int before = b.City(1).population;
        // Longer than the two-second march, so an arrival would have shown by now. The garrison
        // may have grown meanwhile, hence the >= below.
        b.Seconds(3f);
        Assert.Equal(Team.Blue, b.City(1).team);
        Assert.True(b.City(1).population >= before);
    }

    [Fact]
    public void A_marching_squad_changes_step_four_times_a_battle_second()
    {
        // The 300 units take six seconds, so the squad is still on the road through all 100
        // frames.
        var b = new BattleFixture("0,1,0,0/0,1,300,0/").Playing();
        b.City(0).SetPopulation(20);
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = Assert.Single(b.Armies);
        var soldier = army.animator.GetComponentsInChildren<MeshRenderer>()[0];
        var shown = soldier.mesh;
        int seen = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            b.Step();
            // A step shows as a different mesh on the same renderer, so counting swaps counts
            // steps.
            if (soldier.mesh != shown) { seen++; shown = soldier.mesh; }
        }
        // 100 frames are 1.67 s: six steps
        Assert.Equal(6, seen);
    }

    [Fact]
    public void A_fallen_squad_falls_after_its_army_is_gone()
    {
        var b = new BattleFixture("0,1,0,0/0,2,300,0/").Playing();
        b.City(0).SetPopulation(20);
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = Assert.Single(b.Armies);
        b.Step(10);
        // Fetched while the army lives, because the figure outlasts it and is examined after its
        // death.
        var figure = army.animator.gameObject;
        int squad = army.animator.GetComponent<SoldierFigure>()!.SquadSize;
        Assert.Equal(2, squad);
        // Damage equal to the whole population kills the army on the road, far from either city.
        army.getHurt(army.GetPopulation());
        b.Step(40);
        Assert.True(army.isDead);
        // every soldier of the squad lies down on its own: its up is near the ground
        var soldiers = figure.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled && r.gameObject).ToList();
        Assert.Equal(squad, soldiers.Count);
        // The Y of the rotated up vector is the cosine of the tilt, so below 0.2 means a soldier
        // leans more than about 78 degrees.
        Assert.All(soldiers, s => Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, s.transform.localRotation).Y) < 0.2f));
        b.Seconds(2.5f);
        // A destroyed object converts to false; the fallen figure has to be gone about 3.2 seconds
        // after the hit.
        Assert.False(figure);
    }

    [Fact]
    public void In_a_crowd_a_squad_marches_as_one_mesh_and_falls_as_its_soldiers()
    {
        var b = new BattleFixture("0,1,0,0/0,2,300,0/0,3,0,300/").Playing();
        // Asks for one army more than MaxStackingArmies; the squad in the test above marches alone
        // and has a renderer for each soldier.
        Crowd.TopUp(b.gm, Army.MaxStackingArmies + 1, new Random(2));
        b.City(0).SetPopulation(20);
        b.gm.BuildFroce(b.City(0), b.City(1));
        // The list keeps the order of adding, so the army just sent is the last one.
        var army = b.Armies[b.Armies.Count - 1];
        var figure = army.animator.gameObject;
        Assert.Equal(2, army.animator.GetComponent<SoldierFigure>()!.SquadSize);
        var squad = Assert.Single(figure.GetComponentsInChildren<MeshRenderer>());
        var first = squad.mesh;
        b.Step(20);
        Assert.NotSame(first, squad.mesh);   // it steps like a soldier does

        army.getHurt(army.GetPopulation());
        b.Step(40);
        // The shared mesh has to go when the soldiers appear, or the squad would be shown twice.
        Assert.False(squad.gameObject);
        var soldiers = figure.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(2, soldiers.Count);
        Assert.All(soldiers, s => Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, s.transform.localRotation).Y) < 0.2f));
        // where the squad stood, one at each of its places
        Assert.Equal(SoldierFigure.SquadSlots.Take(2), soldiers.Select(s => s.transform.localPosition with { Y = 0 }));
    }

    [Fact]
    public void Before_a_hostile_city_the_figure_stops_and_strikes_once_while_the_label_marches_on()
    {
        var b = new BattleFixture("0,1,0,0/0,2,100,0/").Playing();
        b.City(0).SetPopulation(20);
        b.City(1).SetPopulation(2);
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = Assert.Single(b.Armies);
        int attacks = 0;
        // Subscribed before the first step, so no strike is missed.
        army.animator.Triggered += n => { if (n == "attack") attacks++; };
        var figure = army.animator.transform;
        // stop distance 20: the figure halts about 80 grid units out
        b.Step(99);
        var stoppedAt = figure.position;
        // At 50 units a second the halt after 80 units falls at frame 96, so frame 99 finds the
        // figure standing. Fifteen more make 114, still short of the arrival at 120.
        b.Step(15);
        Assert.Equal(1, attacks);
        Assert.Equal(stoppedAt.X, figure.position.X, 3);
        Assert.True(army.popText.transform.position.X > stoppedAt.X + 0.3f);
        Assert.True(army.hitTrail!.enabled);
    }

    [Fact]
    public void Toward_a_friendly_city_the_figure_marches_in_without_stopping()
    {
        var b = new BattleFixture("0,1,0,0/0,1,100,0/").Playing();
        b.City(0).SetPopulation(20);
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = Assert.Single(b.Armies);
        int attacks = 0;
        army.animator.Triggered += n => { if (n == "attack") attacks++; };
        // Frame 115 lies past the halt a hostile city would cause at about frame 96, and before
        // the arrival at 120.
        b.Step(115);
        Assert.Equal(0, attacks);
        Assert.Equal(army.transform.position.X, army.animator.transform.position.X, 3);
    }

    [Fact]
    public void An_army_whose_target_turns_friendly_on_the_way_joins_the_garrison()
    {
        var b = new BattleFixture("0,1,0,0/0,2,100,0/").Playing();
        b.City(0).SetPopulation(20);
        b.gm.BuildFroce(b.City(0), b.City(1));
        b.Step(30);
        // Changes hands a quarter of the way along, so the army must judge friend or foe by the
        // team it finds on arrival.
        b.City(1).SetTeam(Team.Red);
        b.City(1).SetPopulation(4);
        b.Step(95);
        Assert.Empty(b.Armies);
        Assert.Equal(Team.Red, b.City(1).team);
        // The 4 set here and the 10 arriving make 14; growth over about a second and a half
        // explains the room up to 16.
        Assert.InRange(b.City(1).population, 14, 16);
    }

    [Theory]
    // seconds after sending (the march takes 4 s), and whether the army is near a city then
    [InlineData(0.05f, true)]
    [InlineData(2f, false)]
    [InlineData(3.95f, true)]
    public void An_armys_count_stands_clear_of_a_citys_count(float seconds, bool nearCity)
    {
        var b = new BattleFixture("0,1,0,0/0,2,200,0/").Playing();
        b.City(0).SetPopulation(40);
        b.City(1).SetPopulation(35);
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = Assert.Single(b.Armies);
        b.Seconds(seconds);
        var cam = Camera.main!;
        var label = army.popText.transform.position;
        // The count is compared with the city it could collide with: the target late in the march,
        // the source otherwise.
        var city = (nearCity && seconds > 2 ? b.City(1) : b.City(0)).popText.transform.position;
        var a = cam.WorldToScreenPoint(label);
        var c = cam.WorldToScreenPoint(city);
        // The height of a text line in pixels, found by projecting a point one character size
        // further along the camera's up.
        float line = MathF.Abs(cam.WorldToScreenPoint(city + cam.transform.up * b.City(0).popText.characterSize).Y - c.Y);
        // stacked one above the other, or apart side by side: never run together
        Assert.True(MathF.Abs(a.Y - c.Y) >= 0.9f * line || MathF.Abs(a.X - c.X) >= 1.2f * line,
            $"army count at {a}, city count at {c}, a line is {line} px");
        // Home is straight above the army at the label's own local height, so this detects a shift
        // away from that vertical line. Midway there is no city to avoid and the label must be
        // home.
        bool lifted = Vector3.Distance(label, army.transform.position + new Vector3(0, army.popText.transform.localPosition.Y, 0)) > 0.01f;
        Assert.Equal(nearCity, lifted);
        Assert.NotEqual(Color.white, army.popText.color);
    }

    [Fact]
    public void Armies_marching_together_stack_their_counts()
    {
        var b = new BattleFixture("0,1,0,0/0,2,400,0/").Playing();
        b.City(0).SetPopulation(40);
        b.gm.BuildFroce(b.City(0), b.City(1));
        // Both leave in the same frame on the same road, so their counts would coincide unless one
        // is moved.
        b.gm.BuildFroce(b.City(0), b.City(1));
        Assert.Equal(2, b.Armies.Count);
        b.Seconds(2f);
        var cam = Camera.main!;
        var first = cam.WorldToScreenPoint(b.Armies[0].popText.transform.position);
        var second = cam.WorldToScreenPoint(b.Armies[1].popText.transform.position);
        var size = b.Armies[0].popText;
        float line = MathF.Abs(cam.WorldToScreenPoint(size.transform.position + cam.transform.up * size.characterSize).Y - first.Y);
        Assert.True(MathF.Abs(first.Y - second.Y) >= 0.9f * line, $"counts at {first} and {second}, a line is {line} px");
    }

    [Fact]
    public void A_column_of_armies_lifts_its_counts_a_few_rows_at_most()
    {
        // many armies marching in one file would otherwise stack their counts up the whole screen
        var b = new BattleFixture("0,1,0,0/0,2,400,0/").Playing();
        // Each order takes half of what is left, so twelve halvings still leave about 24 for the
        // last army.
        b.City(0).SetPopulation(100000);
        for (int i = 0; i < 12; i++) b.gm.BuildFroce(b.City(0), b.City(1));
        b.Seconds(2f);
        var cam = Camera.main!;
        var army = b.Armies[^1];
        float line = MathF.Abs(cam.WorldToScreenPoint(army.popText.transform.position + cam.transform.up * army.popText.characterSize).Y
            - cam.WorldToScreenPoint(army.popText.transform.position).Y);
        // The height of a count that has not been lifted, 4.4 above the army, projected to the
        // screen.
        float home = cam.WorldToScreenPoint(army.transform.position + new Vector3(0, 4.4f, 0)).Y;
        float shown = cam.WorldToScreenPoint(army.popText.transform.position).Y;
        // Twelve counts stacked without a limit could reach eleven lines up; four is the most
        // accepted here.
        Assert.True(MathF.Abs(shown - home) <= 4f * line, $"count {MathF.Abs(shown - home)} px from its army, a line is {line} px");
    }
}

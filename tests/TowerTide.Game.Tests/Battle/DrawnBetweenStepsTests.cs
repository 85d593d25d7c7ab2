/*
 * Checks where moving things are drawn when a frame ends inside a battle step. Each test takes
 * whole steps, records the places, then advances the world by a fraction of a step. The position
 * must stay where the last step left it, while drawnPosition lies between the last two places;
 * DrawnShift is the offset between the two. The picture thus runs up to one step behind the
 * battle.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

/// <summary>A frame that ends between two battle steps draws what moves between its places at those steps.</summary>
public class DrawnBetweenStepsTests
{
    const float Step = (float)GameManager.StepSeconds;

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void A_marching_army_is_drawn_between_its_places_at_the_last_two_steps(float part)
    {
        var b = new BattleFixture("2,1,-150,0/0,2,150,0/").Playing();
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = b.Armies[0];
        // The march is well under way after 31 steps, so the next one moves the army by a normal
        // stride.
        for (int i = 0; i < 31; i++) b.world.Step(Step);
        float before = army.go;
        b.world.Step(Step);
        float now = army.go;
        var place = army.transform.position;
        b.world.Step(Step * part);

        // no step was taken: the army stands where the last step put it, only its picture moved on
        Assert.Equal((now, place), (army.go, army.transform.position));
        var from = b.City(0).transform.position;
        var road = Vector3.Normalize(b.City(1).transform.position - from);
        var drawn = army.transform.drawnPosition;
        // The projection on the unit road vector is in world units; dividing by SCALE gives grid
        // units, which army.go counts in.
        float along = Vector3.Dot(drawn - from, road) / GameManager.SCALE;
        Assert.InRange(along, before + 1e-3f, now - 1e-3f);
        Assert.True(Vector3.Distance(from + road * along * GameManager.SCALE, drawn) < 1e-4f, "drawn off the road");
        // the soldiers and the count go with the army
        Assert.All(army.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(drawn - place, r.transform.DrawnShift));
    }

    [Fact]
    public void A_squad_striking_at_the_walls_is_drawn_where_it_stopped()
    {
        var b = new BattleFixture("2,1,-150,0/0,2,150,0/").Playing();
        b.gm.BuildFroce(b.City(0), b.City(1));
        var army = b.Armies[0];
        // go < 1 keeps the loop running until the army has really set out, whatever its distance
        // reads before that. The 10 units past the stop distance make sure the squad has halted.
        do b.world.Step(Step); while (army.go < 1f || army.distance > b.setting.Model_stop_distance - 10);
        var squad = army.animator.transform;
        var stands = squad.position;
        b.world.Step(Step * 0.5f);
        Assert.NotEqual(Vector3.Zero, army.transform.DrawnShift);
        Assert.Equal(stands, squad.position);
        // The army is still drawn shifted and a child takes on its parent's shift, so the squad's
        // own must cancel it to come out at zero.
        Assert.True(squad.DrawnShift.Length() < 1e-6f, $"the striking squad is drawn {squad.DrawnShift} off where it stands");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.75f)]
    public void A_flying_rock_is_drawn_between_its_places_at_the_last_two_steps(float part)
    {
        var b = new BattleFixture("4,1,0,0/0,2,300,0/", fulls: new[] { true, false }).Playing();
        var cat = (CityCatapult)b.City(0);
        b.gm.BuildFroce(cat, b.City(1));
        CityCatapultRock? rock = null;
        for (int i = 0; i < 1000 && rock is null; i++)
        {
            b.world.Step(Step);
            rock = b.gm.shots.OfType<CityCatapultRock>().FirstOrDefault(r => r.IsFlying);
        }
        Assert.NotNull(rock);
        var shown = rock!.model ?? rock.transform;
        // One step more after the launch, so that both recorded places belong to the flight.
        b.world.Step(Step);
        var before = shown.position;
        b.world.Step(Step);
        var now = shown.position;
        b.world.Step(Step * part);

        Assert.Equal(now, shown.position);
        var expected = Vector3.Lerp(before, now, part);
        // The tolerance grows with the length of the step, plus a small constant for rounding.
        Assert.True(Vector3.Distance(expected, shown.drawnPosition) < 1e-3f * Vector3.Distance(before, now) + 1e-5f,
            $"drawn at {shown.drawnPosition}, between {before} and {now} at {part} is {expected}");
    }
}

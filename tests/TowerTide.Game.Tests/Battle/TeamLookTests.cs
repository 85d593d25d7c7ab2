/*
 * Follows the colour-blind look through one battle: off, on, carried by a marching army, and off
 * again. TeamLook.SetSafe switches the palette behind Setting.Color and stores the choice, and
 * ShowTeam then brings a city's badge in line with it.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public class TeamLookTests
{
    [Fact]
    public void The_colour_blind_look_gives_safe_colours_and_a_shape_per_team_and_is_kept()
    {
        // Cities 0 to 3 belong to teams 1 to 4 and city 4 is neutral, so the city index is one
        // less than the team number.
        var b = new BattleFixture("0,1,0,0/0,2,100,0/0,3,0,100/0,4,100,100/0,0,50,50/").Playing();
        var normal = Enum.GetValues<Team>().Select(Setting.Color).ToArray();
        Assert.Equal(b.setting.colorList.Take(5), normal);
        // A badge counts as hidden whether it has no renderer or a disabled one.
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(b.City(i).teamBadge!.GetComponent<MeshRenderer>()?.enabled ?? false));

        TeamLook.SetSafe(true);
        Assert.Equal(1, b.world.Prefs.GetInt(TeamLook.KEY_SAFE_LOOK));
        for (int i = 0; i < 5; i++) b.City(i).ShowTeam();
        var safe = Enum.GetValues<Team>().Select(Setting.Color).ToArray();
        // the neutral team keeps its colour; the others change and stay apart
        Assert.Equal(normal[0], safe[0]);
        Assert.All(Enumerable.Range(1, 4), i => Assert.NotEqual(normal[i], safe[i]));
        Assert.Equal(4, safe.Skip(1).Distinct().Count());
        var shapes = Enumerable.Range(0, 4).Select(i => b.City(i).teamBadge!.GetComponent<MeshRenderer>()!).ToArray();
        Assert.All(shapes, r => Assert.True(r.enabled));
        // Meshes are compared, not colours, so the teams must differ in shape alone.
        Assert.Equal(4, shapes.Select(r => r.mesh).Distinct().Count());
        Assert.False(b.City(4).teamBadge!.GetComponent<MeshRenderer>()?.enabled ?? false); // neutral: no shape

        // an army carries its team's shape too
        b.City(0).SetPopulation(20);
        b.gm.BuildFroce(b.City(0), b.City(4));
        var army = Assert.Single(b.Armies);
        Assert.Same(shapes[0].mesh, army.teamBadge!.GetComponent<MeshRenderer>()!.mesh);
        // and keeps it beside its count while it marches
        var start = army.teamBadge.transform.position;
        b.Step(20);
        var cam = Camera.main!.transform;
        // Projecting the offset on the camera's axes tests the place as seen on screen: negative
        // along right is left, zero along up is level.
        var rel = army.teamBadge.transform.position - army.popText.transform.position;
        Assert.NotEqual(start, army.teamBadge.transform.position);
        Assert.True(Vector3.Dot(rel, cam.right) < 0, "the shape stands left of the count");
        Assert.Equal(0, Vector3.Dot(rel, cam.up), 3);

        TeamLook.SetSafe(false);
        b.City(0).ShowTeam();
        Assert.False(shapes[0].enabled);
        Assert.Equal(normal[1], Setting.Color(Team.Red));
    }
}

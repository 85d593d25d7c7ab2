/*
 * Checks the bomb icon that the player drags from its resting place onto a city. Battle(n) stores
 * the number of bombs in the preferences and starts a battle with a red city on the left, a blue
 * one on the right and a second red one, number 2. The tests then play the pointer by hand with
 * Press, MoveTo and Release, and read the stored count, the icon's position and the city that was
 * hit.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public class BoomTests
{
    static (BattleFixture b, Boom boom) Battle(int bombs)
    {
        var b = new BattleFixture("0,1,-200,0/0,2,200,0/0,1,0,150/");
        // The count is stored before Playing() so that it is already there when the battle and its
        // icon start.
        b.world.Prefs.SetInt(Boom.COUNT, bombs);
        b.Playing();
        return (b, GameObject.FindObjectOfType<Boom>()!);
    }

    static Vector2 ScreenOf(Boom boom)
    {
        // Aims at the middle of the icon, half its height above its position, so that the press
        // lands on it and not on its lower edge.
        var p = Camera.main!.WorldToScreenPoint(boom.transform.position + new Vector3(0, 0.5f * boom.transform.localScale.Y, 0));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Without_bombs_the_icon_stays_put_and_a_release_does_nothing()
    {
        var (b, boom) = Battle(0);
        Assert.Equal("0", boom.text.text);
        var rest = boom.transform.position;
        b.Press(ScreenOf(boom));
        b.MoveTo(b.ScreenOf(b.City(1)));
        Assert.Equal(rest, boom.transform.position);
        b.Release(b.ScreenOf(b.City(1)));
        Assert.Equal(Team.Blue, b.City(1).team);
        Assert.Equal(0, b.world.Prefs.GetInt(Boom.COUNT));
    }

    [Fact]
    public void A_bomb_dropped_on_a_city_leaves_it_neutral_and_empty_and_spends_one()
    {
        var (b, boom) = Battle(2);
        b.Press(ScreenOf(boom));
        // The path crosses the player's own city on purpose: an ordinary drag would choose it as a
        // source and send an army on release.
        b.MoveTo(b.ScreenOf(b.City(0)));
        b.MoveTo(b.ScreenOf(b.City(1)));
        Assert.NotEqual(boom.initPos, boom.transform.position);
        b.Release(b.ScreenOf(b.City(1)));
        Assert.Equal(Team.White, b.City(1).team);
        Assert.Equal(0, b.City(1).population);
        Assert.Equal(1, b.world.Prefs.GetInt(Boom.COUNT));
        Assert.Equal("1", boom.text.text);
        Assert.Equal(boom.initPos, boom.transform.position);
        // the bomb's drag chose no sources on its way
        Assert.Empty(b.Armies);
        // the enemy had no other soldier: the next check is a win
        b.Step();
        Assert.True(b.gm.overManager!.isWin);
    }

    [Fact]
    public void Bombing_the_players_last_soldiers_loses_the_battle()
    {
        var (b, boom) = Battle(1);
        // Empties the other red city first, so that city 0 holds the player's last soldiers. A
        // bomb does not spare its owner's cities.
        b.City(2).SetPopulation(0);
        b.Press(ScreenOf(boom));
        b.MoveTo(b.ScreenOf(b.City(0)));
        b.Release(b.ScreenOf(b.City(0)));
        b.Step();
        Assert.True(b.gm.isOver);
        Assert.False(b.gm.overManager!.isWin);
    }

    [Fact]
    public void A_bomb_released_over_empty_ground_spends_nothing_and_jumps_back()
    {
        var (b, boom) = Battle(1);
        // a target left over from an earlier drag must not be bombed
        b.Drag(b.Empty, b.ScreenOf(b.City(1)), b.ScreenOf(b.City(1)));
        b.Press(ScreenOf(boom));
        b.MoveTo(b.Empty);
        b.Release(b.Empty);
        // The count stays at 1 and city 1 stays blue although the earlier drag had ended on it:
        // the bomb needs a city under the pointer at release.
        Assert.Equal(1, b.world.Prefs.GetInt(Boom.COUNT));
        Assert.Equal(Team.Blue, b.City(1).team);
        Assert.Equal(boom.initPos, boom.transform.position);
    }
}

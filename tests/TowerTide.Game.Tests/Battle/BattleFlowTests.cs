/*
 * Runs whole battles through BattleFixture and checks the rules that span them: start, pause, win
 * and loss, refused maps, camera framing, census, power bar and clock. A map string lists cities
 * as type, team, x, y, each closed by a slash; team 0 is neutral, 1 red, 2 blue, and b.City(n) is
 * the nth entry counted from 0. Tests that need a running battle call Playing() first, then
 * arrange populations or speed. Step and Seconds advance the frames in which the game reacts, so a
 * result is read after them.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public class BattleFlowTests
{
    /// <summary>
    /// The first frame only builds the cities, at their starting 5 soldiers; isPlaying turns true
    /// on the second. Code that needs a running battle has to get past both frames.
    /// </summary>
    [Fact]
    public void Nothing_grows_or_moves_before_the_battle_plays_and_play_begins_one_frame_after_the_start()
    {
        var b = new BattleFixture("0,1,0,0/0,2,100,0/");
        b.Step();
        Assert.False(b.gm.isPlaying);
        Assert.Equal(2, b.gm.statistics.allCities.Count);
        Assert.Equal(5, b.City(0).population);
        b.Step();
        Assert.True(b.gm.isPlaying);
    }

    [Fact]
    public void Pausing_freezes_growth_marches_and_shots_and_resuming_goes_on_from_there()
    {
        var b = new BattleFixture("0,2,0,0/3,1,100,20/0,1,400,0/").Playing();
        var tower = (CityDefend)b.City(1);
        tower.SetPopulation(20);
        b.City(0).SetPopulation(39);
        b.gm.BuildFroce(b.City(0), b.City(2));
        var army = b.Armies[0];
        // Stops short of the tower's first shot, which comes about 1 s into the battle, so the
        // pause falls with the timer part-way and no bullet in the air.
        b.Seconds(0.8f);
        b.gm.Stop();
        Assert.True(b.gm.panelStop!.ActiveSelf);
        var pos = army.transform.position;
        int armyPop = army.GetPopulation(), growing = b.City(2).population;
        float timer = tower.timer;
        // Three seconds would be enough for several shots, several grown soldiers and a long
        // stretch of road, so anything that ignores the pause shows up in the values saved above.
        b.Seconds(3f);
        Assert.Equal(pos, army.transform.position);
        Assert.Equal(armyPop, army.GetPopulation());
        Assert.Equal(growing, b.City(2).population);
        Assert.Equal(timer, tower.timer);
        Assert.Empty(GameObject.FindObjectsOfType<CityDefendBullet>());

        b.gm.Continue();
        Assert.False(b.gm.panelStop!.ActiveSelf);
        // One more second carries the timer from about 0.8 s past the 1 s gap, so the smaller army
        // proves that the tower went on from its frozen value and hit.
        b.Seconds(1f);
        Assert.True(army.transform.position.X > pos.X);
        Assert.True(b.City(2).population > growing);
        Assert.True(army.GetPopulation() < armyPop);
    }

    [Fact]
    public void The_player_loses_when_the_last_red_soldier_dies()
    {
        var b = new BattleFixture("0,1,0,0/0,2,100,0/").Playing();
        // Emptying the only red city also turns it neutral, and with no red army on the road
        // nothing red is left. The result is set by the check in the next frame, hence the Step.
        b.City(0).SetPopulation(0);
        b.Step();
        Assert.True(b.gm.isOver);
        Assert.False(b.gm.overManager!.isWin);
        Assert.True(b.gm.overManager.overPanelGo!.ActiveSelf);
        Assert.Equal("You Lose!", b.gm.overManager.overText!.UItext!.text);
        Assert.True(b.gm.isPlaying); // armies and growth go on behind the panel
    }

    [Fact]
    public void The_player_wins_when_only_neutral_soldiers_remain_and_the_result_is_final()
    {
        var b = new BattleFixture("0,1,0,0/0,2,100,0/0,0,0,100/").Playing();
        b.City(1).SetPopulation(0);
        b.Step();
        Assert.True(b.gm.isOver);
        Assert.True(b.gm.overManager!.isWin);
        Assert.Equal("You Win!", b.gm.overManager.overText!.UItext!.text);
        // Now red has no soldiers either. Three further frames give the check a chance to turn the
        // win into a loss, which it must not do.
        b.City(0).SetPopulation(0);
        b.Step(3);
        Assert.True(b.gm.overManager.isWin);
    }

    [Fact]
    public void A_map_without_cities_opens_an_empty_battle_with_a_message_and_no_result()
    {
        // An empty map still reaches the playing state. The absence of a result matters here,
        // because a battle with no red soldiers would otherwise count as lost.
        var b = new BattleFixture("").Playing();
        b.Seconds(1f);
        Assert.Empty(b.gm.statistics.allCities);
        Assert.Equal("This map has no cities.", b.gm.mapProblem);
        Assert.True(GameObject.Find("MapProblem")!.ActiveSelf);
        Assert.False(b.gm.overManager!.isShown);
    }

    /// <summary>
    /// The number in the message is the position in the map string, from 0, and the bracketed
    /// number is the rejected value. One bad entry refuses the whole map: the valid city beside it
    /// is not built either. Text that holds no cities gets the same message as an empty map.
    /// </summary>
    [Theory]
    [InlineData("9,1,0,0/0,2,50,0/", "City 0 has an unknown type (9).")]
    [InlineData("0,1,0,0/0,7,50,0/", "City 1 has an unknown team (7).")]
    [InlineData("not a map", "This map has no cities.")]
    public void A_map_with_cities_the_battle_cannot_build_is_refused_with_its_reason(string code, string reason)
    {
        var b = new BattleFixture(code).Playing();
        b.Step(5);
        Assert.Equal(reason, b.gm.mapProblem);
        Assert.Empty(b.gm.statistics.allCities);
        Assert.False(b.gm.overManager!.isShown);
    }

    [Fact]
    public void A_map_far_outside_the_built_in_range_is_framed_and_playable()
    {
        // The cities lie 4000 and 5000 grid units from the first one, and the whole group is far
        // from the origin, so the camera must both move and back away.
        var b = new BattleFixture("0,1,100000,-80000/0,2,104000,-80000/0,0,100000,-75000/").Playing();
        var cam = Camera.main!;
        foreach (var c in b.gm.statistics.allCities)
        {
            var p = cam.WorldToScreenPoint(c.transform.position);
            Assert.InRange(p.X, 0, b.world.ScreenWidth);
            Assert.InRange(p.Y, 0, b.world.ScreenHeight);
            // A point can project inside the window and still be clipped, so its depth has to lie
            // between the two clip planes as well.
            Assert.True(p.Z > cam.nearClipPlane && p.Z < cam.farClipPlane);
        }
        Assert.True(b.gm.modelScale > 1f);
        // Seeing the cities is not enough: the drag shows that the pointer still finds them at
        // this distance and scale.
        b.City(0).SetPopulation(20);
        b.Drag(b.ScreenOf(b.City(0)), b.Empty, b.ScreenOf(b.City(1)));
        Assert.Single(b.Armies);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2560, 600)]
    public void The_camera_frames_every_city_of_a_campaign_map_at_any_window_shape(int w, int h)
    {
        var b = new BattleFixture("0,1,-529,-241,/0,3,536,-258,/0,2,564,261,/0,4,-559,258,/");
        // The window shape is set before Playing() so that the framing is worked out for it and
        // not for the fixture's default size.
        b.world.ScreenWidth = w;
        b.world.ScreenHeight = h;
        b.Playing();
        b.Step();
        var cam = Camera.main!;
        foreach (var c in b.gm.statistics.allCities)
        {
            // Tests a point 2.5 units above the city's base, so that its upper part is framed too.
            // At 1280 x 720 it must fall within x 25.6 to 1254.4 and y 57.6 to 705.6; the margin
            // at the low end of y is the wider one, 8% against 2%.
            var p = cam.WorldToScreenPoint(c.transform.position + new Vector3(0, 2.5f, 0));
            Assert.InRange(p.X, 0.02f * w, 0.98f * w);
            Assert.InRange(p.Y, 0.08f * h, 0.98f * h);
        }
    }

    [Fact]
    public void The_census_of_a_two_team_map_has_the_others_lost()
    {
        // A team that has no city on the map is counted as lost from the start, and the neutral
        // city does not appear among red's.
        var b = new BattleFixture("0,1,0,0/0,3,100,0/0,0,0,100/").Playing();
        var st = b.gm.statistics;
        Assert.Equal(Statistics.PlayerState.inGame, st.playerStates[(int)Team.Red]);
        Assert.Equal(Statistics.PlayerState.inGame, st.playerStates[(int)Team.Yellow]);
        Assert.Equal(Statistics.PlayerState.loss, st.playerStates[(int)Team.Blue]);
        Assert.Equal(Statistics.PlayerState.loss, st.playerStates[(int)Team.Purple]);
        Assert.Equal(new[] { b.City(0) }, st.getCities(Team.Red));
    }

    [Fact]
    public void A_team_with_only_empty_cities_and_no_army_has_lost()
    {
        var b = new BattleFixture("0,1,0,0/0,2,100,0/0,2,0,100/").Playing();
        b.City(1).SetPopulation(0);
        // The order matters: setting the population to 0 turns the city neutral, so blue has to be
        // given back afterwards to get a city that is blue and empty.
        b.City(1).SetTeam(Team.Blue);
        b.City(2).SetPopulation(3);
        b.City(2).SetTeam(Team.Red);
        // Takes the census directly instead of stepping a frame, in which the empty blue city
        // could grow a soldier and put its team back in the game.
        b.gm.statistics.Reflash();
        Assert.Equal(Statistics.PlayerState.loss, b.gm.statistics.playerStates[(int)Team.Blue]);
    }

    [Fact]
    public void The_power_bar_stacks_the_teams_shares()
    {
        var b = new BattleFixture("0,1,0,0/");
        var chart = b.gm.powerChart!;
        chart.Reflash(new[] { 10, 30, 0, 60, 0 });
        // Each image is filled up to the running total, not to its own share: of 100 soldiers, 10
        // gives 0.1, 10 + 30 gives 0.4, an empty team repeats 0.4, and 60 more reach 1.
        Assert.Equal(new[] { 0.1f, 0.4f, 0.4f, 1f, 1f }, chart.images.Select(i => MathF.Round(i.fillAmount, 5)));
        // With a total of 0 there is no share to divide out; the bars must read 0 and not NaN.
        chart.Reflash(new[] { 0, 0, 0, 0, 0 });
        Assert.All(chart.images, i => Assert.Equal(0f, i.fillAmount));
    }

    [Fact]
    public void The_clock_runs_in_battle_time_only_while_playing()
    {
        var b = new BattleFixture("0,1,0,0/0,2,500,0/").Playing();
        b.gm.gameSpeed = 2f;
        b.Seconds(10f);
        // 10 s of frames at speed 2 make 20 s of battle time. The 2 s spent paused below add
        // nothing.
        Assert.Equal(20f, b.gm.recorder.timer, 1);
        b.gm.Stop();
        b.Seconds(2f);
        Assert.Equal(20f, b.gm.recorder.timer, 1);
        Assert.Equal(Recorder.toTime(b.gm.recorder.timer), b.gm.recorder.label!.text);
    }
}

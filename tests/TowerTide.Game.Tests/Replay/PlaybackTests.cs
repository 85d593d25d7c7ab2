/*
 * Plays recorded battles from their JSON text and checks that moves and city events happen at
 * their logged times, in hundredths of a second. Replay puts the text on the map as bestReplay and
 * starts the battle in replay mode; the recorder then either plays the log or refuses it and shows
 * a problem panel. Tests step the battle and compare its cities and armies with the log.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.Battle;

namespace TowerTide.Game.Tests.Replay;

public class PlaybackTests
{
    // a full big Red city and a small Blue one far away
    const string Map = "2,1,0,0/0,2,500,0/";

    /// <summary>
    /// The fulls flags go by city index: city 0 starts full, and the third flag serves the test
    /// that adds a city.
    /// </summary>
    static BattleFixture Replay(string replay, string map = Map) =>
        new BattleFixture(map, GameMode.Replay, fulls: new[] { true, false, false }, prepare: m => m.bestReplay = replay).Playing();

    [Fact]
    public void Moves_due_together_are_built_on_the_step_they_are_due()
    {
        // Three moves from city 0 to city 1, all due at 5.00 seconds. The city event at 9000 is
        // the log's last entry and sets the total time of 1:30.
        const string text = "{\"fromIDstring\":[\"0/\",\"0/\",\"0/\"],\"toIDs\":[1,1,1],\"times\":[500,500,500],"
                          + "\"cityIDs\":[1],\"teams\":[2],\"pops\":[7],\"timeCitys\":[9000]}";
        var b = Replay(text);
        Assert.True(b.gm.recorder.replayCanvas!.ActiveSelf);
        Assert.Equal("1:30", b.gm.recorder.totalTimeText!.text);

        var armiesAt = new List<(int armies, float clock)>();
        // The limit of six seconds ends the loop if the armies never come.
        while (b.Armies.Count < 3 && b.gm.recorder.timer < 6f)
        {
            b.Step();
            armiesAt.Add((b.Armies.Count, b.gm.recorder.timer));
        }
        int first = armiesAt.FindIndex(a => a.armies > 0);
        // The clock is a float, so the lower bound leaves half a hundredth for rounding; the upper
        // one allows a single step of delay.
        Assert.InRange(armiesAt[first].clock, 4.995f, 5f + BattleFixture.Dt);
        Assert.Equal(0, armiesAt[first - 1].armies);
        // a step is one hundredth: all three are built at 5.00, where the battle built them
        Assert.Equal(3, armiesAt[first].armies);
        Assert.Equal(3, b.gm.recorder.movePointer);
        // Each army takes half of what the one before it left, for example 20, 10 and 5 from 40,
        // so the order of building shows in the sizes.
        Assert.Equal(new[] { 20, 10, 5 }, b.Armies.Select(a => a.GetPopulation()));
    }

    [Fact]
    public void City_events_set_population_then_owner_and_fill_the_time_bar()
    {
        const string text = "{\"fromIDstring\":[],\"toIDs\":[],\"times\":[],"
                          + "\"cityIDs\":[1,1],\"teams\":[0,3],\"pops\":[0,20],\"timeCitys\":[100,200]}";
        var b = Replay(text, Map + "0,2,-500,0/"); // a second Blue city keeps the battle going
        // Events are due at 1.00 and 2.00. At about 1.05 the first has emptied the city and made
        // it White, and the bar stands near 1.05 / 2 = 0.53.
        b.Seconds(1.05f);
        Assert.Equal((Team.White, 0), (b.City(1).team, b.City(1).population));
        Assert.InRange(b.gm.recorder.timeBar!.fillAmount, 0.49f, 0.56f);
        b.Seconds(1f);
        Assert.Equal((Team.Yellow, 20), (b.City(1).team, b.City(1).population));
        b.Seconds(1f);
        // The clock is now past the last event, and the bar stops at full.
        Assert.Equal(1f, b.gm.recorder.timeBar!.fillAmount);
    }

    /// <summary>
    /// The map has cities 0 and 1 only, so the rows that name city 9, 5 or 2 point at nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"fromIDstring\":[\"0/\"],\"toIDs\":[1],\"times\":[50]}")] // no city event
    [InlineData("{\"fromIDstring\":[\"0/\"],\"toIDs\":[9],\"times\":[50],\"cityIDs\":[1],\"teams\":[1],\"pops\":[3],\"timeCitys\":[60]}")]
    [InlineData("{\"fromIDstring\":[\"0/5/\"],\"toIDs\":[1],\"times\":[50],\"cityIDs\":[1],\"teams\":[1],\"pops\":[3],\"timeCitys\":[60]}")]
    [InlineData("{\"cityIDs\":[2],\"teams\":[1],\"pops\":[3],\"timeCitys\":[60]}")]
    [InlineData("{\"fromIDstring\":[\"\\ud800\"],\"toIDs\":[1],\"times\":[50],\"cityIDs\":[1],\"teams\":[1],\"pops\":[3],\"timeCitys\":[60]}")] // lone surrogate
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[2147483647],\"timeCitys\":[60]}")]          // soldiers beyond any battle
    [InlineData("{\"cityIDs\":[1,2],\"teams\":[1,1],\"pops\":[3,3],\"timeCitys\":[60,40]}")]          // time runs backwards
    [InlineData("{\"cityIDs\":[1],\"cityIDs\":[2],\"teams\":[1],\"pops\":[3],\"timeCitys\":[60]}")] // a member twice
    public void A_replay_that_cannot_be_played_is_refused_with_a_way_back(string text)
    {
        var b = Replay(text);
        string? loaded = null;
        b.world.Scenes.Register("Challenge", () => loaded = "Challenge");
        b.Seconds(2f);
        var rec = b.gm.recorder;
        Assert.NotNull(rec.replayProblem);
        Assert.True(rec.replayProblemPanel!.ActiveSelf);
        Assert.StartsWith("This replay cannot be played.", rec.replayProblemText!.text);
        Assert.False(rec.replayCanvas!.ActiveSelf);
        // The battle is stopped without a result: the problem panel stands where the game-over
        // panel would.
        Assert.True(b.gm.isOver);
        Assert.False(b.gm.overManager!.isShown);
        Assert.Empty(b.Armies);
        Assert.True(UiTest.Click("BtnReplayProblemBack"));
        UiTest.Step();
        Assert.Equal("Challenge", loaded);
    }

    [Fact]
    public void The_speed_button_steps_through_x1_x2_x4_and_back()
    {
        // An event 90 seconds away keeps the replay running during the clicks.
        var b = Replay("{\"cityIDs\":[1],\"teams\":[2],\"pops\":[7],\"timeCitys\":[9000]}");
        var seen = new List<(string, float)>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(UiTest.Click("BtnReplaySpeed"));
            // Read with no step in between, so label and speed must change with the click itself.
            seen.Add((b.gm.recorder.BtnReplaySpeedText!.text, b.gm.gameSpeed));
        }
        Assert.Equal(new[] { ("X2", 2f), ("X4", 4f), ("X1", 1f) }, seen);
    }

    [Fact]
    public void Nothing_is_recorded_while_a_replay_plays()
    {
        // The move is due at 0.10 seconds, so after one second it has been played and a recorder
        // still writing would hold two.
        var b = Replay("{\"fromIDstring\":[\"0/\"],\"toIDs\":[1],\"times\":[10],\"cityIDs\":[1],\"teams\":[2],\"pops\":[7],\"timeCitys\":[9000]}");
        b.Seconds(1f);
        Assert.Single(b.Armies);
        Assert.Single(b.gm.recorder.veskCode.toIDs); // the log played, not a new one
    }
}

/*
 * Runs the tutorial inside real campaign battles and checks when it holds the battle, when it lets
 * go and what it leaves on the screen. Battle sets the lessons, chooses the map and mode, and
 * opens the battle scene for five frames, after which Toturial.inst is either the running lesson
 * or null. Steps advance by the Next button or by a player's move, and the end of the lesson
 * clears inst and gives the pause button back, unless the battle is already decided. Two tests
 * work on the lesson data alone, without a battle.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class TutorialTests
{
    static FrontWorld Battle(int level, GameMode mode, ToturialData? lessons = null, int width = 1920, int height = 1080)
    {
        var w = new FrontWorld("11111111111110000000", width, height);
        // Shipped is static and outlives a test, so it is set on each call; lessons made up by one
        // test would otherwise appear in the next battle. It must be set before the scene opens.
        ToturialData.Shipped = lessons ?? ToturialData.Load();
        var map = w.Data.CampaignMapInfoList[level];
        w.Data.SetCurrentMap(map, mode, AiLevel.Easy);
        w.Open("game3D", frames: 5);
        return w;
    }

    /// <summary>
    /// Looked up again at each use, because the value turns to null when the lesson ends.
    /// </summary>
    static Toturial? Tutorial => Toturial.inst;

    [Fact]
    public void The_shipped_lessons_cover_the_first_levels()
    {
        var data = ToturialData.Load();
        foreach (int level in new[] { 0, 1, 2 })
        {
            Assert.True(data.haveLession(level));
            // The battle does not run during the first step, so no move could end it; without a
            // Next button the player would be stuck.
            Assert.True(data.GetLession(level)!.steps[0].isNextBtnShown);
        }
        Assert.False(data.haveLession(12));
    }

    [Fact]
    public void The_battle_waits_for_the_first_steps_and_runs_for_a_move()
    {
        using var w = Battle(0, GameMode.Campaign);
        var t = Tutorial!;
        var gm = GameManager.inst;
        // the battle's own start routine has run; the lesson still holds it
        Assert.False(gm.isPlaying);
        Assert.False(UiTest.IsShown("BtnStop"));
        // The battle stands still without the pause panel: the lesson's hold is separate from a
        // pause by the player, and the pause button is hidden meanwhile.
        Assert.False(gm.panelStop!.activeInHierarchy);
        Assert.True(UiTest.Click("BtnNext"));
        w.Step(3);
        Assert.Equal(1, t.StepIndex);
        Assert.False(gm.isPlaying);
        Assert.True(UiTest.Click("BtnNext"));
        w.Step(3);
        // step 2 asks for a move: the battle runs, the Next button goes
        Assert.Equal(2, t.StepIndex);
        Assert.True(gm.isPlaying);
        Assert.False(UiTest.IsShown("BtnNext"));
        Assert.True(UiTest.IsShown("Hand"));
        Assert.True(UiTest.IsShown("Pointer"));
    }

    [Fact]
    public void A_battle_decided_during_the_lesson_takes_the_lesson_off_the_game_over_panel()
    {
        using var w = Battle(0, GameMode.Campaign);
        Assert.True(UiTest.Click("BtnNext"));
        w.Step(3);
        Assert.True(UiTest.Click("BtnNext"));
        w.Step(3);
        var gm = GameManager.inst;
        // Emptying the cities of all other teams decides the battle while the lesson is at step 2,
        // the first one in which the battle runs.
        foreach (var city in gm.statistics.allCities)
            if (city.team != Team.Red) city.SetPopulation(0);
        w.Step(3);
        Assert.True(gm.overManager!.isShown);
        Assert.Null(Tutorial);
        Assert.False(UiTest.IsShown("Description"));
        Assert.False(UiTest.IsShown("Hand"));
        // the panel hid the pause button; the lesson leaving must not bring it back
        Assert.False(UiTest.IsShown("BtnStop"));
    }

    [Theory]
    [InlineData(7, GameMode.Campaign)]   // a level without a lesson
    [InlineData(0, GameMode.Challenge)]  // a campaign map played as an uploaded copy
    public void No_lesson_no_tutorial(int level, GameMode mode)
    {
        // Both rows must leave the battle running from the start. The second uses level 0, which
        // has a lesson, so there it is the mode alone that keeps the tutorial away.
        using var w = Battle(level, mode);
        Assert.Null(Tutorial);
        Assert.True(GameManager.inst.isPlaying);
        Assert.True(UiTest.IsShown("BtnStop"));
    }

    [Theory]
    [InlineData("nnm")]
    [InlineData("mnn")]
    [InlineData("nmn")]
    public void Three_steps_end_after_two_Next_and_one_move_in_any_order(string order)
    {
        var steps = Enumerable.Range(0, 3).Select(i => new Step { descriptionString = "step " + i }).ToArray();
        var lessons = new ToturialData { lessions = new Lession?[] { new() { steps = steps } } };
        using var w = Battle(0, GameMode.Campaign, lessons);
        // The object is kept in a variable because inst is null after the last step, while IsAlive
        // still has to be asked.
        var t = Tutorial!;
        foreach (char c in order)
        {
            Assert.NotNull(Tutorial);
            // In the orders, n stands for Next and m for a move. Each advances one step whichever
            // comes first, so "mnn" is over after its third letter, and the check above makes sure
            // that it is not over sooner.
            if (c == 'n') t.Next(); else t.OnPlayerMoved();
            w.Step();
        }
        Assert.Null(Tutorial);
        Assert.False(t.IsAlive);
        Assert.True(GameManager.inst.isPlaying);
        Assert.True(UiTest.IsShown("BtnStop"));
    }

    /// <summary>
    /// The reason has to name what is wrong: an empty list, a step without text (counted from 0)
    /// and a missing list are told apart.
    /// </summary>
    [Theory]
    [InlineData("{\"steps\":[]}", "it has no step")]
    [InlineData("{\"steps\":[{\"isNextBtnShown\":true}]}", "step 0 has no text")]
    [InlineData("{}", "it has no list \"steps\"")]
    public void A_broken_lesson_is_refused_with_its_reason(string json, string reason)
    {
        Assert.False(ToturialData.TryParse(json, out _, out var problem));
        Assert.Equal(reason, problem);
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 1280, 720)]
    [InlineData(2, 800, 600)]
    [InlineData(2, 1920, 1080)]
    public void The_lesson_box_covers_no_city(int level, int width, int height)
    {
        using var w = Battle(level, GameMode.Campaign, width: width, height: height);
        var box = Tutorial!.box!.screenRect;
        var cam = Camera.main!;
        // a castle and its count reach about 50 units around its centre
        float reach = 50 * w.World.Ui.scaleFactor;
        // Instead of testing each castle's area, the box grows by the reach on all four sides,
        // hence twice the reach in width and height. A centre outside the grown box means that the
        // castle is clear of the real one.
        box = new RectF(box.x - reach, box.y - reach, box.width + 2 * reach, box.height + 2 * reach);
        foreach (var city in GameManager.inst.statistics.allCities)
        {
            var at = cam.WorldToScreenPoint(city.transform.position);
            Assert.False(box.Contains(new Vector2(at.X, at.Y)), $"city {city.id} at {at} is under the box {box}");
        }
        // once the lesson is over the field takes the whole window again
        Tutorial!.End();
        w.Step();
        // While it is shown, the lesson keeps a band at the bottom free of the field; a band left
        // behind would shrink the view for the rest of the battle.
        Assert.Equal(0f, BattleCamera.inst!.bottomBand);
    }
}

/*
 * Checks the lessons laid over the first campaign battles, from the lesson data to the player's
 * memory of having seen them. Battle sets the lessons, opens the battle scene and steps it far
 * enough for the tutorial to appear. A lesson holds the battle until a step asks for a move, and
 * goes forward by Next or by a move of the player. Tests check how it ends or makes way for other
 * panels, and that its box covers no city. The last two follow the seen mark into the next battle
 * and onto the campaign screen.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class TutorialTests
{
    /// <summary>
    /// The level is an index from 0. The caller disposes the world.
    /// </summary>
    static FrontWorld Battle(int level, GameMode mode, ToturialData? lessons = null, int width = 1920, int height = 1080)
    {
        var w = new FrontWorld("11111111111110000000", width, height);
        // The lessons are static and outlive a world, so they are set each time, before the scene
        // opens and looks for one.
        ToturialData.Shipped = lessons ?? ToturialData.Load();
        var map = w.Data.CampaignMapInfoList[level];
        w.Data.SetCurrentMap(map, mode, AiLevel.Easy);
        w.Open("game3D", frames: 5);
        return w;
    }

    /// <summary>
    /// Null when no lesson is running. A test that looks at a lesson after its end has to keep its
    /// own reference first.
    /// </summary>
    static Toturial? Tutorial => Toturial.inst;

    [Fact]
    public void The_shipped_lessons_cover_the_first_levels()
    {
        var data = ToturialData.Load();
        foreach (int level in new[] { 0, 1, 2 })
        {
            Assert.True(data.haveLession(level));
            // The first step of each shipped lesson needs the Next button, or the player could not
            // get past it while the battle is held.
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
        // the battle's own start routine has run; the lesson still holds it, and may be paused like any battle
        Assert.False(gm.isPlaying);
        Assert.True(UiTest.IsShown("BtnStop"));
        Assert.False(gm.panelStop!.activeInHierarchy);
        Assert.True(UiTest.Click("BtnNext"));
        w.Step(3);
        // Still held: the second step too is one to read, so a single Next does not start the
        // battle.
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

    /// <summary>
    /// Moves on to the step where the battle runs, since the outcome cannot be decided while the
    /// lesson holds it.
    /// </summary>
    [Fact]
    public void A_battle_decided_during_the_lesson_takes_the_lesson_off_the_game_over_panel()
    {
        using var w = Battle(0, GameMode.Campaign);
        Assert.True(UiTest.Click("BtnNext"));
        w.Step(3);
        Assert.True(UiTest.Click("BtnNext"));
        w.Step(3);
        var gm = GameManager.inst;
        // With no population left outside Red, the next steps find the battle decided.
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

    /// <summary>
    /// Both the level and the mode must match: level 0 has a lesson, but not when played as a
    /// challenge.
    /// </summary>
    [Theory]
    [InlineData(7, GameMode.Campaign)]   // a level without a lesson
    [InlineData(0, GameMode.Challenge)]  // a campaign map played as an uploaded copy
    public void No_lesson_no_tutorial(int level, GameMode mode)
    {
        using var w = Battle(level, mode);
        Assert.Null(Tutorial);
        Assert.True(GameManager.inst.isPlaying);
        Assert.True(UiTest.IsShown("BtnStop"));
    }

    /// <summary>
    /// In each row n is a Next and m a move. Either one takes the lesson a single step forward, so
    /// three steps end after three signals whatever their order.
    /// </summary>
    [Theory]
    [InlineData("nnm")]
    [InlineData("mnn")]
    [InlineData("nmn")]
    public void Three_steps_end_after_two_Next_and_one_move_in_any_order(string order)
    {
        var steps = Enumerable.Range(0, 3).Select(i => new Step { descriptionString = "step " + i }).ToArray();
        var lessons = new ToturialData { lessions = new Lession?[] { new() { steps = steps } } };
        using var w = Battle(0, GameMode.Campaign, lessons);
        var t = Tutorial!;
        foreach (char c in order)
        {
            // Checked before each signal, so a lesson that ends too early fails here and not at
            // the end.
            Assert.NotNull(Tutorial);
            if (c == 'n') t.Next(); else t.OnPlayerMoved();
            w.Step();
        }
        Assert.Null(Tutorial);
        // The kept reference shows that the component itself is gone, not just the static one
        // cleared.
        Assert.False(t.IsAlive);
        Assert.True(GameManager.inst.isPlaying);
        Assert.True(UiTest.IsShown("BtnStop"));
    }

    /// <summary>
    /// Each row breaks another rule: an empty list, a step without text, no list at all. The exact
    /// reason is compared, including the step's index counted from 0.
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
    public void The_lesson_box_covers_no_city_and_the_field_stays_put_when_the_lesson_ends(int level, int width, int height)
    {
        using var w = Battle(level, GameMode.Campaign, width: width, height: height);
        var box = Tutorial!.box!.screenRect;
        var cam = Camera.main!;
        // a castle and its count reach about 50 units around its centre
        float reach = 50 * w.World.Ui.scaleFactor;
        // Growing the box by the reach on all sides lets the loop test a castle by its centre
        // alone.
        box = new RectF(box.x - reach, box.y - reach, box.width + 2 * reach, box.height + 2 * reach);
        foreach (var city in GameManager.inst.statistics.allCities)
        {
            var at = cam.WorldToScreenPoint(city.transform.position);
            Assert.False(box.Contains(new Vector2(at.X, at.Y)), $"city {city.id} at {at} is under the box {box}");
        }
        // framed for the whole battle from its start: no city moves under the player's hand when the lesson ends
        var before = GameManager.inst.statistics.allCities.Select(c => cam.WorldToScreenPoint(c.transform.position)).ToList();
        Tutorial!.End();
        w.Step(3);
        var after = GameManager.inst.statistics.allCities.Select(c => cam.WorldToScreenPoint(c.transform.position)).ToList();
        // Compared exactly: even a small shift of the camera at the lesson's end would fail.
        Assert.Equal(before, after);
    }
    /// <summary>
    /// With true the question is answered by Return, with false by Escape. The expected states all
    /// follow from that one flag.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skip_asks_once_then_ends_the_lesson_or_leaves_it_as_it_was(bool skip)
    {
        using var w = Battle(1, GameMode.Campaign);
        var t = Tutorial!;
        Assert.True(UiTest.Click("BtnSkip"));
        w.Step();
        Assert.True(UiTest.IsShown("BtnConfirmOk"));
        // the question takes Esc and Return before the battle behind it
        UiTest.PressKey(skip ? KeyCode.Return : KeyCode.Escape);
        w.Step(2);
        Assert.False(UiTest.IsShown("BtnConfirmOk"));
        Assert.Equal(!skip, t.IsAlive);
        // After a refusal the lesson still holds the battle; after a skip the battle runs.
        Assert.Equal(skip, GameManager.inst.isPlaying);
        Assert.Equal(skip, LessonsSeen.Has(1));
        // Escape must be used up by the question. If it also reached the battle, the pause panel
        // would be open.
        Assert.False(GameManager.inst.panelStop!.activeInHierarchy);
    }

    [Fact]
    public void Esc_pauses_a_lesson_and_the_lesson_steps_aside_for_the_pause_panel()
    {
        using var w = Battle(0, GameMode.Campaign);
        var gm = GameManager.inst;
        UiTest.PressKey(KeyCode.Escape);
        w.Step(2);
        Assert.True(gm.panelStop!.activeInHierarchy);
        Assert.False(UiTest.IsShown("Description"));
        // The second press closes the pause panel, and the lesson's text has to come back at the
        // step where it was.
        UiTest.PressKey(KeyCode.Escape);
        w.Step(2);
        Assert.False(gm.panelStop.activeInHierarchy);
        Assert.True(UiTest.IsShown("Description"));
        // the lesson still holds the battle until a step asks for a move
        Assert.False(gm.isPlaying);
        Assert.Equal(0, Tutorial!.StepIndex);
    }

    [Theory]
    // the lesson's end, whether it was asked for again, whether the next battle of the level shows it
    [InlineData("finish", false, false)]
    [InlineData("finish", true, true)]
    [InlineData("skip", false, false)]
    [InlineData("leave", false, true)]    // left through the pause panel half-way: not seen yet
    public void A_lesson_is_shown_once_per_level_unless_asked_again(string end, bool asked, bool shownAgain)
    {
        using var w = Battle(0, GameMode.Campaign);
        var t = Tutorial!;
        switch (end)
        {
            // Goes on until the lesson ends by itself, so the test does not depend on how many
            // steps it has.
            case "finish": while (t.IsAlive) { t.Next(); w.Step(); } break;
            // A skip takes effect after the confirmation, so the question has to be answered as
            // well. For "leave" no case is needed: the scene is opened again with the lesson
            // unfinished.
            case "skip": t.OnBtnSkip(); w.Step(); Assert.True(UiTest.Click("BtnConfirmOk")); break;
        }
        w.Step();
        // Set just before the battle opens, as the request is read at its start. It counts for one
        // battle, so it must be false again afterwards.
        w.Data.lessonAsked = asked;
        w.Open("game3D", frames: 5);
        Assert.Equal(shownAgain, Tutorial is not null);
        Assert.False(w.Data.lessonAsked);
        // Finishing and skipping both store the level as seen; leaving half-way stores nothing.
        Assert.Equal(end != "leave", w.World.Prefs.HasKey(LessonsSeen.KEY));
    }

    /// <summary>
    /// Offered when the level has a lesson and the player has been through it, known from the
    /// stored list or from a win in the record. In the third row level 0 has a 3 in the record,
    /// which is enough without a stored list.
    /// </summary>
    [Theory]
    // record, level pressed, whether "Show the lesson" is offered
    [InlineData("11110000000000000000", null, 1, false)]      // never seen
    [InlineData("11110000000000000000", "1", 1, true)]
    [InlineData("32110000000000000000", null, 0, true)]       // a won level has been through its lesson
    [InlineData("33333333333310000000", null, 7, false)]      // no lesson on this level
    public void The_campaign_offers_a_seen_lesson_again_and_the_battle_shows_it(string record, string? seen, int level, bool offered)
    {
        // Without a stored value the key is left out altogether, as for a player who has seen no
        // lesson.
        using var w = new FrontWorld(record, prefs: p => { if (seen is not null) p.SetString(LessonsSeen.KEY, seen); });
        ToturialData.Shipped = ToturialData.Load();
        w.Open(CampaignScene.Name);
        var camp = w.World.Objects.Select(o => o.GetComponent<SmallCamp>()).First(c => c is not null)!;
        camp.OnBtnLevel(level);
        w.Step();
        Assert.Equal(offered, UiTest.IsShown("ToggleLesson"));
        if (offered) Assert.True(UiTest.Click("ToggleLesson"));
        Assert.True(UiTest.Click("BtnEasy"));
        w.Step(5);
        // A lesson appears wherever the level has one: unseen it comes by itself, seen it comes
        // because the toggle was pressed. Level 7 has none.
        Assert.Equal(ToturialData.Shipped.haveLession(level), Tutorial is not null);
    }
}

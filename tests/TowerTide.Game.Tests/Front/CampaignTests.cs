/*
 * Opens the campaign screen on a saved record and checks stars, marks, locks and the way into a
 * battle. The record has one digit a level: 0 is locked, 1 open, 2 won on Easy for one star and 3
 * won on Normal for two. FrontWorld takes the record and the window size, and Open loads the
 * screen. The tests then look up the SmallCamp component among the world's objects, because the
 * panels and marks hang on it.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class CampaignTests
{
    /// <summary>
    /// For 33210 the stars are 2 + 2 + 1 + 0 = 5, and the mark after the open level must be hidden.
    /// </summary>
    [Theory]
    // fresh record: one open level, nothing won
    [InlineData("10000000000000000000", "0/39", new[] { 0 })]
    // levels 0 and 1 won on Normal, level 2 on Easy, level 3 open
    [InlineData("33210000000000000000", "5/39", new[] { 2, 2, 1, 0 })]
    public void Star_total_and_stars_per_mark(string record, string shown, int[] starsPerMark)
    {
        using var w = new FrontWorld(record);
        w.Open(CampaignScene.Name);
        Assert.Equal(shown, UiTest.TextOf("Count"));
        var camp = w.World.Objects.Select(o => o.GetComponent<SmallCamp>()).First(c => c is not null)!;
        for (int i = 0; i < starsPerMark.Length; i++)
        {
            var mark = camp.levels[i];
            // activeInHierarchy also counts a hidden parent, so only stars really on show are
            // added.
            int stars = (mark.star1.gameObject.activeInHierarchy ? 1 : 0) + (mark.star2.gameObject.activeInHierarchy ? 1 : 0);
            Assert.Equal(starsPerMark[i], stars);
            Assert.True(mark.cross.activeInHierarchy);
        }
        // the first locked level has no mark to press
        Assert.False(camp.levels[starsPerMark.Length].cross.activeInHierarchy);
        Assert.False(camp.difficultyPanel.activeInHierarchy);
        Assert.False(camp.overPanel.activeInHierarchy);
    }

    [Theory]
    [InlineData("10000000000000000000", 0)]
    [InlineData("33333333333310000000", 12)]
    public void A_narrow_window_opens_on_the_furthest_open_level(string record, int level)
    {
        // The second record has twelve wins and then the open level 12. At 800 pixels wide, the
        // screen must open with that mark at least 50 pixels from either side.
        using var w = new FrontWorld(record, width: 800, height: 600);
        w.Open(CampaignScene.Name);
        var mark = UiTest.CentreOf("Level" + level);
        Assert.InRange(mark.X, 50, 750);
        // on screen and pressable where it is drawn
        UiTest.ClickAt(mark);
        w.Step();
        var camp = w.World.Objects.Select(o => o.GetComponent<SmallCamp>()).First(c => c is not null)!;
        Assert.Equal(level, camp.currMapID);
        Assert.True(camp.difficultyPanel.activeInHierarchy);
    }

    [Fact]
    public void The_last_mark_opens_the_chapter_end_and_starts_no_battle()
    {
        // every level won on Normal: level 13's mark is open
        using var w = new FrontWorld("33333333333331000000");
        // Stands in for the battle scene: loading it by mistake would set the flag.
        bool battle = false;
        w.World.Scenes.Register("game3D", () => battle = true);
        w.Open(CampaignScene.Name);
        // Thirteen levels won at two stars each make 26; the open mark adds none.
        Assert.Equal("26/39", UiTest.TextOf("Count"));
        var camp = w.World.Objects.Select(o => o.GetComponent<SmallCamp>()).First(c => c is not null)!;
        // the marks' buttons share one name; give the one to press a name of its own
        camp.levels[13].cross.name = "Cross13";
        Assert.True(UiTest.Click("Cross13"));
        w.Step(2);
        Assert.True(camp.overPanel.activeInHierarchy);
        Assert.False(camp.difficultyPanel.activeInHierarchy);
        Assert.False(battle);
    }

    [Fact]
    public void An_open_level_asks_the_difficulty_and_starts_that_level()
    {
        using var w = new FrontWorld("31000000000000000000");
        // An empty battle scene, enough to see which scene is opened and what was set for it.
        w.World.Scenes.Register("game3D", () => { });
        w.Open(CampaignScene.Name);
        var camp = w.World.Objects.Select(o => o.GetComponent<SmallCamp>()).First(c => c is not null)!;
        // Called directly, as the marks' buttons share one name and a click by name could not
        // choose this one.
        camp.levels[1].OnBtnCross();
        Assert.True(camp.difficultyPanel.activeInHierarchy);
        Assert.True(UiTest.Click("BtnNormal"));
        w.Step(2);
        Assert.Equal("game3D", w.World.ActiveSceneName);
        // The id is the index of the mark pressed, counted from 0.
        Assert.Equal(1, w.Data.currentMapInfo!.id);
        Assert.Equal(GameMode.Campaign, w.Data.gameMode);
        Assert.Equal(AiLevel.Normal, w.Data.aiLevel);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2160)] // twice as high as wide: the picture reaches past both sides
    [InlineData(1280, 1024)]
    public void The_map_picture_takes_the_screen_height(int width, int height)
    {
        using var w = new FrontWorld("10000000000000000000", width, height);
        w.Open(CampaignScene.Name);
        var camp = w.World.Objects.Select(o => o.GetComponent<SmallCamp>()).First(c => c is not null)!;
        var screen = w.World.Ui.canvasSize;
        var size = camp.mapRectTransform.rect.size;
        Assert.Equal(screen.Y, size.Y, 2);
        // The cast to float keeps the ratio from being cut to a whole number by integer division.
        // Width follows height, even when that makes the picture wider than the screen.
        Assert.Equal(Paintings.CampaignWidth / (float)Paintings.CampaignHeight * screen.Y, size.X, 2);
    }

    /// <summary>
    /// 2000 / 1000 × 2160 = 4320.
    /// </summary>
    [Fact]
    public void A_two_to_one_picture_on_a_tall_screen_is_twice_the_screen_height_wide() =>
        Assert.Equal(new Vector2(4320, 2160), SmallCamp.PictureSize(2000, 1000, 2160));

    [Fact]
    public void A_locked_level_says_which_level_opens_it_and_the_note_leaves()
    {
        using var w = new FrontWorld("10000000000000000000");
        w.Open(CampaignScene.Name);
        var camp = w.World.Objects.Select(o => o.GetComponent<SmallCamp>()).First(c => c is not null)!;
        Assert.False(camp.lockedNote!.activeInHierarchy);
        // the first lock on screen is level 2's
        Assert.True(UiTest.Click("Lock"));
        Assert.True(camp.lockedNote.activeInHierarchy);
        // The note names the level before the locked one, since winning that one opens it.
        Assert.Equal("Win level 1 to open this level.", camp.lockedText!.text);
        Assert.False(camp.difficultyPanel.activeInHierarchy);
        // Seconds become frames at 60 a second, and two more steps carry the test past the moment
        // the note goes.
        w.Step((int)(SmallCamp.LockedNoteSeconds * 60) + 2);
        Assert.False(camp.lockedNote.activeInHierarchy);
    }
}

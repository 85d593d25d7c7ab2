/*
 * Feeds oversized texts to the map card and the name panel and checks that layout work, line count
 * and drawn text stay small. Each test fills its widget first and then runs FramesStayBounded,
 * which steps the world and measures the characters laid out frame by frame. Only after those
 * frames are the lines and draw commands inspected.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

/// <summary>What a hostile server or peer sends, as the screens show it: bounded before it is laid out.</summary>
public sealed class HostileTextScreenTests
{
    static void FramesStayBounded(FrontWorld w, int frames = 4)
    {
        var draw = new List<UiDrawCommand>();
        for (int i = 0; i < frames; i++)
        {
            w.Step();
            w.World.Ui.BuildDrawList(draw);
            // The limit is the frame's allowance plus eight texts of the greatest layout length,
            // so a frame may overshoot a little but never in proportion to the input.
            Assert.True(w.World.Ui.LayoutCharsThisFrame <= UiSystem.LayoutCharsPerFrame + 8 * Text.MaxLayoutChars, $"frame {i}: {w.World.Ui.LayoutCharsThisFrame} characters laid out");
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_map_card_shows_a_50000_character_author_on_one_line_ending_in_an_ellipsis(int width, int height)
    {
        using var w = new FrontWorld("10000000000000000000", width, height);
        var canvas = FrontKit.NewCanvas("Canvas");
        var card = MapUI.Create();
        card.transform.SetParent(canvas.transform, false);
        var map = new MapInfo(30, "30", "0,1,0,0/2,1,-204,14/0,3,237,-27/") { userName = new string('W', 50_000), uploadedTime = "2027-01-01 10:00:00" };
        card.fillContent(map);
        FramesStayBounded(w);
        var lines = card.labelAuthor.GetLines();
        Assert.Single(lines);
        Assert.StartsWith("#30", lines[0]);
        var drawn = new List<UiDrawCommand>();
        w.World.Ui.BuildDrawList(drawn);
        // Checks the draw list as well as GetLines: one text command must hold both the start and
        // the ellipsis, in under 400 of the 50,000 characters.
        Assert.Contains(drawn, c => c.kind == UiDrawKind.Text && c.text is { } t && t.StartsWith("#30") && t.EndsWith("…") && t.Length < 400);
    }

    [Fact]
    public void A_5000_line_register_reply_shows_three_lines()
    {
        using var w = new FrontWorld("10000000000000000000");
        var canvas = FrontKit.NewCanvas("Canvas");
        var names = NameSetter.Create(canvas.transform, null);
        names.Setup();
        w.Step();
        // The reply is 24 characters times 5,000, so 120,000 in all; false says that it arrived,
        // as opposed to a network failure.
        names.OnGetResult(string.Concat(Enumerable.Repeat("name is used by someone\n", 5_000)), false);
        FramesStayBounded(w);
        Assert.InRange(names.hins.GetLines().Count, 1, OutsideText.ReplyLines);
        // The one character above ReplyChars is the ellipsis that marks the cut.
        Assert.True(names.hins.text.Length <= OutsideText.ReplyChars + 1);
        Assert.EndsWith("…", names.hins.text);
    }
}

/*
 * Checks that text from outside, however long, costs bounded layout work and is visibly cut. One
 * test steps a world for three frames with a single huge label. Another fills a canvas with more
 * labels than one frame's layout budget covers. Both read the UI system's character counter after
 * each draw list is built, while the remaining tests call the OutsideText cutters directly.
 */
namespace TowerTide.Engine.Tests.UI;

/// <summary>Texts from outside of any length or shape: what a frame lays out stays bounded.</summary>
public class HostileTextTests
{
    /// <summary>
    /// A maxLines of 0 sets no limit of the label's own, so the line check falls back to
    /// Text.MaxLayoutLines. The register reply is 13 characters repeated 5,000 times, 65,000 in
    /// all.
    /// </summary>
    public static TheoryData<string, string, bool, bool, int> Cases => new()
    {
        // name, text, wrap, best fit, maxLines
        { "author name", "#7 by " + new string('W', 50_000), false, true, 0 },
        { "long word wrapping", new string('x', 100_000), true, false, 0 },
        { "register reply", string.Concat(Enumerable.Repeat("name is used\n", 5_000)), true, false, 0 },
        { "reply in three lines", string.Concat(Enumerable.Repeat("name is used\n", 5_000)), true, false, 3 },
        { "many spaces", new string(' ', 60_000) + "end", true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_of_any_length_lays_out_in_bounded_work_and_shows_an_ellipsis(string name, string text, bool wrap, bool bestFit, int maxLines)
    {
        var (world, canvas) = UiFixture.New(800, 600);
        var label = DefaultControls.CreateText(canvas.transform, "Label", text, 22);
        label.wrap = wrap;
        label.resizeTextForBestFit = bestFit;
        label.resizeTextMinSize = 12;
        label.resizeTextMaxSize = 22;
        label.maxLines = maxLines;
        label.rectTransform.sizeDelta = new Vector2(400, 200);
        var cmds = new List<UiDrawCommand>();
        for (int frame = 0; frame < 3; frame++)
        {
            world.Step(1 / 60f);
            world.Ui.BuildDrawList(cmds);
            // one frame breaks at most its budget and the one text that took it past (a few passes of it)
            Assert.True(world.Ui.LayoutCharsThisFrame <= UiSystem.LayoutCharsPerFrame + 8 * Text.MaxLayoutChars, $"{name}: {world.Ui.LayoutCharsThisFrame} characters laid out in frame {frame}");
        }
        var lines = label.GetLines();
        Assert.InRange(lines.Count, 1, maxLines > 0 ? maxLines : Text.MaxLayoutLines);
        // The one character over the limit leaves room for the ellipsis.
        Assert.True(lines.Sum(l => l.Length) <= Text.MaxLayoutChars + 1, name);
        // Single also requires the reused list to hold the last frame alone: draws piling up over
        // three frames would fail here.
        var drawn = cmds.Single(c => c.kind == UiDrawKind.Text).text!;
        Assert.EndsWith("…", drawn.TrimEnd());
    }

    [Fact]
    public void Past_the_frame_budget_a_text_keeps_its_last_layout_and_catches_up_later()
    {
        var (world, canvas) = UiFixture.New();
        // Whatever the division drops, the labels together hold more than the budget plus three
        // full texts. The first frame may spend the budget plus one text, so work must remain for
        // the second.
        int n = UiSystem.LayoutCharsPerFrame / Text.MaxLayoutChars + 4;
        var labels = Enumerable.Range(0, n).Select(i =>
        {
            var t = DefaultControls.CreateText(canvas.transform, "L" + i, new string((char)('a' + i % 26), Text.MaxLayoutChars), 22);
            t.rectTransform.sizeDelta = new Vector2(300, 60);
            return t;
        }).ToList();
        var cmds = new List<UiDrawCommand>();
        var spent = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            world.Step(1 / 60f);
            world.Ui.BuildDrawList(cmds);
            spent.Add(world.Ui.LayoutCharsThisFrame);
        }
        // the first frame draws what its budget allows, the next the rest, then nothing is laid out again
        Assert.True(spent[0] <= UiSystem.LayoutCharsPerFrame + Text.MaxLayoutChars && spent[1] > 0 && spent[^1] == 0, string.Join(", ", spent));
        Assert.Equal(n, cmds.Count(c => c.kind == UiDrawKind.Text));
    }

    /// <summary>
    /// The ellipsis comes on top of the character limit: a limit of 6 gives "a very" and then the
    /// mark. An emoji takes two chars in a C# string, so a limit of 3 keeps one whole emoji instead
    /// of splitting the second.
    /// </summary>
    [Theory]
    [InlineData("short", 10, 3, "short")]
    [InlineData("a very long name indeed", 6, 3, "a very…")]
    [InlineData("one\ntwo\nthree\nfour", 100, 3, "one\ntwo\nthree…")]
    [InlineData("😀😀😀", 3, 3, "😀…")]
    [InlineData("", 5, 1, "")]
    public void Outside_text_is_cut_to_its_characters_and_lines(string text, int chars, int lines, string cut) =>
        Assert.Equal(cut, OutsideText.Bound(text, chars, lines));

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("A\nB\tC", "A B C")]
    public void A_name_from_outside_is_one_line(string name, string shown) => Assert.Equal(shown, OutsideText.Name(name));

    [Fact]
    public void A_name_far_over_the_rules_is_cut_near_its_bound() =>
        Assert.Equal(OutsideText.NameChars + 1, OutsideText.Name(new string('W', 100_000)).Length);
}

/*
 * Checks that text is never drawn smaller than 12 pixels, and that layout and shortening take this
 * floor into account. Each test lays out one label in a window of a given size by stepping the
 * world, then reads the text command from the draw list. At 800 × 600 the scale is 800 / 1920,
 * about 0.417, which brings 22-unit text under the floor.
 */
namespace TowerTide.Engine.Tests.UI;

public class TextSizeTests
{
    /// <summary>
    /// At 800 × 600, 22 units would give 9.17 pixels and are raised to 12, while 40 units give
    /// 16.67 and stay as they are. At 1280 × 720, 22 × 2/3 = 14.67 is above the floor too.
    /// </summary>
    [Theory]
    // window, letter size in units, and the size drawn in pixels
    [InlineData(1920, 1080, 22, 22f)]
    [InlineData(1280, 720, 22, 14.67f)]
    [InlineData(800, 600, 22, 12f)]
    [InlineData(800, 600, 40, 16.67f)]
    public void Text_never_draws_below_the_smallest_readable_size(int width, int height, int size, float drawn)
    {
        var (world, canvas) = UiFixture.New(width, height);
        var text = DefaultControls.CreateText(canvas.transform, "Caption", "Choose Difficulty", size);
        text.rectTransform.sizeDelta = new Vector2(200, 100);
        world.Step(1 / 60f);
        var cmds = new List<UiDrawCommand>();
        world.Ui.BuildDrawList(cmds);
        Assert.Equal(drawn, cmds.Single(c => c.kind == UiDrawKind.Text).fontSize, 2);
    }

    [Fact]
    public void Layout_measures_a_text_at_the_size_it_is_drawn()
    {
        float PixelsPerLetterSize(int width, int height)
        {
            var (world, canvas) = UiFixture.New(width, height);
            var text = DefaultControls.CreateText(canvas.transform, "Caption", "Choose Difficulty", 22);
            world.Step(1 / 60f);
            var cmds = new List<UiDrawCommand>();
            world.Ui.BuildDrawList(cmds);
            // The preferred width is turned into pixels and divided by the drawn size. If layout
            // still measured at 22 units in the small window, the result would be too low by 9.17
            // / 12.
            return text.preferredWidth * world.Ui.scaleFactor / cmds.Single(c => c.kind == UiDrawKind.Text).fontSize;
        }
        // the same width per letter size, clamped or not: a panel that wraps or fits it grows with it
        Assert.Equal(PixelsPerLetterSize(1920, 1080), PixelsPerLetterSize(800, 600), 2);
    }

    /// <summary>
    /// At half an em a letter, the 14 letters need 154 of 170 units at full size. At 800 × 600 the
    /// strip is about 70.8 pixels wide, but 14 letters of 6 pixels need 84.
    /// </summary>
    [Theory]
    // window, and whether the name fits its strip there
    [InlineData(1920, 1080, true)]
    [InlineData(800, 600, false)]
    public void A_one_line_label_too_long_at_the_smallest_size_ends_in_an_ellipsis(int width, int height, bool fits)
    {
        var (world, canvas) = UiFixture.New(width, height);
        var text = DefaultControls.CreateText(canvas.transform, "Holder", "2nd DblClicker", 22);
        text.wrap = false;
        text.rectTransform.sizeDelta = new Vector2(170, 34);
        world.Step(1 / 60f);
        var cmds = new List<UiDrawCommand>();
        world.Ui.BuildDrawList(cmds);
        var cmd = cmds.Single(c => c.kind == UiDrawKind.Text);
        Assert.Equal(fits, cmd.text == "2nd DblClicker");
        // Measured at the size actually drawn, so a shortened text has to fit together with its
        // ellipsis. Half a pixel is allowed for rounding.
        Assert.True(world.Fonts.Measure(cmd.text!, cmd.fontSize).X <= cmd.rect.width + 0.5f, $"\"{cmd.text}\" runs out of {cmd.rect.width} px");
        if (!fits) Assert.EndsWith("…", cmd.text);
    }
}

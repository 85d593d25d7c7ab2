/*
 * Checks the draw commands the UI produces: their order, colours, rectangles, uv and text lines.
 * Each test builds a small canvas tree in a world from UiFixture, has world.Ui.BuildDrawList fill
 * a list and compares the result. Sizes are set in canvas units but the expected rectangles are
 * window pixels with y growing downward, so the window size a test picks decides the scale between
 * the two.
 */
namespace TowerTide.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Canvases_draw_back_to_front_with_fades_and_hidden_canvases_left_out()
    {
        var (world, back) = UiFixture.New(1280, 720);
        back.sortingOrder = 1;
        // Front is created before Under, so creation order alone would give blue, red, green. Only
        // the sorting orders 0, 1 and 2 lead to the expected green, blue, red.
        var front = DefaultControls.CreateCanvas("Front", 2);
        var under = DefaultControls.CreateCanvas("Under", 0);
        DefaultControls.CreatePanel(front.transform, "FrontPanel").color = Color.red;
        DefaultControls.CreatePanel(back.transform, "BackPanel").color = Color.blue;
        var faded = DefaultControls.CreatePanel(under.transform, "UnderPanel");
        faded.color = Color.green;
        under.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var hidden = DefaultControls.CreateCanvas("Hidden", 9);
        DefaultControls.CreatePanel(hidden.transform);
        hidden.enabled = false;

        var cmds = new List<UiDrawCommand>();
        world.Ui.BuildDrawList(cmds);
        Assert.Equal(new[] { Color.green.WithAlpha(0.5f), Color.blue, Color.red }, cmds.Select(c => c.color));
        Assert.All(cmds, c => Assert.Equal(new RectF(0, 0, 1280, 720), c.rect));
    }

    /// <summary>
    /// Horizontal origin 1 fills from the right: 760 + 300 = 1060, with uv starting at 0.75.
    /// Vertical origin 0 fills from the bottom: a quarter of 200 is 50, so the strip starts at 440
    /// + 150 = 590.
    /// </summary>
    [Theory]
    // method, origin, amount 0.25 of a 400 × 200 bar at (760, 440) pixels: expected rect and uv
    [InlineData(Image.FillMethod.Horizontal, 0, 760, 440, 100, 200, 0, 0, 0.25f, 1)]
    [InlineData(Image.FillMethod.Horizontal, 1, 1060, 440, 100, 200, 0.75f, 0, 0.25f, 1)]
    [InlineData(Image.FillMethod.Vertical, 0, 760, 590, 400, 50, 0, 0.75f, 1, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 760, 440, 400, 50, 0, 0, 1, 0.25f)]
    public void Filled_images_draw_only_their_filled_part(Image.FillMethod method, int origin, float x, float y, float w, float h, float ux, float uy, float uw, float uh)
    {
        var (world, canvas) = UiFixture.New();
        var bar = DefaultControls.CreateImage(canvas.transform, "Bar");
        bar.rectTransform.sizeDelta = new Vector2(400, 200);
        bar.type = Image.Type.Filled;
        bar.fillMethod = method;
        bar.fillOrigin = origin;
        bar.fillAmount = 0.25f;
        var cmds = new List<UiDrawCommand>();
        world.Ui.BuildDrawList(cmds);
        var c = Assert.Single(cmds);
        Assert.Equal(new RectF(x, y, w, h), c.rect);
        Assert.Equal(new RectF(ux, uy, uw, uh), c.uv);

        bar.fillMethod = Image.FillMethod.Radial360;
        bar.fillOrigin = (int)Image.Origin360.Left;
        bar.fillClockwise = false;
        // The same list goes in again, so finding a single command also proves that BuildDrawList
        // drops what the list held before.
        world.Ui.BuildDrawList(cmds);
        c = Assert.Single(cmds);
        Assert.True(c.radial);
        Assert.Equal((0.25f, 270f, true), (c.radialAmount, c.radialStartDegrees, c.radialCounterClockwise));

        bar.fillAmount = 0;
        world.Ui.BuildDrawList(cmds);
        Assert.Empty(cmds);
    }

    [Fact]
    public void Text_arrives_broken_into_lines_at_pixel_size()
    {
        var (world, canvas) = UiFixture.New(960, 540);                 // half scale
        var t = DefaultControls.CreateText(canvas.transform, "Desc", "one two three\nfour", 40);
        t.rectTransform.sizeDelta = new Vector2(200, 400);                // 10 letters of 20 units a line
        t.alignment = TextAnchor.MiddleCenter;
        t.outline = true;
        var cmds = new List<UiDrawCommand>();
        world.Ui.BuildDrawList(cmds);
        var c = Assert.Single(cmds);
        // "one two" is 7 letters and " three" would make it 13, past the 10 that fit. The line
        // feed in the source text then forces the last break.
        Assert.Equal("one two\nthree\nfour", c.text);
        Assert.Equal(20, c.fontSize);
        // 200 × 400 units are 100 × 200 pixels here, centred in the window: 480 - 50 = 430 and 270
        // - 100 = 170.
        Assert.Equal(new RectF(430, 170, 100, 200), c.rect);
        Assert.Equal(TextAnchor.MiddleCenter, c.alignment);
        Assert.True(c.outlineColor.a > 0);
    }
}

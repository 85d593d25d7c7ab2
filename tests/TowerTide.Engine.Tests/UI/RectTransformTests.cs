/*
 * Checks how anchors, pivots, offsets and scale turn into rectangles. Three spaces are compared:
 * rect is relative to the element's own pivot, canvasRect is in canvas units with y up, and
 * screenRect is in window pixels with y down. The canvas is laid out for 1920 × 1080 units, and
 * its scale is the smaller of width / 1920 and height / 1080. No test steps the world, so the
 * rectangles have to be current as soon as they are read.
 */
namespace TowerTide.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// For 1080 × 1080 the scale is 1080 / 1920 = 0.5625, so a 100-unit margin becomes 56.25 pixels
    /// and both sides measure 1080 - 112.5 = 967.5.
    /// </summary>
    [Theory]
    // window, expected pixel rect of a panel stretched with 100-unit margins
    [InlineData(1920, 1080, 100, 100, 1720, 880)]
    [InlineData(1280, 720, 66.667f, 66.667f, 1146.667f, 586.667f)]   // scale 2/3
    [InlineData(2560, 1080, 100, 100, 2360, 880)]                    // wider: the canvas gains width, same scale
    [InlineData(1080, 1080, 56.25f, 56.25f, 967.5f, 967.5f)]         // taller: scale by width, canvas gains height
    public void Stretched_anchors_follow_the_window(int w, int h, float x, float y, float width, float height)
    {
        var (world, canvas) = UiFixture.New(1920, 1080);
        var panel = DefaultControls.CreatePanel(canvas.transform);
        panel.rectTransform.Stretch(100, 100, 100, 100);
        // The window changes after the panel was placed, so a rectangle kept from the 1920 × 1080
        // layout would fail the other cases.
        world.ScreenWidth = w;
        world.ScreenHeight = h;
        var r = panel.rectTransform.screenRect;
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(width, r.width, 2);
        Assert.Equal(height, r.height, 2);
    }

    [Fact]
    public void A_corner_anchored_element_keeps_its_size_and_distance_from_that_corner()
    {
        var (world, canvas) = UiFixture.New(1280, 720);
        var badge = DefaultControls.CreateImage(canvas.transform, "Badge");
        var rt = badge.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;            // top right
        rt.sizeDelta = new Vector2(300, 150);
        rt.anchoredPosition = new Vector2(-30, -30);
        // With the pivot in the top right corner, the element extends to negative x and y from it.
        Assert.Equal(new Rect(-300, -150, 300, 150), rt.rect);
        Assert.Equal(new Rect(1920 - 330, 1080 - 180, 300, 150), rt.canvasRect);
        var px = rt.screenRect;
        Assert.Equal(1280 - 20 - 200, px.x, 3);                            // 2/3 of the reference units
        Assert.Equal(20, px.y, 3);
        world.ScreenWidth = 1920; world.ScreenHeight = 1080;
        Assert.Equal(new RectF(1920 - 330, 30, 300, 150), rt.screenRect);
    }

    [Fact]
    public void Offsets_sizes_and_scale_compose_as_expected()
    {
        var (_, canvas) = UiFixture.New();
        var parent = DefaultControls.CreateImage(canvas.transform, "Parent").rectTransform;
        parent.sizeDelta = new Vector2(400, 200);
        var child = DefaultControls.CreateImage(parent.transform, "Child").rectTransform;
        child.anchorMin = Vector2.Zero; child.anchorMax = new Vector2(1, 0); child.pivot = Vector2.Zero;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-10, 60);
        // The child is anchored along the parent's bottom edge, so its width is 400 - 10 - 10 =
        // 380 and its height is 60 - 20 = 40.
        Assert.Equal(new Rect(0, 0, 380, 40), child.rect);
        Assert.Equal(new Rect(960 - 200 + 10, 540 - 100 + 20, 380, 40), child.canvasRect);

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, child.rect.width);
        // sizeDelta is the size beyond the anchor span: 100 - 400 = -300.
        Assert.Equal(-300, child.sizeDelta.X);

        parent.localScale = new Vector3(2, 2, 1);                          // about the parent's centre
        // The parent now spans 800 × 400 around the same centre. The child's offsets of 10 and 20
        // double along with its 100 × 40 size.
        Assert.Equal(new Rect(960 - 400 + 20, 540 - 200 + 40, 200, 80), child.canvasRect);
        // The local position is measured from the parent's centre before scaling, so doubling the
        // parent does not change it.
        Assert.Equal(new Vector2(-200 + 10, -100 + 20), child.localPosition);
    }
}

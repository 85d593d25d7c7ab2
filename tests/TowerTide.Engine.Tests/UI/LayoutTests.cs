/*
 * Checks the layout groups, the content size fitter and best-fit text against positions worked out
 * by hand. Item() supplies children with fixed preferred sizes; a test sets up a group around them
 * and then either forces a rebuild of that one tree or steps the world, which lays out at the end
 * of the frame. Positions are read only after one of those two, since setting properties alone is
 * not relied on to move anything. canvasRect is in canvas units with y growing upward, so a
 * column's y values fall from child to child.
 */
namespace TowerTide.Engine.Tests.UI;

public class LayoutTests
{
    static RectTransform Item(Transform parent, string name, float prefW, float prefH, float flexW = -1)
    {
        var img = DefaultControls.CreateImage(parent, name);
        var le = img.gameObject.AddComponent<LayoutElement>();
        // Callers leave flexW at -1, so any width beyond prefW that an item gets comes from its
        // group's force-expand setting.
        le.preferredWidth = prefW; le.preferredHeight = prefH; le.flexibleWidth = flexW;
        return img.rectTransform;
    }

    [Fact]
    public void A_column_places_children_with_padding_and_spacing_and_rebuilds_at_once()
    {
        var (_, canvas) = UiFixture.New();
        var col = DefaultControls.CreateImage(canvas.transform, "Column").rectTransform;
        col.sizeDelta = new Vector2(400, 600);                             // top edge at y = 840
        var group = col.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 20, 30, 40);
        group.spacing = 5;
        // With height expansion on, the spare height of the 600-unit column would be shared among
        // the children and the preferred heights of 50 and 70 would not hold.
        group.childForceExpandHeight = false;
        var a = Item(col.transform, "A", 100, 50);
        var b = Item(col.transform, "B", 100, 70);

        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // widths fill the padded width (force expand), heights are the preferred ones, top to bottom
        Assert.Equal(new Rect(760 + 10, 840 - 30 - 50, 370, 50), a.canvasRect);
        Assert.Equal(new Rect(770, 840 - 30 - 50 - 5 - 70, 370, 70), b.canvasRect);

        var c = Item(col.transform, "C", 100, 20);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        Assert.Equal(840 - 30 - 50 - 5 - 70 - 5 - 20, c.canvasRect.y);
        b.gameObject.SetActive(false);                                      // inactive children take no room
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // With B gone, its 70 units and one spacing of 5 disappear together, so C rises from 660
        // to 735.
        Assert.Equal(840 - 30 - 50 - 5 - 20, c.canvasRect.y);
    }

    /// <summary>
    /// The two items and the gap take 100 + 10 + 100 = 210, which leaves 290 spare: half of it,
    /// 145, goes before the first item when centred and all of it when right-aligned. Expanded
    /// items get (500 - 10) / 2 = 245 each, so the second starts at 255.
    /// </summary>
    [Theory]
    // alignment, expand, expected x of the two 100-wide items in a 500-wide row with 10 spacing
    [InlineData(TextAnchor.UpperLeft, false, 0, 110)]
    [InlineData(TextAnchor.MiddleCenter, false, 145, 255)]
    [InlineData(TextAnchor.UpperRight, false, 290, 400)]
    [InlineData(TextAnchor.UpperLeft, true, 0, 255)]                   // flexible space shared: each 245 wide
    public void A_row_aligns_or_expands_its_children(TextAnchor alignment, bool expand, float x0, float x1)
    {
        var (world, canvas) = UiFixture.New();
        var row = RectTransform.Create("Row", canvas.transform);
        // Pinning the row's lower left corner to the canvas origin makes the expected x values
        // plain offsets within the row.
        row.pivot = Vector2.Zero; row.anchorMin = row.anchorMax = Vector2.Zero;
        row.sizeDelta = new Vector2(500, 100);
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10; g.childAlignment = alignment; g.childForceExpandWidth = expand;
        var a = Item(row.transform, "A", 100, 40);
        var b = Item(row.transform, "B", 100, 40);
        world.Step(0.016f);                                                 // laid out at the end of the frame
        Assert.Equal(x0, a.canvasRect.x, 3);
        Assert.Equal(x1, b.canvasRect.x, 3);
    }

    [Fact]
    public void A_size_fitter_takes_the_preferred_size_of_its_group_and_of_wrapped_text()
    {
        var (_, canvas) = UiFixture.New();
        var content = RectTransform.Create("Content", canvas.transform);
        content.sizeDelta = new Vector2(300, 10);
        var g = content.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(0, 0, 8, 8); g.spacing = 4;
        g.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Item(content.transform, "A", 50, 100);
        // 20-unit font, 10 units a letter: "aaaa bbbb cccc" is 140 wide; in a 100-wide label it takes two 24-unit lines
        var label = DefaultControls.CreateText(content.transform, "Label", "aaaa bbbb cccc", 20);
        label.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        g.childControlWidth = true; g.childForceExpandWidth = false;

        // The width has to be settled before the height: only at 100 wide does the label wrap to
        // two lines, and those 48 units go into the height the fitter gives the content.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(100, label.rectTransform.rect.width);
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, label.GetLines());
        Assert.Equal(2 * 24, label.preferredHeight, 3);
        Assert.Equal(8 + 100 + 4 + 48 + 8, content.rect.height, 3);
        // The label's own preferred width remains that of the unwrapped text, 14 letters of 10
        // units. The LayoutElement's 100 overrides it for the group without changing it.
        Assert.Equal(140, label.preferredWidth, 3);
    }

    [Fact]
    public void Best_fit_is_unknown_until_laid_out_then_the_largest_size_that_fits()
    {
        var (world, canvas) = UiFixture.New();
        var label = DefaultControls.CreateText(canvas.transform, "Title", "Ten chars!");
        label.rectTransform.sizeDelta = new Vector2(300, 100);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 10; label.resizeTextMaxSize = 80;
        // On one line the width is what limits the size. Wrapping could break at the space and
        // give another answer.
        label.wrap = false;
        Assert.Equal(0, label.fontSizeUsedForBestFit);
        world.Step(0.016f);
        Assert.Equal(60, label.fontSizeUsedForBestFit);                    // 10 letters × 0.5 em = 300 units at 60
        label.resizeTextMaxSize = 40;
        world.Step(0.016f);
        // At 40 the text is only 200 units wide, so now the maximum size is the limit and not the
        // label's width.
        Assert.Equal(40, label.fontSizeUsedForBestFit);
    }
}

/*
 * Checks scroll views driven by dragging, flicking, the scrollbar, the wheel and code. Most tests
 * take the horizontal view from Row(), where the content can travel 2400 - 800 = 1600 units, so a
 * normalized position of 0 to 1 matches a content x of 0 to -1600. At 1920 × 1080 one unit is one
 * pixel, which lets pointer distances be compared directly with content offsets. Inertia and
 * spring-back run over stepped frames, so step counts decide how settled a view is when it is
 * read.
 */
namespace TowerTide.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A horizontal row 800 wide (viewport 800 × 580) over content 2400 wide, centred in a 1920 × 1080 window.</summary>
    static ScrollRect Row(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var (world, canvas) = UiFixture.New();
        var sr = DefaultControls.CreateScrollView(canvas.transform, "Row", horizontal: true, vertical: false);
        sr.movementType = movement;
        sr.content!.sizeDelta = new Vector2(2400, 0);
        world.Step(1 / 60f);
        return sr;
    }

    /// <summary>
    /// A pointer position in window pixels that lies inside the viewport, clear of the scrollbar
    /// along the bottom.
    /// </summary>
    static readonly Vector2 Middle = new(960, 500);

    [Fact]
    public void Dragging_past_the_right_end_overscrolls_shrinks_the_handle_then_springs_back()
    {
        var sr = Row();
        var bar = sr.horizontalScrollbar!;
        // The handle's share of the bar is the visible part of the content: 800 / 2400.
        Assert.Equal(1 / 3f, bar.size, 4);
        Assert.Equal(0, bar.value);

        sr.horizontalNormalizedPosition = 1;
        UiTest.Step();
        Assert.Equal(1, bar.value);
        float endX = sr.content!.anchoredPosition.X;
        Assert.Equal(-1600, endX, 2);
        float normalSize = bar.size;

        // The button stays down so that the stretched state can be read. Letting go would start
        // the spring back to the end.
        UiTest.Drag(Middle, Middle - new Vector2(400, 0), frames: 10, release: false);
        Assert.Equal(1, bar.value);                                 // exactly at the end while stretched
        Assert.True(bar.size < 0.9f * normalSize, $"handle {bar.size} should shrink below 0.9 × {normalSize}");
        float stretched = sr.content.anchoredPosition.X;
        // The pointer moves 400 but the content must follow by no more than 360, which shows the
        // resistance past the end.
        Assert.InRange(stretched, endX - 360, endX - 1);             // it moved, but less than the pointer

        UiTest.Release();
        UiTest.Step(60);
        Assert.Equal(endX, sr.content.anchoredPosition.X, 3);
        Assert.Equal(1, sr.horizontalNormalizedPosition);
        Assert.Equal(normalSize, bar.size, 4);
    }

    [Fact]
    public void A_clamped_view_stops_at_its_end()
    {
        var sr = Row(ScrollRect.MovementType.Clamped);
        UiTest.Drag(Middle, Middle + new Vector2(300, 0), frames: 6, release: false);   // pull the left end
        Assert.Equal(0, sr.content!.anchoredPosition.X);
        // A clamped view does not stretch, so the handle keeps its full size, unlike in the
        // elastic case.
        Assert.Equal(1 / 3f, sr.horizontalScrollbar!.size, 4);
        UiTest.Release();
        UiTest.Drag(Middle, Middle - new Vector2(300, 0), frames: 6);
        float released = sr.content.anchoredPosition.X;
        Assert.True(released < -200);
        UiTest.Step(5);
        Assert.True(sr.content.anchoredPosition.X < released - 10, "it glides on after a flick");
        UiTest.Step(300);
        // The comparison is exact: the glide has to come to a full stop and not merely become very
        // slow.
        Assert.Equal(Vector2.Zero, sr.velocity);
    }

    [Fact]
    public void The_scrollbar_and_code_move_the_content_and_report_it()
    {
        var sr = Row();
        // drag the handle (a third of the 800-pixel bar) halfway along the rest of the bar
        var handle = sr.horizontalScrollbar!.handleRect!.screenRect;
        Assert.Equal((560f, 820f, 266.667f, 20f), (handle.x, handle.y, MathF.Round(handle.width, 3), handle.height));
        // The handle takes 800 / 3 of the bar and leaves 1600 / 3 free. Half of that is 800 / 3,
        // so the value becomes 0.5 and the content moves by half of 1600.
        UiTest.Drag(handle.center, handle.center + new Vector2(800 / 3f, 0), frames: 4);
        Assert.Equal(0.5f, sr.horizontalScrollbar.value, 4);
        Assert.Equal(-800, sr.content!.anchoredPosition.X, 1);

        var seen = new List<Vector2>();
        sr.onValueChanged.AddListener(seen.Add);
        // Sets the value to exactly 0.5, since the drag only came within a tolerance of it, so
        // that the next step of 0.1 starts from a known place.
        sr.horizontalScrollbar.value = 0.5f;
        Assert.Equal(-800, sr.content.anchoredPosition.X, 2);
        sr.horizontalScrollbar.value -= 0.1f;
        Assert.Equal(-640, sr.content.anchoredPosition.X, 2);
        // The content has already moved when the value is set, but the listener's last report is
        // read only after a frame has run.
        UiTest.Step();
        Assert.Equal(0.4f, seen[^1].X, 4);
        Assert.Equal(0.4f, sr.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_instead_of_clicking()
    {
        var sr = Row();
        var card = UiFixture.Button(sr.content!, "Card", Vector2.Zero, new Vector2(300, 300));
        // Anchored to the left middle of the content, so x = 400 puts the card at the centre of
        // the 800-wide viewport.
        card.rectTransform.anchorMin = card.rectTransform.anchorMax = new Vector2(0, 0.5f);
        card.rectTransform.anchoredPosition = new Vector2(400, 0);   // in view
        var clicks = UiFixture.CountClicks(card);
        var at = UiTest.CentreOf("Card");
        UiTest.Drag(at, at - new Vector2(200, 0), frames: 5);
        Assert.Equal(0, clicks());
        Assert.True(sr.content!.anchoredPosition.X < -100);
        // The card has only been carried along by the drag and is still in view, so a plain click
        // must work again.
        Assert.True(UiTest.Click("Card"));
    }

    [Fact]
    public void The_viewport_clips_drawing_and_the_pointer_and_the_wheel_scrolls()
    {
        var (world, canvas) = UiFixture.New();
        var sr = DefaultControls.CreateScrollView(canvas.transform, "List");   // vertical, viewport 780 × 600
        var content = sr.content!;
        var col = content.gameObject.AddComponent<VerticalLayoutGroup>();
        col.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 10; i++)
        {
            var b = UiFixture.Button(content, "Item" + i, Vector2.Zero);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        }
        world.Step(1 / 60f);
        // Ten items of 100 with no spacing. In a 600-high viewport that leaves 400 to scroll, and
        // position 1 means the top.
        Assert.Equal(1000, content.rect.height, 2);
        Assert.Equal(1, sr.verticalNormalizedPosition);

        var cmds = new List<UiDrawCommand>();
        world.Ui.BuildDrawList(cmds);
        int push = cmds.FindIndex(c => c.kind == UiDrawKind.PushClip);
        int pop = cmds.FindIndex(c => c.kind == UiDrawKind.PopClip);
        Assert.True(push >= 0 && pop > push);
        Assert.Equal(new RectF(560, 240, 780, 600), cmds[push].rect);
        var labels = cmds.Where(c => c.kind == UiDrawKind.Text).Select(c => c.text).ToList();
        // Item5 covers 500 to 600 from the top, the last stretch inside the viewport, while Item7
        // starts at 700.
        Assert.Contains("Item5", labels);
        Assert.DoesNotContain("Item7", labels);                       // wholly below the viewport: not drawn

        // Item6 starts 600 below the top: its button lies outside the viewport and takes no pointer
        Assert.Null(world.Ui.Raycast(UiTest.CentreOf("Item6")));

        UiTest.Scroll(new Vector2(900, 500), -2);                     // toward the user: further down the list
        UiTest.Step(30);
        // Two wheel steps move the content 120 units, 60 for each. Its y grows as the list moves
        // up, while the normalized position falls from 1 to 0.7.
        Assert.Equal(120, content.anchoredPosition.Y, 2);
        Assert.Equal(1 - 120 / 400f, sr.verticalNormalizedPosition, 4);
    }
}

/*
 * Checks two pieces of the front end: the scroller that settles on the nearest item, and the info
 * panel that pages through the cities. The snapping arithmetic is tested on its own first, then
 * the component is run over many frames.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class PanelTests
{
    [Theory]
    [InlineData(3, 0.3f, 1, 0.5f)]
    [InlineData(3, 0.2f, 0, 0f)]
    [InlineData(5, 0.9f, 4, 1f)]
    public void The_scroller_snaps_to_the_nearest_item(int items, float released, int item, float target)
    {
        // Items are spread evenly from 0 to 1. Three items stand at 0, 0.5 and 1, so 0.3 is nearer
        // to 0.5 and gives item 1, while 0.2 gives item 0.
        Assert.Equal(item, ScrollRectSnap.NearestItem(released, items));
        float next = ScrollRectSnap.Settle(released, item, items, 0.1f, 5f);
        // One step only has to come closer to the target, not reach it.
        Assert.True(MathF.Abs(target - next) < MathF.Abs(target - released));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_scroller_of_one_item_keeps_its_position(int items)
    {
        using var w = new FrontWorld("10000000000000000000");
        var canvas = FrontKit.NewCanvas("Canvas");
        var view = FrontKit.Box("View", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 200), Vector2.Zero);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var content = FrontKit.Box("Content", view, new Vector2(0, 0.5f), new Vector2(900, 200), Vector2.Zero, new Vector2(0, 0.5f));
        scroll.content = content;
        var snap = view.gameObject.AddComponent<ScrollRectSnap>();
        snap.scrollRect = scroll;
        snap.itemCount = items;
        w.Step();
        scroll.horizontalNormalizedPosition = 0.37f;
        // With one item or none there is no spacing to snap by. Thirty frames give any drift time
        // to show.
        w.Step(30);
        Assert.Equal(0.37f, scroll.horizontalNormalizedPosition, 3);
        Assert.Equal(0, snap.snapTo);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(2, true, true)]
    [InlineData(4, true, false)]
    public void Info_panel_pages(int page, bool previous, bool next)
    {
        using var w = new FrontWorld("10000000000000000000");
        var panel = InfoPanel.Setup(page)!;
        w.Step();
        Assert.Equal(previous, panel.btnLast.interactable);
        // There are five cities, so page 0 has no previous page and page 4 no next one.
        Assert.Equal(next, panel.btnNext.interactable);
        Assert.Equal("City" + page, panel.nameText.text);
        Assert.Equal("third " + page, panel.desc3.text);
        Assert.Equal("V" + AppInfo.version, panel.versionText.text);
        Assert.True(UiTest.Click("BtnBack"));
        w.Step();
        Assert.False(panel.IsAlive);
    }
}

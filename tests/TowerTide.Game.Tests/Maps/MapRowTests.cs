/*
 * Drives the growing map row by drags and wheel turns and checks when it shows more cards, when it
 * asks its owner for more maps, and what it does with the reply. RowKit supplies numbered maps and
 * the pull gesture, which the other map tests use too. A pull first reveals maps the row already
 * holds, and only when all are shown does it raise OnNoMoreMapToShow. The owner then answers
 * through ShowExtraMap, which ends the wait and lets a later pull ask again.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.Front;

namespace TowerTide.Game.Tests.Maps;

/// <summary>Maps and the player's pull, for the row and the screens that own one.</summary>
public static class RowKit
{
    /// <summary>
    /// Ids fall by one from newest, so Maps(40, 6) gives 40 to 35, and a test can tell a card's
    /// place in the list from its id.
    /// </summary>
    public static List<MapInfo> Maps(int newest, int count) =>
        Enumerable.Range(0, count).Select(i => new MapInfo(newest - i, "m", "0,1,0,0/0,2,100,0/")).ToList();

    /// <summary>
    /// Scrolls to the right end and drags the view well past it, as a player pulling for more; holds still
    /// before letting go, so no fling carries the row on to the end of what the pull brought.
    /// </summary>
    public static void Pull(MapSelector2 row)
    {
        // The pull only counts past the right end, so the row is brought there first and given two
        // frames to settle.
        row.ScrollTo(1);
        UiTest.Step(2);
        var centre = row.scrollRect.rectTransform.screenRect.center;
        UiTest.Drag(centre, centre - new Vector2(900, 0), frames: 12, release: false);
        UiTest.Step(30);
        UiTest.Release();
        // Leaves time for the row to spring back and react before the caller looks at it.
        UiTest.Step(40);
    }
}

/// <summary>The growing map row, driven as a player drives it: drags and the wheel past its right end.</summary>
public sealed class MapRowTests
{
    static List<MapInfo> Maps(int newest, int count) => RowKit.Maps(newest, count);

    static void Pull(MapSelector2 row) => RowKit.Pull(row);

    static MapSelector2 Row()
    {
        var canvas = FrontKit.NewCanvas("Canvas");
        var area = FrontKit.Fill("RowArea", canvas.transform, 24, 24, 214, 16);
        return MapSelector2.Create(area, new Vector2(640, 520));
    }

    /// <summary>
    /// Each pull reveals up to six more of the 14 held maps: 6, 12, then the last 2. The pull that
    /// reveals the last ones does not ask yet; the owner is asked by the next one, when nothing is
    /// left to reveal.
    /// </summary>
    [Fact]
    public void Fourteen_maps_show_six_then_twelve_then_all_then_ask_for_more()
    {
        using var w = new FrontWorld("10000000000000000000", width: 1920, height: 1080);
        var row = Row();
        int asked = 0;
        row.OnNoMoreMapToShow += () => asked++;
        row.ShowMap(Maps(114, 14), false);
        w.Step(2);
        var seen = new List<(int cards, int asked)> { (row.CardCount, asked) };
        for (int i = 0; i < 3; i++)
        {
            Pull(row);
            seen.Add((row.CardCount, asked));
        }
        Assert.Equal(new[] { (6, 0), (12, 0), (14, 0), (14, 1) }, seen);
        // The content must be exactly as wide as its cards, since its right edge is where a pull
        // begins.
        Assert.Equal(row.mapUIWidth * 14, row.mapsViewSizeSetting.sizeDelta.X);
        Assert.Equal(Enumerable.Range(101, 14).Reverse(), row.cards.Select(c => c.mapInfo!.id));
    }

    /// <summary>
    /// Eight maps show six at first, so the two that appear after a single notch prove that it had
    /// the effect of a drag.
    /// </summary>
    [Fact]
    public void One_wheel_notch_at_the_right_end_pulls_too()
    {
        using var w = new FrontWorld("10000000000000000000", width: 1920, height: 1080);
        var row = Row();
        row.ShowMap(Maps(20, 8), false);
        w.Step(2);
        row.ScrollTo(1);
        w.Step(2);
        // toward the user: the row moves on to the right
        UiTest.Scroll(row.scrollRect.rectTransform.screenRect.center, -1);
        w.Step(30);
        Assert.Equal(8, row.CardCount);
    }

    [Fact]
    public void A_new_list_replaces_the_cards_of_the_old_one_and_an_error_keeps_them()
    {
        using var w = new FrontWorld("10000000000000000000");
        var row = Row();
        row.ShowMap(Maps(50, 9), false);
        row.ShowMap(Maps(20, 3), false);
        Assert.Equal(new[] { 20, 19, 18 }, row.cards.Select(c => c.mapInfo!.id));
        // A failed fetch passes null as the list; the row must look at the error flag before it
        // touches the list, and leave its three cards alone.
        row.ShowMap((MapInfoList?)null, true);
        Assert.Equal((3, "No Internet"), (row.CardCount, row.Hint));
    }

    [Fact]
    public void No_maps_show_no_card_clear_the_status_and_leave_no_width()
    {
        using var w = new FrontWorld("10000000000000000000");
        var row = Row();
        row.SetHint("Loading...");
        row.ShowMap(new List<MapInfo>(), false);
        Assert.Equal((0, "", 0f), (row.CardCount, row.Hint, row.mapsViewSizeSetting.sizeDelta.X));
    }

    [Fact]
    public void A_pull_while_a_fetch_is_under_way_asks_nothing_and_an_empty_batch_lets_the_next_pull_ask()
    {
        using var w = new FrontWorld("10000000000000000000", width: 1920, height: 1080);
        var row = Row();
        int asked = 0;
        row.OnNoMoreMapToShow += () => asked++;
        row.ShowMap(Maps(9, 6), false);
        w.Step(2);
        Pull(row);
        // The flag goes up with the question and stays up until ShowExtraMap is called, so an
        // impatient player sends one request, not one for each pull.
        Assert.Equal((1, true), (asked, row.isUpdateing));
        Pull(row);
        Assert.Equal(1, asked);

        // Puts the row at the very end to show that an empty batch moves it back to 0.9. The next
        // pull then has to cross the end again, and it asks a second time because the flag is
        // down.
        row.ScrollTo(1);
        row.ShowExtraMap(new MapInfoList(), false);
        Assert.Equal((6, false), (row.CardCount, row.isUpdateing));
        Assert.Equal(0.9f, row.scrollRect.horizontalNormalizedPosition, 3);
        Pull(row);
        Assert.Equal(2, asked);
    }

    /// <summary>
    /// Going from 6 to 12 cards doubles the width, so the same scroll fraction would point at other
    /// cards. The row has to change the fraction so that the sixth card keeps its place on screen,
    /// here compared to one decimal.
    /// </summary>
    [Fact]
    public void A_batch_that_arrives_keeps_the_cards_in_view_where_they_were()
    {
        using var w = new FrontWorld("10000000000000000000", width: 1920, height: 1080);
        var row = Row();
        row.ShowMap(Maps(30, 6), false);
        w.Step(2);
        row.ScrollTo(1);
        w.Step(2);
        var card = row.cards[5].self;
        float before = card.screenRect.x;
        row.ShowExtraMap(new MapInfoList { list = Maps(24, 6).ToArray() }, false);
        w.Step(2);
        Assert.Equal(12, row.CardCount);
        Assert.Equal(before, card.screenRect.x, 1);
    }

    /// <summary>
    /// A range that runs past the end is cut short: from 12 of 14 only positions 12 and 13 remain.
    /// A start at or beyond the count, or below zero, gives an empty list and no exception.
    /// </summary>
    [Theory]
    [InlineData(14, 12, 6, new[] { 12, 13 })]
    [InlineData(14, 0, 6, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(14, 14, 6, new int[0])]
    [InlineData(14, 20, 6, new int[0])]
    [InlineData(0, 0, 6, new int[0])]
    [InlineData(5, -1, 6, new int[0])]
    public void GetRange_takes_at_most_the_amount_from_the_start(int count, int from, int amount, int[] positions)
    {
        var list = Maps(100, count);
        // The list starts at id 100, so position p holds id 100 - p.
        Assert.Equal(positions.Select(p => 100 - p), MapSelector2.GetRange(list, from, amount).Select(m => m.id));
    }
}

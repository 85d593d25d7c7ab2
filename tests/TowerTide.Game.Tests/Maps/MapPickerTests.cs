/*
 * Checks the paged map picker: where each page comes from, how its buttons move between pages, and
 * where a chosen map goes. The constructor replaces the static MapSelector.downloadPage with a
 * stub that records each call and answers at once, and Dispose restores the saved one. Picker
 * fills the server's cache and builds the picker over it, so the cached count decides which pages
 * must be downloaded.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.Front;

namespace TowerTide.Game.Tests.Maps;

public sealed class MapPickerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the delegate that was
    /// there before the stub.
    /// </summary>
    readonly Action<Behaviour, int, Action<MapInfoList?, bool>?> download = MapSelector.downloadPage;
    readonly List<(int page, bool toCache)> asked = new();
    readonly List<MapInfo> cache = new();
    readonly List<MapInfo> chosen = new();

    sealed class Chooser(List<MapInfo> chosen) : MapSelector.ISelectMap
    {
        public void OnSelectMap(MapInfo mapInfo) => chosen.Add(mapInfo);
    }

    /// <summary>
    /// A null reply marks a fetch meant for the cache; the stub only records it and adds nothing,
    /// so the cache keeps the size the test gave it. Otherwise page n returns six ids from 100 - (n
    /// - 1) * 6 down: page 2 gives 94 to 89.
    /// </summary>
    public MapPickerTests() => MapSelector.downloadPage = (_, page, reply) =>
    {
        asked.Add((page, reply is null));
        reply?.Invoke(new MapInfoList { list = RowKit.Maps(100 - (page - 1) * 6, 6).ToArray() }, false);
    };

    public void Dispose() => MapSelector.downloadPage = download;

    MapSelector Picker(FrontWorld w, int cached)
    {
        cache.AddRange(RowKit.Maps(100, cached));
        var server = w.Data.gameObject.AddComponent<VeskServer>();
        server.mapInfosCache.list = cache;
        w.Data.veskServer = server;
        var canvas = FrontKit.NewCanvas("Canvas");
        var picker = MapSelector.Create(FrontKit.Fill("Area", canvas.transform), new Chooser(chosen));
        w.Step(2);
        return picker;
    }

    int[] Shown(MapSelector p) => p.mapBtn.Where(b => b.gameObject.activeSelf_).Select(b => b.mapInfo!.id).ToArray();

    [Theory]
    // too few cached for page 1: page 1 is downloaded and shown; page 2 is fetched into the cache
    [InlineData(5, new[] { 1, 2 }, new[] { false, true })]
    [InlineData(6, new[] { 2 }, new[] { true })]
    public void A_page_comes_from_the_cache_when_it_holds_it_and_the_next_is_fetched_ahead(int cached, int[] pages, bool[] toCache)
    {
        using var w = new FrontWorld("10000000000000000000");
        var p = Picker(w, cached);
        Assert.Equal(pages, asked.Select(a => a.page));
        Assert.Equal(toCache, asked.Select(a => a.toCache));
        Assert.Equal(Enumerable.Range(95, 6).Reverse(), Shown(p));
        Assert.Equal("1", p.pageNumT.text);
    }

    [Fact]
    public void Previous_does_nothing_on_page_one_and_goes_back_from_page_two()
    {
        using var w = new FrontWorld("10000000000000000000");
        // Nine cached maps cover page one but only three rows of page two, so all six ids of page
        // two come from the download.
        var p = Picker(w, 9);
        p.OnBtnPrevious();
        Assert.Equal(1, p.pageID);
        p.OnBtnNext();
        Assert.Equal(2, p.pageID);
        Assert.Equal(new[] { 94, 93, 92, 91, 90, 89 }, Shown(p));
        p.OnBtnPrevious();
        // the cache holds nine: page one is drawn from it
        Assert.Equal(1, p.pageID);
        Assert.Equal(Enumerable.Range(95, 6).Reverse(), Shown(p));
    }

    [Fact]
    public void A_pressed_map_goes_to_the_chooser_and_a_bad_id_is_not_looked_up()
    {
        using var w = new FrontWorld("10000000000000000000");
        var p = Picker(w, 6);
        p.mapBtn[2].OnPress();
        // The third button of a page that starts at 100 holds 98, and Single also proves that one
        // press reports the map once.
        Assert.Equal(98, Assert.Single(chosen).id);
        p.searchIdIF.text = "x1";
        p.OnBtnSearch();
        Assert.Equal("A map id is a whole number, such as 12", p.hintText.TextEng);
        Assert.Empty(Shown(p));
    }
}

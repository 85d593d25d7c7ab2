/*
 * Pins the replay text format in both directions, and the check that decides whether a text can be
 * played on a map. VeskCode holds moves and city events as two groups of parallel arrays. FromJson
 * judges only the shape of the text and returns null with a reason; CheckPlayable then judges
 * lengths, ids, ranges and order for a given number of cities. A caller therefore needs both steps
 * before playing a text.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Replay;

public class ReplayTextTests
{
    /// <summary>
    /// Entries with the same index belong together: cities 0 and 1 send to city 4 at 1.52 s, and at
    /// 4.33 s city 4 is Red with 6 soldiers.
    /// </summary>
    const string Example =
        "{\"fromIDstring\":[\"0/1/\",\"4/\"],\"toIDs\":[4,2],\"times\":[152,987],\"cityIDs\":[4,2],\"teams\":[1,1],\"pops\":[6,3],\"timeCitys\":[433,1190]}";

    [Fact]
    public void An_empty_log_writes_every_member_empty()
    {
        Assert.Equal(
            "{\"fromIDstring\":[],\"toIDs\":[],\"times\":[],\"cityIDs\":[],\"teams\":[],\"pops\":[],\"timeCitys\":[]}",
            new VeskCode().ToJson());
    }

    [Fact]
    public void A_log_writes_its_members_in_order_without_blanks()
    {
        var code = new VeskCode();
        // Moves and city events are added as they happen, mixed in time, but each kind goes to its
        // own arrays.
        code.AddMove(new[] { 0, 1 }, 4, VeskCode.Stamp(1.52f));
        code.RecordCity(4, Team.Red, 6, VeskCode.Stamp(4.33f));
        code.AddMove(new[] { 4 }, 2, VeskCode.Stamp(9.87f));
        code.RecordCity(2, Team.Red, 3, VeskCode.Stamp(11.90f));
        Assert.Equal(Example, code.ToJson());
    }

    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(4.33f, 433)]
    [InlineData(0f, 0)]
    public void Stamps_are_hundredths_with_halves_to_even(float clock, int stamp)
    {
        // 0.125 and 0.375 are exact in a float, so they give true halves: 12.5 goes down to 12 and
        // 37.5 up to 38.
        Assert.Equal(stamp, VeskCode.Stamp(clock));
    }

    /// <summary>
    /// The first text is the example in reverse order; the second lacks pops and has an unknown
    /// member, which is skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"timeCitys\":[433,1190],\"pops\":[6,3],\"teams\":[1,1],\"cityIDs\":[4,2],\"times\":[152,987],\"toIDs\":[4,2],\"fromIDstring\":[\"0/1/\",\"4/\"]}", true)]
    [InlineData("{\"fromIDstring\":[\"0/1/\",\"4/\"],\"toIDs\":[4,2],\"extra\":{\"a\":1},\"times\":[152,987],\"cityIDs\":[4,2],\"teams\":[1,1],\"timeCitys\":[433,1190]}", false)]
    public void Members_are_read_in_any_order_and_a_missing_one_stays_empty(string text, bool hasPops)
    {
        var code = VeskCode.FromJson(text, out var error);
        Assert.NotNull(code);
        Assert.Equal("", error);
        Assert.Equal(new[] { "0/1/", "4/" }, code.fromIDstring);
        Assert.Equal(new[] { 4, 2 }, code.toIDs);
        Assert.Equal(new[] { 152, 987 }, code.times);
        Assert.Equal(new[] { 4, 2 }, code.cityIDs);
        Assert.Equal(new[] { Team.Red, Team.Red }, code.teams);
        Assert.Equal(new[] { 433, 1190 }, code.timeCitys);
        if (hasPops)
        {
            Assert.Equal(new[] { 6, 3 }, code.pops);
            // Writing restores the fixed member order, whatever order was read.
            Assert.Equal(Example, code.ToJson());
        }
        else Assert.Empty(code.pops);
    }

    /// <summary>
    /// Valid JSON is refused as well when its root is no object or a member is not an array of the
    /// right type; the caller gets null and a reason, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"toIDs\":\"4\"}")]
    [InlineData("{\"toIDs\":[1.5]}")]
    [InlineData("{\"fromIDstring\":[3]}")]
    public void A_text_that_is_no_replay_is_refused_with_a_reason(string text)
    {
        Assert.Null(VeskCode.FromJson(text, out var error));
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// The number of cities is an exclusive bound: the example names city 4, so it fits 5 cities
    /// and not 4. The upper limits are inclusive: 100000 soldiers and a stamp of 8640000, which is
    /// 24 hours in hundredths. Equal or rising times pass; a step back is a fault.
    /// </summary>
    [Theory]
    [InlineData(Example, 5, null)]
    [InlineData(Example, 4, "city 4")]
    [InlineData("{\"fromIDstring\":[\"0/\"],\"toIDs\":[1],\"times\":[5]}", 5, "no city event")]
    [InlineData("{\"fromIDstring\":[\"0/x/\"],\"toIDs\":[1],\"times\":[5],\"cityIDs\":[1],\"teams\":[1],\"pops\":[1],\"timeCitys\":[9]}", 5, "sources")]
    [InlineData("{\"fromIDstring\":[\"0/\"],\"toIDs\":[1],\"times\":[5],\"cityIDs\":[1],\"teams\":[7],\"pops\":[1],\"timeCitys\":[9]}", 5, "no team")]
    [InlineData("{\"fromIDstring\":[\"0/\"],\"toIDs\":[1],\"times\":[],\"cityIDs\":[1],\"teams\":[1],\"pops\":[1],\"timeCitys\":[9]}", 5, "moves")]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"timeCitys\":[9]}", 5, "city events")]
    [InlineData("{\"fromIDstring\":[\"0/0/\"],\"toIDs\":[1],\"times\":[5],\"cityIDs\":[1],\"teams\":[1],\"pops\":[1],\"timeCitys\":[9]}", 5, null)] // a source gathered twice
    [InlineData("{\"fromIDstring\":[\"0/\",\"0/\"],\"toIDs\":[1,1],\"times\":[5,4],\"cityIDs\":[1],\"teams\":[1],\"pops\":[1],\"timeCitys\":[9]}", 5, "move 1 has time 4")]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[-1],\"timeCitys\":[9]}", 5, "population -1")]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[100001],\"timeCitys\":[9]}", 5, "population 100001")]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[100000],\"timeCitys\":[8640000]}", 5, null)]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[1],\"timeCitys\":[8640001]}", 5, "time 8640001")]
    [InlineData("{\"cityIDs\":[1],\"teams\":[1],\"pops\":[1],\"timeCitys\":[-1]}", 5, "time -1")]
    public void Only_a_replay_that_fits_the_map_is_playable(string text, int cities, string? fault)
    {
        // These texts all have the right shape, so reading succeeds even where an array is missing
        // or a value is out of range; such faults surface in the next call.
        var code = VeskCode.FromJson(text, out _)!;
        var reason = code.CheckPlayable(cities);
        // Null means playable.
        if (fault == null) Assert.Null(reason);
        else Assert.Contains(fault, reason);
    }

    /// <summary>
    /// A slash closes each id, so an empty text is a valid list of none, while a double slash holds
    /// an empty id. On failure the result is empty, without the ids read before the fault: 1/-2/
    /// does not give 1.
    /// </summary>
    [Theory]
    [InlineData("0/3/", new[] { 0, 3 }, true)]
    [InlineData("", new int[0], true)]
    [InlineData("12/", new[] { 12 }, true)]
    [InlineData("1/-2/", new int[0], false)]
    [InlineData("1//", new int[0], false)]
    public void Source_texts_split_at_every_slash(string text, int[] ids, bool ok)
    {
        Assert.Equal(ok, VeskCode.TryParseIds(text, out var got));
        Assert.Equal(ids, got);
    }
}

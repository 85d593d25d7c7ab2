/*
 * Checks how SkinManager keeps one catalogue index per team and skin category, from the first
 * start through assignment, storage and reading back. A GameWorld built on a MemoryPreferenceStore
 * stands for one start of the game: stored texts go into the store first, then the world is
 * created and SkinManager.inst is asked for the result. Values that do not fit the catalogue read
 * as entry 0 and leave a log message. The last test fixes the text form in which such integer
 * arrays are stored.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class SkinManagerTests
{
    [Fact]
    public void First_start_uses_entry_0_everywhere_and_an_assignment_stays_with_its_team()
    {
        var w = new GameWorld();
        var m = SkinManager.inst!;
        foreach (var team in Enum.GetValues<Team>())
            foreach (var type in Enum.GetValues<SkinType>())
            {
                Assert.Equal(0, m.GetID(team, type));
                // The current skin has to be the very object in the catalogue, not an equal copy,
                // and its position must agree with the index from GetID.
                Assert.Same(Setting.SkinCategory(type)![0], m.currSkins[(int)team][(int)type]);
            }

        m.Set(Team.Blue, SkinType.BigTower, 2);
        Assert.Equal(2, m.GetID(Team.Blue, SkinType.BigTower));
        Assert.Equal(0, m.GetID(Team.Red, SkinType.BigTower));
        Assert.Same(Setting.SkinCategory(SkinType.BigTower)![2], SkinManager.Get(Team.Blue, CityType.Big));
        Assert.Same(Setting.SkinCategory(SkinType.BigTower)![0], SkinManager.Get(new CityInfo(2, 1, 0, 0)));
        // Each team is stored under its own key, so assigning a tower to Blue must not write
        // anything for Red.
        Assert.False(w.Prefs.HasKey("skinRed"));

        // the choice is stored at once and read back by the next start
        var again = new GameWorld(w.Prefs);
        // The manager is fetched again through inst, because m belongs to the first world and
        // would show the choice even if it had not been stored.
        Assert.Equal(2, SkinManager.inst!.GetID(Team.Blue, SkinType.BigTower));
        Assert.Equal(0, SkinManager.inst.GetID(Team.Blue, SkinType.SmallTower));
    }

    /// <summary>
    /// The last two rows use numbers outside the named city types; they must end at Soldier instead
    /// of throwing, and Get has to follow the same mapping.
    /// </summary>
    [Theory]
    [InlineData(CityType.Small, SkinType.SmallTower)]
    [InlineData(CityType.Medium, SkinType.MediumTower)]
    [InlineData(CityType.Big, SkinType.BigTower)]
    [InlineData(CityType.Defend, SkinType.DefendTower)]
    [InlineData(CityType.Catapult, SkinType.Catapult)]
    [InlineData((CityType)9, SkinType.Soldier)]
    [InlineData((CityType)(-1), SkinType.Soldier)]
    public void City_types_map_to_categories(CityType city, SkinType expected)
    {
        var w = new GameWorld();
        Assert.Equal(expected, SkinManager.toSkinType(city));
        Assert.Equal(expected, SkinManager.Get(Team.Yellow, city).type);
    }

    // stored text for Red, and the nine indices it must read as
    [Theory]
    [InlineData(new[] { 1, 1 }, new[] { 1, 1, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 0, 0, 0, 0, 9, 0, 0, 0, 2 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 2 })]
    [InlineData(new[] { -1, 1, 2, 2, 2, 2, 2, 2, 2, 7 }, new[] { 0, 1, 2, 2, 2, 2, 2, 2, 2 })]
    [InlineData(new int[0], new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Stored_arrays_that_break_the_limits_read_as_0_and_are_logged(int[] stored, int[] expected)
    {
        // The store is filled before the world starts, since that is when the indices are read. A
        // short array is filled up with 0, a value outside the catalogue (9 or -1) becomes 0
        // without touching its neighbours, and a tenth value is ignored.
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("skinRed", PrefArrays.IntArrayToString(stored));
        Log.ClearRecent();
        var w = new GameWorld(prefs);
        Assert.Equal(expected, Enum.GetValues<SkinType>().Select(t => SkinManager.inst!.GetID(Team.Red, t)));
        // Sequences of different length count as different, so the two-element, ten-element and
        // empty arrays must be logged too, not just those with a bad value.
        if (!stored.SequenceEqual(expected)) Assert.True(Log.Contains("skins of Red"));
    }

    [Fact]
    public void A_stored_text_that_is_no_array_gives_the_defaults()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("skinPurple", "not base64 at all!");
        Log.ClearRecent();
        var w = new GameWorld(prefs);
        Assert.All(Enum.GetValues<SkinType>(), t => Assert.Equal(0, SkinManager.inst!.GetID(Team.Purple, t)));
        Assert.True(Log.Contains("skins of Purple"));
    }

    [Fact]
    public void An_assignment_outside_the_catalogue_changes_nothing()
    {
        var w = new GameWorld();
        SkinManager.inst!.Set(Team.Red, SkinType.Helmet, 1);
        // The index before this call is 1 and not 0, so the test can tell a refused assignment
        // from one that falls back to the default.
        SkinManager.inst.Set(Team.Red, SkinType.Helmet, 50);
        Assert.Equal(1, SkinManager.inst.GetID(Team.Red, SkinType.Helmet));
    }

    [Theory]
    [InlineData(new int[0], "AQ==")]
    [InlineData(new[] { 1, -2 }, "AQEAAAD+////")]
    public void Integer_arrays_round_trip_through_their_stored_text(int[] values, string text)
    {
        // The exact text is compared, not just the round trip, because a changed format would make
        // choices already stored unreadable. Even an empty array has a text of its own.
        Assert.Equal(text, PrefArrays.IntArrayToString(values));
        Assert.True(PrefArrays.TryStringToIntArray(text, out var back, out _));
        Assert.Equal(values, back);
        Assert.False(PrefArrays.TryStringToIntArray("AgAAAA==", out _, out var reason));
        Assert.Equal("not an integer-array block", reason);
    }
}

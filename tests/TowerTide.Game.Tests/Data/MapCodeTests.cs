/*
 * Checks the two text formats of a map: the city list, with four numbers per city closed by a
 * slash, and the Base64 block of full-city flags. Valid text is decoded and encoded back.
 * Malformed text must give an empty result and a logged reason, never an exception, so those tests
 * clear the log first.
 */
using TowerTide.Engine;
using TowerTide.Game;

namespace TowerTide.Game.Tests.data;

public class MapCodeTests
{
    /// <summary>
    /// A slash ends a city, so a tail without one is dropped: 1,1,5,5/2,0,1,1 gives one city. A
    /// comma before the slash is accepted but not written back.
    /// </summary>
    [Theory]
    [InlineData("0,1,0,0/2,1,-204,14/0,3,237,-27/", 3, "0,1,0,0/2,1,-204,14/0,3,237,-27/")]
    [InlineData("0,1,-249,67,/", 1, "0,1,-249,67/")]
    [InlineData("0,1,-249,67,/0,1,-416,-20,/", 2, "0,1,-249,67/0,1,-416,-20/")]
    [InlineData("", 0, "")]
    [InlineData("1,1,5,5", 0, "")]
    [InlineData("1,1,5,5/2,0,1,1", 1, "1,1,5,5/")]
    [InlineData("4,4,2147483647,-2147483648/", 1, "4,4,2147483647,-2147483648/")]
    public void Unfold_then_build(string code, int count, string rebuilt)
    {
        var cities = MapCode.UnfoldString(code);
        Assert.Equal(count, cities.Count);
        Assert.Equal(rebuilt, MapCode.BuildCode(cities));
    }

    [Fact]
    public void Unfold_reads_the_four_fields_in_order()
    {
        var c = Assert.Single(MapCode.UnfoldString("0,1,-249,67,/"));
        Assert.Equal((0, 1, -249, 67), (c.buildingCode, c.colorCode, c.x, c.y));
        Assert.Equal("0,1,-249,67", c.ToString());
    }

    /// <summary>
    /// One bad entry rejects the whole code, even when the first city is sound. A space before a
    /// number and a value too large for an int are refused too, and an empty entry between two
    /// slashes is an error, unlike an unfinished tail.
    /// </summary>
    [Theory]
    [InlineData("0,1,0/", "fewer than four fields")]
    [InlineData("0,1,0,0/2,1,x,14/", "is not a number")]
    [InlineData("0,1,0,0/2,1, 3,14/", "is not a number")]
    [InlineData("0,1,0,0/2,1,99999999999,14/", "is not a number")]
    [InlineData("0,1,0,0//", "fewer than four fields")]
    public void Malformed_code_gives_no_cities_and_says_why(string code, string why)
    {
        Log.ClearRecent();
        Assert.Empty(MapCode.UnfoldString(code));
        Assert.True(Log.Contains("map code rejected"));
        Assert.True(Log.Contains(why));
    }

    /// <summary>
    /// The sizes sit around byte limits: 8 flags fill one byte, 9 need a second and 17 a third.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(17)]
    public void Flags_round_trip(int n)
    {
        // The pattern true, false, true repeats every three flags and so does not line up with
        // bytes, which exposes a wrong bit order.
        var flags = Enumerable.Range(0, n).Select(i => i % 3 != 1).ToArray();
        Assert.Equal(flags, MapCode.StringToBoolArray(MapCode.BoolArrayToString(flags)));
    }

    [Theory]
    [InlineData(new[] { true, false, true }, "AgMAAAAF")]
    [InlineData(new bool[0], "AgAAAAA=")]
    [InlineData(new[] { true, true, true, true, true, true, true, true, true }, "AgkAAAD/AQ==")]
    public void Flag_blocks(bool[] flags, string text)
    {
        Assert.Equal(text, MapCode.BoolArrayToString(flags));
        Assert.Equal(flags, MapCode.StringToBoolArray(text));
    }

    [Fact]
    public void Nine_true_flags_make_the_documented_bytes()
    {
        // The count follows the first byte as four bytes, lowest first. Eight flags fill 0xFF, and
        // the ninth goes to the lowest bit of the next byte.
        var bytes = Convert.FromBase64String(MapCode.BoolArrayToString(Enumerable.Repeat(true, 9).ToArray()));
        Assert.Equal(new byte[] { 0x02, 0x09, 0x00, 0x00, 0x00, 0xFF, 0x01 }, bytes);
    }

    [Fact]
    public void Count_beyond_the_bits_present_reads_false()
    {
        // Count 10, one flag byte with all bits set.
        string text = Convert.ToBase64String(new byte[] { 2, 10, 0, 0, 0, 0xFF });
        // The count sets the length of the result: ten flags come back, and the two without a bit
        // are false.
        Assert.Equal(new[] { true, true, true, true, true, true, true, true, false, false }, MapCode.StringToBoolArray(text));
    }

    [Theory]
    [InlineData("not base64!", "is not Base64")]
    [InlineData("AgMA", "shorter than the five-byte head")]
    [InlineData("", "shorter than the five-byte head")]
    [InlineData("Av////8=", "out of range")] // count -1
    [InlineData("Av///38=", "out of range")] // count int.MaxValue
    public void Malformed_flags_give_no_flags_and_say_why(string text, string why)
    {
        Log.ClearRecent();
        Assert.Empty(MapCode.StringToBoolArray(text));
        Assert.True(Log.Contains("full-city code rejected"));
        Assert.True(Log.Contains(why));
    }
}

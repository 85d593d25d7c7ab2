/*
 * Checks how MapInfo turns its stored texts into cities, full flags and an upload age, and how it
 * passes through JSON. Most tests build a MapInfo around the same three-city code, call one getter
 * and compare the answer, sometimes calling it twice to see whether the decoded object is kept.
 * The language switch and dictionary in VeskText are static and outlive a test, so the constructor
 * resets the switch before each case and the translation test undoes its own changes. ServerText
 * writes times in the form the upload-age tests feed in.
 */
using System.Globalization;
using TowerTide.Game;

namespace TowerTide.Game.Tests.data;

public class MapInfoTests
{
    /// <summary>
    /// Each city is buildingCode,colorCode,x,y and ends with a slash, so this text holds three
    /// cities, the second of building code 2 at (1, -204) with an extra colour field order to
    /// respect: 2,1,-204,14 is building 2, colour 1, x -204, y 14.
    /// </summary>
    const string Level0 = "0,1,0,0/2,1,-204,14/0,3,237,-27/";

    // the age texts are English keys: a Chinese game state left by an earlier test must not translate them
    public MapInfoTests() => VeskText.isChinese = false;

    [Fact]
    public void Cities_are_decoded_once_and_kept()
    {
        var m = new MapInfo(0, "0", Level0);
        Assert.Empty(m.ciList);
        var first = m.GetCityInfoList();
        Assert.Equal(3, first.Count);
        Assert.Same(first, m.GetCityInfoList());
    }

    [Fact]
    public void An_empty_city_list_is_decoded_again_from_the_code()
    {
        // An empty list counts as not yet decoded, so clearing ciList on a map that has a code
        // does not empty the map.
        var m = new MapInfo(0, "0", Level0) { ciList = new List<CityInfo>() };
        Assert.Equal(3, m.GetCityInfoList().Count);
    }

    [Fact]
    public void Map_code_is_built_from_cities_without_being_stored()
    {
        var m = new MapInfo(new List<CityInfo> { new(0, 1, 5, -5), new(4, 2, 0, 0) });
        Assert.Equal("0,1,5,-5/4,2,0,0/", m.GetMapCode());
        // The built text is only returned; mapCode stays empty, so later changes to the cities are
        // not hidden behind a stale code.
        Assert.Equal("", m.mapCode);
        Assert.Equal(Level0, new MapInfo(1, "x", Level0).GetMapCode());
    }

    [Theory]
    [InlineData("", new[] { false, false, false })]
    [InlineData("AgMAAAAF", new[] { true, false, true })]
    [InlineData("AgEAAAAB", new[] { true, false, false })] // one flag for three cities
    [InlineData("garbage!", new[] { false, false, false })]
    public void Full_flags_cover_every_city(string code, bool[] expected)
    {
        // The expected length follows the three cities of Level0, not the flag code: missing flags
        // read as false, and a code that cannot be decoded gives false throughout.
        var m = new MapInfo(1, "x", Level0) { isFullsCode = code };
        Assert.Equal(expected, m.GetIsFulls());
        Assert.Same(m.GetIsFulls(), m.GetIsFulls());
    }

    [Fact]
    public void Texts()
    {
        var m = new MapInfo(57, "n", Level0) { userName = "Ann" };
        Assert.Equal("#57 by Ann", m.GetDetail());
        Assert.Equal("n;" + Level0, m.ToString());
    }

    /// <summary>
    /// Hours and days are rounded, with halves going to the even number: 90 minutes is 1.5 hours
    /// and reads 2, 36 hours is 1.5 days and reads 2, but 60 hours is 2.5 days and also reads 2. A
    /// time in the future is held at 0 minutes.
    /// </summary>
    [Theory]
    [InlineData(59 * 60 + 10, "59 minutes ago")]
    [InlineData(90 * 60, "2 hours ago")]
    [InlineData(36 * 3600, "2 days ago")]
    [InlineData(60 * 3600, "2 days ago")]
    [InlineData(5 * 60, "5 minutes ago")]
    [InlineData(-120, "0 minutes ago")]
    [InlineData(70, "1 minute ago")]
    [InlineData(3600 + 60, "1 hour ago")]
    [InlineData(30 * 3600, "1 day ago")]
    public void Upload_age(int secondsAgo, string expected)
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        var m = new MapInfo { uploadedTime = ServerText(now.AddSeconds(-secondsAgo)) };
        Assert.Equal(expected, m.GetUploadedTime(now));
        // The parsed time is in UTC again, so the eight hours added by ServerText must have been
        // taken off.
        Assert.Equal(now.AddSeconds(-secondsAgo), m.uploadedTimeD);
    }

    [Fact]
    public void Three_days_or_more_is_a_short_date()
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // Exactly three days is the first age that gives a date instead of a day count.
        var then = now.AddDays(-3);
        var m = new MapInfo { uploadedTime = ServerText(then) };
        Assert.Equal(then.ToString("d", CultureInfo.CurrentCulture), m.GetUploadedTime(now));
    }

    [Theory]
    [InlineData("0000-00-00 00:00:00")]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2026-13-01 00:00:00")]
    public void Unknown_upload_time_reads_long_ago(string text)
    {
        Assert.Equal("long time ago", new MapInfo { uploadedTime = text }.GetUploadedTime());
    }

    [Fact]
    public void Age_texts_go_through_the_localiser()
    {
        // The English key carries the space after the number and the Chinese text has none, which
        // is why the result is joined without a gap.
        VeskText.dictionary[" minutes ago"] = "分钟前";
        VeskText.isChinese = true;
        try
        {
            var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
            var m = new MapInfo { uploadedTime = ServerText(now.AddMinutes(-5)) };
            Assert.Equal("5分钟前", m.GetUploadedTime(now));
        }
        finally
        {
            VeskText.isChinese = false;
            VeskText.dictionary.Remove(" minutes ago");
        }
    }

    [Fact]
    public void Json_uses_field_names_and_leaves_out_decoded_state()
    {
        var m = new MapInfo(7, "7", Level0) { userName = "Ann", isFullsCode = "AgMAAAAF", versionRequire = 2.286f, record1 = 12 };
        // Decoding the flags first matters: without a decoded array in the object, its absence
        // from the JSON would prove nothing.
        m.GetIsFulls();
        string json = GameJson.Serialize(m);
        Assert.Contains("\"PlayerID\":0", json);
        Assert.Contains("\"versionRequire\":2.286", json);
        Assert.Contains("\"ciList\":[{\"buildingCode\":0,\"colorCode\":1,\"x\":0,\"y\":0}", json);
        // The closing quote in the pattern keeps it from matching isFullsCode, which does belong
        // in the text.
        Assert.DoesNotContain("isFulls\"", json);
        Assert.DoesNotContain("uploadedTimeD", json);

        var back = GameJson.Deserialize<MapInfo>(json)!;
        Assert.Equal((7, "Ann", Level0, 12, 2.286f), (back.id, back.userName, back.mapCode, back.record1, back.versionRequire));
    }

    [Fact]
    public void Json_null_texts_and_unknown_members_are_harmless()
    {
        // The null name becomes an empty text, the unknown member is skipped, and colorCode and y,
        // absent from the city, read as 0.
        var m = GameJson.Deserialize<MapInfo>("{\"id\":3,\"userName\":null,\"extra\":[1,2],\"ciList\":[{\"buildingCode\":2,\"x\":-4}]}")!;
        Assert.Equal(3, m.id);
        Assert.Equal("", m.userName);
        var c = Assert.Single(m.GetCityInfoList());
        Assert.Equal((2, 0, -4, 0), (c.buildingCode, c.colorCode, c.x, c.y));
    }

    /// <summary>
    /// Server times are written eight hours ahead of UTC: 12:00 UTC becomes 20:00. The invariant
    /// culture keeps the digits and separators fixed on any machine.
    /// </summary>
    static string ServerText(DateTime utc) =>
        utc.AddHours(8).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

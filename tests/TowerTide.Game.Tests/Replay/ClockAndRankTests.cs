/*
 * Checks the time, rank and label texts of the battle clock by calling static helpers, with no
 * battle running. The language flag and dictionary of VeskText are static and outlive a test, so
 * the constructor, which xUnit runs before each case, switches Chinese off, and the Chinese test
 * undoes its changes in a finally block.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Replay;

public class ClockAndRankTests
{
    // the place texts are English keys: a Chinese game state left by an earlier test must not translate them
    public ClockAndRankTests() => VeskText.isChinese = false;

    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(61f, "1:01")]
    [InlineData(754f, "12:34")]
    [InlineData(3599.99f, "59:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(12.34f, "0:12")] // total time of a replay whose last event is 1234
    public void Clock_text(float sec, string text)
    {
        // Fractions are cut, not rounded, and minutes never turn into hours.
        Assert.Equal(text, Recorder.toTime(sec));
    }

    [Theory]
    // records 60, 75 and none: place and the record passed
    [InlineData(50f, 1, 0)]
    [InlineData(60f, 1, 0)]
    [InlineData(61f, 2, 60)]
    [InlineData(75f, 2, 60)]
    [InlineData(76f, 3, 75)]
    [InlineData(5000f, 3, 75)]
    public void Places_among_records_60_75_and_none(float clock, int rank, int passed)
    {
        // A clock equal to a record still takes its place, and a record of 0 counts as none: 76 is
        // behind 60 and 75, so it ranks third with 75 passed.
        Assert.Equal(rank, Recorder.RankOf(clock, 60, 75, 0, out int p));
        Assert.Equal(passed, p);
    }

    [Theory]
    [InlineData(83, "2nd", "1:23\n2nd")]
    [InlineData(0, "3rd", "")]
    public void Record_labels(int record, string place, string text)
    {
        Assert.Equal(text, Recorder.RecordText(record, place));
    }

    [Fact]
    public void Places_and_the_beaten_holder_read_in_Chinese()
    {
        var words = new Dictionary<string, string> { ["2nd"] = "第二名", [" you beat "] = " 你击败了 ", [" by "] = "，领先 ", ["s"] = "秒", ["!"] = "！" };
        foreach (var (k, v) in words) VeskText.dictionary[k] = v;
        VeskText.isChinese = true;
        try
        {
            Assert.Equal("1:23\n第二名", Recorder.RecordText(83, "2nd"));
            // The lead is the record less the clock, 30 - 25 = 5; each fragment is looked up
            // separately.
            Assert.Equal(" 你击败了 Ann，领先 5秒！", OverManager.BeatSuffix("Ann", 30, 25f));
        }
        finally
        {
            VeskText.isChinese = false;
            foreach (var k in words.Keys) VeskText.dictionary.Remove(k);
        }
    }
}

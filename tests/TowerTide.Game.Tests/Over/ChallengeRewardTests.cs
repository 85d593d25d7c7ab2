/*
 * Checks the pure judging of a challenge win: OverManager.JudgeChallenge turns a time, a map's
 * three records and the player's id into upload, rank, coins and text. One table row drives each
 * case through the same assertions, and a separate test pins how OverManager.Seconds writes a
 * margin.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Over;

public class ChallengeRewardTests
{
    /// <summary>
    /// Four different amounts, so the coins paid tell which branch was taken. Me differs from the
    /// default holder ids 11 to 13; only the row that passes id1: Me beats the player's own record,
    /// and that pays 0.
    /// </summary>
    static readonly ChallengeRewards Rewards = new(first: 100, second: 50, third: 20, win: 5);
    const int Me = 7;

    static MapInfo Map(int r1, int r2, int r3, int id1 = 11, int id2 = 12, int id3 = 13) => new()
    {
        record1 = r1, record2 = r2, record3 = r3,
        playerName1 = "Ann", playerName2 = "Bob", playerName3 = "Cy",
        playerID1 = id1, playerID2 = id2, playerID3 = id3,
    };

    /// <summary>
    /// A record of 0 means the place is empty, so no "you beat" text follows. Times are mostly
    /// halves and quarters, which floats hold exactly: 60 - 55.5 gives 4.5.
    /// </summary>
    public static TheoryData<string, MapInfo, float, bool, int, int, string> Cases => new()
    {
        // case, map, time, uploads, rank, coins, rank text
        { "no records", Map(0, 0, 0, 0, 0, 0), 80.5f, true, 1, 100, "New Record!" },
        { "own first place beaten", Map(60, 75, 90, id1: Me), 55.5f, true, 1, 0, "New Record! you beat Ann by 4.5s!" },
        { "someone else's first place", Map(60, 75, 90), 55.5f, true, 1, 100, "New Record! you beat Ann by 4.5s!" },
        { "second, no third record", Map(60, 0, 0), 70f, true, 2, 50, "2nd place!" },
        { "third, no third record", Map(60, 75, 0), 80.25f, true, 3, 20, "3rd place!" },
        { "third place beaten", Map(60, 75, 90), 85.75f, true, 3, 20, "3rd place! you beat Cy by 4.25s!" },
        { "tie with the third by a fraction", Map(60, 75, 90), 90.5f, false, 4, 5, "You are 0.5s behind 3rd place" },
        { "slower than the third", Map(60, 75, 90), 100f, false, 4, 5, "You are 10s behind 3rd place" },
        { "equal to the first is not past it", Map(60, 75, 90), 60f, true, 1, 100, "New Record! you beat Ann by 0s!" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_challenge_win_is_ranked_paid_and_uploaded(string _, MapInfo map, float t, bool uploads, int rank, int coins, string text)
    {
        // The language flag is static, so it is set here before the English texts are compared.
        VeskText.isChinese = false;
        var r = OverManager.JudgeChallenge(t, map, Me, Rewards);
        Assert.Equal(uploads, r.upload);
        // The seconds are cut, not rounded: 55.5 gives 55.
        Assert.Equal((int)t, r.sec);
        Assert.Equal(rank, r.rank);
        Assert.Equal(coins, r.reward);
        Assert.Equal(text, r.rankText);
    }

    [Fact]
    public void Margins_are_written_as_the_shortest_float_of_their_hundredths()
    {
        // 60 - 55.3f is not 4.7 in 32-bit floats; the battle clock counts hundredths, so the text does too
        Assert.Equal("4.7", OverManager.Seconds(60 - 55.3f));
        Assert.Equal("0.82", OverManager.Seconds(90.82f - 90));
        Assert.Equal("0.5", OverManager.Seconds(0.5f));
        Assert.Equal("12.25", OverManager.Seconds(12.25f));
    }
}

using System.Globalization;

namespace TowerTide.Game;

/// <summary>The coins of a challenge win, by place.</summary>
public readonly record struct ChallengeRewards(int first, int second, int third, int win);

/// <summary>What a challenge win comes to: whether the time is uploaded, the place, its text and the coins.</summary>
public readonly record struct ChallengeResult(bool upload, int sec, int rank, string rankText, int reward);

// The challenge judgement, apart from the panel that shows it.
public partial class OverManager
{
    /// <summary>
    /// Judges a win in <paramref name="t"/> seconds against the map's three best times (whole seconds,
    /// 0 = none). The time is uploaded when its whole seconds beat the third record or there is none.
    /// Beating a record one holds oneself pays nothing.
    /// </summary>
    public static ChallengeResult JudgeChallenge(float t, MapInfo map, int ownPlayerId, ChallengeRewards rewards)
    {
        int sec = WholeSeconds(t);
        bool upload = map.record3 == 0 || sec < map.record3;
        int rank = Recorder.RankOf(t, map.record1, map.record2, map.record3, out _);
        string text;
        int reward;
        switch (rank)
        {
            case 1:
                text = VeskText.Translate("New Record!") + (map.record1 != 0 ? BeatSuffix(map.playerName1, map.record1, t) : "");
                reward = IsOwn(map.record1, map.playerID1, ownPlayerId) ? 0 : rewards.first;
                break;
            case 2:
                text = VeskText.Translate("2nd place!") + (map.record2 != 0 ? BeatSuffix(map.playerName2, map.record2, t) : "");
                reward = IsOwn(map.record2, map.playerID2, ownPlayerId) ? 0 : rewards.second;
                break;
            case 3:
                text = VeskText.Translate("3rd place!") + (map.record3 != 0 ? BeatSuffix(map.playerName3, map.record3, t) : "");
                reward = IsOwn(map.record3, map.playerID3, ownPlayerId) ? 0 : rewards.third;
                break;
            default:
                text = VeskText.Format("You are {0}s behind 3rd place", Seconds(t - map.record3));
                reward = rewards.win;
                break;
        }
        return new ChallengeResult(upload, sec, rank, text, reward);
    }

    // Only a record that exists has a holder, and only a registered player holds one: id 0 is nobody.
    static bool IsOwn(int record, int holderId, int ownPlayerId) => record != 0 && ownPlayerId != 0 && holderId == ownPlayerId;

    /// <summary>" you beat " holder " by " margin "s" "!", with the fixed parts localised.</summary>
    public static string BeatSuffix(string holder, int record, float t) =>
        VeskText.Translate(" you beat ") + holder + VeskText.Translate(" by ") + Seconds(record - t) + VeskText.Translate("s") + VeskText.Translate("!");

    /// <summary>
    /// Seconds in the shortest decimal form of a 32-bit float, taken to the battle clock's hundredths first:
    /// a margin is a difference of float times, and 90.82f - 90 printed as it falls reads "0.8200002".
    /// </summary>
    public static string Seconds(float s) =>
        (float.IsFinite(s) ? MathF.Round(s * 100f) / 100f : s).ToString(CultureInfo.InvariantCulture);

    static int WholeSeconds(float t) => t >= int.MaxValue ? int.MaxValue : (int)t;
}

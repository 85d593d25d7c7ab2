using System.Globalization;

namespace TowerTide.Game;

/// <summary>One city's owner and population at a moment of the battle.</summary>
public readonly record struct CityState(Team team, int population);

// The clock text, the places among the best times and where their labels go.
public partial class Recorder
{
    public enum ReplaySpeed
    {
        X1 = 0,
        X2 = 1,
        X4 = 2,
    }

    /// <summary>Label positions before any record is passed: every time to the right of the clock.</summary>
    public static readonly float[] RankOneTargets = { 125f, 250f, 375f };

    static readonly float[][] RankTargets =
    {
        new[] { -125f, 125f, 250f },
        new[] { -250f, -125f, 125f },
        new[] { -375f, -250f, -125f },
    };

    /// <summary>Whole seconds as minutes ":" two-digit seconds; 754 reads 12:34.</summary>
    public static string toTime(float sec)
    {
        // the fraction is cut toward zero; a clock never runs backwards, so below zero reads 0:00
        long whole = sec >= 0 ? (long)Math.Min((double)sec, 1e15) : 0;
        if (whole < ClockTexts.Length) return ClockTexts[whole] ??= ClockText(whole);
        return ClockText(whole);
    }

    // the battle clock asks for a new text every second; the first hour's texts are made once per run
    static readonly string?[] ClockTexts = new string?[3600];

    /// <summary>Makes every clock text of the first hour now (at a scene's start), so a running clock allocates nothing.</summary>
    public static void PrepareClockTexts()
    {
        for (int i = 0; i < ClockTexts.Length; i++) ClockTexts[i] ??= ClockText(i);
    }

    static string ClockText(long whole)
    {
        long minutes = whole / 60, seconds = whole % 60;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (seconds < 10 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A record of 83 s in second place reads "1:23", a line break and "2nd"; no record is empty.</summary>
    public static string RecordText(int record, string place) => record != 0 ? toTime(record) + "\n" + VeskText.Translate(place) : "";

    /// <summary>
    /// The place a time would take among the records (0 = none): 4 past the third, 3 past the second,
    /// 2 past the first, else 1. <paramref name="passed"/> is the record it has passed, 0 at rank 1.
    /// A time equal to a record does not pass it.
    /// </summary>
    public static int RankOf(float clock, int r1, int r2, int r3, out int passed)
    {
        if (r3 != 0 && clock > r3) { passed = r3; return 4; }
        if (r2 != 0 && clock > r2) { passed = r2; return 3; }
        if (r1 != 0 && clock > r1) { passed = r1; return 2; }
        passed = 0;
        return 1;
    }

    /// <summary>Where the three labels glide to at a rank (2 to 4); the clock sits at 0.</summary>
    public static float[] LabelTargets(int rank) => RankTargets[rank - 2];
}

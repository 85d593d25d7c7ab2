using System.Diagnostics;

namespace TowerTide.Desktop;

/// <summary>
/// Holds the window to a number of frames per second by sleeping after a frame that came early, never
/// by spinning: an idle screen costs little of a core. Frames are due on a fixed grid, so the rate holds
/// on average though each sleep is whole milliseconds; a frame that comes late moves the grid instead
/// of making the next frames hurry.
/// </summary>
public sealed class FramePacer
{
    readonly Func<long> now;
    readonly Action<int> sleep;
    long due;
    int cap;

    /// <summary>The caps a player can choose; 0 is none.</summary>
    public static readonly int[] Choices = { 30, 60, 120, 144, 0 };
    public const int DefaultCap = 60;

    public FramePacer(Func<long>? now = null, Action<int>? sleep = null)
    {
        this.now = now ?? Stopwatch.GetTimestamp;
        this.sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int Cap
    {
        get => cap;
        set { cap = Math.Max(0, value); due = 0; }
    }

    /// <summary>A cap the player may choose: the nearest of <see cref="Choices"/> (60 for anything unknown).</summary>
    public static int Normalize(int wanted) => Array.IndexOf(Choices, wanted) >= 0 ? wanted : DefaultCap;

    /// <summary>Called once a frame is shown: sleeps until the next frame is due. The milliseconds slept.</summary>
    public int AfterFrame()
    {
        if (cap <= 0) return 0;
        long interval = Stopwatch.Frequency / cap;
        long t = now();
        if (due == 0 || t - due > interval) due = t; // the first frame, or one that came late: start the grid here
        due += interval;
        long ms = (due - t) * 1000 / Stopwatch.Frequency;
        if (ms <= 0) return 0;
        sleep((int)ms);
        return (int)ms;
    }
}

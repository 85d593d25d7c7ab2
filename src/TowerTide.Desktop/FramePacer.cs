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

    /// <summary>Called once a frame is shown: sleeps until the next frame is due. The milliseconds slept.</summary>
    public int AfterFrame()
    {
        if (cap <= 0) return 0;
        long interval = Stopwatch.Frequency / cap;
        long t = now();
        if (due == 0) due = t;
        // the next frame may begin one interval after this one was due to begin
        due += interval;
        // a frame that took longer than its time: the next begins at once and the grid moves, no frames are made up
        if (t >= due) { due = t; return 0; }
        long ms = (due - t) * 1000 / Stopwatch.Frequency;
        if (ms <= 0) return 0;
        sleep((int)ms);
        return (int)ms;
    }
}

/// <summary>
/// Frame times of a run for benchmarks (--frame-stats): each frame's work (from its update to its picture
/// shown, without the cap's sleep) and the interval between frames, past the first seconds (start-up).
/// </summary>
public sealed class FrameStats
{
    public const int WarmupSeconds = 5;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<double> work = new(1 << 16), interval = new(1 << 16);
    double begun = -1, lastBegun = -1;

    public void FrameBegins()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        if (lastBegun >= 0 && now > WarmupSeconds * 1000 && interval.Count < interval.Capacity) interval.Add(now - lastBegun);
        lastBegun = begun = now;
    }

    public void FrameEnds()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        if (begun >= 0 && now > WarmupSeconds * 1000 && work.Count < work.Capacity) work.Add(now - begun);
        begun = -1;
    }

    static string Describe(List<double> ms)
    {
        if (ms.Count == 0) return "none";
        var sorted = ms.OrderBy(x => x).ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"median {At(0.5):0.00} ms, p99 {At(0.99):0.00} ms, worst {sorted[^1]:0.00} ms";
    }

    public void Print(TextWriter to) =>
        to.WriteLine($"frame-stats: {work.Count} frames after {WarmupSeconds} s; work {Describe(work)}; interval {Describe(interval)}");
}

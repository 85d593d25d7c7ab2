using System.Diagnostics;
using TowerTide.Desktop;

namespace TowerTide.Desktop.Tests;

public class FramePacerTests
{
    /// <summary>Runs frames that each take <paramref name="workMs"/> on a fake clock; the frames per second and the share of time slept.</summary>
    static (double fps, double sleptShare) Run(int cap, double workMs, int frames = 600)
    {
        long now = 0;
        long slept = 0;
        var pacer = new FramePacer(() => now, ms => { now += ms * Stopwatch.Frequency / 1000; slept += ms; }) { Cap = cap };
        for (int i = 0; i < frames; i++)
        {
            now += (long)(workMs * Stopwatch.Frequency / 1000);
            pacer.AfterFrame();
        }
        double seconds = now / (double)Stopwatch.Frequency;
        return (frames / seconds, slept / 1000.0 / seconds);
    }

    [Theory]
    // cap, work per frame, the rate it runs at
    [InlineData(60, 2.0, 60.0)]
    [InlineData(30, 2.0, 30.0)]
    [InlineData(144, 2.0, 144.0)]
    [InlineData(60, 25.0, 40.0)]
    [InlineData(0, 2.0, 500.0)]
    public void The_cap_holds_the_rate_on_average_by_sleeping_and_a_slow_frame_is_not_made_up(int cap, double workMs, double fps)
    {
        var (rate, slept) = Run(cap, workMs);
        Assert.InRange(rate, fps * 0.97, fps * 1.03);
        // a frame over its time sleeps nothing; a quick one sleeps the rest of its time, no spinning
        if (cap > 0 && workMs < 1000.0 / cap) Assert.InRange(slept, 1 - workMs * cap / 1000 - 0.05, 1);
        else Assert.True(slept < 0.01, $"slept {slept:P1} of the time");
    }
}

/*
 * Checks that an AudioClip runs its sample factory on the first read and not at construction, and
 * only once when eight parallel reads compete for it.
 */
namespace TowerTide.Engine.Tests.Core;

public class AudioClipTests
{
    [Fact]
    public void A_made_clip_is_made_once_when_first_read_whichever_thread_asks()
    {
        int made = 0;
        var clip = new AudioClip("tone", () => { Interlocked.Increment(ref made); return new float[100]; }, 22050);
        Assert.False(clip.IsReady);
        Assert.Equal(0, made);
        Parallel.For(0, 8, _ => Assert.Equal(100, clip.samples.Length));
        Assert.True(clip.IsReady);
        Assert.Equal(1, made);
        // Length is in seconds: 100 samples at 22050 per second, about 4.5 ms.
        Assert.Equal(100 / 22050f, clip.length);
    }
}

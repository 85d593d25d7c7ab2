/*
 * Drives LocalRewardedVideo by stepping a World and collects what its callback receives in a list,
 * so a missing or repeated result shows up. One test presses skip at a chosen moment and compares
 * result and duration; the other changes the scene while the video is showing.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Over;

public class RewardedVideoTests
{
    [Theory]
    [InlineData(2f, false, ShowResult.Finished)] // skip pressed too early: ignored, the video runs out
    [InlineData(6f, true, ShowResult.Skipped)]
    [InlineData(-1f, false, ShowResult.Finished)] // never skipped
    public void The_local_video_counts_down_and_unlocks_its_skip(float skipAt, bool skipped, ShowResult expected)
    {
        var world = new World();
        var video = new LocalRewardedVideo { VideoSeconds = 15f, SkipAfterSeconds = 5f };
        var results = new List<ShowResult>();
        Assert.True(video.IsReady());
        video.Show(results.Add);
        Assert.False(video.IsReady());
        float t = 0;
        bool pressed = false;
        // Quarter-second steps add up exactly in a float, so a full run ends at 15 and not just
        // beside it; the 20 s limit stops a video that reports nothing.
        while (results.Count == 0 && t < 20f)
        {
            world.Step(0.25f);
            t += 0.25f;
            // A press at 2 s comes before the 5 s unlock and changes nothing; one at 6 s ends the
            // video with t below 15.
            if (!pressed && skipAt >= 0 && t >= skipAt) { video.Current?.OnBtnSkip(); pressed = true; }
        }
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(skipped, t < 15f);
        world.Step(0.25f);
        Assert.True(video.IsReady());
    }

    [Fact]
    public void A_video_that_ends_with_its_scene_reports_a_failure()
    {
        var world = new World();
        world.Scenes.Register("a", () => { });
        world.Scenes.Register("b", () => { });
        world.Scenes.LoadSceneNow("a");
        var video = new LocalRewardedVideo();
        var results = new List<ShowResult>();
        video.Show(results.Add);
        world.Step(0.5f);
        world.Scenes.LoadScene("b");
        world.Step(0.5f);
        Assert.Equal(new[] { ShowResult.Failed }, results);
    }
}

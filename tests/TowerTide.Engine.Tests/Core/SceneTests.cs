/*
 * Checks when scene changes take effect, by driving a World by hand. Each test registers scenes as
 * callbacks that build their objects, loads one with LoadSceneNow as the starting point, then asks
 * for another change and inspects what is alive. LoadScene only queues its change, so a Step has
 * to follow before the result can be seen. The class shares the log collection because one test
 * clears the log and counts lines in it.
 */
namespace TowerTide.Engine.Tests.Core;

[Collection(SharedLog.Name)]
public class SceneTests
{
    [Fact]
    public void A_load_takes_effect_at_the_end_of_the_frame_and_keeps_kept_alive_objects()
    {
        var world = new World();
        GameObject? first = null, kept = null, second = null;
        world.Scenes.Register("one", () =>
        {
            first = new GameObject("first");
            kept = new GameObject("kept");
            EngineObject.DontDestroyOnLoad(kept);
        });
        world.Scenes.Register("two", () => second = new GameObject("second"));
        world.Scenes.LoadSceneNow("one");
        world.Step(0.1f);

        Assert.True(world.Scenes.LoadScene("two"));
        Assert.Equal("one", world.ActiveSceneName);   // nothing changes before the frame ends
        Assert.True(first);
        Assert.Null(second);
        world.Step(0.1f);
        Assert.Equal("two", world.ActiveSceneName);
        // The variable still holds a reference, so this goes through the object's conversion to
        // bool, which turns false once its scene is gone.
        Assert.False(first);
        Assert.True(kept);
        Assert.True(second);
        Assert.Equal(0f, world.Time.timeSinceLevelLoad);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        var world = new World();
        world.Scenes.Register("one", () => new GameObject("x"));
        world.Scenes.LoadSceneNow("one");
        // Emptied first, so that no line from an earlier test can be counted below.
        Log.ClearRecent();
        Assert.False(world.Scenes.LoadScene("nowhere"));
        world.Step(0.1f);
        Assert.Equal("one", world.ActiveSceneName);
        Assert.True(GameObject.Find("x"));
        Assert.Single(Log.Recent, l => l.Contains("nowhere"));
    }

    [Fact]
    public void Additive_scenes_load_beside_the_current_one_and_unload_alone()
    {
        var world = new World();
        world.Scenes.Register("base", () => new GameObject("b"));
        world.Scenes.Register("extra", () => new GameObject("e"));
        world.Scenes.LoadSceneNow("base");
        world.Scenes.LoadSceneAdditive("extra");
        Assert.True(GameObject.Find("b"));
        Assert.True(GameObject.Find("e"));
        world.Scenes.UnloadScene("extra");
        Assert.True(GameObject.Find("b"));
        Assert.Null(GameObject.Find("e"));
    }
}

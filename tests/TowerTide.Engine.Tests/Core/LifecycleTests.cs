/*
 * Checks the order in which the engine runs a behaviour's life, from awake through start and
 * update to destroy, and the timing of routines, transforms and texture sizes. Most tests build a
 * World, attach a Recorder or Waiter that notes what happened, and advance time by calling Step,
 * since nothing but Step moves a frame forward. The expected lists therefore depend on the exact
 * number of steps. Texture sizes are read from files under a shared static asset root, which that
 * test puts back afterwards.
 */
using System.Collections;

namespace TowerTide.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Awake_runs_at_once_start_before_the_first_update_and_destroy_at_the_end_of_the_frame()
    {
        var world = new World();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // No step has run yet, so awake must have been called inside AddComponent.
        Assert.Equal(new[] { "awake" }, r.log);
        world.Step(0.1f);
        Assert.Equal(new[] { "awake", "start", "update" }, r.log);
        EngineObject.Destroy(go);
        Assert.True(go);             // still there until the frame ends
        world.Step(0.1f);
        Assert.False(go);
        // The variable still refers to an object. The engine's own comparison reports a destroyed
        // one as null, and its conversion to bool as false.
        Assert.True(go == null);
        Assert.Equal("destroy", r.log[^1]);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_that_much_time()
    {
        var world = new World();
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        // Four steps of 0.1 make 0.4 s, short of the delay. The fifth reaches 0.5 s and the object
        // goes.
        for (int i = 0; i < 4; i++) world.Step(0.1f);
        Assert.True(go);
        world.Step(0.1f);
        Assert.False(go);
    }

    [Fact]
    public void Updates_follow_creation_order_and_skip_inactive_objects()
    {
        var world = new World();
        var shared = new List<string>();
        // Awake has already run inside AddComponent and went to the recorder's first log, so the
        // shared list holds only what the steps add.
        var a = new GameObject("a").AddComponent<Recorder>(); a.log = shared; a.tag2 = "a-";
        var b = new GameObject("b").AddComponent<Recorder>(); b.log = shared; b.tag2 = "b-";
        shared.Clear();
        world.Step(0.1f);
        // All starts come before any update, so an update can rely on every object of that frame
        // having started.
        Assert.Equal(new[] { "a-start", "b-start", "a-update", "b-update" }, shared);
        shared.Clear();
        a.gameObject.SetActive(false);
        world.Step(0.1f);
        Assert.Equal(new[] { "b-update" }, shared);
    }

    [Fact]
    public void Child_world_transform_follows_its_parent()
    {
        new World();
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(1, 0, 0);
        parent.transform.localRotation = MathX.Euler(0, 90, 0);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // a quarter turn about y swings local +z to world +x
        AssertNear(new Vector3(2, 0, 0), child.transform.position);
        AssertNear(new Vector3(1, 0, 0), child.transform.forward);
        child.transform.SetParent(null);
        // Without a second argument, SetParent keeps the world position, so the former child stays
        // at (2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), child.transform.position);
    }

    /// <summary>
    /// Angles come back within 0 to 360, so 270 and 350 must not return as -90 and -10. No row
    /// pitches to 90 degrees, where yaw and roll cannot be told apart.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        AssertNear(new Vector3(x, y, z), e, 0.01f);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}

public class RoutineTests
{
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1 / 60f)]
    [InlineData(0.25f)]
    public void A_half_second_wait_resumes_on_the_first_frame_at_or_after_half_a_second(float dt)
    {
        var world = new World();
        var w = new GameObject("w").AddComponent<Waiter>();
        float startedAt = -1;
        // The body is set before the first step, as the routine only begins once the world runs.
        w.body = () => Body();
        IEnumerator Body()
        {
            startedAt = Time.time;
            yield return new WaitForSeconds(0.5f);
            w.Mark("resumed");
        }
        // The cap of 200 steps ends the loop if the routine never resumes; Single then fails on
        // the empty list.
        for (int i = 0; i < 200 && w.marks.Count == 0; i++) world.Step(dt);
        var resumedAt = w.marks.Single().time;
        Assert.True(resumedAt - startedAt >= 0.5f - 1e-4f, $"resumed early at {resumedAt - startedAt}");
        // Together the two bounds allow just one frame. At 0.25 s per frame the routine must
        // resume after two frames, as a third would make 0.75 s. The small margin absorbs rounding
        // in the summed time.
        Assert.True(resumedAt - startedAt < 0.5f + dt - 1e-4f, $"resumed a frame late at {resumedAt - startedAt}");
    }

    [Fact]
    public void A_routine_never_runs_after_its_owner_is_destroyed()
    {
        var world = new World();
        var w = new GameObject("w").AddComponent<Waiter>();
        w.body = () => Loop();
        IEnumerator Loop() { while (true) { w.Mark("tick"); yield return null; } }
        world.Step(0.1f);
        world.Step(0.1f);
        EngineObject.Destroy(w.gameObject);
        world.Step(0.1f);           // destroyed at the end of this frame
        // The routine may still tick during the frame in which its owner is destroyed, so the
        // count is taken only after that frame.
        int ticks = w.marks.Count;
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.Equal(ticks, w.marks.Count);
        // The world must have dropped the routine, not merely stopped resuming it.
        Assert.Equal(0, world.RoutineCount);
    }

    [Fact]
    public void Null_waits_one_frame_and_wait_until_resumes_when_the_condition_holds()
    {
        var world = new World();
        var w = new GameObject("w").AddComponent<Waiter>();
        bool open = false;
        w.body = () => Body();
        IEnumerator Body()
        {
            w.Mark("first");
            yield return null;
            w.Mark("next");
            yield return new WaitUntil(() => open);
            w.Mark("open");
            // Yielding another enumerator runs it to its end before this body goes on.
            yield return Nested();
            w.Mark("after nested");
        }
        IEnumerator Nested() { yield return null; w.Mark("nested"); }
        world.Step(0.1f);
        world.Step(0.1f);
        world.Step(0.1f);
        // The third step finds the condition false, so it adds nothing.
        Assert.Equal(new[] { "first", "next" }, w.marks.Select(m => m.what));
        open = true;
        world.Step(0.1f);
        world.Step(0.1f);
        // The fourth step sees the condition, marks "open" and enters the nested routine, which
        // waits a frame. The fifth finishes it and returns to the outer body in the same frame, so
        // there is no extra frame between the last two marks.
        Assert.Equal(new[] { "first", "next", "open", "nested", "after nested" }, w.marks.Select(m => m.what));
        Assert.Equal(w.marks[0].frame + 1, w.marks[1].frame);
    }
}

public class DeferredStartTests
{
    [Fact]
    public void A_behaviour_added_disabled_or_inactive_starts_on_the_frame_after_it_is_enabled()
    {
        var world = new World();
        var a = new GameObject("a").AddComponent<Recorder>();
        // Awake ran when the component was added. Disabling it before any step holds back start,
        // which has not been called yet.
        a.enabled = false;
        var hidden = new GameObject("b");
        hidden.SetActive(false);
        var b = hidden.AddComponent<Recorder>();
        for (int i = 0; i < 3; i++) world.Step(0.1f);
        Assert.DoesNotContain("start", a.log);
        Assert.Empty(b.log);                 // not even awake while inactive
        a.enabled = true;
        hidden.SetActive(true);
        world.Step(0.1f);
        // The awake entry dates from AddComponent; only start and update were added by the last
        // step.
        Assert.Equal(new[] { "awake", "start", "update" }, a.log);
        // Here all three come from the activation and the step after it, as an inactive object had
        // not been woken.
        Assert.Equal(new[] { "awake", "start", "update" }, b.log);
    }
}

public class TextureTests
{
    [Fact]
    public void An_asset_texture_knows_its_size_from_the_png_header_and_a_missing_file_reads_zero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-tex-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The asset root is static and shared with other tests, so it is restored in the finally
        // block even when an assertion fails.
        var before = Texture.AssetRoot;
        try
        {
            // a PNG signature and IHDR for a 37 x 12 picture is all the size check reads
            var head = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 37, 0, 0, 0, 12, 8, 6, 0, 0, 0 };
            File.WriteAllBytes(Path.Combine(dir, "p.png"), head);
            File.WriteAllText(Path.Combine(dir, "fake.png"), "not a picture at all, just text");
            Texture.AssetRoot = dir;
            var t = Texture.FromAsset("p.png");
            Assert.Equal((37, 12), (t.width, t.height));
            Assert.Equal((37, 12), (new Sprite(t).w, new Sprite(t).h));
            // A file that is not a picture and a file that does not exist both give width 0
            // instead of an exception.
            Assert.Equal(0, Texture.FromAsset("fake.png").width);
            Assert.Equal(0, Texture.FromAsset("missing.png").width);
        }
        finally { Texture.AssetRoot = before; Directory.Delete(dir, true); }
    }
}

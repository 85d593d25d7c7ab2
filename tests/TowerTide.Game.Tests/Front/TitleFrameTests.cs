/*
 * Measures the managed memory that a title frame takes once the scene has settled, and demands
 * exactly zero bytes over 60 frames. A frame here is one world step plus filling the same reused
 * draw list.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class TitleFrameTests
{
    [Fact]
    public void A_steady_title_frame_and_its_draw_list_allocate_nothing()
    {
        using var w = new FrontWorld("10000000000000000000", prefs: p => p.SetString(Data.KEY_LANGUAGE, "English"));
        foreach (var scene in new[] { "Campaign", "Challenge", "language" }) w.World.Scenes.Register(scene, () => { });
        w.Open(TitleScene.Name);
        var draw = new List<UiDrawCommand>();
        void Frame() { w.Step(); w.World.Ui.BuildDrawList(draw); }
        // These frames are not measured: they give methods time to be compiled and lists time to
        // grow to their final size.
        for (int i = 0; i < 120; i++) Frame();
        // each frame measured apart (into a ready array), so a failure names the frames and whether code was compiled or posted work ran in them
        var bytes = new long[60];
        var compiled = new long[60];
        var gcs = new int[60];
        var posted = new long[60];
        for (int i = 0; i < 60; i++)
        {
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            int gc = GC.CollectionCount(0);
            long ran = w.World.MainThread.Ran;
            // Read last before the frame and first after it, so the other counters' own work stays
            // outside the measured span.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            compiled[i] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit;
            gcs[i] = GC.CollectionCount(0) - gc;
            posted[i] = w.World.MainThread.Ran - ran;
        }
        Assert.True(bytes.Sum() == 0, string.Join(", ", Enumerable.Range(0, 60).Where(i => bytes[i] != 0)
            .Select(i => $"frame {i}: {bytes[i]} bytes, {compiled[i]} methods compiled, {gcs[i]} collections, {posted[i]} posted works run")));
        // An empty draw list would also cost nothing, so the zero above counts only if something
        // was drawn.
        Assert.NotEmpty(draw);
    }
}

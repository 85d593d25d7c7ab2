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
        for (int i = 0; i < 120; i++) Frame();
        // A one-off allocation with nothing compiled and nothing posted shows up only when the whole assembly
        // runs on a loaded machine (the runtime's own work on this thread); a steady frame that allocates does
        // it again. So a window with allocations is measured once more, longer, and only a repeat fails.
        string? first = MeasureWindow(60, Frame, () => w.World.MainThread.Ran);
        if (first is not null)
            Assert.True(MeasureWindow(240, Frame, () => w.World.MainThread.Ran) is null, first);
        Assert.NotEmpty(draw);
    }

    /// <summary>Null when none of <paramref name="count"/> frames allocated; else the frames that did and what else happened in them.</summary>
    static string? MeasureWindow(int count, Action frame, Func<long> postedRan)
    {
        // each frame measured apart (into a ready array), so a failure names the frames and whether code was compiled or posted work ran in them
        var bytes = new long[count];
        var compiled = new long[count];
        var gcs = new int[count];
        var posted = new long[count];
        for (int i = 0; i < count; i++)
        {
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            int gc = GC.CollectionCount(0);
            long ran = postedRan();
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            compiled[i] = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit;
            gcs[i] = GC.CollectionCount(0) - gc;
            posted[i] = postedRan() - ran;
        }
        if (bytes.Sum() == 0) return null;
        return string.Join(", ", Enumerable.Range(0, count).Where(i => bytes[i] != 0)
            .Select(i => $"frame {i}: {bytes[i]} bytes, {compiled[i]} methods compiled, {gcs[i]} collections, {posted[i]} posted works run"));
    }
}

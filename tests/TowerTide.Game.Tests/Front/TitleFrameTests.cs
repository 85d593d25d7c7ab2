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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEmpty(draw);
    }
}

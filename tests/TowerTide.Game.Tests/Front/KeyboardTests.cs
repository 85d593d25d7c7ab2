/*
 * Drives the Escape key through real scenes and checks that one press undoes just one step: pause,
 * panel or screen. Each test builds a FrontWorld, opens a scene, presses the key and then reads
 * the game's state.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class KeyboardTests
{
    [Fact]
    public void Escape_pauses_a_battle_and_resumes_it_from_the_pause_panel()
    {
        using var w = new FrontWorld("11111111111110000000");
        w.Data.SetCurrentMap(w.Data.CampaignMapInfoList[7], GameMode.Campaign, AiLevel.Easy);
        w.Open("game3D", frames: 5);
        var gm = GameManager.inst;
        Assert.True(gm.isPlaying);
        UiTest.PressKey(KeyCode.Escape);
        Assert.False(gm.isPlaying);
        Assert.True(gm.panelStop!.activeInHierarchy);
        UiTest.PressKey(KeyCode.Escape);
        Assert.True(gm.isPlaying);
        Assert.False(gm.panelStop.activeInHierarchy);
    }

    [Theory]
    [InlineData("Campaign")]
    [InlineData("Shop")]
    [InlineData("language")]
    public void Escape_goes_back_from_a_screen_to_the_title(string scene)
    {
        using var w = new FrontWorld("10000000000000000000", prefs: p => p.SetString(Data.KEY_LANGUAGE, "English"));
        w.Open(scene);
        UiTest.PressKey(KeyCode.Escape);
        // The scene name is read only after two more frames, which leaves time for the change to
        // happen.
        w.Step(2);
        Assert.Equal(TitleScene.Name, w.World.ActiveSceneName);
    }

    [Fact]
    public void Escape_closes_the_difficulty_panel_before_leaving_the_campaign()
    {
        using var w = new FrontWorld("10000000000000000000", prefs: p => p.SetString(Data.KEY_LANGUAGE, "English"));
        w.Open(CampaignScene.Name);
        // Objects without a SmallCamp give null and are skipped, so this is the first camp in the
        // scene.
        var camp = w.World.Objects.Select(o => o.GetComponent<SmallCamp>()).First(c => c is not null)!;
        camp.OnBtnLevel(0);
        w.Step();
        UiTest.PressKey(KeyCode.Escape);
        w.Step(2);
        Assert.False(camp.difficultyPanel.activeInHierarchy);
        // A press that closed the panel and also left the screen would pass the line above but
        // fail here.
        Assert.Equal(CampaignScene.Name, w.World.ActiveSceneName);
    }
}

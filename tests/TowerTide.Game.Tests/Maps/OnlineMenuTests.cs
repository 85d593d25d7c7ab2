/*
 * Walks the menus between the title, the online menu, the challenge list and the player's profile
 * by clicking buttons and checking the active scene. Each test starts from Title, which opens the
 * title scene with saved preferences, and steps two frames after a click so that the scene change
 * can take effect.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.Front;

namespace TowerTide.Game.Tests.Maps;

public sealed class OnlineMenuTests
{
    /// <summary>
    /// The id and name stored here are the ones the profile test expects to find again after the
    /// click.
    /// </summary>
    static FrontWorld Title()
    {
        var w = new FrontWorld("10000000000000000000", prefs: p =>
        {
            p.SetString(Data.KEY_LANGUAGE, "English");
            p.SetInt(VeskServer.KEY_PLAYER_ID, 42);
            p.SetString(VeskServer.KEY_PLAYER_NAME, "Ann");
        });
        w.Open(TitleScene.Name);
        return w;
    }

    [Theory]
    // the title's way in, then each of the menu's buttons
    [InlineData("BtnChallenge", ChallengeScene.AltName)]
    [InlineData("BtnBack", TitleScene.Name)]
    public void The_online_menu_leads_to_the_challenge_list_and_back(string button, string scene)
    {
        using var w = Title();
        Assert.True(UiTest.Click("BtnOnline"));
        w.Step(2);
        Assert.Equal(OnlineScene.Name, w.World.ActiveSceneName);
        Assert.True(UiTest.Click(button));
        w.Step(2);
        Assert.Equal(scene, w.World.ActiveSceneName);
        // The map row must be on show in the challenge list and absent on the title.
        Assert.Equal(scene == ChallengeScene.AltName, UiTest.IsShown("MapRow"));
    }

    [Fact]
    public void The_greeting_opens_the_players_own_profile_and_Back_returns_to_the_title()
    {
        using var w = Title();
        Assert.True(UiTest.Click("BtnProfile"));
        w.Step(2);
        Assert.Equal((ProfileManager.SceneName, 42, "Ann"), (w.World.ActiveSceneName, ProfileManager.playerID, ProfileManager.playerName));
        UiTest.PressKey(KeyCode.Escape);
        w.Step(2);
        Assert.Equal(TitleScene.Name, w.World.ActiveSceneName);
    }
}

/*
 * Presses an online button on the title or online menu, gets the name panel of NameSetter instead
 * of the screen, and then confirms or cancels the name to see which scene ends up active.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.Front;

namespace TowerTide.Game.Tests.Maps;

/// <summary>A player without a name who asks for an online screen chooses one first and then lands on that screen.</summary>
public sealed class RegistrationReturnTests
{
    [Theory]
    [InlineData(TitleScene.Name, "BtnChallenge", "Challenge")]
    [InlineData(TitleScene.Name, "BtnMapEditor", "makeMap")]
    [InlineData(OnlineScene.Name, "BtnChallenge", ChallengeScene.AltName)]
    [InlineData(OnlineScene.Name, "BtnMakeMap", "makeMap")]
    public void Registration_returns_to_the_screen_that_asked_for_it(string from, string button, string asked)
    {
        using var w = new FrontWorld("10000000000000000000", prefs: p => p.SetString(Data.KEY_LANGUAGE, "English"));
        // Empty scenes under the target names: arrival is judged by the active name, and none of
        // their own start-up runs.
        foreach (var scene in new[] { "Challenge", ChallengeScene.AltName, "makeMap" }) w.World.Scenes.Register(scene, () => { });
        w.Open(from);
        Assert.True(UiTest.Click(button));
        w.Step(2);
        // The player has not moved yet; the panel opens over the menu he came from.
        Assert.Equal(from, w.World.ActiveSceneName);
        var ns = GameObject.FindObjectOfType<NameSetter>()!;
        Assert.True(ns.panel.activeInHierarchy);
        // Stands in for the server and answers at once. The id comes as text, "17", and must end
        // up as the number 17 in VeskServer.
        ns.register = (name, onResult) => onResult("17", false);
        ns.inputField.text = "Cid";
        ns.OnCheck("Cid");
        Assert.True(UiTest.Click("BtnConfirm"));
        w.Step(2);
        Assert.Equal((asked, 17, "Cid"), (w.World.ActiveSceneName, VeskServer.playerID, VeskServer.playerName));
    }

    [Fact]
    public void Cancelling_the_name_stays_on_the_online_menu()
    {
        using var w = new FrontWorld("10000000000000000000", prefs: p => p.SetString(Data.KEY_LANGUAGE, "English"));
        w.Open(OnlineScene.Name);
        Assert.True(UiTest.Click("BtnChallenge"));
        w.Step(2);
        Assert.True(UiTest.Click("BtnCancel"));
        w.Step(2);
        // Cancelling also drops the wish for the Challenge screen.
        Assert.Equal(OnlineScene.Name, w.World.ActiveSceneName);
        Assert.False(GameObject.FindObjectOfType<NameSetter>()!.panel.activeInHierarchy);
    }
}

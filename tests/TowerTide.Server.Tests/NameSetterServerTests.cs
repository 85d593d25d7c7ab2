/*
 * Types a name into the title's panel, confirms it, and follows the reply from the real server to
 * the panel's state. Two client worlds run one after the other against the same server, so the
 * second meets a name the first has registered.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.online;

namespace TowerTide.Server.Tests;

/// <summary>The title's name panel registering against the real server.</summary>
public sealed class NameSetterServerTests
{
    /// <summary>
    /// Call this only while an OnlineWorld is open, since the canvas and panel are created in it.
    /// </summary>
    static NameSetter Panel()
    {
        var ns = NameSetter.Create(FrontKit.NewCanvas("Canvas").transform, null);
        ns.Setup();
        return ns;
    }

    [Fact]
    public async Task A_new_name_registers_and_a_taken_one_keeps_confirm_disabled()
    {
        await using var server = await TestServer.StartAsync();
        using (var w = new OnlineWorld(server.BaseAddress.ToString()))
        {
            var ns = Panel();
            UiTest.Type("InputName", "Ann");
            UiTest.Step();
            Assert.True(UiTest.Click("BtnConfirm"));
            // The field is locked while the request is pending; the second half relies on this,
            // taking its unlocking as the sign of a reply.
            Assert.False(ns.inputField.interactable);
            w.StepUntil(() => !ns.panel.activeInHierarchy, "registration");
            Assert.True(VeskServer.isRegiested);
            Assert.Equal("Ann", VeskServer.playerName);
            Assert.True(VeskServer.playerID > 0);
            // The id must also reach the preferences, not just the static field.
            Assert.Equal(VeskServer.playerID, w.World.Prefs.GetInt(VeskServer.KEY_PLAYER_ID));
        }

        // another device asks for the same name
        using (var w = new OnlineWorld(server.BaseAddress.ToString()))
        {
            var ns = Panel();
            UiTest.Type("InputName", "Ann");
            UiTest.Step();
            Assert.True(UiTest.Click("BtnConfirm"));
            w.StepUntil(() => ns.inputField.interactable, "the register reply");
            Assert.False(VeskServer.isRegiested);
            Assert.True(ns.panel.activeInHierarchy);
            Assert.Equal(NameSetter.ReplyNameUsed, ns.hins.text);
            // Confirm stays off although the field is open again, so the same name cannot simply
            // be resent.
            Assert.False(ns.btnConfirm.interactable);
            Assert.Equal("Confirm", ns.confirmText.text);
        }
    }
}

using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class NameSetterTests
{
    [Theory]
    [InlineData("Bob", null)]
    [InlineData("", NameRules.HintEmpty)]
    [InlineData(" Bob", NameRules.HintSpace)]
    [InlineData("Bo;b", NameRules.HintCharacters)]
    [InlineData("Bo\"b", NameRules.HintCharacters)]
    [InlineData("Bo'b", NameRules.HintCharacters)]
    [InlineData("Abcdefghijk", NameRules.HintTooLong)]
    // eleven characters ending with a blank: the blank rule comes first
    [InlineData("Abcdefghij ", NameRules.HintSpace)]
    public void Typing_checks_the_rules_in_their_order(string typed, string? hint)
    {
        using var w = new FrontWorld("10000000000000000000");
        var ns = OpenPanel(w);
        if (typed.Length == 0)
        {
            // an empty text is reached by erasing what was typed
            UiTest.Type("InputName", "B");
            UiTest.PressKey(KeyCode.Backspace);
        }
        else UiTest.Type("InputName", typed);
        w.Step();
        // Confirm and the hint box are opposites: a valid name enables the button and hides the
        // box, and a broken rule does the reverse.
        Assert.Equal(hint is null, ns.btnConfirm.interactable);
        Assert.Equal(hint is not null, UiTest.IsShown("HintBox"));
        if (hint is not null) Assert.Equal(hint, ns.hins.text);
    }

    /// <summary>
    /// Only a number above zero registers the player. " 77 " counts as 77 despite its blanks, while
    /// 0 and -5 are numbers but are treated like any other message and shown as they are.
    /// </summary>
    [Theory]
    [InlineData("1234", true, 1234)]
    [InlineData(" 77 ", true, 77)]
    [InlineData("name is used", false, 0)]
    [InlineData("the server is busy", false, 0)]
    [InlineData("0", false, 0)]
    [InlineData("-5", false, 0)]
    public void A_reply_registers_or_tells_why_not(string reply, bool registers, int id)
    {
        using var w = new FrontWorld("10000000000000000000");
        var ns = OpenPanel(w);
        string? sent = null;
        // The reply arrives inside the click itself; false says that the network did not fail.
        ns.register = (name, done) => { sent = name; done(reply, false); };
        UiTest.Type("InputName", "Vesk");
        w.Step();
        Assert.True(UiTest.Click("BtnConfirm"));
        w.Step();
        Assert.Equal("Vesk", sent);
        Assert.Equal(registers, VeskServer.isRegiested);
        Assert.Equal(!registers, ns.panel.activeInHierarchy);
        if (registers)
        {
            Assert.Equal(id, w.World.Prefs.GetInt(VeskServer.KEY_PLAYER_ID));
            Assert.Equal("Vesk", VeskServer.playerName);
            Assert.Equal("Hello, Vesk", TitleManager.inst!.HelloText.text);
            return;
        }
        Assert.Equal(reply, ns.hins.text);
        Assert.Equal("Confirm", ns.confirmText.text);
        // a taken name stays unsendable until it is edited; any other message lets the player try again
        Assert.Equal(reply != NameSetter.ReplyNameUsed, ns.btnConfirm.interactable);
        // Any further typing changes the name, which must free the button again even after a reply
        // that the name is used.
        UiTest.Type("InputName", "2");
        w.Step();
        Assert.True(ns.btnConfirm.interactable);
    }

    [Fact]
    public void A_network_failure_says_Error_and_keeps_the_name()
    {
        using var w = new FrontWorld("10000000000000000000");
        var ns = OpenPanel(w);
        int sent = 0;
        // Here the failure flag is true and the reply is empty, so the message shown has to come
        // from the panel itself.
        ns.register = (_, done) => { sent++; done("", true); };
        UiTest.Type("InputName", "Vesk");
        w.Step();
        UiTest.Click("BtnConfirm");
        w.Step();
        Assert.False(VeskServer.isRegiested);
        Assert.Equal("The game server cannot be reached. Check the connection and try again.", ns.hins.text);
        Assert.Equal("Vesk", ns.inputField.text);
        Assert.True(ns.inputField.interactable);
        // the message says try again: Confirm does, without editing the name first
        Assert.True(UiTest.Click("BtnConfirm"));
        w.Step();
        // A count of two shows that the second click reached register although the text was not
        // touched.
        Assert.Equal(2, sent);
    }

    /// <summary>The title with an unregistered player, the name panel opened by the challenge button.</summary>
    static NameSetter OpenPanel(FrontWorld w)
    {
        w.World.Prefs.SetString(Data.KEY_LANGUAGE, "English");
        w.Open(TitleScene.Name);
        // the greeting's "Sign In": the title stays, to greet the new name (Challenge would go on to its screen)
        Assert.True(UiTest.Click("BtnProfile"));
        w.Step();
        var ns = TitleManager.inst!.nameSetter;
        Assert.True(ns.panel.activeInHierarchy);
        return ns;
    }
}

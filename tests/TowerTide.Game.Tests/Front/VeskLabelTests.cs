/*
 * Checks labels that translate themselves and the helpers that build controls from templates. A
 * VeskText keeps its English key apart from the text on show, so switching the language can
 * rewrite it in both directions. The tests put controls on a canvas in a GameWorld, switch the
 * language through the world's data or VeskText.isChinese, and read the resulting Text.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class VeskLabelTests
{
    [Fact]
    public void A_label_shows_its_key_translated_and_follows_the_language()
    {
        var w = new GameWorld();
        var canvas = DefaultControls.CreateCanvas("canvas");
        var typed = DefaultControls.CreateText(canvas.transform, "result", "You Win!");
        typed.gameObject.AddComponent<VeskText>();
        var made = VeskText.Create(canvas.transform, "rank", "New Record!");
        // A label added to an existing text takes that text as its key, and is given time to start
        // before the language changes.
        w.Run(0.05f);
        Assert.Equal(("You Win!", "New Record!"), (typed.text, made.UItext!.text));

        w.Data.isChinese = true;
        Assert.Equal(("胜利！", "新纪录！"), (typed.text, made.UItext.text));

        made.SetText("You Lose!");
        // SetText takes an English key and shows its translation at once. Returning to English
        // below gives "You Lose!", so the new key was kept.
        Assert.Equal("失败！", made.UItext.text);
        VeskText.isChinese = false;
        Assert.Equal(("You Win!", "You Lose!"), (typed.text, made.UItext.text));
    }

    [Fact]
    public void A_button_made_from_a_template_carries_its_label_and_its_argument()
    {
        var w = new GameWorld();
        var canvas = DefaultControls.CreateCanvas("canvas");
        Func<GameObject> template = () => DefaultControls.CreateButton(null!, "btnUse", "?").gameObject;
        var chosen = new List<Team>();
        w.Data.isChinese = true;
        var go = VeskUI.instBtn(template, canvas.transform, "Use", (Team t) => chosen.Add(t), Team.Yellow);
        Assert.Same(canvas.transform, go.transform.parent);
        // The caption stays English although the game is in Chinese, because this template has no
        // VeskText; the second template has one and shows the translation.
        Assert.Equal("Use", go.GetComponentInChildren<Text>()!.text);
        UiTest.Step();
        Assert.True(UiTest.Click("btnUse"));
        Assert.Equal(new[] { Team.Yellow }, chosen);

        var label = VeskUI.instUI(() =>
        {
            var t = DefaultControls.CreateText(null!, "caption", "");
            t.gameObject.AddComponent<VeskText>();
            return t.gameObject;
        }, canvas.transform, "Using");
        Assert.Equal("使用中", label.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Labels_given_one_size_take_the_smallest_best_fit()
    {
        var w = new GameWorld();
        var canvas = DefaultControls.CreateCanvas("canvas");
        var host = canvas.gameObject.AddComponent<VeskText>();
        // The box is far larger than the short text needs, so each label's best fit is its own
        // maximum, and the smallest of 30, 24 and 28 must win.
        var texts = new[] { 30, 24, 28 }.Select((max, i) =>
        {
            var t = DefaultControls.CreateText(canvas.transform, "label" + i, "Go", 20);
            t.rectTransform.sizeDelta = new Vector2(400, 200);
            t.resizeTextForBestFit = true;
            t.resizeTextMaxSize = max;
            return t;
        }).ToList();
        VeskUI.SameFontSize(host, texts);
        // The common size is set as the world runs, not inside the call, so some time has to pass
        // before it is read.
        w.Run(0.1f);
        Assert.All(texts, t => Assert.Equal(24, t.resizeTextMaxSize));
    }
}

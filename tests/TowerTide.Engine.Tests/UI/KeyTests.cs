/*
 * Checks which control a key press reaches: buttons bound through KeyShortcut, a focused text
 * field, or a scroll view. Most tests start from Screen(), which puts a dialog over a Back button
 * with Escape bound on both levels, then change what is active or interactable, press a key
 * through UiTest and read click counters. The counters only grow, so later asserts in a test
 * include earlier presses. The arrow key test builds its own scroll view instead.
 */
namespace TowerTide.Engine.Tests.UI;

public class KeyTests
{
    /// <summary>A screen's Back button and a dialog above it with Cancel and OK, each bound to its key.</summary>
    static (Button back, Button cancel, Button ok, GameObject dialog) Screen()
    {
        var (world, canvas) = UiFixture.New();
        var back = UiFixture.Button(canvas.transform, "Back", new Vector2(-700, 400));
        KeyShortcut.Bind(back, KeyCode.Escape);
        // The dialog is created after Back under the same canvas, so it lies on top and covers it.
        // Creating it first would break the tests that expect Back to be out of reach.
        var dialog = DefaultControls.CreatePanel(canvas.transform, "Dialog");
        var cancel = UiFixture.Button(dialog.transform, "Cancel", new Vector2(-150, 0));
        var ok = UiFixture.Button(dialog.transform, "OK", new Vector2(150, 0));
        KeyShortcut.Bind(cancel, KeyCode.Escape);
        KeyShortcut.Bind(ok, KeyCode.Return);
        world.Step(1 / 60f);
        return (back, cancel, ok, dialog.gameObject);
    }

    [Theory]
    // dialog open?, key, which of back / cancel / ok is pressed
    [InlineData(true, KeyCode.Escape, "cancel")]
    [InlineData(true, KeyCode.Return, "ok")]
    [InlineData(false, KeyCode.Escape, "back")]
    [InlineData(false, KeyCode.Return, "")]
    public void A_key_presses_the_topmost_bound_button_a_click_could_reach(bool dialogOpen, KeyCode key, string pressed)
    {
        var (back, cancel, ok, dialog) = Screen();
        dialog.SetActive(dialogOpen);
        var counts = new[] { UiFixture.CountClicks(back), UiFixture.CountClicks(cancel), UiFixture.CountClicks(ok) };
        UiTest.PressKey(key);
        var names = new[] { "back", "cancel", "ok" };
        // An empty pressed string matches none of the names, so that case expects zero clicks on
        // all three buttons.
        Assert.Equal(names.Select(n => n == pressed ? 1 : 0), counts.Select(c => c()));
    }

    [Fact]
    public void A_covered_or_disabled_button_is_not_pressed_by_its_key()
    {
        var (back, cancel, _, dialog) = Screen();
        var backs = UiFixture.CountClicks(back);
        var cancels = UiFixture.CountClicks(cancel);
        // the dialog covers the Back button but offers no Escape of its own
        cancel.interactable = false;
        UiTest.PressKey(KeyCode.Escape);
        // Neither button may react: Cancel is on top but disabled, and Back is enabled but
        // covered. A disabled Cancel must not let Escape fall through to the button beneath.
        Assert.Equal((0, 0), (backs(), cancels()));
        dialog.SetActive(false);
        back.interactable = false;
        UiTest.PressKey(KeyCode.Escape);
        Assert.Equal(0, backs());
    }

    [Fact]
    public void Escape_in_a_text_field_gives_the_text_back_and_leaves_the_dialog_open()
    {
        var (_, cancel, _, dialog) = Screen();
        var field = DefaultControls.CreateInputField(dialog.transform, "Name");
        // Moved 200 units up so that the field does not sit between the Cancel and OK buttons at
        // height 0.
        field.rectTransform.anchoredPosition = new Vector2(0, 200);
        var cancels = UiFixture.CountClicks(cancel);
        UiTest.Step();
        UiTest.Type("Name", "Ann");
        // The first Escape is used up by the edited field, so Cancel is pressed only by the second
        // one.
        UiTest.PressKey(KeyCode.Escape);
        Assert.Equal(0, cancels());
        UiTest.PressKey(KeyCode.Escape);
        Assert.Equal(1, cancels());
    }

    [Fact]
    public void Escape_in_an_untouched_text_field_closes_the_dialog_at_once()
    {
        var (_, cancel, _, dialog) = Screen();
        var field = DefaultControls.CreateInputField(dialog.transform, "Name");
        field.rectTransform.anchoredPosition = new Vector2(0, 200);
        var cancels = UiFixture.CountClicks(cancel);
        UiTest.Step();
        Assert.True(UiTest.Click("Name"));
        UiTest.Step();
        // Without this check the test would also pass if the click had never focused the field,
        // and would then prove nothing about Escape in a focused one.
        Assert.True(field.isFocused);
        UiTest.PressKey(KeyCode.Escape);
        Assert.Equal(1, cancels());
    }

    /// <summary>
    /// Right moves the content left, hence -1. Left starts at the left end already, so the expected
    /// offset stays 0.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Right, -1)]
    [InlineData(KeyCode.Left, 0)]
    public void Arrow_keys_scroll_the_view_and_stop_at_its_ends(KeyCode key, int direction)
    {
        var (world, canvas) = UiFixture.New();
        var sr = DefaultControls.CreateScrollView(canvas.transform, "Row", horizontal: true, vertical: false);
        sr.content!.sizeDelta = new Vector2(2400, 0);
        world.Step(1 / 60f);
        // the pointer is elsewhere: the only view on screen takes the keys
        world.Input.SetPointer(new Vector2(5, 5));
        world.Input.SetKey(key, true);
        // The key is held for 120 frames, long enough to reach the end. The content can travel
        // 2400 - 800 = 1600 units and must stop there.
        UiTest.Step(120);
        world.Input.SetKey(key, false);
        UiTest.Step();
        Assert.Equal(direction * 1600, sr.content.anchoredPosition.X, 1);
    }
}

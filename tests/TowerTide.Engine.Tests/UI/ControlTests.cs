/*
 * Tests toggles and input fields the way a player uses them, through simulated clicks, typed text
 * and key presses. Each test builds a canvas with UiFixture, adds controls, and records their
 * events in lists. UiTest finds a control by its name and acts on it, and stepping the world lets
 * queued input take effect. The assertions compare both the resulting state and the exact order of
 * events, so a notification too many fails as well.
 */
namespace TowerTide.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_toggle_group_keeps_exactly_one_on()
    {
        var (world, canvas) = UiFixture.New();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var t = DefaultControls.CreateToggle(canvas.transform, "T" + i, "List " + i);
            // Spread out vertically, so that a click aimed at one toggle does not land on another.
            t.rectTransform.anchoredPosition = new Vector2(0, 100 * i);
            // All three start off, so the one that comes on in the first frame was chosen by the
            // group.
            t.SetIsOnWithoutNotify(false);
            t.group = group;
            // A for loop has one variable shared by all its closures; without this copy each
            // listener would report 3.
            int k = i;
            t.onValueChanged.AddListener(on => log.Add($"{k}:{on}"));
            toggles.Add(t);
        }
        world.Step(1 / 60f);                                   // the group starts: the first comes on
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));

        Assert.True(UiTest.Click("T2"));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The first entry comes from the group's start, the other two from the click: the old
        // toggle goes off before the new one comes on.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, log);

        log.Clear();
        UiTest.Click("T2");                                    // the one that is on stays on, silently
        Assert.True(toggles[2].isOn);
        Assert.Empty(log);
        Assert.Equal(0f, toggles[0].graphic!.DrawColor(1).a);  // check marks follow

        group.allowSwitchOff = true;
        // The same click that did nothing before now turns the toggle off, leaving none on.
        UiTest.Click("T2");
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The control is named "Name", which is what the tests pass to UiTest to find it. A limit of 0
    /// means no limit.
    /// </summary>
    static InputField Field(Canvas canvas, InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var f = DefaultControls.CreateInputField(canvas.transform, "Name", "Enter a name");
        f.contentType = type;
        f.characterLimit = limit;
        return f;
    }

    /// <summary>
    /// The integer row keeps the leading minus but drops the letter and the later minus. In the
    /// last row the space and underscore are left out first and do not count, so "ab1c" fills the
    /// limit of 4.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "Ab 1-!中", "Ab 1-!中")]
    [InlineData(InputField.ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputField.ContentType.Alphanumeric, 4, "a b_1c9", "ab1c")]
    public void An_input_field_takes_typed_text_within_its_type_and_limit(InputField.ContentType type, int limit, string typed, string expected)
    {
        var (_, canvas) = UiFixture.New();
        var f = Field(canvas, type, limit);
        UiTest.Type("Name", typed);
        Assert.True(f.isFocused);
        Assert.Equal(expected, f.text);
        Assert.Equal(expected, f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);
    }

    [Fact]
    public void Editing_keys_change_the_text_and_enter_ends_the_edit_once()
    {
        var (world, canvas) = UiFixture.New();
        var f = Field(canvas);
        var changes = new List<string>();
        var ends = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);

        UiTest.Type("Name", "castle");
        Assert.True(world.Ui.IsTypingInInputField);
        UiTest.PressKey(KeyCode.Backspace);                       // castl
        UiTest.PressKey(KeyCode.Home);
        UiTest.PressKey(KeyCode.Delete);                          // astl
        UiTest.PressKey(KeyCode.Right);
        world.Input.AddText("X");                                 // aXstl
        UiTest.Step();
        // Home and Right move the caret without changing the text, so they add no entry. Text that
        // arrives together counts as one change, as "castle" shows.
        Assert.Equal(new[] { "castle", "castl", "astl", "aXstl" }, changes);

        UiTest.PressKey(KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "aXstl" }, ends);
        world.Input.AddText("zz");                                // not focused: ignored
        UiTest.Step();
        Assert.Equal("aXstl", f.text);

        UiTest.Type("Name", "!");
        UiTest.PressKey(KeyCode.Escape);                          // back to the text it began with
        Assert.Equal("aXstl", f.text);
        // Escape ends the edit as well, so it adds a second entry after the one from Return.
        Assert.Equal(2, ends.Count);
    }

    [Theory]
    // what came within one frame, in order: text, or a key's name; the text when the edit ended
    [InlineData(new[] { "Hello 5", "Backspace", "Return" }, "Hello ")]
    [InlineData(new[] { "ab", "Backspace", "c", "Return" }, "ac")]
    [InlineData(new[] { "ab", "Home", "x", "Return", "zz" }, "xab")]
    [InlineData(new[] { "ab", "Escape", "cd" }, "")]
    public void Keys_and_text_within_one_frame_apply_in_the_order_they_came(string[] presses, string ended)
    {
        var (world, canvas) = UiFixture.New();
        var f = Field(canvas);
        var ends = new List<string>();
        f.onEndEdit.AddListener(ends.Add);
        UiTest.Click("Name");
        // An extra frame lets the click's focus settle first, so that everything queued below
        // falls into the one Step after the loop.
        UiTest.Step();
        foreach (var p in presses)
        {
            // Names that parse as a key are pressed and released, and the rest is typed. Parsing
            // is case sensitive, so "c" and "x" count as text, but a row made only of digits would
            // be taken for a key number.
            if (Enum.TryParse<KeyCode>(p, out var key)) { world.Input.SetKey(key, true); world.Input.SetKey(key, false); }
            else world.Input.AddText(p);
        }
        UiTest.Step();
        Assert.Equal(new[] { ended }, ends);
        Assert.False(f.isFocused);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_the_caret_blinks_while_focused()
    {
        var (world, canvas) = UiFixture.New();
        var f = Field(canvas);
        var ends = new List<string>();
        f.onEndEdit.AddListener(ends.Add);
        UiTest.Type("Name", "ab");

        var cmds = new List<UiDrawCommand>();
        // Rebuilds the draw list on each call, so it reports the current frame. If the typed text
        // is not drawn at all, the index is -1 and the answer is false.
        bool CaretShown()
        {
            world.Ui.BuildDrawList(cmds);
            // the caret: a thin rect after the field's label
            int label = cmds.FindLastIndex(c => c.kind == UiDrawKind.Text && c.text == "ab");
            return label >= 0 && cmds.Skip(label + 1).Any(c => c.kind == UiDrawKind.Rect && c.rect.width <= 2);
        }
        Assert.True(CaretShown());
        var seen = new HashSet<bool>();
        // Collects both answers in a set, so the test does not depend on the phase in which the
        // blinking starts.
        for (int i = 0; i < 90; i++) { UiTest.Step(); seen.Add(CaretShown()); }
        Assert.Equal(2, seen.Count);                              // on and off within a second and a half

        UiTest.ClickAt(new Vector2(20, 20));
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "ab" }, ends);
        Assert.False(CaretShown());

        f.interactable = false;
        // A field that is not interactable does not take the click, so it cannot gain focus.
        Assert.False(UiTest.Click("Name"));
        Assert.False(f.isFocused);
    }
}

/*
 * Checks which object receives the pointer when canvases, siblings, panels and 3D objects overlap,
 * and what a button makes of it. Tests place buttons through UiFixture, then either use UiTest's
 * whole clicks or drive world.Input step by step when the order of move, press and release
 * matters. Input set on the world is acted on when a frame is stepped, so several changes before
 * one UiTest.Step belong to the same frame. Results are read from click counters, the raycast, or
 * the button's state and tint.
 */
using TowerTide.Engine.Tests.Core;

namespace TowerTide.Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void A_button_under_a_panel_is_not_hit_until_the_panel_lets_the_pointer_through()
    {
        var (_, canvas) = UiFixture.New();
        var button = UiFixture.Button(canvas.transform, "Play", Vector2.Zero);
        var clicks = UiFixture.CountClicks(button);
        var panel = DefaultControls.CreatePanel(canvas.transform, "Cover");

        Assert.False(UiTest.Click("Play"));
        Assert.Equal(0, clicks());
        // The raycast names the panel as the hit, so the click failed because it was covered and
        // not because the button's centre was missed.
        Assert.Equal(panel.gameObject, World.Current.Ui.Raycast(UiTest.CentreOf("Play")));

        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.True(UiTest.Click("Play"));
        Assert.Equal(1, clicks());

        // Blocking is turned back on first, so the next click can only succeed because the panel
        // is inactive.
        group.blocksRaycasts = true;
        panel.gameObject.SetActive(false);
        Assert.True(UiTest.Click("Play"));
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void A_press_reaches_the_button_it_was_made_on_when_the_pointer_moves_off_within_the_same_frame()
    {
        var (_, canvas) = UiFixture.New();
        var button = UiFixture.Button(canvas.transform, "Play", Vector2.Zero);
        var clicks = UiFixture.CountClicks(button);
        var input = World.Current.Input;
        var on = UiTest.CentreOf("Play");
        input.SetPointer(on);
        input.SetButton(0, true);
        // This move comes before the frame is stepped, so the press has to be tied to the pointer
        // position at the time of SetButton. Using the final position would miss the button.
        input.SetPointer(on + new Vector2(400, 200));
        UiTest.Step();
        Assert.Equal(button.gameObject, World.Current.Ui.lastPressObject);
        // The pointer returns to the button before the release, because a release elsewhere does
        // not count as a click.
        input.SetPointer(on);
        UiTest.Release();
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(0, 0, "B")]    // same order: the later canvas is on top
    [InlineData(5, 0, "A")]    // a higher sorting order wins over creation order
    [InlineData(0, 5, "B")]
    public void Clicks_go_to_the_topmost_canvas(int orderA, int orderB, string expected)
    {
        // The variable is not passed on to anything: the canvases and clicks below name no world
        // and rely on this one having been constructed.
        var world = new World { ScreenWidth = 1280, ScreenHeight = 720 };
        var hits = new List<string>();
        foreach (var (name, order) in new[] { ("A", orderA), ("B", orderB) })
        {
            var c = DefaultControls.CreateCanvas("Canvas" + name, order);
            var b = UiFixture.Button(c.transform, name, Vector2.Zero);
            // The loop variable is new on each pass, so each listener records its own canvas's
            // letter.
            b.onClick.AddListener(() => hits.Add(name));
        }
        UiTest.ClickAt(new Vector2(640, 360));
        Assert.Equal(new[] { expected }, hits);
        _ = world;
    }

    [Fact]
    public void A_later_sibling_is_on_top_and_a_click_on_a_label_reaches_its_button()
    {
        var (_, canvas) = UiFixture.New();
        var under = UiFixture.Button(canvas.transform, "Under", Vector2.Zero);
        var over = UiFixture.Button(canvas.transform, "Over", new Vector2(100, 0));
        // Makes the label itself the thing that is hit, so the click has to find its way from the
        // text up to the button that holds it.
        over.GetComponentInChildren<Text>()!.raycastTarget = true;
        var underClicks = UiFixture.CountClicks(under);
        var overClicks = UiFixture.CountClicks(over);

        UiTest.ClickAt(new Vector2(1920 / 2f + 20, 540));   // where both overlap, on Over's label
        Assert.Equal((0, 1), (underClicks(), overClicks()));
        // Under's centre is at x = 960 and Over's at 1060, so this relies on the fixture's buttons
        // reaching at least 100 units to either side.
        Assert.True(UiTest.Click("Under") == false);          // its centre is covered by Over
    }

    [Fact]
    public void A_disabled_button_does_not_click_but_still_blocks_and_release_elsewhere_is_no_click()
    {
        var (world, canvas) = UiFixture.New();
        var button = UiFixture.Button(canvas.transform, "Buy", Vector2.Zero);
        var clicks = UiFixture.CountClicks(button);

        button.interactable = false;
        Assert.False(UiTest.Click("Buy"));
        // The disabled button does not click, yet the pointer still counts as over the UI, so the
        // press is not passed on to whatever is behind.
        Assert.True(world.Ui.IsPointerOverUI);

        button.interactable = true;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        // A group higher up switches the button off as well, although its own interactable is true
        // again.
        group.interactable = false;
        Assert.False(UiTest.Click("Buy"));
        group.interactable = true;

        // pressed on the button, released off it
        world.Input.SetPointer(UiTest.CentreOf("Buy"));
        world.Input.SetButton(0, true);
        UiTest.Step();
        world.Input.SetPointer(new Vector2(5, 5));
        world.Input.SetButton(0, false);
        UiTest.Step();
        Assert.Equal(0, clicks());
        // A last ordinary click shows that the abandoned press left nothing behind that blocks the
        // button.
        Assert.True(UiTest.Click("Buy"));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_ui_takes_the_pointer_before_3d_objects_behind_it()
    {
        var (world, canvas) = UiFixture.New(800, 600);
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 10, 0);
        // Turned 90 degrees about x, the camera looks straight down from height 10 at the box at
        // the origin, so the middle of the window is over both the box and the panel.
        cam.transform.rotation = MathX.Euler(90, 0, 0);
        cam.AddComponent<Camera>();
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        var rec = box.AddComponent<Recorder>();
        var panel = DefaultControls.CreateImage(canvas.transform, "Hud");
        panel.rectTransform.sizeDelta = new Vector2(200, 200);    // over the middle of the window

        UiTest.ClickAt(new Vector2(400, 300));
        Assert.True(world.Ui.IsPointerOverUI);
        Assert.DoesNotContain("down", rec.log);

        // The image stays active and in place but is skipped by the raycast, so the same click now
        // goes through to the box.
        panel.raycastTarget = false;
        UiTest.ClickAt(new Vector2(400, 300));
        Assert.False(world.Ui.IsPointerOverUI);
        Assert.Contains("click", rec.log);
    }

    [Fact]
    public void Hover_press_and_disabled_tint_the_target_graphic()
    {
        var (world, canvas) = UiFixture.New();
        var button = UiFixture.Button(canvas.transform, "B", Vector2.Zero);
        // With no fade the tint reaches its target in the next frame. With one, the asserts after
        // a single step would see a colour in between.
        button.colors = button.colors with { fadeDuration = 0 };
        var img = (Image)button.targetGraphic!;
        UiTest.Step();
        Assert.Equal(button.colors.normalColor, img.tintColor);

        world.Input.SetPointer(UiTest.CentreOf("B"));
        UiTest.Step();
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        Assert.Equal(button.colors.highlightedColor, img.tintColor);

        world.Input.SetButton(0, true);
        UiTest.Step();
        Assert.Equal(button.colors.pressedColor, img.tintColor);
        world.Input.SetButton(0, false);

        button.interactable = false;
        UiTest.Step();
        // The pointer is still over the button here, so the disabled tint must win over the
        // highlighted one.
        Assert.Equal(button.colors.disabledColor, img.tintColor);
    }
}

/*
 * Tests the title screen and, in a second class, the camera behind it. Title opens the scene with
 * or without a registered player and a stored language; the tests then press buttons by name and
 * compare the active scene, the name panel and the labels after a step or two. A scene change
 * needs those steps, because a request is carried out by a later frame. TitleCameraTests uses a
 * bare World with a hand-made rig, and feeds it gestures directly or through simulated mouse
 * input.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class TitleTests
{
    static FrontWorld Title(bool registered, bool withLanguage = true, Action<IPreferenceStore>? prefs = null)
    {
        var w = new FrontWorld("10000000000000000000", prefs: p =>
        {
            if (withLanguage) p.SetString(Data.KEY_LANGUAGE, "English");
            // A player counts as registered through the stored id and name; without them the
            // buttons that need a name open the name panel.
            if (registered) { p.SetInt(VeskServer.KEY_PLAYER_ID, 42); p.SetString(VeskServer.KEY_PLAYER_NAME, "Ann"); }
            prefs?.Invoke(p);
        });
        // These three get an empty loader: the tests look at which scene became active, not at its
        // content.
        foreach (var scene in new[] { "Campaign", "Challenge", "language" }) w.World.Scenes.Register(scene, () => { });
        w.Open(TitleScene.Name);
        return w;
    }

    /// <summary>
    /// The two extremes show that neither the minus sign nor the ten digits are lost or shortened.
    /// The expected text is built with the invariant culture, so the machine's settings do not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void The_coin_label_shows_any_balance(int money)
    {
        using var w = Title(registered: false);
        FrontWorld.SetMoney(money);
        w.Step(2);
        Assert.Equal(money.ToString(System.Globalization.CultureInfo.InvariantCulture), UiTest.TextOf("Amount"));
    }

    [Theory]
    [InlineData("BtnChallenge")]
    [InlineData("BtnMapEditor")]
    [InlineData("BtnProfile")]
    public void An_unregistered_player_gets_the_name_panel_and_stays(string button)
    {
        using var w = Title(registered: false);
        Assert.Equal("Sign In", TitleManager.inst!.HelloText.text);
        // This counter is not raised by UiTest.Click itself: the click below lands, yet the count
        // must stay the same because the player is held back. For a registered player it rises by
        // one.
        int clicks = w.Clicks;
        Assert.True(UiTest.Click(button));
        w.Step(2);
        Assert.Equal(TitleScene.Name, w.World.ActiveSceneName);
        Assert.True(TitleManager.inst!.nameSetter.panel.activeInHierarchy);
        Assert.Equal(clicks, w.Clicks);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_stored_name_far_over_the_rules_stays_on_one_line_of_its_button(int width, int height)
    {
        using var w = new FrontWorld("10000000000000000000", width, height, prefs: p =>
        {
            p.SetString(Data.KEY_LANGUAGE, "English");
            p.SetInt(VeskServer.KEY_PLAYER_ID, 42);
            // 300 wide letters cannot fit at either window size, so the label has to be cut with
            // an ellipsis; wrapping or running over the edge would both fail.
            p.SetString(VeskServer.KEY_PLAYER_NAME, new string('W', 300));
        });
        w.Open(TitleScene.Name);
        w.Step(2);
        var draw = new List<UiDrawCommand>();
        w.World.Ui.BuildDrawList(draw);
        // Single also demands that the greeting is one draw command, so a text split into several
        // lines that each repeat the greeting would fail here.
        var hello = draw.Single(c => c.kind == UiDrawKind.Text && c.text!.StartsWith("Hello, ", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', hello.text!);
        Assert.True(hello.text!.EndsWith("…", StringComparison.Ordinal), $"{hello.text} {hello.fontSize} {hello.rect.width} {w.World.Fonts.Measure(hello.text!, hello.fontSize).X}");
        // Measured with the font size that is really drawn, which may differ from the size set on
        // the label. Half a pixel is allowed for rounding.
        Assert.True(w.World.Fonts.Measure(hello.text!, hello.fontSize).X <= hello.rect.width + 0.5f, $"\"{hello.text}\" runs out of {hello.rect.width} px");
    }

    [Fact]
    public void The_featured_map_asks_for_a_name_too()
    {
        using var w = Title(registered: false);
        // The handler is called directly, and no map has been set up, so the question for a name
        // must not depend on there being one.
        TitleManager.inst!.OnBtnTitleMap();
        w.Step();
        Assert.True(TitleManager.inst!.nameSetter.panel.activeInHierarchy);
    }

    [Theory]
    [InlineData("BtnChallenge", "Challenge")]
    [InlineData("BtnCampaign", "Campaign")]
    [InlineData("BtnSkinShop", "Shop")]
    [InlineData("BtnPvp", "NetworkLobby")]
    [InlineData("BtnOnline", "online")]
    [InlineData("BtnMapEditor", "makeMap")]
    public void A_registered_player_goes_on_with_a_click(string button, string scene)
    {
        using var w = Title(registered: true);
        Assert.Equal("Hello, Ann", TitleManager.inst!.HelloText.text);
        int clicks = w.Clicks;
        Assert.True(UiTest.Click(button));
        w.Step(2);
        Assert.Equal(scene, w.World.ActiveSceneName);
        Assert.Equal(clicks + 1, w.Clicks);
    }

    [Fact]
    public void A_first_start_without_a_language_goes_to_the_language_screen()
    {
        // The stored language is the one thing missing here, and it decides: the title screen must
        // move on to the language screen without a click.
        using var w = Title(registered: false, withLanguage: false);
        Assert.Equal("language", w.World.ActiveSceneName);
    }

    [Fact]
    public void A_scene_asked_for_before_the_first_frame_is_not_overridden()
    {
        // Title is not used here, because Open also runs frames. The request for the other scene
        // has to fall between loading the title and its first frame, where the missing language
        // would otherwise lead to the language screen.
        using var w = new FrontWorld("10000000000000000000");
        w.World.Scenes.Register("language", () => { });
        w.World.Scenes.Register("Elsewhere", () => { });
        GameSetup.RegisterScenes(w.World);
        w.World.Scenes.LoadSceneNow(TitleScene.Name);
        w.World.Scenes.LoadScene("Elsewhere");
        w.Step(2);
        Assert.Equal("Elsewhere", w.World.ActiveSceneName);
    }

    [Fact]
    public void The_music_switch_is_stored_and_read_back()
    {
        using (var w = Title(registered: false))
        {
            Assert.True(UiTest.Click("ToggleMusic"));
            w.Step();
            // The default of 1 matters: a switch that was never written would read as 1 and fail,
            // so 0 proves that the value was stored.
            Assert.Equal(0, w.World.Prefs.GetInt(BGM.IS_MUSIC_ON, 1));
            Assert.False(w.Data.bgm!.IsMusicOn);
        }
        // A new world with a fresh store, given just the value 0, shows that the toggle, its icon
        // and the music state all come from the preference and not from the earlier click.
        using var again = Title(registered: false, prefs: p => p.SetInt(BGM.IS_MUSIC_ON, 0));
        Assert.False(TitleManager.inst!.volumnToggle.isOn);
        Assert.Same(Icons.MusicOff, TitleManager.inst.volumnImg.sprite);
        Assert.False(again.Data.bgm!.IsMusicOn);
    }

    [Fact]
    public void The_update_button_waits_for_a_version_list()
    {
        using var w = Title(registered: false);
        // Several frames pass without a version list, so the button must be hidden by the missing
        // list and not merely by not having been updated yet.
        w.Step(3);
        Assert.False(UiTest.IsShown("BtnUpdate"));
        w.Data.newVersions = new NewVersions { list = new[] { new NewVersion { version = 2.4f, content = "more" } } };
        w.Step();
        Assert.True(UiTest.IsShown("BtnUpdate"));
    }

    [Fact]
    public void The_featured_card_shows_the_newest_cached_map()
    {
        using var w = Title(registered: false);
        var frame = w.World.Objects.Select(o => o.GetComponent<TitleMap>()).First(t => t is not null)!;
        Assert.False(frame.panel.activeInHierarchy);
        // The map is handed to the card directly. Its code holds two cities, each closed by a
        // slash, so two ToyUI pieces are expected and the last slash must not add a third.
        frame.SetUp(new MapInfo { id = 31, userName = "Ann", playCount = 3, mapCode = "0,1,0,0/0,2,100,0/" });
        w.Step();
        Assert.True(frame.panel.activeInHierarchy);
        Assert.Equal("#31 by Ann", frame.mapUI.labelAuthor.text);
        Assert.Equal(2, frame.mapUI.map.gameObject.GetComponentsInChildren<ToyUI>().Count);
    }
}

public sealed class TitleCameraTests
{
    static (World w, TitleCamera cam) Rig()
    {
        var w = new World(1);
        var rig = new GameObject("Rig").AddComponent<TitleCamera>();
        rig.child = new GameObject("Tilt", rig.transform).transform;
        rig.myCamera = new GameObject("Cam", rig.child).transform;
        rig.myCamera.localPosition = new Vector3(0, 0, -10);
        // With these limits the distance may run from -16 to -6 and starts at -10, and one pixel
        // of pinch moves the camera by 0.02.
        rig.yMin = 8; rig.yMax = 60; rig.disMin = -16; rig.disMax = -6; rig.scale = 0.02f;
        return (w, rig);
    }

    [Fact]
    public void A_pinch_moves_the_camera_from_its_second_frame_on()
    {
        var (_, cam) = Rig();
        // The first call only records the finger distance. The second adds (300 - 200) * 0.02 = 2,
        // giving -8; the third would add 34 and is held at -6.
        cam.Pinch(200);
        Assert.Equal(-10, cam.myCamera!.localPosition.Z, 3);
        cam.Pinch(300);
        Assert.Equal(-8, cam.myCamera.localPosition.Z, 3);
        cam.Pinch(2000);
        Assert.Equal(-6, cam.myCamera.localPosition.Z, 3);
    }

    [Theory]
    [InlineData(5000f, 8f)]
    [InlineData(-5000f, 60f)]
    public void A_long_drag_keeps_the_tilt_at_its_limit(float upward, float tilt)
    {
        var (_, cam) = Rig();
        // The way is split into 100 moves of 50 pixels, so the limit must hold for the summed
        // angle and not just for a single move. Dragging up lowers the tilt to yMin, dragging down
        // raises it to yMax.
        for (int i = 0; i < 100; i++) cam.OneFinger(0, upward / 100);
        Assert.Equal(tilt, cam.yRot, 2);
        Assert.Equal(tilt, cam.child!.localEulerAngles.X, 1);
    }

    [Fact]
    public void The_mouse_drags_the_view_and_the_wheel_moves_the_camera()
    {
        var (w, cam) = Rig();
        // Without any input the view turns by itself. The angle reached here is the base for the
        // drag below.
        w.Step(0.1f);
        var turned = cam.transform.localEulerAngles.Y;
        Assert.True(turned > 0);
        w.Input.SetPointer(new Vector2(100, 100));
        w.Input.SetButton(0, true);
        w.Step(0.016f);
        w.Input.SetPointer(new Vector2(140, 100));
        w.Step(0.016f);
        // Just the 40 pixels between the two pointer positions count: the frame of the press adds
        // nothing, and the view does not turn by itself while the button is held.
        Assert.Equal(turned + 40 * cam.touchSpeed, cam.transform.localEulerAngles.Y, 1);
        w.Input.SetButton(0, false);
        w.Input.AddWheel(2);
        w.Step(0.016f);
        // The wheel goes through the same scale as a pinch, with wheelPixels for each notch. The
        // formula holds as long as the result stays between disMin and disMax.
        Assert.Equal(-10 + 2 * cam.wheelPixels * cam.scale, cam.myCamera!.localPosition.Z, 3);
    }
}

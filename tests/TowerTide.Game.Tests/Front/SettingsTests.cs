/*
 * Runs the settings panel against a real front-end world, with a fake window in place of the
 * desktop's. Most tests go through OpenOnTitle, which opens the title, clicks through to the panel
 * and hands back both the world and the window. A test then clicks a control or calls GameSettings
 * and checks the effect in the stored preferences, in the window, or in the live audio and
 * interface. The last two tests open a battle instead and check how the settings panel and the
 * window's focus act on its pause state. The world is disposed by the test, not by the helper.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class SettingsTests
{
    /// <summary>A window that does what it is asked and remembers it.</summary>
    sealed class FakeWindow : IWindowControl
    {
        public bool Fullscreen { get; set; }
        /// <summary>
        /// Changes only through SetWindowedSize, so a test reads the size the window took and not
        /// the size that was asked for.
        /// </summary>
        public (int Width, int Height) WindowedSize { get; private set; } = (1280, 720);
        /// <summary>The display the window lives on: a size past it is fitted, as the desktop's window does.</summary>
        public (int Width, int Height) Display = (0, 0);
        /// <summary>
        /// While Display is (0, 0) the size passes unchanged, so a test that sets no display gets
        /// exactly what it asked for.
        /// </summary>
        public void SetWindowedSize(int width, int height) => WindowedSize = GameSettings.FitToDisplay((width, height), Display);
        public int FrameCap { get; set; } = 60;
    }

    /// <summary>
    /// Returns with the panel already shown. The caller owns the world and must dispose it.
    /// </summary>
    static (FrontWorld w, FakeWindow window) OpenOnTitle(Action<IPreferenceStore>? prefs = null)
    {
        // The language is written first so that button texts are known; the test's own preferences
        // come after it and may override it.
        var w = new FrontWorld("10000000000000000000", prefs: p => { p.SetString(Data.KEY_LANGUAGE, "English"); prefs?.Invoke(p); });
        var window = new FakeWindow();
        // The window has to be in place before the title opens and a control is clicked, or the
        // test would have nothing to observe.
        w.World.Window = window;
        // Empty loaders stand in for the scenes around the title, so no test here depends on their
        // content.
        foreach (var scene in new[] { "Campaign", "Challenge", "language" }) w.World.Scenes.Register(scene, () => { });
        w.Open(TitleScene.Name);
        Assert.True(UiTest.Click("BtnSettings"));
        w.Step(2);
        Assert.True(UiTest.IsShown(SettingsPanel.ObjectName));
        return (w, window);
    }

    /// <summary>
    /// Each row is a control, the key it writes and the number one click must leave there. A switch
    /// that starts on stores 0 after the click, one that starts off stores 1.
    /// </summary>
    [Theory]
    [InlineData("SwitchEffects", GameSettings.KEY_EFFECTS_ON, 0)]
    [InlineData("SwitchMusic", BGM.IS_MUSIC_ON, 0)]
    [InlineData("SwitchFocusPause", GameSettings.KEY_PAUSE_ON_FOCUS_LOSS, 0)]
    [InlineData("SwitchColourBlind", TeamLook.KEY_SAFE_LOOK, 1)]
    [InlineData("SwitchFullscreen", GameSettings.KEY_FULLSCREEN, 1)]
    [InlineData("Text1", GameSettings.KEY_TEXT_SIZE, 1)]
    [InlineData("Cap0", GameSettings.KEY_FRAME_CAP, 30)]
    [InlineData("Cap4", GameSettings.KEY_FRAME_CAP, 0)]
    [InlineData("Size0", GameSettings.KEY_WINDOW_WIDTH, 800)]
    public void Each_control_keeps_its_value_in_the_preferences(string control, string key, int stored)
    {
        var (w, _) = OpenOnTitle();
        using (w)
        {
            Assert.True(UiTest.Click(control), control);
            w.Step();
            // The fallback of -1 matches no row, so a key that was never written fails even where
            // 0 is expected.
            Assert.Equal(stored, w.World.Prefs.GetInt(key, -1));
        }
    }

    /// <summary>
    /// The preference must follow the window's answer, not the request: 1920x1080 on a 1366x768
    /// display becomes 1280x720, and that is what the next start reads.
    /// </summary>
    [Fact]
    public void A_window_size_the_display_cannot_hold_is_remembered_as_the_size_the_window_took()
    {
        var (w, window) = OpenOnTitle();
        using (w)
        {
            window.Display = (1366, 768);
            GameSettings.SetWindowSize(1920, 1080);
            Assert.Equal((1280, 720), window.WindowedSize);
            Assert.Equal((1280, 720), GameSettings.WindowSize(w.World.Prefs));
        }
    }

    /// <summary>
    /// Columns are the remembered size, the display and the size expected. A size is kept when both
    /// sides fit; otherwise the choice is made from the offered sizes by the display alone, so
    /// 1000x2000 on 1920x1080 ends up wider than it was.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 1920, 1080, 1600, 900)]    // fits: as it was
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(3840, 2160, 1366, 768, 1280, 720)]    // from a larger display: the largest offered size that fits
    [InlineData(16384, 16384, 1280, 720, 1280, 720)]
    [InlineData(1000, 2000, 1920, 1080, 1920, 1080)]  // too tall for any: the largest offered that fits
    [InlineData(1280, 720, 1024, 600, 800, 600)]
    [InlineData(1280, 720, 640, 480, 640, 480)]       // a display smaller than every offered size: its own
    [InlineData(1280, 720, 0, 0, 1280, 720)]          // no display size known: as it was
    public void A_remembered_window_size_fits_the_display_it_starts_on(int w, int h, int dw, int dh, int fw, int fh) =>
        Assert.Equal((fw, fh), GameSettings.FitToDisplay((w, h), (dw, dh)));

    /// <summary>
    /// One world goes through all the changes in turn, so each check also runs with the earlier
    /// changes still in force.
    /// </summary>
    [Fact]
    public void Changes_take_effect_at_once()
    {
        var (w, window) = OpenOnTitle();
        using (w)
        {
            var effects = Data.inst!.soundEffect!.audioSource;
            var music = Data.inst.bgm!.audioSources[0];
            // Read before the slider is touched: this is the volume at 100 percent, which the
            // later check scales down.
            float full = music.volume;

            UiTest.Click("SwitchEffects");
            // The effects switch must mute its own source and leave the music alone.
            Assert.Equal((true, false), (effects.mute, music.mute));

            // a press at the slider's left quarter: a quarter of the music volume
            var slider = UiTest.Find("SliderMusic")!.GetComponent<RectTransform>()!;
            // The click position is computed from the slider's rectangle, so the layout has to be
            // up to date before that is read.
            w.World.Ui.RebuildLayouts();
            var r = slider.screenRect;
            UiTest.ClickAt(new Vector2(r.x + r.width / 4, r.y + r.height / 2));
            w.Step();
            int stored = w.World.Prefs.GetInt(GameSettings.KEY_MUSIC_VOLUME);
            // A quarter of the width should give about 25; three either way is allowed for the
            // position on the track.
            Assert.InRange(stored, 22, 28);
            // The stored number is a percentage: at 25 the source plays at a quarter of the volume
            // read at the start, compared to three decimals.
            Assert.Equal(full * stored / 100f, music.volume, 3);
            Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), UiTest.TextOf("SliderMusicValue"));

            UiTest.Click("Text1");
            Assert.Equal(1.25f, w.World.Ui.TextScale);
            UiTest.Click("Cap2");
            Assert.Equal(120, window.FrameCap);
            UiTest.Click("Size3");
            // No display size was set on the fake window, so this size arrives without being
            // fitted.
            Assert.Equal((1920, 1080), window.WindowedSize);
            UiTest.Click("SwitchFullscreen");
            Assert.True(window.Fullscreen);

            // Puts in a known translation before the switch, so the title's new text can be
            // checked whatever the shipped table says.
            w.Data.setting.languageDictionary["Settings"] = "设置";
            UiTest.Click("Lang1");
            w.Step();
            Assert.True(VeskText.isChinese);
            Assert.Equal("Chinese", w.World.Prefs.GetString(Data.KEY_LANGUAGE));
            // the panel and the title behind it speak the new language without being opened again
            Assert.Equal("设置", UiTest.TextOf("SettingsTitle"));
        }
    }

    /// <summary>
    /// Bad values are written before the start and corrected when read: 400 becomes 100, -3 becomes
    /// 0 and a cap of 77 becomes 60. A width of 5 with no height beside it gives no window size at
    /// all.
    /// </summary>
    [Fact]
    public void Stored_settings_come_back_at_the_next_start_and_values_out_of_range_read_as_allowed_ones()
    {
        var (w, window) = OpenOnTitle(p =>
        {
            p.SetInt(GameSettings.KEY_MUSIC_VOLUME, 400);
            p.SetInt(GameSettings.KEY_EFFECTS_VOLUME, -3);
            p.SetInt(GameSettings.KEY_FRAME_CAP, 77);
            p.SetInt(GameSettings.KEY_TEXT_SIZE, 1);
            p.SetInt(GameSettings.KEY_WINDOW_WIDTH, 5);
        });
        using (w)
        {
            var p = w.World.Prefs;
            Assert.Equal((100, 0, 60, GameSettings.TextSize.Large), (GameSettings.MusicVolume(p), GameSettings.EffectsVolume(p), GameSettings.FrameCap(p), GameSettings.Text(p)));
            Assert.Null(GameSettings.WindowSize(p));
            Assert.Equal("100", UiTest.TextOf("SliderMusicValue"));
            Assert.Equal("0", UiTest.TextOf("SliderEffectsValue"));
            // Reading a setting changes nothing by itself; this call carries the values over to
            // the interface and the window.
            GameSettings.ApplyAll();
            Assert.Equal((1.25f, 60), (w.World.Ui.TextScale, window.FrameCap));
        }
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_over_the_battle_and_escape_closes_only_them()
    {
        using var w = new FrontWorld("11111111111110000000");
        // Level index 7 has no lesson, so no tutorial holds the battle and its pause state comes
        // from the panels alone.
        w.Data.SetCurrentMap(w.Data.CampaignMapInfoList[7], GameMode.Campaign, AiLevel.Easy);
        w.Open("game3D", frames: 5);
        var gm = GameManager.inst;
        UiTest.PressKey(KeyCode.Escape);
        Assert.True(UiTest.Click("BtnSettings"));
        w.Step(2);
        Assert.True(UiTest.IsShown(SettingsPanel.ObjectName));
        // With two panels open the key goes to the upper one. The pause panel stays and the battle
        // stays stopped, which the last two checks prove.
        UiTest.PressKey(KeyCode.Escape);
        w.Step(2);
        Assert.False(UiTest.IsShown(SettingsPanel.ObjectName));
        Assert.True(gm.panelStop!.activeInHierarchy);
        Assert.False(gm.isPlaying);
    }

    /// <summary>
    /// The setting pauses a campaign or challenge battle. A Pvp battle runs on even with the
    /// setting on.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Campaign, true, true)]
    [InlineData(GameMode.Campaign, false, false)]
    [InlineData(GameMode.Challenge, true, true)]
    [InlineData(GameMode.Pvp, true, false)]
    public void A_battle_pauses_when_the_window_loses_the_focus_unless_turned_off(GameMode mode, bool setting, bool pauses)
    {
        using var w = new FrontWorld("11111111111110000000", prefs: p => p.SetInt(GameSettings.KEY_PAUSE_ON_FOCUS_LOSS, setting ? 1 : 0));
        w.Data.SetCurrentMap(w.Data.CampaignMapInfoList[7], mode, AiLevel.Easy);
        w.Open("game3D", frames: 5);
        var gm = GameManager.inst;
        // The battle must be running first, or the check for a pause below would pass without one.
        Assert.True(gm.isPlaying);
        w.World.Input.WindowFocused = false;
        w.Step(3);
        Assert.Equal(pauses, !gm.isPlaying);
        Assert.Equal(pauses, gm.panelStop!.activeInHierarchy);
        // coming back leaves the choice to the player: the panel stays until Continue
        w.World.Input.WindowFocused = true;
        // Steps with the focus back, to show that its return neither resumes a paused battle nor
        // stops a running one.
        w.Step(3);
        Assert.Equal(pauses, !gm.isPlaying);
    }
}

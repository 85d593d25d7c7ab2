using TowerTide.Game;

namespace TowerTide.Game.Tests.frontend;

public class LanguageScreenTests
{
    [Theory]
    [InlineData("ToggleChinese", "Chinese", true, "胜利！")]
    [InlineData("ToggleEnglish", "English", false, "You Win!")]
    public void Choosing_a_language_stores_it_switches_the_labels_and_starts_the_first_level(
        string toggle, string stored, bool chinese, string shown)
    {
        var w = new GameWorld();
        // Starts in the opposite language, so that both rows need a real switch and neither passes
        // on the default value.
        w.Data.isChinese = !chinese;
        LanguageScene.Register(w.World);
        string? started = null;
        w.World.Scenes.Register("game3D", () => started = "game3D");
        // a label that lives on across scenes, like the game state's own
        var canvas = DefaultControls.CreateCanvas("kept");
        // Without this the scene load would destroy the label, and the check that a living label
        // follows the switch would have nothing to read.
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var label = VeskText.Create(canvas.transform, "label", "You Win!");
        w.World.Scenes.LoadSceneNow(LanguageScene.Name);
        UiTest.Step(2);
        Assert.False(UiTest.IsShown("LoadingText"));
        Assert.False(UiTest.IsShown("BtnBack")); // a first start must choose

        Assert.True(UiTest.Click(toggle));
        UiTest.Step();

        Assert.Equal(stored, w.Prefs.GetString("language"));
        Assert.Equal(chinese, w.Data.isChinese);
        Assert.Equal(shown, label.UItext!.text);
        Assert.Equal("game3D", started);
        // Level 0, campaign and easy are set by the choice itself, as the test selects no map
        // before it.
        Assert.Equal(0, w.Data.currentMapInfo!.id);
        Assert.Equal(GameMode.Campaign, w.Data.gameMode);
        Assert.Equal(AiLevel.Easy, w.Data.aiLevel);
    }

    [Fact]
    public void Remote_settings_with_a_name_twice_still_let_the_choice_start_the_first_level()
    {
        var file = Path.Combine(Path.GetTempPath(), "tt-remote-" + Guid.NewGuid().ToString("N") + ".json");
        // The same name appears twice with opposite values. The test does not say which one wins,
        // only that reading the file does not stop the first level from starting.
        File.WriteAllText(file, "{\"toturialFrist\":true,\"toturialFrist\":false}");
        var before = Platform.remoteSettings;
        try
        {
            // Set before the world is built, so that anything reading the remote settings from
            // then on meets this file.
            Platform.remoteSettings = new LocalRemoteSettings(file);
            var w = new GameWorld();
            LanguageScene.Register(w.World);
            string? started = null;
            w.World.Scenes.Register("game3D", () => started = "game3D");
            w.World.Scenes.LoadSceneNow(LanguageScene.Name);
            UiTest.Step(2);
            Assert.True(UiTest.Click("ToggleEnglish"));
            UiTest.Step();
            Assert.Equal(("English", "game3D", 0), (w.Prefs.GetString("language"), started, w.Data.currentMapInfo!.id));
        }
        finally
        {
            // The settings are static and outlive the test; left in place, they would point later
            // tests at a file that is deleted on the next line.
            Platform.remoteSettings = before;
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("English", "ToggleEnglish", "ToggleChinese")]
    [InlineData("Chinese", "ToggleChinese", "ToggleEnglish")]
    public void The_current_language_is_marked_and_its_box_stands_inside_its_card(string stored, string marked, string other)
    {
        var w = new GameWorld();
        w.Prefs.SetString("language", stored);
        LanguageScene.Register(w.World);
        w.World.Scenes.LoadSceneNow(LanguageScene.Name);
        UiTest.Step(2);
        Toggle Get(string name) => UiTest.Find(name)!.GetComponent<Toggle>()!;
        Assert.True(Get(marked).isOn);
        Assert.False(Get(other).isOn);
        var card = Get(marked).rectTransform.screenRect;
        var box = Get(marked).transform.Find("Background")!.gameObject.GetComponent<Image>()!.rectTransform.screenRect;
        // The 16 is in canvas units; scaleFactor turns it into screen pixels, the unit of both
        // rectangles, so the check holds at other window sizes.
        Assert.True(box.x - card.x >= 16 * w.World.Ui.scaleFactor, $"box at {box.x}, card at {card.x}");
        // the whole card lights under the pointer
        w.World.Input.SetPointer(UiTest.CentreOf(other));
        // Twenty frames give the highlight time to fade in before the tint is read.
        UiTest.Step(20);
        // A tint above 1 brightens the picture, so the hover effect must lighten the card and not
        // just leave it plain.
        Assert.True(Get(other).targetGraphic!.tintColor.r > 1.1f);
        // The tinted graphic must be the image on the toggle's own object, which is the card, and
        // not the small box in its Background child.
        Assert.Same(Get(other).gameObject.GetComponent<Image>(), Get(other).targetGraphic);
    }

    /// <summary>
    /// The first two rows click the language that is already marked, the last two the other one.
    /// Both kinds must count as a choice and lead to the title.
    /// </summary>
    [Theory]
    [InlineData("English", "ToggleEnglish", "ToggleChinese", false)]
    [InlineData("Chinese", "ToggleChinese", "ToggleEnglish", true)]
    [InlineData("English", "ToggleChinese", "ToggleEnglish", true)]
    [InlineData("Chinese", "ToggleEnglish", "ToggleChinese", false)]
    public void A_later_choice_changes_the_language_only_and_goes_back_to_the_title(string stored, string chosen, string other, bool chinese)
    {
        var prefs = new MemoryPreferenceStore();
        // A stored setting, map list and record make this a later start, which is what brings up
        // the back button and the way to the title.
        prefs.SetString("setting", Data.DefaultSetting);
        prefs.SetString("allMap", Data.DefaultAllMap());
        prefs.SetString("record", "32222210000000000000");
        prefs.SetString("language", stored);
        var w = new GameWorld(prefs);
        // Map 4 at normal level differs from the first start's map 0 at easy, so the last check
        // would reveal a choice that wrongly begins the first level.
        w.Data.SetCurrentMap(4, GameMode.Campaign, AiLevel.Normal);
        LanguageScene.Register(w.World);
        string? started = null;
        w.World.Scenes.Register("game3D", () => started = "game3D");
        // Both targets write to the same variable, so going to the battle instead of the title
        // fails the comparison below.
        w.World.Scenes.Register("title", () => started = "title");
        w.World.Scenes.LoadSceneNow(LanguageScene.Name);
        UiTest.Step(2);
        Assert.True(UiTest.IsShown("BtnBack"));
        Toggle Get(string name) => UiTest.Find(name)!.GetComponent<Toggle>()!;
        // The toggles are fetched before the click, because the click leaves the screen and a
        // search by name afterwards could miss them.
        var (chosenToggle, otherToggle) = (Get(chosen), Get(other));
        Assert.True(UiTest.Click(chosen));
        UiTest.Step();
        // the marked choice clicked again stays marked and counts as the choice
        Assert.Equal((true, false), (chosenToggle.isOn, otherToggle.isOn));
        Assert.Equal(("title", chinese), (started, w.Data.isChinese));
        Assert.Equal(chinese ? "Chinese" : "English", w.Prefs.GetString("language"));
        Assert.Equal("32222210000000000000", w.Prefs.GetString("record"));
        Assert.Equal((4, AiLevel.Normal), (w.Data.currentMapInfo!.id, w.Data.aiLevel));
    }
}

/*
 * Runs the language screen from load to choice and checks what the choice leaves behind: the
 * stored preference, the label texts, the marked toggle and the start of the first level. Each
 * test registers the scene in a GameWorld, loads it, waits two frames and finds its toggles by
 * name. Where a start is expected, "game3D" is registered with a callback that only notes the
 * name, so no battle is loaded.
 */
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
        // The world starts in the opposite language, so the checks below cannot pass unless the
        // click really switches it.
        w.Data.isChinese = !chinese;
        LanguageScene.Register(w.World);
        string? started = null;
        w.World.Scenes.Register("game3D", () => started = "game3D");
        // a label that lives on across scenes, like the game state's own
        var canvas = DefaultControls.CreateCanvas("kept");
        // Loading the language scene would otherwise remove this canvas, and the label has to be
        // there after the choice to show the new text.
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
        Assert.Equal(0, w.Data.currentMapInfo!.id);
        Assert.Equal(GameMode.Campaign, w.Data.gameMode);
        Assert.Equal(AiLevel.Easy, w.Data.aiLevel);
    }

    [Fact]
    public void Remote_settings_with_a_name_twice_still_let_the_choice_start_the_first_level()
    {
        var file = Path.Combine(Path.GetTempPath(), "tt-remote-" + Guid.NewGuid().ToString("N") + ".json");
        // The same name stands twice with opposite values. The choice must still go through when
        // the settings hold such a file.
        File.WriteAllText(file, "{\"toturialFrist\":true,\"toturialFrist\":false}");
        var before = Platform.remoteSettings;
        try
        {
            // This is set before the world and the scene are made, so that start-up already sees
            // the file.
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
            // The settings source is static and would stay in force for later tests, pointing at a
            // deleted file.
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
        var box = Get(marked).targetGraphic!.rectTransform.screenRect;
        // screenRect is in scaled units, so the 16 unit margin is scaled too: at a factor of 0.5
        // the box must stand at least 8 in from the card's left edge.
        Assert.True(box.x - card.x >= 16 * w.World.Ui.scaleFactor, $"box at {box.x}, card at {card.x}");
    }

    [Theory]
    [InlineData("English", "ToggleEnglish", "ToggleChinese")]
    [InlineData("Chinese", "ToggleChinese", "ToggleEnglish")]
    public void Choosing_the_marked_language_again_keeps_it_marked_and_counts_as_the_choice(string stored, string marked, string other)
    {
        var w = new GameWorld();
        w.Prefs.SetString("language", stored);
        LanguageScene.Register(w.World);
        string? started = null;
        w.World.Scenes.Register("game3D", () => started = "game3D");
        w.World.Scenes.LoadSceneNow(LanguageScene.Name);
        UiTest.Step(2);
        Toggle Get(string name) => UiTest.Find(name)!.GetComponent<Toggle>()!;
        // Both toggles are fetched before the click, because the choice starts another scene and a
        // later search by name might not find them.
        var (markedToggle, otherToggle) = (Get(marked), Get(other));
        Assert.True(UiTest.Click(marked));
        UiTest.Step();
        // A plain toggle would go off when clicked while on. Here it must stay on, and the click
        // must still store the language and start the level.
        Assert.Equal((true, false, stored, "game3D"), (markedToggle.isOn, otherToggle.isOn, w.Prefs.GetString("language"), started));
    }
}

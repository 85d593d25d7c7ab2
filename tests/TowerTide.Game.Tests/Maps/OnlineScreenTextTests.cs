/*
 * Checks that the online screens can be read in Chinese by looking up their English texts in the
 * language dictionary. One test collects the labels from a loaded scene; the other lists messages
 * that depend on what happens and need not be on a freshly opened screen.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Maps;

public sealed class OnlineScreenTextTests
{
    [Theory]
    [InlineData(OnlineScene.Name)]
    [InlineData(ChallengeScene.Name)]
    [InlineData(ProfileManager.SceneName)]
    public void Every_label_of_the_online_screens_has_its_chinese_line(string scene)
    {
        var w = new GameWorld();
        GameSetup.RegisterScenes(w.World);
        w.World.Scenes.LoadSceneNow(scene);
        w.World.Step(1 / 60f);
        // Labels with empty text are skipped, as they have nothing to translate until something
        // fills them.
        var keys = w.World.Objects.Where(o => o.IsAlive).Select(o => o.GetComponent<VeskText>()).OfType<VeskText>().Select(v => v.TextEng).Where(k => k.Length > 0).Distinct().ToList();
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.True(w.Data.setting.languageDictionary.ContainsKey(k), $"no Chinese for \"{k}\" on {scene}"));
    }

    [Theory]
    [InlineData("No maps in this list yet")] [InlineData("Type a map id first")] [InlineData("A map id is a whole number, such as 12")]
    [InlineData("No map has this id")] [InlineData("Playing on a local server on this computer")] [InlineData("Not registered")]
    [InlineData("This player has no profile")] [InlineData("No maps here yet")] [InlineData("My Map")]
    public void Every_message_of_the_online_screens_has_its_chinese_line(string english)
    {
        var w = new GameWorld();
        // The entry must also differ from its key, so a line that merely repeats the English does
        // not count as translated.
        Assert.True(w.Data.setting.languageDictionary.TryGetValue(english, out var chinese) && chinese != english, english);
    }
}

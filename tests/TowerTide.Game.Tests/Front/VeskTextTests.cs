using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class VeskTextTests
{
    [Theory]
    [InlineData(false, "You Win!", "You Win!")]
    [InlineData(true, "You Win!", "胜利！")]
    [InlineData(true, " minutes ago", "分钟前")]
    [InlineData(true, "Level 3", "第 3 关")]
    [InlineData(true, "a text nobody translated", "a text nobody translated")]
    [InlineData(false, "a text nobody translated", "a text nobody translated")]
    public void Translate_in_both_languages(bool chinese, string key, string shown)
    {
        var w = new GameWorld();
        w.Data.isChinese = chinese;
        Assert.Equal(shown, VeskText.Translate(key));
    }

    [Theory]
    [InlineData("Chinese", true)]
    [InlineData("English", false)]
    [InlineData("chinese", false)]
    public void The_stored_language_is_read_at_start(string stored, bool chinese)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("language", stored);
        var w = new GameWorld(prefs);
        Assert.Equal(chinese, w.Data.isChinese);
        Assert.Equal(chinese, VeskText.isChinese);
    }

    [Fact]
    public void A_language_switch_is_announced_once()
    {
        var w = new GameWorld();
        int calls = 0;
        void Count() => calls++;
        VeskText.LanguageChanged += Count;
        try
        {
            w.Data.isChinese = true;
            w.Data.isChinese = true;
            VeskText.isChinese = false;
        }
        finally { VeskText.LanguageChanged -= Count; }
        Assert.Equal(2, calls);
    }

    // Every text the game shows the player has its Chinese line.
    [Theory]
    [InlineData("long time ago")] [InlineData(" minutes ago")] [InlineData(" hours ago")] [InlineData(" days ago")]
    [InlineData("You Win!")] [InlineData("You Lose!")] [InlineData("New Record!")] [InlineData("2nd place!")] [InlineData("3nd place!")]
    [InlineData(" you beat ")] [InlineData(" by ")] [InlineData("s")] [InlineData("!")] [InlineData("complete!")]
    [InlineData("Uploading...")] [InlineData(" Uploading... ")] [InlineData("Loading...")] [InlineData("Free")]
    [InlineData("Exit Room")] [InlineData("Close Room")] [InlineData("Ping:")]
    [InlineData("You Need Some Enemies!")] [InlineData("You Need Red Castle!")] [InlineData("it's too easy!")]
    [InlineData("plays")] [InlineData("play")] [InlineData("Replay")] [InlineData("No Data")]
    [InlineData("1st ")] [InlineData("2nd ")] [InlineData("3rd ")] [InlineData("1st")] [InlineData("2nd")] [InlineData("3rd")]
    [InlineData("No Internet")] [InlineData("connecting...")] [InlineData("No More")]
    [InlineData("Latest")] [InlineData("Hottest")] [InlineData("Hardest")] [InlineData("Unsolved")]
    [InlineData("My Map (")] [InlineData("1st (")] [InlineData("2nd (")] [InlineData("3rd (")] [InlineData("Rank: ")] [InlineData("id: ")]
    [InlineData("Your name can't be empty.")] [InlineData("Your name can't start or end with SPACE.")]
    [InlineData("Your name can't incloud \" , ' or ;")] [InlineData("Your name is too long.")]
    [InlineData("Confirm")] [InlineData("Error")] [InlineData("name is used")]
    [InlineData("Connecting...")] [InlineData("Cancel")] [InlineData("Kicked by Server")] [InlineData("Close")] [InlineData("Connection Lost")]
    [InlineData("Cient error : ")] [InlineData("timeout")] [InlineData("Match Starting in ")] [InlineData("JOIN")] [InlineData("READY")]
    [InlineData("...")] [InlineData("Offline")] [InlineData("None")] [InlineData("Hosting")] [InlineData("Client")]
    [InlineData("Dedicated Server")] [InlineData("Matchmaker Host")] [InlineData("no server")] [InlineData("'s Room")]
    [InlineData("Hello, ")] [InlineData("Sign In")] [InlineData("Use")] [InlineData("Using")] [InlineData("in use")]
    [InlineData("New Version:")] [InlineData("Level 1")] [InlineData("Level 13")] [InlineData("Level 14")]
    [InlineData("Easy")] [InlineData("Normal")] [InlineData("Next")] [InlineData("Back")]
    public void Every_shown_text_has_its_chinese_line(string english)
    {
        var w = new GameWorld();
        Assert.True(w.Data.setting.languageDictionary.TryGetValue(english, out var chinese), $"no Chinese for \"{english}\"");
        Assert.False(string.IsNullOrWhiteSpace(chinese));
        Assert.NotEqual(english, chinese);
    }

    [Fact]
    public void Every_text_of_the_settings_has_its_chinese_line()
    {
        var w = new GameWorld();
        var s = w.Data.setting;
        var texts = s.cityInfos.SelectMany(c => new[] { c.name, c.desc1, c.desc2, c.desc3 })
            .Concat(s.backgrounds.Select(b => b.name))
            .Concat(Enum.GetValues<SkinType>().SelectMany(t => s.Catalogue(t)!.Select(k => k.description)));
        Assert.All(texts, t => Assert.True(s.languageDictionary.ContainsKey(t), $"no Chinese for \"{t}\""));
    }
}

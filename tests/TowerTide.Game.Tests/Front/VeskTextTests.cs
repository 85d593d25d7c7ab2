/*
 * Checks how texts shown to the player get from English to Chinese: exact keys through
 * VeskText.Translate, finished sentences with values in them through VeskText.TranslateFilled,
 * both against the languageDictionary of the settings. Each test builds its own GameWorld, but the
 * language flag is static on VeskText and tied to w.Data.isChinese, so it is state the tests
 * share. The two coverage tests read the dictionary directly, because Translate hands an unknown
 * key back unchanged and raises no error for a gap.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class VeskTextTests
{
    /// <summary>
    /// A key comes back as it is when Chinese is off or when it has no entry, so a missing line
    /// shows up as English rather than as a blank. The number in "Level 3" is carried into the
    /// middle of the Chinese line. The leading space of " minutes ago" belongs to the key, and the
    /// Chinese line drops it.
    /// </summary>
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
        // Translate is static and gets no world, so the language has to reach it through shared
        // state. Each row sets it, false too, instead of relying on what an earlier test left.
        w.Data.isChinese = chinese;
        Assert.Equal(shown, VeskText.Translate(key));
    }

    /// <summary>
    /// The stored word is matched with its case: "chinese" counts as not Chinese, just as "English"
    /// does.
    /// </summary>
    [Theory]
    [InlineData("Chinese", true)]
    [InlineData("English", false)]
    [InlineData("chinese", false)]
    public void The_stored_language_is_read_at_start(string stored, bool chinese)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the world is built, since the language is read from the store while
        // GameWorld starts.
        prefs.SetString("language", stored);
        var w = new GameWorld(prefs);
        Assert.Equal(chinese, w.Data.isChinese);
        // The data object and the static text class must agree, or screens would translate by one
        // and report the other.
        Assert.Equal(chinese, VeskText.isChinese);
    }

    [Fact]
    public void A_language_switch_is_announced_once()
    {
        var w = new GameWorld();
        int calls = 0;
        void Count() => calls++;
        // Subscribed after the world is built, so a language set during start-up is not counted.
        // The event is static: without the removal in the finally block this handler would go on
        // being called by later tests.
        VeskText.LanguageChanged += Count;
        try
        {
            // From false to true is the first call, true again is no change and stays silent, and
            // false through VeskText is the second. The event therefore follows a change of value,
            // whichever of the two properties makes it.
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
    [InlineData("You Win!")] [InlineData("You Lose!")] [InlineData("New Record!")] [InlineData("2nd place!")] [InlineData("3rd place!")]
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
    [InlineData("Your name can't include \" , ' or ;")] [InlineData("Your name is too long.")]
    [InlineData("Confirm")] [InlineData("The game server cannot be reached. Check the connection and try again.")] [InlineData("name is used")]
    [InlineData("Connecting...")] [InlineData("Cancel")] [InlineData("Kicked by Server")] [InlineData("Close")] [InlineData("Connection Lost")]
    [InlineData("Cient error : ")] [InlineData("timeout")] [InlineData("Match Starting in ")] [InlineData("JOIN")] [InlineData("READY")]
    [InlineData("...")] [InlineData("Offline")] [InlineData("None")] [InlineData("Hosting")] [InlineData("Client")]
    [InlineData("Dedicated Server")] [InlineData("Matchmaker Host")] [InlineData("no server")] [InlineData("'s Room")]
    [InlineData("Hello, ")] [InlineData("Sign In")] [InlineData("Use")] [InlineData("Using")] [InlineData("in use")]
    [InlineData("New Version:")] [InlineData("Level 1")] [InlineData("Level 13")] [InlineData("Level 14")]
    [InlineData("Easy")] [InlineData("Normal")] [InlineData("Next")] [InlineData("Back")]
    [InlineData("Next Page")] [InlineData("Previous")] [InlineData("Shop")] [InlineData("Buy")] [InlineData("Not enough coins.")]
    [InlineData("Neutral")] [InlineData("Red")] [InlineData("Blue")] [InlineData("Yellow")] [InlineData("Purple")]
    [InlineData("You are {0}s behind 3rd place")] [InlineData("There is no map to upload.")] [InlineData("The game server is not available.")]
    [InlineData("There is no map to play.")] [InlineData("This map has no cities.")] [InlineData("This replay cannot be played.")]
    [InlineData("Time")] [InlineData("Win level {0} to open this level.")] [InlineData("Win every level to finish the chapter.")]
    [InlineData("Skip the lesson?")] [InlineData("Keep learning")] [InlineData("You can see it again from the campaign screen: choose the level and tick \"Show the lesson\".")]
    [InlineData("Show the lesson")] [InlineData("Spend coins?")] [InlineData("Don't ask again")]
    [InlineData("Price: {0} coins. You will have {1} coins left.")] [InlineData("Buy {0}?")] [InlineData("Watch the best win on map #{0}?")]
    [InlineData("Leave the replay before its end?")] [InlineData("You paid {0} coins for this replay. It stays yours: watching it again costs nothing. You have {1} coins.")] [InlineData("Keep watching")]
    [InlineData("{0} won in {1}")] [InlineData("The best win took {0}")] [InlineData("Place at least one Blue, Yellow or Purple city: they are the opponents.")]
    [InlineData("Place at least one Red city: Red is you.")] [InlineData("Red's strength is {0}; the strongest opponent, {1}, has {2}.")] [InlineData("A map is refused when Red has more than 1.5 times the strongest opponent's strength: here more than {0}.")]
    [InlineData("Each city counts by its type, full or not: {0}.")] [InlineData("Give {0} cities worth {1} more, or remove red cities worth {2}.")]
    public void Every_shown_text_has_its_chinese_line(string english)
    {
        var w = new GameWorld();
        // Keys are looked up letter for letter, with their spaces, spelling and unfilled {0}
        // marks. Changing a text in the game without changing its dictionary key loses the
        // translation.
        Assert.True(w.Data.setting.languageDictionary.TryGetValue(english, out var chinese), $"no Chinese for \"{english}\"");
        Assert.False(string.IsNullOrWhiteSpace(chinese));
        // A line equal to its English would pass the lookup yet look untranslated on screen.
        Assert.NotEqual(english, chinese);
    }

    [Fact]
    public void Every_text_of_the_settings_has_its_chinese_line()
    {
        var w = new GameWorld();
        var s = w.Data.setting;
        // Gathered from the settings themselves, so a new city type, background or skin is covered
        // without being listed here. A skin type whose catalogue is null makes the test throw
        // instead of being passed over.
        var texts = s.cityInfos.SelectMany(c => new[] { c.name, c.desc1, c.desc2, c.desc3 })
            .Concat(s.backgrounds.Select(b => b.name))
            .Concat(Enum.GetValues<SkinType>().SelectMany(t => s.Catalogue(t)!.Select(k => k.description)));
        Assert.All(texts, t => Assert.True(s.languageDictionary.ContainsKey(t), $"no Chinese for \"{t}\""));
    }

    /// <summary>
    /// Numbers are lifted out of the English and set into the Chinese line, where their place can
    /// differ. After "the replay is not valid: " the rest is kept in English. The last row only
    /// begins like a known sentence and stays untouched, so a pattern has to fit the whole text.
    /// </summary>
    [Theory]
    // a finished English text, and what the Chinese interface shows for it
    [InlineData("move 3 names city 9, which the map lacks", "第 3 步行动提到了地图上没有的城堡 9")]
    [InlineData("City 12 has an unknown team (7).", "第 12 座城堡的队伍未知（7）。")]
    [InlineData("the replay is not valid: bad token at 4", "回放无效：bad token at 4")]
    [InlineData("the replay has no city event", "回放中没有城堡事件")]
    [InlineData("move 3 names city 9 and more", "move 3 names city 9 and more")]
    public void Texts_with_numbers_are_translated_by_their_pattern(string english, string chinese)
    {
        var w = new GameWorld();
        // Set after the world is built, because building one sets the language from its
        // preferences.
        VeskText.isChinese = true;
        try
        {
            Assert.Equal(chinese, VeskText.TranslateFilled(english));
            VeskText.isChinese = false;
            // With Chinese off, even a text that fits a pattern comes back unchanged.
            Assert.Equal(english, VeskText.TranslateFilled(english));
        }
        finally { VeskText.isChinese = false; }
    }
}

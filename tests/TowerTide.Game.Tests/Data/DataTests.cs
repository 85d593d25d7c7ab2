/*
 * Checks how the game state starts from stored preferences and what it writes back. Three keys
 * matter most: "setting" holds the base populations, "allMap" the campaign maps and "record" one
 * digit per level. Most tests fill a preference store first and then build a GameWorld on it,
 * because Data reads the store while it starts; they then look at w.Data, at the store, or at
 * both. In the record 0 is locked, 1 is open, 2 is won on Easy and 3 is won on Normal.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class DataTests
{
    [Fact]
    public void First_start_writes_the_defaults_and_a_second_start_rewrites_none()
    {
        // The tuned 99 differs from the stored default of 20, so the top population shows which of
        // the two was used at a start.
        var w = new GameWorld(tune: s => s.cityInfos[0].topPop = 99);
        Assert.Equal("5/20/10/30/15/40/", w.Prefs.GetString("setting"));
        Assert.Equal("10000000000000000000", w.Prefs.GetString("record"));
        // An entry is the level's number, a semicolon, its cities as "building,colour,x,y/", and a
        // closing quote mark.
        var all = w.Prefs.GetString("allMap");
        Assert.StartsWith("0;0,1,0,0/2,1,-204,14/0,3,237,-27/'1;0,1,-249,67,/", all);
        Assert.EndsWith("0,1,-220,-217,/'", all);
        // the stored base populations reach the asset on the first start
        Assert.Equal(20, Setting.City(CityType.Small).topPop);
        Assert.Equal(13, w.Data.CampaignMapInfoList.Count);
        Assert.Equal(LevelStage.Available, w.Data.GetLevelStage(0));
        // Only the first digit of a new record is 1, so levels 1 to 12 start locked.
        Assert.All(Enumerable.Range(1, 12), i => Assert.Equal(LevelStage.Unavailable, w.Data.GetLevelStage(i)));
        Assert.Equal(new[] { 0, 1, 2 }, w.Data.CampaignMapInfoList.Take(3).Select(m => m.id));
        Assert.Equal("12", w.Data.CampaignMapInfoList[12].name);
        Assert.Equal(9, w.Data.CampaignMapInfoList[12].ciList.Count);

        // Values unlike the defaults are put in before the second start; with the defaults left in
        // place, a rewrite would go unnoticed.
        w.Prefs.SetString("record", "31000000000000000000");
        w.Prefs.SetString("setting", "1/2/3/4/5/6/");
        var again = new GameWorld(w.Prefs, tune: s => s.cityInfos[0].topPop = 99);
        Assert.Equal("31000000000000000000", again.Prefs.GetString("record"));
        Assert.Equal("1/2/3/4/5/6/", again.Prefs.GetString("setting"));
        Assert.Equal(all, again.Prefs.GetString("allMap"));
        // later starts keep the asset's own values
        Assert.Equal(99, Setting.City(CityType.Small).topPop);
        Assert.Equal(LevelStage.WonNormal, again.Data.GetLevelStage(0));
    }

    /// <summary>
    /// A win raises the level's digit to 2 or 3 but never lowers it, and turns a 0 after it into 1.
    /// With level 5 won on Normal, "3222221..." becomes "3222231...": digit 5 goes from 2 to 3 and
    /// digit 6 is open already. Level 12 opens digit 13 though the campaign has no such map, and
    /// level 19 has no digit after it to open.
    /// </summary>
    [Theory]
    [InlineData("10000000000000000000", 0, AiLevel.Normal, true, "31000000000000000000")]
    [InlineData("31000000000000000000", 0, AiLevel.Easy, true, "31000000000000000000")]   // a Normal win stays after an Easy one
    [InlineData("21000000000000000000", 0, AiLevel.Normal, true, "31000000000000000000")]  // a better result replaces
    [InlineData("21000000000000000000", 0, AiLevel.Easy, true, "21000000000000000000")]
    [InlineData("41000000000000000000", 0, AiLevel.Normal, true, "41000000000000000000")]
    [InlineData("32222210000000000000", 0, AiLevel.Easy, true, "32222210000000000000")]   // the lesson after a language change
    [InlineData("32222210000000000000", 0, AiLevel.Easy, false, "32222210000000000000")]
    [InlineData("32222210000000000000", 5, AiLevel.Normal, true, "32222310000000000000")]
    [InlineData("32222213000000000000", 6, AiLevel.Easy, true, "32222223000000000000")]   // a won next level stays won
    [InlineData("21000000000000000000", 1, AiLevel.Easy, false, "21000000000000000000")]
    [InlineData("12000000000000000000", 0, AiLevel.Easy, true, "22000000000000000000")]
    [InlineData("22222222222210000000", 12, AiLevel.Normal, true, "22222222222231000000")]
    [InlineData("00000000000000000001", 19, AiLevel.Easy, true, "00000000000000000002")]
    public void Progress_record_after_a_campaign_battle_never_goes_down(string before, int level, AiLevel ai, bool win, string after)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("setting", "5/20/10/30/15/40/");
        prefs.SetString("allMap", Data.DefaultAllMap());
        prefs.SetString("record", before);
        var w = new GameWorld(prefs);
        // A map without cities will do, because the progress depends on its id, the mode, the AI
        // level and the result.
        w.Data.SetCurrentMap(new MapInfo(level, level.ToString(), new List<CityInfo>()), GameMode.Campaign, ai);
        // Removed after the start has read it, so the value found below can only have been written
        // by SetLevelStage.
        w.Prefs.DeleteKey("record");

        w.Data.SetLevelStage(win);

        Assert.Equal(after, new string(w.Data.record));
        Assert.Equal(after, w.Prefs.GetString("record")); // stored, win or loss
    }

    [Fact]
    public void A_second_game_state_removes_itself_and_the_first_stays()
    {
        var w = new GameWorld();
        // The first state is alive already, so this one has to give way. The run after it lets the
        // removal finish before the objects are counted.
        var second = DataObject.Create(SettingLoader.Load(), withServer: false);
        w.Run(0.1f);
        Assert.Same(w.Data, Data.inst);
        Assert.False(second.IsAlive);
        Assert.Single(GameObject.FindObjectsOfType<Data>());
        Assert.Same(w.Data.skinManager, SkinManager.inst);
    }

    [Fact]
    public void The_game_state_survives_scene_loads_and_keeps_the_battle_it_was_given()
    {
        var w = new GameWorld();
        w.World.Scenes.Register("title", () => new GameObject("title thing"));
        w.World.Scenes.Register("game3D", () => new GameObject("battle thing"));
        // A first scene is loaded before the map is chosen, so the second load replaces a scene
        // while the state holds a battle.
        w.World.Scenes.LoadSceneNow("title");
        w.Data.SetCurrentMap(3, GameMode.Campaign, AiLevel.Normal);
        w.World.Scenes.LoadScene("game3D");
        w.Run(0.05f);
        Assert.Same(w.Data, Data.inst);
        Assert.Equal((3, GameMode.Campaign, AiLevel.Normal), (Data.inst!.GetCurrentMapInfo()!.id, Data.inst.gameMode, Data.inst.aiLevel));
        // SetMode changes the mode and the AI level and leaves the map chosen before, here level
        // 3.
        Data.inst.SetMode(GameMode.Replay, AiLevel.Easy);
        Assert.Equal((3, GameMode.Replay, AiLevel.Easy), (Data.inst.GetCurrentMapInfo()!.id, Data.inst.gameMode, Data.inst.aiLevel));
    }

    /// <summary>
    /// The campaign's ids run from 0 to 12, so 13 and -1 lie just outside at either end.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(-1)]
    public void A_campaign_level_that_does_not_exist_keeps_the_current_map(int level)
    {
        var w = new GameWorld();
        w.Data.SetCurrentMap(2, GameMode.Campaign, AiLevel.Easy);
        // The refused call asks for Normal, so the Easy below shows that it is dropped as a whole,
        // not just its map.
        w.Data.SetCurrentMap(level, GameMode.Campaign, AiLevel.Normal);
        Assert.Equal(2, w.Data.currentMapInfo!.id);
        Assert.Equal(AiLevel.Easy, w.Data.aiLevel);
    }

    [Fact]
    public void Broken_stored_values_are_read_without_a_crash()
    {
        // The middle entry has "x" for its number and can't be matched to a level, while the
        // entries for 0 and 2 around it are well formed.
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("setting", "5/20/10/30/15/40/");
        prefs.SetString("allMap", "0;0,1,0,0/'x;1,1,1,1/'2;0,1,5,5/'");
        // no "record" key: the campaign still opens on level 0
        var w = new GameWorld(prefs);
        // the broken entry's level comes from the built-in maps, the stored ones are kept
        Assert.Equal(Enumerable.Range(0, 13), w.Data.CampaignMapInfoList.Select(m => m.id));
        // The stored entries keep their own level although the one between them is unusable; they
        // don't move up to fill the gap.
        Assert.Equal(("0,1,0,0/", "0,1,5,5/"), (w.Data.CampaignMapInfoList[0].mapCode, w.Data.CampaignMapInfoList[2].mapCode));
        Assert.Equal(Data.CampaignMapCodes[1], w.Data.CampaignMapInfoList[1].mapCode);
        Assert.Equal(LevelStage.Available, w.Data.GetLevelStage(0));
        w.Data.SetCurrentMap(w.Data.CampaignMapInfoList[0], GameMode.Campaign, AiLevel.Easy);
        w.Data.SetLevelStage(true);
        // Level 0 won on Easy gives 2 and opens level 1. The fallback "unset" would show if
        // nothing had been stored.
        Assert.Equal("21000000000000000000", w.Prefs.GetString("record", "unset"));
    }

    /// <summary>
    /// Unusable characters count as locked, a short record is filled up with zeros, and the level
    /// after a won one is opened. "2x3" becomes "2131" and zeros: 2 and 3 stay, the x after the 2
    /// opens, and so does the digit after the 3.
    /// </summary>
    [Theory]
    [InlineData("99x", "10000000000000000000")]                            // nothing usable: a fresh start
    [InlineData("2x3", "21310000000000000000")]                            // the stages kept, their next levels open
    [InlineData("", "10000000000000000000")]
    [InlineData("0000000000000000000040", "1000000000000000000041")]       // every level locked: level 0 opens
    [InlineData("32100000000000000000", "32100000000000000000")]           // a whole record is read as it is
    public void A_progress_record_edited_from_outside_never_locks_the_campaign(string stored, string read)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("setting", "5/20/10/30/15/40/");
        prefs.SetString("allMap", Data.DefaultAllMap());
        prefs.SetString("record", stored);
        var w = new GameWorld(prefs);
        // The record is compared as it stands in memory after the start, before a battle has been
        // won or lost.
        Assert.Equal(read, new string(w.Data.record));
    }

    [Fact]
    public void Testing_start_goes_to_training_on_its_map_and_reset_forgets_everything()
    {
        // Id 99 isn't a campaign level, so the map can only have come from testingLevel. configure
        // sets both fields before the state starts.
        var level = new MapInfo(99, "test", "0,1,0,0/0,2,100,0/");
        var w = new GameWorld(configure: d => { d.isTesting = true; d.testingLevel = level; });
        Assert.Equal(GameMode.ReinforcementLearning, w.Data.gameMode);
        Assert.Same(level, w.Data.currentMapInfo);

        w.Data.ResetData();
        // Reset leaves no key at all behind, not even one with a default value.
        Assert.Empty(w.Prefs.Keys);
    }

    /// <summary>
    /// In the first case level 1 is stored before level 0, in the second 57 lies beyond the last id
    /// of 12, and in the third a city has the building code 9. Each start still ends with thirteen
    /// playable levels and a logged reason.
    /// </summary>
    [Theory]
    [InlineData("1;" + "0,1,0,0/0,3,9,9/" + "'0;" + "0,1,5,5/0,2,9,9/" + "'", "out of order")]        // swapped: each level plays its own entry
    [InlineData("0;0,1,0,0/0,3,9,9/'57;0,1,5,5/0,2,9,9/'", "which the campaign (13 levels) lacks")]
    [InlineData("0;0,1,0,0/0,9,9,9/'", "the battle refuses")]
    public void The_stored_campaign_is_checked_against_the_built_in_levels(string allMap, string logged)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("setting", Data.DefaultSetting);
        prefs.SetString("allMap", allMap);
        // The log is shared by the whole process, so messages of earlier starts are dropped before
        // this one is watched.
        Log.ClearRecent();
        var w = new GameWorld(prefs);
        Assert.Equal(Enumerable.Range(0, 13), w.Data.CampaignMapInfoList.Select(m => m.id));
        // CheckMap returns null for a map the battle accepts.
        Assert.All(w.Data.CampaignMapInfoList, m => Assert.Null(GameManager.CheckMap(m.GetCityInfoList(), w.Data.setting)));
        Assert.Contains(Log.Recent, l => l.Contains(logged));
        // Level 0 gets the entry numbered 0 although it is stored second, so the number decides
        // and not the place.
        if (logged == "out of order") Assert.Equal("0,1,5,5/0,2,9,9/", w.Data.CampaignMapInfoList[0].mapCode);
    }

    [Fact]
    public void A_stored_record_with_half_a_character_starts_whole_in_the_stored_language()
    {
        // The unique name keeps runs at the same time from sharing a directory.
        var dir = Path.Combine(Path.GetTempPath(), "tt-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            File.WriteAllText(file, "{\"setting\":\"5/20/10/30/15/40/\",\"allMap\":\"\",\"record\":\"\\ud800\",\"language\":\"Chinese\"}");
            var w = new GameWorld(new JsonFilePreferenceStore(file));
            // The language comes from the same file, so one bad value must not cost the others.
            Assert.True(w.Data.isChinese);
            Assert.Equal(13, w.Data.CampaignMapInfoList.Count);
            Assert.Equal(LevelStage.Available, w.Data.GetLevelStage(0));
            w.Data.SetCurrentMap(0, GameMode.Campaign, AiLevel.Easy);
            w.Data.SetLevelStage(true);
            // A new store reads the file again, which shows that the win reached the disk and that
            // the file can still be parsed.
            Assert.Equal("21000000000000000000", new JsonFilePreferenceStore(file).GetString("record"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The first two numbers are the small city's start and top. They are taken or refused as a
    /// pair: "30/20" leaves 5 and 20 because the start is above the top, though 20 alone would be
    /// fine.
    /// </summary>
    [Theory]
    [InlineData("5/20/10/30/15/40/", 5, 20)]
    [InlineData("7/21/10/30/15/40/", 7, 21)]
    [InlineData("-5/20/10/30/15/40/", 5, 20)]          // a negative start
    [InlineData("30/20/10/30/15/40/", 5, 20)]          // start above top
    [InlineData("5/2147483647/10/30/15/40/", 5, 20)]   // a top no battle can count
    [InlineData("5/0/10/30/15/40/", 5, 20)]
    public void Stored_base_populations_outside_what_a_city_plays_leave_the_settings_values(string stored, int start, int top)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("setting", stored);
        var w = new GameWorld(prefs);
        // Called by hand because a start that finds a stored "setting" keeps the asset's own
        // values.
        w.Data.updateData();
        Assert.Equal((start, top), (w.Data.setting.cityInfos[0].startPop, w.Data.setting.cityInfos[0].topPop));
    }
}

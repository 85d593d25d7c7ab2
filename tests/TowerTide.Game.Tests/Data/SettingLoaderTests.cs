/*
 * Checks that the shipped settings load, that a damaged copy is refused with the field named, and
 * that translations are filtered and formatted without breaking the game. The damage tests parse
 * the shipped file into a JSON tree, let Edit change one path with the help of Step and Split, and
 * hand the result to SettingLoader.Parse. Translation tests call ReadDictionary directly and look
 * in two places: the problem list for entries that are wrong in form, and the recent log for
 * translations dropped because of their placeholders.
 */
using System.Text.Json.Nodes;
using TowerTide.Game;

namespace TowerTide.Game.Tests;

public class SettingLoaderTests
{
    /// <summary>
    /// Read from disk at each use, so a test that edits the tree never changes what another test
    /// sees.
    /// </summary>
    static string Shipped => File.ReadAllText(SettingLoader.DefaultPath);

    [Fact]
    public void The_shipped_settings_load_with_what_the_game_needs()
    {
        _ = new World();
        var s = SettingLoader.Load();
        Assert.Equal(new[] { (5, 20), (10, 30), (15, 40) }, s.cityInfos.Take(3).Select(c => (c.startPop, c.topPop)));
        Assert.Equal(5, s.cityInfos.Length);
        Assert.Equal(5, s.colorList.Length);
        Assert.Equal(5, s.colorList.Distinct().Count());
        Assert.True(s.backgrounds.Length >= 3);
        // The first skin of each catalogue must be free and the later ones must cost something, so
        // a player has one to start with. Types up to Helmet in enum order need two skins, the
        // later types three.
        foreach (var type in Enum.GetValues<SkinType>())
        {
            var list = s.Catalogue(type)!;
            Assert.True(list.Length >= (type <= SkinType.Helmet ? 2 : 3), $"{type} has {list.Length} skins");
            Assert.Equal(0, list[0].price);
            Assert.All(list.Skip(1), k => Assert.True(k.price > 0));
            Assert.Equal(list.Length, list.Select(k => k.model.name).Distinct().Count());
        }
        Assert.True(s.languageDictionary.Count > 100);
        Assert.True(s.catapultData.damage > 0 && s.defendTowerData.damage > 0);
    }

    // a part of the shipped file changed, and the message it must give
    [Theory]
    [InlineData("cityInfos[2].topPop", null, "assets/settings.json: field cityInfos[2].topPop missing")]
    [InlineData("cityInfos[2].topPop", "\"many\"", "assets/settings.json: field cityInfos[2].topPop must be a whole number")]
    [InlineData("min_tower_pop", "2.5", "assets/settings.json: field min_tower_pop must be a whole number")]
    [InlineData("effectClips.flag", null, "assets/settings.json: field effectClips.flag missing")]
    [InlineData("effectClips.flag", "\"trumpet\"", "field effectClips.flag names a sound the game does not make")]
    [InlineData("colorList[1]", "\"red\"", "field colorList[1] must be a colour written #RRGGBB or #RRGGBBAA")]
    [InlineData("explosion", "\"fireworks\"", "field explosion names template \"fireworks\", which the game does not have")]
    [InlineData("SkinBigTower[1].type", "\"Helmet\"", "field SkinBigTower[1].type is Helmet; this catalogue holds BigTower")]
    [InlineData("SkinHelmet[0].infoPic", "\"nothing.info\"", "field SkinHelmet[0].infoPic names picture \"nothing.info\"")]
    [InlineData("defendTowerData.bulletPos", "[0, 1]", "field defendTowerData.bulletPos must be three numbers [x, y, z]")]
    [InlineData("backgrounds", "[]", "field backgrounds is empty")]
    [InlineData("defendTowerData.bulletPos", "[0, 1e39, 0]", "field defendTowerData.bulletPos must be three numbers [x, y, z]")]
    [InlineData("replayCost", "-20", "field replayCost must be between 0 and 1000000")]
    [InlineData("updateRate", "0", "field updateRate must be above 0")]
    [InlineData("catapultRandomAttack_Fre", "1.5", "field catapultRandomAttack_Fre is a chance and must be between 0 and 1")]
    [InlineData("adsFrequency", "-0.1", "field adsFrequency is a chance and must be between 0 and 1")]
    [InlineData("line_width", "1e39", "field line_width must be a number")]
    [InlineData("reward1st", "1e39", "field reward1st must be a whole number")]
    [InlineData("languageDictionary", "\"lang/\\u0000zh.json\"", "is not a file under assets/")]
    [InlineData("languageDictionary", "\"../secrets.json\"", "field languageDictionary: \"../secrets.json\" is not a file under assets/")]
    [InlineData("languageDictionary", "\"lang/none.json\"", "assets/lang/none.json: cannot be read")]
    public void A_broken_settings_file_stops_the_start_naming_the_field(string path, string? value, string message)
    {
        // In the cases, value is raw JSON, so a text carries its own quotes, and null removes the
        // entry. 1e39 is valid JSON but beyond the range of a float (about 3.4e38), so it must be
        // refused as a number, not loaded as infinity.
        _ = new World();
        var root = JsonNode.Parse(Shipped)!;
        Edit(root, path, value);
        var e = Assert.Throws<SettingsException>(() => SettingLoader.Parse(root.ToJsonString()));
        // A part of the message is enough, as several cases leave out the file name in front or
        // the words that follow.
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("{\"Replay\":\"a\",\"Replay\":\"回放\"}", "回放", null)]           // the last translation counts
    [InlineData("{\"Replay\":\"\\ud800\"}", null, "not valid Unicode")]
    [InlineData("{\"Replay\":[\"回放\"]}", null, "entry \"Replay\" must be a text")]
    public void A_translation_file_keeps_the_last_of_a_repeated_text_and_refuses_half_characters(string text, string? replay, string? problem)
    {
        var dict = new LanguageDictionary();
        var problems = new List<string>();
        // The file name is only used to label the messages; the content comes from the text
        // argument. Problems are collected in the list instead of being thrown.
        SettingLoader.ReadDictionary(text, "assets/lang/zh.test.json", dict, problems);
        // For a refused entry replay is null, which here means the key must not be in the
        // dictionary at all.
        Assert.Equal(replay, dict.GetValueOrDefault("Replay"));
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith("assets/lang/zh.test.json: ") && p.Contains(problem));
    }

    /// <summary>
    /// What must match is the set of placeholder numbers: their order may change and a format such
    /// as {0:0.0} may be added, while a missing, extra or swapped number or an unclosed brace
    /// refuses the entry. {{0}} is an escaped brace pair and counts as plain text.
    /// </summary>
    [Theory]
    [InlineData("Win level {0} to open this level.", "赢得第 {0} 关以开启本关。", true)]
    [InlineData("Win level {0} to open this level.", "赢得第 {1} 关以开启本关。", false)]
    [InlineData("Win level {0} to open this level.", "赢得本关以开启。", false)]
    [InlineData("#{0} by {1}", "{1} 的 #{0}", true)]
    [InlineData("#{0} by {1}", "#{0} 作者：{0}", false)]
    [InlineData("You are {0}s behind 3rd place", "落后第三名 {0:0.0} 秒", true)]
    [InlineData("You are {0}s behind 3rd place", "落后第三名 {0 秒", false)]
    [InlineData("Replay", "回放 {0}", false)]
    [InlineData("Replay", "回放 {{0}}", true)]
    public void A_translation_whose_placeholders_differ_from_the_english_text_is_refused_with_a_line(string english, string chinese, bool kept)
    {
        var dict = new LanguageDictionary();
        var problems = new List<string>();
        Log.OwnRecent();
        // Emptied before the read, so that a refusal found below was written by this case and not
        // by an earlier one.
        Log.ClearRecent();
        // Back is a second, valid entry: it must survive when the entry beside it is refused.
        SettingLoader.ReadDictionary(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [english] = chinese, ["Back"] = "返回" }), "assets/lang/zh.test.json", dict, problems);
        // A placeholder mismatch costs only that one translation and a log line; it is not a
        // problem that would stop the start.
        Assert.Empty(problems);
        Assert.Equal("返回", dict["Back"]);
        Assert.Equal(kept, dict.ContainsKey(english));
        Assert.Equal(!kept, Log.Contains("the translation of \"" + english));
    }

    [Fact]
    public void The_game_own_translation_files_keep_every_entry()
    {
        Log.OwnRecent();
        Log.ClearRecent();
        var setting = SettingLoader.Load();
        // Lines about zh.test.json are left out because that name belongs to the made-up texts of
        // the tests above, not to a shipped translation.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("is refused") && l.Contains("assets/lang/") && !l.Contains("zh.test.json"));
        // Shows that the dictionary was really filled; an empty one would also log no refusals.
        Assert.True(setting.languageDictionary.ContainsKey("Win level {0} to open this level."));
    }

    [Theory]
    [InlineData("Win level {0} to open this level.", "赢得第 {1} 关", "Win level 4 to open this level.")]
    [InlineData("Win level {0} to open this level.", "第 {0} 关", "第 4 关")]
    [InlineData("Broken {0", "坏 {0}", "坏 4")]
    [InlineData("Broken {0", "坏 {0", "Broken {0")]
    public void Filling_in_a_text_never_throws(string english, string chinese, string shown)
    {
        using var w = new TowerTide.Game.Tests.Front.FrontWorld();
        // Written straight into the dictionary, past the placeholder check of ReadDictionary, so
        // Format has to cope alone. It tries the translation first, then the English text, and
        // shows the English unformatted if both fail: {1} with the single argument 4 cannot be
        // filled, so the first case falls back to English.
        w.Data.setting.languageDictionary[english] = chinese;
        VeskText.isChinese = true;
        Assert.Equal(shown, VeskText.Format(english, 4));
    }

    [Fact]
    public void Unreadable_files_are_named()
    {
        // The second argument is the name shown in messages, so the error speaks of
        // assets/settings.json and not of the temporary path.
        var missing = Assert.Throws<SettingsException>(() => SettingLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-settings.json"), "assets/settings.json"));
        Assert.StartsWith("assets/settings.json: cannot be read", missing.Message);
        var broken = Assert.Throws<SettingsException>(() => SettingLoader.Parse("{ \"testA\": 1,, }"));
        Assert.StartsWith("assets/settings.json: not valid JSON (line 1", broken.Message);
    }

    /// <summary>
    /// Walks all parts of the path but the last, then changes the last one in its parent. For
    /// "cityInfos[2].topPop" Step reaches the third city and topPop is replaced or removed there;
    /// for "colorList[1]" the parent is the root and the array element itself is changed.
    /// </summary>
    static void Edit(JsonNode root, string path, string? value)
    {
        var parts = path.Split('.');
        JsonNode node = root;
        for (int i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i]);
        var last = parts[^1];
        if (last.EndsWith(']'))
        {
            var (name, index) = Split(last);
            var arr = node[name]!.AsArray();
            // Removing an element moves the later ones down by one, so the array gets shorter and
            // leaves no hole.
            if (value is null) arr.RemoveAt(index); else arr[index] = JsonNode.Parse(value);
        }
        else if (value is null) node.AsObject().Remove(last);
        else node[last] = JsonNode.Parse(value);
    }

    /// <summary>
    /// Goes one level down, through a member and, if the part ends in a bracket, an array index.
    /// The path must exist: a misspelt name gives null here and fails at the next access.
    /// </summary>
    static JsonNode Step(JsonNode node, string part)
    {
        if (!part.EndsWith(']')) return node[part]!;
        var (name, index) = Split(part);
        return node[name]![index]!;
    }

    static (string, int) Split(string part)
    {
        int b = part.IndexOf('[');
        // "colorList[1]" has its bracket at 9, giving the name "colorList" and the index 1. Only
        // one index per part is understood.
        return (part[..b], int.Parse(part[(b + 1)..^1]));
    }

    [Fact]
    public void Lookups_and_explosions()
    {
        // The static lookups below answer from the setting of this world, as the SkinDefendTower
        // check shows, so it has to be created first.
        var w = new GameWorld();
        Assert.Equal(Setting.City(CityType.Big), Setting.City(new CityInfo(2, 1, 0, 0)));
        Assert.Equal(Setting.Color(Team.Blue), Setting.Color(new CityInfo(0, 2, 0, 0)));
        // A skin type outside the enum gives null instead of an exception.
        Assert.Null(Setting.SkinCategory((SkinType)9));
        Assert.Same(w.Data.setting.SkinDefendTower, Setting.SkinCategory(SkinType.DefendTower));

        var boom = w.Data.setting.Explode(new Vector3(2, 3, -4));
        // x and z are kept, but the height does not follow the given 3: the burst sits at 1.59.
        Assert.Equal(new Vector3(2, 1.59f, -4), boom.transform.position);
        // turned -90 degrees about x: the burst's forward axis points up
        var forward = boom.transform.forward;
        Assert.True(Vector3.Distance(Vector3.UnitY, forward) < 1e-4f, $"forward {forward}");
        Assert.NotEmpty(boom.GetComponentsInChildren<ParticleSystem>());
        // Three seconds are 180 frames, after which the burst must have removed itself.
        w.Run(3f);
        Assert.False(boom.IsAlive);
    }
}

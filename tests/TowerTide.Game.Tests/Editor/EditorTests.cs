/*
 * Drives the map editor through its buttons, keys, pointer and wheel, and checks which maps may be
 * played, where cities may stand and what survives leaving the scene. A test opens an EditorWorld,
 * usually chooses a background, adds cities through Build or w.Place, acts through UiTest, and
 * then reads w.Toys, the editor's state or the active scene. Pressing play hands the map to the
 * game state and may switch to the battle; w.Open enters the editor again, which rebuilds from
 * that state. The language switch is static, so tests that need Chinese set it after the world
 * exists.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Editor;

public class EditorTests
{
    /// <summary>
    /// Cast to int because CityInfo holds plain codes. In the messages V is a Village, T a Town and
    /// F a Fortress.
    /// </summary>
    const int V = (int)CityType.Small, T = (int)CityType.Medium, F = (int)CityType.Big, D = (int)CityType.Defend, C = (int)CityType.Catapult;
    const int W = (int)Team.White, R = (int)Team.Red, B = (int)Team.Blue, Y = (int)Team.Yellow, P = (int)Team.Purple;

    /// <summary>Cities as (type, team) pairs, placed well apart.</summary>
    static void Build(EditorWorld w, params (int type, int team)[] cities)
    {
        // Goes straight to the builder, without pointer, toggle or drop. City i stands at x = -500
        // + 100 i, so five cities end at -100, and none is full.
        for (int i = 0; i < cities.Length; i++)
            w.Editor.mapBuilder.BuildToy3D(new CityInfo(cities[i].type, cities[i].team, -500 + i * 100, 0), false);
    }

    /// <summary>
    /// Each row gives the cities and the expected refusal, null meaning that the map may be played.
    /// The checks run in the order opponent, Red, strength, and white cities are no opponents.
    /// Strength is 30 for F, 20 for T, 10 for V, 5 for C and 1 for D; a map is too easy when 1.5
    /// times the strongest opponent is below Red, as in the last row, where 7.5 is below 10.
    /// </summary>
    public static TheoryData<(int, int)[], string?> RuleCases => new()
    {
        { Array.Empty<(int, int)>(), MakeMapManager.NeedEnemies },
        { new[] { (F, R), (T, R) }, MakeMapManager.NeedEnemies },
        { new[] { (V, W), (F, R) }, MakeMapManager.NeedEnemies },
        { new[] { (T, B) }, MakeMapManager.NeedRed },
        { new[] { (T, B), (V, W) }, MakeMapManager.NeedRed },
        // too easy would hold as well: the missing opponent is told first
        { new[] { (F, R), (F, R), (V, W) }, MakeMapManager.NeedEnemies },
        // Red 30 against Blue 20: 20 × 1.5 = 30 is not below 30
        { new[] { (F, R), (T, B) }, null },
        // Red 31
        { new[] { (F, R), (D, R), (T, B) }, MakeMapManager.TooEasy },
        // only the strongest single opponent counts: Blue 20, Yellow 10
        { new[] { (F, R), (T, B), (V, Y) }, null },
        { new[] { (F, R), (D, R), (T, B), (V, Y), (V, P) }, MakeMapManager.TooEasy },
        // neutral cities and full flags add nothing to either side
        { new[] { (F, R), (T, B), (F, W), (F, W) }, null },
        // Village 10 against a lone catapult 5
        { new[] { (V, R), (C, P) }, MakeMapManager.TooEasy },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void Play_checks_the_rules_in_order_and_only_a_map_that_passes_starts_a_test_play((int, int)[] cities, string? problem)
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        Build(w, cities);
        Assert.True(UiTest.Click("BtnPlay"));
        // the map is handed over on every press, passing or not
        Assert.Equal(GameMode.MakeMap, w.Data.gameMode);
        Assert.Equal(AiLevel.Normal, w.Data.aiLevel);
        Assert.Equal(cities.Length, w.Data.GetCurrentMapInfo()!.GetCityInfoList().Count);
        if (problem is null)
        {
            Assert.Equal(BattleLauncher.SceneName, w.World.Scenes.ActiveScene);
            // The scene is already active after the click, but the battle's city count is read
            // only after a frame has run.
            UiTest.Step();
            Assert.Equal(cities.Length, GameManager.inst.statistics.allCities.Count);
            return;
        }
        Assert.Equal(MakeMapScene.Name, w.World.Scenes.ActiveScene);
        Assert.True(UiTest.IsShown("InfoMessage"));
        // the message first, then what to change
        var lines = UiTest.TextOf("Message")!.Split('\n');
        // The first line is the rule that failed and the lines after it are advice, so only the
        // first is compared.
        Assert.Equal(problem, lines[0]);
        Assert.True(lines.Length >= 2, "a refusal says what to change");
        UiTest.PressKey(KeyCode.Escape);
        Assert.False(UiTest.IsShown("InfoMessage"));
    }

    [Fact]
    public void A_refusal_is_shown_in_Chinese_when_the_interface_is_Chinese()
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        VeskText.isChinese = true;
        Assert.True(UiTest.Click("BtnPlay"));
        Assert.Equal(VeskText.Translate(MakeMapManager.NeedEnemies), UiTest.TextOf("Message")!.Split('\n')[0]);
        // Without this the check above would also pass if the entry were missing, as Translate
        // then gives back the English text.
        Assert.NotEqual(MakeMapManager.NeedEnemies, UiTest.TextOf("Message")!.Split('\n')[0]);
    }

    /// <summary>
    /// Red has 30 + 20 = 50, Blue 10 and Yellow 20, so Yellow sets the limit of 20 × 1.5 = 30. With
    /// 14 more Yellow has 34, and 34 × 1.5 = 51 is enough, while 33 gives only 49.5. Taking 20 from
    /// Red leaves 30, which is exactly at the limit and passes.
    /// </summary>
    [Theory]
    [InlineData(false, "it's too easy!\n"
        + "Red's strength is 50; the strongest opponent, Yellow, has 20.\n"
        + "A map is refused when Red has more than 1.5 times the strongest opponent's strength: here more than 30.\n"
        + "Each city counts by its type, full or not: Village 10, Town 20, Fortress 30, Defence Tower 1, Catapult 5.\n"
        + "Give Yellow cities worth 14 more, or remove red cities worth 20.")]
    [InlineData(true, "太简单了！\n"
        + "红方实力为 50；最强的对手黄方为 20。\n"
        + "红方实力超过最强对手的 1.5 倍时，地图不能通过：这里是超过 30。\n"
        + "每座城堡按类型计分，满员与否都一样：村庄 10、城镇 20、要塞 30、防御塔 1、投石车 5。\n"
        + "给黄方再加价值 14 的城堡，或移除价值 20 的红方城堡。")]
    public void Too_easy_explains_the_rule_with_both_strengths_and_what_to_change(bool chinese, string shown)
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        // a full red fortress counts as a fortress, no more
        w.Editor.mapBuilder.BuildToy3D(new CityInfo(F, R, -400, 0), true);
        Build(w, (T, R), (V, B), (T, Y));
        VeskText.isChinese = chinese;
        Assert.True(UiTest.Click("BtnPlay"));
        Assert.Equal(shown, UiTest.TextOf("Message"));
    }

    /// <summary>
    /// Each pair breaks the rule, so both hints must be above zero. For 10 against 5 the opponent
    /// needs 2 more, as 7 × 1.5 = 10.5 but 6 × 1.5 = 9, or Red must lose 3, as 7 is within 7.5.
    /// </summary>
    [Theory]
    [InlineData(50, 20)]
    [InlineData(31, 20)]
    [InlineData(10, 5)]
    [InlineData(100, 1)]
    [InlineData(47, 31)]
    public void The_hint_is_the_least_change_that_passes(int red, int strongest)
    {
        // The two numbers are alternatives, each enough alone: strength to add to the strongest
        // opponent, or strength to take from Red.
        var (add, remove) = MakeMapManager.Remedy(red, strongest);
        static bool Passes(int r, int s) => !(s * 1.5f < r);
        Assert.True(Passes(red, strongest + add));
        // One less must still fail, which makes the hint the smallest one. A hint of 0 has no
        // smaller value to try.
        Assert.True(add == 0 || !Passes(red, strongest + add - 1));
        Assert.True(Passes(red - remove, strongest));
        Assert.True(remove == 0 || !Passes(red - remove + 1, strongest));
    }

    [Fact]
    public void Every_text_of_the_editor_and_its_messages_has_a_Chinese_entry()
    {
        using var w = new EditorWorld();
        // These texts are put on screen by code, so the search through the labels below would not
        // be sure to find them.
        var keys = new List<string>
        {
            MakeMapManager.NeedEnemies, MakeMapManager.NeedRed, MakeMapManager.TooEasy,
            "Cities cannot overlap.", "Put cities on the ground.", "Cities: ", "Upload failed: ", "Retry Upload", "Uploaded as map #",
        };
        // Collects the English text of every label in the world, so a new label without a
        // translation makes this test fail. Empty labels are skipped.
        foreach (var go in w.World.Objects)
            foreach (var v in go.GetComponents<VeskText>())
                if (v.TextEng.Length > 0) keys.Add(v.TextEng);
        // These two make sure that the search really reached the editor's toggle and the leave
        // dialog, although that dialog is not open.
        Assert.Contains("Full cities", keys);
        Assert.Contains("Stay", keys);
        VeskText.isChinese = true;
        // A text without an entry comes back unchanged, so key and translation being equal means
        // that it is missing.
        Assert.DoesNotContain(keys, k => VeskText.Translate(k) == k);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 2.286f)]
    [InlineData(false, true, 2.286f)]
    [InlineData(true, true, 2.286f)]
    public void Full_flags_follow_the_toggle_at_placement_and_a_full_city_asks_for_the_newer_version(bool firstFull, bool secondFull, float version)
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        var toggle = UiTest.Find("ToggleFull")!.GetComponent<Toggle>()!;
        // The toggle is read when a city is placed: changing it afterwards affects the next city
        // and leaves the first as it was.
        toggle.isOn = firstFull;
        w.Place(CityType.Big, Team.Red, -200, 0);
        toggle.isOn = secondFull;
        w.Place(CityType.Medium, Team.Blue, 200, 0);
        Assert.Equal(2, w.Toys.Count);
        var map = w.Editor.SaveMap();
        Assert.Equal(new[] { firstFull, secondFull }, map.GetIsFulls());
        // One full city is enough to raise the required version to 2.286; a map without any asks
        // for 0.
        Assert.Equal(version, map.versionRequire);
        Assert.Equal(new[] { firstFull, secondFull }, w.Toys.Select(t => t.skinObject!.IsFlagShown));
        Assert.Equal(new[] { firstFull, secondFull }, w.Toys.Select(t => t.fullBadge!.enabled));
    }

    /// <summary>
    /// One grid step is 0.05 in the world, so 1 becomes 20 and 1.26 becomes 25. The fraction is
    /// dropped: -0.07 is -1.4 steps and gives -1, where rounding down would give -2, and 0.049 is
    /// 0.98 steps and gives 0, where rounding to the nearest would give 1. World z becomes the
    /// map's y.
    /// </summary>
    [Theory]
    [InlineData(-0.07f, 1.26f, -1, 25)]
    [InlineData(0.049f, -0.049f, 0, 0)]
    [InlineData(1f, -0.5f, 20, -10)]
    public void A_dropped_city_takes_its_grid_point_cut_toward_zero(float worldX, float worldZ, int x, int y)
    {
        using var w = new EditorWorld();
        // The model is set in place by hand, so only the conversion is tested, without pointer or
        // overlap check.
        w.Editor.model.transform.position = new Vector3(worldX, 0, worldZ);
        var toy = w.Editor.model.BuildCastle3D();
        Assert.Equal((x, y), (toy.info.x, toy.info.y));
    }

    public enum Drop { OnCity, Overlapping, OffGround, BombOnGround, BombOnCity, Beside }

    [Theory]
    [InlineData(Drop.OnCity, 1, "Cities cannot overlap.")]
    [InlineData(Drop.Overlapping, 1, "Cities cannot overlap.")]
    [InlineData(Drop.OffGround, 1, "Put cities on the ground.")]
    [InlineData(Drop.BombOnGround, 1, "")]
    [InlineData(Drop.BombOnCity, 0, "")]
    [InlineData(Drop.Beside, 2, "")]
    public void Drops_that_would_overlap_or_leave_the_ground_are_refused_visibly_and_the_bomb_needs_a_city(Drop drop, int left, string message)
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        w.Place(CityType.Big, Team.Red, 0, 0);
        Assert.Single(w.Toys);
        // Distances are in map units from the Fortress at (0, 0): (40, 20) is too close for a
        // Village, (90, 0) is far enough, and y = 650 lies beyond the ground.
        var target = drop switch
        {
            Drop.OnCity or Drop.BombOnCity => EditorWorld.ScreenOf(0, 0),
            Drop.Overlapping => EditorWorld.ScreenOf(40, 20),
            Drop.OffGround => EditorWorld.ScreenOf(0, 650),
            Drop.BombOnGround => EditorWorld.ScreenOf(300, 100),
            _ => EditorWorld.ScreenOf(90, 0),
        };
        bool bomb = drop is Drop.BombOnGround or Drop.BombOnCity;
        // The city buttons are named by their type code, so BtnModel followed by the code of Small
        // picks a Village.
        w.DragFrom(bomb ? "BtnBoom" : "BtnModel" + (int)CityType.Small, target);
        Assert.Equal(left, w.Toys.Count);
        // Toast and refuse sign appear together and only for a refused city. A bomb dropped on
        // bare ground removes nothing and says nothing.
        Assert.Equal(message.Length > 0, UiTest.IsShown("Toast"));
        Assert.Equal(message.Length > 0, w.Editor.refuseSign!.ActiveSelf);
        if (message.Length > 0) Assert.Equal(message, UiTest.TextOf("Toast"));
        // A drag ends with its drop, refused or not, and leaves nothing in hand; a click on the
        // button, tested next, does keep the city in hand.
        Assert.False(w.Editor.model.isChoosingAModel);
    }

    [Fact]
    public void A_clicked_city_stays_in_hand_for_several_drops_until_right_click_or_Esc()
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        Assert.True(UiTest.Click("BtnModel" + (int)CityType.Small));
        var model = w.Editor.model;
        Assert.True(model.isChoosingAModel);
        // The two points are far apart, so neither drop can be refused for overlapping.
        UiTest.ClickAt(EditorWorld.ScreenOf(-300, 0));
        UiTest.ClickAt(EditorWorld.ScreenOf(300, 0));
        Assert.Equal(2, w.Toys.Count);
        Assert.True(model.isChoosingAModel);

        // Button 1 is the right one. Press and release each get a frame of their own, so the
        // editor sees the button go down and come up again.
        w.World.Input.SetButton(1, true);
        UiTest.Step();
        w.World.Input.SetButton(1, false);
        UiTest.Step();
        Assert.False(model.isChoosingAModel);
        // Free ground where a city still in hand would have been placed, so an unchanged count
        // shows that the hand is empty.
        UiTest.ClickAt(EditorWorld.ScreenOf(0, 200));
        Assert.Equal(2, w.Toys.Count);

        Assert.True(UiTest.Click("BtnBoom"));
        UiTest.PressKey(KeyCode.Escape);
        Assert.False(model.isChoosingAModel);
        // A city stands here: had Esc left the bomb in hand, this click would have removed it.
        UiTest.ClickAt(EditorWorld.ScreenOf(300, 0));
        Assert.Equal(2, w.Toys.Count);
    }

    [Theory]
    [InlineData(false, "title")]
    [InlineData(true, "makeMap")]
    public void Esc_on_the_environment_choice_leaves_only_an_editor_with_nothing_to_lose(bool built, string scene)
    {
        using var w = new EditorWorld();
        // Without a chosen background there is nothing to go back to, so Esc leads to the title.
        // Opened again from a map under construction, the choice is merely closed and the editor
        // stays.
        if (built)
        {
            w.ChooseBackground(0);
            w.Place(CityType.Small, Team.Red, 0, 0);
            Assert.True(UiTest.Click("BtnBackground"));
        }
        Assert.True(UiTest.IsShown("BackgroundSelect"));
        UiTest.PressKey(KeyCode.Escape);
        Assert.Equal(scene, w.World.Scenes.ActiveScene);
        if (built) Assert.False(UiTest.IsShown("BackgroundSelect"));
    }

    /// <summary>
    /// What has happened before Back is pressed. The question depends on cities added since the map
    /// was last handed over by play, not on whether there are any cities.
    /// </summary>
    public enum Before { Nothing, Placed, PlayedAndBack, PlayedBackAndChanged }

    [Theory]
    [InlineData(Before.Nothing, false)]
    [InlineData(Before.Placed, true)]
    [InlineData(Before.PlayedAndBack, false)]
    [InlineData(Before.PlayedBackAndChanged, true)]
    public void Back_asks_first_only_when_cities_would_be_lost(Before before, bool asks)
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        if (before != Before.Nothing)
        {
            w.Place(CityType.Big, Team.Red, -200, 0);
            w.Place(CityType.Medium, Team.Blue, 200, 0);
        }
        if (before is Before.PlayedAndBack or Before.PlayedBackAndChanged)
        {
            Assert.True(UiTest.Click("BtnPlay"));
            // Returns from the test play. The game state now holds this map and can rebuild it, so
            // leaving loses nothing until another city is placed.
            w.Open();
        }
        if (before == Before.PlayedBackAndChanged) w.Place(CityType.Small, Team.Blue, 0, 200);

        Assert.True(UiTest.Click("BtnBack"));
        if (!asks)
        {
            Assert.Equal("title", w.World.Scenes.ActiveScene);
            return;
        }
        Assert.Equal(MakeMapScene.Name, w.World.Scenes.ActiveScene);
        Assert.True(UiTest.IsShown("LeaveEditor"));
        // The dialog has three ways out, tried in turn: Esc and Stay both keep the editor open,
        // and only Leave goes to the title. Back must be pressed again after each of the first
        // two.
        UiTest.PressKey(KeyCode.Escape);
        Assert.False(UiTest.IsShown("LeaveEditor"));
        Assert.True(UiTest.Click("BtnBack"));
        Assert.True(UiTest.Click("BtnStay"));
        Assert.Equal(MakeMapScene.Name, w.World.Scenes.ActiveScene);
        Assert.True(UiTest.Click("BtnBack"));
        Assert.True(UiTest.Click("BtnLeave"));
        Assert.Equal("title", w.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Number_keys_take_a_city_or_the_bomb_in_hand_and_F_flips_the_full_toggle()
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        // Key 3 takes the Fortress and key 6 the bomb. The city stays in hand and the full toggle
        // stays on over both clicks, so both cities come out full.
        UiTest.PressKey(KeyCode.Alpha3);
        UiTest.PressKey(KeyCode.F);
        UiTest.ClickAt(EditorWorld.ScreenOf(-300, 0));
        UiTest.ClickAt(EditorWorld.ScreenOf(300, 0));
        Assert.Equal(new[] { ((int)CityType.Big, true), ((int)CityType.Big, true) }, w.Toys.Select(t => (t.info.buildingCode, t.isFull)));
        UiTest.PressKey(KeyCode.Alpha6);
        Assert.True(w.Editor.model.isBoom);
        UiTest.ClickAt(EditorWorld.ScreenOf(300, 0));
        // The bomb was used at x = 300, so the city at -300 must be the one left.
        Assert.Equal(-300, Assert.Single(w.Toys).info.x);
    }

    [Fact]
    public void Delete_removes_only_the_city_under_the_pointer()
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        w.Place(CityType.Small, Team.Red, -300, 0);
        w.Place(CityType.Medium, Team.Blue, 300, 0);
        // Over bare ground Delete must do nothing, even though cities exist.
        w.World.Input.SetPointer(EditorWorld.ScreenOf(0, 200));
        UiTest.PressKey(KeyCode.Delete);
        Assert.Equal(2, w.Toys.Count);
        w.World.Input.SetPointer(EditorWorld.ScreenOf(300, 0));
        // The hover ring is checked after a frame, in which the editor can notice the moved
        // pointer.
        UiTest.Step();
        // Toys are listed in the order they were placed, so index 1 is the blue city at x = 300.
        Assert.True(w.Toys[1].hoverRing!.enabled);
        UiTest.PressKey(KeyCode.Delete);
        Assert.Equal((int)Team.Red, Assert.Single(w.Toys).info.colorCode);
    }

    [Fact]
    public void The_wheel_zooms_toward_the_pointer_between_a_close_up_and_the_whole_ground()
    {
        using var w = new EditorWorld();
        w.ChooseBackground(0);
        var cam = Camera.main!;
        // The starting size shows the whole ground and is also the upper limit checked at the end.
        float whole = cam.orthographicSize;
        var at = EditorWorld.ScreenOf(200, 100);
        UiTest.Scroll(at, 3);
        Assert.True(cam.orthographicSize < whole);
        // the ground point under the pointer stays under it
        var p = cam.WorldToScreenPoint(GameManager.XYtoVector3(200, 100));
        // The last argument is a tolerance of one pixel, as a float; the whole 3 in the size
        // checks below means decimal places instead.
        Assert.Equal(at.X, p.X, 1f);
        Assert.Equal(at.Y, p.Y, 1f);
        // 40 and -80 are far more than the range needs, so the size must stop at 5 and at the
        // starting size instead of running past them.
        UiTest.Scroll(at, 40);
        Assert.Equal(5f, cam.orthographicSize, 3);
        UiTest.Scroll(at, -80);
        Assert.Equal(whole, cam.orthographicSize, 3);
    }

    [Fact]
    public void After_a_test_play_the_editor_rebuilds_the_same_cities_flags_and_environment_until_another_mode_is_set()
    {
        using var w = new EditorWorld();
        Assert.True(UiTest.IsShown("BackgroundSelect"));
        w.ChooseBackground(2);
        w.Place(CityType.Big, Team.Red, -300, -100);
        UiTest.Find("ToggleFull")!.GetComponent<Toggle>()!.isOn = true;
        w.Place(CityType.Medium, Team.Blue, 300, 100);
        UiTest.Find("ToggleFull")!.GetComponent<Toggle>()!.isOn = false;
        w.Place(CityType.Catapult, Team.Yellow, 0, 200);
        // Copied to a list at once: a query left open would be evaluated after the rebuild and
        // compare the new cities with themselves.
        var placed = w.Toys.Select(t => (t.info.buildingCode, t.info.colorCode, t.info.x, t.info.y, t.isFull)).ToList();
        Assert.True(UiTest.Click("BtnPlay"));
        Assert.Equal(BattleLauncher.SceneName, w.World.Scenes.ActiveScene);

        // back from the battle, and again from the title
        for (int visit = 0; visit < 2; visit++)
        {
            w.Open();
            Assert.False(UiTest.IsShown("BackgroundSelect"));
            Assert.Equal(2, w.Editor.backgroundID);
            Assert.Equal(placed, w.Toys.Select(t => (t.info.buildingCode, t.info.colorCode, t.info.x, t.info.y, t.isFull)));
            Assert.Equal(new[] { false, true, false }, w.Toys.Select(t => t.skinObject!.IsFlagShown));
        }

        // Setting a map of another mode replaces the one from the editor, so the next visit starts
        // empty and asks for a background again.
        w.Data.SetCurrentMap(0, GameMode.Campaign, AiLevel.Easy);
        w.Open();
        Assert.True(UiTest.IsShown("BackgroundSelect"));
        Assert.Empty(w.Toys);
    }

    [Fact]
    public void Play_on_an_empty_ground_keeps_its_environment_for_the_next_visit()
    {
        using var w = new EditorWorld();
        w.ChooseBackground(1);
        // The play is refused, yet the press still hands over the map with its background. That is
        // why the next visit skips the choice although there are no cities.
        Assert.True(UiTest.Click("BtnPlay"));
        Assert.Equal(MakeMapManager.NeedEnemies, UiTest.TextOf("Message")!.Split('\n')[0]);
        w.Open();
        Assert.False(UiTest.IsShown("BackgroundSelect"));
        Assert.Equal(1, w.Editor.backgroundID);
        Assert.Empty(w.Toys);
    }

    [Fact]
    public void A_map_from_elsewhere_is_shown_in_3D_under_the_given_holder()
    {
        using var w = new EditorWorld();
        var holder = new GameObject("Preview").transform;
        var builder = w.Editor.mapBuilder;
        var map = new MapInfo(0, "m", "0,1,0,0/2,2,100,0/") { isFullsCode = MapCode.BoolArrayToString(new[] { false, true }) };
        builder.BuildToyMap3D(map, holder);
        // The second call must replace the first set: two cities are expected both in the list and
        // under the holder, not four.
        builder.BuildToyMap3D(map, holder);
        UiTest.Step();
        Assert.Equal(2, builder.toyList.Count);
        Assert.Equal(2, holder.childCount);
        Assert.Equal(new[] { false, true }, builder.toyList.Select(t => t.isFull));
        Assert.Equal(GameManager.XYtoVector3(100, 0), builder.toyList[1].transform.position);

        // a map from the other player may hold anything: only the cities the game knows are shown
        var hostile = new MapInfo(new List<CityInfo> { new(0, 9, 0, 0), new(7, 1, 0, 0), null!, new(-1, 2, 0, 0), new(4, 4, 300, 0) });
        // Colour 9, building codes 7 and -1 and the null entry are skipped without an exception,
        // and the two cities of the previous map are gone too, which leaves one child.
        builder.BuildToyMap3D(hostile, holder);
        UiTest.Step();
        Assert.Equal((4, 4), (Assert.Single(builder.toyList).info.buildingCode, builder.toyList[0].info.colorCode));
        Assert.Equal(1, holder.childCount);
    }
}

/*
 * Drives the profile screen in a test world with its download replaced by a fake. The constructor
 * swaps the static ProfileManager.download for one that notes the asked id and answers at once
 * with the reply field, and Dispose puts the real one back. Show sets the reply, builds the world
 * and opens the screen, after which the tests read the labels, rows and cards through
 * ProfileManager.inst.
 */
using TowerTide.Game;
using TowerTide.Game.Tests.Front;
using TowerTide.Game.Tests.Maps;

namespace TowerTide.Game.Tests.online;

public sealed class ProfileScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate from before
    /// the swap.
    /// </summary>
    readonly Action<Behaviour, int, Action<ProfileData?, bool>> download = ProfileManager.download;
    readonly List<int> asked = new();
    ProfileData? reply;

    /// <summary>
    /// The reply is read when the call comes, so a test can change it between two profiles. A null
    /// reply is passed on with the error flag set.
    /// </summary>
    public ProfileScreenTests() => ProfileManager.download = (_, id, back) =>
    {
        asked.Add(id);
        back(reply, reply is null);
    };

    public void Dispose() => ProfileManager.download = download;

    static ProfileData.Rank R(int rank, int id) => new() { rank = rank, id = id, name = "P" + id, MyMapCount = 2, r1st = 1 };

    /// <summary>
    /// The reply must be set before ShowProfile, because the fake answers inside the download call.
    /// When registered, the local player is id 7, "Me", written to the preferences while the world
    /// is being built. The three steps give the scene time to load and fill.
    /// </summary>
    FrontWorld Show(int id, ProfileData? data, bool registered = true)
    {
        reply = data;
        var w = new FrontWorld("10000000000000000000", prefs: p =>
        {
            if (registered) { p.SetInt(VeskServer.KEY_PLAYER_ID, 7); p.SetString(VeskServer.KEY_PLAYER_NAME, "Me"); }
        });
        GameSetup.RegisterScenes(w.World);
        ProfileManager.ShowProfile(id, "Shown", "title");
        w.Step(3);
        return w;
    }

    static string[] RowRanks() => ProfileManager.inst!.rows.Select(r => r.tRank.text).ToArray();

    /// <summary>
    /// Ranks 1, 2, 3, 57 give five rows, with a blank one before 57. With 4 in fourth place, or
    /// only three ranks, nothing is added.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 57 }, new[] { "1", "2", "3", "", "57" })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { "1", "2", "3", "4" })]
    [InlineData(new[] { 1, 2, 3 }, new[] { "1", "2", "3" })]
    public void A_gap_in_the_ranking_gets_a_blank_row_before_the_fourth(int[] ranks, string[] rows)
    {
        using var w = Show(9, new ProfileData { rank = ranks.Select((r, i) => R(r, 20 + i)).ToArray() });
        Assert.Equal(rows, RowRanks());
        // Only the case with a gap has more than four rows, and the blank row is known by its name
        // ":".
        Assert.Equal(rows.Length > 4, ProfileManager.inst!.rows.Any(r => r.tName.text == ":"));
    }

    [Fact]
    public void The_shown_players_rank_is_read_from_the_table_and_the_local_players_row_is_marked()
    {
        using var w = Show(9, new ProfileData { rank = new[] { R(1, 7), R(2, 3), R(3, 4), R(57, 9) } });
        var pm = ProfileManager.inst!;
        Assert.Equal(("Shown", "id: 9", "Rank: 57"), (pm.textName.text, pm.textID.text, pm.textRank.text));
        // Five flags for four ranks, because the blank row before 57 is counted too. The name test
        // makes that row false whatever its font says.
        Assert.Equal(new[] { true, false, false, false, false }, pm.rows.Select(r => r.selfFont && r.tName.text != ":").ToArray());
        Assert.True(pm.rows[0].crown.gameObject.activeSelf_);
    }

    [Fact]
    public void Tabs_show_their_list_from_its_first_map_and_count_it()
    {
        // Maps(30, 2) yields ids 30 and 29: a first id and a count, going down. The list for
        // second places is left unset and must count as 0.
        var data = new ProfileData { myMaps = RowKit.Maps(50, 8), maps1st = RowKit.Maps(30, 2), maps3rd = RowKit.Maps(10, 1) };
        using var w = Show(9, data);
        var pm = ProfileManager.inst!;
        Assert.Equal(("My Map (8)", "1st (2)", "2nd (0)", "3rd (1)"), (pm.textMyMap.text, pm.text1st.text, pm.text2nd.text, pm.text3rd.text));
        // Eight maps, but only six cards at a time.
        Assert.Equal(6, pm.mapSelector2.CardCount);
        Assert.True(UiTest.Click("Toggle1"));
        Assert.Equal(new[] { 30, 29 }, pm.mapSelector2.cards.Select(c => c.mapInfo!.id));
        Assert.True(UiTest.Click("Toggle2"));
        Assert.Equal((0, "No maps here yet"), (pm.mapSelector2.CardCount, pm.mapSelector2.Hint));
    }

    [Fact]
    public void A_row_opens_that_players_profile()
    {
        using var w = Show(9, new ProfileData { rank = new[] { R(1, 3), R(2, 9) } });
        ProfileManager.inst!.OnBtnRanks();
        w.Step();
        // Has to be replaced before the click, since the fake answers during it.
        reply = new ProfileData();
        ProfileManager.inst.rows[0].OnBtnClick();
        w.Step(3);
        Assert.Equal(new[] { 9, 3 }, asked);
        Assert.Equal(("P3", 3), (ProfileManager.playerName, ProfileManager.playerID));
    }

    [Fact]
    public void A_reply_that_comes_after_the_screen_was_left_is_dropped()
    {
        // Replaces the constructor's fake with one that keeps the callback, so the test decides
        // when the reply comes.
        Action<ProfileData?, bool>? late = null;
        ProfileManager.download = (_, _, back) => late = back;
        using var w = Show(9, null);
        w.World.Scenes.LoadSceneNow(TitleScene.Name);
        w.Step(2);
        Log.ClearRecent();
        // The reply carries maps and a rank, so a screen that still handled it would create cards
        // and rows, which the last assert looks for among the living objects.
        late!(new ProfileData { myMaps = RowKit.Maps(5, 2), rank = new[] { R(1, 9) } }, false);
        w.Step(2);
        Assert.False(Log.Contains("failed"));
        // nothing of the old screen is made again in the new one
        Assert.DoesNotContain(w.World.Objects, o => o.IsAlive && o.name is "RankEntry" or "MapCard");
    }

    /// <summary>
    /// Id 0 is never downloaded: an unregistered player gets the register panel, a registered one a
    /// hint. Id 9 is asked for, and the null reply counts as a failed download.
    /// </summary>
    [Theory]
    [InlineData(0, false, "", true)]
    [InlineData(0, true, "This player has no profile", false)]
    [InlineData(9, true, "No Internet", false)]
    public void Without_a_profile_to_show_the_screen_says_why(int id, bool registered, string hint, bool showsRegister)
    {
        using var w = Show(id, null, registered);
        var pm = ProfileManager.inst!;
        Assert.Equal(id == 0 ? Array.Empty<int>() : new[] { id }, asked);
        Assert.Equal((hint, showsRegister), (pm.mapSelector2.Hint, pm.registerPanel.activeSelf_));
        Assert.Empty(pm.rows);
    }

    [Theory]
    [InlineData("names")]
    [InlineData("ranks")]
    public void Escape_closes_the_open_dialog_and_stays_on_the_profile(string dialog)
    {
        // The names dialog is opened as an unregistered player, the ranks dialog as a registered
        // one. Id 0 keeps the download out of it.
        using var w = Show(0, new ProfileData(), registered: dialog == "ranks");
        var pm = ProfileManager.inst!;
        if (dialog == "names") pm.OnBtnRegister(); else pm.OnBtnRanks();
        w.Step();
        // the name field has the focus but nothing typed in it: one Escape closes the dialog
        UiTest.PressKey(KeyCode.Escape);
        w.Step(2);
        Assert.Equal((false, false, ProfileManager.SceneName),
            (pm.nameSetter!.panel.activeInHierarchy, pm.rankPanel.activeInHierarchy, w.World.ActiveSceneName));
    }
}

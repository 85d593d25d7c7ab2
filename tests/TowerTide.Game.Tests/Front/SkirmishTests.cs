/*
 * Checks the skirmish screen: the opponents chosen on it, the maps it offers and how its battle
 * stays apart from the campaign. Each test opens the screen through Open and drives it by clicks
 * or by its handlers. Two of them start a battle and read the opponents from the game manager. The
 * choices must hold for the skirmish alone, neither changing the campaign record nor reaching the
 * next campaign battle.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

public sealed class SkirmishTests
{
    /// <summary>
    /// A record with progress in it, so that a win wrongly counted would show as a change.
    /// </summary>
    const string Record = "33100000000000000000";

    /// <summary>
    /// Finds the screen component among the world's objects, so tests can call handlers with a team
    /// and a step.
    /// </summary>
    static SkirmishScreen Open(FrontWorld w)
    {
        w.Open(SkirmishScene.Name);
        return w.World.Objects.Select(o => o.GetComponent<SkirmishScreen>()).First(s => s is not null)!;
    }

    [Fact]
    public void The_chosen_kinds_and_speed_are_seated_and_the_result_counts_in_no_record()
    {
        using var w = new FrontWorld(Record);
        Log.ToStdErr = false;
        var screen = Open(w);
        // level 9 has all four teams: every row shows, Red is the player's
        Assert.True(UiTest.Click("Level9"));
        Assert.Equal("Level 9", UiTest.TextOf("MapTitle"));
        Assert.All(new[] { "TeamRed", "TeamBlue", "TeamYellow", "TeamPurple" }, n => Assert.True(UiTest.IsShown(n)));
        screen.OnBtnKind(Team.Blue, 2);    // Normal → Hard → Expert
        screen.OnBtnKind(Team.Yellow, -2); // Normal → Easy → Learner (round the list)
        screen.OnBtnKind(Team.Purple, 1);  // Hard
        Assert.True(UiTest.Click("Speed4"));

        Assert.True(UiTest.Click("BtnStart"));
        w.Step(3);

        var gm = GameManager.inst;
        Assert.Equal((GameMode.Testing, 4f), (w.Data.gameMode, gm.gameSpeed));
        var seated = gm.aiManager.AIs.Select(a => a.GetType()).ToArray();
        // Indexed by team. The first two places hold AiWhite, the second being the player's Red;
        // then come Blue, Yellow and Purple as chosen above.
        Assert.Equal(new[] { typeof(AiWhite), typeof(AiWhite), typeof(AiExpert), typeof(Learner), typeof(AiHard) }, seated);
        Assert.Equal(SkirmishScene.Name, OverManager.BackScene(GameMode.Testing));

        gm.onWin();
        // Checked in memory and in the preferences, since a win could leak into either.
        Assert.Equal(Record, new string(w.Data.record));
        Assert.Equal(Record, w.World.Prefs.GetString(Data.KEY_RECORD));
    }

    [Fact]
    public void A_campaign_battle_after_a_skirmish_seats_the_campaign_opponents()
    {
        using var w = new FrontWorld(Record);
        Log.ToStdErr = false;
        var screen = Open(w);
        // Two steps up from Normal give Expert, a kind the easy campaign battle below does not
        // seat for Yellow.
        screen.OnBtnKind(Team.Yellow, 2);
        screen.OnBtnStart();
        w.Step(3);
        Assert.IsType<AiExpert>(GameManager.inst.aiManager.AIs[(int)Team.Yellow]);

        // Started in the same world, so a choice left over from the skirmish would show up here.
        Assert.True(BattleLauncher.StartCampaignLevel(0, AiLevel.Easy, out _));
        w.Step(3);
        Assert.IsType<AiAttack>(GameManager.inst.aiManager.AIs[(int)Team.Yellow]);
        Assert.Equal("Campaign", OverManager.BackScene(GameMode.Campaign));
    }

    [Fact]
    public void The_players_own_editor_maps_are_offered_after_the_campaign_levels()
    {
        using var w = new FrontWorld(Record);
        // Remembered before the screen opens, because the list of maps is checked as it stands on
        // opening.
        OwnMaps.Remember(new MapInfo(-1, "Twin towns", "0,1,0,0/0,3,200,0/"));
        var screen = Open(w);
        Assert.Equal(Data.CampaignMapCodes.Length + 1, screen.maps.Count);
        Assert.Equal("Twin towns", UiTest.TextOf("Own1"));
        Assert.True(UiTest.Click("Own1"));
        Assert.Equal("Twin towns", UiTest.TextOf("MapTitle"));
        // Rows follow the teams on the chosen map. Blue has none here, yet the battle can still be
        // started.
        Assert.False(UiTest.IsShown("TeamBlue"));
        Assert.True(screen.startButton.interactable);
    }
}

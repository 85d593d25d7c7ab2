/*
 * Tests what a two-player room does when something goes wrong or comes to an end: strangers,
 * floods of orders, dropped and returning players, surrender and rematch, along with map choice
 * and stored results. Room holds the shared setup, whose steps build on each other: Meet, then
 * ChooseMap, then Ready on both devices, with Battle running them all. Tests act on the device
 * last entered, pump frames until the effect shows, and then assert. Devices outside the pair are
 * not stepped by its pump, so tests step them themselves.
 */
using TowerTide.Engine.Net;
using TowerTide.Game;

namespace TowerTide.Game.Tests.Multiplayer;

/// <summary>Two devices in one room, brought as far as a test needs.</summary>
static class Room
{
    /// <summary>Red's big city, Blue's small one and two neutral towns between them.</summary>
    public const string Map = "2,1,-200,0/0,2,200,0/0,0,0,150/0,0,0,-150/";

    /// <summary>Host and joiner in one room, the joiner Blue.</summary>
    public static void Meet(PvpPair p)
    {
        // The host must be listening before the joiner dials. Ends only when the joiner's own row
        // shows Blue, so callers can go straight on to the map.
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.DialPort());
        Assert.True(p.Pump(() => p.host.Rows == 2 && p.client.Rows == 2 && p.client.LocalLobbyPlayer is { playerTeamID: 1 }), "the players never met");
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnColorClicked();
        Assert.True(p.Pump(() => p.client.LocalLobbyPlayer!.playerTeamID == 2));
    }

    /// <summary>
    /// Needs Meet first. The wait goes by the name "duel", which is the same for every code, so a
    /// second call in the same room would not wait for its new map.
    /// </summary>
    public static void ChooseMap(PvpPair p, string code = Map)
    {
        p.host.Enter();
        PvpMapManager.inst!.OnSelectMap(new MapInfo(0, "duel", code));
        Assert.True(p.Pump(() => p.client.CurrentMap?.name == "duel"), "the map never reached the joiner");
    }

    /// <summary>
    /// Only presses the button and runs no frames; callers press on both devices and then pump.
    /// </summary>
    public static void Ready(PvpDevice d)
    {
        d.Enter();
        d.LocalLobbyPlayer!.OnReadyClicked();
    }

    /// <summary>Both in the battle, each attached to its side.</summary>
    public static void Battle(PvpPair p)
    {
        // Unlike a test that speeds the battle up, this leaves gameSpeed alone. It waits for
        // isPlaying on the client only.
        Meet(p);
        ChooseMap(p);
        Ready(p.host);
        Ready(p.client);
        Assert.True(p.Pump(() => p.host.Battle?.localPvpPlayer is not null && p.client.Battle?.localPvpPlayer is not null && p.client.Battle.isPlaying),
            "the battle never began on both");
    }

    /// <summary>
    /// The sum over both players' objects. Only its growth on one device means anything, so tests
    /// take it before and after.
    /// </summary>
    public static int Snapshots(PvpDevice d) => d.world.Objects.SelectMany(o => o.GetComponents<PvpPlayer>()).Sum(pp => pp.snapshots);
}

public class RoomFaultTests
{
    public RoomFaultTests() => Log.ToStdErr = false;

    [Fact]
    public void Escape_in_a_two_player_battle_pauses_it_and_shows_no_lobby_bar_over_it()
    {
        using var p = new PvpPair();
        Room.Battle(p);
        p.client.Enter();
        UiTest.PressKey(KeyCode.Escape);
        Assert.True(p.Pump(() => !p.host.Battle!.isPlaying && !p.client.Battle!.isPlaying), "Escape paused neither");
        p.client.Enter();
        // The pump has stepped both devices, so the client is entered again above for the static
        // singleton to be its own.
        Assert.False(LobbyManager.s_Singleton!.topPanel!.bar!.activeSelf_);
    }

    [Fact]
    public void A_strangers_join_during_the_battle_changes_nothing_for_the_two_players()
    {
        using var p = new PvpPair();
        using var stranger = new PvpDevice(7);
        Room.Battle(p);
        stranger.Enter();
        stranger.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        // Accepts any final text, so that a wrong one is shown by the next assertion instead of
        // ending as a time-out. The stranger gets its frames through eachFrame.
        Assert.True(p.Pump(() => stranger.lobby.infoPanel!.Shown.Length > 0 && stranger.lobby.infoPanel.Shown != "Connecting...", eachFrame: _ => stranger.Step()));
        Assert.Equal("The match has begun", stranger.lobby.infoPanel!.Shown);
        // the two play on: snapshots keep reaching the joiner, the host shows no message and still plays
        int before = Room.Snapshots(p.client);
        // Three more snapshots show that the battle goes on being sent while the stranger is still
        // running.
        Assert.True(p.Pump(() => Room.Snapshots(p.client) >= before + 3, eachFrame: _ => stranger.Step()));
        Assert.True(p.host.Battle!.isPlaying && p.client.Battle!.isPlaying);
        Assert.Equal("", p.host.lobby.infoPanel!.Shown);
        Assert.True(p.client.Session.IsClientConnected);
        Assert.Equal(0, stranger.Rows);
    }

    [Fact]
    public void The_countdown_stops_with_a_message_when_the_other_player_leaves()
    {
        using var p = new PvpPair();
        Room.Meet(p);
        Room.ChooseMap(p);
        // Set on the host before anyone is ready; three seconds leave time for the joiner to go
        // while the countdown runs.
        p.host.lobby.prematchCountdown = 3f;
        Room.Ready(p.host);
        Room.Ready(p.client);
        Assert.True(p.Pump(() => p.host.lobby.CountdownRunning));
        p.client.Enter();
        // Leaves on purpose, so the host is expected to say that the player has left, not that the
        // connection was lost.
        p.client.lobby.StopClientClbk();
        Assert.True(p.Pump(() => p.host.lobby.infoPanel!.Shown == "The other player has left."));
        // well past the countdown's end: no battle alone
        p.Pump(() => false, frames: 240);
        // The frames above run past the countdown, so a start that was only put off would show
        // here as a change of scene.
        Assert.Equal(NetworkLobbyScene.Name, p.host.Scene);
        Assert.False(p.host.lobby.CountdownRunning);
        Assert.False(p.host.lobby.countdownPanel!.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_ready_player_keeps_its_colour_and_name_so_the_battle_starts_with_two_sides()
    {
        using var p = new PvpPair();
        Room.Meet(p);
        Room.ChooseMap(p);
        // One second keeps the countdown open long enough for the second colour click below to
        // arrive during it.
        p.host.lobby.prematchCountdown = 1f;
        Room.Ready(p.client);
        // The host must know that the joiner is ready before the changes are sent; otherwise they
        // would be ordinary, allowed ones.
        Assert.True(p.Pump(() => p.host.lobby.lobbySlots.OfType<LobbyPlayer>().Any(lp => !lp.isLocalPlayer && lp.readyToBegin)));
        var row = p.client.LocalLobbyPlayer!;
        // Kept from before the attempt, to compare with the host's copy at the end.
        string name = row.playerName;
        p.client.Enter();
        // what a changed client would still send: the buttons are locked on its own screen
        row.OnColorClicked();
        row.OnNameChanged("Mallory");
        Room.Ready(p.host);
        Assert.True(p.Pump(() => p.host.lobby.CountdownRunning));
        p.client.Enter();
        // A second attempt, now during the countdown. If it worked, both players could enter the
        // battle on the same side.
        row.OnColorClicked();
        Assert.True(p.Pump(() => p.host.Battle?.localPvpPlayer is not null && p.client.Battle?.localPvpPlayer is not null));
        Assert.Equal((Team.Red, Team.Blue), (p.host.Battle!.playerTeam, p.client.Battle!.playerTeam));
        Assert.Equal(name, p.host.lobby.lobbySlots.OfType<LobbyPlayer>().Single(lp => !lp.isLocalPlayer).playerName);
    }

    [Fact]
    public void Hosting_again_starts_a_room_where_neither_device_has_a_map_yet()
    {
        using var p = new PvpPair();
        Room.Meet(p);
        Room.ChooseMap(p);
        p.client.Enter();
        // The joiner leaves first and the host closes after it, so both are out of the room before
        // the same pair meets again.
        p.client.lobby.StopClientClbk();
        p.host.Enter();
        p.host.lobby.StopHostClbk();
        Room.Meet(p);
        // PvpMapManager.inst belongs to the entered world, so each device has to be entered to
        // read its own map label.
        foreach (var d in new[] { p.host, p.client })
        {
            d.Enter();
            Assert.Equal("No map chosen yet", PvpMapManager.inst!.mapName!.text);
        }
        // Two ready players without a map must not start. The host takes back readyToBegin on both
        // rows, and the joiner's button can be pressed again.
        Room.Ready(p.host);
        Room.Ready(p.client);
        // both pressed JOIN with no map: the host asks them again
        Assert.True(p.Pump(() => p.client.LocalLobbyPlayer is { readyToBegin: false } row && row.readyButton.interactable
            && p.host.lobby.lobbySlots.All(lp => lp is { readyToBegin: false })));
        Assert.Equal("Choose a map, then press JOIN", p.host.lobby.RoomProblem());
        // Sixty more frames, so that a battle started late would still be caught.
        p.Pump(() => false, frames: 60);
        Assert.Equal(NetworkLobbyScene.Name, p.host.Scene);
        Assert.Null(p.client.Battle);
    }

    /// <summary>
    /// Three rooms in turn: a third device is refused by a full one, the joiner loses its host, and
    /// the joiner then opens a room of its own. Rows left over from one would spoil the count in
    /// the next.
    /// </summary>
    [Fact]
    public void A_lost_or_refused_connection_leaves_no_rows_behind()
    {
        using var p = new PvpPair();
        using var third = new PvpDevice(8);
        Room.Meet(p);
        third.Enter();
        third.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        Assert.True(p.Pump(() => third.lobby.infoPanel!.Shown == "The game is full", eachFrame: _ => third.Step()));
        // One more frame after the message, before the rows are counted, as the text may appear
        // first.
        third.Step();
        Assert.Equal(0, third.Rows);
        p.host.Enter();
        p.host.lobby.StopHostClbk();
        Assert.True(p.Pump(() => p.client.lobby.infoPanel!.Shown == "Connection Lost"));
        p.client.Step();
        Assert.Equal(0, p.client.Rows);
        // the joiner's own room then shows only its own row, and no false hint of a clash
        p.client.Enter();
        p.client.lobby.OnBtnHost();
        Assert.True(p.Pump(() => p.client.Rows == 1));
        // Old rows or hints might turn up late, so ten frames pass before the count is repeated.
        p.Pump(() => false, frames: 10);
        Assert.Equal(1, p.client.Rows);
        Assert.Equal("", p.client.lobby.pingText!.text);
        Assert.Equal("Waiting for the other player...", p.client.lobby.startHint!.text);
    }

    [Fact]
    public void A_flood_of_orders_for_foreign_cities_writes_a_few_lines_and_the_battle_plays_on()
    {
        using var p = new PvpPair();
        Room.Battle(p);
        var foreign = Enumerable.Repeat(0, WireLimits.MaxArrayLength).ToArray();   // Red's city, ordered by Blue
        p.client.Enter();
        // All 200 orders go out before a frame runs. The single valid order after them shows, by
        // its army on the host, that the flood neither blocked the queue nor cost Blue its
        // connection.
        for (int i = 0; i < 200; i++) p.client.Battle!.localPvpPlayer!.callCmdBuildFroce(foreign, 2);
        p.client.Battle!.localPvpPlayer!.callCmdBuildFroce(new[] { 1 }, 2);
        Assert.True(p.Pump(() => p.host.Battle!.statistics.allArmies.Any(a => a && a.team == Team.Blue)));
        // the host's copy of Blue's player object wrote the lines
        p.host.Enter();
        var bluesOnHost = p.host.world.Objects.SelectMany(o => o.GetComponents<PvpPlayer>()).Single(pp => pp.team == Team.Blue);
        // At least one line, so the refusal can be seen, but at most four for 200 refused orders,
        // so a flood cannot fill the log.
        Assert.InRange(bluesOnHost.OrderLinesWritten, 1, 4);
        Assert.True(p.client.Session.IsClientConnected);
        Assert.DoesNotContain(p.host.Battle!.statistics.allArmies, a => a && a.team == Team.Red);
    }

    [Fact]
    public void A_joiner_that_keeps_naming_cities_the_battle_lacks_is_sent_away_and_not_waited_for()
    {
        using var p = new PvpPair();
        Room.Battle(p);
        p.client.Enter();
        // City 9999 does not exist at all, unlike a city of the other side, which is only refused.
        // A dozen such orders are enough for the host to end the connection.
        for (int i = 0; i < 12; i++) p.client.Battle!.localPvpPlayer!.callCmdBuildFroce(new[] { 1 }, 9999);
        Assert.True(p.Pump(() => p.client.lobby.infoPanel!.Shown == NetSession.TooManyInvalid));
        // The host reports a player who left, not one whose connection was lost, so it does not
        // wait for a return.
        Assert.True(p.Pump(() => p.host.lobby.infoPanel!.Shown == "The other player has left the battle."));
    }

    [Fact]
    public void A_name_is_cut_between_characters_and_never_through_one()
    {
        using var p = new PvpPair();
        Room.Meet(p);
        p.client.Enter();
        // Each emoji takes two UTF-16 units, so a cut by string length could split one in half.
        // The expected name has MaxNameLength whole emoji, which means that the limit counts
        // characters, and the control character at the end is gone.
        p.client.LocalLobbyPlayer!.OnNameChanged(string.Concat(Enumerable.Repeat("😀", 25)) + "\u0007");
        string expected = string.Concat(Enumerable.Repeat("😀", LobbyPlayer.MaxNameLength));
        Assert.True(p.Pump(() => p.host.lobby.lobbySlots.OfType<LobbyPlayer>().Any(lp => lp.playerName == expected)
            && p.client.LocalLobbyPlayer!.playerName == expected));
    }
}

public class ReconnectTests
{
    public ReconnectTests() => Log.ToStdErr = false;

    /// <summary>
    /// Takes the devices to step as a list, because a dropped client must get no frames and its
    /// replacement must get them. Each runs before the step and until after it; false means the
    /// time limit passed.
    /// </summary>
    static bool Pump(IEnumerable<PvpDevice> devices, Func<bool> until, Action<int>? each = null)
    {
        var deadline = DateTime.UtcNow + PvpPair.PumpLimit;
        for (int i = 0; DateTime.UtcNow < deadline; i++)
        {
            each?.Invoke(i);
            foreach (var d in devices) d.Step();
            if (until()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void A_restarted_player_comes_back_to_the_same_battle_within_the_grace_time_and_both_finish_it()
    {
        using var p = new PvpPair();
        p.host.Enter();
        // A shorter time-out set before hosting, so the silent drop is noticed soon.
        p.host.Session.DisconnectTimeoutMs = 1500;
        Room.Battle(p);
        var host = p.host;
        // an army on its long way to Blue when the joiner goes: the returned battle must have it too
        host.Order(1);
        Assert.True(Pump(new[] { host, p.client }, () => host.Battle!.statistics.allArmies.Any(a => a && a.team == Team.Red)));
        // frames here come far faster than real time, the host's noticing the drop does not, and on a loaded
        // machine that may take many frames: the battle holds still meanwhile, so the army is still on its way
        host.Battle!.gameSpeed = 0f;
        p.client.Enter();
        // Read before the session stops. The token is what lets the host know the new device as
        // the same player.
        string token = p.client.Session.PlayerToken;
        // the joiner's process dies: its socket goes without a word
        p.client.Session.StopSilently();
        // Only the host is stepped, as the joiner's process counts as dead.
        Assert.True(Pump(new[] { host }, () => host.lobby.infoPanel!.Shown.StartsWith("The other player lost the connection")));
        // Taken while the battle stands still, for comparison with what the returned player is
        // given.
        var hostCities = host.Cities();
        Assert.False(host.Battle!.isPlaying);

        using var back = new PvpDevice(11);
        back.Enter();
        // Must be set before joining, or the host would meet a stranger and turn it away.
        back.Session.PlayerToken = token;
        back.lobby.OnBtnJoin("127.0.0.1:" + host.Session.Port);
        var both = new[] { host, back };
        // Nobody picks a map or presses ready here: the returning device goes from joining
        // directly into the running battle.
        Assert.True(Pump(both, () => back.Battle?.localPvpPlayer is not null && back.Battle.isPlaying && host.Battle!.isPlaying), "the battle never resumed");
        Assert.Equal(Team.Blue, back.Battle!.playerTeam);
        Assert.Equal("", host.lobby.infoPanel!.Shown);
        // the host's state, not a fresh map: the cities stand as the host had them
        Assert.Equal(hostCities.Select(c => c.Item1), back.Cities().Select(c => c.Item1));
        Assert.Contains(back.Battle!.statistics.allArmies, a => a && a.team == Team.Red);
        // The battle clock has to come over as well; a battle begun afresh would start its timer
        // again.
        Assert.Equal(host.Battle!.recorder.timer, back.Battle.recorder.timer, 1.0);
        // The host's speed is still 0 from before the drop, so without this the battle would never
        // end.
        foreach (var d in both) d.Battle!.gameSpeed = 4f;
        Assert.True(Pump(both, () => host.Battle!.isOver && back.Battle!.isOver && host.Cities().SequenceEqual(back.Cities()),
            f => { if (f % 90 == 5) host.Order(1); }), "the two never finished alike");
        Assert.Equal(Statistics.PlayerState.Won, back.Battle!.statistics.playerStates[(int)Team.Red]);
    }

    [Fact]
    public void Someone_else_with_the_address_cannot_take_a_dropped_players_place()
    {
        using var p = new PvpPair();
        p.host.Enter();
        p.host.Session.DisconnectTimeoutMs = 1500;
        Room.Battle(p);
        p.client.Enter();
        p.client.Session.StopSilently();
        Assert.True(Pump(new[] { p.host }, () => p.host.lobby.infoPanel!.Shown.StartsWith("The other player lost the connection")));
        // The same address as the lost player, but without its token. This happens while the host
        // is still waiting, so the place is plainly being held.
        using var other = new PvpDevice(12);
        other.Enter();
        other.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        Assert.True(Pump(new[] { p.host, other }, () => other.lobby.infoPanel!.Shown == NetSession.MatchBegun));
        Assert.Null(other.Battle);
    }
}

public class OfflineMapTests
{
    public OfflineMapTests() => Log.ToStdErr = false;

    [Fact]
    public void Change_map_offers_the_campaign_and_the_players_own_maps_with_no_server_and_a_battle_starts_on_one()
    {
        using var p = new PvpPair();
        Room.Meet(p);
        p.host.Enter();
        // Stored before the picker opens, so that it is listed there as Own1.
        OwnMaps.Remember(new MapInfo(0, "", Room.Map));
        p.host.lobby.OnBtnChangeMap();
        Assert.True(UiTest.IsShown("MapPicker"));
        Assert.True(UiTest.IsShown("Level13"));
        Assert.True(UiTest.IsShown("Own1"));
        Assert.True(UiTest.Click("Level4"));
        Assert.False(UiTest.IsShown("MapPicker"));
        // Level buttons count from 1 and the list from 0, so Level4 is entry 3.
        var level4 = Data.inst!.CampaignMapInfoList[3];
        Assert.True(p.Pump(() => p.client.CurrentMap?.mapCode == level4.mapCode));
        // campaign levels hold Red and Blue; whoever leads picks again from their own maps
        p.host.Enter();
        p.host.lobby.OnBtnChangeMap();
        Assert.True(UiTest.Click("Own1"));
        // Compared by map code, because this map was remembered with an empty name.
        Assert.True(p.Pump(() => p.client.CurrentMap?.mapCode == Room.Map));
        Room.Ready(p.host);
        Room.Ready(p.client);
        Assert.True(p.Pump(() => p.host.Battle?.localPvpPlayer is not null && p.client.Battle?.localPvpPlayer is not null));
        Assert.Equal(4, p.client.Battle!.statistics.allCities.Count);
    }

    [Fact]
    public void Own_maps_keep_the_newest_few_and_skip_what_cannot_be_played()
    {
        using var d = new PvpDevice(13);
        d.Enter();
        // Three entries: a code that cannot be played, a null and a good map. Only the last may
        // come through, and the bad ones must not take the rest of the list with them.
        PlayerPrefs.SetString(OwnMaps.KEY_OWN_MAPS, "[{\"mapCode\":\"9,9,0,0/\"},null,{\"mapCode\":\"" + Room.Map + "\",\"name\":\"mine\"}]");
        Assert.Equal(new[] { "mine" }, OwnMaps.All().Select(m => m.name));
        // Text that is not JSON counts as an empty list and does not throw; the next Remember
        // starts from there.
        PlayerPrefs.SetString(OwnMaps.KEY_OWN_MAPS, "not json");
        Assert.Empty(OwnMaps.All());
        // Stores three more than are kept. The names expected below mean Kept is 8: the loop
        // stores m0 to m10 and leaves m3 to m10.
        for (int i = 0; i < OwnMaps.Kept + 3; i++) OwnMaps.Remember(new MapInfo(i, "m" + i, $"0,1,{i},0/0,2,300,0/"));
        // Has the code of m1, which has already dropped out by now. It goes to the front as the
        // newest and pushes out the oldest, m3.
        OwnMaps.Remember(new MapInfo(1, "again", "0,1,1,0/0,2,300,0/"));
        var all = OwnMaps.All();
        Assert.Equal(OwnMaps.Kept, all.Count);
        Assert.Equal(new[] { "again", "m10", "m9" }, all.Take(3).Select(m => m.name));
    }
}

public class AfterTheBattleTests
{
    public AfterTheBattleTests() => Log.ToStdErr = false;

    /// <summary>
    /// Use it only while the device is in a battle; in the lobby Battle is null.
    /// </summary>
    static OverManager Over(PvpDevice d) => d.Battle!.overManager!;

    [Fact]
    public void Surrender_asks_first_then_the_other_player_wins_on_both_devices_and_both_keep_the_result()
    {
        using var p = new PvpPair();
        Room.Battle(p);
        p.host.Enter();
        // The stored results may already hold earlier battles, so the test compares the change and
        // not the totals. Null asks for all opponents together.
        var hostBefore = PvpResults.Against(null);
        p.client.Enter();
        var clientBefore = PvpResults.Against(null);
        p.client.Battle!.OnBtnStop();
        Assert.True(p.Pump(() => p.client.Battle!.panelStop!.ActiveSelf));
        p.client.Enter();
        // Opens a question only; nothing is sent to the host until BtnYes.
        Assert.True(UiTest.Click("BtnSurrender"));
        // only a question so far
        Assert.True(UiTest.IsShown("ConfirmPanel"));
        Assert.False(p.client.Battle!.isOver);
        Assert.True(UiTest.Click("BtnYes"));
        Assert.True(p.Pump(() => p.host.Battle!.isOver && p.client.Battle!.isOver));
        Assert.True(Over(p.host).isWin);
        Assert.False(Over(p.client).isWin);
        // each device keeps its own player's record
        p.host.Enter();
        // Read after entering each device, since each has its own store: one more win here, one
        // more loss for the client.
        Assert.Equal((hostBefore.wins + 1, hostBefore.losses), PvpResults.Against(null));
        p.client.Enter();
        Assert.Equal((clientBefore.wins, clientBefore.losses + 1), PvpResults.Against(null));
    }

    [Fact]
    public void The_pause_panel_offers_exit_and_close_room_and_leaving_mid_battle_gives_the_other_the_win_at_once()
    {
        using var p = new PvpPair();
        Room.Battle(p);
        p.host.Enter();
        p.host.Battle!.OnBtnStop();
        // The host alone pressed stop, but the panel has to open on both devices.
        Assert.True(p.Pump(() => p.host.Battle!.panelStop!.ActiveSelf && p.client.Battle!.panelStop!.ActiveSelf));
        p.host.Enter();
        Assert.Equal("Close Room", UiTest.TextOf("BtnAgainViaStop"));
        p.client.Enter();
        Assert.Equal("Exit Room", UiTest.TextOf("BtnAgainViaStop"));
        // First the way that is called off: after BtnNo the client must still be in the battle
        // scene.
        Assert.True(UiTest.Click("BtnBackViaStop"));
        Assert.True(UiTest.IsShown("ConfirmPanel"));
        Assert.True(UiTest.Click("BtnNo"));
        Assert.Equal(Game3DScene.Name, p.client.Scene);
        Assert.True(UiTest.Click("BtnAgainViaStop"));
        Assert.True(UiTest.Click("BtnYes"));
        // The host wins without any grace time, because leaving through the panel is announced,
        // unlike a silent drop.
        Assert.True(p.Pump(() => p.host.Battle!.isOver && !p.host.Session.Connections.Any()));
        Assert.True(Over(p.host).isWin);
        Assert.DoesNotContain("lost the connection", p.host.lobby.infoPanel!.Shown);
        Assert.Equal(NetworkLobbyScene.Name, p.client.Scene);
    }

    [Fact]
    public void A_rematch_starts_when_both_ask_on_the_same_map_with_the_same_colours()
    {
        using var p = new PvpPair();
        Room.Battle(p);
        p.client.Enter();
        p.client.Battle!.localPvpPlayer!.Surrender();
        Assert.True(p.Pump(() => p.host.Battle!.isOver && p.client.Battle!.isOver));
        // Kept so that the new battle can be told from the old one by reference; both have the
        // same map and colours.
        var first = p.host.Battle;
        p.host.Enter();
        Assert.True(UiTest.Click("BtnRematch"));
        // One request only shows a message on the other device. The host must still hold the same
        // battle object afterwards.
        Assert.True(p.Pump(() => Over(p.client).rematchText!.text == "The other player wants a rematch"));
        Assert.Same(first, p.host.Battle);
        p.client.Enter();
        Assert.True(UiTest.Click("BtnRematch"));
        // A new object that is not over, on the host, and one that is running, on the client.
        // Checking only for a battle would be met by the finished one.
        Assert.True(p.Pump(() => p.host.Battle is { isOver: false, localPvpPlayer: not null } hb && !ReferenceEquals(hb, first)
            && p.client.Battle is { isOver: false, localPvpPlayer: not null, isPlaying: true }));
        Assert.Equal((Team.Red, Team.Blue), (p.host.Battle!.playerTeam, p.client.Battle!.playerTeam));
        Assert.Equal(Room.Map, p.client.CurrentMap!.mapCode);
        Assert.Equal(4, p.client.Battle.statistics.allCities.Count);
    }

    [Fact]
    public void Results_are_kept_per_opponent_and_a_broken_record_starts_again()
    {
        using var d = new PvpDevice(14);
        d.Enter();
        // A record that cannot be read counts as no wins and no losses, and the next Record writes
        // a new one over it.
        PlayerPrefs.SetString(PvpResults.KEY_RESULTS, "{broken");
        Assert.Equal((0, 0), PvpResults.Against(null));
        PvpResults.Record("Anna", true);
        PvpResults.Record("Anna", false);
        PvpResults.Record("Anna", true);
        // The control character is dropped from the name, so this loss is found under "Bo".
        PvpResults.Record("Bo\u0007", false);
        Assert.Equal((2, 1), PvpResults.Against("Anna"));
        Assert.Equal((0, 1), PvpResults.Against("Bo"));
        // The total over both opponents: wins 2 + 0, losses 1 + 1.
        Assert.Equal((2, 2), PvpResults.Against(null));
    }
}

public class FairOrderTests
{
    public FairOrderTests() => Log.ToStdErr = false;

    [Fact]
    public void The_hosts_own_order_waits_half_the_round_trip_and_no_longer_than_the_bound()
    {
        using var p = new PvpPair(lossPercent: 0, delayMs: 60);
        Room.Battle(p);
        // the round trip settles after a few pings
        Assert.True(p.Pump(() => p.host.Session.RoundTripTo(p.host.Session.Connections.First()) >= 100));
        var me = (PvpPlayer)p.host.Battle!.localPvpPlayer!;
        float delay = me.OwnOrderDelay();
        Assert.InRange(delay, 0.05f, PvpPlayer.MaxOrderDelay);
        p.host.Enter();
        // Measured on the host's own world clock, as the order waits by that and not by the test's
        // running time.
        double asked = p.host.world.Time.realtimeSinceStartup;
        me.callCmdBuildFroce(new[] { 0 }, 2);
        // No frame has run yet, so this shows that the host does not carry out its own order on
        // the spot.
        Assert.DoesNotContain(p.host.Battle.statistics.allArmies, a => a && a.team == Team.Red);
        double? moved = null;
        Assert.True(p.Pump(() => p.host.Battle!.statistics.allArmies.Any(a => a && a.team == Team.Red),
            eachFrame: _ => { }) );
        moved = p.host.world.Time.realtimeSinceStartup;
        // The lower bound is eased to nine tenths of the delay to allow for frame steps; a full
        // second is the most it may take.
        Assert.InRange(moved.Value - asked, delay * 0.9, 1.0);
        // the guest itself never waits on purpose: its order already travels that long
        Assert.Equal(0f, ((PvpPlayer)p.client.Battle!.localPvpPlayer!).OwnOrderDelay());
    }
}

public class NetworkDropTests
{
    public NetworkDropTests() => Log.ToStdErr = false;

    [Fact]
    public void A_joiner_whose_network_goes_and_comes_back_rejoins_the_same_battle_by_itself()
    {
        using var p = new PvpPair();
        p.host.Enter();
        p.host.Session.DisconnectTimeoutMs = 1500;
        p.host.lobby.OnBtnHost();
        // The test puts its own relay in front of the host, so that it can cut the link and
        // restore it while both sessions stay alive.
        var relay = new UdpRelay(p.host.Session.Port, 0, 0);
        // Remembered because the client dials this port again by itself, so the second relay has
        // to open on the same one.
        int front = relay.Port;
        try
        {
            p.client.Enter();
            // Both sides need the short time-out, since neither is told of the break and each must
            // notice it alone.
            p.client.Session.DisconnectTimeoutMs = 1500;
            p.client.Session.ConnectAttempts = 2;
            p.client.lobby.OnBtnJoin("127.0.0.1:" + front);
            Assert.True(p.Pump(() => p.host.Rows == 2 && p.client.LocalLobbyPlayer is { playerTeamID: 1 }));
            p.client.Enter();
            p.client.LocalLobbyPlayer!.OnColorClicked();
            // The frames pumped in here also carry the colour change made just before; the next
            // line makes sure that it arrived.
            Room.ChooseMap(p);
            Assert.True(p.Pump(() => p.client.LocalLobbyPlayer!.playerTeamID == 2));
            Room.Ready(p.host);
            Room.Ready(p.client);
            Assert.True(p.Pump(() => p.client.Battle is { isPlaying: true, localPvpPlayer: not null } && p.host.Battle?.localPvpPlayer is not null));
            // the cable is pulled: both sides only stop hearing each other
            relay.Dispose();
            // Waits for both messages before the link returns. If it came back earlier, the two
            // might never notice a break and nothing would be tested.
            Assert.True(p.Pump(() => p.host.lobby.infoPanel!.Shown.StartsWith("The other player lost the connection")
                && p.client.lobby.infoPanel!.Shown == "Connection lost. Rejoining the battle..."));
            relay = new UdpRelay(p.host.Session.Port, 0, 0, frontPort: front);
            // No button is pressed after the link returns, so only the client's own attempts can
            // bring it back.
            Assert.True(p.Pump(() => p.client.Battle is { isPlaying: true, localPvpPlayer: not null } && p.host.Battle!.isPlaying), "the joiner never came back");
            Assert.Equal(Team.Blue, p.client.Battle!.playerTeam);
            Assert.Equal("", p.host.lobby.infoPanel!.Shown);
        }
        finally
        {
            // Closes whichever relay is current. If the wait after the cut fails, this is the
            // second Dispose of the same relay, so it has to bear being called twice.
            relay.Dispose();
        }
    }
}

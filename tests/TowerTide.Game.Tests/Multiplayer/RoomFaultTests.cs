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
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.DialPort());
        Assert.True(p.Pump(() => p.host.Rows == 2 && p.client.Rows == 2 && p.client.LocalLobbyPlayer is { playerTeamID: 1 }), "the players never met");
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnColorClicked();
        Assert.True(p.Pump(() => p.client.LocalLobbyPlayer!.playerTeamID == 2));
    }

    public static void ChooseMap(PvpPair p, string code = Map)
    {
        p.host.Enter();
        PvpMapManager.inst!.OnSelectMap(new MapInfo(0, "duel", code));
        Assert.True(p.Pump(() => p.client.CurrentMap?.name == "duel"), "the map never reached the joiner");
    }

    public static void Ready(PvpDevice d)
    {
        d.Enter();
        d.LocalLobbyPlayer!.OnReadyClicked();
    }

    /// <summary>Both in the battle, each attached to its side.</summary>
    public static void Battle(PvpPair p)
    {
        Meet(p);
        ChooseMap(p);
        Ready(p.host);
        Ready(p.client);
        Assert.True(p.Pump(() => p.host.Battle?.localPvpPlayer is not null && p.client.Battle?.localPvpPlayer is not null && p.client.Battle.isPlaying),
            "the battle never began on both");
    }

    public static int Snapshots(PvpDevice d) => d.world.Objects.SelectMany(o => o.GetComponents<PvpPlayer>()).Sum(pp => pp.snapshots);
}

public class RoomFaultTests
{
    public RoomFaultTests() => Log.ToStdErr = false;

    [Fact]
    public void A_strangers_join_during_the_battle_changes_nothing_for_the_two_players()
    {
        using var p = new PvpPair();
        using var stranger = new PvpDevice(7);
        Room.Battle(p);
        stranger.Enter();
        stranger.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        Assert.True(p.Pump(() => stranger.lobby.infoPanel!.Shown.Length > 0 && stranger.lobby.infoPanel.Shown != "Connecting...", eachFrame: _ => stranger.Step()));
        Assert.Equal("The match has begun", stranger.lobby.infoPanel!.Shown);
        // the two play on: snapshots keep reaching the joiner, the host shows no message and still plays
        int before = Room.Snapshots(p.client);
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
        p.host.lobby.prematchCountdown = 3f;
        Room.Ready(p.host);
        Room.Ready(p.client);
        Assert.True(p.Pump(() => p.host.lobby.CountdownRunning));
        p.client.Enter();
        p.client.lobby.StopClientClbk();
        Assert.True(p.Pump(() => p.host.lobby.infoPanel!.Shown == "The other player has left."));
        // well past the countdown's end: no battle alone
        p.Pump(() => false, frames: 240);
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
        p.host.lobby.prematchCountdown = 1f;
        Room.Ready(p.client);
        Assert.True(p.Pump(() => p.host.lobby.lobbySlots.OfType<LobbyPlayer>().Any(lp => !lp.isLocalPlayer && lp.readyToBegin)));
        var row = p.client.LocalLobbyPlayer!;
        string name = row.playerName;
        p.client.Enter();
        // what a changed client would still send: the buttons are locked on its own screen
        row.OnColorClicked();
        row.OnNameChanged("Mallory");
        Room.Ready(p.host);
        Assert.True(p.Pump(() => p.host.lobby.CountdownRunning));
        p.client.Enter();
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
        p.client.lobby.StopClientClbk();
        p.host.Enter();
        p.host.lobby.StopHostClbk();
        Room.Meet(p);
        foreach (var d in new[] { p.host, p.client })
        {
            d.Enter();
            Assert.Equal("No map chosen yet", PvpMapManager.inst!.mapName!.text);
        }
        Room.Ready(p.host);
        Room.Ready(p.client);
        Assert.True(p.Pump(() => Log.Contains("the match cannot start: Choose a map")));
        p.Pump(() => false, frames: 60);
        Assert.Equal(NetworkLobbyScene.Name, p.host.Scene);
        Assert.Null(p.client.Battle);
    }

    [Fact]
    public void A_lost_or_refused_connection_leaves_no_rows_behind()
    {
        using var p = new PvpPair();
        using var third = new PvpDevice(8);
        Room.Meet(p);
        third.Enter();
        third.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        Assert.True(p.Pump(() => third.lobby.infoPanel!.Shown == "The game is full", eachFrame: _ => third.Step()));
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
        Log.ClearRecent();
        var foreign = Enumerable.Repeat(0, WireLimits.MaxArrayLength).ToArray();   // Red's city, ordered by Blue
        p.client.Enter();
        for (int i = 0; i < 200; i++) p.client.Battle!.localPvpPlayer!.callCmdBuildFroce(foreign, 2);
        p.client.Battle!.localPvpPlayer!.callCmdBuildFroce(new[] { 1 }, 2);
        Assert.True(p.Pump(() => p.host.Battle!.statistics.allArmies.Any(a => a && a.team == Team.Blue)));
        Assert.InRange(Log.Recent.Count(l => l.Contains("order of Blue")), 1, 4);
        Assert.True(p.client.Session.IsClientConnected);
        Assert.DoesNotContain(p.host.Battle!.statistics.allArmies, a => a && a.team == Team.Red);
    }

    [Fact]
    public void A_joiner_that_keeps_naming_cities_the_battle_lacks_is_sent_away_and_not_waited_for()
    {
        using var p = new PvpPair();
        Room.Battle(p);
        p.client.Enter();
        for (int i = 0; i < 12; i++) p.client.Battle!.localPvpPlayer!.callCmdBuildFroce(new[] { 1 }, 9999);
        Assert.True(p.Pump(() => p.client.lobby.infoPanel!.Shown == NetSession.TooManyInvalid));
        Assert.True(p.Pump(() => p.host.lobby.infoPanel!.Shown == "The other player has left the battle."));
    }

    [Fact]
    public void A_name_is_cut_between_characters_and_never_through_one()
    {
        using var p = new PvpPair();
        Room.Meet(p);
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnNameChanged(string.Concat(Enumerable.Repeat("😀", 25)) + "\u0007");
        string expected = string.Concat(Enumerable.Repeat("😀", LobbyPlayer.MaxNameLength));
        Assert.True(p.Pump(() => p.host.lobby.lobbySlots.OfType<LobbyPlayer>().Any(lp => lp.playerName == expected)
            && p.client.LocalLobbyPlayer!.playerName == expected));
    }
}

/*
 * Plays two-player battles between complete devices inside one test process and checks that every
 * device ends up with the same battle. Connect takes a PvpPair from the lobby to a running battle;
 * a test then gives orders and pumps frames until a condition holds or the pump gives up. Enter
 * makes one device's world current, and static members such as PvpMapManager.inst then belong to
 * that device, so it comes before calls that act on a device and again after a pump.
 * DedicatedServerTests follows the same path with three devices and its own pump loop.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Multiplayer;

public class PvpBattleTests
{
    /// <summary>
    /// The test framework builds a new instance for each case, so this runs before every one.
    /// Log.Recent still fills, and the assertions read it.
    /// </summary>
    public PvpBattleTests() => Log.ToStdErr = false;

    /// <summary>Red's big city, Blue's small one and two neutral towns between them.</summary>
    const string Map = "2,1,-200,0/0,2,200,0/0,0,0,150/0,0,0,-150/";

    /// <summary>
    /// Needs a fresh pair. Leaves the host as Red and the client as Blue, with a local player
    /// object on both. Each step waits until the other device has seen the one before, because
    /// messages travel only while frames are pumped.
    /// </summary>
    static void Connect(PvpPair p)
    {
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        Assert.True(p.host.Session.IsServer);
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.DialPort());
        // The message is built after the pump returns, so its row counts and last 25 log lines
        // show the state at the moment the wait ended.
        Assert.True(p.Pump(() => p.host.Rows == 2 && p.client.Rows == 2 && p.client.LocalLobbyPlayer is { playerTeamID: 1 }), $"the players never met: host {p.host.Rows} rows, client {p.client.Rows}; " + string.Join(" | ", Log.Recent.TakeLast(25)));
        // both begin on Red; the joiner takes the next colour
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnColorClicked();
        // Looks at the host's copy of the rows, since the client's click has to travel there
        // before the new colour counts.
        Assert.True(p.Pump(() => p.host.lobby.lobbySlots.OfType<LobbyPlayer>().Any(lp => lp.playerTeamID == 2)));
        p.host.Enter();
        PvpMapManager.inst!.OnSelectMap(new MapInfo(0, "duel", Map));
        Assert.True(p.Pump(() => p.client.CurrentMap?.name == "duel"), "the map never reached the joiner");
        p.host.Enter();
        p.host.LocalLobbyPlayer!.OnReadyClicked();
        p.client.Enter();
        p.client.LocalLobbyPlayer!.OnReadyClicked();
        // Waits for the player objects but not for isPlaying, so a test that needs a moving battle
        // has to wait for that itself.
        Assert.True(p.Pump(() => p.host.Battle?.localPvpPlayer is not null && p.client.Battle?.localPvpPlayer is not null), "the battle never began on both");
        Assert.Equal(Team.Red, p.host.Battle!.playerTeam);
        Assert.Equal(Team.Blue, p.client.Battle!.playerTeam);
        // each device is what it is: the host runs the room, the joiner does not
        Assert.True(p.host.IsHost);
        Assert.False(p.client.IsHost);
        // Both copies get the same speed; a battle sped up on one device only would run ahead of
        // the other.
        p.host.Battle.gameSpeed = p.client.Battle.gameSpeed = 4f;
    }

    /// <summary>Red presses Blue's city every two seconds; Blue takes a town once and strikes back now and then.</summary>
    static void Orders(PvpPair p, int frame)
    {
        // Fires on frames 10, 130, 250 and so on. The pattern also skips the order when there is
        // no battle or it is already over.
        if (frame % 120 == 10 && p.host.Battle is { isOver: false } hb)
        {
            p.host.Enter();
            var red = hb.statistics.allCities.Where(c => c.team == Team.Red).Select(c => c.id).ToArray();
            // Goes for Blue's first city; once Blue holds none, it takes the first city that is
            // not Red's, so the neutral towns fall too.
            var target = hb.statistics.allCities.FirstOrDefault(c => c.team == Team.Blue) ?? hb.statistics.allCities.First(c => c.team != Team.Red);
            if (red.Length > 0) hb.localPvpPlayer!.callCmdBuildFroce(red, target.id);
        }
        // Frame 40 sends Blue to neutral city 2; frames 200, 500, 800 and so on send it against
        // city 0, Red's. The ids are the positions in Map, counted from 0.
        if ((frame == 40 || frame % 300 == 200) && p.client.Battle is { isOver: false } cb)
        {
            p.client.Enter();
            var blue = cb.statistics.allCities.Where(c => c.team == Team.Blue).Select(c => c.id).ToArray();
            if (blue.Length > 0) cb.localPvpPlayer!.callCmdBuildFroce(blue, frame == 40 ? 2 : 0);
        }
    }

    /// <summary>
    /// The index into playerStates is the Team value. Gives null while nobody has won, so callers
    /// must rule out null before comparing two devices: two undecided battles would compare as
    /// equal.
    /// </summary>
    static Team? Winner(GameManager gm)
    {
        var states = gm.statistics.playerStates;
        // Starts at 1 because 0 is the neutral side, which cannot win.
        for (int t = 1; t < states.Length; t++)
            if (states[t] == Statistics.PlayerState.Won) return (Team)t;
        return null;
    }

    /// <summary>
    /// Runs once on a clean link and once with 5 percent of packets lost and a 200 ms delay.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 200)]
    public void A_whole_battle_of_orders_from_both_sides_ends_with_both_devices_agreeing(int loss, int delay)
    {
        using var p = new PvpPair(loss, delay);
        Connect(p);
        // Both devices live in this process, so one dictionary can hold the host's state for the
        // client's to be compared with. The key works because both copies of a player object carry
        // the same netId and count the same snapshots.
        var sent = new Dictionary<(uint, int), (Team, int)[]>();
        int checkedSnapshots = 0;
        var mismatches = new List<string>();
        void OnSnapshot(PvpPlayer pp)
        {
            // Resolves to the battle of whichever device is raising the event, so one handler
            // serves both.
            var gm = GameManager.inst;
            var state = gm.statistics.allCities.Select(c => (c.team, c.population)).ToArray();
            // The host's state is stored as the reference. A client snapshot with no stored
            // partner is passed over and not counted, which is why the count is checked at the
            // end.
            if (pp.isServer) sent[(pp.netId, pp.snapshots)] = state;
            else if (sent.TryGetValue((pp.netId, pp.snapshots), out var hostState))
            {
                checkedSnapshots++;
                if (!hostState.SequenceEqual(state)) mismatches.Add($"snapshot {pp.snapshots} of {pp.netId}");
            }
        }
        // each device raises the event in its own world
        p.host.Enter();
        PvpPlayer.SnapshotApplied += OnSnapshot;
        p.client.Enter();
        PvpPlayer.SnapshotApplied += OnSnapshot;
        try
        {
            // Being over is not enough: both must name the same winner and show equal city lists,
            // and the last messages may still be on their way when the first device finishes.
            bool decided = p.Pump(() =>
                p.host.Battle is { isOver: true } hb && p.client.Battle is { isOver: true } cb
                && Winner(hb) is not null && Winner(hb) == Winner(cb) && p.host.Cities().SequenceEqual(p.client.Cities()),
                eachFrame: f => Orders(p, f), pace: delay > 0);
            Assert.True(decided, "the devices never agreed on the end of the battle");
        }
        finally
        {
            // Each handler has to be removed in the world where it was added, and this must happen
            // even when the assertion above throws.
            p.host.Enter();
            PvpPlayer.SnapshotApplied -= OnSnapshot;
            p.client.Enter();
            PvpPlayer.SnapshotApplied -= OnSnapshot;
        }
        Assert.Empty(mismatches);
        // Without this the lossy case could pass on a link that lost nothing.
        if (loss > 0) Assert.True(p.RelayDropped > 0, "the relay dropped nothing");
        // An empty mismatch list proves nothing unless enough snapshots were really compared.
        Assert.True(checkedSnapshots >= 4, $"only {checkedSnapshots} snapshots compared");
        Assert.Equal(Team.Red, Winner(p.host.Battle!));
        Assert.True(p.host.Battle!.recorder is not null);

        // the game-over panel's way back brings both to the lobby, still connected
        p.client.Enter();
        // Only the client asks, yet the wait below expects both devices in the lobby: one player's
        // request brings the other along.
        p.client.Battle!.localPvpPlayer!.BackToLobby();
        Assert.True(p.Pump(() => p.host.Scene == NetworkLobbyScene.Name && p.client.Scene == NetworkLobbyScene.Name && p.host.Rows == 2 && p.client.Rows == 2));
        Assert.True(p.client.Session.IsClientConnected);
        Assert.All(p.host.lobby.lobbySlots.OfType<LobbyPlayer>(), lp => Assert.False(lp.readyToBegin));
    }

    [Fact]
    public void The_end_panel_offers_the_host_to_close_the_room_and_the_joiner_to_leave_it()
    {
        using var p = new PvpPair();
        Connect(p);
        // Connect does not wait for the end panel's manager. The battle need not be over, as the
        // button text is set by the device's role beforehand.
        Assert.True(p.Pump(() => p.host.Battle!.overManager is not null && p.client.Battle!.overManager is not null));
        p.host.Enter();
        Assert.Equal(OverManager.CLOSE_ROOM, p.host.Battle!.overManager!.btnAgainText!.TextEng);
        p.client.Enter();
        Assert.Equal(OverManager.EXIT_ROOM, p.client.Battle!.overManager!.btnAgainText!.TextEng);
    }

    [Fact]
    public void An_order_from_the_client_moves_nothing_until_the_host_relays_it_and_a_pause_there_pauses_both()
    {
        using var p = new PvpPair();
        Connect(p);
        Assert.True(p.Pump(() => p.client.Battle!.isPlaying && p.host.Battle!.isPlaying));
        var cb = p.client.Battle!;
        p.client.Enter();
        cb.localPvpPlayer!.callCmdBuildFroce(new[] { 1 }, 2);
        // No frame has run since the order, so an army here would mean that the client had acted
        // on its own order without the host.
        Assert.DoesNotContain(cb.statistics.allArmies, a => a && !a.isDead);
        Assert.True(p.Pump(() => p.client.Battle!.statistics.allArmies.Any(a => a && a.team == Team.Blue)));
        Assert.Contains(p.host.Battle!.statistics.allArmies, a => a && a.team == Team.Blue);

        p.client.Enter();
        cb.localPvpPlayer!.callCmdStop();
        Assert.True(p.Pump(() => !p.host.Battle!.isPlaying && !p.client.Battle!.isPlaying));
        p.client.Enter();
        cb.localPvpPlayer!.callCmdContinue();
        Assert.True(p.Pump(() => p.host.Battle!.isPlaying && p.client.Battle!.isPlaying));
    }

    /// <summary>
    /// The cases are a city of the other side, ids that do not exist (the first bad one, 99, is
    /// named), an own source with an unknown target, and an empty source list with a valid target.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 2, "source 0 is not one of its cities")]
    [InlineData(new[] { 99, -1 }, 2, "source 99 is not one of its cities")]
    [InlineData(new[] { 1 }, 99, "no own source or no such target")]
    [InlineData(new int[0], 0, "no own source or no such target")]
    public void An_order_naming_cities_the_player_may_not_send_is_not_carried_out(int[] from, int target, string logged)
    {
        using var p = new PvpPair();
        Connect(p);
        Assert.True(p.Pump(() => p.client.Battle!.isPlaying));
        p.client.Enter();
        // Blue (city 1) tries Red's city, cities that do not exist, or a target that does not
        Log.Recent.Clear();
        p.client.Battle!.localPvpPlayer!.callCmdBuildFroce(from, target);
        Assert.True(p.Pump(() => Log.Contains(logged)), "the host never refused the order");
        // and some frames more, in which a wrongly carried-out order would send soldiers
        p.Pump(() => false, frames: 30);
        // Red gives no orders in this test, so a Red army could only come from Blue's order for
        // city 0.
        Assert.DoesNotContain(p.host.Battle!.statistics.allArmies, a => a && a.team == Team.Red);
        Assert.Contains(Log.Recent, l => l.Contains(logged));
    }

    [Fact]
    public void A_client_whose_population_drifted_logs_the_desync_and_shows_the_hosts_value_after_the_next_snapshot()
    {
        using var p = new PvpPair();
        Connect(p);
        Assert.True(p.Pump(() => p.client.Battle!.isPlaying));
        p.client.Enter();
        // This is city 0, Red's, in the client's copy. Only that copy is changed, so the host's
        // value stays the reference.
        var mine = p.client.Battle!.statistics.allCities[0];
        mine.population = 999;
        Log.Recent.Clear();
        // Added up over all the player objects in the client's world, so a new snapshot from
        // either player raises the sum.
        int before = p.client.world.Objects.SelectMany(o => o.GetComponents<PvpPlayer>()).Sum(pp => pp.snapshots);
        Assert.True(p.Pump(() => p.client.world.Objects.SelectMany(o => o.GetComponents<PvpPlayer>()).Sum(pp => pp.snapshots) > before));
        // (an overfull city sheds soldiers toward its top while the snapshot is on its way)
        Assert.Contains(Log.Recent, l => l.Contains("desync before snapshot") && l.Contains("city 0: here Red 9"));
        Assert.NotEqual(999, mine.population);
        // A tolerance of 1 is allowed because both copies go on changing after the snapshot is
        // applied.
        Assert.Equal(p.host.Battle!.statistics.allCities[0].population, mine.population, tolerance: 1);
    }

    [Fact]
    public void A_client_that_drops_mid_battle_and_stays_away_leaves_the_host_the_win_and_a_way_back()
    {
        using var p = new PvpPair();
        p.host.Enter();
        // Set before Connect, which starts the session. The host can notice a silent drop only
        // through this time-out, so a short one keeps the test quick.
        p.host.Session.DisconnectTimeoutMs = 1500;
        Connect(p);
        p.host.lobby.reconnectGraceSeconds = 1f;
        p.client.lobby.reconnectGraceSeconds = 0f;
        p.client.Enter();
        // Sends no farewell, so the host sees a lost connection and begins its grace time instead
        // of treating the player as having left.
        p.client.Session.StopSilently();
        // the host waits for the player's return, paused, and says how long
        Assert.True(p.Pump(() => p.host.lobby.infoPanel!.Shown.StartsWith("The other player lost the connection") && !p.host.Session.Connections.Any()));
        // A condition that is never true simply runs the given number of frames; the result is
        // ignored on purpose.
        p.Pump(() => false, frames: 2);
        Assert.False(p.host.Battle!.isPlaying);
        // nobody came back: the one who stayed wins
        Assert.True(p.Pump(() => p.host.Battle!.isOver));
        Assert.True(p.host.Battle!.overManager!.isWin);
        p.host.Enter();
        p.host.Battle!.localPvpPlayer!.BackToLobby();
        Assert.True(p.Pump(() => p.host.Scene == NetworkLobbyScene.Name));
        Assert.Equal(1, p.host.Rows);
    }
}


public class DedicatedServerTests
{
    public DedicatedServerTests() => Log.ToStdErr = false;

    [Fact]
    public void Two_clients_of_a_dedicated_server_play_a_battle_the_server_keeps_in_step()
    {
        using var server = new PvpDevice(1);
        using var a = new PvpDevice(2);
        using var b = new PvpDevice(3);
        var all = new[] { server, a, b };
        // Calls each before the frame, steps every device once, then tests the condition. Returns
        // false when the time limit passes.
        bool Pump(Func<bool> until, Action<int>? each = null)
        {
            // bounded by time, not frames: how many frames the replies take depends on the machine's load
            var deadline = DateTime.UtcNow + PvpPair.PumpLimit;
            for (int i = 0; DateTime.UtcNow < deadline; i++)
            {
                each?.Invoke(i);
                foreach (var d in all) d.Step();
                if (until()) return true;
                // frames wait a little for the network, which a busy machine delivers late
                Thread.Sleep(1);
            }
            return false;
        }
        server.Enter();
        server.lobby.OnBtnDedicated();
        Assert.True(LobbyManager.isHost);
        foreach (var c in new[] { a, b })
        {
            c.Enter();
            c.lobby.OnBtnJoin("127.0.0.1:" + server.Session.Port);
        }
        // Three devices but only two rows: the dedicated server adds no player of its own. Both
        // joiners begin on Red.
        Assert.True(Pump(() => server.Rows == 2 && a.Rows == 2 && b.Rows == 2 && b.LocalLobbyPlayer is { playerTeamID: 1 } && a.LocalLobbyPlayer is { playerTeamID: 1 }));
        b.Enter();
        b.LocalLobbyPlayer!.OnColorClicked();
        a.Enter();
        // Nobody sits at the server, so a joiner picks the map and sends it as JSON through its
        // lobby player.
        a.LocalLobbyPlayer!.OnMapSeleted(GameJson.Serialize(new MapInfo(0, "duel", "2,1,-200,0/0,2,200,0/0,0,0,150/")));
        Assert.True(Pump(() => b.LocalLobbyPlayer!.playerTeamID == 2 && server.CurrentMap?.name == "duel" && b.CurrentMap?.name == "duel"));
        foreach (var c in new[] { a, b })
        {
            c.Enter();
            c.LocalLobbyPlayer!.OnReadyClicked();
        }
        // The server is asked only for a battle, not for a local player, since it takes no side.
        Assert.True(Pump(() => server.Battle is not null && a.Battle?.localPvpPlayer is not null && b.Battle?.localPvpPlayer is not null));
        Assert.Equal((Team.Red, Team.Blue), (a.Battle!.playerTeam, b.Battle!.playerTeam));
        foreach (var d in all) d.Battle!.gameSpeed = 4f;
        // Red attacks city 1 on frames 5, 95, 185 and so on; Blue takes town 2 once. Comparing
        // server with a and a with b covers all three.
        Assert.True(Pump(() => server.Battle!.isOver && a.Battle!.isOver && b.Battle!.isOver && server.Cities().SequenceEqual(a.Cities()) && a.Cities().SequenceEqual(b.Cities()),
            f => { if (f % 90 == 5) a.Order(1); if (f == 20) b.Order(2); }), "the three battles never ended alike");
        Assert.DoesNotContain(server.Battle!.statistics.allCities, c => c.team == Team.Blue);
        Assert.All(all, d => Assert.Equal(Statistics.PlayerState.Won, d.Battle!.statistics.playerStates[(int)Team.Red]));
    }
}

/*
 * Tests the multiplayer lobby with live sessions on the local machine. PvpPair holds a host and a
 * client, each a device with a world of its own, and a single PvpDevice serves where one side is
 * enough. Singletons such as Data.inst, PvpMapManager.inst and LobbyManager.s_Singleton belong to
 * the device entered last, so a test calls Enter before it acts on a device or reads them. Pump
 * runs the pair until a condition holds and tells whether it did. The usual path is to host, join
 * on the host's port, wait for two rows, then act.
 */
using TowerTide.Engine.Net;
using TowerTide.Game;

namespace TowerTide.Game.Tests.Multiplayer;

public class LobbyTests
{
    public LobbyTests() => Log.ToStdErr = false;

    /// <summary>
    /// Without a port, 7777 is used, and spaces around the text are ignored. "::1" has more than
    /// one colon and is read whole as a host, not as a host with port 1.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.5", "192.168.1.5", 7777)]
    [InlineData(" 10.0.0.2:9000 ", "10.0.0.2", 9000)]
    [InlineData("host-name.lan:1", "host-name.lan", 1)]
    [InlineData("::1", "::1", 7777)]
    public void Addresses_are_read_with_an_optional_port(string text, string host, int port)
    {
        Assert.True(LobbyManager.ParseAddress(text, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// A port that is given but out of range (0, 70000, -5) refuses the whole address instead of
    /// falling back to 7777. Spaces and shell signs inside a host name are refused as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a:0")]
    [InlineData("a:70000")]
    [InlineData("a:-5")]
    [InlineData("a b")]
    [InlineData("x;rm -rf /")]
    public void Bad_addresses_are_refused(string text) => Assert.False(LobbyManager.ParseAddress(text, out _, out _));

    [Fact]
    public void A_joiner_sees_the_map_chosen_before_it_came_and_both_rows_switch_to_the_ready_button()
    {
        using var p = new PvpPair();
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        // The host's own row comes up only after some frames, and LocalLobbyPlayer is read right
        // after this.
        Assert.True(p.Pump(() => p.host.Rows == 1));
        var hostRow = p.host.LocalLobbyPlayer!;
        // alone in a room of two: the row waits
        Assert.False(hostRow.readyButton.gameObject.activeSelf_);
        Assert.True(hostRow.waitingPlayerButton.gameObject.activeSelf_);
        p.host.Enter();
        // Chosen while nobody else is in the room, so the client cannot have heard the choice as
        // it was made and must be told on joining.
        PvpMapManager.inst!.OnSelectMap(new MapInfo(3, "early", "0,1,0,0/0,2,100,0/"));
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        Assert.True(p.Pump(() => p.client.Rows == 2 && p.client.CurrentMap?.name == "early"));
        p.client.Enter();
        Assert.Equal(GameMode.Pvp, Data.inst!.gameMode);
        // and the map stands in the lobby: a toy per city
        Assert.Equal(2, PvpMapManager.inst!.toyStage!.holder.childCount);
        Assert.True(p.Pump(() => p.client.LocalLobbyPlayer is { } row && row.readyButton.gameObject.activeSelf_ && hostRow.readyButton.gameObject.activeSelf_));
    }

    [Fact]
    public void Two_players_of_one_colour_are_told_so_and_the_match_waits_until_one_changes()
    {
        using var p = new PvpPair();
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        // Both players start with colour 1, so the clash needs no further set-up.
        Assert.True(p.Pump(() => p.host.Rows == 2 && p.client.Rows == 2
            && p.host.LocalLobbyPlayer is { playerTeamID: 1 } && p.client.LocalLobbyPlayer is { playerTeamID: 1 }));
        p.host.Enter();
        PvpMapManager.inst!.OnSelectMap(new MapInfo(3, "duel", "2,1,-200,0/0,2,200,0/0,0,0,150/"));
        Assert.True(p.Pump(() => p.client.CurrentMap?.name == "duel"));
        foreach (var d in new[] { p.host, p.client })
        {
            d.Enter();
            d.LocalLobbyPlayer!.OnReadyClicked();
        }
        // The pattern fails on an empty slot as well, so this waits for two rows that are both
        // ready.
        Assert.True(p.Pump(() => p.host.lobby.lobbySlots.All(lp => lp is { readyToBegin: true })));
        Assert.Equal("Both players have the same colour: one of you change colour", p.host.lobby.RoomProblem());
        // The condition is never true: the call just runs 400 frames, giving a match every chance
        // to start although both players are ready.
        p.Pump(() => false, frames: 400);
        Assert.Null(p.host.Battle);
        p.client.Enter();
        // Read from the client's own lobby, so both sides are shown the reason and not the host
        // alone.
        Assert.Equal("Both players have the same colour: one of you change colour", LobbyManager.s_Singleton!.startHint!.text);
    }

    [Fact]
    public void A_room_the_service_cannot_make_stops_the_hosting_it_began()
    {
        // The address is static, so the finally block must restore it for other tests.
        var before = VeskServer.SERVER_URL_GLOBAL;
        // a port nothing listens on: the room service cannot be reached
        VeskServer.SetServerUrl("http://127.0.0.1:9");
        try
        {
            using var p = new PvpPair();
            p.host.Enter();
            var lobby = p.host.lobby;
            lobby.OnBtnCreateRoom("duel");
            // "Connecting..." comes up first, so the wait goes on until some other text, the
            // failure, replaces it.
            Assert.True(p.Pump(() => lobby.infoPanel!.Shown.Length > 0 && lobby.infoPanel.Shown != "Connecting..."));
            // Hosting begins before the room service has answered. A failure must therefore undo
            // both the session and the static isHost flag, or the player would sit in the menu
            // while still hosting.
            Assert.Equal((false, false), (p.host.Session.IsServer, LobbyManager.isHost));
            Assert.Same(lobby.mainMenuPanel, lobby.currentPanel);
        }
        finally
        {
            VeskServer.SetServerUrl(before);
        }
    }

    [Fact]
    public void A_kicked_player_reads_why_and_the_host_keeps_one_row()
    {
        using var p = new PvpPair();
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        Assert.True(p.Pump(() => p.host.Rows == 2 && p.client.Rows == 2));
        p.host.Enter();
        // On the host, the row that is not local is the client's. Single throws if there is not
        // exactly one.
        var other = p.host.lobby.lobbySlots.OfType<LobbyPlayer>().Single(lp => !lp.isLocalPlayer);
        other.OnRemovePlayerClick();
        Assert.True(p.Pump(() => !p.client.Session.IsClientConnected && p.host.Rows == 1));
        Assert.Equal("Kicked by Server", p.client.lobby.infoPanel!.Shown);
        Assert.True(p.client.lobby.mainMenuPanel!.activeSelf_);
    }

    [Fact]
    public void Every_text_of_the_lobby_and_its_messages_has_a_Chinese_entry()
    {
        using var d = new PvpDevice(5);
        d.Enter();
        d.lobby.OnBtnHost();
        d.Step();
        // These are listed by hand, while the loop below adds the English text of each VeskText
        // found in the opened lobby.
        var keys = new List<string>
        {
            "Connecting...", "Cancel", "Close", "Connection Lost", "Kicked by Server", "Cient error : ", "timeout", "Hosting", "Client",
            "Dedicated Server", "Matchmaker Host", "Match Starting in ", "READY", "JOIN", "Waiting for the other player...",
            "Choose a map, then press JOIN", "Your colour has no city on this map: change colour", "Press JOIN when you are ready",
            "The other player has left the battle.", "Back to Lobby", "Cannot host on this port", "Room service unreachable",
            "Room service error", "The room is gone", "Enter an address like 192.168.1.5 or 192.168.1.5:7777", "Level", "Page",
            NetSession.GameFull, NetSession.MatchBegun, NetSession.OtherVersion, NetSession.TooManyInvalid, "The other player has left.",
            "Grey is no player's colour: change colour", "A player's colour has no city on this map: change colour",
            "The other player is back. Resuming...", "The other player lost the connection. Waiting for them: ", "Stop Waiting",
            "Connection lost. Rejoining the battle...",
        };
        foreach (var go in d.world.Objects)
            foreach (var v in go.GetComponents<VeskText>())
                if (v.TextEng.Length > 0) keys.Add(v.TextEng);
        // Two labels known to be on the screen prove that the walk over the objects found
        // something; an empty walk would otherwise pass unseen.
        Assert.Contains("Change Map", keys);
        Assert.Contains("Host a Game", keys);
        try
        {
            VeskText.isChinese = true;
            // Translate returns a key without an entry unchanged, so an unchanged text counts as
            // missing. "X" and "..." are let off.
            Assert.DoesNotContain(keys, k => VeskText.Translate(k) == k && k is not ("X" or "..."));
        }
        finally
        {
            VeskText.isChinese = false;
        }
    }

    [Fact]
    public void A_third_player_of_a_room_of_two_is_sent_away_and_told_so()
    {
        using var p = new PvpPair();
        using var third = new PvpDevice(6);
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        Assert.True(p.Pump(() => p.host.Rows == 2 && p.client.Rows == 2));
        third.Enter();
        third.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        // Pump runs only the pair, so the third device has to be stepped by hand each frame or its
        // connection would make no progress.
        Assert.True(p.Pump(() => third.lobby.infoPanel!.Shown == "The game is full", eachFrame: _ => third.Step()));
        Assert.Equal(2, p.host.Rows);
        Assert.True(p.client.Session.IsClientConnected);
    }

    [Fact]
    public void The_colour_button_steps_through_the_colours_and_passes_over_grey()
    {
        using var p = new PvpPair();
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        Assert.True(p.Pump(() => p.host.LocalLobbyPlayer is { playerTeamID: 1 }));
        var row = p.host.LocalLobbyPlayer!;
        var seen = new List<int>();
        // Five clicks go once round the four colours and one further: from 1 to 2, 3, 4, back to 1
        // without stopping at 0, then 2.
        for (int i = 0; i < 5; i++)
        {
            p.host.Enter();
            row.OnColorClicked();
            seen.Add(row.playerTeamID);
        }
        // grey is the neutral team's: a player who took it could order nothing
        Assert.Equal(new[] { 2, 3, 4, 1, 2 }, seen);
    }

    /// <summary>
    /// Code 6 is put into words; 5 is shown as its bare number.
    /// </summary>
    [Theory]
    [InlineData(6, "Cient error : timeout")]
    [InlineData(5, "Cient error : 5")]
    public void A_client_error_tells_its_code(int code, string shown)
    {
        using var d = new PvpDevice(3);
        d.Enter();
        // The method is not public, so it is called by name. A rename would still compile and fail
        // only when this test runs.
        typeof(LobbyManager).GetMethod("OnLobbyClientError", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(d.lobby, new object[] { code });
        Assert.Equal(shown, d.lobby.infoPanel!.Shown);
    }

    [Fact]
    public void A_host_that_cannot_be_reached_ends_in_the_start_menu_with_the_error()
    {
        using var d = new PvpDevice(4);
        d.Enter();
        // A single attempt keeps the wait short.
        d.lobby.Session.ConnectAttempts = 1;
        d.lobby.OnBtnJoin("127.0.0.1:9");
        // the connect timeout runs on the clock, so the wait is bounded by time rather than frames
        var deadline = DateTime.UtcNow + PvpPair.PumpLimit;
        // The loop ends on the text or on the deadline, and the check after it tells which. The
        // short sleep lets clock time pass between steps.
        while (DateTime.UtcNow < deadline && d.lobby.infoPanel!.Shown != "Cient error : timeout") { d.Step(); Thread.Sleep(1); }
        Assert.Equal("Cient error : timeout", d.lobby.infoPanel!.Shown);
        Assert.True(d.lobby.mainMenuPanel!.activeSelf_);
    }

    [Fact]
    public void The_room_name_field_holds_no_more_than_the_room_service_takes()
    {
        using var d = new PvpDevice(5);
        d.Enter();
        // Sixty characters are more than the field takes, and each is a Chinese one: the limit
        // counts characters, not encoded bytes.
        UiTest.Type("InputRoomName", new string('房', 60));
        Assert.Equal(new string('房', RoomClient.MaxNameLength), UiTest.TextOf("InputRoomName"));
    }

    [Fact]
    public void Escape_steps_back_from_the_room_list_to_the_start_menu_and_from_there_to_the_title()
    {
        using var d = new PvpDevice(6);
        d.Enter();
        d.world.Scenes.Register(TitleScene.Name, () => { });
        d.Step();
        d.lobby.OnBtnRoomList();
        // The first press only leaves the room list and keeps the scene. The second leaves the
        // lobby, and needs one more step before the new scene is active.
        UiTest.PressKey(KeyCode.Escape);
        Assert.Equal((true, NetworkLobbyScene.Name), (d.lobby.mainMenuPanel!.activeSelf_, d.world.ActiveSceneName));
        UiTest.PressKey(KeyCode.Escape);
        UiTest.Step();
        Assert.Equal(TitleScene.Name, d.world.ActiveSceneName);
    }

    [Fact]
    public void The_room_lists_page_buttons_read_as_pages_in_Chinese()
    {
        using var d = new PvpDevice(7);
        d.Enter();
        try
        {
            // Data.inst is that of the entered device. The language is switched before the list is
            // opened, and switched back at the end because VeskText shares it with other tests.
            Data.inst!.isChinese = true;
            d.Step();
            d.lobby.OnBtnRoomList();
            d.Step();
            Assert.Equal(("上一页", "下一页", "第 1 页"), (UiTest.TextOf("BtnPrevious"), UiTest.TextOf("BtnNext"), UiTest.TextOf("Page")));
        }
        finally { Data.inst!.isChinese = false; }
    }
}

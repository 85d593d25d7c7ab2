using TowerTide.Game;

namespace TowerTide.Game.Tests.Multiplayer;

public class LobbyTests
{
    public LobbyTests() => Log.ToStdErr = false;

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
        p.Pump(() => p.host.Rows == 1);
        var hostRow = p.host.LocalLobbyPlayer!;
        // alone in a room of two: the row waits
        Assert.False(hostRow.readyButton.gameObject.activeSelf_);
        Assert.True(hostRow.waitingPlayerButton.gameObject.activeSelf_);
        p.host.Enter();
        PvpMapManager.inst!.OnSelectMap(new MapInfo(3, "early", "0,1,0,0/0,2,100,0/"));
        p.client.Enter();
        p.client.lobby.OnBtnJoin("127.0.0.1:" + p.host.Session.Port);
        Assert.True(p.Pump(() => p.client.Rows == 2 && p.client.CurrentMap?.name == "early"));
        p.client.Enter();
        Assert.Equal(GameMode.Pvp, Data.inst!.gameMode);
        Assert.True(p.Pump(() => p.client.LocalLobbyPlayer is { } row && row.readyButton.gameObject.activeSelf_ && hostRow.readyButton.gameObject.activeSelf_));
    }

    [Fact]
    public void The_colour_button_steps_through_the_colours_and_wraps_to_white()
    {
        using var p = new PvpPair();
        p.host.Enter();
        p.host.lobby.OnBtnHost();
        Assert.True(p.Pump(() => p.host.LocalLobbyPlayer is { playerTeamID: 1 }));
        var row = p.host.LocalLobbyPlayer!;
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            p.host.Enter();
            row.OnColorClicked();
            seen.Add(row.playerTeamID);
        }
        Assert.Equal(new[] { 2, 3, 4, 0, 1 }, seen);
    }

    [Theory]
    [InlineData(6, "Cient error : timeout")]
    [InlineData(5, "Cient error : 5")]
    public void A_client_error_tells_its_code(int code, string shown)
    {
        using var d = new PvpDevice(3);
        d.Enter();
        typeof(LobbyManager).GetMethod("OnLobbyClientError", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(d.lobby, new object[] { code });
        Assert.Equal(shown, d.lobby.infoPanel!.Shown);
    }

    [Fact]
    public void A_host_that_cannot_be_reached_ends_in_the_start_menu_with_the_error()
    {
        using var d = new PvpDevice(4);
        d.Enter();
        d.lobby.Session.ConnectAttempts = 2;
        d.lobby.OnBtnJoin("127.0.0.1:9");
        for (int i = 0; i < 3000 && d.lobby.infoPanel!.Shown != "Cient error : timeout"; i++) { d.Step(); Thread.Sleep(1); }
        Assert.Equal("Cient error : timeout", d.lobby.infoPanel!.Shown);
        Assert.True(d.lobby.mainMenuPanel!.activeSelf_);
    }

    [Fact]
    public void The_room_name_field_holds_no_more_than_the_room_service_takes()
    {
        using var d = new PvpDevice(5);
        d.Enter();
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
            Data.inst!.isChinese = true;
            d.Step();
            d.lobby.OnBtnRoomList();
            d.Step();
            Assert.Equal(("上一页", "下一页", "第 1 页"), (UiTest.TextOf("BtnPrevious"), UiTest.TextOf("BtnNext"), UiTest.TextOf("Page")));
        }
        finally { Data.inst!.isChinese = false; }
    }
}

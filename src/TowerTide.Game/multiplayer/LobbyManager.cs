using System.Collections;
using TowerTide.Engine.Net;

namespace TowerTide.Game;

/// <summary>
/// The lobby of two-player battles: host, join by address, dedicated server and matchmaking rooms; the
/// player list with colours and ready flags; the countdown; the switch to the battle and back. One instance
/// lives on the kept-alive lobby object from the first visit of "NetworkLobby" until the title.
/// </summary>
public class LobbyManager : NetworkLobbyManager
{
    public const ushort MsgKicked = 48;
    public static LobbyManager? s_Singleton { get => lobby.Value.singleton; set => lobby.Value.singleton = value; }
    /// <summary>This device runs the room (host, dedicated server or matchmaking host).</summary>
    public static bool isHost { get => lobby.Value.isHost; set => lobby.Value.isHost = value; }

    sealed class LobbyState { public LobbyManager? singleton; public bool isHost; }
    static readonly WorldState<LobbyState> lobby = new();

    public float prematchCountdown = 5f;
    public LobbyTopPanel? topPanel;
    public GameObject? mainMenuPanel, lobbyPanel, roomListPanel;
    public LobbyInfoPanel? infoPanel;
    public LobbyCountdownPanel? countdownPanel;
    public GameObject? addPlayerButton;
    public GameObject? currentPanel;
    public Button? backButton;
    public VeskText? statusInfo, hostInfo;
    public Text? ipAddress, pingText;
    public GameObject? lobbyCanvas;
    public GameObject? coverPanel;
    public Text? startHint;

    public int _playerNumber;
    public bool _isMatchmaking;
    public bool _disconnectServer;
    public ulong _currentMatchID;
    public LobbyHook? _lobbyHooks;
    public Action? backDelegate;
    /// <summary>The room service client while matchmaking.</summary>
    public RoomClient? matchMaker;

    protected override void Awake()
    {
        lobbyScene = NetworkLobbyScene.Name;
        playScene = BattleLauncher.SceneName;
        lobbyPlayerTemplate = LobbyPlayer.TemplateName;
        gamePlayerTemplate = PvpPlayer.TemplateName;
        base.Awake();
        s_Singleton = this;
        _lobbyHooks = GetComponent<LobbyHook>();
    }

    protected override void Start()
    {
        currentPanel = mainMenuPanel;
        FrontKit.Show(backButton, false);
        FrontKit.Show(lobbyCanvas, true);
        DontDestroyOnLoad(gameObject);
        SetServerInfo("Offline", "None");
        if (ipAddress) ipAddress!.text = NetSession.LocalAddress();
        PvpMapManager.inst?.OnBtnBack();
        TitleManager.destroyLobbyManager = DestroyLobby;
        // the battle's end panel offers to close the room to the one who runs it
        OverManager.isRoomHost = static () => isHost;
    }

    void DestroyLobby()
    {
        if (s_Singleton != this) return;
        StopAll();
        matchMaker?.Leave();
        s_Singleton = null;
        isHost = false;
        Destroy(gameObject);
    }

    protected override void RegisterTemplates(NetSession s)
    {
        s.RegisterTemplate(LobbyPlayer.TemplateName, LobbyTemplates.LobbyPlayerRow);
        s.RegisterTemplate(PvpPlayer.TemplateName, LobbyTemplates.PvpPlayerObject);
        s.RegisterHandler(MsgKicked, (_, r) => OnKicked(r));
    }

    protected override void Update()
    {
        base.Update();
        // a new text only when the round trip changes: a steady frame makes no garbage
        if (pingText && session is { Mode: NetMode.Client } && session.RoundTripMilliseconds != shownPing)
        {
            shownPing = session.RoundTripMilliseconds;
            pingText!.text = shownPing.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }
        matchMaker?.Poll();
        HandleEscape();
        // the map list over the lobby was closed by its own Back: uncover the lobby
        if (coverPanel && coverPanel!.ActiveSelf && PvpMapManager.inst is { } maps && !(maps.mapPicker && maps.mapPicker!.ActiveSelf)
            && !World.Current.Scenes.AdditiveScenes.Contains("Challenge"))
            maps.OnBtnBack();
    }

    bool wasTyping;
    int shownPing = -1;

    /// <summary>Esc closes the message box, else goes back one panel (not while a battle runs, nor out of a text field).</summary>
    void HandleEscape()
    {
        bool typing = World.Current.Ui.IsTypingInInputField;
        if (Input.GetKeyDown(KeyCode.Escape) && !typing && !wasTyping && SceneManager.ActiveScene == lobbyScene)
        {
            if (infoPanel && infoPanel!.gameObject.ActiveSelf) infoPanel.singleButton.onClick.Invoke();
            else if (PvpMapManager.inst is { } maps && maps.mapPicker && maps.mapPicker!.ActiveSelf) maps.OnBtnBack();
            else if (currentPanel != mainMenuPanel && currentPanel is not null) GoBackButton();
            // from the start menu one step back is the title, as its own button says
            else if (currentPanel == mainMenuPanel && mainMenuPanel is not null) OnBtnBackToTitle();
        }
        wasTyping = typing;
    }

    // ----- panels -----

    public void ChangeTo(GameObject? newPanel)
    {
        FrontKit.Show(currentPanel, false);
        FrontKit.Show(newPanel, true);
        currentPanel = newPanel;
        if (newPanel != mainMenuPanel) FrontKit.Show(backButton, true);
        else
        {
            FrontKit.Show(backButton, false);
            SetServerInfo("Offline", "None");
            _isMatchmaking = false;
        }
    }

    public void DisplayIsConnecting() => infoPanel?.Display("Connecting...", "Cancel", () => backDelegate?.Invoke());

    public void SetServerInfo(string status, string host)
    {
        statusInfo?.SetText(status);
        hostInfo?.SetText(host);
    }

    public void GoBackButton()
    {
        FrontKit.Click();
        backDelegate?.Invoke();
        if (topPanel) topPanel!.isInGame = false;
    }

    public void SimpleBackClbk() => ChangeTo(mainMenuPanel);

    public void StopHostClbk()
    {
        if (_isMatchmaking)
        {
            matchMaker?.DestroyRoom(_currentMatchID);
            _disconnectServer = true;
            matchMaker?.Leave();
        }
        StopHost();
        isHost = false;
        LeaveBattleIfAny();
        ChangeTo(mainMenuPanel);
    }

    public void StopClientClbk()
    {
        StopClient();
        if (_isMatchmaking) matchMaker?.Leave();
        LeaveBattleIfAny();
        ChangeTo(mainMenuPanel);
    }

    public void StopServerClbk()
    {
        StopServer();
        isHost = false;
        LeaveBattleIfAny();
        ChangeTo(mainMenuPanel);
    }

    public void KickPlayer(int connection) => session?.Kick(connection, MsgKicked);

    /// <summary>A joiner of a full room, or of one whose match has begun, reads that it was sent away.</summary>
    protected override ushort RefusalMessage => MsgKicked;

    bool kicked;

    void OnKicked(NetReader r)
    {
        r.ExpectEnd();
        // the close that follows must not hide why
        kicked = true;
        LeaveBattleIfAny();
        ChangeTo(mainMenuPanel);
        infoPanel?.Display("Kicked by Server", "Close", null);
    }

    public void OnBtnBackToTitle()
    {
        FrontKit.Click();
        SceneManager.LoadScene(TitleScene.Name);
    }

    public void OnBtnChangeMap() => PvpMapManager.inst?.OnBtnChangeMap();

    // ----- the start menu's actions -----

    public void OnBtnHost()
    {
        FrontKit.Click();
        if (!StartHost())
        {
            infoPanel?.Display("Cannot host on this port", "Close", null);
            return;
        }
    }

    public void OnBtnJoin(string address)
    {
        FrontKit.Click();
        if (!ParseAddress(address, out var host, out int port))
        {
            infoPanel?.Display("Enter an address like 192.168.1.5 or 192.168.1.5:7777", "Close", null);
            return;
        }
        ChangeTo(lobbyPanel);
        networkAddress = host;
        networkPort = port;
        backDelegate = StopClientClbk;
        DisplayIsConnecting();
        SetServerInfo("Connecting...", host);
        if (!StartClient())
        {
            ChangeTo(mainMenuPanel);
            infoPanel?.Display(VeskText.Translate("Cient error : ") + "11", "Close", null);
        }
    }

    public void OnBtnDedicated()
    {
        FrontKit.Click();
        if (!StartServer())
        {
            infoPanel?.Display("Cannot host on this port", "Close", null);
            return;
        }
        ChangeTo(lobbyPanel);
        backDelegate = StopServerClbk;
        isHost = true;
        SetServerInfo("Dedicated Server", NetSession.LocalAddress() + ":" + session!.Port);
    }

    /// <summary>"host" or "host:port"; the port defaults to <see cref="NetworkLobbyManager.networkPort"/>'s 7777.</summary>
    public static bool ParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = 7777;
        text = (text ?? "").Trim();
        if (text.Length == 0 || text.Length > 253) return false;
        int colon = text.LastIndexOf(':');
        if (colon > 0 && text.IndexOf(':') == colon)
        {
            if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535)
                return false;
            text = text[..colon];
        }
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':')) return false;
        host = text;
        return true;
    }

    // ----- matchmaking -----

    public void OnBtnCreateRoom(string roomName)
    {
        FrontKit.Click();
        matchMaker ??= RoomClient.Create(this);
        if (!StartHost())
        {
            infoPanel?.Display("Cannot host on this port", "Close", null);
            return;
        }
        string name = string.IsNullOrWhiteSpace(roomName) ? VeskServer.playerName + "'s Room" : roomName.Trim();
        _isMatchmaking = true;
        isHost = true;
        backDelegate = StopHostClbk;
        DisplayIsConnecting();
        matchMaker.CreateRoom(name, maxPlayers, session!.Port, (room, error) =>
        {
            infoPanel?.Hide();
            if (room is null)
            {
                // no room to join this host by: stop hosting rather than wait in a room nobody can find
                _isMatchmaking = false;
                StopHostClbk();
                infoPanel?.Display(error ?? "Room service error", "Close", null);
                return;
            }
            _currentMatchID = room.id;
            SetServerInfo("Matchmaker Host", matchMaker.ServerAddress);
        });
    }

    public void OnBtnRoomList()
    {
        FrontKit.Click();
        matchMaker ??= RoomClient.Create(this);
        backDelegate = SimpleBackClbk;
        ChangeTo(roomListPanel);
    }

    /// <summary>Joins a listed room: through its host's addresses, the room service introducing both sides.</summary>
    public void JoinRoom(RoomInfo room)
    {
        FrontKit.Click();
        matchMaker ??= RoomClient.Create(this);
        backDelegate = StopClientClbk;
        _isMatchmaking = true;
        ChangeTo(lobbyPanel);
        DisplayIsConnecting();
        matchMaker.JoinRoom(room, (host, port, error) =>
        {
            if (host is null)
            {
                ChangeTo(mainMenuPanel);
                infoPanel?.Display(error ?? "Room service error", "Close", null);
                return;
            }
            networkAddress = host;
            networkPort = port;
            SetServerInfo("Connecting...", host);
            if (!StartClient()) ChangeTo(mainMenuPanel);
        });
    }

    // ----- engine events -----

    protected override void OnStartHost()
    {
        ChangeTo(lobbyPanel);
        backDelegate = StopHostClbk;
        isHost = true;
        SetServerInfo("Hosting", NetSession.LocalAddress() + ":" + session!.Port);
    }

    protected override void OnStopHost()
    {
        if (_disconnectServer) _disconnectServer = false;
    }

    protected override void OnLobbyClientConnect()
    {
        infoPanel?.Hide();
        if (session is { IsServer: true }) return;
        ChangeTo(lobbyPanel);
        backDelegate = StopClientClbk;
        isHost = false;
        SetServerInfo("Client", networkAddress);
    }

    protected override void OnLobbyClientDisconnect()
    {
        LeaveBattleIfAny();
        ChangeTo(mainMenuPanel);
        if (kicked) kicked = false;
        else infoPanel?.Display("Connection Lost", "Close", null);
    }

    protected override void OnLobbyClientError(int code)
    {
        LeaveBattleIfAny();
        ChangeTo(mainMenuPanel);
        // a refusal can close the connection before the welcome arrives: the reason it carried stays shown
        if (kicked) { kicked = false; return; }
        // the parts are translated one by one: the code is no text to translate
        infoPanel?.Display(VeskText.Translate("Cient error : ") + (code == 6 ? VeskText.Translate("timeout") : code.ToString(System.Globalization.CultureInfo.InvariantCulture)), "Close", null);
    }

    /// <summary>A lost connection mid-battle brings this device back to the lobby; nothing waits for the gone peer.</summary>
    void LeaveBattleIfAny()
    {
        if (SceneManager.ActiveScene != lobbyScene) SceneManager.LoadScene(lobbyScene);
        ShowLobby(true);
        if (topPanel) topPanel!.isInGame = false;
    }

    protected override void OnLobbyClientSceneChanged(string scene)
    {
        if (scene != lobbyScene)
        {
            ChangeTo(null);
            if (topPanel) topPanel!.isInGame = true;
            ShowLobby(false);
            return;
        }
        ShowLobby(true);
        if (topPanel && topPanel!.isInGame)
        {
            ChangeTo(lobbyPanel);
            backDelegate = session is { IsServer: true } ? StopHostClbk : StopClientClbk;
        }
        else ChangeTo(mainMenuPanel);
        if (topPanel) topPanel!.isInGame = false;
        PvpMapManager.inst?.ShowCurrentMap();
    }

    void ShowLobby(bool on)
    {
        FrontKit.Show(lobbyCanvas, on);
        if (topPanel) topPanel!.ToggleVisibility(on);
        // the countdown box lives in the lobby; a battle never shows it
        FrontKit.Show(countdownPanel, false);
    }

    public void OnPlayersNumberModified(int count)
    {
        _playerNumber += count;
        int local = 0;
        foreach (var p in lobbySlots) if (p && p!.isLocalPlayer) local++;
        FrontKit.Show(addPlayerButton, local < maxPlayersPerConnection && _playerNumber < maxPlayers);
        RefreshStartHint();
    }

    protected override void OnLobbyServerCreateLobbyPlayer(NetworkLobbyPlayer player, int connection) => RefreshJoinButtons(numPlayers >= minPlayers);

    protected override void OnLobbyServerDisconnect(int connection)
    {
        RefreshJoinButtons(numPlayers >= minPlayers);
        // a player gone mid-battle: the other is told and can leave
        if (SceneManager.ActiveScene == playScene) PeerLeftBattle();
    }

    void RefreshJoinButtons(bool enough)
    {
        foreach (var p in lobbySlots)
        {
            if (p is not LobbyPlayer lp || !lp) continue;
            lp.RpcUpdateRemoveButtonAll();
            lp.RpcToggleJoinButtonAll(enough);
        }
    }

    /// <summary>Host: the other player left the battle; offer the way back to the lobby.</summary>
    void PeerLeftBattle()
    {
        var gm = GameManager.inst;
        // also before the battle's first playing frame, which would otherwise start it behind the panel
        if (gm && gm.IsAlive) gm.Halt();
        infoPanel?.Display("The other player has left the battle.", "Back to Lobby", () => ServerReturnToLobby());
        ShowLobbyInfoOnly();
    }

    void ShowLobbyInfoOnly()
    {
        FrontKit.Show(lobbyCanvas, true);
        FrontKit.Show(currentPanel, false);
    }

    protected override void OnLobbyServerSceneLoadedForPlayer(NetworkLobbyPlayer lobbyPlayer, NetworkBehaviour gamePlayer)
    {
        if (_lobbyHooks && lobbyPlayer is LobbyPlayer lp && gamePlayer is PvpPlayer pp)
            _lobbyHooks!.OnLobbyServerSceneLoadedForPlayer(this, lp, pp);
    }

    protected override void OnLobbyServerPlayersReady()
    {
        if (Data.inst?.currentMapInfo is null || Data.inst.gameMode != GameMode.Pvp)
        {
            // nobody chose a map yet: the match cannot start; everyone stays ready until one is chosen
            foreach (var p in lobbySlots) if (p is LobbyPlayer lp && lp) lp.RpcUpdateCountdownAll(0);
            Log.Line("all players ready but no map chosen");
            RefreshStartHint();
            return;
        }
        if (ColoursClash())
        {
            // two players of one colour would command the same cities: nothing starts until one changes
            Log.Line("all players ready but two share a colour");
            RefreshStartHint();
            return;
        }
        StartRoutine(ServerCountdownCoroutine());
    }

    /// <summary>Two players of the room have chosen the same team colour (the rows every device shows).</summary>
    static bool ColoursClash()
    {
        var seen = new HashSet<int>();
        foreach (var p in LobbyPlayerList._instance?._players ?? [])
            if (p && !seen.Add(p.playerTeamID)) return true;
        return false;
    }

    IEnumerator ServerCountdownCoroutine()
    {
        float remaining = prematchCountdown;
        int last = (int)MathF.Floor(remaining);
        while (remaining > 0)
        {
            yield return null;
            remaining -= Time.deltaTime;
            int now = (int)MathF.Floor(remaining);
            if (now != last)
            {
                last = now;
                foreach (var p in lobbySlots) if (p is LobbyPlayer lp && lp) lp.RpcUpdateCountdownAll(last);
            }
        }
        foreach (var p in lobbySlots) if (p is LobbyPlayer lp && lp) lp.RpcUpdateCountdownAll(0);
        ServerChangeScene(playScene);
    }

    /// <summary>Whether this device's player has a city of its colour on the chosen map.</summary>
    bool LocalColourOnMap()
    {
        var local = LobbyPlayerList._instance?._players.FirstOrDefault(p => p && p.isLocalPlayer);
        var map = Data.inst?.currentMapInfo;
        if (local is null || map is null) return true;
        return map.GetCityInfoList().Any(c => c.colorCode == local.playerTeamID);
    }

    /// <summary>The line under the player list that says what the room waits for.</summary>
    public void RefreshStartHint()
    {
        if (!startHint) return;
        string key = numPlayers < minPlayers && session is { IsServer: true } ? "Waiting for the other player..."
            : Data.inst?.currentMapInfo is null || Data.inst.gameMode != GameMode.Pvp ? "Choose a map, then press JOIN"
            : !LocalColourOnMap() ? "Your colour has no city on this map: change colour"
            : ColoursClash() ? "Both players have the same colour: one of you change colour"
            : "Press JOIN when you are ready";
        FrontKit.SetKey(startHint!, key);
    }
}

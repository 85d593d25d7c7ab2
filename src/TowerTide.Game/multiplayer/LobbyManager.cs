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
    /// <summary>Preference of the UDP port to host on; without it the first free one from 7777 on is taken.</summary>
    public const string KEY_LAN_PORT = "lanPort";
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
        FrontKit.Show(rejoinButton, PvpIdentity.RecentBattle(reconnectGraceSeconds) is not null);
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
        s.GameVersion = AppInfo.version;
        s.PlayerToken = PvpIdentity.Token;
        s.Admit = Admit;
        s.ClientRefused += reason => refusal = reason;
        s.ServerClientSceneReady += OnClientSceneReady;
    }

    /// <summary>Why the host sent this device away, until it is shown.</summary>
    string? refusal;

    /// <summary>Seconds a dropped player has to come back before the other wins.</summary>
    public float reconnectGraceSeconds = 60f;
    /// <summary>Held slots of dropped players: when each one's grace ends (real time).</summary>
    readonly Dictionary<int, double> awaiting = new();
    /// <summary>The token each slot's player joined with, so only that player takes it back.</summary>
    readonly Dictionary<int, string> slotTokens = new();
    /// <summary>Connections that came back and wait for their battle scene to load before both play on.</summary>
    readonly HashSet<int> resuming = new();

    /// <summary>Who may join: anyone while the room has space and waits; during a match only a dropped player, by its token.</summary>
    Admission Admit(JoinRequest r)
    {
        bool inMatch = SceneManager.ActiveScene != lobbyScene || countdownRunning;
        if (inMatch)
        {
            if (r.token.Length > 0)
                foreach (var (conn, token) in slotTokens)
                    if (token == r.token && SlotOf(conn) is not null && SceneManager.ActiveScene == playScene) return Admission.Resume(conn);
            return Admission.Refuse(NetSession.MatchBegun);
        }
        if (numPlayers >= maxPlayers) return Admission.Refuse(NetSession.GameFull);
        return Admission.Accept;
    }

    protected override void Update()
    {
        base.Update();
        // a new text only when the round trip changes: a steady frame makes no garbage; offline shows none
        int ping = session is { Mode: NetMode.Client, IsClientConnected: true } ? session.RoundTripMilliseconds : -1;
        if (pingText && ping != shownPing)
        {
            shownPing = ping;
            pingText!.text = ping < 0 ? "" : ping.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }
        UpdateAwaiting();
        UpdateRejoin();
        // a restarted game finds the battle it was in while the host still waits for it
        if (session is { Mode: NetMode.Client, IsClientConnected: true } && SceneManager.ActiveScene == playScene
            && Time.realtimeSinceStartup >= nextBattleNote)
        {
            nextBattleNote = Time.realtimeSinceStartup + 5f;
            if (GameManager.inst is { isOver: true }) PvpIdentity.ForgetBattle();
            else PvpIdentity.NoteBattle(networkAddress, networkPort);
        }
        matchMaker?.Poll();
        HandleEscape();
        // the map list over the lobby was closed by its own Back: uncover the lobby
        if (coverPanel && coverPanel!.ActiveSelf && PvpMapManager.inst is { } maps && !(maps.mapPicker && maps.mapPicker!.ActiveSelf)
            && !World.Current.Scenes.AdditiveScenes.Contains("Challenge"))
            maps.OnBtnBack();
    }

    bool wasTyping;
    double nextBattleNote;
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

    public GameObject? rejoinButton;

    public void ChangeTo(GameObject? newPanel)
    {
        FrontKit.Show(currentPanel, false);
        FrontKit.Show(newPanel, true);
        currentPanel = newPanel;
        FrontKit.Show(rejoinButton, newPanel == mainMenuPanel && PvpIdentity.RecentBattle(reconnectGraceSeconds) is not null);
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

    /// <summary>Back to the battle this device was in, at the host it was played on; the host knows us by our token.</summary>
    public void OnBtnRejoin()
    {
        if (PvpIdentity.RecentBattle(reconnectGraceSeconds) is not { } battle)
        {
            FrontKit.Show(rejoinButton, false);
            infoPanel?.Display("Connection Lost", "Close", null);
            return;
        }
        OnBtnJoin(battle.address + ":" + battle.port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ----- the start menu's actions -----

    /// <summary>A port the player set is the only one tried; otherwise the next free one is taken and shown.</summary>
    void UsePortSetting()
    {
        RememberHostPort();
        int set = PlayerPrefs.GetInt(KEY_LAN_PORT, 0);
        bool given = set is >= 1 and <= 65535;
        networkPort = given ? set : hostPortWanted;
        choosePort = !given;
    }

    /// <summary>The port this lobby hosts from when none is set, taken before a join points the port at another host.</summary>
    int hostPortWanted = -1;

    void RememberHostPort()
    {
        if (hostPortWanted < 0) hostPortWanted = networkPort;
    }

    /// <summary>
    /// A new room starts from nothing: no rows, flags, countdown or map of an earlier room, so host and
    /// joiner see the same room.
    /// </summary>
    void ResetRoom()
    {
        StopCountdown();
        kicked = false;
        refusal = null;
        rejoinUntil = 0;
        awaiting.Clear();
        slotTokens.Clear();
        resuming.Clear();
        _playerNumber = 0;
        if (LobbyPlayerList._instance is { } list)
        {
            foreach (var row in list._players.ToList()) if (row) Destroy(row.gameObject);
            list._players.Clear();
        }
        FrontKit.Show(countdownPanel, false);
        if (Data.inst is { gameMode: GameMode.Pvp } data) data.currentMapInfo = null;
        PvpMapManager.inst?.ShowCurrentMap();
        RefreshStartHint();
    }

    public void OnBtnHost()
    {
        FrontKit.Click();
        ResetRoom();
        UsePortSetting();
        if (!StartHost())
        {
            infoPanel?.Display("Cannot host on this port", "Close", null);
            return;
        }
    }

    public void OnBtnJoin(string address)
    {
        FrontKit.Click();
        RememberHostPort();
        if (!ParseAddress(address, out var host, out int port))
        {
            infoPanel?.Display("Enter an address like 192.168.1.5 or 192.168.1.5:7777", "Close", null);
            return;
        }
        ResetRoom();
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
        ResetRoom();
        UsePortSetting();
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
        ResetRoom();
        UsePortSetting();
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
        RememberHostPort();
        matchMaker ??= RoomClient.Create(this);
        backDelegate = StopClientClbk;
        ResetRoom();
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
        rejoinUntil = 0;
        infoPanel?.Hide();
        if (session is { IsServer: true }) return;
        ChangeTo(lobbyPanel);
        backDelegate = StopClientClbk;
        isHost = false;
        SetServerInfo("Client", networkAddress);
    }

    protected override void OnLobbyClientDisconnect()
    {
        bool inBattle = SceneManager.ActiveScene == playScene;
        bool battleOver = GameManager.inst is { } gm && gm.IsAlive && gm.isOver;
        LeaveBattleIfAny();
        ChangeTo(mainMenuPanel);
        if (kicked) kicked = false;
        else if (refusal is { } why) ShowRefusal(why);
        else if (inBattle && !battleOver) BeginRejoin();
        else infoPanel?.Display("Connection Lost", "Close", null);
    }

    void ShowRefusal(string why)
    {
        refusal = null;
        rejoinUntil = 0;
        infoPanel?.Display(why, "Close", null);
    }

    protected override void OnLobbyClientError(int code)
    {
        LeaveBattleIfAny();
        // a dropped battle is tried again until the host stops waiting for us
        if (refusal is null && !kicked && Time.realtimeSinceStartup < rejoinUntil)
        {
            ChangeTo(lobbyPanel);
            rejoinNext = Time.realtimeSinceStartup + 1f;
            return;
        }
        rejoinUntil = 0;
        ChangeTo(mainMenuPanel);
        // a refusal can close the connection before the welcome arrives: the reason it carried stays shown
        if (kicked) { kicked = false; return; }
        if (refusal is { } why) { ShowRefusal(why); return; }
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
            if (session is { Mode: NetMode.Client }) PvpIdentity.NoteBattle(networkAddress, networkPort);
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

    protected override void OnLobbyServerCreateLobbyPlayer(NetworkLobbyPlayer player, int connection)
    {
        slotTokens[connection] = session!.TokenOf(connection);
        RefreshJoinButtons(numPlayers >= minPlayers);
        // the newcomer learns the server ids told before it came
        foreach (var p in lobbySlots) if (p is LobbyPlayer lp && lp && lp != player) lp.RpcPlayerIdAll();
    }

    protected override void OnLobbyServerDisconnect(int connection)
    {
        slotTokens.Remove(connection);
        awaiting.Remove(connection);
        RefreshJoinButtons(numPlayers >= minPlayers);
        if (countdownRunning)
        {
            // the match cannot start without them: everyone hears why the countdown stopped
            StopCountdown();
            foreach (var p in lobbySlots) if (p) p!.ServerSetReady(false);
            infoPanel?.Display("The other player has left.", "Close", null);
        }
        // a player gone mid-battle: the other is told and can leave
        if (SceneManager.ActiveScene == playScene && !(GameManager.inst is { } gm && gm.IsAlive && gm.isOver)) PeerLeftBattle();
    }

    // ----- a dropped player's return -----

    /// <summary>A player dropped mid-battle keeps its slot for the grace time; the battle waits for both.</summary>
    protected override bool OnLobbyServerPlayerDropped(NetworkLobbyPlayer player, int connection)
    {
        if (SceneManager.ActiveScene != playScene || GameManager.inst is not { } gm || !gm.IsAlive || gm.isOver || reconnectGraceSeconds <= 0
            || session!.SentAway(connection) || NetSession.ClosedOnPurpose(session.LastCloseReason)) return false;
        awaiting[connection] = Time.realtimeSinceStartup + reconnectGraceSeconds;
        resuming.Remove(connection);
        gm.SetIsPlaying(false);
        ShowAwaiting();
        return true;
    }

    protected override void OnLobbyServerReconnect(NetworkLobbyPlayer player, int connection)
    {
        awaiting.Remove(connection);
        resuming.Add(connection);
        if (GameManager.inst is { } gm && gm.IsAlive) gm.SetIsPlaying(false);
        infoPanel?.Display("The other player is back. Resuming...", "Close", null);
        ShowLobbyInfoOnly();
        Log.Line($"connection {connection} is back in the battle");
    }

    void OnClientSceneReady(int connection, string scene)
    {
        if (scene != playScene || !resuming.Remove(connection)) return;
        // the returned player's battle was built from the map: the host's state replaces it, then both play on
        foreach (var o in session!.Objects)
            if (o is PvpPlayer pp) pp.UpdateData();
        var mine = session.Objects.OfType<PvpPlayer>().FirstOrDefault();
        mine?.ServerResume();
        if (awaiting.Count == 0 && mine is not null && GameManager.inst is { } gm && gm.IsAlive && !gm.halted)
        {
            mine.ServerContinue();
            infoPanel?.Hide();
            FrontKit.Show(lobbyCanvas, false);
        }
    }

    int shownWait = -1;

    void ShowAwaiting()
    {
        int left = (int)MathF.Ceiling((float)(awaiting.Values.DefaultIfEmpty(0).Min() - Time.realtimeSinceStartup));
        left = Math.Max(0, left);
        if (left == shownWait && infoPanel && infoPanel!.gameObject.ActiveSelf) return;
        shownWait = left;
        string text = VeskText.Translate("The other player lost the connection. Waiting for them: ") + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        infoPanel?.Display("", "Stop Waiting", EndAwaiting);
        if (infoPanel) infoPanel!.infoText.text = text;
        ShowLobbyInfoOnly();
    }

    void UpdateAwaiting()
    {
        if (awaiting.Count == 0) { shownWait = -1; return; }
        if (awaiting.Values.Min() <= Time.realtimeSinceStartup) EndAwaiting();
        else
        {
            // held also against the battle's own first playing frame, when the drop came that early
            if (GameManager.inst is { } gm && gm.IsAlive && gm.isPlaying) gm.SetIsPlaying(false);
            ShowAwaiting();
        }
    }

    /// <summary>The grace time is over (or the player stopped waiting): the one who stayed wins.</summary>
    void EndAwaiting()
    {
        foreach (var conn in awaiting.Keys.ToList())
        {
            awaiting.Remove(conn);
            Log.Line($"connection {conn} did not come back in time");
            ReleaseSlot(conn);
        }
        infoPanel?.Hide();
        FrontKit.Show(lobbyCanvas, false);
        if (GameManager.inst is { } gm && gm.IsAlive && !gm.isOver)
        {
            gm.SetIsPlaying(true);
            if (session is { Mode: NetMode.Host }) gm.onWin();
        }
    }

    // ----- this device's return to a dropped battle -----

    double rejoinUntil, rejoinNext;

    /// <summary>Our connection to the host dropped mid-battle: try again until the host's grace time must be over.</summary>
    void BeginRejoin()
    {
        rejoinUntil = Time.realtimeSinceStartup + reconnectGraceSeconds;
        rejoinNext = Time.realtimeSinceStartup + 1f;
        ChangeTo(lobbyPanel);
        backDelegate = () => { rejoinUntil = 0; StopClientClbk(); };
        infoPanel?.Display("Connection lost. Rejoining the battle...", "Cancel", () => backDelegate?.Invoke());
    }

    void UpdateRejoin()
    {
        if (rejoinUntil <= 0 || session is { Mode: not NetMode.Offline }) return;
        if (Time.realtimeSinceStartup >= rejoinUntil)
        {
            rejoinUntil = 0;
            ChangeTo(mainMenuPanel);
            infoPanel?.Display("Connection Lost", "Close", null);
            return;
        }
        if (Time.realtimeSinceStartup < rejoinNext) return;
        rejoinNext = double.MaxValue;
        if (!StartClient()) rejoinNext = Time.realtimeSinceStartup + 1f;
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

    readonly HashSet<int> rematchAsked = new();

    /// <summary>Host: a player asked for the same battle again; once every player did, it starts (same map, same colours).</summary>
    public void ServerRematchAsked(int connection)
    {
        if (session is not { IsServer: true } || SceneManager.ActiveScene != playScene || GameManager.inst is not { isOver: true }) return;
        if (SlotOf(connection) is null || !rematchAsked.Add(connection)) return;
        foreach (var o in session.Objects)
            if (o is PvpPlayer pp && pp.ownerConnection == connection) pp.ServerRematchAsked();
        bool all = lobbySlots.All(p => !p || rematchAsked.Contains(p!.ownerConnection));
        if (!all) return;
        rematchAsked.Clear();
        Log.Line("rematch: both players asked");
        ServerChangeScene(playScene);
    }

    /// <summary>Host: the other player left the battle; offer the way back to the lobby.</summary>
    void PeerLeftBattle()
    {
        var gm = GameManager.inst;
        // the one who stays wins; also before the battle's first playing frame, which would otherwise start it behind the panel
        if (gm && gm.IsAlive && !gm.isOver && session is { Mode: NetMode.Host }) gm.onWin();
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
        if (countdownRunning) return;
        if (RoomProblem() is { } problem)
        {
            // nothing starts until the room is right; everyone stays ready until it is
            foreach (var p in lobbySlots) if (p is LobbyPlayer lp && lp) lp.RpcUpdateCountdownAll(0);
            Log.Line("all players ready but the match cannot start: " + problem);
            RefreshStartHint();
            return;
        }
        countdownRunning = true;
        countdown = StartRoutine(ServerCountdownCoroutine());
    }

    bool countdownRunning;
    Routine? countdown;

    /// <summary>The countdown is running on the host (colours, names and the map are locked then).</summary>
    public bool CountdownRunning => countdownRunning;

    void StopCountdown()
    {
        if (!countdownRunning) return;
        countdownRunning = false;
        StopRoutine(countdown);
        countdown = null;
        foreach (var p in lobbySlots) if (p is LobbyPlayer lp && lp && lp.isServer) lp.RpcUpdateCountdownAll(0);
        FrontKit.Show(countdownPanel, false);
    }

    /// <summary>
    /// What keeps the room's match from starting, checked by the host on its own slots: a map both devices
    /// have, no grey player, distinct colours, and a city of each player's colour on the map.
    /// </summary>
    public string? RoomProblem()
    {
        var map = Data.inst?.currentMapInfo;
        if (map is null || Data.inst!.gameMode != GameMode.Pvp || !lobbySlots.OfType<LobbyPlayer>().Any(lp => lp && lp.mapCode.Length > 0))
            return "Choose a map, then press JOIN";
        var seen = new HashSet<int>();
        var cities = map.GetCityInfoList();
        foreach (var p in lobbySlots)
        {
            if (p is not LobbyPlayer lp || !lp) continue;
            if (lp.playerTeamID == (int)Team.White) return "Grey is no player's colour: change colour";
            if (!seen.Add(lp.playerTeamID)) return "Both players have the same colour: one of you change colour";
            if (!cities.Any(c => c.colorCode == lp.playerTeamID)) return "A player's colour has no city on this map: change colour";
        }
        return null;
    }

    /// <summary>Two players of the room have chosen the same team colour (the rows this device shows).</summary>
    static bool ColoursClash()
    {
        var seen = new HashSet<int>();
        foreach (var p in LobbyPlayerList._instance?._players ?? [])
            if (p && p.IsAlive && !seen.Add(p.playerTeamID)) return true;
        return false;
    }

    IEnumerator ServerCountdownCoroutine()
    {
        float remaining = prematchCountdown;
        int last = (int)MathF.Floor(remaining);
        while (remaining > 0)
        {
            yield return null;
            // a player gone or no longer ready stops the count (the one who left is told by its own device)
            if (numPlayers < minPlayers || lobbySlots.Any(p => p && !p!.readyToBegin) || RoomProblem() is not null)
            {
                StopCountdown();
                yield break;
            }
            remaining -= Time.deltaTime;
            int now = (int)MathF.Floor(remaining);
            if (now != last)
            {
                last = now;
                foreach (var p in lobbySlots) if (p is LobbyPlayer lp && lp) lp.RpcUpdateCountdownAll(last);
            }
        }
        foreach (var p in lobbySlots) if (p is LobbyPlayer lp && lp) lp.RpcUpdateCountdownAll(0);
        countdownRunning = false;
        countdown = null;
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

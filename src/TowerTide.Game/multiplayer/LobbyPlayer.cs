using TowerTide.Engine.Net;

namespace TowerTide.Game;

/// <summary>
/// One player of the lobby, on every device, shown as a row: name, team colour and readiness. The name,
/// team and chosen map are synchronised fields; the owner changes them through commands to the host.
/// </summary>
public class LobbyPlayer : NetworkLobbyPlayer
{
    public const string TemplateName = "LobbyPlayer";
    const byte CMD_COLOR = 0, CMD_NAME = 1, CMD_MAP = 2, CMD_PLAYER_ID = 3;
    const byte RPC_COUNTDOWN = 10, RPC_REMOVE_BUTTON = 11, RPC_JOIN_BUTTON = 12, RPC_PLAYER_ID = 13;
    /// <summary>Longest player name a row takes; longer names are cut on the host.</summary>
    public const int MaxNameLength = 20;

    public static readonly Color JoinColor = Color32(255, 0, 101, 255);
    public static readonly Color NotReadyColor = Color32(34, 44, 55, 255);
    public static readonly Color ReadyColor = Color32(0, 204, 204, 255);
    public static readonly Color TransparentColor = Color32(0, 0, 0, 0);
    public Color OddRowColor = Color32(250, 250, 250, 255);
    public Color EvenRowColor = Color32(180, 180, 180, 255);

    /// <summary>
    /// Scales 0-255 channels to the 0-1 range Color takes: 204 becomes 0.8.
    /// </summary>
    static Color Color32(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Button colorButton = null!, readyButton = null!, waitingPlayerButton = null!, removePlayerButton = null!;
    public InputField nameInput = null!;
    public GameObject localIcone = null!, remoteIcone = null!;
    public Image? rowImage;

    public string playerName = "";
    public int playerTeamID;
    public string mapCode = "";
    /// <summary>The player's id on the game server when registered (0 otherwise), for results kept there.</summary>
    public int serverPlayerId;

    protected override void Awake()
    {
        base.Awake();
        RegisterCommand(CMD_COLOR, "CmdColorChange", (_, _) => CmdColorChange());
        RegisterCommand(CMD_NAME, "CmdNameChanged", (a, _) => CmdNameChanged(a[0].AsText), ArgType.Text);
        RegisterCommand(CMD_MAP, "CmdMapSeleted", (a, _) => CmdMapSeleted(a[0].AsText), ArgType.Text);
        // ours alone: a peer that does not know them plays on without the server's record
        RegisterCommand(CMD_PLAYER_ID, "CmdPlayerId", (a, _) => CmdPlayerId(a[0].AsInt), ArgType.Int);
        RegisterRpc(RPC_PLAYER_ID, "RpcPlayerId", a => serverPlayerId = Math.Max(0, a[0].AsInt), ArgType.Int);
        RegisterRpc(RPC_COUNTDOWN, "RpcUpdateCountdown", a => RpcUpdateCountdown(a[0].AsInt), ArgType.Int);
        RegisterRpc(RPC_REMOVE_BUTTON, "RpcUpdateRemoveButton", _ => CheckRemoveButton());
        // every copy of a row, not only the host's, switches between the waiting and the ready button
        RegisterRpc(RPC_JOIN_BUTTON, "RpcToggleJoinButton", a => ToggleJoinButton(a[0].AsBool), ArgType.Bool);
    }

    // ----- synchronised state -----

    protected override void OnSerializeFields(NetWriter w, uint mask, bool initial)
    {
        // The order and the bits 1, 2, 4 must match OnDeserializeFields. Its initial branch reads
        // all three values without looking at the mask, so an initial write needs all three bits
        // set.
        if ((mask & 1) != 0) w.WriteString(playerName);
        if ((mask & 2) != 0) w.WritePacked((uint)playerTeamID);
        if ((mask & 4) != 0) w.WriteString(mapCode);
    }

    protected override void OnDeserializeFields(NetReader r, uint mask, bool initial)
    {
        if (initial)
        {
            playerName = PeerText.Clean(r.ReadString(), MaxNameLength);
            playerTeamID = ReadTeam(r);
            // a joiner must see the map chosen before it came, so the map goes through its hook here too
            string code = r.ReadString();
            if (code.Length > 0) OnMapCode(code);
            return;
        }
        if ((mask & 1) != 0) OnMyName(r.ReadString());
        if ((mask & 2) != 0) OnMyTeamID(ReadTeam(r));
        if ((mask & 4) != 0) OnMapCode(r.ReadString());
    }

    static int ReadTeam(NetReader r)
    {
        uint t = r.ReadPacked();
        int colours = Math.Max(1, Data.inst?.setting.colorList.Length ?? 5);
        // Compared while still unsigned, so a negative team, which would arrive as a huge number,
        // is refused too. With 5 colours, 0 to 4 pass and 5 throws.
        if (t >= colours) throw new WireException($"team {t} is not one of the {colours} colours");
        return (int)t;
    }

    /// <summary>
    /// The hook is called directly because the host does not read its own change back through
    /// OnDeserializeFields; the dirty bit is the one tested there.
    /// </summary>
    void SetName(string v) { playerName = v; SetDirtyBit(1); OnMyName(v); }
    void SetTeamID(int v) { playerTeamID = v; SetDirtyBit(2); OnMyTeamID(v); }
    void SetMapCode(string v) { mapCode = v; SetDirtyBit(4); OnMapCode(v); }

    // ----- commands, run on the host -----

    /// <summary>A ready player, or any player while the match counts down, keeps colour, name and map as they are.</summary>
    bool Locked(string what)
    {
        if (!readyToBegin && LobbyManager.s_Singleton is not { CountdownRunning: true }) return false;
        Log.Line($"{what} of {playerName} refused: the player is ready");
        return true;
    }

    void CmdColorChange()
    {
        if (Locked("colour change")) return;
        SetTeamID(NextColour(playerTeamID, BattleData.setting.colorList.Length));
    }

    /// <summary>The colour after <paramref name="team"/>; grey (White, the neutral team) is nobody's, so it is passed over.</summary>
    public static int NextColour(int team, int colours)
    {
        if (colours <= 1) return 0;
        int next = (team + 1) % colours;
        return next == (int)Team.White ? 1 % colours : next;
    }

    void CmdNameChanged(string name)
    {
        if (Locked("name change")) return;
        // a peer's name is drawn as it is: no control characters, no half emoji, no endless names
        SetName(PeerText.Clean(name, MaxNameLength));
    }

    void CmdMapSeleted(string theMapCode)
    {
        if (LobbyManager.s_Singleton is { CountdownRunning: true })
        {
            Log.Line("map change refused: the match is counting down");
            return;
        }
        SetMapCode(theMapCode);
        // a ready flag means ready for the map that was shown: a new map asks everyone again
        if (LobbyManager.s_Singleton is { } lm)
            foreach (var p in lm.lobbySlots) if (p && p!.readyToBegin) p.ServerSetReady(false);
    }

    void CmdPlayerId(int id)
    {
        serverPlayerId = Math.Max(0, id);
        RpcPlayerIdAll();
    }

    /// <summary>Host: tells every copy this player's server id (again when someone joins later).</summary>
    public void RpcPlayerIdAll()
    {
        if (serverPlayerId > 0) SendRpc(RPC_PLAYER_ID, NetArg.Int(serverPlayerId));
    }

    public void RpcUpdateCountdownAll(int countdown) => SendRpc(RPC_COUNTDOWN, NetArg.Int(countdown));
    public void RpcUpdateRemoveButtonAll() => SendRpc(RPC_REMOVE_BUTTON);
    public void RpcToggleJoinButtonAll(bool enabled) => SendRpc(RPC_JOIN_BUTTON, NetArg.Bool(enabled));

    /// <summary>
    /// A countdown of 0 hides the panel, so the last call of a countdown has to send 0.
    /// </summary>
    void RpcUpdateCountdown(int countdown) => LobbyManager.s_Singleton?.countdownPanel?.Show(countdown);

    // ----- hooks -----

    public void OnMyName(string newName)
    {
        newName = PeerText.Clean(newName, MaxNameLength);
        playerName = newName;
        if (nameInput) nameInput.text = newName;
    }

    public void OnMyTeamID(int teamID)
    {
        playerTeamID = teamID;
        var colours = Data.inst?.setting.colorList;
        if (colours is not null && teamID >= 0 && teamID < colours.Length && colorButton && colorButton.targetGraphic)
            colorButton.targetGraphic!.color = colours[teamID];
        LobbyManager.s_Singleton?.RefreshStartHint();
    }

    /// <summary>
    /// Runs for the chooser's own row as well: OnSelectMap only sends the command, so the chooser
    /// sees the map once it comes back here. The current map is shared by all rows, so the latest
    /// choice replaces the earlier one.
    /// </summary>
    public void OnMapCode(string newMapCode)
    {
        mapCode = newMapCode;
        PvpMapManager.inst?.OnOtherPlayerSelectMap(newMapCode);
    }

    // ----- row controls -----

    public void OnColorClicked() { FrontKit.Click(); SendCommand(CMD_COLOR); }
    public void OnReadyClicked() { FrontKit.Click(); SendReadyToBeginMessage(); }
    public void OnNameChanged(string str) => SendCommand(CMD_NAME, NetArg.Text(str));
    public void OnMapSeleted(string mapcodeStr) => SendCommand(CMD_MAP, NetArg.Text(mapcodeStr));

    public void OnRemovePlayerClick()
    {
        Log.Line("OnRemovePlayerClick");
        // On a client, the player's own row leaves the lobby; on the host, another player's row
        // kicks that connection. Other combinations do nothing.
        if (isLocalPlayer && !isServer) LobbyManager.s_Singleton?.GoBackButton();
        else if (isServer && !isLocalPlayer) LobbyManager.s_Singleton?.KickPlayer(ownerConnection);
    }

    public void ToggleJoinButton(bool enabled)
    {
        FrontKit.Show(readyButton, enabled);
        FrontKit.Show(waitingPlayerButton, !enabled);
    }

    // ----- entering the lobby -----

    public override void OnStartNetwork()
    {
        LobbyManager.s_Singleton?.OnPlayersNumberModified(1);
        LobbyPlayerList._instance?.AddPlayer(this);
        if (isLocalPlayer) SetupLocalPlayer();
        else SetupOtherPlayer();
        OnMyName(playerName);
        OnMyTeamID(playerTeamID);
        // Has to follow the setup calls, which paint the row as not ready: a player who was ready
        // before this device joined would otherwise show "..." instead of READY.
        OnClientReady(readyToBegin);
    }

    void SetupLocalPlayer()
    {
        nameInput.interactable = true;
        remoteIcone.SetActive(false);
        localIcone.SetActive(true);
        CheckRemoveButton();
        if (playerTeamID == 0) SendCommand(CMD_COLOR);   // a new player starts on team 1
        ChangeReadyButtonColor(JoinColor);
        SetCaption("JOIN");
        readyButton.interactable = true;
        if (playerName == "") SendCommand(CMD_NAME, NetArg.Text(VeskServer.playerName));
        if (VeskServer.isRegiested && VeskServer.playerID > 0) SendCommand(CMD_PLAYER_ID, NetArg.Int(VeskServer.playerID));
        colorButton.interactable = true;
        nameInput.onEndEdit.RemoveAllListeners();
        nameInput.onEndEdit.AddListener(OnNameChanged);
        colorButton.onClick.RemoveAllListeners();
        colorButton.onClick.AddListener(OnColorClicked);
        readyButton.onClick.RemoveAllListeners();
        readyButton.onClick.AddListener(OnReadyClicked);
        if (PvpMapManager.inst is { } maps) maps.localLobbyPlayer = this;
        LobbyManager.s_Singleton?.OnPlayersNumberModified(0);
    }

    void SetupOtherPlayer()
    {
        nameInput.interactable = false;
        removePlayerButton.interactable = isServer;
        ChangeReadyButtonColor(NotReadyColor);
        SetCaption("...");
        readyButton.interactable = false;
        colorButton.interactable = false;
    }

    /// <summary>The remove button works for a local player only where this device has more than one.</summary>
    public void CheckRemoveButton()
    {
        if (!isLocalPlayer || !removePlayerButton) return;
        // Off on the host's own row, where OnRemovePlayerClick has nothing to do. Rows of other
        // players get their state in SetupOtherPlayer.
        removePlayerButton.interactable = !isServer;
    }

    public override void OnClientReady(bool readyState)
    {
        if (!readyButton) return;
        var caption = FrontKit.CaptionOf(readyButton);
        if (readyState)
        {
            ChangeReadyButtonColor(ReadyColor);
            SetCaption("READY");
            if (caption) caption!.color = Color.white;
            // Being ready locks name and colour too, so the owner cannot alter them from the row
            // until the not-ready branch unlocks them.
            readyButton.interactable = false;
            colorButton.interactable = false;
            nameInput.interactable = false;
        }
        else
        {
            bool local = isLocalPlayer;
            ChangeReadyButtonColor(local ? JoinColor : NotReadyColor);
            SetCaption(local ? "JOIN" : "...");
            if (caption) caption!.color = Color.white;
            readyButton.interactable = local;
            colorButton.interactable = local;
            nameInput.interactable = local;
        }
    }

    void SetCaption(string key)
    {
        if (FrontKit.CaptionOf(readyButton) is { } caption) FrontKit.SetKey(caption, key);
    }

    public void ChangeReadyButtonColor(Color c)
    {
        if (readyButton.targetGraphic) readyButton.targetGraphic!.color = c;
        // every state shows the same colour: no fading while the button waits
        var cb = readyButton.colors;
        cb.normalColor = cb.highlightedColor = cb.pressedColor = cb.selectedColor = cb.disabledColor = Color.white;
        readyButton.colors = cb;
    }

    protected override void OnDestroy()
    {
        Log.Line("network player OnDestroy");
        // Removing the row also renumbers the remaining ones, so their alternating colours stay in
        // step.
        LobbyPlayerList._instance?.RemovePlayer(this);
        LobbyManager.s_Singleton?.OnPlayersNumberModified(-1);
    }
}

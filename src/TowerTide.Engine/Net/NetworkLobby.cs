namespace TowerTide.Engine.Net;

/// <summary>
/// A player in the lobby: its slot and ready flag travel in front of the game's own fields. Bits 30 and 31
/// of the dirty mask are the lobby's; the game's fields use bits 0 to 29.
/// </summary>
public abstract class NetworkLobbyPlayer : NetworkBehaviour
{
    public const uint SlotBit = 1u << 30, ReadyBit = 1u << 31, LobbyBits = SlotBit | ReadyBit;
    public const byte CmdReadyIndex = 200;

    byte slotValue;
    bool ready;

    public byte slot
    {
        get => slotValue;
        set { if (slotValue != value) { slotValue = value; SetDirtyBit(SlotBit); } }
    }

    public bool readyToBegin => ready;

    protected override void Awake()
    {
        base.Awake();
        RegisterCommand(CmdReadyIndex, "CmdReadyToBegin", (a, _) => ServerSetReady(a[0].AsBool), ArgType.Bool);
    }

    /// <summary>Owner: tells the host this player is (or is no longer) ready.</summary>
    public void SendReadyToBeginMessage(bool value = true) => SendCommand(CmdReadyIndex, NetArg.Bool(value));

    /// <summary>Server: sets the flag on every copy and asks the lobby whether everyone is ready.</summary>
    public void ServerSetReady(bool value)
    {
        if (!isServer) return;
        if (ready != value)
        {
            ready = value;
            SetDirtyBit(ReadyBit);
            if (isClient || session!.Mode == NetMode.Server) OnClientReady(value);
        }
        lobby?.OnPlayerReadyChanged(this);
    }

    /// <summary>The lobby that made this player (host side).</summary>
    internal NetworkLobbyManager? lobby;

    /// <summary>Runs on every copy when the ready flag changes.</summary>
    public virtual void OnClientReady(bool readyState) { }

    public sealed override void OnSerialize(NetWriter w, uint mask, bool initial)
    {
        if (initial || (mask & SlotBit) != 0) w.WriteByte(slotValue);
        if (initial || (mask & ReadyBit) != 0) w.WriteBool(ready);
        OnSerializeFields(w, mask & ~LobbyBits, initial);
    }

    public sealed override void OnDeserialize(NetReader r, uint mask, bool initial)
    {
        if (initial || (mask & SlotBit) != 0) slotValue = r.ReadByte();
        if (initial || (mask & ReadyBit) != 0)
        {
            bool value = r.ReadBool();
            bool changed = value != ready;
            ready = value;
            if (changed || initial) OnClientReady(value);
        }
        OnDeserializeFields(r, mask & ~LobbyBits, initial);
    }

    protected virtual void OnSerializeFields(NetWriter w, uint mask, bool initial) { }
    protected virtual void OnDeserializeFields(NetReader r, uint mask, bool initial) { }
}

/// <summary>
/// The lobby of a session: one player object per connection in a slot, ready flags, the switch of every
/// peer to the play scene once all are ready, the game's player object per lobby player there, and the
/// way back. Derived lobbies react through the virtual events.
/// </summary>
public abstract class NetworkLobbyManager : Behaviour
{
    public int maxPlayers = 2;
    public int maxPlayersPerConnection = 1;
    public int minPlayers = 2;
    public string lobbyScene = "";
    public string playScene = "";
    public string lobbyPlayerTemplate = "";
    public string gamePlayerTemplate = "";
    public int networkPort = 7777;
    /// <summary>Host: when <see cref="networkPort"/> is taken, the next few ports are tried, then any the system gives.</summary>
    public bool choosePort = true;
    public string networkAddress = "127.0.0.1";
    public NetworkLobbyPlayer?[] lobbySlots = Array.Empty<NetworkLobbyPlayer?>();

    public NetSession? session { get; private set; }

    public int numPlayers
    {
        get
        {
            int n = 0;
            foreach (var p in lobbySlots) if (p) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        lobbySlots = new NetworkLobbyPlayer?[maxPlayers];
    }

    /// <summary>The session, made on first use; templates are registered with it by the game.</summary>
    public NetSession Session
    {
        get
        {
            if (session is null)
            {
                session = new NetSession(World.Current) { MaxConnections = Math.Max(1, maxPlayers) };
                session.ServerConnect += ServerConnected;
                session.ServerDisconnect += ServerDisconnected;
                session.ServerSceneChanged += ServerSceneChanged;
                session.ClientConnect += () => OnLobbyClientConnect();
                session.ClientDisconnect += r => OnLobbyClientDisconnect();
                session.ClientError += c => OnLobbyClientError(c);
                session.ClientSceneChanged += s => OnLobbyClientSceneChanged(s);
                RegisterTemplates(session);
            }
            return session;
        }
    }

    protected abstract void RegisterTemplates(NetSession s);

    protected override void Update() => session?.Poll();

    protected override void OnDestroy()
    {
        session?.Dispose();
        session = null;
    }

    // ----- starting -----

    public bool StartHost()
    {
        if (lobbySlots.Length != maxPlayers) lobbySlots = new NetworkLobbyPlayer?[maxPlayers];
        if (!Session.StartHost(HostPorts())) return false;
        OnStartHost();
        ServerConnected(NetSession.HostConnection);
        return true;
    }

    public bool StartServer()
    {
        if (lobbySlots.Length != maxPlayers) lobbySlots = new NetworkLobbyPlayer?[maxPlayers];
        if (!Session.StartServer(HostPorts())) return false;
        OnStartServer();
        return true;
    }

    /// <summary>Where a host may listen, in order: the port asked for, the next ones, then any free one (0 alone: any).</summary>
    public IEnumerable<int> HostPorts()
    {
        yield return networkPort;
        if (networkPort == 0 || !choosePort) yield break;
        for (int i = 1; i <= 16 && networkPort + i <= 65535; i++) yield return networkPort + i;
        yield return 0;
    }

    public bool StartClient() => Session.StartClient(networkAddress, networkPort);

    public void StopHost() => StopAll();
    public void StopServer() => StopAll();
    public void StopClient() => StopAll();

    protected void StopAll()
    {
        if (session is null) return;
        bool wasServer = session.IsServer;
        foreach (var o in session.Objects.ToList())
            if (o) Destroy(o.gameObject);
        session.Stop();
        Array.Clear(lobbySlots);
        if (wasServer) OnStopHost();
    }

    // ----- server side -----

    /// <summary>The player of a slot owned by <paramref name="conn"/>, or null.</summary>
    public NetworkLobbyPlayer? SlotOf(int conn)
    {
        foreach (var p in lobbySlots) if (p && p!.ownerConnection == conn) return p;
        return null;
    }

    void ServerConnected(int conn)
    {
        // a player taken back after a drop finds its slot as it left it
        if (conn != NetSession.HostConnection && SlotOf(conn) is { } held)
        {
            OnLobbyServerReconnect(held, conn);
            return;
        }
        if (Session.ServerScene != lobbyScene && World.Current.Scenes.ActiveScene != lobbyScene)
        {
            Session.Refuse(conn, NetSession.MatchBegun);
            return;
        }
        int free = Array.FindIndex(lobbySlots, p => !p);
        if (free < 0)
        {
            Session.Refuse(conn, NetSession.GameFull);
            return;
        }
        var player = Session.Spawn<NetworkLobbyPlayer>(lobbyPlayerTemplate, conn, keepAcrossScenes: true);
        if (player is null) return;
        player.lobby = this;
        player.slot = (byte)free;
        lobbySlots[free] = player;
        OnLobbyServerCreateLobbyPlayer(player, conn);
    }

    void ServerDisconnected(int conn)
    {
        // only a player's own connection matters: a refused or idle stranger going changes nothing
        if (SlotOf(conn) is not { } player)
        {
            Log.Line($"connection {conn} closed; it held no player");
            return;
        }
        if (OnLobbyServerPlayerDropped(player, conn)) return;
        ReleaseSlot(conn);
    }

    /// <summary>Server: the player of <paramref name="conn"/> is gone for good: its slot and objects go on every device.</summary>
    public void ReleaseSlot(int conn)
    {
        for (int i = 0; i < lobbySlots.Length; i++)
        {
            var p = lobbySlots[i];
            if (!p || p!.ownerConnection != conn) continue;
            lobbySlots[i] = null;
            Session.Unspawn(p);
        }
        foreach (var o in Session.Objects.ToList())
            if (o.ownerConnection == conn) Session.Unspawn(o);
        OnLobbyServerDisconnect(conn);
    }

    internal void OnPlayerReadyChanged(NetworkLobbyPlayer player)
    {
        if (!Session.IsServer || World.Current.Scenes.ActiveScene != lobbyScene) return;
        int n = 0;
        foreach (var p in lobbySlots)
        {
            if (!p) continue;
            if (!p!.readyToBegin) return;
            n++;
        }
        if (n >= minPlayers) OnLobbyServerPlayersReady();
    }

    void ServerSceneChanged(string scene)
    {
        if (scene != playScene) return;
        foreach (var lp in lobbySlots)
        {
            if (!lp) continue;
            var gp = Session.Spawn<NetworkBehaviour>(gamePlayerTemplate, lp!.ownerConnection);
            if (gp is not null) OnLobbyServerSceneLoadedForPlayer(lp, gp);
        }
    }

    /// <summary>Server: every peer back to the lobby scene, with ready flags cleared.</summary>
    public void ServerReturnToLobby()
    {
        if (session is null || !session.IsServer || session.ServerScene == lobbyScene) return;
        foreach (var p in lobbySlots) if (p) p!.ServerSetReady(false);
        session.ServerChangeScene(lobbyScene);
    }

    /// <summary>Server: starts the match for everyone.</summary>
    public void ServerChangeScene(string scene) => session?.ServerChangeScene(scene);

    // ----- events for the game -----

    protected virtual void OnStartHost() { }
    protected virtual void OnStartServer() { }
    protected virtual void OnStopHost() { }
    protected virtual void OnLobbyServerCreateLobbyPlayer(NetworkLobbyPlayer player, int connection) { }
    protected virtual void OnLobbyServerDisconnect(int connection) { }
    /// <summary>A player's connection closed; true keeps its slot and objects for its return (then <see cref="ReleaseSlot"/> ends it).</summary>
    protected virtual bool OnLobbyServerPlayerDropped(NetworkLobbyPlayer player, int connection) => false;
    /// <summary>A dropped player came back on its old connection; its objects have reached it again.</summary>
    protected virtual void OnLobbyServerReconnect(NetworkLobbyPlayer player, int connection) { }
    /// <summary>Every occupied slot is ready; by default the match starts at once.</summary>
    protected virtual void OnLobbyServerPlayersReady() => ServerChangeScene(playScene);
    protected virtual void OnLobbyServerSceneLoadedForPlayer(NetworkLobbyPlayer lobbyPlayer, NetworkBehaviour gamePlayer) { }
    protected virtual void OnLobbyClientConnect() { }
    protected virtual void OnLobbyClientDisconnect() { }
    protected virtual void OnLobbyClientError(int code) { }
    protected virtual void OnLobbyClientSceneChanged(string scene) { }
}

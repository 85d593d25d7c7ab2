using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace TowerTide.Engine.Net;

public enum NetMode { Offline, Host, Client, Server }

/// <summary>What a device asking to join says about itself.</summary>
public readonly record struct JoinRequest(string token, string version, string scene, IPEndPoint from);

/// <summary>The server's answer to a join: welcome as a new connection, welcome back as an old one, or a reason to go.</summary>
public readonly struct Admission
{
    public readonly string? refusal;
    /// <summary>The connection id the joiner takes again; 0 for a new one.</summary>
    public readonly int resume;

    Admission(string? refusal, int resume)
    {
        this.refusal = refusal;
        this.resume = resume;
    }

    public static Admission Accept => new(null, 0);
    public static Admission Refuse(string reason) => new(reason, 0);
    public static Admission Resume(int connection) => new(null, connection);
}

/// <summary>
/// One device's part of a network session on LiteNetLib: a host (server plus this device's own client),
/// a server only, or a client. It keeps the networked objects by id, sends their state, routes commands
/// and client calls, switches every peer's scene and delivers everything on the main thread in
/// <see cref="Poll"/>. Every byte from a peer is decoded with the wire format's limits; a message that
/// breaks them, or that a peer has no right to send, is dropped with one log line.
/// </summary>
public sealed class NetSession : IDisposable
{
    /// <summary>Connection id of the host's own client.</summary>
    public const int HostConnection = 0;
    /// <summary>Peers of another wire version are refused at connect.</summary>
    public const string ConnectKey = "TowerTide-wire-1";
    const string KeyFamily = "TowerTide-wire-";
    /// <summary>Reasons a joiner reads when it is sent away.</summary>
    public const string GameFull = "The game is full", MatchBegun = "The match has begun", OtherVersion = "Different game version",
        TooManyInvalid = "Too many invalid messages";
    /// <summary>Longest player token a joiner may give; longer ones are not tokens.</summary>
    public const int MaxTokenLength = 64;

    readonly World world;
    readonly EventBasedNetListener listener = new();
    NetManager? net;
    NetPeer? serverPeer;
    readonly Dictionary<int, NetPeer> clients = new();
    /// <summary>What each connection said when it joined.</summary>
    readonly Dictionary<int, JoinRequest> joins = new();
    readonly Dictionary<int, int> invalid = new();
    readonly HashSet<int> sentAway = new();
    /// <summary>Round trips measured with our own pings, per connection: the last few, in milliseconds.</summary>
    readonly Dictionary<int, List<int>> roundTrips = new();
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double nextPing;
    const int RoundTripSamples = 9;
    readonly Dictionary<int, LogThrottle> dropLogs = new();
    readonly LogThrottle requestLog = new();
    int nextConnection = 1;
    readonly Dictionary<uint, NetworkBehaviour> objects = new();
    readonly List<uint> deadIds = new();
    readonly Dictionary<string, Func<GameObject>> templates = new(StringComparer.Ordinal);
    readonly Dictionary<ushort, Action<int, NetReader>> handlers = new();
    readonly NetWriter writer = new(1024);
    readonly NetWriter stateWriter = new(1024);
    readonly List<WireMessage> held = new();
    readonly EventBasedNatPunchListener natListener = new();
    string? natServerHost, natToken, fallbackHost;
    int natServerPort, fallbackPort;
    float natClock, natResend;
    bool awaitingIntroduction;
    uint nextNetId = 1;
    string? pendingServerScene, pendingClientScene;
    bool welcomed;

    public NetSession(World world)
    {
        this.world = world;
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkErrorEvent += (ep, err) => Log.Line($"network error {err} with {ep}");
        world.Scenes.SceneLoaded += OnSceneLoaded;
        natListener.NatIntroductionSuccess += OnIntroduced;
    }

    public NetMode Mode { get; private set; }
    public bool IsServer => Mode is NetMode.Host or NetMode.Server;
    public bool IsClient => Mode is NetMode.Host or NetMode.Client;
    /// <summary>Connection id of this device's client: 0 on the host, the host's number for us on a client, -1 without a client.</summary>
    public int LocalConnection { get; private set; } = -1;
    /// <summary>The client has been welcomed by the host (always true on a host).</summary>
    public bool IsClientConnected => Mode == NetMode.Host || (Mode == NetMode.Client && welcomed);
    public int Port => net?.LocalPort ?? 0;
    /// <summary>The host's scene, sent to every joiner.</summary>
    public string? ServerScene { get; private set; }
    /// <summary>Most remote connections a server accepts.</summary>
    public int MaxConnections { get; set; } = 4;
    /// <summary>Messages dropped because they broke the format or a rule; tests read it.</summary>
    public int Dropped { get; private set; }
    /// <summary>Seconds without a word from a peer before it counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>Connect tries, half a second apart, before a client gives up.</summary>
    public int ConnectAttempts { get; set; } = 10;
    /// <summary>Invalid messages a client may send before the server sends it away; 0 or less: no limit.</summary>
    public int InvalidMessageLimit { get; set; } = 10;
    /// <summary>This build's version text; a joiner whose version differs is refused (empty: not compared).</summary>
    public string GameVersion { get; set; } = "";
    /// <summary>Client: who this device is, so a host can take it back after a drop (letters, digits and '-').</summary>
    public string PlayerToken { get; set; } = "";
    /// <summary>Server: decides who may join; without it anyone of our version is welcome while there is room.</summary>
    public Func<JoinRequest, Admission>? Admit { get; set; }

    /// <summary>Server: a client was welcomed; lobby code makes its player object.</summary>
    public event Action<int>? ServerConnect;
    public event Action<int>? ServerDisconnect;
    /// <summary>Server: why the connection of the last <see cref="ServerDisconnect"/> closed (read inside the event).</summary>
    public DisconnectReason LastCloseReason { get; private set; }
    /// <summary>The peer closed on purpose (it left, or we sent it away) rather than being lost to the network.</summary>
    public static bool ClosedOnPurpose(DisconnectReason r) => r is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled;
    /// <summary>Server: a client has loaded the scene the host switched to.</summary>
    public event Action<int, string>? ServerClientSceneReady;
    /// <summary>Server: the host's own scene switch has loaded (every scene object is new).</summary>
    public event Action<string>? ServerSceneChanged;
    public event Action? ClientConnect;
    /// <summary>Client: the connection closed after it was up.</summary>
    public event Action<DisconnectReason>? ClientDisconnect;
    /// <summary>Client: the connection never came up; 6 is a time-out, other codes are the reason's number.</summary>
    public event Action<int>? ClientError;
    public event Action<string>? ClientSceneChanged;
    /// <summary>Client: the host sent us away and said why (raised before the disconnect or error event).</summary>
    public event Action<string>? ClientRefused;

    /// <summary>Round trip to the host in milliseconds (0 on the host itself).</summary>
    public int RoundTripMilliseconds => Mode == NetMode.Client && serverPeer is not null ? serverPeer.RoundTripTime : 0;

    /// <summary>Bytes LiteNetLib sent and received, headers and acknowledgements included.</summary>
    public long BytesSent => net?.Statistics.BytesSent ?? 0;
    public long BytesReceived => net?.Statistics.BytesReceived ?? 0;

    public IEnumerable<int> Connections => clients.Keys;

    /// <summary>Server: the token a connection joined with ("" when it gave none).</summary>
    public string TokenOf(int connection) => joins.TryGetValue(connection, out var j) ? j.token : "";

    /// <summary>
    /// Server: round trip to one client in milliseconds, as a message and its answer take it between two
    /// polls: the middle of the last few pings (a lost one, resent late, moves it little); LiteNetLib's
    /// own figure until the first answer. 0 for the host's own client or an unknown one.
    /// </summary>
    public int RoundTripTo(int connection)
    {
        if (!clients.TryGetValue(connection, out var p)) return 0;
        if (!roundTrips.TryGetValue(connection, out var samples) || samples.Count == 0) return p.RoundTripTime;
        Span<int> sorted = stackalloc int[samples.Count];
        for (int i = 0; i < samples.Count; i++) sorted[i] = samples[i];
        sorted.Sort();
        return sorted[samples.Count / 2];
    }

    /// <summary>Server: this host sent the connection away (refused or kicked); it is not waited for.</summary>
    public bool SentAway(int connection) => sentAway.Contains(connection);

    /// <summary>Log lines written about dropped messages (a flood writes one a second per connection).</summary>
    public int DropLinesWritten { get; private set; }

        /// <summary>Server: invalid messages a connection has sent so far.</summary>
    public int InvalidFrom(int connection) => invalid.TryGetValue(connection, out var n) ? n : 0;

    public void RegisterTemplate(string name, Func<GameObject> template) => templates[name] = template;

    /// <summary>Handles custom messages of one type number; the body reader throws on malformed input, which is caught.</summary>
    public void RegisterHandler(ushort type, Action<int, NetReader> handler) => handlers[type] = handler;

    // ----- starting and stopping -----

    public bool StartHost(int port) => StartListening(NetMode.Host, port);
    public bool StartServer(int port) => StartListening(NetMode.Server, port);
    /// <summary>Hosts on the first of <paramref name="ports"/> that is free (0: any port the system gives).</summary>
    public bool StartHost(IEnumerable<int> ports) => StartListening(NetMode.Host, ports);
    public bool StartServer(IEnumerable<int> ports) => StartListening(NetMode.Server, ports);

    bool StartListening(NetMode mode, int port) => StartListening(mode, new[] { port });

    bool StartListening(NetMode mode, IEnumerable<int> ports)
    {
        if (Mode != NetMode.Offline) Stop();
        net = null;
        foreach (int port in ports)
        {
            var m = MakeManager();
            if (m.Start(port)) { net = m; break; }
            Log.Line($"cannot listen on UDP port {port}");
        }
        if (net is null) return false;
        Mode = mode;
        LocalConnection = mode == NetMode.Host ? HostConnection : -1;
        ServerScene = world.Scenes.ActiveScene;
        Log.Line($"{(mode == NetMode.Host ? "hosting" : "serving")} on UDP port {net.LocalPort}");
        return true;
    }

    public bool StartClient(string address, int port)
    {
        if (Mode != NetMode.Offline) Stop();
        net = MakeManager();
        if (!net.Start())
        {
            Log.Line("cannot open a UDP socket");
            net = null;
            return false;
        }
        Mode = NetMode.Client;
        LocalConnection = -1;
        welcomed = false;
        serverPeer = net.Connect(address, port, JoinData());
        if (serverPeer is null)
        {
            Log.Line($"cannot reach {address}:{port}");
            Stop();
            ClientError?.Invoke(11);
            return false;
        }
        return true;
    }

    /// <summary>What a joiner says: the wire key (read first by every version of us), then its version, token and scene.</summary>
    LiteNetLib.Utils.NetDataWriter JoinData()
    {
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put(ConnectKey);
        w.Put(GameVersion ?? "");
        w.Put(PlayerToken ?? "");
        w.Put(world.Scenes.ActiveScene ?? "");
        return w;
    }

    NetManager MakeManager()
    {
        var m = NewManager();
        m.NatPunchModule.Init(natListener);
        return m;
    }

    NetManager NewManager() => new(listener)
    {
        NatPunchEnabled = true,
        EnableStatistics = true,
        DisconnectTimeout = DisconnectTimeoutMs,
        MaxConnectAttempts = ConnectAttempts,
        ReconnectDelay = 500,
        UnconnectedMessagesEnabled = false,
    };

    /// <summary>Closes every connection; objects already made stay until their scene ends.</summary>
    public void Stop()
    {
        var n = net;
        net = null;
        Mode = NetMode.Offline;
        LocalConnection = -1;
        serverPeer = null;
        welcomed = false;
        clients.Clear();
        joins.Clear();
        invalid.Clear();
        sentAway.Clear();
        roundTrips.Clear();
        dropLogs.Clear();
        held.Clear();
        pendingClientScene = pendingServerScene = null;
        natToken = null;
        awaitingIntroduction = false;
        foreach (var o in objects.Values)
        {
            if (!o) continue;
            o.session = null;
            // a kept-alive object lives only as long as its session: nothing else would ever end it
            if (KeptAlive(o)) EngineObject.Destroy(o.gameObject);
        }
        objects.Clear();
        n?.Stop(true);
    }

    /// <summary>Goes without a word, as a killed process or a pulled cable looks to the host (tests and tools).</summary>
    public void StopSilently()
    {
        var n = net;
        net = null;
        n?.Stop(false);
        Stop();
    }

    public void Dispose()
    {
        Stop();
        world.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    // ----- the frame -----

    /// <summary>Delivers what arrived and sends what changed; call once per frame on the main thread.</summary>
    public void Poll()
    {
        net?.PollEvents();
        PollIntroduction();
        if (IsServer)
        {
            FlushDirty();
            SendPings();
        }
    }

    void SendPings()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        if (now < nextPing || clients.Count == 0) return;
        nextPing = now + 500;
        WireMessage.BeginMessage(writer, MsgKind.Ping);
        writer.WritePacked((uint)now);
        SendToClients(writer);
    }

    void OnPong(int conn, uint stamp)
    {
        double rtt = clock.Elapsed.TotalMilliseconds - stamp;
        if (rtt < 0 || rtt > 60_000) { Drop(conn, $"pong of a ping never sent ({stamp})"); return; }
        if (!roundTrips.TryGetValue(conn, out var samples)) roundTrips[conn] = samples = new List<int>(RoundTripSamples);
        if (samples.Count == RoundTripSamples) samples.RemoveAt(0);
        samples.Add((int)rtt);
    }

    void FlushDirty()
    {
        deadIds.Clear();
        foreach (var (id, o) in objects)
        {
            if (!o) { deadIds.Add(id); continue; }
            if (o.dirtyMask == 0) continue;
            uint mask = o.dirtyMask;
            o.dirtyMask = 0;
            if (clients.Count == 0) continue;
            stateWriter.Reset();
            stateWriter.WritePacked(mask);
            o.OnSerialize(stateWriter, mask, false);
            WireMessage.BeginMessage(writer, MsgKind.Update);
            writer.WritePacked(id);
            writer.WriteBlock(stateWriter.Span);
            SendToClients(writer);
        }
        foreach (var id in deadIds) objects.Remove(id);
    }

    // ----- introductions through the room service -----

    /// <summary>
    /// Host: tells the room service's UDP introducer where this session listens, again every few seconds
    /// while hosting, so it can introduce joiners that cannot reach us directly.
    /// </summary>
    public void RegisterForIntroduction(string serviceHost, int servicePort, string token)
    {
        if (!IsServer || net is null) return;
        natServerHost = serviceHost;
        natServerPort = servicePort;
        natToken = token;
        natResend = 0;
    }

    /// <summary>
    /// Client: asks the room service to introduce us to a room's host, then connects to the address the
    /// introduction gives; without an answer in a few seconds it connects to <paramref name="directHost"/>.
    /// </summary>
    public bool StartClientByIntroduction(string serviceHost, int servicePort, string token, string directHost, int directPort)
    {
        if (Mode != NetMode.Offline) Stop();
        net = MakeManager();
        if (!net.Start())
        {
            net = null;
            return false;
        }
        Mode = NetMode.Client;
        LocalConnection = -1;
        welcomed = false;
        natServerHost = serviceHost;
        natServerPort = servicePort;
        natToken = token;
        fallbackHost = directHost;
        fallbackPort = directPort;
        natClock = 0;
        natResend = 0;
        awaitingIntroduction = true;
        return true;
    }

    /// <summary>Seconds a joiner waits for an introduction before it tries the host's address itself.</summary>
    public float IntroductionWaitSeconds { get; set; } = 4f;

    void PollIntroduction()
    {
        if (net is null || natToken is null || natServerHost is null) return;
        net.NatPunchModule.PollEvents();
        float dt = world.Time.deltaTime;
        natResend -= dt;
        if (natResend <= 0 && (IsServer || awaitingIntroduction))
        {
            natResend = IsServer ? 5f : 1f;
            net.NatPunchModule.SendNatIntroduceRequest(natServerHost, natServerPort, natToken);
        }
        if (!awaitingIntroduction) return;
        natClock += dt;
        if (natClock >= IntroductionWaitSeconds && fallbackHost is not null)
        {
            awaitingIntroduction = false;
            Log.Line($"no introduction from the room service; connecting to {fallbackHost}:{fallbackPort}");
            serverPeer = net.Connect(fallbackHost, fallbackPort, JoinData());
        }
    }

    void OnIntroduced(IPEndPoint target, NatAddressType type, string token)
    {
        if (Mode != NetMode.Client || !awaitingIntroduction || net is null) return;
        awaitingIntroduction = false;
        Log.Line($"introduced to the host at {target} ({type})");
        serverPeer = net.Connect(target, JoinData());
    }

    // ----- objects -----

    public NetworkBehaviour? Find(uint netId) => objects.TryGetValue(netId, out var o) && o ? o : null;

    public IEnumerable<NetworkBehaviour> Objects
    {
        get { foreach (var o in objects.Values) if (o) yield return o; }
    }

    /// <summary>Server: makes an object from a template, owned by <paramref name="owner"/>, on every device.</summary>
    public T? Spawn<T>(string template, int owner, bool keepAcrossScenes = false) where T : NetworkBehaviour
    {
        if (!IsServer) { Log.Line($"spawn of {template} refused: only the server makes network objects"); return null; }
        if (!templates.TryGetValue(template, out var make)) { Log.Line($"spawn of unknown template {template}"); return null; }
        var go = make();
        var nb = go.GetComponent<T>();
        if (nb is null)
        {
            Log.Line($"template {template} has no {typeof(T).Name}");
            EngineObject.Destroy(go);
            return null;
        }
        nb.netId = nextNetId++;
        nb.ownerConnection = owner;
        nb.session = this;
        nb.templateName = template;
        if (keepAcrossScenes) EngineObject.DontDestroyOnLoad(go);
        objects[nb.netId] = nb;
        nb.dirtyMask = 0;
        nb.OnStartNetwork();
        if (clients.Count > 0)
        {
            WriteSpawn(nb);
            SendToClients(writer);
        }
        return nb;
    }

    /// <summary>Server: removes an object from every device.</summary>
    public void Unspawn(NetworkBehaviour nb)
    {
        if (!IsServer || !objects.Remove(nb.netId)) return;
        WireMessage.BeginMessage(writer, MsgKind.Despawn);
        writer.WritePacked(nb.netId);
        SendToClients(writer);
        EngineObject.Destroy(nb.gameObject);
    }

    void WriteSpawn(NetworkBehaviour nb)
    {
        stateWriter.Reset();
        nb.OnSerialize(stateWriter, uint.MaxValue, true);
        WireMessage.BeginMessage(writer, MsgKind.Spawn);
        writer.WritePacked(nb.netId);
        writer.WriteString(nb.templateName);
        writer.WritePackedInt(nb.ownerConnection);
        writer.WriteByte(KeptAlive(nb) ? WireMessage.FlagKeptAlive : (byte)0);
        writer.WriteBlock(stateWriter.Span);
    }

    internal void SendCommand(NetworkBehaviour nb, byte index, NetArg[] args)
    {
        if (Mode == NetMode.Host)
        {
            ApplyCommand(nb, index, args, HostConnection);
            return;
        }
        if (Mode != NetMode.Client || serverPeer is null || !welcomed)
        {
            Log.Line($"command {index} of {nb.name} not sent: not connected");
            return;
        }
        WireMessage.WriteCall(writer, MsgKind.Command, nb.netId, index, args);
        Send(serverPeer, writer);
    }

    internal void SendRpc(NetworkBehaviour nb, byte index, NetArg[] args)
    {
        WireMessage.WriteCall(writer, MsgKind.Rpc, nb.netId, index, args);
        SendToClients(writer);
        // the server's copy runs the call too: a dedicated server plays the battle it keeps in step
        if (!nb.RunRpc(index, args, out var refusal)) Log.Line($"client call on {nb.name}: {refusal}");
    }

    void ApplyCommand(NetworkBehaviour nb, byte index, NetArg[] args, int sender)
    {
        if (nb.ownerConnection != sender)
        {
            Drop(sender, $"command {index} for object {nb.netId} owned by connection {nb.ownerConnection}");
            return;
        }
        if (!nb.RunCommand(index, args, sender, out var refusal)) Drop(sender, refusal!);
    }

    // ----- custom messages and kicks -----

    /// <summary>Server: a custom message to one client (connection 0 is this device's own client).</summary>
    public void SendCustom(int connection, ushort type, ReadOnlySpan<byte> body)
    {
        if (connection == HostConnection && Mode == NetMode.Host)
        {
            Dispatch(HostConnection, type, body.ToArray());
            return;
        }
        if (!clients.TryGetValue(connection, out var peer)) return;
        WriteCustom(type, body);
        Send(peer, writer);
    }

    /// <summary>Client: a custom message to the host.</summary>
    public void SendCustomToServer(ushort type, ReadOnlySpan<byte> body)
    {
        if (Mode != NetMode.Client || serverPeer is null) return;
        WriteCustom(type, body);
        Send(serverPeer, writer);
    }

    void WriteCustom(ushort type, ReadOnlySpan<byte> body)
    {
        WireMessage.BeginMessage(writer, MsgKind.Custom);
        writer.WriteUShort(type);
        writer.WriteBlock(body);
    }

    /// <summary>Server: tells a client it is sent away with message <paramref name="type"/> and closes its connection.</summary>
    public void Kick(int connection, ushort type)
    {
        if (!clients.TryGetValue(connection, out var peer)) return;
        sentAway.Add(connection);
        // the message rides in the disconnect packet itself, so it cannot be lost behind the close
        WriteCustom(type, ReadOnlySpan<byte>.Empty);
        net?.DisconnectPeer(peer, writer.ToArray());
    }

    /// <summary>Server: sends a client away with a reason it can show, and closes its connection.</summary>
    public void Refuse(int connection, string reason)
    {
        if (!clients.TryGetValue(connection, out var peer)) return;
        sentAway.Add(connection);
        Log.Line($"connection {connection} sent away: {reason}");
        net?.DisconnectPeer(peer, RefusalBytes(reason));
    }

    byte[] RefusalBytes(string reason)
    {
        WireMessage.BeginMessage(writer, MsgKind.Refusal);
        writer.WriteString(PeerText.Clean(reason, WireLimits.MaxReasonBytes / 4));
        return writer.ToArray();
    }

    void Dispatch(int sender, ushort type, byte[] body)
    {
        if (!handlers.TryGetValue(type, out var h))
        {
            Drop(sender, $"custom message of unknown type {type}");
            return;
        }
        try { h(sender, new NetReader(body)); }
        catch (WireException e) { Drop(sender, $"custom message {type}: {e.Message}"); }
        catch (Exception e) { Log.Error($"custom message {type} handler failed: {e}"); }
    }

    // ----- scenes -----

    /// <summary>Server: switches this device and every client to <paramref name="scene"/>.</summary>
    public void ServerChangeScene(string scene)
    {
        if (!IsServer) return;
        ServerScene = scene;
        pendingServerScene = scene;
        WireMessage.BeginMessage(writer, MsgKind.Scene);
        writer.WriteString(scene);
        SendToClients(writer);
        world.Scenes.LoadScene(scene);
    }

    void OnSceneLoaded(string scene)
    {
        if (IsServer && scene == pendingServerScene)
        {
            pendingServerScene = null;
            ServerSceneChanged?.Invoke(scene);
            if (Mode == NetMode.Host) ClientSceneChanged?.Invoke(scene);
        }
        else if (Mode == NetMode.Client && scene == pendingClientScene)
        {
            pendingClientScene = null;
            ClientSceneChanged?.Invoke(scene);
            if (serverPeer is not null)
            {
                WireMessage.BeginMessage(writer, MsgKind.SceneReady);
                writer.WriteString(scene);
                Send(serverPeer, writer);
            }
            // what the host sent after the switch belongs to the new scene
            var later = held.ToArray();
            held.Clear();
            foreach (var m in later) HandleFromServer(m);
        }
    }

    // ----- LiteNetLib events -----

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer)
        {
            request.Reject();
            return;
        }
        var from = request.RemoteEndPoint;
        string key = "", version = "", token = "", scene = "";
        try
        {
            var d = request.Data;
            key = d.GetString(64);
            if (d.AvailableBytes > 0) version = d.GetString(32);
            if (d.AvailableBytes > 0) token = d.GetString(MaxTokenLength);
            if (d.AvailableBytes > 0) scene = d.GetString(WireLimits.MaxNameBytes);
        }
        catch (Exception) { }
        if (!key.StartsWith(KeyFamily, StringComparison.Ordinal))
        {
            // not this game at all: no answer worth reading
            requestLog.Line($"connection request from {from} refused: not a TowerTide peer");
            request.Reject();
            return;
        }
        if (key != ConnectKey || (version.Length > 0 && GameVersion.Length > 0 && version != GameVersion))
        {
            Reject(request, OtherVersion, $"{key} {version}");
            return;
        }
        if (!ValidToken(token)) token = "";
        var join = new JoinRequest(token, PeerText.Clean(version, 32), PeerText.Clean(scene, WireLimits.MaxNameBytes), from);
        var admission = Admit?.Invoke(join) ?? Admission.Accept;
        if (admission.refusal is { } reason)
        {
            Reject(request, reason, "");
            return;
        }
        int conn = admission.resume;
        if (conn > 0 && clients.ContainsKey(conn))
        {
            Reject(request, GameFull, $"connection {conn} is still here");
            return;
        }
        if (conn <= 0)
        {
            if (clients.Count >= MaxConnections)
            {
                Reject(request, GameFull, "");
                return;
            }
            conn = nextConnection++;
        }
        var peer = request.Accept();
        peer.Tag = conn;
        joins[conn] = join;
    }

    void Reject(ConnectionRequest request, string reason, string detail)
    {
        requestLog.Line($"connection request from {request.RemoteEndPoint} refused: {reason}{(detail.Length > 0 ? " (" + PeerText.Clean(detail, 80) + ")" : "")}");
        request.Reject(RefusalBytes(reason));
    }

    static bool ValidToken(string token)
    {
        if (token.Length > MaxTokenLength) return false;
        foreach (char c in token) if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        return true;
    }

    /// <summary>The object lives across scene loads: its root does (a child takes its parent's scene).</summary>
    static bool KeptAlive(NetworkBehaviour o) => o.transform.root.gameObject.SceneName == Scene.KeptAliveName;

    /// <summary>The connection id a peer was given when it was let in; -1 for none.</summary>
    static int ConnOf(NetPeer peer) => peer.Tag is int c ? c : -1;

    void OnPeerConnected(NetPeer peer)
    {
        if (Mode == NetMode.Client)
        {
            Log.Line($"connected to {peer.Address}:{peer.Port}");
            return;
        }
        if (!IsServer) return;
        int conn = ConnOf(peer);
        if (conn <= 0) { net?.DisconnectPeer(peer); return; }
        clients[conn] = peer;
        Log.Line($"connection {conn} from {peer.Address}:{peer.Port}");
        WireMessage.BeginMessage(writer, MsgKind.Welcome);
        writer.WritePacked((uint)conn);
        Send(peer, writer);
        // the joiner gets every object in full, then updates like everyone: first what lives across scenes,
        // then, once it follows the host into its scene, what belongs to that scene
        foreach (var o in objects.Values)
        {
            if (!o || !KeptAlive(o)) continue;
            WriteSpawn(o);
            Send(peer, writer);
        }
        string theirs = joins.TryGetValue(conn, out var j) ? j.scene : "";
        bool follow = !string.IsNullOrEmpty(ServerScene)
            && (ServerScene != world.Scenes.ActiveScene || (theirs.Length > 0 && theirs != ServerScene));
        if (follow)
        {
            WireMessage.BeginMessage(writer, MsgKind.Scene);
            writer.WriteString(ServerScene);
            Send(peer, writer);
        }
        foreach (var o in objects.Values)
        {
            if (!o || KeptAlive(o)) continue;
            WriteSpawn(o);
            Send(peer, writer);
        }
        ServerConnect?.Invoke(conn);
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (Mode == NetMode.Client && peer == serverPeer)
        {
            bool wasUp = welcomed;
            if (info.AdditionalData.AvailableBytes > 0)
            {
                var data = info.AdditionalData.GetRemainingBytes();
                var m = WireMessage.TryDecode(data, 0, data.Length, out var error);
                if (m is null) Drop(0, $"closing message: {error}");
                else if (m.kind == MsgKind.Custom) Dispatch(0, m.customType, m.body);
                else if (m.kind == MsgKind.Refusal)
                {
                    Log.Line($"the host sent us away: {m.text}");
                    ClientRefused?.Invoke(PeerText.Clean(m.text, 120));
                }
            }
            Log.Line($"connection to the host closed: {info.Reason} {info.SocketErrorCode}");
            Stop();
            if (wasUp) ClientDisconnect?.Invoke(info.Reason);
            else ClientError?.Invoke(ErrorCode(info.Reason));
            return;
        }
        if (!IsServer) return;
        int conn = ConnOf(peer);
        if (!clients.TryGetValue(conn, out var known) || known != peer) return;
        clients.Remove(conn);
        roundTrips.Remove(conn);
        if (dropLogs.Remove(conn, out var dl)) dl.Flush($"dropped messages from connection {conn}");
        Log.Line($"connection {conn} closed: {info.Reason}");
        LastCloseReason = info.Reason;
        ServerDisconnect?.Invoke(conn);
    }

    /// <summary>Error numbers the lobby shows: 6 is a time-out (an unreachable host looks the same).</summary>
    public static int ErrorCode(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout or DisconnectReason.ConnectionFailed => 6,
        _ => 100 + (int)reason,
    };

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            bool fromHost = Mode == NetMode.Client && peer == serverPeer;
            int conn = fromHost ? 0 : ConnOf(peer);
            if (!fromHost && !(IsServer && clients.TryGetValue(conn, out var known) && known == peer)) return;
            if (reader.AvailableBytes > WireLimits.MaxMessageBytes)
            {
                Drop(conn, $"message of {reader.AvailableBytes} bytes is larger than {WireLimits.MaxMessageBytes}");
                return;
            }
            var data = reader.GetRemainingBytes();
            var m = WireMessage.TryDecode(data, 0, data.Length, out var error);
            if (m is null)
            {
                Drop(conn, error!);
                return;
            }
            if (fromHost)
            {
                if (pendingClientScene is not null && m.kind is not (MsgKind.Scene or MsgKind.Ping)) held.Add(m);
                else HandleFromServer(m);
            }
            else HandleFromClient(conn, m);
        }
        finally
        {
            reader.Recycle();
        }
    }

    void HandleFromClient(int conn, WireMessage m)
    {
        switch (m.kind)
        {
            case MsgKind.Command:
                var nb = Find(m.id);
                if (nb is null) { Drop(conn, $"command {m.index} for unknown object {m.id}"); return; }
                ApplyCommand(nb, m.index, m.args, conn);
                break;
            case MsgKind.Custom:
                Dispatch(conn, m.customType, m.body);
                break;
            case MsgKind.SceneReady:
                ServerClientSceneReady?.Invoke(conn, m.text);
                break;
            case MsgKind.Pong:
                OnPong(conn, m.id);
                break;
            default:
                Drop(conn, $"a client may not send {m.kind}");
                break;
        }
    }

    void HandleFromServer(WireMessage m)
    {
        switch (m.kind)
        {
            case MsgKind.Welcome:
                if (welcomed) { Drop(0, "second welcome"); return; }
                welcomed = true;
                LocalConnection = (int)m.id;
                ClientConnect?.Invoke();
                break;
            case MsgKind.Spawn:
                ClientSpawn(m);
                break;
            case MsgKind.Despawn:
                var gone = Find(m.id);
                objects.Remove(m.id);
                if (gone is not null) EngineObject.Destroy(gone.gameObject);
                break;
            case MsgKind.Update:
                var nb = Find(m.id);
                if (nb is null) { Drop(0, $"update for unknown object {m.id}"); return; }
                ReadState(nb, m.body, false);
                break;
            case MsgKind.Rpc:
                var target = Find(m.id);
                if (target is null) { Drop(0, $"client call {m.index} for unknown object {m.id}"); return; }
                if (!target.RunRpc(m.index, m.args, out var refusal)) Drop(0, refusal!);
                break;
            case MsgKind.Scene:
                pendingClientScene = m.text;
                if (!world.Scenes.LoadScene(m.text))
                {
                    pendingClientScene = null;
                    Drop(0, $"host switched to unknown scene {m.text}");
                }
                break;
            case MsgKind.Custom:
                Dispatch(0, m.customType, m.body);
                break;
            case MsgKind.Ping:
                if (serverPeer is null) return;
                WireMessage.BeginMessage(writer, MsgKind.Pong);
                writer.WritePacked(m.id);
                Send(serverPeer, writer);
                break;
            default:
                Drop(0, $"the host may not send {m.kind}");
                break;
        }
    }

    void ClientSpawn(WireMessage m)
    {
        if (Find(m.id) is not null) { Drop(0, $"object {m.id} spawned twice"); return; }
        if (!templates.TryGetValue(m.text, out var make)) { Drop(0, $"spawn of unknown template {m.text}"); return; }
        var go = make();
        var nb = go.GetComponent<NetworkBehaviour>();
        if (nb is null)
        {
            EngineObject.Destroy(go);
            Drop(0, $"template {m.text} has no network behaviour");
            return;
        }
        nb.netId = m.id;
        nb.ownerConnection = m.owner;
        nb.session = this;
        nb.templateName = m.text;
        if ((m.flags & WireMessage.FlagKeptAlive) != 0) EngineObject.DontDestroyOnLoad(go);
        objects[m.id] = nb;
        if (!ReadState(nb, m.body, true))
        {
            objects.Remove(m.id);
            EngineObject.Destroy(go);
            return;
        }
        nb.OnStartNetwork();
    }

    bool ReadState(NetworkBehaviour nb, byte[] body, bool initial)
    {
        try
        {
            var r = new NetReader(body);
            uint mask = initial ? uint.MaxValue : r.ReadPacked();
            nb.OnDeserialize(r, mask, initial);
            r.ExpectEnd();
            return true;
        }
        catch (WireException e)
        {
            Drop(0, $"state of object {nb.netId}: {e.Message}");
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"state of object {nb.netId} failed: {e}");
            return false;
        }
    }

    /// <summary>
    /// Counts a message that broke the format or a rule. The log gets one line at once and then at most one
    /// a second per connection; a client past <see cref="InvalidMessageLimit"/> is sent away.
    /// </summary>
    internal void Drop(int connection, string why)
    {
        Dropped++;
        if (!dropLogs.TryGetValue(connection, out var throttle)) dropLogs[connection] = throttle = new LogThrottle();
        int before = throttle.Written;
        throttle.Line($"dropped message from connection {connection}: {why}");
        DropLinesWritten += throttle.Written - before;
        if (!IsServer || connection == HostConnection || !clients.ContainsKey(connection)) return;
        int n = invalid[connection] = InvalidFrom(connection) + 1;
        if (InvalidMessageLimit > 0 && n == InvalidMessageLimit + 1) Refuse(connection, TooManyInvalid);
    }

    /// <summary>Server: a game rule refused what a client sent (an order for cities it does not hold); counted like a broken message.</summary>
    public void Invalid(int connection, string why) => Drop(connection, why);

    void SendToClients(NetWriter w)
    {
        foreach (var peer in clients.Values) Send(peer, w);
    }

    /// <summary>Tests: any bytes at all to the host, as a hostile client would send them.</summary>
    internal void SendRawToServer(byte[] bytes)
    {
        if (serverPeer is not null) serverPeer.Send(bytes, DeliveryMethod.ReliableOrdered);
    }

    void Send(NetPeer peer, NetWriter w)
    {
        peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
        // LiteNetLib sends from its own thread every few milliseconds; wake it so the message leaves now
        net?.TriggerUpdate();
    }

    /// <summary>This machine's first IPv4 address outside loopback, for showing a host address; loopback if none.</summary>
    public static string LocalAddress()
    {
        try
        {
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
                if (a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a)) return a.ToString();
        }
        catch (SocketException) { }
        return "127.0.0.1";
    }
}

using TowerTide.Engine.Net;

namespace TowerTide.Game;

/// <summary>
/// One device of a two-player session run headless in this process (tests and benchmarks): a world of its
/// own with its game state, lobby and battle, as on a device of its own.
/// </summary>
public sealed class PvpDevice : IDisposable
{
    public readonly World world;
    public readonly LobbyManager lobby;
    readonly Data data;

    public PvpDevice(int seed)
    {
        world = new World(seed);
        VeskText.isChinese = false;
        data = DataObject.Create(withServer: false);
        NetworkLobbyScene.Register(world);
        Game3DScene.Register(world);
        world.Scenes.LoadSceneNow(NetworkLobbyScene.Name);
        lobby = LobbyManager.s_Singleton!;
        lobby.networkPort = 0;
        lobby.prematchCountdown = 0.5f;
    }

    /// <summary>Makes this device's world the current one (what a test reads through the accessors is then this device's).</summary>
    public void Enter() => world.MakeCurrent();

    /// <summary>One frame of this device.</summary>
    public void Step(float dt = 1 / 60f) => world.Step(dt);

    GameManager? gm
    {
        get
        {
            Enter();
            return GameManager.inst is { } g && g.IsAlive && g.gameObject.SceneName == world.Scenes.ActiveScene ? g : null;
        }
    }

    LobbyPlayerList? list
    {
        get
        {
            Enter();
            return LobbyPlayerList._instance;
        }
    }

    /// <summary>This device runs the room.</summary>
    public bool IsHost
    {
        get
        {
            Enter();
            return LobbyManager.isHost;
        }
    }

    public NetSession Session => lobby.Session;
    /// <summary>The map this device will play.</summary>
    public MapInfo? CurrentMap => data.currentMapInfo;
    public string Scene => world.Scenes.ActiveScene;
    /// <summary>This device's battle, once its scene runs.</summary>
    public GameManager? Battle => Scene == Game3DScene.Name ? gm : null;
    public LobbyPlayer? LocalLobbyPlayer => list?._players.FirstOrDefault(p => p && p.isLocalPlayer);
    public int Rows => list?._players.Count(p => p) ?? 0;

    public (Team, int)[] Cities() => Battle!.statistics.allCities.Select(c => (c.team, c.population)).ToArray();

    public void Dispose()
    {
        Enter();
        lobby.Session.Dispose();
    }

    /// <summary>Sends the cities of this device's team that hold more than <paramref name="keep"/> soldiers at <paramref name="target"/>.</summary>
    public void Order(int target, int keep = 1)
    {
        if (Battle is not { localPvpPlayer: { } me } gm) return;
        Enter();
        var own = gm.statistics.allCities.Where(c => c.team == gm.playerTeam && c.population > keep && c.id != target).Select(c => c.id).ToArray();
        if (own.Length > 0) me.callCmdBuildFroce(own, target);
    }
}

/// <summary>A host and a client device stepped in turn.</summary>
public sealed class PvpPair : IDisposable
{
    public readonly PvpDevice host, client;
    readonly int lossPercent, delayMs;
    UdpRelay? relay;

    /// <summary>With loss or delay, the client reaches the host through a loopback relay that drops and holds datagrams.</summary>
    public PvpPair(int lossPercent = 0, int delayMs = 0)
    {
        this.lossPercent = lossPercent;
        this.delayMs = delayMs;
        host = new PvpDevice(1);
        client = new PvpDevice(2);
    }

    /// <summary>The port the client should dial: the host's, or the relay's in front of it.</summary>
    public int DialPort()
    {
        int port = host.Session.Port;
        if (lossPercent == 0 && delayMs == 0) return port;
        relay = new UdpRelay(port, lossPercent, delayMs);
        return relay.Port;
    }

    public long RelayDropped => relay?.Dropped ?? 0;

    /// <summary>How long <see cref="Pump"/> waits for its condition when no frame count is given.</summary>
    public static readonly TimeSpan PumpLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Steps both devices until the condition holds (true): for exactly <paramref name="frames"/> frames when given,
    /// otherwise until <see cref="PumpLimit"/> has passed, since how many frames a reply takes depends on the machine's load.
    /// </summary>
    public bool Pump(Func<bool> until, int? frames = null, Action<int>? eachFrame = null, bool pace = true)
    {
        var deadline = DateTime.UtcNow + PumpLimit;
        for (int i = 0; frames is { } n ? i < n : DateTime.UtcNow < deadline; i++)
        {
            eachFrame?.Invoke(i);
            host.Step();
            client.Step();
            if (until()) return true;
            if (pace) Thread.Sleep(1);
        }
        return false;
    }

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
        relay?.Dispose();
    }
}

namespace TowerTide.Server;

/// <summary>The "TowerTide" section of the server's configuration.</summary>
public sealed class ServerOptions
{
    public const string Section = "TowerTide";

    /// <summary>Address to listen on when neither ASPNETCORE_URLS nor --urls names one.</summary>
    public string ListenUrl { get; set; } = "";

    /// <summary>Folder of the SQLite database; the TOWERTIDE_DATA environment variable wins over it.</summary>
    public string DataFolder { get; set; } = "";

    public SigningOptions Signing { get; set; } = new();

    /// <summary>
    /// Reverse proxies (addresses, or networks as "10.0.0.0/8") whose X-Forwarded-For and X-Forwarded-Proto
    /// are believed. A request from anywhere else is taken at its connection's address, whatever it says.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = new();

    public MetricsOptions Metrics { get; set; } = new();

    public LimitOptions Limits { get; set; } = new();

    /// <summary>
    /// Most connections the server opens to PostgreSQL; kept below the database's own limit (it is lowered
    /// further at start when the database allows fewer). With several instances on one database, give each
    /// its share. A "Max Pool Size" in the connection string wins.
    /// </summary>
    public int PostgresPoolSize { get; set; } = 40;

    /// <summary>How long a request's salt is remembered for its player; the same salt again is refused.</summary>
    public int SaltWindowHours { get; set; } = 48;

    /// <summary>Versions announced to older clients.</summary>
    public List<AnnouncedVersion> Versions { get; set; } = new();

    /// <summary>Most maps in one list reply (ranges, newer maps, profile lists).</summary>
    public int MaxListSize { get; set; } = 100;

    /// <summary>
    /// Players counted at most to place the shown player on the profile's rank table; a player further
    /// down sees the top three only.
    /// </summary>
    public int RankScanLimit { get; set; } = 10_000;

    /// <summary>Longest battle a best time may claim, in seconds; its check plays that long.</summary>
    public int MaxBattleSeconds { get; set; } = 1800;

    /// <summary>Best-time replays played back at once; each takes a core while it runs. 0: half the cores.</summary>
    public int ReplayPlayers { get; set; }

    /// <summary>
    /// Best-time checks that may wait for a free battle player, in all; past that an upload gets 503. A
    /// waiting check holds its replay (64 KiB at most), so 512 hold at most 32 MiB.
    /// </summary>
    public int MaxWaitingReplays { get; set; } = 512;

    /// <summary>Best-time checks that may wait from one client address (a household or café shares one).</summary>
    public int MaxWaitingReplaysPerAddress { get; set; } = 64;

    /// <summary>Best-time checks that may wait for one player: a player sends one per won challenge.</summary>
    public int MaxWaitingReplaysPerPlayer { get; set; } = 2;

    /// <summary>Largest replay text accepted, in characters, however long the battle.</summary>
    public int MaxReplayLength { get; set; } = 64 * 1024;

    /// <summary>Largest map accepted, in cities.</summary>
    public int MaxCities { get; set; } = 256;

    /// <summary>Backgrounds are indices into the game's environment table, 0 to this value.</summary>
    public int MaxBackground { get; set; } = 63;

    /// <summary>The data folder: TOWERTIDE_DATA, else the setting, else the user's local data folder.</summary>
    public string ResolveDataFolder()
    {
        string? env = Environment.GetEnvironmentVariable("TOWERTIDE_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (!string.IsNullOrWhiteSpace(DataFolder)) return Path.GetFullPath(DataFolder);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TowerTide", "server");
    }
}

/// <summary>What one client, and all of them together, may hold of the server.</summary>
public sealed class LimitOptions
{
    /// <summary>Open connections at most; further ones are closed at once. Lowered at start to fit the process's file limit.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>
    /// Open connections from one address at most; 0 for no limit. A café's players share one address and
    /// keep a connection or two alive each. Behind a trusted proxy, which holds connections for everyone,
    /// it counts one client's requests in progress instead.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>Requests per second one address may make on average, all its players together; 0 for no limit.</summary>
    public int RequestsPerSecond { get; set; } = 2000;

    /// <summary>Requests one address may make in a burst above the average.</summary>
    public int RequestBurst { get; set; } = 4000;

    /// <summary>
    /// Requests per second one connection may make on average (0 for no limit): a flood over one
    /// connection is slowed without taking the address's share from its neighbours.
    /// </summary>
    public int RequestsPerSecondPerConnection { get; set; } = 10;

    /// <summary>Requests one connection may make in a burst above the average (a screen asks a few at once).</summary>
    public int RequestBurstPerConnection { get; set; } = 30;

    /// <summary>Signed posts per second one player may make on average (0 for no limit); more get 429.</summary>
    public int PostsPerSecondPerPlayer { get; set; } = 2;

    /// <summary>Signed posts one player may make in a burst above the average.</summary>
    public int PostBurstPerPlayer { get; set; } = 30;

    public int KeepAliveSeconds { get; set; } = 15;

    public int RequestHeadersSeconds { get; set; } = 10;

    /// <summary>Largest request body; a best-time form with the longest replay stays below it.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;
}

/// <summary>The "TowerTide:Metrics" section: OpenTelemetry's meters in Prometheus form.</summary>
public sealed class MetricsOptions
{
    public bool Enabled { get; set; }

    /// <summary>A listener of its own for the metrics ("http://127.0.0.1:9464"); empty: on the API's listeners.</summary>
    public string Listen { get; set; } = "";

    public string Path { get; set; } = "/metrics";
}

public sealed class SigningOptions
{
    public string AesKey { get; set; } = "";
    public string AesIv { get; set; } = "";
    public string TripleDesKey { get; set; } = "";
    public string TripleDesIv { get; set; } = "";
}

public sealed class AnnouncedVersion
{
    public float Version { get; set; }
    public string Content { get; set; } = "";
}

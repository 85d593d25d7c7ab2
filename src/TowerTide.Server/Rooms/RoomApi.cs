using System.Net;
using System.Text.Json;
using LiteNetLib;

namespace TowerTide.Server.Rooms;

/// <summary>
/// The two-player room service beside the game API: rooms are created, listed six a page, joined and
/// destroyed over small JSON endpoints under /TowerTide/api/rooms, and a UDP introducer on its own port
/// (a setting) helps a joiner and a host behind routers reach each other. A host keeps its room with a
/// heartbeat; a room not heard from for the expiry time is neither listed nor joinable.
/// </summary>
public static class RoomApi
{
    public const int PageSize = 6;
    public const int MaxNameLength = 40;
    /// <summary>
    /// Highest page index accepted, counting from 0; a larger one is answered with 400.
    /// </summary>
    public const int MaxPage = 10_000;
    /// <summary>
    /// MapRoomService leaves the store under this key in the application's properties, where
    /// StoreOf looks it up.
    /// </summary>
    const string PropertyKey = "TowerTide.Rooms";

    sealed record CreateBody(string? name, int size, int port, string[]? localAddresses);
    sealed record TokenBody(string? token, int players);
    sealed record ResultBody(int playerID, int opponentID, bool won);
    const string ResultsKey = "TowerTide.Results";

    /// <summary>The two-player results of a running server (tests set its clock).</summary>
    public static ResultStore ResultsOf(IApplicationBuilder app) => (ResultStore)app.Properties[ResultsKey]!;

    /// <summary>The room store of a running server (tests set its clock).</summary>
    public static RoomStore StoreOf(IApplicationBuilder app) => (RoomStore)app.Properties[PropertyKey]!;

    /// <summary>The room store and the introducer, which binds its UDP port as the server starts (before HTTP).</summary>
    public static void AddRoomService(this IServiceCollection services, IConfiguration configuration)
    {
        var options = configuration.GetSection(RoomOptions.Section).Get<RoomOptions>() ?? new RoomOptions();
        services.AddSingleton(options);
        services.AddSingleton(sp => new RoomStore(sp.GetRequiredService<Storage.Database>(), options));
        services.AddSingleton(sp => new ResultStore(sp.GetRequiredService<Storage.Database>()));
        services.AddSingleton(sp => new RoomIntroducer(sp.GetRequiredService<RoomStore>(), sp.GetRequiredService<ILoggerFactory>().CreateLogger<RoomIntroducer>(), options.NatPort, options.NatPortRequired));
        services.AddHostedService(sp => sp.GetRequiredService<RoomIntroducer>());
    }

    /// <summary>Maps the endpoints.</summary>
    public static void MapRoomService(this WebApplication app)
    {
        var store = app.Services.GetRequiredService<RoomStore>();
        var introducer = app.Services.GetRequiredService<RoomIntroducer>();
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        metrics.WatchRooms(() => store.CountOpenAsync().GetAwaiter().GetResult());
        ((IApplicationBuilder)app).Properties[PropertyKey] = store;
        var results = app.Services.GetRequiredService<ResultStore>();
        ((IApplicationBuilder)app).Properties[ResultsKey] = results;
        var players = app.Services.GetRequiredService<Storage.GameStore>();

        var rooms = app.MapGroup("/TowerTide/api/rooms");

        rooms.MapPost("", async (HttpRequest req) =>
        {
            var body = await Read<CreateBody>(req);
            string name = (body?.name ?? "").Trim();
            if (body is null) return Results.BadRequest("a JSON body is needed");
            if (name.Length == 0 || name.Length > MaxNameLength || name.Any(char.IsControl)) return Results.BadRequest($"name must be 1 to {MaxNameLength} printable characters");
            if (body.size is < 2 or > 8) return Results.BadRequest("size must be from 2 to 8");
            if (body.port is < 1 or > 65535) return Results.BadRequest("port must be from 1 to 65535");
            var local = body.localAddresses ?? Array.Empty<string>();
            if (local.Length > 4 || local.Any(a => a is null || !IPAddress.TryParse(a, out _))) return Results.BadRequest("localAddresses must be up to 4 IP addresses");
            string host = HostAddressOf(req);
            var created = await store.CreateAsync(name, body.size, host, body.port, local.Select(a => IPAddress.Parse(a).ToString()).ToArray());
            metrics.Room("create", created is null ? "refused" : "ok");
            if (created is null) return Results.Json(new { error = "too many open rooms" }, statusCode: StatusCodes.Status429TooManyRequests);
            return Results.Json(new { id = created.Value.id, token = created.Value.token, natPort = introducer.Port });
        });

        rooms.MapGet("", async (HttpRequest req) =>
        {
            string text = req.Query["page"].ToString();
            int page = 0;
            if (text.Length > 0 && (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out page) || page > MaxPage))
                return Results.BadRequest($"page must be a whole number from 0 to {MaxPage}");
            var list = await store.ListAsync(page, PageSize);
            return Results.Json(new { rooms = list.Select(r => new { id = r.Id, name = r.Name, players = r.Players, size = r.Size }) });
        });

        rooms.MapPost("/{id:long}/join", async (long id) =>
        {
            var room = await store.FindAsync(id);
            metrics.Room("join", room is null ? "gone" : room.Players >= room.Size ? "full" : "ok");
            if (room is null) return Results.NotFound("no such room");
            if (room.Players >= room.Size) return Results.Conflict("the room is full");
            return Results.Json(new
            {
                address = room.HostAddress, port = room.Port, localAddresses = room.LocalAddresses,
                natPort = introducer.Port, natToken = RoomIntroducer.JoinToken(room.Id),
            });
        });

        rooms.MapPost("/{id:long}/heartbeat", async (long id, HttpRequest req) =>
        {
            var body = await Read<TokenBody>(req);
            if (body?.token is not { Length: > 0 } token || body.players is < 0 or > 8) return Results.BadRequest("token and players (0 to 8) are needed");
            return Reply(await store.HeartbeatAsync(id, token, body.players), "heartbeat");
        });

        // a player's own result of a battle played through this room; counted once both players' claims agree
        rooms.MapPost("/{id:long}/result", async (long id, HttpRequest req) =>
        {
            var body = await Read<ResultBody>(req);
            if (body is null || body.playerID <= 0 || body.opponentID <= 0 || body.playerID == body.opponentID)
                return Results.BadRequest("playerID and opponentID of two registered players are needed");
            if (await store.FindAsync(id) is null) return Results.NotFound("no such room");
            // both must be players who prove who they are: a result is written only by the one it belongs to
            var me = await players.GetPlayerAsync(body.playerID);
            var them = await players.GetPlayerAsync(body.opponentID);
            if (me is null || them is null || me.SecretHash.Length == 0 || them.SecretHash.Length == 0)
                return Results.Json(new { error = "both players must be registered" }, statusCode: StatusCodes.Status403Forbidden);
            if (!Api.Secrets.Carries(req, me.SecretHash)) return Results.Json(new { error = "wrong player secret" }, statusCode: StatusCodes.Status403Forbidden);
            var outcome = await results.ClaimAsync(id, body.playerID, body.opponentID, body.won);
            return outcome == ResultStore.Outcome.Duplicate
                ? Results.Conflict("this result was already claimed")
                : Results.Json(new { counted = outcome == ResultStore.Outcome.Counted });
        });

        rooms.MapGet("/record", async (HttpRequest req) =>
        {
            if (!int.TryParse(req.Query["playerID"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int player) || player <= 0)
                return Results.BadRequest("playerID must be a player's id");
            var (wins, losses) = await results.RecordAsync(player);
            return Results.Json(new { wins, losses });
        });

        rooms.MapPost("/{id:long}/destroy", async (long id, HttpRequest req) =>
        {
            var body = await Read<TokenBody>(req);
            if (body?.token is not { Length: > 0 } token) return Results.BadRequest("token is needed");
            return Reply(await store.DestroyAsync(id, token), "destroy");
        });

        IResult Reply(RoomStore.Outcome o, string action)
        {
            metrics.Room(action, o.ToString().ToLowerInvariant());
            return Outcome(o);
        }
    }

    static IResult Outcome(RoomStore.Outcome o) => o switch
    {
        RoomStore.Outcome.Done => Results.Ok("ok"),
        RoomStore.Outcome.Gone => Results.NotFound("no such room"),
        _ => Results.Json(new { error = "wrong token" }, statusCode: StatusCodes.Status403Forbidden),
    };

    /// <summary>The address the host's request came from; a loopback client is told the loopback address.</summary>
    /// <remarks>Behind a trusted proxy this is the player's address, not the proxy's.</remarks>
    static string HostAddressOf(HttpRequest req) => ClientAddresses.ClientOf(req.HttpContext).ToString();

    /// <summary>
    /// Null covers a declared length above 16 KB, malformed JSON and the JSON literal null, and the
    /// handlers turn it into a 400. A body sent without a length skips the first test and falls
    /// under the server-wide body limit.
    /// </summary>
    static async Task<T?> Read<T>(HttpRequest req) where T : class
    {
        if (req.ContentLength is > 16 * 1024) return null;
        try { return await JsonSerializer.DeserializeAsync<T>(req.Body, new JsonSerializerOptions { MaxDepth = 8 }); }
        catch (JsonException) { return null; }
    }
}

/// <summary>
/// The UDP side of the room service: hosts tell it where their game socket is seen from outside, joiners
/// ask to be introduced, and LiteNetLib's introduction makes both sides punch towards each other.
/// </summary>
public sealed class RoomIntroducer : IHostedService, IDisposable
{
    readonly RoomStore store;
    readonly ILogger log;
    readonly EventBasedNatPunchListener listener = new();
    NetManager? net;
    Thread? thread;
    /// <summary>
    /// Set by Dispose on one thread and read by Loop on another; volatile makes the change visible
    /// there.
    /// </summary>
    volatile bool stopping;

    /// <summary>
    /// 0 until Start has bound a socket, and still 0 when the introducer is switched off or cannot
    /// listen; the endpoints hand it out as natPort.
    /// </summary>
    public int Port { get; private set; }

    readonly int wantedPort;
    readonly bool required;

    public RoomIntroducer(RoomStore store, ILogger log, int port = 0, bool required = true)
    {
        this.store = store;
        this.log = log;
        wantedPort = port;
        this.required = required;
        listener.NatIntroductionRequest += OnRequest;
    }

    Task IHostedService.StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            Start(wantedPort);
        }
        catch (PortTakenException e) when (!required)
        {
            log.LogWarning("{Problem}; rooms work without it, for players who can reach each other directly", e.Message);
        }
        return Task.CompletedTask;
    }

    Task IHostedService.StopAsync(CancellationToken cancellationToken)
    {
        Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// OnRequest takes this text apart again, so the two have to change together. Room 12 gives
    /// join:12.
    /// </summary>
    public static string JoinToken(long id) => "join:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Listens on the UDP port; a port another program holds is refused with one clear line.</summary>
    public void Start(int port)
    {
        if (port <= 0) return;
        // Asked first with a socket of our own: the library reports a taken port as a stack trace on the console.
        if (Ports.UdpTaken(port) is { } why) throw new PortTakenException($"UDP port {port} of the room introducer is taken ({why}); free it or set TowerTide:Rooms:NatPort");
        net = new NetManager(new EventBasedNetListener()) { NatPunchEnabled = true };
        net.NatPunchModule.Init(listener);
        if (!net.Start(port))
        {
            net = null;
            throw new PortTakenException($"UDP port {port} of the room introducer cannot be opened; free it or set TowerTide:Rooms:NatPort");
        }
        Port = net.LocalPort;
        thread = new Thread(Loop) { IsBackground = true, Name = "room-introducer" };
        thread.Start();
        log.LogInformation("room introducer on UDP port {Port}", Port);
    }

    /// <summary>
    /// LiteNetLib holds introduction requests until they are polled, so OnRequest runs on this
    /// thread. Catching inside the loop keeps one failing request from ending the service for later
    /// ones.
    /// </summary>
    void Loop()
    {
        while (!stopping)
        {
            try { net?.NatPunchModule.PollEvents(); }
            catch (Exception e) { log.LogWarning("room introducer: {Error}", e.Message); }
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Handles two forms: host:12:abc registers the endpoints of room 12 with its token abc, and
    /// join:12 asks to be introduced to it. Text with another shape, such as a token that itself
    /// contains a colon, is ignored.
    /// </summary>
    void OnRequest(IPEndPoint local, IPEndPoint remote, string token)
    {
        var parts = (token ?? "").Split(':');
        if (parts.Length < 2 || !long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id)) return;
        if (parts[0] == "host" && parts.Length == 3)
        {
            // Waiting here blocks only the introducer's own thread, so requests are handled one at
            // a time.
            var outcome = store.SetNatAsync(id, parts[2], local.ToString(), remote.ToString()).GetAwaiter().GetResult();
            if (outcome != RoomStore.Outcome.Done) log.LogInformation("room {Id}: host registration refused ({Outcome})", id, outcome);
        }
        else if (parts[0] == "join" && parts.Length == 2)
        {
            var room = store.FindAsync(id).GetAwaiter().GetResult();
            // Without two stored endpoints that parse there is nothing to introduce, and the
            // joiner gets no answer.
            if (room is null || !IPEndPoint.TryParse(room.NatInternal, out var hostIn) || !IPEndPoint.TryParse(room.NatExternal, out var hostOut)) return;
            // a peer on this server's own machine is reached at the loopback address it came from
            if (IPAddress.IsLoopback(hostOut.Address)) hostIn = hostOut;
            if (IPAddress.IsLoopback(remote.Address)) local = remote;
            net?.NatPunchModule.NatIntroduce(hostIn, hostOut, local, remote, token);
        }
    }

    public void Dispose()
    {
        // The flag goes first so that the loop can finish its round, for at most half a second,
        // before the socket closes under it. If Start never opened a port, thread and net are null
        // and nothing is left to do.
        stopping = true;
        thread?.Join(500);
        net?.Stop();
    }
}

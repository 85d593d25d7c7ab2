using System.Globalization;
using System.Threading.RateLimiting;
using TowerTide.Server.Api;
using TowerTide.Server.Storage;

namespace TowerTide.Server;

/// <summary>Builds the game server: configuration, storage, the game API (and, later, the two-player room service).</summary>
public static class GameServer
{
    /// <param name="configure">Lets a test or host add configuration before the server reads it.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // appsettings.json sits beside the binary whichever folder the server is started from.
            ContentRootPath = AppContext.BaseDirectory,
        });
        configure?.Invoke(builder);

        var options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        // ASPNETCORE_URLS or --urls win; otherwise the configured address.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !string.IsNullOrEmpty(options.ListenUrl))
            builder.WebHost.UseUrls(options.ListenUrl);
        var limits = options.Limits;
        int maxConnections = ConnectionLimits.FitFileLimit(limits.MaxConnections, ConnectionLimits.OpenFileLimit());
        var gate = new AcceptGate(maxConnections);
        var perAddress = limits.MaxConnectionsPerAddress > 0 ? new ConnectionLimits(limits.MaxConnectionsPerAddress) : null;
        if (perAddress != null) builder.Services.AddSingleton(perAddress);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = limits.MaxBodyBytes;
            // The accept gate holds connections to the cap; Kestrel's own limit would refuse after accepting.
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(limits.KeepAliveSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(limits.RequestHeadersSeconds);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestHeaderCount = 50;
            k.ConfigureEndpointDefaults(l =>
            {
                l.Use(gate.Middleware);
                if (perAddress != null) l.Use(perAddress.Middleware);
            });
        });
        // Registered last, so Kestrel listens through it.
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(sp => gate.Wrap(AcceptGate.Sockets(sp)));
        bool rateLimited = limits.RequestsPerSecond > 0 || limits.RequestsPerSecondPerConnection > 0;
        if (rateLimited)
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                // A connection's own share first, then its address's: a flood over one connection is slowed
                // before it can empty the share of the players it shares an address with.
                var chain = new List<PartitionedRateLimiter<HttpContext>>();
                if (limits.RequestsPerSecondPerConnection > 0)
                    chain.Add(PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                        RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.Id, _ => Bucket(limits.RequestsPerSecondPerConnection, limits.RequestBurstPerConnection))));
                if (limits.RequestsPerSecond > 0)
                    chain.Add(PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                        RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => Bucket(limits.RequestsPerSecond, limits.RequestBurst))));
                r.GlobalLimiter = chain.Count == 1 ? chain[0] : PartitionedRateLimiter.CreateChained(chain.ToArray());
            });

        // Best times are checked by playing battles with the game's tuning: without it every one would be refused.
        try
        {
            TowerTide.Game.SettingLoader.Load();
        }
        catch (TowerTide.Game.SettingsException e)
        {
            throw new InvalidOperationException("the game's tuning is unusable, so best times cannot be checked: " + e.Message, e);
        }

        string postgres = builder.Configuration.GetConnectionString("Postgres") ?? "";
        var database = postgres.Length > 0 ? Database.ForPostgres(postgres, options.PostgresPoolSize) : Database.ForSqlite(options.ResolveDataFolder());

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(new Signature(options.Signing));
        builder.Services.AddSingleton<GameStore>();
        builder.Services.AddSingleton(new ReplayPlayers(options.ReplayPlayers > 0 ? options.ReplayPlayers : Math.Max(1, Environment.ProcessorCount / 2),
            new ReplayPlayers.Limits(options.MaxWaitingReplays, options.MaxWaitingReplaysPerAddress, options.MaxWaitingReplaysPerPlayer)));
        builder.Services.AddSingleton(new PlayerPosts(limits.PostsPerSecondPerPlayer, limits.PostBurstPerPlayer));

        var app = builder.Build();
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("TowerTide server on {Urls}, storage {Storage}, at most {Connections} connections{Pool}",
                string.Join(", ", app.Urls), database.Dialect == SqlDialect.Postgres ? "PostgreSQL" : database.Location,
                maxConnections.ToString(CultureInfo.InvariantCulture),
                database.Dialect == SqlDialect.Postgres ? ", " + database.PoolSize.ToString(CultureInfo.InvariantCulture) + " to the database" : ""));

        app.Lifetime.ApplicationStopped.Register(database.Dispose);
        database.EnsureSchemaAsync().GetAwaiter().GetResult();
        var store = app.Services.GetRequiredService<GameStore>();
        while (store.FillSkeletonsAsync(TowerTide.Game.NameRules.Skeleton).GetAwaiter().GetResult() > 0) { }
        if (rateLimited) app.UseRateLimiter();
        app.MapGameApi();
        // The two-player room service maps its own group beside the game API.
        TowerTide.Server.Rooms.RoomApi.MapRoomService(app);
        return app;
    }

    static TokenBucketRateLimiterOptions Bucket(int perSecond, int burst) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}

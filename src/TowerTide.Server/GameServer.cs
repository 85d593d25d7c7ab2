using System.Globalization;
using System.Threading.RateLimiting;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using TowerTide.Server.Api;
using TowerTide.Server.Rooms;
using TowerTide.Server.Storage;

namespace TowerTide.Server;

/// <summary>Builds the game server: configuration, storage, the game API, the room service, health and metrics.</summary>
public static class GameServer
{
    /// <summary>The server's version: the game's version text and the schema it keeps.</summary>
    public static string Version => $"{TowerTide.Game.AppInfo.version} (schema {Migrations.Latest})";

    /// <param name="configure">Lets a test or host add configuration before the server reads it.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // appsettings.json sits beside the binary whichever folder the server is started from.
            ContentRootPath = AppContext.BaseDirectory,
        });
        // A start that fails is told by the caller in one line; the host's own report is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Critical);
        // the text format's timestamp ends in a blank before the level; a JSON field keeps none
        builder.Services.PostConfigure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(o => o.TimestampFormat = o.TimestampFormat?.TrimEnd());
        configure?.Invoke(builder);

        var options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        var proxies = new ClientAddresses(options.TrustedProxies);
        // ASPNETCORE_URLS or --urls win; otherwise the configured address. Metrics of their own listener join them.
        string urls = builder.Configuration["urls"] is { Length: > 0 } given ? given : options.ListenUrl;
        var metricsOptions = options.Metrics;
        int metricsPort = -1;
        if (metricsOptions.Enabled && metricsOptions.Listen.Length > 0)
        {
            if (!Uri.TryCreate(metricsOptions.Listen, UriKind.Absolute, out var m) || m.Scheme != "http" || m.Port <= 0)
                throw new ArgumentException($"TowerTide:Metrics:Listen: \"{metricsOptions.Listen}\" is not an http address with a port");
            metricsPort = m.Port;
            urls = urls.Length > 0 ? urls + ";" + metricsOptions.Listen : metricsOptions.Listen;
        }
        if (urls.Length > 0) builder.WebHost.UseUrls(urls);

        var limits = options.Limits;
        int maxConnections = ConnectionLimits.FitFileLimit(limits.MaxConnections, ConnectionLimits.OpenFileLimit());
        var gate = new AcceptGate(maxConnections);
        var perAddress = limits.MaxConnectionsPerAddress > 0 ? new ConnectionLimits(limits.MaxConnectionsPerAddress, proxies) : null;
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
                // before it can empty the share of the players it shares an address with. The address is the
                // player's own behind a trusted proxy (the forwarded headers run first).
                var chain = new List<PartitionedRateLimiter<HttpContext>>();
                // a trusted proxy's connection carries many players' requests: their addresses' buckets hold them
                if (limits.RequestsPerSecondPerConnection > 0)
                    chain.Add(PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                        proxies.IsTrusted(ClientAddresses.PeerOf(ctx))
                            ? RateLimitPartition.GetNoLimiter("")
                            : RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.Id, _ => Bucket(limits.RequestsPerSecondPerConnection, limits.RequestBurstPerConnection))));
                if (limits.RequestsPerSecond > 0)
                    chain.Add(PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                        RateLimitPartition.GetTokenBucketLimiter(ClientAddresses.ClientOf(ctx).ToString(), _ => Bucket(limits.RequestsPerSecond, limits.RequestBurst))));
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
        builder.Services.AddSingleton(proxies);
        builder.Services.AddSingleton(database);
        Signature signature;
        try
        {
            signature = new Signature(options.Signing);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException or ArgumentException)
        {
            throw new InvalidOperationException("TowerTide:Signing: the AES key and IV must be the Base64 values of the game's assets/client.json (" + e.Message + ")", e);
        }
        builder.Services.AddSingleton(signature);
        builder.Services.AddSingleton<GameStore>();
        // a host (or test) may bring battle players of its own
        Microsoft.Extensions.DependencyInjection.Extensions.ServiceCollectionDescriptorExtensions.TryAddSingleton(builder.Services,
            new ReplayPlayers(options.ReplayPlayers > 0 ? options.ReplayPlayers : Math.Max(1, Environment.ProcessorCount / 2),
                new ReplayPlayers.Limits(options.MaxWaitingReplays, options.MaxWaitingReplaysPerAddress, options.MaxWaitingReplaysPerPlayer)));
        builder.Services.AddSingleton(new PlayerPosts(limits.PostsPerSecondPerPlayer, limits.PostBurstPerPlayer));
        builder.Services.AddMetrics();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddRoomService(builder.Configuration);
        builder.Services.AddServerHealth();
        if (metricsOptions.Enabled)
            builder.Services.AddOpenTelemetry()
                .ConfigureResource(r => r.AddService("towertide-server", serviceVersion: TowerTide.Game.AppInfo.version))
                .WithMetrics(m => m
                    .AddAspNetCoreInstrumentation()
                    .AddRuntimeInstrumentation()
                    .AddMeter(ServerMetrics.MeterName, "Npgsql")
                    .AddPrometheusExporter());

        var app = builder.Build();
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("TowerTide server {Version} on {Urls}, storage {Storage}, at most {Connections} connections{Pool}{Proxies}",
                Version, string.Join(", ", app.Urls), database.Dialect == SqlDialect.Postgres ? "PostgreSQL" : database.Location,
                maxConnections.ToString(CultureInfo.InvariantCulture),
                database.Dialect == SqlDialect.Postgres ? ", " + database.PoolSize.ToString(CultureInfo.InvariantCulture) + " to the database" : "",
                proxies.Any ? ", forwarded addresses from " + string.Join(", ", options.TrustedProxies) : ""));

        app.Lifetime.ApplicationStopped.Register(database.Dispose);
        foreach (var step in database.EnsureSchemaAsync().GetAwaiter().GetResult())
            app.Logger.LogInformation("database schema upgraded to version {Version}: {Name}", step.Version, step.Name);
        var players = app.Services.GetRequiredService<ReplayPlayers>();
        app.Services.GetRequiredService<ServerMetrics>().WatchJudge(() => (players.Waiting, players.Running));

        if (proxies.Any)
        {
            app.Use(ClientAddresses.KeepPeer);
            app.UseForwardedHeaders(proxies.Options());
            if (perAddress != null) app.Use(proxies.PerClientCap(new ConnectionLimits(limits.MaxConnectionsPerAddress)));
        }
        if (metricsPort > 0)
        {
            // The metrics listener serves the metrics and nothing else.
            string path = metricsOptions.Path;
            app.Use(next => ctx =>
            {
                if (ctx.Connection.LocalPort != metricsPort || ctx.Request.Path.Equals(path, StringComparison.Ordinal)) return next(ctx);
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }
        if (rateLimited) app.UseRateLimiter();
        if (metricsOptions.Enabled)
        {
            var scrape = app.MapPrometheusScrapingEndpoint(metricsOptions.Path).DisableRateLimiting();
            if (metricsPort > 0) scrape.RequireHost("*:" + metricsPort.ToString(CultureInfo.InvariantCulture));
        }
        app.MapServerHealth();
        app.MapGameApi();
        // The two-player room service maps its own group beside the game API.
        app.MapRoomService();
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

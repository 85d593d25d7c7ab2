using TowerTide.Server.Api;
using TowerTide.Server.Storage;

namespace TowerTide.Server;

/// <summary>Builds the game server: configuration, storage, the game API (and, later, the two-player room service).</summary>
public static class GameServer
{
    /// <summary>Largest request body; a form with a long replay text stays well below it.</summary>
    const long MaxBodyBytes = 4 * 1024 * 1024;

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
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxBodyBytes);

        string postgres = builder.Configuration.GetConnectionString("Postgres") ?? "";
        var database = postgres.Length > 0 ? Database.ForPostgres(postgres) : Database.ForSqlite(options.ResolveDataFolder());

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(new Signature(options.Signing));
        builder.Services.AddSingleton<GameStore>();

        var app = builder.Build();
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("TowerTide server on {Urls}, storage {Storage}", string.Join(", ", app.Urls),
                database.Dialect == SqlDialect.Postgres ? "PostgreSQL" : database.Location));

        app.Lifetime.ApplicationStopped.Register(database.Dispose);
        database.EnsureSchemaAsync().GetAwaiter().GetResult();
        app.MapGameApi();
        // The two-player room service maps its own group beside the game API.
        TowerTide.Server.Rooms.RoomApi.MapRoomService(app);
        return app;
    }
}

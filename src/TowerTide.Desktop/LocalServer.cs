using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using TowerTide.Game;

namespace TowerTide.Desktop;

/// <summary>
/// The game server inside the game's own process, for a machine where nothing answers at the default
/// address: the same server code on SQLite in the user's data folder, bound to loopback only, seeded
/// with the demo data on its first start. A server that cannot start is logged and the game plays offline.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    /// <summary>The quiet line the online screens show while the game plays on its own server.</summary>
    public const string Note = "Playing on a local server on this computer";

    /// <summary>How long the default address may take to answer before the game hosts its own server.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1.5);

    /// <summary>The port of a local server whose default address is not on this machine.</summary>
    public const int DefaultPort = 5080;

    readonly WebApplication app;

    public string Url { get; }
    public string DataFolder { get; }

    LocalServer(WebApplication app, string url, string dataFolder)
    {
        this.app = app;
        Url = url;
        DataFolder = dataFolder;
    }

    /// <summary>Whether anything answers HTTP at <paramref name="baseUrl"/> (any status counts: something is there).</summary>
    public static async Task<bool> AnswersAsync(string baseUrl, TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var reply = await http.GetAsync(baseUrl.TrimEnd('/') + "/TowerTide/api/getUpdate.php?v=" + Uri.EscapeDataString(AppInfo.version)).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return false;
        }
    }

    /// <summary>The loopback address a local server listens on: the default address's port when that address is this machine's.</summary>
    public static string LoopbackUrlFor(string defaultUrl)
    {
        int port = DefaultPort;
        if (Uri.TryCreate(defaultUrl, UriKind.Absolute, out var uri) && uri.IsLoopback && !uri.IsDefaultPort) port = uri.Port;
        return "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Starts the server at <paramref name="url"/> with its database in <paramref name="dataFolder"/> and the
    /// signing keys of <paramref name="keys"/>, and seeds it. Null, with the reason logged, when it cannot start.
    /// </summary>
    public static async Task<LocalServer?> StartAsync(string url, string dataFolder, ClientSettings keys)
    {
        WebApplication? app = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            app = TowerTide.Server.GameServer.Build(Array.Empty<string>(), b =>
            {
                // loopback only, whatever the environment asks for
                b.WebHost.UseUrls(url);
                b.Logging.ClearProviders();
                b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                {
                    ["urls"] = url,
                    ["TowerTide:DataFolder"] = dataFolder,
                    ["ConnectionStrings:Postgres"] = "",
                    ["TowerTide:Signing:AesKey"] = keys.AesKey,
                    ["TowerTide:Signing:AesIv"] = keys.AesIv,
                    ["TowerTide:Signing:TripleDesKey"] = keys.TripleDesKey,
                    ["TowerTide:Signing:TripleDesIv"] = keys.TripleDesIv,
                    // no metrics listener inside the game, and a taken introducer port leaves the maps working
                    ["TowerTide:Metrics:Enabled"] = "false",
                    ["TowerTide:Rooms:NatPortRequired"] = "false",
                });
            });
            await app.StartAsync().ConfigureAwait(false);
            var seeded = await TowerTide.Server.DemoSeed.SeedAsync(app.Services).ConfigureAwait(false);
            if (seeded.Problem is not null) Log.Line("local server: demo data not added: " + seeded.Problem);
            else if (seeded.Maps > 0) Log.Line($"local server: added {seeded.Maps} demo maps and {seeded.Players} demo players");
            return new LocalServer(app, url, dataFolder);
        }
        catch (Exception e)
        {
            // a port taken, a folder that cannot be written, a broken database: the game goes on offline
            Log.Line($"local server at {url} with data in {dataFolder} cannot start ({e.GetType().Name}: {e.Message}); playing offline");
            if (app is not null)
            {
                try { await app.DisposeAsync().ConfigureAwait(false); } catch (Exception) { /* already failed; nothing more to tell */ }
            }
            return null;
        }
    }

    /// <summary>
    /// The whole fallback: unless the player named a server, or turned the fallback off, ask the default
    /// address and host a server here when nothing answers. Points the game at the server it plays on.
    /// </summary>
    public static async Task<LocalServer?> StartIfNeededAsync(LaunchOptions options, string dataFolder)
    {
        if (options.ServerUrl is not null || options.NoLocalServer) return null;
        var settings = ClientSettings.Load();
        string defaultUrl = settings.ServerUrl.Length > 0 ? settings.ServerUrl : LoopbackUrlFor("");
        if (await AnswersAsync(defaultUrl, ProbeTimeout).ConfigureAwait(false)) return null;
        string url = LoopbackUrlFor(defaultUrl);
        var server = await StartAsync(url, dataFolder, settings).ConfigureAwait(false);
        if (server is null) return null;
        VeskServer.SetServerUrl(url);
        OnlineScene.serverNote = () => Note;
        Log.Line($"no game server answers at {defaultUrl}; playing on a local server at {url} (data in {dataFolder})");
        return server;
    }

    /// <summary>The folder of the local server's database: beside a profile given on the command line, else the user's data folder.</summary>
    public static string DataFolderFor(LaunchOptions options)
    {
        // the server's own variable wins, as it does for the server on its own
        if (options.ProfileDir is string dir && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("TOWERTIDE_DATA")))
            return Path.Combine(Path.GetFullPath(dir), "server");
        return new TowerTide.Server.ServerOptions().ResolveDataFolder();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            Log.Line("local server stopped abruptly: " + e.Message);
        }
    }
}

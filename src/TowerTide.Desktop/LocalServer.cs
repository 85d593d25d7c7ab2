using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TowerTide.Game;

namespace TowerTide.Desktop;

/// <summary>
/// The game server inside the game's own process, for a machine where nothing answers at the default
/// address: the same server code on SQLite in the user's data folder, bound to loopback on a port the
/// system picks (so two users of one machine never meet on one port), seeded with the demo data on its
/// first start. One process at a time serves one data folder: it holds local-server.lock there and
/// writes local-server.json (address and a secret, readable by the user alone) beside it. A server that
/// cannot start is logged and the game plays offline.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    /// <summary>The quiet line the online screens show while the game plays on its own server.</summary>
    public const string Note = "Playing on a local server on this computer";
    /// <summary>The line while the game plays on the server of another of the user's windows.</summary>
    public const string SharedNote = "Playing on the local server of another TowerTide window";
    /// <summary>The line while another window holds the server's data but its server does not answer.</summary>
    public const string OfflineNote = "Offline: another TowerTide window holds the local server's data and its server does not answer";

    /// <summary>How long the default address may take to answer before the game hosts its own server.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1.5);

    /// <summary>How long stopping may take: a signal or the window's close must end the game within a second.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromMilliseconds(400);

    public const string LockName = "local-server.lock";
    public const string EndpointName = "local-server.json";
    /// <summary>A probe carrying this header is answered with <see cref="ProofHeader"/>, the secret's HMAC of its value.</summary>
    public const string ProbeHeader = "X-TowerTide-Probe";
    public const string ProofHeader = "X-TowerTide-Proof";

    readonly WebApplication app;
    readonly FileStream? dataLock;

    public string Url { get; }
    public string DataFolder { get; }

    LocalServer(WebApplication app, string url, string dataFolder, FileStream? dataLock)
    {
        this.app = app;
        Url = url;
        DataFolder = dataFolder;
        this.dataLock = dataLock;
    }

    /// <summary>
    /// Whether a TowerTide game server answers at <paramref name="baseUrl"/>: its version notice comes back
    /// as the game reads it. Any other reply (a plain web server, a 404, a page of text) is not one. With
    /// <paramref name="secret"/>, the server must also prove it holds that secret (our own local server).
    /// </summary>
    public static async Task<bool> AnswersAsync(string baseUrl, TimeSpan timeout, byte[]? secret = null)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, baseUrl.TrimEnd('/') + "/TowerTide/api/getUpdate.php?v=" + Uri.EscapeDataString(AppInfo.version));
            string nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            if (secret is not null) request.Headers.Add(ProbeHeader, nonce);
            using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (reply.StatusCode != HttpStatusCode.OK) return false;
            if (secret is not null)
            {
                if (!reply.Headers.TryGetValues(ProofHeader, out var proofs) || proofs.FirstOrDefault() is not string proof) return false;
                if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(proof), Encoding.ASCII.GetBytes(Proof(secret, nonce)))) return false;
            }
            // a version notice is small; a long body is not one
            var body = await ReadCappedAsync(reply, 64 * 1024).ConfigureAwait(false);
            return body is not null && VeskHtml.TryGetT<NewVersions>(true, body, out _, out _);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            return false;
        }
    }

    static async Task<string?> ReadCappedAsync(HttpResponseMessage reply, int cap)
    {
        if (reply.Content.Headers.ContentLength > cap) return null;
        await using var stream = await reply.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new byte[cap + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(total)).ConfigureAwait(false)) > 0) total += n;
        return total > cap ? null : Encoding.UTF8.GetString(buffer, 0, total);
    }

    static string Proof(byte[] secret, string nonce) => Convert.ToHexString(HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(nonce)));

    /// <summary>The loopback address a local server asks for: port 0, a free port the system picks.</summary>
    public const string LoopbackAny = "http://127.0.0.1:0";

    /// <summary>
    /// Starts the server at <paramref name="url"/> with its database in <paramref name="dataFolder"/> and the
    /// signing keys of <paramref name="keys"/>, and seeds it. With <paramref name="dataLock"/> (the folder's
    /// lock, held by the caller) it writes the folder's endpoint file and keeps the lock until it stops.
    /// Null, with the reason logged, when it cannot start.
    /// </summary>
    public static async Task<LocalServer?> StartAsync(string url, string dataFolder, ClientSettings keys, FileStream? dataLock = null)
    {
        WebApplication? app = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            byte[] secret = RandomNumberGenerator.GetBytes(32);
            app = TowerTide.Server.GameServer.Build(Array.Empty<string>(), b =>
            {
                // loopback only, whatever the environment asks for
                b.WebHost.UseUrls(url);
                b.Logging.ClearProviders();
                // the game decides when the server ends (its window closed, a signal): the host's own
                // console handling would stop the server under a game that goes on
                b.Services.AddSingleton<IHostLifetime, GameOwnedLifetime>();
                b.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopTimeout);
                b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                {
                    ["urls"] = url,
                    ["TowerTide:DataFolder"] = dataFolder,
                    ["ConnectionStrings:Postgres"] = "",
                    // peers elsewhere cannot reach a loopback server: no UDP introducer, no fixed port taken
                    ["TowerTide:Rooms:NatPort"] = "0",
                    ["TowerTide:Signing:AesKey"] = keys.AesKey,
                    ["TowerTide:Signing:AesIv"] = keys.AesIv,
                    ["TowerTide:Signing:TripleDesKey"] = keys.TripleDesKey,
                    ["TowerTide:Signing:TripleDesIv"] = keys.TripleDesIv,
                    // no metrics listener inside the game, and a taken introducer port leaves the maps working
                    ["TowerTide:Metrics:Enabled"] = "false",
                    ["TowerTide:Rooms:NatPortRequired"] = "false",
                });
            });
            app.Use((HttpContext ctx, RequestDelegate next) =>
            {
                if (ctx.Request.Headers.TryGetValue(ProbeHeader, out var nonce) && nonce.Count == 1 && nonce[0] is { Length: > 0 and <= 64 } n)
                    ctx.Response.Headers[ProofHeader] = Proof(secret, n);
                return next(ctx);
            });
            await app.StartAsync().ConfigureAwait(false);
            string bound = BoundUrl(app) ?? url;
            var seeded = await TowerTide.Server.DemoSeed.SeedAsync(app.Services).ConfigureAwait(false);
            if (seeded.Problem is not null) Log.Warn("local server: demo data not added: " + seeded.Problem);
            else if (seeded.Maps > 0) Log.Line($"local server: added {seeded.Maps} demo maps and {seeded.Players} demo players");
            if (dataLock is not null) WriteEndpoint(dataFolder, bound, secret);
            return new LocalServer(app, bound, dataFolder, dataLock);
        }
        catch (Exception e)
        {
            // a port taken, a folder that cannot be written, a broken database: the game goes on offline
            Log.Warn($"local server at {url} with data in {dataFolder} cannot start ({e.GetType().Name}: {e.Message}); playing offline");
            if (app is not null)
            {
                try { await app.DisposeAsync().ConfigureAwait(false); } catch (Exception) { /* already failed; nothing more to tell */ }
            }
            return null;
        }
    }

    /// <summary>The address the server listens on once started (port 0 becomes the port the system gave).</summary>
    static string? BoundUrl(WebApplication app)
    {
        var addresses = app.Services.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault();
        return first?.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
    }

    // ---- the data folder's lock and endpoint ----

    /// <summary>Takes the data folder for this process; null when another process serves it.</summary>
    public static FileStream? TryLockData(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            return new FileStream(Path.Combine(dataFolder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    sealed record Endpoint(string url, string secret);

    static void WriteEndpoint(string dataFolder, string url, byte[] secret)
    {
        string path = Path.Combine(dataFolder, EndpointName), tmp = path + ".tmp";
        var json = JsonSerializer.Serialize(new Endpoint(url, Convert.ToBase64String(secret)));
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // the secret tells this user's server from any other: only the user may read it
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            fs.Write(Encoding.UTF8.GetBytes(json));
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The address and secret another process's server of <paramref name="dataFolder"/> wrote; null when there is none to read.</summary>
    public static (string Url, byte[] Secret)? ReadEndpoint(string dataFolder)
    {
        try
        {
            string path = Path.Combine(dataFolder, EndpointName);
            if (!File.Exists(path) || new FileInfo(path).Length > 4096) return null;
            var e = JsonSerializer.Deserialize<Endpoint>(File.ReadAllText(path));
            if (e is null || !Uri.TryCreate(e.url, UriKind.Absolute, out var uri) || !uri.IsLoopback || uri.Scheme != Uri.UriSchemeHttp) return null;
            var secret = Convert.FromBase64String(e.secret ?? "");
            return secret.Length >= 16 ? (e.url, secret) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The folder of the local server's database: beside a profile given on the command line, else the user's data folder.</summary>
    public static string DataFolderFor(LaunchOptions options)
    {
        // the server's own variable wins, as it does for the server on its own
        if (options.ProfileDir is string dir && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("TOWERTIDE_DATA")))
            return Path.Combine(Path.GetFullPath(dir), "server");
        return new TowerTide.Server.ServerOptions().ResolveDataFolder();
    }

    /// <summary>
    /// The whole fallback: unless the player named a server, or turned the fallback off, ask the default
    /// address and play on the server there when it is a game server; else play on a local one (this
    /// window's own, or another window's that serves the same data). Null when neither applies.
    /// </summary>
    public static async Task<LocalServerLink?> StartIfNeededAsync(LaunchOptions options, string dataFolder)
    {
        if (options.ServerUrl is not null || options.NoLocalServer) return null;
        var settings = ClientSettings.Load();
        if (!options.LocalServer && settings.ServerUrl.Length > 0 && await AnswersAsync(settings.ServerUrl, ProbeTimeout).ConfigureAwait(false)) return null;
        var link = new LocalServerLink(dataFolder, settings);
        await link.ConnectAsync().ConfigureAwait(false);
        if (!options.LocalServer) Log.Line($"no game server answers at {(settings.ServerUrl.Length > 0 ? settings.ServerUrl : "(no address set)")}; {link.Describe()}");
        else Log.Line(link.Describe());
        return link;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var limit = new CancellationTokenSource(StopTimeout);
            await app.StopAsync(limit.Token).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            Log.Line("local server stopped abruptly: " + e.Message);
        }
        finally
        {
            if (dataLock is not null)
            {
                try { File.Delete(Path.Combine(DataFolder, EndpointName)); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                dataLock.Dispose();
            }
        }
    }

    /// <summary>A host lifetime that waits for nothing and listens to no signal: the game owns its end.</summary>
    sealed class GameOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>
/// What the game plays on when it found no game server at the default address: its own local server,
/// or the one another of the user's windows serves from the same data (used knowingly: the online
/// screens say so). While it plays on another window's server it watches for the folder's lock; when
/// that window ends it starts the server itself, on the same port where it can, so the game goes on.
/// </summary>
public sealed class LocalServerLink : IAsyncDisposable
{
    /// <summary>How often a window playing on another's server looks whether it has ended.</summary>
    public static readonly TimeSpan WatchInterval = TimeSpan.FromSeconds(1);

    readonly string dataFolder;
    readonly ClientSettings settings;
    readonly CancellationTokenSource stop = new();
    readonly object gate = new();
    LocalServer? own;
    Task? watcher;
    volatile string note = LocalServer.OfflineNote;
    volatile string? url;

    internal LocalServerLink(string dataFolder, ClientSettings settings)
    {
        this.dataFolder = dataFolder;
        this.settings = settings;
    }

    /// <summary>The line the online screens show.</summary>
    public string Note => note;
    /// <summary>The address played on; null while offline.</summary>
    public string? Url => url;
    /// <summary>This process serves the data folder.</summary>
    public bool IsOwn { get { lock (gate) return own is not null; } }

    internal string Describe() => url is null
        ? $"playing offline: {note}"
        : $"{(IsOwn ? "playing on a local server" : "playing on another TowerTide window's local server")} at {url} (data in {dataFolder})";

    internal async Task ConnectAsync()
    {
        if (await TryHostAsync(null).ConfigureAwait(false)) return;
        if (LocalServer.ReadEndpoint(dataFolder) is { } theirs && await LocalServer.AnswersAsync(theirs.Url, LocalServer.ProbeTimeout, theirs.Secret).ConfigureAwait(false))
            Use(theirs.Url, LocalServer.SharedNote);
        else
        {
            // starting or ending: the watcher takes it up either way
            note = LocalServer.OfflineNote;
            OnlineScene.serverNote = () => note;
            Log.Warn($"local server: another TowerTide process holds {dataFolder} and its server does not answer; playing offline until it does or ends");
        }
        watcher = Task.Run(WatchAsync);
    }

    /// <summary>Starts this process's own server when the data folder is free; false when another process holds it.</summary>
    async Task<bool> TryHostAsync(string? preferredUrl)
    {
        var folderLock = LocalServer.TryLockData(dataFolder);
        if (folderLock is null) return false;
        LocalServer? server = null;
        if (preferredUrl is not null) server = await LocalServer.StartAsync(preferredUrl, dataFolder, settings, folderLock).ConfigureAwait(false);
        server ??= await LocalServer.StartAsync(LocalServer.LoopbackAny, dataFolder, settings, folderLock).ConfigureAwait(false);
        if (server is null)
        {
            folderLock.Dispose();
            note = "Offline: the local server could not start (see the log)";
            OnlineScene.serverNote = () => note;
            return true;
        }
        bool ended;
        lock (gate)
        {
            ended = stop.IsCancellationRequested;
            if (!ended) own = server;
        }
        // the game ended while this server started: it goes with it
        if (ended) { await server.DisposeAsync().ConfigureAwait(false); return true; }
        Use(server.Url, LocalServer.Note);
        return true;
    }

    void Use(string address, string line)
    {
        url = address;
        note = line;
        VeskServer.SetServerUrl(address);
        OnlineScene.serverNote = () => note;
    }

    async Task WatchAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try { await Task.Delay(WatchInterval, stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            string? before = url;
            if (await TryHostAsync(before).ConfigureAwait(false))
            {
                Log.Line(url is null ? "local server: the other window ended, and this one cannot host the server; playing offline"
                    : $"local server: the other window ended; this window serves {dataFolder} now at {url}");
                return;
            }
            // still held: the holder may have come (back) up on another address
            if (LocalServer.ReadEndpoint(dataFolder) is { } theirs && theirs.Url != url
                && await LocalServer.AnswersAsync(theirs.Url, LocalServer.ProbeTimeout, theirs.Secret).ConfigureAwait(false))
                Use(theirs.Url, LocalServer.SharedNote);
        }
    }

    public async ValueTask DisposeAsync()
    {
        lock (gate) stop.Cancel();
        if (watcher is not null)
        {
            try { await watcher.WaitAsync(LocalServer.StopTimeout).ConfigureAwait(false); }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException) { }
        }
        LocalServer? server;
        lock (gate) { server = own; own = null; }
        if (server is not null) await server.DisposeAsync().ConfigureAwait(false);
    }
}

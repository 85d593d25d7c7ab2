using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using TowerTide.Game;

namespace TowerTide.Server.Tests;

/// <summary>A real game server on a free loopback port with its own empty database, and a signing client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static readonly ClientSettings Keys = ClientSettings.Load();

    /// <summary>
    /// A PostgreSQL connection string (a user that may create databases): when set, every test server
    /// runs on a fresh database of that server instead of SQLite.
    /// </summary>
    static readonly string? Postgres = Environment.GetEnvironmentVariable("TOWERTIDE_TEST_POSTGRES");

    /// <summary>The database a second instance shares: its connection string, and whether this server drops it.</summary>
    string? sharedConnection;

    readonly WebApplication app;
    readonly string dataFolder;
    string? postgresDatabase;
    string? postgresAdmin;

    public Uri BaseAddress { get; }

    /// <summary>The server's own store, to see what a request left behind.</summary>
    public Storage.GameStore Store => (Storage.GameStore)app.Services.GetService(typeof(Storage.GameStore))!;
    public T Service<T>() where T : notnull => (T)app.Services.GetService(typeof(T))!;
    public Storage.Database Database => (Storage.Database)app.Services.GetService(typeof(Storage.Database))!;
    public IServiceProvider Services => app.Services;
    public HttpClient Http { get; }
    /// <summary>The running server, for the parts that keep no service of their own (the room store).</summary>
    public WebApplication App => app;

    TestServer(WebApplication app, string dataFolder)
    {
        this.app = app;
        this.dataFolder = dataFolder;
        BaseAddress = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = BaseAddress };
    }

    /// <param name="postgres">A PostgreSQL server to run on (a fresh database of it) whatever TOWERTIDE_TEST_POSTGRES says.</param>
    /// <param name="sameDatabaseAs">Another test server whose PostgreSQL database this one shares, as a second instance.</param>
    /// <param name="services">Services of the test's own, registered before the server's (which then keeps them).</param>
    public static async Task<TestServer> StartAsync(IDictionary<string, string?>? settings = null, string? postgres = null,
        TestServer? sameDatabaseAs = null, Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "towertide-test-" + Guid.NewGuid().ToString("N"));
        string? database = null, connection = sameDatabaseAs?.sharedConnection;
        string? admin = postgres ?? Postgres;
        if (connection == null && !string.IsNullOrEmpty(admin))
        {
            database = "tt_" + Guid.NewGuid().ToString("N");
            await using (var adminConnection = new Npgsql.NpgsqlConnection(admin))
            {
                await adminConnection.OpenAsync();
                await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {database}", adminConnection);
                await create.ExecuteNonQueryAsync();
            }
            connection = new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        }
        var app = GameServer.Build(Array.Empty<string>(), b =>
        {
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Logging.ClearProviders();
            // Tests make bursts of requests from one address; the rate limit has a test of its own.
            var values = new Dictionary<string, string?>
            {
                ["TowerTide:DataFolder"] = folder, ["ConnectionStrings:Postgres"] = connection, ["TowerTide:Limits:RequestsPerSecond"] = "0",
                ["TowerTide:Limits:RequestsPerSecondPerConnection"] = "0", ["TowerTide:Limits:PostsPerSecondPerPlayer"] = "0",
                // no fixed ports: the introducer and the metrics listener only where a test asks for them
                ["TowerTide:Rooms:NatPort"] = "0", ["TowerTide:Metrics:Enabled"] = "false",
            };
            if (settings != null) foreach (var kv in settings) values[kv.Key] = kv.Value;
            b.Configuration.AddInMemoryCollection(values);
            services?.Invoke(b.Services);
        });
        await app.StartAsync();
        return new TestServer(app, folder) { postgresDatabase = database, postgresAdmin = admin, sharedConnection = connection };
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
        if (postgresDatabase != null)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new Npgsql.NpgsqlConnection(postgresAdmin);
            await admin.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {postgresDatabase} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    public static string Sign(params object[] parts) =>
        VeskSafety.EncryptAES(SignedText.Join(parts.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture) ?? "").ToArray()), Keys.AesKey, Keys.AesIv);

    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, params (string Name, object Value)[] fields) =>
        PostAsync(path, null, fields);

    /// <summary>A form post with request headers beside it (the player secret).</summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, IEnumerable<(string Name, string Value)>? headers,
        params (string Name, object Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/TowerTide/api/" + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f =>
                new KeyValuePair<string, string>(f.Name, Convert.ToString(f.Value, CultureInfo.InvariantCulture) ?? ""))),
        };
        foreach (var (name, value) in headers ?? []) request.Headers.TryAddWithoutValidation(name, value);
        using var reply = await Http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>Registers as our game does, asking for a secret; the id and the secret the reply header carries.</summary>
    public async Task<(int Id, string Secret)> RegisterWithSecretAsync(string name)
    {
        string salt = VeskSafety.RandomString(10);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/TowerTide/api/player/register.php")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["name"] = name, ["version"] = "2.3", ["salt"] = salt, ["password"] = Sign(name, salt),
            }),
        };
        request.Headers.Add(PlayerSecret.WantHeader, "1");
        using var reply = await Http.SendAsync(request);
        string body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode == HttpStatusCode.OK, body);
        return (int.Parse(body, CultureInfo.InvariantCulture), Assert.Single(reply.Headers.GetValues(PlayerSecret.Header)));
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string pathAndQuery)
    {
        using var reply = await Http.GetAsync("/TowerTide/api/" + pathAndQuery);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public async Task<MapInfo[]> GetMapsAsync(string pathAndQuery)
    {
        var (status, body) = await GetAsync(pathAndQuery);
        Assert.Equal(HttpStatusCode.OK, status);
        return GameJson.Deserialize<MapInfo[]>(body)!;
    }

    // ---- the game's own requests, composed as the client composes them ----

    public async Task<int> RegisterAsync(string name)
    {
        string salt = VeskSafety.RandomString(10);
        var (status, body) = await PostAsync("player/register.php", ("name", name), ("version", "2.3"), ("salt", salt), ("password", Sign(name, salt)));
        Assert.True(status == HttpStatusCode.OK, body);
        return int.Parse(body, CultureInfo.InvariantCulture);
    }

    public Task<(HttpStatusCode Status, string Body)> UploadMapAsync(int id, string name, string code, string signedCode,
        string isFullsCode = "AgAAAAA=", int background = 0, int? currentMap = null)
    {
        string salt = VeskSafety.RandomString(10);
        var fields = new List<(string, object)>
        {
            ("userName", name), ("id", id), ("code", code), ("background", background), ("salt", salt), ("version", "2.3"),
            ("isFullsCode", isFullsCode), ("password", Sign(name, id, signedCode, salt)),
        };
        if (currentMap != null) fields.Add(("currentMap", currentMap.Value));
        return PostAsync("uploadMap.php", fields.ToArray());
    }

    public async Task<int> UploadMapAsync(int id, string name, string code = "0,1,0,0/2,1,-204,14/0,3,237,-27/")
    {
        var (status, body) = await UploadMapAsync(id, name, code, code);
        Assert.True(status == HttpStatusCode.OK, body);
        return GameJson.Deserialize<MapInfo[]>(body)![0].id;
    }

    public Task<(HttpStatusCode Status, string Body)> UploadScoreAsync(int id, string name, int mapId, int sec, string replay)
    {
        string salt = VeskSafety.RandomString(10);
        return PostAsync("player/uploadScore.php", ("salt", salt), ("playerName", name), ("id", id), ("sec", sec),
            ("version", "2.3"), ("mapID", mapId), ("bestReplay", replay), ("password", Sign(name, id, sec, mapId)));
    }

    public Task<(HttpStatusCode Status, string Body)> PlayOnceAsync(int id, int mapId)
    {
        string salt = VeskSafety.RandomString(10);
        return PostAsync("player/uploadPlayOnce.php", ("id", id), ("salt", salt), ("version", "2.3"), ("mapID", mapId), ("password", Sign(salt, id, mapId)));
    }
}

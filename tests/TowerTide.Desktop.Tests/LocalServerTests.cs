/*
 * Tests how the game starts, probes, shares and hands over its local server, using real sockets on
 * the loopback address and a real data folder. Some tests call StartAsync and AnswersAsync
 * directly; the window-level ones parse command line options and go through StartIfNeededAsync,
 * whose link carries an address, a note and whether this window owns the server. Each test gets
 * its own temporary folder name, and Dispose removes whatever was made there. The server address
 * and the online screens' note are static, so the tests that obtain a link put back what they
 * changed.
 */
using System.Net;
using System.Net.Sockets;
using TowerTide.Desktop;
using TowerTide.Game;

namespace TowerTide.Desktop.Tests;

public sealed class LocalServerTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tt-local-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and where
        // open files cannot be deleted that would leave the folder behind.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Cleanup is best effort: a file still in use, or a folder the test never created
        // (DirectoryNotFoundException is an IOException), must not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The number is read back before Stop
    /// releases it for the server under test.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static string Url(int port) => "http://127.0.0.1:" + port;

    [Fact]
    public async Task A_local_server_answers_on_loopback_with_the_demo_maps()
    {
        string url = Url(FreePort());
        // The block ends the server's life before the last assertion, which needs it gone.
        await using (var server = await LocalServer.StartAsync(url, folder, ClientSettings.Load()))
        {
            Assert.NotNull(server);
            // the first reply of a fresh server is slow on a busy machine; only a server that never answers fails
            Assert.True(await LocalServer.AnswersAsync(url, TimeSpan.FromSeconds(60)));
            using var http = new HttpClient();
            var maps = GameJson.Deserialize<MapInfo[]>(await http.GetStringAsync(url + "/TowerTide/api/getMapList.php?page=1"))!;
            Assert.Equal(6, maps.Length);
        }
        // The server was disposed at the end of the block, so this probe shows that disposal
        // really closes the port.
        Assert.False(await LocalServer.AnswersAsync(url, TimeSpan.FromSeconds(1)));
    }

    [Theory]
    [InlineData("port")]
    [InlineData("folder")]
    public async Task A_server_that_cannot_start_is_logged_and_leaves_the_game_offline(string what)
    {
        // Held until the finally block, so the port stays occupied for as long as the server tries
        // to start.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            // Each case breaks one thing only: "port" pairs a taken port with a usable folder,
            // "folder" a free port with an unusable one.
            int port = what == "port" ? ((IPEndPoint)taken.LocalEndpoint).Port : FreePort();
            Directory.CreateDirectory(folder);
            // a file where the data folder should be: nothing can be written there
            string data = what == "folder" ? Path.Combine(folder, "file") : Path.Combine(folder, "data");
            if (what == "folder") File.WriteAllText(data, "not a folder");
            // The recent log is static; clearing it ties the "cannot start" line to the start
            // below.
            Log.ClearRecent();
            Assert.Null(await LocalServer.StartAsync(Url(port), data, ClientSettings.Load()));
            Assert.True(Log.Contains("cannot start"));
        }
        finally { taken.Stop(); }
    }

    [Theory]
    [InlineData("--server", "http://127.0.0.1:9")]
    [InlineData("--no-local-server", null)]
    public async Task A_named_server_or_the_switch_keeps_the_game_from_hosting_one(string option, string? value)
    {
        var args = value is null ? new[] { option } : new[] { option, value };
        var o = CommandLine.Parse(args).Options!;
        Assert.Null(await LocalServer.StartIfNeededAsync(o, folder));
        // Nothing in the test creates the folder, so its absence shows the decision fell before
        // the data folder was touched.
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>A plain HTTP server that answers every request with one status and body.</summary>
    static (TcpListener listener, Task serving) PlainServer(int status, string body)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // The loop serves one connection at a time until the caller stops the listener; the
        // pending accept then throws and the task returns.
        var serving = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient c;
                try { c = await l.AcceptTcpClientAsync(); } catch (Exception) { return; }
                using (c)
                {
                    var s = c.GetStream();
                    var buffer = new byte[4096];
                    // The reply does not depend on the request, so a single read is enough and its
                    // content is dropped.
                    try { _ = await s.ReadAsync(buffer); } catch (IOException) { continue; }
                    var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                    // Content-Length counts UTF-8 bytes, not characters, and the closing header
                    // matches the client being disposed after every reply.
                    var head = $"HTTP/1.1 {status} X\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                    // A client that hangs up early costs only its own reply; the loop goes on to
                    // the next connection.
                    try { await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head)); await s.WriteAsync(bytes); } catch (IOException) { }
                }
            }
        });
        return (l, serving);
    }

    /// <summary>
    /// Both status and shape count: "[]" is accepted with 200 and refused with 500, while a JSON
    /// object is refused even with 200.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", false)]
    [InlineData(200, "<html><body>index of /</body></html>", false)]
    [InlineData(200, "{\"version\": \"new\"}", false)]
    [InlineData(500, "[]", false)]
    [InlineData(200, "[]", true)]
    [InlineData(200, "[{\"version\": 2.4, \"content\": \"news\"}]", true)]
    public async Task Only_a_reply_a_game_server_gives_counts_as_a_game_server(int status, string body, bool isServer)
    {
        var (listener, _) = PlainServer(status, body);
        try
        {
            string url = Url(((IPEndPoint)listener.LocalEndpoint).Port);
            Assert.Equal(isServer, await LocalServer.AnswersAsync(url, TimeSpan.FromSeconds(10)));
            // our own local server must also prove it holds the secret it wrote: no plain server can
            Assert.False(await LocalServer.AnswersAsync(url, TimeSpan.FromSeconds(10), new byte[32]));
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// Parsed anew at each use, so the two windows of a test do not share one options object.
    /// </summary>
    static LaunchOptions LocalOnly => CommandLine.Parse(new[] { "--local-server" }).Options!;

    [Fact]
    public async Task A_second_window_plays_on_the_first_ones_server_knowingly_and_takes_over_when_it_ends()
    {
        // the server's address and the online screens' line belong to the game's world, as in the game
        _ = new World();
        var first = await LocalServer.StartIfNeededAsync(LocalOnly, folder);
        Assert.NotNull(first);
        // The link's note is the failure message, so a failed start shows its reason in the test
        // output.
        Assert.True(first!.IsOwn, first.Note);
        string firstUrl = first.Url!;
        Assert.NotEqual("http://127.0.0.1:5080", firstUrl);
        // The same folder is still held by the first link, so this start has to join that server
        // instead of hosting its own.
        var second = await LocalServer.StartIfNeededAsync(LocalOnly, folder);
        try
        {
            Assert.NotNull(second);
            Assert.False(second!.IsOwn);
            Assert.Equal((firstUrl, LocalServer.SharedNote), (second.Url, second.Note));
            Assert.Equal(LocalServer.SharedNote, OnlineScene.serverNote());

            // Ending the first link frees the folder. The takeover happens in the background,
            // which is why the loop below polls IsOwn.
            await first.DisposeAsync();
            // the second one takes the folder and serves it, on the same address where it can
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!second.IsOwn && DateTime.UtcNow < until) await Task.Delay(100);
            Assert.True(second.IsOwn, "the second window never took the server over");
            Assert.Equal(LocalServer.Note, second.Note);
            Assert.True(await LocalServer.AnswersAsync(second.Url!, TimeSpan.FromSeconds(60)));
            // The address may have changed in the takeover, so the game-wide one must match the
            // link's current one.
            Assert.Equal(second.Url, VeskServer.GetServerURL());
        }
        finally
        {
            if (second is not null) await second.DisposeAsync();
            // On the passing path this is the second disposal of the same link, so DisposeAsync
            // has to bear being called twice. After an early failure it is the only one.
            await first.DisposeAsync();
            VeskServer.SetServerUrl(null);
            OnlineScene.serverNote = () => null;
        }
    }

    [Fact]
    public async Task A_folder_held_by_a_process_whose_server_is_gone_is_said_to_be_offline()
    {
        _ = new World();
        // The test itself plays the process that holds the folder: while this lock is held, the
        // link cannot host a server there.
        using var held = LocalServer.TryLockData(folder);
        Assert.NotNull(held);
        // The folder now names an address, but no game server answers on it, so the link can
        // neither join nor host.
        File.WriteAllText(Path.Combine(folder, LocalServer.EndpointName), "{\"url\":\"http://127.0.0.1:9\",\"secret\":\"" + Convert.ToBase64String(new byte[32]) + "\"}");
        var link = await LocalServer.StartIfNeededAsync(LocalOnly, folder);
        try
        {
            // The link itself exists, without an address, so that its note can tell the player why
            // the game is offline.
            Assert.Equal((null, false, LocalServer.OfflineNote), (link!.Url, link.IsOwn, link.Note));
        }
        finally
        {
            await link!.DisposeAsync();
            OnlineScene.serverNote = () => null;
        }
    }

    [Theory]
    [InlineData(new[] { "--no-local-server" }, true, null)]
    [InlineData(new string[0], false, null)]
    [InlineData(new[] { "--no-local-server=yes" }, false, "--no-local-server takes no value")]
    public void The_switch_is_read_from_the_command_line(string[] args, bool off, string? error)
    {
        var r = CommandLine.Parse(args);
        Assert.Equal(error, r.Error);
        // A refused command line is judged by its message alone; the expected switch value is not
        // compared there.
        if (error is null) Assert.Equal(off, r.Options!.NoLocalServer);
    }
}

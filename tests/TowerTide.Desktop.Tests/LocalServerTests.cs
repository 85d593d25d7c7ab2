/*
 * Checks how the desktop game hosts a local server: that it answers on loopback, that a failed
 * start yields null and a log entry, and which options or default URLs decide whether and where it
 * listens. The hosting tests take a port from FreePort, turn it into a URL and hand that to
 * LocalServer with a folder unique to the test. xUnit builds a new instance for each case, so
 * cases share no folder, and Dispose removes it afterwards.
 */
using System.Net;
using System.Net.Sockets;
using TowerTide.Desktop;
using TowerTide.Game;

namespace TowerTide.Desktop.Tests;

public sealed class LocalServerTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The folder appears on disk only if a test or the server creates
    /// it, which one test relies on.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tt-local-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections can hold database files open, and on some systems an open file
        // blocks the delete, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup passes quietly for such tests too.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static int FreePort()
    {
        // Port 0 asks the system to choose an unused port. The listener must be stopped again
        // before the number is returned, or the server could not bind to it.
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
        await using (var server = await LocalServer.StartAsync(url, folder, ClientSettings.Load()))
        {
            Assert.NotNull(server);
            // the first reply of a fresh server is slow on a busy machine; only a server that never answers fails
            Assert.True(await LocalServer.AnswersAsync(url, TimeSpan.FromSeconds(60)));
            using var http = new HttpClient();
            var maps = GameJson.Deserialize<MapInfo[]>(await http.GetStringAsync(url + "/TowerTide/api/getMapList.php?page=1"))!;
            Assert.Equal(6, maps.Length);
        }
        // Leaving the block disposed the server, so the same URL must now be silent.
        Assert.False(await LocalServer.AnswersAsync(url, TimeSpan.FromSeconds(1)));
    }

    [Theory]
    [InlineData("port")]
    [InlineData("folder")]
    public async Task A_server_that_cannot_start_is_logged_and_leaves_the_game_offline(string what)
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            // Each case has one obstacle: "port" uses the number the listener above still holds,
            // while "folder" gets a free port and fails on the file alone.
            int port = what == "port" ? ((IPEndPoint)taken.LocalEndpoint).Port : FreePort();
            Directory.CreateDirectory(folder);
            // a file where the data folder should be: nothing can be written there
            string data = what == "folder" ? Path.Combine(folder, "file") : Path.Combine(folder, "data");
            if (what == "folder") File.WriteAllText(data, "not a folder");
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
        // The folder name is unique and nothing here creates it, so finding it would mean that a
        // server had begun to set up its data.
        Assert.False(Directory.Exists(folder));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("http://localhost:6001/", "http://127.0.0.1:6001")]
    [InlineData("https://game.example.org", "http://127.0.0.1:5080")]
    [InlineData("", "http://127.0.0.1:5080")]
    public void The_local_server_listens_on_loopback_at_the_default_port(string defaultUrl, string local) =>
        Assert.Equal(local, LocalServer.LoopbackUrlFor(defaultUrl));

    [Theory]
    [InlineData(new[] { "--no-local-server" }, true, null)]
    [InlineData(new string[0], false, null)]
    [InlineData(new[] { "--no-local-server=yes" }, false, "--no-local-server takes no value")]
    public void The_switch_is_read_from_the_command_line(string[] args, bool off, string? error)
    {
        var r = CommandLine.Parse(args);
        Assert.Equal(error, r.Error);
        // Options are read only when parsing succeeded, so the "off" value of the error row plays
        // no part.
        if (error is null) Assert.Equal(off, r.Options!.NoLocalServer);
    }
}

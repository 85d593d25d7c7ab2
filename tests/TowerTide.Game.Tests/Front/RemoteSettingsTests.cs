/*
 * Checks that settings read from a local JSON file give the right values, and that ForceUpdate
 * reports an HTTP-like code: 200 when read, 404 when the file is missing, 500 when its content is
 * refused. After a refusal the getters give false and an empty string.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.frontend;

public class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each row, so every row gets its own file.
    /// </summary>
    readonly string file = Path.Combine(Path.GetTempPath(), "tt-remote-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        try { File.Delete(file); } catch (IOException) { }
    }

    [Theory]
    [InlineData("{\"toturialFrist\":true,\"vesk\":\"v1\"}", 200, true, "v1")]
    [InlineData(null, 404, false, "")]
    [InlineData("{broken", 500, false, "")]
    [InlineData("{\"toturialFrist\":\"yes\",\"vesk\":3}", 200, false, "")] // wrong kinds read as absent
    [InlineData("{\"toturialFrist\":true,\"toturialFrist\":false}", 500, false, "")]
    [InlineData("{\"toturialFrist\":true,\"vesk\":\"\\ud800\"}", 500, false, "")]
    public void Settings_come_from_a_local_file_and_the_update_reports_how(string? content, int response, bool flag, string vesk)
    {
        if (content != null) File.WriteAllText(file, content);
        var remote = new LocalRemoteSettings(file);
        var updates = new List<(bool, bool, int)>();
        remote.Updated += (fromServer, changed, code) => updates.Add((fromServer, changed, code));
        remote.ForceUpdate();
        // Single also requires that one update raises exactly one report.
        Assert.Equal(response, Assert.Single(updates).Item3);
        Assert.False(updates[0].Item1); // a local file is never a server
        Assert.Equal(flag, remote.GetBool("toturialFrist"));
        Assert.Equal(vesk, remote.GetString("vesk"));
        Assert.Equal("", remote.GetString("aaa"));
    }
}

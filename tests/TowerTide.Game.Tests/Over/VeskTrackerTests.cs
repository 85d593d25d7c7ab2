/*
 * Sends two battle results through the tracker and reads them back from the analytics log, which
 * lands in the folder of the preference file. The world with its file store is set up first, then
 * the tracker, and one frame runs before the first result is reported. Dispose resets the platform
 * and removes the temporary folder.
 */
using System.Text.Json;
using TowerTide.Game;

namespace TowerTide.Game.Tests.Over;

public class VeskTrackerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tt-tracker-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Reset();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is passed over too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Leaving_a_battle_appends_one_json_line_beside_the_preference_file()
    {
        var world = new World(prefs: new JsonFilePreferenceStore(Path.Combine(dir, "prefs.json")));
        Platform.Reset();
        var tracker = VeskTracker.AddTo(new GameObject("GameManager"));
        world.Step(1 / 60f);
        tracker.setIsWin(false);
        tracker.setIsWin(true);

        var lines = File.ReadAllLines(Path.Combine(dir, JsonLinesAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("battleLeft", first.RootElement.GetProperty("event").GetString());
        Assert.False(first.RootElement.GetProperty("parameters").GetProperty("isWin").GetBoolean());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.True(second.RootElement.GetProperty("parameters").GetProperty("isWin").GetBoolean());
    }
}

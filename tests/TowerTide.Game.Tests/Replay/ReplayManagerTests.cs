using TowerTide.Game;

namespace TowerTide.Game.Tests.Replay;

public class ReplayManagerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tt-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Bought_replays_survive_a_restart()
    {
        var file = Path.Combine(dir, "prefs.json");
        _ = new World(prefs: new JsonFilePreferenceStore(file));
        Assert.False(ReplayManager.hasBuyRplay(57));
        Assert.Equal(0, ReplayManager.count());
        ReplayManager.OnBuyReplay(57);
        ReplayManager.OnBuyReplay(-3);

        _ = new World(prefs: new JsonFilePreferenceStore(file)); // the next run
        Assert.True(ReplayManager.hasBuyRplay(57));
        Assert.False(ReplayManager.hasBuyRplay(58));
        Assert.Equal(2, ReplayManager.count());
        Assert.Equal("AQ==", ReplayManager.Encode(new int[0]));
        Assert.Equal(ReplayManager.Encode(new[] { 57, -3 }), new JsonFilePreferenceStore(file).GetString(ReplayManager.REPLAY_KEY));
    }

    [Theory]
    [InlineData("AQ==", new int[0])]
    [InlineData("ATkAAAA=", new[] { 57 })]
    [InlineData("not base64!", new int[0])]
    [InlineData("ATkAAA==", new int[0])] // 4 bytes: not a tag and whole ids
    [InlineData("AjkAAAA=", new int[0])] // tag 2
    public void A_stored_list_that_is_no_id_block_reads_empty(string stored, int[] ids)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ReplayManager.REPLAY_KEY, stored);
        _ = new World(prefs: prefs);
        Assert.Equal(ids.Length, ReplayManager.count());
        foreach (int id in ids) Assert.True(ReplayManager.hasBuyRplay(id));
    }
}

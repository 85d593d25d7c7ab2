/*
 * Covers what is kept in the preference store about bought replays, coins and the player's
 * registration. The static methods called here work on the store of the latest World, so each test
 * builds its store, fills it if needed, and only then creates the World. The first class checks
 * that the list of ids survives and is read back with care; PurchaseTests logs the writes to check
 * that values belonging together are saved together.
 */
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

        // A new store over the same file stands for a restart: nothing but the file carries the
        // ids across.
        _ = new World(prefs: new JsonFilePreferenceStore(file)); // the next run
        Assert.True(ReplayManager.hasBuyRplay(57));
        Assert.False(ReplayManager.hasBuyRplay(58));
        Assert.Equal(2, ReplayManager.count());
        // Even an empty list has a text, since the tag is written without any id.
        Assert.Equal("AQ==", ReplayManager.Encode(new int[0]));
        // Ids are kept in the order bought, and a negative one is stored like the others.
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
        // Text that is not base64, has another tag or cuts an id short counts as no purchases and
        // raises nothing.
        Assert.Equal(ids.Length, ReplayManager.count());
        foreach (int id in ids) Assert.True(ReplayManager.hasBuyRplay(id));
    }
}

/// <summary>A store that keeps every write it makes, as a file store would write it.</summary>
public sealed class WriteLogStore : MemoryPreferenceStore
{
    /// <summary>
    /// An entry is the whole store as JSON at that moment, so the count tells how often it was
    /// saved and one entry shows which values went together.
    /// </summary>
    public readonly List<string> writes = new();
    protected override void Write() => writes.Add(ToJson());
    protected override void OnChanged() => Write();
}

public class PurchaseTests
{
    /// <summary>A fresh world whose preferences log every write, and its server client holding the coins.</summary>
    static (WriteLogStore prefs, VeskServer server) ServerWithCoins(int coins)
    {
        var prefs = new WriteLogStore();
        // The coins go in before the world and Setup, so that the server starts out with them.
        prefs.SetInt(VeskServer.KEY_PLAYER_MONEY, coins);
        _ = new World(prefs: prefs);
        var server = new GameObject("Server").AddComponent<VeskServer>();
        server.Setup();
        return (prefs, server);
    }

    [Fact]
    public void A_purchase_pays_and_records_in_one_write()
    {
        var (prefs, server) = ServerWithCoins(100);
        // Drops the writes of the preparation, leaving those of the purchase to be counted.
        prefs.writes.Clear();
        ReplayManager.Buy(57, 20, server);
        var write = Assert.Single(prefs.writes);
        Assert.Contains("\"money\": 80", write);
        Assert.Contains(ReplayManager.Encode(new[] { 57 }), write);
        Assert.Equal(80, VeskServer.playerMoney);
    }

    [Fact]
    public void A_purchase_that_fails_half_way_keeps_coins_and_list_as_they_were()
    {
        var (prefs, server) = ServerWithCoins(100);
        // The callback throws on the new total, 100 - 20 = 80, which stops the purchase midway.
        // The coins in memory, the stored coins and the id list must then all read as before.
        server.MoneyText = t => { if (t == "80") throw new IOException("label gone"); };
        prefs.writes.Clear();
        Assert.Throws<IOException>(() => ReplayManager.Buy(57, 20, server));
        Assert.Empty(prefs.writes);
        Assert.Equal((100, 100, false), (VeskServer.playerMoney, prefs.GetInt(VeskServer.KEY_PLAYER_MONEY), ReplayManager.hasBuyRplay(57)));
    }

    [Fact]
    public void A_registration_stores_id_and_name_in_one_write_and_refuses_no_id()
    {
        var prefs = new WriteLogStore();
        _ = new World(prefs: prefs);
        VeskServer.OnRegisted(0, "Ann");
        VeskServer.OnRegisted(-5, "Ann");
        // Ids of zero and below are ignored without an exception and without touching the store.
        Assert.Empty(prefs.writes);
        VeskServer.OnRegisted(12, "Bob");
        var write = Assert.Single(prefs.writes);
        Assert.Contains("\"playerID\": 12", write);
        Assert.Contains("\"name\": \"Bob\"", write);
    }
}

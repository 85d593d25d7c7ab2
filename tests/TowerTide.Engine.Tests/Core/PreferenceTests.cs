namespace TowerTide.Engine.Tests.Core;

public class PreferenceTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tt-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "prefs.json");
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void Values_keep_their_kind_across_a_restart()
    {
        var a = new JsonFilePreferenceStore(FilePath);
        a.SetInt("money", 70);
        a.SetFloat("vol", 0.5f);
        a.SetString("name", "Ann \"the\" 安");
        var b = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(70, b.GetInt("money"));
        Assert.Equal(0.5f, b.GetFloat("vol"));
        Assert.Equal("Ann \"the\" 安", b.GetString("name"));
        Assert.False(b.HasKey("other"));
        Assert.Equal(-1, b.GetInt("name", -1));      // a text is not an integer
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_intact()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        store.SetString("record", "1000");
        var before = File.ReadAllText(FilePath);
        store.beforeReplace = () => throw new IOException("power cut");
        store.SetString("record", "2000");
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("1000", new JsonFilePreferenceStore(FilePath).GetString("record"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_batch_is_one_write_that_keeps_all_its_changes_or_none(bool crash)
    {
        var store = new JsonFilePreferenceStore(FilePath);
        store.SetInt("money", 100);
        int replaces = 0;
        store.beforeReplace = () => { replaces++; if (crash) throw new IOException("power cut"); };
        store.Batch(() =>
        {
            store.SetString("PURCHASE_SKINHelmet", "AgEB");
            store.Save();
            store.SetInt("money", 40);
        });
        Assert.Equal(1, replaces);
        var again = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(crash ? (100, false) : (40, true), (again.GetInt("money"), again.HasKey("PURCHASE_SKINHelmet")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_the_values_in_memory_and_says_so_once()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "afile");
        File.WriteAllText(blocker, "");
        Log.ClearRecent();
        var store = new JsonFilePreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("money", 5);
        store.SetString("name", "Ann");
        store.Save();
        Assert.Equal((5, "Ann"), (store.GetInt("money"), store.GetString("name")));
        Assert.Single(Log.Recent, l => l.Contains("could not write") && l.Contains(blocker));
    }

    [Theory]
    [InlineData("{\"record\": \"10")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_set_aside_and_reported_not_lost(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        Log.ClearRecent();
        var store = new JsonFilePreferenceStore(FilePath);
        Assert.Empty(store.Keys);
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*").Single();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Log.Recent, l => l.Contains("corrupt-"));
        store.SetInt("fresh", 1);
        Assert.Equal(1, new JsonFilePreferenceStore(FilePath).GetInt("fresh"));
    }
}

/*
 * Tests the preference store, which keeps values in memory and replaces its JSON file on each
 * write, and the log file with its rotation. Most store tests open a second store on the same
 * path, because only that shows what reached the disk. The beforeReplace hook runs just before the
 * file is replaced, so a test can count writes there or throw to act out a crash. Batches gather
 * several changes into one write, and dropping a batch without a commit undoes them. Damaged files
 * are planted before the store opens, and the tests check whether they are repaired or set aside.
 */
namespace TowerTide.Engine.Tests.Core;

/// <summary>
/// The tests clear and count the static recent log, so they share a collection with other log users
/// and do not run in parallel with them.
/// </summary>
[Collection(SharedLog.Name)]
public class PreferenceTests : IDisposable
{
    /// <summary>
    /// Only a name: the store creates the folder when it first writes, and tests that plant a file
    /// create it themselves.
    /// </summary>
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
        // Nothing called Save, so finding the values here shows that each setter outside a batch
        // writes by itself.
        var b = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(70, b.GetInt("money"));
        Assert.Equal(0.5f, b.GetFloat("vol"));
        Assert.Equal("Ann \"the\" 安", b.GetString("name"));
        Assert.False(b.HasKey("other"));
        Assert.Equal(-1, b.GetInt("name", -1));      // a text is not an integer
    }

    [Fact]
    public void Two_writers_of_one_file_keep_each_others_keys()
    {
        // window A registers while window B, started from the same file, buys a skin and deletes a key
        var a = new JsonFilePreferenceStore(FilePath);
        a.SetInt("money", 500);
        a.SetString("old", "x");
        // This store loads money 500 and the key "old", and learns nothing of what the first store
        // writes next until it writes itself.
        var b = new JsonFilePreferenceStore(FilePath);
        a.Batch(() => { a.SetInt("playerID", 6); a.SetString("name", "Alice1"); });
        // The store must lay only its own changes over the file as it now stands; writing its
        // whole memory would drop playerID and name.
        b.Batch(() => { b.SetString("PURCHASE_SKINHelmet", "AgEB"); b.SetInt("money", 100); b.DeleteKey("old"); });
        // The first store still remembers money 500 and "old" here. Writing more than isMusicOn
        // would undo the purchase and bring the deleted key back.
        a.SetInt("isMusicOn", 0);
        var read = new JsonFilePreferenceStore(FilePath);
        Assert.Equal((6, "Alice1", "AgEB", 100, 0, false),
            (read.GetInt("playerID"), read.GetString("name"), read.GetString("PURCHASE_SKINHelmet"), read.GetInt("money"), read.GetInt("isMusicOn", 1), read.HasKey("old")));
        // each store sees the other's keys in memory once it has written after them
        Assert.Equal("AgEB", a.GetString("PURCHASE_SKINHelmet"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_intact()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        store.SetString("record", "1000");
        var before = File.ReadAllText(FilePath);
        // The new content is ready but not yet in place when this throws. The setter below must
        // swallow the failure, and the old file must stay as it was.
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
        // Written before the hook is installed, so it is not counted, and it is the state a
        // crashed batch must leave on disk.
        store.SetInt("money", 100);
        int replaces = 0;
        // Counts before it throws, so the attempted write is counted in both cases.
        store.beforeReplace = () => { replaces++; if (crash) throw new IOException("power cut"); };
        store.Batch(() =>
        {
            store.SetString("PURCHASE_SKINHelmet", "AgEB");
            // A save inside a batch must not write, or a crash after it could keep the skin
            // without the payment.
            store.Save();
            store.SetInt("money", 40);
        });
        Assert.Equal(1, replaces);
        var again = new JsonFilePreferenceStore(FilePath);
        // After the crash the file has the old 100 and no skin, otherwise 40 and the skin; a mix
        // of the two would mean a torn batch.
        Assert.Equal(crash ? (100, false) : (40, true), (again.GetInt("money"), again.HasKey("PURCHASE_SKINHelmet")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_the_values_in_memory_and_says_so_once()
    {
        Directory.CreateDirectory(dir);
        // A plain file stands where the folder should be, so the folder cannot be created,
        // whatever rights the test runs with.
        var blocker = Path.Combine(dir, "afile");
        File.WriteAllText(blocker, "");
        Log.ClearRecent();
        var store = new JsonFilePreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("money", 5);
        store.SetString("name", "Ann");
        store.Save();
        Assert.Equal((5, "Ann"), (store.GetInt("money"), store.GetString("name")));
        // Two setters and a Save all fail to write, yet only one line may be logged.
        Assert.Single(Log.Recent, l => l.Contains("could not write") && l.Contains(blocker));
    }

    /// <summary>
    /// A text cut off in the middle, valid JSON that is not an object, plain garbage, and a number
    /// out of range: each makes the whole file unusable.
    /// </summary>
    [Theory]
    [InlineData("{\"record\": \"10")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"a\":1e39}")]
    public void A_corrupt_file_is_set_aside_and_reported_not_lost(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        Log.ClearRecent();
        var store = new JsonFilePreferenceStore(FilePath);
        Assert.Empty(store.Keys);
        // Single also fails if more than one copy was set aside.
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*").Single();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Log.Recent, l => l.Contains("corrupt-"));
        // With the damaged file moved away, its name is free again and the store must be able to
        // save there.
        store.SetInt("fresh", 1);
        Assert.Equal(1, new JsonFilePreferenceStore(FilePath).GetInt("fresh"));
    }

    [Fact]
    public void A_duplicated_key_keeps_its_last_value_and_the_rest_of_the_profile()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{\"money\": 5, \"name\": \"Ann\", \"money\": 70}");
        Log.ClearRecent();
        var store = new JsonFilePreferenceStore(FilePath);
        Assert.Equal((70, "Ann"), (store.GetInt("money"), store.GetString("name")));
        // The repair is reported once and names the key, and the file is not treated as corrupt.
        Assert.Single(Log.Recent, l => l.Contains("\"money\" more than once"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// A lone surrogate escape becomes U+FFFD, while the proper pair beside it stays U+1F600. In
    /// the third case the bad half is in a key, and the value of x is an escaped backslash followed
    /// by "ud800", plain text that the repair must leave alone.
    /// </summary>
    [Theory]
    [InlineData("{\"record\":\"\\ud800\",\"language\":\"Chinese\"}", "record", "\uFFFD")]
    [InlineData("{\"record\":\"a\\udc00\\ud83d\\ude00\",\"language\":\"Chinese\"}", "record", "a\uFFFD\U0001F600")]
    [InlineData("{\"\\ud800\":1,\"language\":\"Chinese\",\"x\":\"\\\\ud800\"}", "x", "\\ud800")]
    public void Half_a_character_in_one_text_costs_that_character_not_the_profile(string content, string key, string read)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        Log.ClearRecent();
        var store = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(("Chinese", read), (store.GetString("language"), store.GetString(key)));
        Assert.Single(Log.Recent, l => l.Contains("half a character"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        // A write after the repair must give a file that loads again, so the broken half cannot
        // have been carried back.
        store.SetInt("money", 1);
        Assert.Equal(1, new JsonFilePreferenceStore(FilePath).GetInt("money"));
    }

    [Fact]
    public void A_file_above_the_size_limit_is_set_aside_and_later_saves_work()
    {
        Directory.CreateDirectory(dir);
        // SetLength makes the file one byte too large without building its content in memory.
        using (var f = File.Create(FilePath)) f.SetLength(JsonFilePreferenceStore.MaxFileBytes + 1);
        Log.ClearRecent();
        var store = new JsonFilePreferenceStore(FilePath);
        Assert.Empty(store.Keys);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Single(Log.Recent, l => l.Contains("above the limit"));
        store.SetInt("money", 3);
        Assert.Equal(3, new JsonFilePreferenceStore(FilePath).GetInt("money"));
    }

    [Fact]
    public void A_batch_is_one_write_and_a_batch_left_without_commit_changes_nothing()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        store.SetInt("money", 100);
        int writes = 0;
        store.beforeReplace = () => writes++;
        using (var tx = store.BeginBatch())
        {
            store.SetInt("money", 0);
            store.SetString("replayKey", "AQ==");
            store.Save();                 // a save inside waits for the commit
            // A fresh store reads the disk, which still has 100, while the open batch already
            // holds 0 in memory.
            Assert.Equal(100, new JsonFilePreferenceStore(FilePath).GetInt("money"));
            tx.Commit();
        }
        Assert.Equal(1, writes);
        var after = new JsonFilePreferenceStore(FilePath);
        Assert.Equal((0, "AQ=="), (after.GetInt("money"), after.GetString("replayKey")));

        // The exception leaves the helper before its commit, so disposing the batch must restore
        // both the changed value and the deleted key in memory, without a write.
        Assert.Throws<InvalidOperationException>(() => PlayerPrefsLike(store, () => { store.SetInt("money", 9); store.DeleteKey("replayKey"); throw new InvalidOperationException(); }));
        Assert.Equal((0, "AQ=="), (store.GetInt("money"), store.GetString("replayKey")));
        Assert.Equal(1, writes);
    }

    [Fact]
    public void Nested_batches_write_once_when_the_outer_one_commits()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        int writes = 0;
        store.beforeReplace = () => writes++;
        using (var outer = store.BeginBatch())
        {
            store.SetInt("a", 1);
            // The inner commit only hands b to the outer batch; the file is written when the outer
            // one commits.
            using (var inner = store.BeginBatch()) { store.SetInt("b", 2); inner.Commit(); }
            // Disposal without a commit takes back c alone; a and b, set earlier in the outer
            // batch, stay.
            using (store.BeginBatch()) store.SetInt("c", 3);   // not committed: put back
            Assert.Equal(0, writes);
            outer.Commit();
        }
        Assert.Equal(1, writes);
        var after = new JsonFilePreferenceStore(FilePath);
        Assert.Equal((1, 2, false), (after.GetInt("a"), after.GetInt("b"), after.HasKey("c")));
    }

    [Fact]
    public void Values_no_reader_could_take_back_are_stored_in_a_readable_form()
    {
        var store = new JsonFilePreferenceStore(FilePath);
        // Half a surrogate pair has no valid UTF-8 form, so it is stored as U+FFFD.
        store.SetString("name", "A\ud800B");
        // JSON has no number for NaN, and written as it is it could make the whole file
        // unreadable. It reads back as 0.
        store.SetFloat("vol", float.NaN);
        var after = new JsonFilePreferenceStore(FilePath);
        Assert.Equal(("A\uFFFDB", 0f), (after.GetString("name"), after.GetFloat("vol")));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// Has the shape of a caller that owns a batch: if the change throws, Commit is skipped and the
    /// using statement rolls back.
    /// </summary>
    static void PlayerPrefsLike(IPreferenceStore store, Action change)
    {
        using var tx = store.BeginBatch();
        change();
        tx.Commit();
    }
}

/// <summary>
/// Log is static and keeps its file open, so Dispose closes it before deleting the folder.
/// </summary>
public class LogFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tt-log-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { Log.CloseFile(); try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void The_file_keeps_every_level_and_a_large_file_is_rotated_keeping_two_old_ones()
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "log.txt");
        // three files' worth of an old log: the oldest goes, two stay beside the new one
        File.WriteAllText(Path.Combine(dir, "log.2.txt"), "oldest");
        File.WriteAllText(Path.Combine(dir, "log.1.txt"), "older");
        // One byte per character puts the file 10 bytes over the limit; the exact length later
        // identifies it under its new name.
        File.WriteAllText(path, new string('x', (int)Log.MaxFileBytes + 10));
        bool console = Log.ToStdErr;
        // Keeps the test's lines off the console; the finally block restores the setting, which
        // the whole process shares.
        Log.ToStdErr = false;
        try
        {
            // Rotation happens on opening, before the first line goes into the new file.
            Log.OpenFile(path);
            Log.Debug("a debug line");
            Log.Warn("a warning");
            // Closing first makes sure that both lines are on disk and the file is free to read.
            Log.CloseFile();
        }
        finally { Log.ToStdErr = console; }
        var now = File.ReadAllText(path);
        Assert.Contains("DEBUG a debug line", now);
        Assert.Contains("WARN  a warning", now);
        // Each file moved up by one: the large log became log.1, "older" went from log.1 to log.2,
        // and "oldest" is gone instead of becoming log.3.
        Assert.Equal(Log.MaxFileBytes + 10, new FileInfo(Path.Combine(dir, "log.1.txt")).Length);
        Assert.Equal("older", File.ReadAllText(Path.Combine(dir, "log.2.txt")));
        Assert.False(File.Exists(Path.Combine(dir, "log.3.txt")));
    }

    [Fact]
    public void A_line_from_outside_of_any_length_is_cut()
    {
        Log.OwnRecent();
        bool console = Log.ToStdErr;
        Log.ToStdErr = false;
        try { Log.Line(new string('w', 7_000_000)); }
        finally { Log.ToStdErr = console; }
        // The newest entry is the line just logged. The extra 100 characters leave room for what
        // the log adds around the cut text.
        Assert.True(Log.Recent[^1].Length < Log.MaxLineChars + 100);
    }
}

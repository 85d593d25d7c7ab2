/*
 * Checks how OutsideJson handles text that may be malformed, oversized or hostile to a log. Its
 * methods report a refusal through a null or false result and a reason, not by throwing, so the
 * tests compare parts of that reason. The small Pair record goes through the whole path: the text
 * is checked, then deserialized, then judged by the record's own CheckRecord. The other tests
 * cover the limits on depth, length and file size, duplicate keys, and clipping for the log.
 */
using System.Text.Json;

namespace TowerTide.Engine.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because a test clears
/// and counts the static recent log.
/// </summary>
[Collection(SharedLog.Name)]
public class OutsideJsonTests
{
    /// <summary>
    /// The property names are lower case because System.Text.Json matches names case-sensitively
    /// under default options.
    /// </summary>
    sealed class Pair : ICheckedRecord
    {
        public int a { get; set; }
        public string b { get; set; } = "";
        public string? CheckRecord() => a < 0 ? "a is negative" : null;
    }

    static readonly JsonSerializerOptions Options = new();

    /// <summary>
    /// The cases fail at different stages. 1e39 is a valid double but beyond a float's range of
    /// about 3.4e38, and -1e400 is beyond both. "x" is sound JSON of the wrong type, and -3 fits
    /// the type but fails CheckRecord.
    /// </summary>
    [Theory]
    [InlineData("{\"b\":\"\\ud800\"}", "not valid Unicode")]
    [InlineData("{\"\\udfff\":1}", "not valid Unicode")]
    [InlineData("{\"a\":1,\"a\":2}", "appears twice")]
    [InlineData("{\"a\":1e39}", "beyond any value")]
    [InlineData("{\"a\":-1e400}", "beyond any value")]
    [InlineData("{\"a\":1", "not valid JSON")]
    [InlineData("{\"a\":1} {}", "not valid JSON")]
    [InlineData("", "empty")]
    [InlineData("null", "null")]
    [InlineData("{\"a\":\"x\"}", "does not fit")]
    [InlineData("{\"a\":-3}", "a is negative")]
    public void Malformed_or_unfit_texts_are_refused_with_a_reason(string text, string reason)
    {
        Assert.False(OutsideJson.TryDeserialize<Pair>(text, Options, out var value, out var fault));
        Assert.Null(value);
        Assert.Contains(reason, fault);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_refused_without_a_stack_overflow()
    {
        // A stack overflow would end the whole test process, so the depth must be limited before
        // anything recurses this far.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Contains("nested deeper", OutsideJson.Check(deep));
        // Depth 64 is the last one accepted, and 65 the first refused.
        Assert.Null(OutsideJson.Check(new string('[', 64) + "1" + new string(']', 64)));
        Assert.Contains("nested deeper", OutsideJson.Check(new string('[', 65) + new string(']', 65)));
    }

    [Fact]
    public void A_text_above_the_length_limit_is_refused_before_parsing()
    {
        // The text below is valid JSON of 13 characters, so only the limit of 10 can refuse it.
        var rules = new JsonReadRules { MaxLength = 10 };
        Assert.Contains("above the limit", OutsideJson.Check("[1,2,3,4,5,6]", rules));
    }

    [Fact]
    public void Duplicates_kept_last_are_reported_and_the_last_value_counts()
    {
        var dups = new List<string>();
        // The x inside y belongs to another object and is no duplicate, so only the outer x is
        // reported, and once.
        Assert.True(OutsideJson.TryParseObject("{\"x\":1,\"y\":{\"x\":0},\"x\":2}", out var obj, out _,
            new JsonReadRules { Duplicates = DuplicateKeys.KeepLast }, dups));
        Assert.Equal(new[] { "x" }, dups);
        Assert.Equal(2, (int)obj!["x"]!);
    }

    [Fact]
    public void Read_logs_one_line_per_refusal_and_passes_good_records()
    {
        Log.ClearRecent();
        Assert.Null(OutsideJson.Read<Pair>("{\"b\":\"\\ud800\"}", Options, "pair"));
        Assert.Single(Log.Recent, l => l.StartsWith("pair refused:"));
        Assert.Equal((7, "ok"), (OutsideJson.Read<Pair>("{\"a\":7,\"b\":\"ok\"}", Options, "pair")!.a, "ok"));
    }

    [Fact]
    public void A_file_above_its_limit_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Path.GetTempPath(), "tt-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "{\"a\":1}");
        try
        {
            // The file holds 7 bytes, over the limit of 4; the next call reads the same file under
            // the default limit.
            Assert.False(OutsideJson.TryReadFile(path, out _, out var fault, maxBytes: 4));
            Assert.Contains("above the limit", fault);
            Assert.True(OutsideJson.TryReadFile(path, out var text, out _));
            Assert.Equal("{\"a\":1}", text);
            // A missing file takes the same way out as a refused one, false with a reason, and
            // throws nothing.
            Assert.False(OutsideJson.TryReadFile(path + ".none", out _, out fault));
            Assert.StartsWith("cannot be read", fault);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The limit counts the kept characters, so 5 gives "01234" plus three dots, 8 in all. A line
    /// feed becomes its visible escape, so outside text cannot forge a log line.
    /// </summary>
    [Theory]
    [InlineData("short", 60, "short")]
    [InlineData("a\nfake line", 60, "a\\u000afake line")]
    [InlineData("0123456789", 5, "01234...")]
    public void Texts_for_the_log_are_cut_and_cannot_start_a_line(string text, int max, string shown)
    {
        Assert.Equal(shown, OutsideJson.Clip(text, max));
    }
}

/*
 * Checks the JSON form of a learning table and the manager's import and export built on it.
 * QTableJson.Write turns a Qdic into text, and QTableJson.Read gives back either a table or null
 * with a reason. The first tests work on text and bytes in memory. The last one goes through real
 * files and a live QTable, where a refused import must leave the table as it was.
 */
using TowerTide.Engine;
using VeskAI;

namespace TowerTide.Game.Tests.Rl;

public class TableFileTests
{
    static Qdic Sample()
    {
        // The values are picked to strain the round trip: a float that needs many digits, a tiny
        // negative one, a state outside ASCII and a move left at 0.
        var t = new Qdic();
        t.Add(new MoveValueList("R20W10B15---(R10:2)") { new(new Move(1, 2)) { value = 0.123456789f }, new(Move.DoNothing) { value = -1e-7f } });
        t.Add(new MoveValueList("R5R5Y5---") { new(new Move(0, 2)) { value = 0.9f } });
        t.Add(new MoveValueList("中文---") { new(new Move(2, 0)) });
        return t;
    }

    [Fact]
    public void Export_then_import_gives_the_same_table()
    {
        var table = Sample();
        string text = QTableJson.Write(table);

        var back = QTableJson.Read(text, out var problem);

        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal(text, QTableJson.Write(back!));
        // The bytes EF BB BF are the UTF-8 byte order mark that some editors put before the text;
        // the overload for bytes has to skip it, as JSON may not begin with it.
        var withMark = QTableJson.Read(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(System.Text.Encoding.UTF8.GetBytes(text)).ToArray(), out problem);
        Assert.Equal(text, QTableJson.Write(withMark!));
        // Equal text alone would also pass if Write dropped something, so states, moves and values
        // are compared directly, in order.
        Assert.Equal(
            table.SelectMany(l => l.Select(m => (l.State, m.move, m.value))),
            back!.SelectMany(l => l.Select(m => (l.State, m.move, m.value))));
    }

    /// <summary>
    /// A valid beginning that ends in a comma, so a case that appends to it is refused for what
    /// follows and not for its header.
    /// </summary>
    const string Head = "{\"format\":\"TowerTide.QTable\",\"version\":1,";

    /// <summary>
    /// The cases work inwards: no JSON, a wrong root, a wrong format or version (a version given as
    /// text too), then bad states and moves. A move needs a value that fits a float, whose largest
    /// is about 3.4e38, so 1e40 is refused; its indexes must be whole and not negative. A repeated
    /// move or state is refused too, and the last case lacks its closing brace.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"something else\",\"version\":1,\"states\":[]}")]
    [InlineData("{\"format\":\"TowerTide.QTable\",\"version\":2,\"states\":[]}")]
    [InlineData("{\"format\":\"TowerTide.QTable\",\"version\":\"1\",\"states\":[]}")]
    [InlineData(Head + "\"states\":{}}")]
    [InlineData(Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[]}]}")]
    [InlineData(Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":1,\"to\":2}]}]}")]
    [InlineData(Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":1,\"to\":2,\"value\":1e40}]}]}")]
    [InlineData(Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":-1,\"to\":2,\"value\":0}]}]}")]
    [InlineData(Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":1.5,\"to\":2,\"value\":0}]}]}")]
    [InlineData(Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":1,\"to\":2,\"value\":0},{\"from\":1,\"to\":2,\"value\":1}]}]}")]
    [InlineData(Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":1,\"to\":2,\"value\":0}]},{\"state\":\"R5---\",\"moves\":[{\"from\":1,\"to\":2,\"value\":0}]}]}")]
    [InlineData(Head + "\"states\":[{\"state\":\"no separator\",\"moves\":[{\"from\":1,\"to\":2,\"value\":0}]}]}")]
    [InlineData(Head + "\"states\":[{\"state\":\"\\ud800---\",\"moves\":[{\"from\":1,\"to\":2,\"value\":0}]}]}")] // a lone surrogate
    [InlineData(Head + "\"stateCount\":2,\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":1,\"to\":2,\"value\":0}]}]}")] // cut short
    [InlineData(Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":1,\"to\":2,\"value\":0}]}")]
    public void A_text_that_is_not_a_table_is_refused_with_a_reason(string text)
    {
        var table = QTableJson.Read(text, out var problem);
        Assert.Null(table);
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    [Fact]
    public void A_refused_import_leaves_the_table_in_use_untouched_and_says_why()
    {
        _ = new World(1);
        Log.ToStdErr = false;
        var manager = new GameObject("ReinforcementLearningManager").AddComponent<ReinforcementLearningManager>();
        var table = new GameObject("QTable").AddComponent<QTable>();
        table.Replace(Sample());
        // The table is kept as text, because a second reference to the same Qdic would change
        // along with it and hide the damage.
        var before = QTableJson.Write(table.table);
        string path = Path.Combine(Path.GetTempPath(), $"towertide-rl-{Guid.NewGuid():N}.json");
        try
        {
            // The text breaks off after one complete state, so an import that filled the table
            // while still reading would already have changed it.
            File.WriteAllText(path, Head + "\"states\":[{\"state\":\"R5---\",\"moves\":[{\"from\":1,\"to\":2,\"value\":0}]},{\"state\":\"R5---\"");
            Assert.False(manager.Import(path));
            Assert.Equal(before, QTableJson.Write(table.table));
            Assert.StartsWith("Import refused: ", manager.lastMessage);

            // A file that does not exist gives false like a broken one; no exception reaches the
            // caller.
            Assert.False(manager.Import(path + ".missing"));
            Assert.Equal(before, QTableJson.Write(table.table));

            Assert.True(manager.Export(path));
            // The table is emptied first, so the comparison after the import can hold only if the
            // file brought the content back.
            table.Replace(new Qdic());
            Assert.True(manager.Import(path));
            Assert.Equal(before, QTableJson.Write(QTable.inst!.table));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/*
 * Checks QTable and MoveValueList without playing a battle: how moves are stored under a state's
 * text, which one counts as best, and how the table is written out as text. Most tests take a
 * table from NewTable, add moves through AddMoveValue and set the value on the record it returns,
 * which is the record held in the table itself. QTable keeps its one live instance in the static
 * QTable.inst, so NewTable starts a new World before it makes the component.
 */
using TowerTide.Engine;
using VeskAI;

namespace TowerTide.Game.Tests.Rl;

public class QTableTests
{
    static QTable NewTable()
    {
        // The world is made for its effect alone: the objects created next belong to it, so the
        // table below can become QTable.inst.
        _ = new World(1);
        var t = new GameObject("QTable").AddComponent<QTable>();
        t.setup(null);
        return t;
    }

    [Theory]
    [InlineData(null, 0f)] // state never met
    [InlineData(-0.3f, 0f)] // only a losing move: no best move, value 0
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void A_states_value_is_its_best_positive_move_or_zero(float? only, float expected)
    {
        var t = NewTable();
        // With null nothing is added, so the state stays unknown to the table.
        if (only is float v) t.AddMoveValue(1, 2, "R5Y5---").value = v;

        Assert.Equal(expected, t.GetStateValue("R5Y5---"));
        // Comparing a null float? with 0 gives false, so the unknown state expects no best move,
        // just as -0.3 and 0 do.
        Assert.Equal(only > 0f, t.TryFindBestMoveValue("R5Y5---", out _));
    }

    [Fact]
    public void Adding_a_known_move_returns_its_record_and_a_new_one_appends()
    {
        var t = NewTable();
        var first = t.AddMoveValue(1, 2, "s---");
        var again = t.AddMoveValue(1, 2, "s---");
        var other = t.AddMoveValue(2, 1, "s---");

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.True(t.table.TryGetValue("s---", out var list));
        // The list keeps the order of adding, and both moves share one state, so the table counts
        // 1.
        Assert.Equal(new[] { "1>2", "2>1" }, list.Select(m => m.move.ToString()));
        Assert.Equal(1, t.table.Count);
    }

    [Fact]
    public void Of_two_equal_best_moves_the_first_added_wins_and_the_best_is_the_tables_own_record()
    {
        var t = NewTable();
        // The losing move stands first, so a search that simply took the first record would fail
        // here.
        t.AddMoveValue(0, 0, "s---").value = -1f;
        var early = t.AddMoveValue(1, 2, "s---");
        var late = t.AddMoveValue(2, 1, "s---");
        early.value = late.value = 0.5f;

        Assert.True(t.TryFindBestMoveValue("s---", out var best));
        Assert.Same(early, best);
    }

    [Fact]
    public void A_list_without_a_positive_move_returns_a_fresh_record_outside_the_list()
    {
        var list = new MoveValueList("s---") { new(new Move(1, 2)) { value = -0.5f } };

        var best = list.GetBestMoveValue();

        // Since the returned record is not in the list, setting its value would teach the table
        // nothing.
        Assert.DoesNotContain(best, list);
        Assert.Equal((Move.DoNothing, 0f), (best.move, best.value));
        Assert.Equal(0f, list.GetBestValue());
    }

    [Fact]
    public void Dumps_write_moves_with_two_decimals_and_skip_zero_states_when_asked()
    {
        var t = NewTable();
        t.gameObject.name = "QTable";
        t.AddMoveValue(1, 2, "R20W10B15---(R10:2)").value = 0.5f;
        t.AddMoveValue(0, 0, "R20W10B15---(R10:2)").value = -0.25f;
        // The value is left at 0, which makes this the state the flag below hides.
        t.AddMoveValue(1, 0, "R5R5---");
        t.AddMoveValue(0, 1, "R7R5---").value = 0.125f; // a half: to the even neighbour

        const string head = "QTable (VeskAI.QTable)\n";
        Assert.Equal(head + "R20W10B15---(R10:2)\nR5R5---\nR7R5---\n", t.ToStringState());
        Assert.Equal(head + "(1>2)0.5 (0>0)-0.25 \n(1>0)0 \n(0>1)0.12 \n", t.ToStringMoveValue());

        // A state is skipped when it has no value other than 0, so R5R5--- goes; ToString takes no
        // notice of the flag and still lists three states.
        t.ShowUsefulDataOnly = true;
        Assert.Equal(head + "R20W10B15---(R10:2)\nR7R5---\n", t.ToStringState());
        Assert.Equal(head + "(1>2)0.5 (0>0)-0.25 \n(0>1)0.12 \n", t.ToStringMoveValue());
        Assert.Equal(head + "R20W10B15---(R10:2)\t\t\t\t\tVeskAI.MoveValueList\nR5R5---\t\t\t\t\tVeskAI.MoveValueList\nR7R5---\t\t\t\t\tVeskAI.MoveValueList\n", t.ToString());
    }

    [Fact]
    public void A_later_setup_keeps_the_table()
    {
        var t = NewTable();
        t.AddMoveValue(1, 2, "s---");
        t.setup(null);
        Assert.Equal(1, t.table.Count);
    }

    [Fact]
    public void A_second_table_removes_itself()
    {
        var t = NewTable();
        var copy = new GameObject("QTable").AddComponent<QTable>();
        // The second component is already dead when AddComponent returns, and the first stays in
        // QTable.inst.
        Assert.False(copy.IsAlive);
        Assert.Same(t, QTable.inst);
    }

    [Theory]
    [InlineData(3, 5, "3>5", false)]
    [InlineData(0, 0, "0>0", true)]
    [InlineData(4, 4, "4>4", false)] // waits like doing nothing, but is not the do-nothing move
    public void Moves_print_and_know_the_do_nothing_move(int from, int to, string text, bool nothing)
    {
        var m = new Move(from, to);
        Assert.Equal((text, nothing), (m.ToString(), m.isDoNothing()));
    }
}

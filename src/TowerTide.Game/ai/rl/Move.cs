using System.Globalization;
using System.Text;

namespace VeskAI;

/// <summary>A move of the learning agent: send half of city <see cref="from"/> to city <see cref="to"/> (ids).</summary>
public readonly record struct Move(int from, int to)
{
    /// <summary>The move that sends nothing.</summary>
    public static readonly Move DoNothing = new(0, 0);

    public override string ToString() =>
        from.ToString(CultureInfo.InvariantCulture) + ">" + to.ToString(CultureInfo.InvariantCulture);

    public bool isDoNothing() => from == DoNothing.from && to == DoNothing.to;

    /// <summary>Kept for the record's shape; the table's own export writes moves (see <see cref="QTableJson"/>).</summary>
    public void ToJson() { }

    internal void AppendTo(StringBuilder sb) => sb.Append(from).Append('>').Append(to);
}

/// <summary>A move with its learned value, shared by reference between the table and the agent.</summary>
public sealed class MoveValue
{
    public Move move;
    public float value;

    public MoveValue() { }
    public MoveValue(Move move) { this.move = move; }

    /// <summary>The value as the dumps write it: two decimals, halves to even, shortest form.</summary>
    public static string Format(float value) =>
        Math.Round((double)value, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The moves tried in one state, in the order they were first tried.</summary>
public sealed class MoveValueList : List<MoveValue>
{
    readonly string sState;

    public MoveValueList() { sState = ""; }
    public MoveValueList(string sState) { this.sState = sState ?? ""; }

    /// <summary>The state text this list belongs to.</summary>
    public string State => sState;

    /// <summary>The first move with the greatest positive value; a fresh zero record (not in the list) when none is positive.</summary>
    public MoveValue GetBestMoveValue()
    {
        MoveValue? best = null;
        float bestValue = 0f;
        foreach (var mv in this)
        {
            if (mv.value > bestValue) { bestValue = mv.value; best = mv; }
        }
        return best ?? new MoveValue();
    }

    /// <summary>The greatest value of the list, or 0 when none is positive.</summary>
    public float GetBestValue()
    {
        float best = 0f;
        foreach (var mv in this)
            if (mv.value > best) best = mv.value;
        return best;
    }

    /// <summary>Nothing to show when <paramref name="ShowUsefulDataOnly"/> leaves every move out.</summary>
    public bool HasShown(bool ShowUsefulDataOnly)
    {
        if (!ShowUsefulDataOnly) return Count > 0;
        foreach (var mv in this)
            if (mv.value != 0f) return true;
        return false;
    }

    public string ToString(bool ShowUsefulDataOnly)
    {
        var sb = new StringBuilder();
        AppendTo(sb, ShowUsefulDataOnly);
        return sb.ToString();
    }

    /// <summary>"(from>to)value " per move, then a line break when anything was written.</summary>
    public void AppendTo(StringBuilder sb, bool ShowUsefulDataOnly)
    {
        int start = sb.Length;
        foreach (var mv in this)
        {
            if (ShowUsefulDataOnly && mv.value == 0f) continue;
            sb.Append('(');
            mv.move.AppendTo(sb);
            sb.Append(')').Append(MoveValue.Format(mv.value)).Append(' ');
        }
        if (sb.Length > start) sb.Append('\n');
    }
}

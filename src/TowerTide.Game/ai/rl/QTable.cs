using System.Collections;
using System.Text;
using TowerTide.Game;

namespace VeskAI;

/// <summary>
/// State text to its move list. Entries are never removed and are enumerated in the order they were added,
/// which the dumps and the exported file follow.
/// </summary>
public sealed class Qdic : IEnumerable<MoveValueList>
{
    readonly Dictionary<string, MoveValueList> index = new(StringComparer.Ordinal);
    readonly List<MoveValueList> order = new();

    public int Count => order.Count;
    public MoveValueList this[int i] => order[i];

    public bool ContainsKey(string sState) => index.ContainsKey(sState);
    public bool TryGetValue(string sState, out MoveValueList list) => index.TryGetValue(sState, out list!);

    /// <summary>Adds a list under its own state text; false when that state is already in the table.</summary>
    public bool Add(MoveValueList list)
    {
        if (!index.TryAdd(list.State, list)) return false;
        order.Add(list);
        return true;
    }

    /// <summary>A deep copy: learning on it leaves this table as it is.</summary>
    public Qdic Clone()
    {
        var copy = new Qdic();
        foreach (var list in order)
        {
            var l = new MoveValueList(list.State);
            foreach (var mv in list) l.Add(new MoveValue(mv.move) { value = mv.value });
            copy.Add(l);
        }
        return copy;
    }

    /// <summary>Every move of every state.</summary>
    public int MoveCount()
    {
        int n = 0;
        foreach (var list in order) n += list.Count;
        return n;
    }

    public IEnumerator<MoveValueList> GetEnumerator() => order.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The learning agents' Q-table: for every state met, the moves tried there with their learned values. One
/// table lives for the whole run, across scene loads; later copies remove themselves.
/// </summary>
public class QTable : Behaviour
{
    static readonly RunInstance<QTable> run = new();

    /// <summary>The table of the running world, or null before the training scene made one.</summary>
    public static QTable? inst => run.Get();

    public Qdic table = new();
    public bool isSetup;
    /// <summary>Dumps leave out moves whose value is 0.</summary>
    public bool ShowUsefulDataOnly;

    /// <summary>Grows by one at every change the dumps should show (a step, an import).</summary>
    public long version { get; private set; }

    protected override void Awake() => run.Claim(this);

    protected override void OnDestroy() => run.Release(this);

    /// <summary>The first call starts an empty table; later calls keep what is there. The cities are not used.</summary>
    public void setup(List<CityInfo>? cityList)
    {
        if (isSetup) return;
        table = new Qdic();
        isSetup = true;
    }

    /// <summary>The best move of a state; true only when some move there has a positive value.</summary>
    public bool TryFindBestMoveValue(string sState, out MoveValue mv)
    {
        mv = new MoveValue();
        if (!table.TryGetValue(sState, out var list)) return false;
        mv = list.GetBestMoveValue();
        return mv.value != 0f;
    }

    /// <summary>The greatest positive value of a move in the state, else 0.</summary>
    public float GetStateValue(string sState) =>
        TryFindBestMoveValue(sState, out var mv) ? mv.value : 0f;

    /// <summary>The record of this move in this state, made (at value 0) when it is new.</summary>
    public MoveValue AddMoveValue(int from, int to, string sState)
    {
        if (table.TryGetValue(sState, out var list))
        {
            foreach (var mv in list)
                if (mv.move.from == from && mv.move.to == to) return mv;
            var added = new MoveValue(new Move(from, to));
            list.Add(added);
            return added;
        }
        var fresh = new MoveValueList(sState);
        var record = new MoveValue(new Move(from, to));
        fresh.Add(record);
        table.Add(fresh);
        return record;
    }

    /// <summary>
    /// Marks the dumps out of date. They are built when the training screen shows them, not here, so a step
    /// costs the same with a table of any size.
    /// </summary>
    public void Reflash() => version++;

    /// <summary>Puts a whole new table in place of the current one (an import that passed every check).</summary>
    public void Replace(Qdic newTable)
    {
        table = newTable;
        isSetup = true;
        version++;
    }

    /// <summary>"name (type)", as the dumps begin.</summary>
    public string Description => $"{gameObject.name} ({GetType().FullName})";

    public string ToStringState()
    {
        var sb = new StringBuilder(Description.Length + 1 + table.Count * 32);
        sb.Append(Description).Append('\n');
        foreach (var list in table)
        {
            if (ShowUsefulDataOnly && !list.HasShown(true)) continue;
            sb.Append(list.State).Append('\n');
        }
        return sb.ToString();
    }

    public string ToStringMoveValue()
    {
        var sb = new StringBuilder(Description.Length + 1 + table.Count * 16);
        sb.Append(Description).Append('\n');
        foreach (var list in table) list.AppendTo(sb, ShowUsefulDataOnly);
        return sb.ToString();
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Description).Append('\n');
        string type = typeof(MoveValueList).FullName!;
        foreach (var list in table) sb.Append(list.State).Append("\t\t\t\t\t").Append(type).Append('\n');
        return sb.ToString();
    }

    /// <summary>Whether entry <paramref name="i"/> has a line in the dumps.</summary>
    public bool IsShown(int i) => table[i].HasShown(ShowUsefulDataOnly);
}

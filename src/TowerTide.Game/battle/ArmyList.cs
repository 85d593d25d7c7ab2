using System.Collections;

namespace TowerTide.Game;

/// <summary>
/// The battle's armies in the order they were sent (a tower shoots the first one it finds). An army that
/// leaves leaves a hole, closed by a later count of the census once there are enough of them, so an
/// arrival costs no shift of every army sent after it; whatever reads the list sees only the armies in
/// it, in order.
/// </summary>
public sealed class ArmyList : IReadOnlyList<Army>
{
    Army?[] slots = new Army?[16];
    int used, count;
    // counts the times holes were closed and armies moved: a walk over the list cannot go on after that
    int closings;

    public int Count => count;

    public Army this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            if (used != count) Close();
            return slots[index]!;
        }
    }

    public void Add(Army army)
    {
        if (used == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        army.censusIndex = used;
        slots[used++] = army;
        count++;
    }

    /// <summary>Takes the army out; false when it is not in the list.</summary>
    public bool Remove(Army army)
    {
        int i = army.censusIndex;
        if ((uint)i >= (uint)used || !ReferenceEquals(slots[i], army))
        {
            // not where it was placed (or never placed here): look for it
            i = used - 1;
            while (i >= 0 && !ReferenceEquals(slots[i], army)) i--;
            if (i < 0) return false;
        }
        slots[i] = null;
        army.censusIndex = -1;
        count--;
        while (used > 0 && slots[used - 1] is null) used--;
        return true;
    }

    public bool Contains(Army army)
    {
        var eq = EqualityComparer<Army>.Default;
        for (int i = 0; i < used; i++)
            if (slots[i] is { } a && eq.Equals(a, army)) return true;
        return false;
    }

    public void Clear()
    {
        Array.Clear(slots, 0, used);
        used = count = 0;
    }

    public Army[] ToArray()
    {
        var all = new Army[count];
        int k = 0;
        for (int i = 0; i < used; i++)
            if (slots[i] is { } a) all[k++] = a;
        return all;
    }

    /// <summary>Closes the holes, each army learning its new place.</summary>
    void Close()
    {
        var none = new NoVisit();
        Pass(ref none, close: true);
    }

    /// <summary>
    /// The census's pass: every army in order. Once there are holes enough to be worth it, the pass closes
    /// them on its way; until then no army is written to, so a frame's count reads the crowd and changes
    /// nothing in it.
    /// </summary>
    internal void Visit<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IVisitor =>
        Pass(ref visitor, close: used - count > Math.Max(64, count / 8));

    /// <summary>Every army in order to <paramref name="visitor"/>, the holes closed on the way when <paramref name="close"/> (each army moved told its new place).</summary>
    void Pass<TVisitor>(ref TVisitor visitor, bool close) where TVisitor : struct, IVisitor
    {
        // a local copy the loop can keep in registers
        var v = visitor;
        int n = used;
        if (close) closings++;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            // a big battle's armies lie all over the heap: ask for those a few places on before they are read
            if (i + 16 < n) Prefetch.Object(slots[i + 16]);
            if (slots[i] is not { } a) continue;
            if (close)
            {
                if (k != i)
                {
                    a.censusIndex = k;
                    slots[k] = a;
                }
                k++;
            }
            v.Visit(a);
        }
        visitor = v;
        if (!close) return;
        Array.Clear(slots, k, n - k);
        used = k;
    }

    struct NoVisit : IVisitor { public readonly void Visit(Army army) { } }

    internal interface IVisitor { void Visit(Army army); }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Army> IEnumerable<Army>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Walks the armies in order, passing over the holes; one that leaves meanwhile is passed over too,
    /// one sent meanwhile is reached. A count of the census during the walk moves the armies under it,
    /// which ends the walk with an error, as a list changed under its walk does.
    /// </summary>
    public struct Enumerator : IEnumerator<Army>
    {
        readonly ArmyList list;
        readonly int closings;
        int i;
        Army? current;

        internal Enumerator(ArmyList list) { this.list = list; closings = list.closings; i = -1; current = null; }

        public readonly Army Current => current!;
        readonly object IEnumerator.Current => current!;

        public bool MoveNext()
        {
            if (list.closings != closings) throw new InvalidOperationException("the armies were counted during a walk over them");
            while (++i < list.used)
                if (list.slots[i] is { } a) { current = a; return true; }
            current = null;
            return false;
        }

        public void Reset() { i = -1; current = null; }
        public readonly void Dispose() { }
    }
}

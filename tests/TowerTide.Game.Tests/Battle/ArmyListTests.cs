/*
 * Checks ArmyList against a plain List that gets the same additions and removals, so order, count
 * and membership can be compared after each round. Reading through Visit is the census: it may
 * close the holes that removals leave, which moves armies to new indexes. The second test
 * therefore separates removing during a foreach, which the walk tolerates, from a census during
 * one, which makes it throw.
 */
using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

public class ArmyListTests
{
    struct Seen : ArmyList.IVisitor
    {
        public List<Army> armies;
        public void Visit(Army army) => armies.Add(army);
    }

    static List<Army> Counted(ArmyList list)
    {
        var seen = new Seen { armies = new List<Army>() };
        list.Visit(ref seen);
        return seen.armies;
    }

    [Fact]
    public void Armies_keep_their_order_count_and_places_through_leaving_and_the_census_closing_the_holes()
    {
        _ = new World();
        var armies = Enumerable.Range(0, 300).Select(i => new GameObject("a" + i).AddComponent<Army>()).ToList();
        var list = new ArmyList();
        foreach (var a in armies) list.Add(a);
        var expected = new List<Army>(armies);
        var rnd = new Random(4);
        // Each round takes up to 25 and adds one: 300 armies are 12 after twelve rounds, the next
        // round empties the list before adding one, and from there each round ends with a single
        // army.
        for (int round = 0; round < 20; round++)
        {
            // some leave (the first ones most, as the oldest arrive first), a few are sent
            for (int k = 0; k < 25 && expected.Count > 0; k++)
            {
                var gone = expected[rnd.Next(Math.Min(expected.Count, 40))];
                Assert.True(list.Remove(gone));
                Assert.False(list.Remove(gone));
                expected.Remove(gone);
            }
            var sent = new GameObject("sent").AddComponent<Army>();
            list.Add(sent);
            expected.Add(sent);

            Assert.Equal(expected.Count, list.Count);
            // ToList runs before this round's census, so it has to pass over the new holes;
            // Contains runs after it, on the places the census left.
            Assert.Equal(expected, list.ToList());
            Assert.Equal(expected, Counted(list));
            Assert.All(expected, a => Assert.True(list.Contains(a)));
        }
        // the census closed the holes on the way: every army is where the list says it is
        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i]));
        Assert.True(list.Remove(expected[^1]));
        Assert.Equal(expected.Take(expected.Count - 1), list.ToArray());
        Assert.False(list.Remove(new GameObject("stranger").AddComponent<Army>()));
    }

    [Fact]
    public void A_walk_passes_over_armies_that_leave_during_it_and_stops_if_the_census_moves_them()
    {
        _ = new World();
        var list = new ArmyList();
        var armies = Enumerable.Range(0, 200).Select(i => new GameObject("a" + i).AddComponent<Army>()).ToList();
        foreach (var a in armies) list.Add(a);
        var walked = new List<Army>();
        foreach (var a in list)
        {
            walked.Add(a);
            if (walked.Count == 1) list.Remove(armies[1]);
        }
        Assert.Equal(armies.Where((_, i) => i != 1), walked);

        // Leaves 50 of the 200 armies with the holes in front of them, so the census inside the
        // next walk has armies to move.
        for (int i = 0; i < 150; i++) list.Remove(armies[i]);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var _ in list) Counted(list);
        });
        Assert.Equal(armies.Skip(150), list.ToList());
    }
}

/*
 * Checks what a parent passes down to its descendants: active state, world position and whether
 * behaviours are updated. Objects are made without naming a world, so each test creates a World
 * first and its objects belong to that one. The transform test mixes moves with reads on purpose,
 * because a read may refresh cached values and a later move must make them stale again. Two small
 * behaviours count their calls, to show that an inherited step is run like one declared in the
 * class itself.
 */
namespace TowerTide.Engine.Tests.Core;

public class HierarchyTests
{
    [Fact]
    public void Active_in_hierarchy_follows_every_parent_through_activation_and_reparenting()
    {
        var world = new World();
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        var other = new GameObject("other");
        other.SetActive(false);

        a.SetActive(false);
        Assert.False(c.activeInHierarchy);
        b.SetActive(false);
        a.SetActive(true);
        Assert.False(c.activeInHierarchy);           // b is still off
        b.SetActive(true);
        Assert.True(c.activeInHierarchy);

        // Every object in c's new chain except "other" is on, so this one parent decides the
        // result.
        c.transform.SetParent(other.transform);
        Assert.False(c.activeInHierarchy);
        other.SetActive(true);
        Assert.True(c.activeInHierarchy);
        var d = new GameObject("d", c.transform);
        other.SetActive(false);
        Assert.False(d.activeInHierarchy);
        c.transform.SetParent(null);
        Assert.True(d.activeInHierarchy);
        // d is a child of c and goes with it, at once and without a step.
        EngineObject.DestroyImmediate(c);
        Assert.False(d.activeInHierarchy);
        _ = world;
    }

    [Fact]
    public void A_grandchild_follows_every_move_of_its_parents_read_between_them_or_not()
    {
        var world = new World();
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        c.transform.localPosition = new Vector3(0, 0, 1);
        a.transform.position = new Vector3(10, 0, 0);
        b.transform.localPosition = new Vector3(0, 5, 0);   // b dirty again while c is still dirty
        Assert.Equal(new Vector3(10, 5, 1), c.transform.position);
        a.transform.localRotation = MathX.Euler(0, 90, 0);  // +z swings to +x
        // c sits at (0, 5, 1) relative to a. The quarter turn makes that (1, 5, 0), and a's x of
        // 10 brings it to 11.
        Assert.Equal(11f, c.transform.position.X, 4);
        b.transform.localPosition = Vector3.Zero;
        a.transform.position = Vector3.Zero;
        // Only a's rotation is left now, and it turns c's local (0, 0, 1) into (1, 0, 0).
        Assert.Equal(new Vector3(1, 0, 0), c.transform.position, new VectorNear());

        // a parent moved and read through another child, or put under another object, still moves c
        var sibling = new GameObject("sibling", b.transform);
        b.transform.localPosition = new Vector3(0, 2, 0);
        // Reading the sibling first brings their shared parent b up to date. c must still notice
        // that b moved, though b itself is no longer stale.
        Assert.Equal(new Vector3(0, 2, 0), sibling.transform.position, new VectorNear());
        Assert.Equal(new Vector3(1, 2, 0), c.transform.position, new VectorNear());
        var d = new GameObject("d");
        d.transform.position = new Vector3(0, 0, -7);
        b.transform.SetParent(d.transform, false);
        // With false, b keeps its local (0, 2, 0) and not its world place. It is also free of a's
        // rotation, so c's local +z counts as z again: -7 + 1 = -6.
        Assert.Equal(new Vector3(0, 2, -6), c.transform.position, new VectorNear());
        d.transform.position = new Vector3(3, 0, -7);
        Assert.Equal(new Vector3(3, 2, -6), c.transform.position, new VectorNear());
        _ = world;
    }

    sealed class VectorNear : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;
        /// <summary>
        /// Equal here means closer than 1e-4, so two vectors that differ slightly may be equal. A
        /// constant hash is the simple way to keep equal values from hashing apart.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Destroyed_objects_leave_every_search_at_once_though_the_lists_are_compacted_later()
    {
        var world = new World();
        var keep = new List<GameObject>();
        for (int i = 0; i < 10; i++) keep.Add(new GameObject("o" + i));
        keep[0].AddComponent<BoxCollider>();
        EngineObject.Destroy(keep[0]);
        // Destroy takes effect at the end of a frame, so one step is needed before the searches.
        world.Step(0.1f);
        Assert.Null(GameObject.Find("o0"));
        Assert.Empty(GameObject.FindObjectsOfType<BoxCollider>());
        // The list may still hold the destroyed object until it is compacted, so the count filters
        // on the flag.
        Assert.Equal(9, world.Objects.Count(o => !o.destroyed));
    }

    class Counts : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    /// <summary>
    /// Declares only LateUpdate. Its Update comes from the base class, so the engine must look
    /// beyond the methods of the concrete type.
    /// </summary>
    sealed class InheritsItsUpdate : Counts
    {
        public int lates;
        protected override void LateUpdate() => lates++;
    }

    [Fact]
    public void An_inherited_step_runs_and_stops_while_a_parent_is_off()
    {
        var world = new World();
        var parent = new GameObject("p");
        var b = new GameObject("c", parent.transform).AddComponent<InheritsItsUpdate>();
        world.Step(0.1f);
        world.Step(0.1f);
        parent.SetActive(false);
        world.Step(0.1f);
        parent.SetActive(true);
        world.Step(0.1f);
        // Four steps were taken and one of them had the parent off, so both counters stop at 3.
        Assert.Equal((3, 3), (b.updates, b.lates));
    }
}

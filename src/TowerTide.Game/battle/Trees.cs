namespace TowerTide.Game;

/// <summary>
/// The random trees and rocks of a battle's scenery: <see cref="num"/> of them scattered over a square of
/// side <see cref="range"/>, none inside the clear middle where the cities stand.
/// </summary>
public sealed class Trees : Behaviour
{
    public Transform? treeHolder;
    public List<Func<GameObject>> trees = new();
    public float size = 1f;
    public int num = 40;
    public float range = 80f;
    /// <summary>Half sizes (x, z) of the middle kept free of trees; zero keeps nothing free.</summary>
    public Vector2 clearHalfSize = Vector2.Zero;

    protected override void Start()
    {
        if (trees.Count == 0) return;
        var holder = treeHolder ?? transform;
        for (int i = 0; i < num; i++)
        {
            var template = trees[Rng.Range(0, trees.Count)];
            float x = 0, z = 0;
            // a few draws to leave the middle free; a scenery smaller than the clear square gives up quietly
            for (int tries = 0; tries < 8; tries++)
            {
                x = (Rng.value - 0.5f) * range;
                z = (Rng.value - 0.5f) * range;
                if (MathF.Abs(x) >= clearHalfSize.X || MathF.Abs(z) >= clearHalfSize.Y) break;
            }
            if (MathF.Abs(x) < clearHalfSize.X && MathF.Abs(z) < clearHalfSize.Y) continue;
            var tree = template();
            tree.transform.SetParent(holder, false);
            tree.transform.localPosition = new Vector3(x, 0, z);
            tree.transform.localRotation = Quaternion.Identity;
            tree.transform.localScale *= size;
            // scenery never catches the pointer
            foreach (var c in tree.GetComponentsInChildren<Collider>(true)) DestroyImmediate(c);
        }
    }
}

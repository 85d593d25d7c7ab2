/*
 * Turns an environment's name into either a scene object or a flat preview picture, both coloured
 * from the same entry of the look table. Build assembles ground, patches and a scenery holder
 * under one root and hands the Trees component factories that call Scenery. GameTemplates
 * registers both paths, and each scenery piece by its own name. Patch meshes and scenery pieces
 * are made on first use, kept under a lock and shared by later objects, so a mesh taken from here
 * must not be altered.
 */
namespace TowerTide.Game;

/// <summary>
/// The battle environments, each built from its name: a ground of its colour with patches, scattered
/// trees or rocks around the battlefield, and its sky. Also the small scenery templates and the ground
/// pictures behind map previews.
/// </summary>
public static class Environments
{
    /// <summary>
    /// Value throws when FromHex gives null, so a malformed colour in the table surfaces only when
    /// that environment or piece is built, not when the table is created.
    /// </summary>
    static TowerTide.Engine.Color H(string hex) => TowerTide.Engine.Color.FromHex(hex)!.Value;

    /// <summary>What makes one environment.</summary>
    /// <summary>What makes one environment; <c>edge</c> is the colour of lines drawn on its ground (the editor's outline), chosen to stand out on it.</summary>
    public sealed record Look(string ground, string patch, string sky, string ambient, string[] scenery, int count, string edge);

    // the snow is a shaded blue-grey, not white: the castles' pale stone and white walls must stand out on it
    public static readonly IReadOnlyDictionary<string, Look> All = new Dictionary<string, Look>(StringComparer.Ordinal)
    {
        ["meadow"] = new("#7FB069", "#6A9E57", "#9CCBF0", "#7A8290", new[] { "tree_round", "tree_pine", "bush", "rock" }, 70, "#FFFFFFA0"),
        ["desert"] = new("#E2C27F", "#D4AE68", "#F2D8A8", "#8C8070", new[] { "cactus", "palm", "rock", "rock_flat" }, 45, "#5C3A14C0"),
        ["snow"] = new("#8A99AC", "#98A8BA", "#C9DDEE", "#7C8798", new[] { "tree_snowpine", "tree_snowpine", "rock_ice", "rock" }, 60, "#22324AD0"),
    };

    /// <summary>Half sizes of the middle kept free of scenery; the built-in maps stay within 28 × 13 units.</summary>
    public static readonly Vector2 BattlefieldHalf = new(31f, 16f);

    /// <summary>
    /// The name must be a key of All, matched case-sensitively; an unknown one throws
    /// KeyNotFoundException before any object is created.
    /// </summary>
    public static GameObject Build(string name)
    {
        var look = All[name];
        var go = new GameObject("env_" + name);
        var ground = new GameObject("ground", go.transform);
        var r = ground.AddComponent<MeshRenderer>();
        r.mesh = GroundMesh.Value;
        r.colors = new[] { H(look.ground), H(look.patch) };
        // Sunk slightly so the patches, whose root stays at height 0, do not lie in the same plane
        // as the ground and flicker against it.
        ground.transform.localPosition = new Vector3(0, -0.02f, 0);

        var patches = new GameObject("patches", go.transform);
        var pr = patches.AddComponent<MeshRenderer>();
        pr.mesh = PatchMesh(name);
        pr.colors = new[] { H(look.patch) };

        var holder = new GameObject("scenery", go.transform);
        var trees = go.AddComponent<Trees>();
        trees.treeHolder = holder.transform;
        // One factory per listed name, duplicates kept: snow gets four, two of them making
        // tree_snowpine. No piece is built until a factory is called.
        trees.trees = look.scenery.Select(n => (Func<GameObject>)(() => Scenery(n))).ToList();
        trees.num = look.count;
        trees.range = 100f;
        trees.size = 1f;
        trees.clearHalfSize = BattlefieldHalf;

        var env = go.AddComponent<EnvironmentLook>();
        env.sky = H(look.sky);
        env.ambient = H(look.ambient);
        env.edge = H(look.edge);
        return go;
    }

    /// <summary>
    /// One plane serves all environments, since the colours sit on each renderer and not in the
    /// mesh.
    /// </summary>
    static readonly Lazy<Mesh> GroundMesh = new(() => Meshes.Plane(160f, 120f));

    static readonly Dictionary<string, Mesh> patchMeshes = new();

    // soft blotches of a second shade, the same for every battle in this environment
    static Mesh PatchMesh(string name)
    {
        // Held through the whole build, so two threads asking for the same environment cannot both
        // make its mesh.
        lock (patchMeshes)
        {
            if (patchMeshes.TryGetValue(name, out var m)) return m;
            // The seed uses only the length and first letter: "snow" gives 4 * 7919 + 115 = 31791.
            // Two names alike in both would get the same blotches.
            var rnd = new Random(name.Length * 7919 + name[0]);
            var kit = new MeshKit("patches " + name);
            for (int i = 0; i < 26; i++)
            {
                // Centres fall within 45 units of the middle along x and 30 along z. The order of
                // the random draws is part of the pattern; adding or moving one changes every
                // later blotch.
                var p = new Vector3((float)(rnd.NextDouble() - 0.5) * 90, 0, (float)(rnd.NextDouble() - 0.5) * 60);
                float s = 2f + (float)rnd.NextDouble() * 5f;
                // The unit radius makes s the blotch's radius, 2 to 7, squeezed or stretched along
                // z by 0.6 to 1.1; height is left unscaled so the discs stay thin.
                kit.Put(Meshes.Cylinder(1f, 0.01f, 9), p, new Vector3(0, (float)rnd.NextDouble() * 90, 0), new Vector3(s, 1, s * (0.6f + (float)rnd.NextDouble() * 0.5f)));
            }
            return patchMeshes[name] = kit.Done();
        }
    }

    // ---- scenery pieces: one merged mesh each ----

    static readonly Dictionary<string, (Mesh mesh, TowerTide.Engine.Color[] colors)> scenery = new(StringComparer.Ordinal);

    /// <summary>
    /// Each name needs a case in MakeScenery, or its registered template throws when first built.
    /// </summary>
    public static readonly string[] SceneryNames = { "tree_round", "tree_pine", "tree_snowpine", "bush", "rock", "rock_flat", "rock_ice", "cactus", "palm" };

    public static GameObject Scenery(string name)
    {
        (Mesh mesh, TowerTide.Engine.Color[] colors) piece;
        lock (scenery)
        {
            // The entry is stored only after MakeScenery returns, so a failed build leaves nothing
            // cached.
            if (!scenery.TryGetValue(name, out piece)) scenery[name] = piece = MakeScenery(name);
        }
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = piece.mesh;
        // A copy, so recolouring one object reaches neither the cached piece nor its siblings.
        r.colors = (TowerTide.Engine.Color[])piece.colors.Clone();
        go.transform.localRotation = MathX.Euler(0, Rng.Range(0f, 360f), 0);
        float s = Rng.Range(0.8f, 1.25f);
        go.transform.localScale = new Vector3(s, s, s);
        return go;
    }

    /// <summary>
    /// The slot numbers passed to the kit are indexes into the returned colour array, so the two
    /// must change together: in the trees 0 is foliage, 1 trunk and 2 snow.
    /// </summary>
    static (Mesh, TowerTide.Engine.Color[]) MakeScenery(string name)
    {
        var trunk = H("#7A5230");
        var k = new MeshKit(name);
        switch (name)
        {
            case "tree_round":
                k.Cyl(Vector3.Zero, 0.14f, 1.0f, 6, 1).Ball(new Vector3(0, 1.5f, 0), 0.75f, 0, 7, 5).Ball(new Vector3(0.35f, 1.2f, 0.1f), 0.45f, 0, 6, 4);
                return (k.Done(), new[] { H("#4F8F3A"), trunk });
            case "tree_pine":
                // The cones overlap to leave no gaps: they span heights 0.5 to 1.6, 1.2 to 2.15
                // and 1.85 to 2.6.
                k.Cyl(Vector3.Zero, 0.12f, 0.6f, 6, 1).Cone(new Vector3(0, 0.5f, 0), 0.75f, 1.1f, 7, 0).Cone(new Vector3(0, 1.2f, 0), 0.55f, 0.95f, 7, 0).Cone(new Vector3(0, 1.85f, 0), 0.36f, 0.75f, 7, 0);
                return (k.Done(), new[] { H("#2F6B3A"), trunk });
            case "tree_snowpine":
                k.Cyl(Vector3.Zero, 0.12f, 0.6f, 6, 1).Cone(new Vector3(0, 0.5f, 0), 0.75f, 1.1f, 7, 0).Cone(new Vector3(0, 1.2f, 0), 0.55f, 0.95f, 7, 2).Cone(new Vector3(0, 1.85f, 0), 0.36f, 0.75f, 7, 2);
                return (k.Done(), new[] { H("#2E5E4A"), trunk, H("#F4F8FB") });
            case "bush":
                k.Ball(new Vector3(0, 0.3f, 0), 0.4f, 0, 6, 4).Ball(new Vector3(0.35f, 0.22f, 0.1f), 0.28f, 0, 6, 4);
                return (k.Done(), new[] { H("#5E9E45") });
            case "rock":
                // The flattened ball reaches 0.36 below its centre at 0.25, so the rock is bedded
                // a little into the ground.
                k.Ball(new Vector3(0, 0.25f, 0), 0.45f, 0, 5, 3, new Vector3(1.2f, 0.8f, 1f)).Ball(new Vector3(0.4f, 0.12f, 0.2f), 0.22f, 0, 5, 3);
                return (k.Done(), new[] { H("#9A958C") });
            case "rock_flat":
                k.Put(Meshes.Cylinder(0.7f, 0.25f, 6), Vector3.Zero, null, new Vector3(1.3f, 1, 0.8f)).Put(Meshes.Cylinder(0.45f, 0.2f, 6), new Vector3(0.1f, 0.25f, 0), null, new Vector3(1.2f, 1, 0.7f));
                return (k.Done(), new[] { H("#B88A5C") });
            case "rock_ice":
                k.Cone(Vector3.Zero, 0.35f, 1.1f, 5, 0).Cone(new Vector3(0.35f, 0, 0.1f), 0.25f, 0.7f, 5, 0).Cone(new Vector3(-0.25f, 0, 0.2f), 0.2f, 0.5f, 5, 0);
                return (k.Done(), new[] { H("#BFE3F2") });
            case "cactus":
                k.Cyl(Vector3.Zero, 0.16f, 1.4f, 7, 0).Ball(new Vector3(0, 1.4f, 0), 0.16f, 0, 7, 3)
                    .Cyl(new Vector3(0.3f, 0.6f, 0), 0.1f, 0.5f, 6, 0).Put(Meshes.Cylinder(0.1f, 0.3f, 6), new Vector3(0.15f, 0.6f, 0), new Vector3(0, 0, 90));
                return (k.Done(), new[] { H("#5C8F4E") });
            case "palm":
                k.Frustum(Vector3.Zero, 0.14f, 0.09f, 1.9f, 6, 1);
                // Each leaf is a box centred on the trunk's top, so it sticks out both ways, and
                // five boxes 72 degrees apart show ten tips.
                for (int i = 0; i < 5; i++)
                    k.Put(Meshes.Box(new Vector3(0.25f, 0.04f, 1.0f), 0), new Vector3(0, 1.9f, 0), new Vector3(25, i * 72, 0), null);
                return (k.Done(), new[] { H("#4C8C3E"), H("#8C6A45") });
            default:
                throw new ArgumentException($"unknown scenery \"{name}\"");
        }
    }

    /// <summary>The picture behind map previews: the environment's ground with its patches and a scatter of dark dots.</summary>
    public static Sprite GroundPicture(string name)
    {
        var look = All[name];
        const int w = 256, h = 144;
        var a = H(look.ground); var b = H(look.patch);
        var px = new byte[w * h * 4];
        var rnd = new Random(StableSeed(name));
        // ToArray fixes the blobs once; left lazy, the query would draw new random ones for every
        // pixel.
        var blobs = Enumerable.Range(0, 14).Select(_ => (x: rnd.NextDouble() * w, y: rnd.NextDouble() * h, r: 10 + rnd.NextDouble() * 24)).ToArray();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double t = 0;
                foreach (var (bx, by, br) in blobs)
                {
                    double d = Math.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by));
                    // The strongest blob wins instead of the sum, so overlaps do not darken
                    // further.
                    t = Math.Max(t, Math.Clamp(1 - d / br, 0, 1));
                }
                // The factor gives each blob a solid core: with radius 20, pixels within 7.5 take
                // the full patch colour, and one at 15 has t = 0.25 and blends 0.4.
                var c = TowerTide.Engine.Color.Lerp(a, b, (float)Math.Min(1, t * 1.6));
                // fine grain so the ground does not look like plastic
                float grain = 1f + (float)(rnd.NextDouble() - 0.5) * 0.06f;
                int i = (y * w + x) * 4;
                // Grain can lift a bright channel past 255, which the byte cast alone would not
                // limit.
                px[i] = (byte)Math.Clamp(c.r * grain * 255, 0, 255);
                px[i + 1] = (byte)Math.Clamp(c.g * grain * 255, 0, 255);
                px[i + 2] = (byte)Math.Clamp(c.b * grain * 255, 0, 255);
                px[i + 3] = 255;
            }
        return new Sprite(new Texture(name + ".ground", w, h, px), name + ".ground");
    }

    // string hashes change from run to run; the ground's pattern should not
    static int StableSeed(string text)
    {
        // FNV-1a over the characters; the multiplication is meant to wrap, so it must stay in an
        // unchecked context.
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        // Dropping the top bit keeps the seed from turning negative in the cast.
        return (int)(h & 0x7fffffff);
    }
}

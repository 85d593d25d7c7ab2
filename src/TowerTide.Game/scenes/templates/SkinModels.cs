/*
 * Describes the game's models as trees of ModelNode and hands out copies of them by name. Build
 * asks Blueprint for the description, which runs the matching factory from All on first use and
 * keeps the result in a locked cache. A factory collects shapes in a MeshKit, each with a colour
 * slot number, wraps the finished mesh in a root node with a palette, and adds child nodes such as
 * the flag and the fire. Components are attached through onBuild when a copy is built. Node names,
 * and the place of a catapult's first child, are relied on by the motion code and must not change
 * lightly.
 */
namespace TowerTide.Game;

/// <summary>
/// The skin models: four of each building (small, medium and big castles, defence tower, catapult) and
/// three or four of each soldier part, low-poly, made from the mesh library. Slot 0 takes the team colour.
/// Some are variants of another model: its stones in other colours, with banners on its towers.
/// </summary>
public static class SkinModels
{
    static Vector3 v(float x, float y, float z) => new(x, y, z);
    

    /// <summary>Every model by template name.</summary>
    public static readonly IReadOnlyDictionary<string, Func<ModelNode>> All = new Dictionary<string, Func<ModelNode>>(StringComparer.Ordinal)
    {
        ["castle_big_keep"] = BigKeep,
        ["castle_big_citadel"] = BigCitadel,
        ["castle_big_pagoda"] = BigPagoda,
        ["castle_big_frost"] = () => Variant(BigKeep(), "castle_big_frost", Palette.Frost,
            v(1.45f, 2.3f, 1.45f), v(-1.45f, 2.3f, 1.45f), v(1.45f, 2.3f, -1.45f), v(-1.45f, 2.3f, -1.45f)),
        ["castle_medium_hall"] = MediumHall,
        ["castle_medium_fort"] = MediumFort,
        ["castle_medium_twin"] = MediumTwin,
        ["castle_medium_ember"] = () => Variant(MediumHall(), "castle_medium_ember", Palette.Ember, v(-1.1f, 1.85f, -0.55f)),
        ["castle_small_tower"] = SmallTower,
        ["castle_small_outpost"] = SmallOutpost,
        ["castle_small_cottage"] = SmallCottage,
        ["castle_small_moss"] = () => Variant(SmallTower(), "castle_small_moss", Palette.Moss, v(0.93f, 0.55f, 0), v(-0.93f, 0.55f, 0)),
        ["defend_archer"] = DefendArcher,
        ["defend_mage"] = DefendMage,
        ["defend_cannon"] = DefendCannon,
        ["defend_banner"] = () => Variant(DefendArcher(), "defend_banner", Palette.Sandstone, v(-0.5f, 2.7f, -0.5f), v(0.5f, 2.7f, -0.5f), v(-0.5f, 2.7f, 0.5f)),
        ["catapult_wood"] = () => Catapult("catapult_wood", Palette.Timber, 0),
        ["catapult_iron"] = () => Catapult("catapult_iron", Palette.Iron, 1),
        ["catapult_dragon"] = () => Catapult("catapult_dragon", Palette.Sandstone, 2),
        ["catapult_frost"] = () => Catapult("catapult_frost", Palette.Frost, 1),
        ["soldier_footman"] = () => Soldier("soldier_footman", false),
        ["soldier_knight"] = () => Soldier("soldier_knight", true),
        ["soldier_ranger"] = () => Soldier("soldier_ranger", false, Palette.Make("#2F4A2A", "#D9A882", "#3B2A1A", "#8C9A6E", "#1A1A14")),
        ["helmet_kettle"] = HelmetKettle,
        ["helmet_horned"] = HelmetHorned,
        ["helmet_plumed"] = HelmetPlumed,
        ["helmet_crown"] = HelmetCrown,
        ["shield_round"] = ShieldRound,
        ["shield_kite"] = ShieldKite,
        ["shield_tower"] = ShieldTower,
        ["weapon_sword"] = Sword,
        ["weapon_spear"] = Spear,
        ["weapon_axe"] = Axe,
        ["weapon_mace"] = Mace,
    };

    /// <summary>
    /// Touched only inside the lock in Blueprint. Entries are never removed, so a model's
    /// description lives as long as the program.
    /// </summary>
    static readonly Dictionary<string, ModelNode> cache = new(StringComparer.Ordinal);

    /// <summary>The description of a model, made once (its meshes are shared by every copy).</summary>
    public static ModelNode Blueprint(string name)
    {
        // The lock is held while the factory runs, so two threads asking for the same new model
        // cannot both make it.
        lock (cache)
        {
            // An unknown name, or one in different letter case, throws KeyNotFoundException from
            // All and leaves the cache unchanged. The node returned is the shared one, so changing
            // it would affect later copies.
            if (!cache.TryGetValue(name, out var n)) cache[name] = n = All[name]();
            return n;
        }
    }

    /// <summary>A new copy of a model, with its look (<see cref="SkinObject"/>) and motion.</summary>
    public static GameObject Build(string name) => Blueprint(name).Build();

    // ---- shared parts ----

    /// <summary>The full-city flag: a pole and a team-coloured cloth, hidden until the city is full.</summary>
    public static ModelNode Flag(Vector3 at, float pole = 0.8f)
    {
        // The pole opts out of the team slot and the cloth does not, so only the cloth is tinted.
        // Hiding is set on this parent node, under which the cloth hangs.
        var flag = new ModelNode("flag") { mesh = new MeshKit("flag pole").Cyl(Vector3.Zero, 0.03f, pole, 6, 4).Ball(v(0, pole, 0), 0.05f, 4, 6, 3).Done(), teamSlot = false, colors = Palette.Stone, hidden = true };
        flag.At(at);
        // The cloth's mesh is moved by half its width, 0.23, so that its origin lies on the edge
        // at the pole. FlagWave turns the node about that origin, and finds it by the name
        // "cloth".
        var cloth = new ModelNode("cloth") { mesh = new MeshKit("flag cloth").BoxC(v(0.23f, 0, 0), v(0.46f, 0.28f, 0.02f), 0).Done(), colors = Palette.Stone };
        cloth.At(v(0.03f, pole - 0.18f, 0));
        flag.Add(cloth);
        flag.onBuild = go => go.AddComponent<FlagWave>();
        return flag;
    }

    /// <summary>The fire of a nearly empty city.</summary>
    public static ModelNode Fire(Vector3 at, float spread)
    {
        // A node without a mesh: the flames are a particle system added to each built copy. The
        // spread is captured here, from 0.6 for the smallest buildings to 1.2 for big castles.
        return new ModelNode("fire")
        {
            hidden = true,
            inPicture = false,
            position = at,
            onBuild = go => Effects.ConfigureFire(go.AddComponent<ParticleSystem>(), spread),
        };
    }

    /// <summary>
    /// Stores the palette array itself; Variant later recognises a model's own parts by that same
    /// array.
    /// </summary>
    static ModelNode Root(string name, Mesh mesh, TowerTide.Engine.Color[] colors) => new(name) { mesh = mesh, colors = colors };

    /// <summary>
    /// Another look of a model: the parts painted with the model's own palette take <paramref name="palette"/>
    /// instead, and a team-coloured banner stands at each of <paramref name="banners"/>.
    /// </summary>
    static ModelNode Variant(ModelNode model, string name, TowerTide.Engine.Color[] palette, params Vector3[] banners)
    {
        // Must be read before painting, because Paint replaces the root's palette first and the
        // children are still compared with the old one. The model is changed in place, so callers
        // pass a freshly made one and not a cached blueprint.
        var own = model.colors;
        void Paint(ModelNode n)
        {
            // Compares the array object, not its colours: a part holding a separate array with
            // equal colours keeps it.
            if (ReferenceEquals(n.colors, own)) n.colors = palette;
            foreach (var c in n.children) Paint(c);
        }
        Paint(model);
        model.name = name;
        // Banners are added after painting, so they keep their metal palette.
        for (int i = 0; i < banners.Length; i++) model.Add(Banner(name + " banner").At(banners[i]));
        return model;
    }

    /// <summary>A short pole with a team-coloured pennant, always shown (unlike the full-city flag).</summary>
    static ModelNode Banner(string meshName)
    {
        // The pennant uses slot 0 and the node keeps its team slot, which is what gives it the
        // team colour.
        var k = new MeshKit(meshName).Cyl(Vector3.Zero, 0.025f, 0.55f, 5, 4)
            .Put(Meshes.Box(v(0.3f, 0.16f, 0.015f), 0), v(0.15f, 0.46f, 0));
        return new ModelNode("banner") { mesh = k.Done(), colors = Palette.Metal };
    }

    // ---- big castles ----

    static ModelNode BigKeep()
    {
        var k = new MeshKit("castle_big_keep");
        k.Box(Vector3.Zero, v(3.4f, 0.15f, 3.4f), 2);
        // curtain walls with teeth
        float h = 1.0f, e = 1.45f;
        // e is the distance from the centre to each wall's middle line. The walls are 2.9 long,
        // twice e, so their ends meet at the corners and disappear inside the round towers.
        k.Box(v(0, 0, e), v(2.9f, h, 0.3f), 1).Box(v(0, 0, -e), v(2.9f, h, 0.3f), 1);
        k.Box(v(e, 0, 0), v(0.3f, h, 2.9f), 1).Box(v(-e, 0, 0), v(0.3f, h, 2.9f), 1);
        k.Merlons(v(-1.2f, h, -e), v(1.2f, h, -e), 5, 0.2f, 2).Merlons(v(-1.2f, h, e), v(1.2f, h, e), 5, 0.2f, 2);
        // The gate's front face lies at z -1.63 and the wall's at -1.60, so the gate stands out by
        // 0.03 instead of sharing a surface with the wall. The front of the castle is towards
        // negative z.
        k.Box(v(0, 0, -e - 0.02f), v(0.6f, 0.7f, 0.32f), 5);
        foreach (var (x, z) in new[] { (e, e), (-e, e), (e, -e), (-e, -e) })
        {
            k.Cyl(v(x, 0, z), 0.42f, 1.6f, 8, 1, 2);
            // The roof's tip is at 1.6 + 0.75 = 2.35. The frost variant plants its banners at
            // these corners at height 2.3, so a change of tower height or position must be carried
            // over to All.
            k.Cone(v(x, 1.6f, z), 0.52f, 0.75f, 8, 0);
        }
        // keep
        k.Box(v(0, 0, 0.2f), v(1.4f, 2.3f, 1.4f), 1);
        // The keep's front face is at 0.2 - 0.7 = -0.5, and this thin window lies just in front of
        // it.
        k.Box(v(0, 1.3f, -0.51f), v(0.3f, 0.45f, 0.02f), 5);
        k.Pyramid(v(0, 2.3f, 0.2f), 0.82f, 0.9f, 0);
        var root = Root("castle_big_keep", k.Done(), Palette.Stone);
        // The roof ends at 2.3 + 0.9 = 3.2; the flag starts 0.05 lower so that its pole grows out
        // of the tip.
        root.Add(Flag(v(0, 3.15f, 0.2f))).Add(Fire(v(0, 1.2f, -0.6f), 1.2f));
        return root;
    }

    static ModelNode BigCitadel()
    {
        var k = new MeshKit("castle_big_citadel");
        k.Cyl(Vector3.Zero, 1.75f, 0.9f, 12, 1, 2);
        k.RingMerlons(v(0, 0.9f, 0), 1.62f, 12, 0.2f, 2);
        k.Box(v(0, 0, -1.62f), v(0.6f, 0.65f, 0.3f), 5);
        // The heights stack: drum to 0.9, tower to 2.8, collar to 2.9, roof to 3.9. Changing one
        // means moving all that stand above it, the flag at 3.85 included.
        k.Cyl(v(0, 0.9f, 0), 0.75f, 1.9f, 10, 1, 2);
        k.Frustum(v(0, 2.8f, 0), 0.82f, 0.82f, 0.1f, 10, 4);
        k.Cone(v(0, 2.9f, 0), 0.88f, 1.0f, 10, 0);
        foreach (var ang in new[] { 0f, 120f, 240f })
        {
            // The turrets stand at 60, 180 and 300 degrees, which leaves the gate's direction, 270
            // degrees, free. The first lands at about x 0.58, z 1.00.
            float r = MathX.Deg2Rad * (ang + 60);
            var p = v(MathF.Cos(r) * 1.15f, 0.9f, MathF.Sin(r) * 1.15f);
            k.Cyl(p, 0.3f, 1.0f, 8, 1, 2).Cone(p + v(0, 1.0f, 0), 0.38f, 0.55f, 8, 0);
        }
        var root = Root("castle_big_citadel", k.Done(), Palette.Slate);
        root.Add(Flag(v(0, 3.85f, 0))).Add(Fire(v(0, 1.1f, -0.8f), 1.2f));
        return root;
    }

    static ModelNode BigPagoda()
    {
        var k = new MeshKit("castle_big_pagoda");
        k.Box(Vector3.Zero, v(3.4f, 0.3f, 3.4f), 2);
        k.Box(v(0, 0.3f, 0), v(3.0f, 0.08f, 3.0f), 4);
        // y is the foot of the next storey and starts on top of the two slabs, 0.3 + 0.08. w is
        // the storey's width.
        float y = 0.38f, w = 2.2f;
        for (int tier = 0; tier < 3; tier++)
        {
            float hgt = 0.75f - tier * 0.1f;
            k.Box(v(0, y, 0), v(w, hgt, w), 1);
            k.Box(v(0, y + 0.1f, -w / 2 - 0.01f), v(w * 0.3f, hgt * 0.55f, 0.02f), 5);
            // A four-sided ring turned by 45 degrees, so that the roof lines up with the square
            // walls below.
            k.Frustum(v(0, y + hgt, 0), w * 0.82f, w * 0.38f, 0.32f, 4, 0, 0, v(0, 45, 0));
            // Storeys are 0.75, 0.65 and 0.55 high, each with a roof of 0.32, so y goes 0.38,
            // 1.45, 2.42 and ends at 3.29, where the finial stands.
            y += hgt + 0.32f;
            w *= 0.72f;
        }
        k.Cyl(v(0, y, 0), 0.05f, 0.5f, 6, 4).Ball(v(0, y + 0.55f, 0), 0.1f, 4, 6, 4);
        var root = Root("castle_big_pagoda", k.Done(), Palette.Jade);
        // The finial takes the top, so the flag stands on a corner of the base with a pole twice
        // the default length.
        root.Add(Flag(v(1.35f, 0.3f, 1.35f), 1.6f)).Add(Fire(v(0, 1.0f, -0.9f), 1.1f));
        return root;
    }

    // ---- medium castles ----

    static ModelNode MediumHall()
    {
        var k = new MeshKit("castle_medium_hall");
        k.Box(Vector3.Zero, v(2.8f, 0.12f, 2.4f), 2);
        k.Box(v(0, 0, 0.25f), v(2.0f, 1.3f, 1.3f), 1);
        k.Gable(v(0, 1.3f, 0.25f), 2.15f, 1.55f, 0);
        k.Box(v(0, 0, -0.41f), v(0.5f, 0.7f, 0.02f), 5);
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            // Both towers end at 1.75. The flag goes on the right one; the ember variant puts its
            // banner on the left one, so the two never overlap.
            k.Cyl(v(x, 0, -0.55f), 0.36f, 1.75f, 8, 1, 2);
            k.RingMerlons(v(x, 1.75f, -0.55f), 0.3f, 6, 0.14f, 2);
        }
        k.Box(v(0, 0, -0.85f), v(1.9f, 0.6f, 0.2f), 1).Merlons(v(-0.75f, 0.6f, -0.85f), v(0.75f, 0.6f, -0.85f), 4, 0.16f, 2);
        var root = Root("castle_medium_hall", k.Done(), Palette.Stone);
        root.Add(Flag(v(1.1f, 1.75f, -0.55f))).Add(Fire(v(0, 0.9f, -0.5f), 0.9f));
        return root;
    }

    static ModelNode MediumFort()
    {
        var k = new MeshKit("castle_medium_fort");
        k.Cyl(Vector3.Zero, 1.45f, 0.08f, 12, 2);
        for (int i = 0; i < 16; i++)
        {
            // Stake 12 of 16 would stand at 270 degrees, the middle of the front. Leaving it out
            // opens a gap of about 0.74 between its neighbours.
            if (i == 12) continue; // the gate
            float a = MathF.Tau * i / 16;
            var p = v(MathF.Cos(a) * 1.3f, 0, MathF.Sin(a) * 1.3f);
            k.Cyl(p, 0.13f, 1.0f, 5, 3).Cone(p + v(0, 1.0f, 0), 0.13f, 0.22f, 5, 3);
        }
        // watchtower on four legs
        foreach (var (x, z) in new[] { (0.35f, 0.35f), (-0.35f, 0.35f), (0.35f, -0.35f), (-0.35f, -0.35f) })
            k.Cyl(v(x, 0, z), 0.07f, 1.9f, 5, 3);
        // The platform rests on the legs at 1.9, the cabin on it at 2.02, the roof at 2.37, and
        // the roof's tip at 2.97 carries the flag.
        k.Box(v(0, 1.9f, 0), v(1.0f, 0.12f, 1.0f), 3);
        k.Box(v(0, 2.02f, 0), v(0.9f, 0.35f, 0.9f), 1);
        k.Pyramid(v(0, 2.37f, 0), 0.62f, 0.6f, 0);
        k.Box(v(-0.7f, 0, 0.4f), v(0.8f, 0.6f, 0.6f), 1).Gable(v(-0.7f, 0.6f, 0.4f), 0.9f, 0.75f, 0);
        var root = Root("castle_medium_fort", k.Done(), Palette.Timber);
        root.Add(Flag(v(0, 2.97f, 0))).Add(Fire(v(0.3f, 0.6f, -0.4f), 0.9f));
        return root;
    }

    static ModelNode MediumTwin()
    {
        var k = new MeshKit("castle_medium_twin");
        k.Box(Vector3.Zero, v(2.8f, 0.12f, 1.8f), 2);
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            k.Box(v(x, 0, 0), v(0.9f, 2.0f, 0.9f), 1);
            // The teeth are placed relative to x, so the same code serves both towers; only the
            // front edge gets them.
            k.Merlons(v(x - 0.33f, 2.0f, -0.38f), v(x + 0.33f, 2.0f, -0.38f), 3, 0.15f, 2);
            k.Pyramid(v(x, 2.0f, 0), 0.5f, 0.7f, 0);
            k.Box(v(x, 1.2f, -0.46f), v(0.2f, 0.35f, 0.02f), 5);
        }
        k.Box(v(0, 0, 0), v(0.9f, 1.0f, 0.7f), 1);
        k.Box(v(0, 0, -0.36f), v(0.45f, 0.65f, 0.02f), 5);
        // The towers' inner faces are 0.8 apart and the walkway is 0.85 wide, so each end sinks
        // 0.025 into a tower and no gap shows.
        k.Box(v(0, 1.35f, 0), v(0.85f, 0.18f, 0.5f), 3);
        var root = Root("castle_medium_twin", k.Done(), Palette.Sandstone);
        root.Add(Flag(v(-0.85f, 2.7f, 0))).Add(Fire(v(0, 1.0f, -0.3f), 0.9f));
        return root;
    }

    // ---- small castles ----

    static ModelNode SmallTower()
    {
        var k = new MeshKit("castle_small_tower");
        k.Cyl(Vector3.Zero, 1.0f, 0.45f, 10, 1, 2);
        // The moss variant sets its banners on this ring, at radius 0.93, so the two must be
        // changed together.
        k.RingMerlons(v(0, 0.45f, 0), 0.93f, 10, 0.14f, 2);
        k.Cyl(v(0, 0, 0), 0.5f, 1.7f, 8, 1, 2);
        k.Box(v(0, 0.9f, -0.49f), v(0.16f, 0.3f, 0.02f), 5);
        k.Cone(v(0, 1.7f, 0), 0.62f, 0.8f, 8, 0);
        var root = Root("castle_small_tower", k.Done(), Palette.Stone);
        // The roof's tip is at 2.5; the pole is shorter than the default to suit the small model.
        root.Add(Flag(v(0, 2.45f, 0), 0.6f)).Add(Fire(v(0, 0.8f, -0.55f), 0.7f));
        return root;
    }

    static ModelNode SmallOutpost()
    {
        var k = new MeshKit("castle_small_outpost");
        k.Box(Vector3.Zero, v(2.0f, 0.1f, 2.0f), 2);
        k.Box(v(0, 0.1f, 0.15f), v(1.0f, 0.9f, 0.9f), 1);
        k.Pyramid(v(0, 1.0f, 0.15f), 0.62f, 0.65f, 0);
        k.Box(v(0, 0.1f, -0.31f), v(0.3f, 0.5f, 0.02f), 5);
        for (int i = 0; i < 10; i++)
        {
            // With ten posts, 36 degrees apart, the nearest to the front stand at 252 and 288
            // degrees, so the way to the door stays open without skipping one.
            float a = MathF.Tau * i / 10;
            k.Cyl(v(MathF.Cos(a) * 0.9f, 0, MathF.Sin(a) * 0.9f), 0.05f, 0.45f, 4, 3);
        }
        var root = Root("castle_small_outpost", k.Done(), Palette.Slate);
        root.Add(Flag(v(0.75f, 0.1f, 0.75f), 1.1f)).Add(Fire(v(0, 0.6f, -0.2f), 0.6f));
        return root;
    }

    static ModelNode SmallCottage()
    {
        var k = new MeshKit("castle_small_cottage");
        k.Box(Vector3.Zero, v(1.9f, 0.08f, 1.6f), 2);
        // The house is shifted to x -0.15; its roof, door and fire use the same shift and have to
        // move with it.
        k.Box(v(-0.15f, 0.08f, 0), v(1.2f, 0.75f, 0.85f), 1);
        k.Gable(v(-0.15f, 0.83f, 0), 1.35f, 1.05f, 0);
        k.Box(v(-0.15f, 0.08f, -0.43f), v(0.28f, 0.48f, 0.02f), 5);
        k.Box(v(0.35f, 0.6f, 0.2f), v(0.16f, 0.7f, 0.16f), 2);
        k.Cyl(v(0.7f, 0.08f, -0.5f), 0.2f, 0.3f, 8, 1).Cyl(v(0.7f, 0.38f, -0.5f), 0.02f, 0.3f, 4, 3);
        var root = Root("castle_small_cottage", k.Done(), Palette.Timber);
        root.Add(Flag(v(-0.85f, 0.08f, 0.6f), 1.2f)).Add(Fire(v(-0.15f, 0.5f, -0.3f), 0.6f));
        return root;
    }

    // ---- defence towers (bullets start near the top, about 3 units up) ----

    static ModelNode DefendArcher()
    {
        var k = new MeshKit("defend_archer");
        k.Box(Vector3.Zero, v(1.9f, 0.12f, 1.9f), 2);
        // Turned by 45 degrees so that the four-sided shaft has its flat sides along the square
        // base. It ends at 2.52, slightly inside the platform that starts at 2.5.
        k.Frustum(v(0, 0.12f, 0), 0.85f, 0.6f, 2.4f, 4, 1, 2, v(0, 45, 0));
        // the platform and its merlons carry the team colour: seen from above they are most of the tower
        k.Box(v(0, 2.5f, 0), v(1.25f, 0.12f, 1.25f), 0);
        k.Merlons(v(-0.5f, 2.62f, -0.58f), v(0.5f, 2.62f, -0.58f), 3, 0.16f, 0).Merlons(v(-0.5f, 2.62f, 0.58f), v(0.5f, 2.62f, 0.58f), 3, 0.16f, 0);
        // The side rows stop at z 0.3 either way, because the front and back rows already fill the
        // corners.
        k.Merlons(v(-0.58f, 2.62f, -0.3f), v(-0.58f, 2.62f, 0.3f), 2, 0.16f, 0).Merlons(v(0.58f, 2.62f, -0.3f), v(0.58f, 2.62f, 0.3f), 2, 0.16f, 0);
        k.Box(v(0, 1.4f, -0.55f), v(0.1f, 0.4f, 0.1f), 5);
        k.Box(v(0, 1.5f, -0.52f), v(0.5f, 0.7f, 0.04f), 0);
        var root = Root("defend_archer", k.Done(), Palette.Stone);
        // The flag takes one corner of the platform. The banner variant uses the other three, so
        // moving the flag to one of those would make them collide.
        root.Add(Flag(v(0.5f, 2.62f, 0.5f), 0.7f)).Add(Fire(v(0, 1.4f, -0.5f), 0.7f));
        return root;
    }

    static ModelNode DefendMage()
    {
        var k = new MeshKit("defend_mage");
        k.Cyl(Vector3.Zero, 0.95f, 0.15f, 10, 2);
        k.Frustum(v(0, 0.15f, 0), 0.55f, 0.42f, 2.2f, 8, 1, 2);
        k.Frustum(v(0, 2.35f, 0), 0.55f, 0.55f, 0.12f, 8, 4);
        k.Cone(v(0, 2.47f, 0), 0.58f, 0.35f, 8, 0);
        // Stretched to 1.4 times its height, the ball reaches down to 2.87, just above the roof's
        // tip at 2.82. The three prongs below rise from 2.82 to 3.12 around it.
        k.Ball(v(0, 3.15f, 0), 0.2f, 4, 6, 4, v(1, 1.4f, 1));
        foreach (var a in new[] { 0f, 120f, 240f })
        {
            float r = a * MathX.Deg2Rad;
            k.Cyl(v(MathF.Cos(r) * 0.2f, 2.82f, MathF.Sin(r) * 0.2f), 0.03f, 0.3f, 4, 4);
        }
        k.Box(v(0, 1.2f, -0.49f), v(0.16f, 0.35f, 0.02f), 5);
        var root = Root("defend_mage", k.Done(), Palette.Make("#D8D4E8", "#7C6FA8", "#6B4A2F", "#7FE3FF", "#24203A"));
        // The crystal stands on top, so the flag's pole starts from the rim of the base at 0.15.
        root.Add(Flag(v(0.85f, 0.15f, 0.4f), 1.3f)).Add(Fire(v(0, 1.2f, -0.5f), 0.7f));
        return root;
    }

    static ModelNode DefendCannon()
    {
        var k = new MeshKit("defend_cannon");
        k.Cyl(Vector3.Zero, 1.0f, 1.5f, 10, 1, 2);
        k.RingMerlons(v(0, 1.5f, 0), 0.92f, 10, 0.18f, 0);
        k.Cyl(v(0, 1.5f, 0), 0.6f, 0.5f, 8, 0);
        // Tilted 70 degrees from upright, the barrel points 20 degrees above the horizontal.
        k.Frustum(v(0, 2.05f, -0.15f), 0.16f, 0.12f, 0.95f, 8, 4, 5, v(-70, 0, 0));
        k.Box(v(0, 0, -0.98f), v(0.45f, 0.6f, 0.06f), 5);
        var root = Root("defend_cannon", k.Done(), Palette.Iron);
        root.Add(Flag(v(0.7f, 1.5f, 0.6f), 0.9f)).Add(Fire(v(0, 0.9f, -0.7f), 0.8f));
        return root;
    }

    // ---- catapults: child 0 turns to aim; four levels down sits the rock holder ----

    static ModelNode Catapult(string name, TowerTide.Engine.Color[] colors, int style)
    {
        // The base, frame, arm and cup each get their own kit, because a mesh can turn separately
        // only when it sits on its own node.
        var baseKit = new MeshKit(name + " base");
        baseKit.Cyl(Vector3.Zero, 1.1f, 0.12f, 10, 0);   // a team-coloured turntable, readable from above
        baseKit.Cyl(v(0, 0.12f, 0), 0.55f, 0.18f, 8, 1);
        var upperKit = new MeshKit(name + " frame");
        // The frame is 1.2 wide. The wheels below are pushed out by 0.1 from x 0.5 to 0.6, which
        // centres them on its sides.
        upperKit.Box(v(0, 0, 0), v(1.2f, 0.14f, 1.6f), 3);
        foreach (var x in new[] { -0.5f, 0.5f })
            foreach (var z in new[] { -0.55f, 0.55f })
                upperKit.Put(Meshes.Cylinder(0.16f, 0.08f, 8, 4), v(x + MathF.Sign(x) * 0.1f, 0.16f, z), v(0, 0, 90));
        foreach (var x in new[] { -0.42f, 0.42f })
            upperKit.Box(v(x, 0.14f, 0.05f), v(0.12f, 0.85f, 0.12f), 3);
        upperKit.Box(v(0, 0.95f, 0.05f), v(0.96f, 0.1f, 0.1f), 3);
        upperKit.Box(v(0, 0.14f, -0.55f), v(0.9f, 0.18f, 0.3f), 0);
        // style 0 is the plain frame; 1 adds metal blocks here and on the arm; 2 adds a head at
        // the positive z end.
        if (style == 1) upperKit.Box(v(0, 0.14f, 0.62f), v(0.9f, 0.35f, 0.22f), 4);
        if (style == 2)
        {
            upperKit.Box(v(0, 0.14f, 0.75f), v(0.3f, 0.3f, 0.3f), 0);
            upperKit.Cone(v(0, 0.3f, 0.9f), 0.14f, 0.35f, 6, 4, v(90, 0, 0));
            upperKit.Ball(v(0.09f, 0.42f, 0.82f), 0.04f, 5, 5, 3).Ball(v(-0.09f, 0.42f, 0.82f), 0.04f, 5, 5, 3);
        }
        var armKit = new MeshKit(name + " arm");
        // Starts 0.1 below the pivot and is 1.3 long, so it ends at 1.2, where the rock holder is
        // placed.
        armKit.Box(v(0, -0.1f, 0), v(0.1f, 1.3f, 0.1f), 3);
        if (style == 1) armKit.Box(v(0, -0.35f, 0), v(0.3f, 0.3f, 0.3f), 4);
        var cupKit = new MeshKit(name + " cup");
        cupKit.Frustum(v(0, -0.05f, 0), 0.1f, 0.18f, 0.1f, 8, 4, 3);

        var root = Root(name, baseKit.Done(), colors);
        // The Animator has to be added first, since CatapultMotion looks for it in Awake and would
        // otherwise miss its triggers.
        root.onBuild = go =>
        {
            go.AddComponent<Animator>();
            go.AddComponent<CatapultMotion>();
        };
        var upper = new ModelNode("upper") { mesh = upperKit.Done(), colors = colors }.At(v(0, 0.3f, 0));
        // An empty node at the height and depth of the crossbeam, so the arm turns about the beam.
        // CatapultMotion finds it by name, and -72 matches its restAngle.
        var pivot = new ModelNode("armPivot").At(v(0, 0.95f, 0.05f), v(-72, 0, 0));
        var arm = new ModelNode("arm") { mesh = armKit.Done(), colors = colors, teamSlot = false };
        var holder = new ModelNode("rockHolder") { mesh = cupKit.Done(), colors = colors, teamSlot = false }.At(v(0, 1.2f, 0));
        arm.Add(holder);
        pivot.Add(arm);
        upper.Add(pivot);
        // Added before the flag and the fire so that it stays child 0, the one that turns to aim.
        root.Add(upper);
        root.Add(Flag(v(0.85f, 0.12f, -0.65f), 1.2f)).Add(Fire(v(0, 0.5f, 0), 0.8f));
        return root;
    }

    // ---- the soldier: body, arms and legs move; helmet and hand items hang on named slots ----

    static ModelNode Soldier(string name, bool knight, TowerTide.Engine.Color[]? look = null)
    {
        // slots: 0 tunic (team), 1 legs, 2 skin, 3 belt, 4 armour
        var colors = look ?? (knight ? Palette.Make("#4B5058", "#E8B996", "#7A5230", "#B9BEC6", "#2A2420") : Palette.Body);
        // A given look replaces the colours only; the knight flag alone decides the armour plates
        // and the leg slot.
        var bodyKit = new MeshKit(name + " body");
        bodyKit.Box(v(0, 0.42f, 0), v(0.34f, 0.32f, 0.2f), 0);
        // Slightly wider and deeper than the tunic, so the belt shows outside it; the knight's
        // plate does the same.
        bodyKit.Box(v(0, 0.42f, 0), v(0.36f, 0.05f, 0.22f), 3);
        if (knight)
        {
            bodyKit.Box(v(0, 0.56f, -0.005f), v(0.36f, 0.18f, 0.22f), 4);
            bodyKit.Box(v(0, 0.3f, 0.11f), v(0.3f, 0.42f, 0.02f), 0);
        }
        bodyKit.Ball(v(0, 0.83f, 0), 0.11f, 2, 8, 5);
        // The body node stays at the origin, with its height built into the mesh, because marching
        // overwrites its local position with (0, bob, 0).
        var body = new ModelNode("body") { mesh = bodyKit.Done(), colors = colors };
        body.Add(new ModelNode("helmetSlot").At(v(0, 0.86f, 0)));

        ModelNode Limb(string n, Vector3 at, float len, float width, int slot, string? hand)
        {
            // The box hangs down from the node's origin, which makes that origin the shoulder or
            // hip that Swing turns about. A leg at 0.42 with length 0.42 just reaches the ground.
            var kit = new MeshKit(name + " " + n).Box(v(0, -len, 0), v(width, len, width), slot);
            var limb = new ModelNode(n) { mesh = kit.Done(), colors = colors }.At(at);
            // The hand sits 0.02 above the limb's end: for an arm at 0.72 with length 0.3, at
            // height 0.44. As a child of the limb, it carries its item along with each swing.
            if (hand is not null) limb.Add(new ModelNode(hand).At(v(0, -len + 0.02f, -0.03f)));
            return limb;
        }

        var root = new ModelNode(name) { colors = colors };
        // Animator first, for SoldierMotion subscribes to it in Awake. The names of the children
        // below are the ones SoldierMotion searches for.
        root.onBuild = go =>
        {
            go.AddComponent<Animator>();
            go.AddComponent<SoldierMotion>();
        };
        root.Add(body);
        root.Add(Limb("leftArm", v(-0.22f, 0.72f, 0), 0.3f, 0.09f, 0, "leftHand"));
        root.Add(Limb("rightArm", v(0.22f, 0.72f, 0), 0.3f, 0.09f, 0, "rightHand"));
        root.Add(Limb("leftLeg", v(-0.09f, 0.42f, 0), 0.42f, 0.12f, knight ? 4 : 1, null));
        root.Add(Limb("rightLeg", v(0.09f, 0.42f, 0), 0.42f, 0.12f, knight ? 4 : 1, null));
        return root;
    }

    /// <summary>
    /// Hand items and helmets are built around their own origin, because equipping puts that origin
    /// exactly on the slot.
    /// </summary>
    static ModelNode Part(string name, MeshKit kit, TowerTide.Engine.Color[]? colors = null) =>
        new(name) { mesh = kit.Done(), colors = colors ?? Palette.Metal };

    /// <summary>
    /// The last ring is a little wider than the helmet's bowl, 0.125 against 0.12, so the
    /// team-coloured band stays visible.
    /// </summary>
    static ModelNode HelmetKettle() =>
        Part("helmet_kettle", new MeshKit("helmet_kettle").Frustum(v(0, -0.02f, 0), 0.2f, 0.2f, 0.02f, 10, 1).Frustum(v(0, 0, 0), 0.12f, 0.08f, 0.1f, 8, 1, 2)
            .Frustum(v(0, 0.0f, 0), 0.125f, 0.118f, 0.03f, 8, 0));

    /// <summary>
    /// The horns mirror each other: opposite x and opposite tilt.
    /// </summary>
    static ModelNode HelmetHorned() =>
        Part("helmet_horned", new MeshKit("helmet_horned").Ball(v(0, 0.0f, 0), 0.125f, 1, 8, 4, v(1, 0.8f, 1))
            .BoxC(v(0, 0.06f, 0), v(0.03f, 0.05f, 0.24f), 0)
            .Cone(v(0.1f, 0.04f, 0), 0.035f, 0.16f, 5, 2, v(0, 0, -50)).Cone(v(-0.1f, 0.04f, 0), 0.035f, 0.16f, 5, 2, v(0, 0, 50)),
            Palette.Make("#B9BEC6", "#7E848C", "#EDE4CF", "#D8B64A", "#2A2420"));

    static ModelNode HelmetPlumed() =>
        Part("helmet_plumed", new MeshKit("helmet_plumed").Frustum(v(0, -0.03f, 0), 0.125f, 0.1f, 0.11f, 8, 1, 4)
            .Box(v(0, 0.08f, 0.02f), v(0.04f, 0.1f, 0.2f), 0));

    /// <summary>
    /// Shields are shifted towards negative x, the outer side of the left hand, so that they do not
    /// cut through the arm.
    /// </summary>
    static ModelNode ShieldRound() =>
        Part("shield_round", new MeshKit("shield_round").Put(Meshes.Cylinder(0.16f, 0.03f, 10, 0, 0), v(-0.04f, 0, 0), v(0, 0, 90))
            .Put(Meshes.Sphere(0.04f, 6, 3, 4), v(-0.075f, 0, 0)));

    /// <summary>
    /// The plate turned by 45 degrees forms the lower point. The metal strip reaches 0.007 further
    /// out than the board, enough to be seen.
    /// </summary>
    static ModelNode ShieldKite() =>
        Part("shield_kite", new MeshKit("shield_kite").BoxC(v(-0.05f, 0.04f, 0), v(0.03f, 0.2f, 0.22f), 0)
            .Put(Meshes.Box(v(0.03f, 0.16f, 0.16f), 0), v(-0.05f, -0.08f, 0), v(45, 0, 0))
            .BoxC(v(-0.067f, 0.02f, 0), v(0.01f, 0.24f, 0.04f), 4));

    /// <summary>
    /// The grip is centred on the origin, with the pommel below; the blade runs from 0.08 to 0.44.
    /// </summary>
    static ModelNode Sword() =>
        Part("weapon_sword", new MeshKit("weapon_sword").BoxC(v(0, 0, 0), v(0.03f, 0.1f, 0.03f), 3)
            .BoxC(v(0, 0.06f, 0), v(0.14f, 0.025f, 0.04f), 4).BoxC(v(0, 0.26f, 0), v(0.05f, 0.36f, 0.015f), 1)
            .Ball(v(0, -0.06f, 0), 0.025f, 0, 6, 3));

    /// <summary>
    /// Held well above its lower end: the shaft runs from -0.3 to 0.6 and the point goes on to
    /// 0.74.
    /// </summary>
    static ModelNode Spear() =>
        Part("weapon_spear", new MeshKit("weapon_spear").Cyl(v(0, -0.3f, 0), 0.018f, 0.9f, 5, 3)
            .Cone(v(0, 0.6f, 0), 0.04f, 0.14f, 5, 1).BoxC(v(0, 0.48f, 0.03f), v(0.01f, 0.08f, 0.06f), 0));

    static ModelNode Axe() =>
        Part("weapon_axe", new MeshKit("weapon_axe").Cyl(v(0, -0.08f, 0), 0.02f, 0.45f, 5, 3)
            .BoxC(v(0, 0.3f, 0.07f), v(0.02f, 0.14f, 0.12f), 1).BoxC(v(0, 0.3f, -0.02f), v(0.03f, 0.05f, 0.05f), 0));

    /// <summary>
    /// Four points stand at 90-degree steps, and the team-coloured ball marks the front, at
    /// negative z.
    /// </summary>
    static ModelNode HelmetCrown() =>
        Part("helmet_crown", new MeshKit("helmet_crown").Frustum(v(0, -0.02f, 0), 0.125f, 0.13f, 0.07f, 10, 4)
            .Cone(v(0.1f, 0.05f, 0), 0.03f, 0.08f, 4, 4).Cone(v(-0.1f, 0.05f, 0), 0.03f, 0.08f, 4, 4)
            .Cone(v(0, 0.05f, 0.1f), 0.03f, 0.08f, 4, 4).Cone(v(0, 0.05f, -0.1f), 0.03f, 0.08f, 4, 4)
            .Ball(v(0, 0.02f, -0.13f), 0.025f, 0, 6, 3));

    static ModelNode ShieldTower() =>
        Part("shield_tower", new MeshKit("shield_tower").BoxC(v(-0.05f, 0.02f, 0), v(0.03f, 0.36f, 0.2f), 0)
            .BoxC(v(-0.067f, 0.02f, 0), v(0.01f, 0.36f, 0.04f), 4).BoxC(v(-0.067f, 0.02f, 0), v(0.01f, 0.04f, 0.2f), 4));

    /// <summary>
    /// The shaft ends at 0.32, inside the head, which is centred at 0.36. Three spikes point up and
    /// to both sides, each starting just within the head's surface.
    /// </summary>
    static ModelNode Mace() =>
        Part("weapon_mace", new MeshKit("weapon_mace").Cyl(v(0, -0.08f, 0), 0.02f, 0.4f, 5, 3).Cyl(v(0, 0.2f, 0), 0.026f, 0.06f, 6, 0)
            .Ball(v(0, 0.36f, 0), 0.065f, 1, 8, 5)
            .Cone(v(0, 0.42f, 0), 0.025f, 0.06f, 4, 1).Cone(v(0.06f, 0.36f, 0), 0.025f, 0.06f, 4, 1, v(0, 0, -90))
            .Cone(v(-0.06f, 0.36f, 0), 0.025f, 0.06f, 4, 1, v(0, 0, 90)));
}

namespace TowerTide.Game;

/// <summary>
/// The battle's own low-poly meshes, built once: the target marker, the bomb and the catapult's aiming
/// arrow. Castles, soldiers, rocks and bullets come with the skins and effects.
/// </summary>
public static class BattleMeshes
{
    static readonly Lazy<Mesh> marker = new(BuildMarker), bomb = new(BuildBomb), arrow = new(BuildArrow);

    /// <summary>The target marker: a ring on the ground with four arrow heads pointing in.</summary>
    public static Mesh Marker => marker.Value;

    static Mesh BuildMarker()
    {
        var m = new Mesh("target-marker");
        const int seg = 28;
        float r0 = 1.35f, r1 = 1.55f;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            var p0 = new Vector3(MathF.Cos(a0) * r0, 0.03f, MathF.Sin(a0) * r0);
            var p1 = new Vector3(MathF.Cos(a1) * r0, 0.03f, MathF.Sin(a1) * r0);
            var q0 = new Vector3(MathF.Cos(a0) * r1, 0.03f, MathF.Sin(a0) * r1);
            var q1 = new Vector3(MathF.Cos(a1) * r1, 0.03f, MathF.Sin(a1) * r1);
            m.AddQuad(p0, q0, q1, p1, 0);
            m.AddQuad(p1, q1, q0, p0, 0);
        }
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.PI / 2 * k;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X);
            var tip = dir * 1.75f + new Vector3(0, 0.04f, 0);
            var b0 = dir * 2.25f + side * 0.28f + new Vector3(0, 0.04f, 0);
            var b1 = dir * 2.25f - side * 0.28f + new Vector3(0, 0.04f, 0);
            m.AddTriangle(tip, b0, b1, 0);
            m.AddTriangle(tip, b1, b0, 0);
        }
        return m;
    }

    /// <summary>A round bomb with a fuse, about 0.9 units across, standing on the origin.</summary>
    public static Mesh Bomb => bomb.Value;

    static Mesh BuildBomb()
    {
        var m = new Mesh("bomb");
        m.Merge(Meshes.Sphere(0.45f, 12, 8, 0), Meshes.TRS(new Vector3(0, 0.45f, 0)));
        m.Merge(Meshes.Cylinder(0.14f, 0.14f, 8, 1), Meshes.TRS(new Vector3(0, 0.84f, 0)));
        m.Merge(Meshes.Cylinder(0.035f, 0.22f, 6, 2), Meshes.TRS(new Vector3(0.04f, 0.96f, 0), new Vector3(0, 0, -25)));
        return m;
    }

    /// <summary>A flat arrow head lying on the ground, pointing along +z.</summary>
    public static Mesh Arrow => arrow.Value;

    static Mesh BuildArrow()
    {
        var m = new Mesh("aim-arrow");
        var tip = new Vector3(0, 0, 0.9f);
        var l = new Vector3(-0.6f, 0, -0.3f);
        var r = new Vector3(0.6f, 0, -0.3f);
        var back = new Vector3(0, 0, 0f);
        m.AddTriangle(tip, r, back, 0);
        m.AddTriangle(tip, back, l, 0);
        m.AddTriangle(tip, back, r, 0);
        m.AddTriangle(tip, l, back, 0);
        return m;
    }
}

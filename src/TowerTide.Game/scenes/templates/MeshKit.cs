namespace TowerTide.Game;

/// <summary>Builds one mesh from library shapes placed and slotted, so each moving part stays one mesh.</summary>
public sealed class MeshKit
{
    readonly Mesh m;

    public MeshKit(string name) { m = new Mesh(name); }

    public Mesh Done() => m;

    public MeshKit Put(Mesh part, Vector3 pos, Vector3? euler = null, Vector3? scale = null)
    {
        m.Merge(part, Meshes.TRS(pos, euler, scale));
        return this;
    }

    /// <summary>A box whose bottom face sits at <paramref name="bottom"/>.</summary>
    public MeshKit Box(Vector3 bottom, Vector3 size, int slot, Vector3? euler = null) =>
        Put(Meshes.Box(size, slot), bottom + new Vector3(0, size.Y / 2, 0), euler);

    /// <summary>A box centred on <paramref name="centre"/>.</summary>
    public MeshKit BoxC(Vector3 centre, Vector3 size, int slot, Vector3? euler = null) =>
        Put(Meshes.Box(size, slot), centre, euler);

    public MeshKit Cyl(Vector3 bottom, float r, float h, int seg, int slot, int capSlot = -1) =>
        Put(Meshes.Cylinder(r, h, seg, slot, capSlot), bottom);

    public MeshKit Frustum(Vector3 bottom, float rb, float rt, float h, int seg, int slot, int capSlot = -1, Vector3? euler = null) =>
        Put(Meshes.Frustum(rb, rt, h, seg, slot, capSlot), bottom, euler);

    public MeshKit Cone(Vector3 bottom, float r, float h, int seg, int slot, Vector3? euler = null) =>
        Put(Meshes.Cone(r, h, seg, slot), bottom, euler);

    public MeshKit Ball(Vector3 centre, float r, int slot, int seg = 8, int rings = 5, Vector3? scale = null) =>
        Put(Meshes.Sphere(r, seg, rings, slot), centre, null, scale);

    /// <summary>A four-sided pyramid roof, its edges along the axes.</summary>
    public MeshKit Pyramid(Vector3 bottom, float half, float h, int slot) =>
        Put(Meshes.Cone(half * 1.4142f, h, 4, slot), bottom, new Vector3(0, 45, 0));

    /// <summary>A gable roof along x: a box turned 45 degrees, its lower half hidden in the wall below.</summary>
    public MeshKit Gable(Vector3 ridgeBase, float length, float width, int slot)
    {
        float side = width / 1.4142f;
        return Put(Meshes.Box(new Vector3(length, side, side), slot), ridgeBase, new Vector3(45, 0, 0));
    }

    /// <summary>Square teeth on top of a straight wall from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public MeshKit Merlons(Vector3 a, Vector3 b, int count, float size, int slot)
    {
        for (int i = 0; i < count; i++)
        {
            var p = Vector3.Lerp(a, b, (i + 0.5f) / count);
            Box(p, new Vector3(size, size, size), slot);
        }
        return this;
    }

    /// <summary>Teeth around a circle (a round tower's top).</summary>
    public MeshKit RingMerlons(Vector3 centre, float radius, int count, float size, int slot)
    {
        for (int i = 0; i < count; i++)
        {
            float ang = MathF.Tau * i / count;
            var p = centre + new Vector3(MathF.Cos(ang) * radius, 0, MathF.Sin(ang) * radius);
            Box(p, new Vector3(size, size, size), slot, new Vector3(0, -ang * MathX.Rad2Deg, 0));
        }
        return this;
    }
}

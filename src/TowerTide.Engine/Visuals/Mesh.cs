namespace TowerTide.Engine;

/// <summary>
/// A triangle mesh built in code. Flat-shaded: each triangle carries its own three vertices. Every
/// triangle belongs to a material slot; a renderer gives each slot its colour (slot 0 is usually the
/// team colour). <see cref="Version"/> changes when the mesh is edited so the host can rebuild its copy.
/// </summary>
public sealed class Mesh
{
    public readonly List<Vector3> vertices = new();
    public readonly List<Vector3> normals = new();
    public readonly List<byte> slots = new();   // one per vertex
    public string name;
    public int Version { get; private set; }
    public int SlotCount { get; private set; }
    static int nextId;
    public readonly int Id = Interlocked.Increment(ref nextId);

    public Mesh(string name = "mesh") { this.name = name; }

    /// <summary>
    /// Below this height on screen, in pixels, the host may draw an upright copy of this mesh as a
    /// picture of it (crowds of small figures); 0 never.
    /// </summary>
    public float cardBelowPixels;

    public int TriangleCount => vertices.Count / 3;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, int slot)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        var s = (byte)slot;
        slots.Add(s); slots.Add(s); slots.Add(s);
        if (slot + 1 > SlotCount) SlotCount = slot + 1;
        Version++;
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, int slot)
    {
        AddTriangle(a, b, c, slot);
        AddTriangle(a, c, d, slot);
    }

    /// <summary>Appends another mesh transformed by <paramref name="m"/>, optionally moving its slots.</summary>
    public void Merge(Mesh part, Matrix4x4 m, int slotOffset = 0)
    {
        var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        for (int i = 0; i < part.vertices.Count; i++)
        {
            vertices.Add(Vector3.Transform(part.vertices[i], m));
            var n = Vector3.TransformNormal(part.normals[i], nm);
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            int s = part.slots[i] + slotOffset;
            slots.Add((byte)s);
            if (s + 1 > SlotCount) SlotCount = s + 1;
        }
        Version++;
    }

    /// <summary>Axis-aligned bounds of the vertices (zero when empty).</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>The small mesh library: box, cylinder, cone, sphere, plane; parts merge into one mesh.</summary>
public static class Meshes
{
    static readonly Dictionary<string, Mesh> shared = new();

    /// <summary>A shared unit mesh by name ("box", "cylinder", "cone", "sphere", "plane", "quad").</summary>
    public static Mesh Get(string name)
    {
        lock (shared)
        {
            if (shared.TryGetValue(name, out var m)) return m;
            m = name switch
            {
                "box" => Box(Vector3.One),
                "cylinder" => Cylinder(0.5f, 1f, 12),
                "cone" => Cone(0.5f, 1f, 12),
                "sphere" => Sphere(0.5f, 10, 6),
                "plane" => Plane(1f, 1f),
                "quad" => Quad(1f, 1f),
                _ => throw new ArgumentException($"unknown mesh \"{name}\""),
            };
            m.name = name;
            shared[name] = m;
            return m;
        }
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, int slot = 0)
    {
        var m = new Mesh("box");
        var h = size / 2;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        // winding: clockwise seen from outside in the left-handed world (front faces)
        m.AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), slot); // -z
        m.AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), slot);     // +z
        m.AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), slot); // -x
        m.AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), slot);     // +x
        m.AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), slot);     // +y
        m.AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), slot); // -y
        FixNormalsOutward(m, Vector3.Zero);
        return m;
    }

    /// <summary>A cylinder standing on the origin (y from 0 to height).</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, int slot = 0, int capSlot = -1) =>
        Frustum(radius, radius, height, segments, slot, capSlot);

    /// <summary>A cone standing on the origin with its tip at height.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12, int slot = 0) =>
        Frustum(radius, 0f, height, segments, slot, -1);

    /// <summary>A truncated cone standing on the origin.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 12, int slot = 0, int capSlot = -1)
    {
        var m = new Mesh("frustum");
        segments = Math.Max(3, segments);
        int cap = capSlot < 0 ? slot : capSlot;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var b0 = new Vector3(MathF.Cos(a0) * bottomRadius, 0, MathF.Sin(a0) * bottomRadius);
            var b1 = new Vector3(MathF.Cos(a1) * bottomRadius, 0, MathF.Sin(a1) * bottomRadius);
            var t0 = new Vector3(MathF.Cos(a0) * topRadius, height, MathF.Sin(a0) * topRadius);
            var t1 = new Vector3(MathF.Cos(a1) * topRadius, height, MathF.Sin(a1) * topRadius);
            if (topRadius > 0) m.AddQuad(b0, t0, t1, b1, slot);
            else m.AddTriangle(b0, t0, b1, slot);
            if (topRadius > 0) m.AddTriangle(new Vector3(0, height, 0), t1, t0, cap);
            m.AddTriangle(Vector3.Zero, b0, b1, cap);
        }
        FixNormalsOutward(m, new Vector3(0, height / 2, 0));
        return m;
    }

    /// <summary>A low-poly sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 10, int rings = 6, int slot = 0)
    {
        var m = new Mesh("sphere");
        Vector3 P(int ring, int seg)
        {
            float phi = MathF.PI * ring / rings;
            float th = MathF.Tau * seg / segments;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * radius;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                if (r == 0) m.AddTriangle(a, c, d, slot);
                else if (r == rings - 1) m.AddTriangle(a, b, d, slot);
                else m.AddQuad(a, b, c, d, slot);
            }
        FixNormalsOutward(m, Vector3.Zero);
        return m;
    }

    /// <summary>A flat plane on y = 0 centred on the origin, facing up.</summary>
    public static Mesh Plane(float width, float depth, int slot = 0)
    {
        var m = new Mesh("plane");
        float w = width / 2, d = depth / 2;
        m.AddQuad(new(-w, 0, -d), new(-w, 0, d), new(w, 0, d), new(w, 0, -d), slot);
        ForceNormal(m, Vector3.UnitY);
        return m;
    }

    /// <summary>A quad in the x-y plane facing -z (toward a camera with no rotation).</summary>
    public static Mesh Quad(float width, float height, int slot = 0)
    {
        var m = new Mesh("quad");
        float w = width / 2, h = height / 2;
        m.AddQuad(new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0), slot);
        ForceNormal(m, -Vector3.UnitZ);
        return m;
    }

    /// <summary>Merges parts (mesh, transform, slot offset) into one new mesh.</summary>
    public static Mesh Merge(string name, params (Mesh part, Matrix4x4 transform, int slotOffset)[] parts)
    {
        var m = new Mesh(name);
        foreach (var (part, t, off) in parts) m.Merge(part, t, off);
        return m;
    }

    /// <summary>Translation/rotation/scale helper for building parts.</summary>
    public static Matrix4x4 TRS(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(MathX.Euler(eulerDegrees ?? Vector3.Zero)) * Matrix4x4.CreateTranslation(position);

    // Normals of convex shapes point away from their centre whatever the winding.
    static void FixNormalsOutward(Mesh m, Vector3 centre)
    {
        for (int i = 0; i < m.vertices.Count; i += 3)
        {
            var mid = (m.vertices[i] + m.vertices[i + 1] + m.vertices[i + 2]) / 3f;
            var n = m.normals[i];
            if (Vector3.Dot(n, mid - centre) < 0)
            {
                m.normals[i] = -n; m.normals[i + 1] = -n; m.normals[i + 2] = -n;
                (m.vertices[i + 1], m.vertices[i + 2]) = (m.vertices[i + 2], m.vertices[i + 1]);
            }
        }
    }

    static void ForceNormal(Mesh m, Vector3 n)
    {
        for (int i = 0; i < m.vertices.Count; i += 3)
        {
            if (Vector3.Dot(m.normals[i], n) < 0)
                (m.vertices[i + 1], m.vertices[i + 2]) = (m.vertices[i + 2], m.vertices[i + 1]);
            m.normals[i] = n; m.normals[i + 1] = n; m.normals[i + 2] = n;
        }
    }
}

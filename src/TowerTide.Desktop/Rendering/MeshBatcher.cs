using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix4x4;
using NVec3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XVec3 = Microsoft.Xna.Framework.Vector3;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// Draws every mesh renderer of a frame with a handful of draw calls: each mesh is transformed on the CPU
/// into one large vertex array with its slot colours lit and baked in (the meshes are flat-shaded, so one
/// lighting term per triangle is exact), then the array goes to the GPU in one upload. Translucent slots
/// go to a second array drawn after the opaque one without depth writes.
/// </summary>
sealed class MeshBatcher : IDisposable
{
    sealed class MeshData
    {
        public int version = -1, vertexCount = -1;
        public NVec3[] pos = Array.Empty<NVec3>();
        public NVec3[] faceNormal = Array.Empty<NVec3>();
        public byte[] faceSlot = Array.Empty<byte>();
        public long lastUsed;
    }

    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly Dictionary<int, MeshData> cache = new();
    readonly List<int> sweep = new();
    VertexPositionColor[] opaque = new VertexPositionColor[1 << 16];
    VertexPositionColor[] translucent = new VertexPositionColor[1 << 12];
    int opaqueCount, translucentCount;
    DynamicVertexBuffer? buffer;
    long frame;

    NVec3 lightDir = new(0, -1, 0);
    NVec3 lightColor = NVec3.One, ambient = new(0.4f);

    public int LastMeshCount { get; private set; }
    public int LastTriangleCount => (opaqueCount + translucentCount) / 3;

    public MeshBatcher(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
    }

    public void Begin(NVec3 lightDirection, NVec3 lightColorTimesIntensity, NVec3 ambientLight)
    {
        frame++;
        opaqueCount = translucentCount = 0;
        LastMeshCount = 0;
        lightDir = lightDirection.LengthSquared() > 1e-12f ? NVec3.Normalize(lightDirection) : new NVec3(0, -1, 0);
        lightColor = lightColorTimesIntensity;
        ambient = ambientLight;
        if (frame % 600 == 0)
        {
            sweep.Clear();
            foreach (var (id, d) in cache) if (frame - d.lastUsed > 600) sweep.Add(id);
            foreach (var id in sweep) cache.Remove(id);
        }
    }

    MeshData Prepare(Mesh mesh)
    {
        if (!cache.TryGetValue(mesh.Id, out var d)) cache[mesh.Id] = d = new MeshData();
        d.lastUsed = frame;
        int n = mesh.vertices.Count - mesh.vertices.Count % 3;
        if (d.version == mesh.Version && d.vertexCount == n) return d;
        d.version = mesh.Version; d.vertexCount = n;
        if (d.pos.Length != n) d.pos = new NVec3[n];
        if (d.faceNormal.Length != n / 3) { d.faceNormal = new NVec3[n / 3]; d.faceSlot = new byte[n / 3]; }
        for (int t = 0, i = 0; i < n; t++, i += 3)
        {
            var a = mesh.vertices[i]; var b = mesh.vertices[i + 1]; var c = mesh.vertices[i + 2];
            var normal = i < mesh.normals.Count ? mesh.normals[i] : NVec3.Cross(b - a, c - a);
            // wind every triangle the way its normal says, so back faces can be culled whoever built the mesh
            if (NVec3.Dot(NVec3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
            d.pos[i] = a; d.pos[i + 1] = b; d.pos[i + 2] = c;
            d.faceNormal[t] = normal.LengthSquared() > 1e-20f ? NVec3.Normalize(normal) : NVec3.UnitY;
            d.faceSlot[t] = i < mesh.slots.Count ? mesh.slots[i] : (byte)0;
        }
        return d;
    }

    public void Add(MeshRenderer r)
    {
        var mesh = r.mesh;
        if (mesh is null || mesh.vertices.Count < 3) return;
        var d = Prepare(mesh);
        var m = r.transform.localToWorldMatrix;
        var nm = NMatrix.Invert(m, out var inv) ? NMatrix.Transpose(inv) : m;
        bool mirrored = m.GetDeterminant() < 0;
        int tris = d.vertexCount / 3;
        LastMeshCount++;
        var colors = r.colors;
        bool lit = r.lit;

        EnsureRoom(ref opaque, opaqueCount + d.vertexCount);
        var pos = d.pos;
        for (int t = 0; t < tris; t++)
        {
            int slot = d.faceSlot[t];
            var baseColor = colors.Length == 0 ? Color.white : colors[slot < colors.Length ? slot : colors.Length - 1];
            float cr = baseColor.r, cg = baseColor.g, cb = baseColor.b;
            if (lit)
            {
                var n = NVec3.TransformNormal(d.faceNormal[t], nm);
                float len = n.Length();
                float lambert = len > 1e-12f ? MathF.Max(0f, -NVec3.Dot(n, lightDir) / len) : 0f;
                cr *= ambient.X + lightColor.X * lambert;
                cg *= ambient.Y + lightColor.Y * lambert;
                cb *= ambient.Z + lightColor.Z * lambert;
            }
            XColor packed;
            VertexPositionColor[] target;
            int at;
            if (baseColor.a >= 0.999f)
            {
                packed = new XColor(Math.Clamp(cr, 0f, 1f), Math.Clamp(cg, 0f, 1f), Math.Clamp(cb, 0f, 1f), 1f);
                target = opaque; at = opaqueCount; opaqueCount += 3;
            }
            else
            {
                if (baseColor.a <= 0.001f) continue;
                float a = baseColor.a;
                packed = new XColor(Math.Clamp(cr, 0f, 1f) * a, Math.Clamp(cg, 0f, 1f) * a, Math.Clamp(cb, 0f, 1f) * a, a);
                EnsureRoom(ref translucent, translucentCount + 3);
                target = translucent; at = translucentCount; translucentCount += 3;
            }
            int v = t * 3;
            var p0 = NVec3.Transform(pos[v], m);
            var p1 = NVec3.Transform(pos[v + 1], m);
            var p2 = NVec3.Transform(pos[v + 2], m);
            if (mirrored) (p1, p2) = (p2, p1);
            target[at] = new VertexPositionColor(new XVec3(p0.X, p0.Y, p0.Z), packed);
            target[at + 1] = new VertexPositionColor(new XVec3(p1.X, p1.Y, p1.Z), packed);
            target[at + 2] = new VertexPositionColor(new XVec3(p2.X, p2.Y, p2.Z), packed);
        }
    }

    static void EnsureRoom(ref VertexPositionColor[] a, int needed)
    {
        if (needed <= a.Length) return;
        int size = a.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref a, size);
    }

    public void ApplyCamera(in FrameCamera cam, in FogSettings fog)
    {
        effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        effect.View = cam.FogView;
        effect.Projection = cam.FogProjection;
        fog.Apply(effect);
    }

    public void DrawOpaque() => Draw(opaque, opaqueCount, BlendState.Opaque, DepthStencilState.Default);

    public void DrawTranslucent() => Draw(translucent, translucentCount, BlendState.AlphaBlend, DepthStencilState.DepthRead);

    void Draw(VertexPositionColor[] verts, int count, BlendState blend, DepthStencilState depth)
    {
        if (count == 0) return;
        if (buffer is null || buffer.VertexCount < count)
        {
            buffer?.Dispose();
            int size = 1 << 16;
            while (size < count) size *= 2;
            buffer = new DynamicVertexBuffer(device, VertexPositionColor.VertexDeclaration, size, BufferUsage.WriteOnly);
        }
        buffer.SetData(verts, 0, count, SetDataOptions.Discard);
        device.SetVertexBuffer(buffer);
        device.BlendState = blend;
        device.DepthStencilState = depth;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawPrimitives(PrimitiveType.TriangleList, 0, count / 3);
        }
        device.SetVertexBuffer(null);
    }

    public void Dispose()
    {
        buffer?.Dispose();
        effect.Dispose();
    }
}

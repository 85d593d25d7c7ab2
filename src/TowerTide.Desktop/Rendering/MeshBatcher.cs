/*
 * Gathers a frame's mesh renderers, turns them into lit, coloured triangles in world space and
 * draws them through one shared effect. A frame runs in a fixed order: Begin sets the camera,
 * light and clip planes, Add queues each renderer or hands it to the cards, RenderCards draws new
 * cards, and Build fills the chunks. After that come ApplyCamera, DrawOpaque and DrawTranslucent.
 * Faces are cached per mesh id and rebuilt when the mesh's version or vertex count changes. Build
 * may fill chunks on several threads, which all read the queue, planes and light, so nothing may
 * change those while it runs.
 */
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix4x4;
using NVec3 = System.Numerics.Vector3;
using NVec4 = System.Numerics.Vector4;
using XColor = Microsoft.Xna.Framework.Color;
using XVec3 = Microsoft.Xna.Framework.Vector3;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// Draws every mesh renderer of a frame with a handful of draw calls. Each mesh is kept as flat faces
/// (coplanar triangles of one slot sharing their corners); every frame the faces are transformed on the CPU
/// into large vertex and index arrays with their slot colours lit and baked in (flat shading: one lighting
/// term per face is exact). Faces turned away from the eye and meshes outside the view are dropped before
/// the GPU sees them. The work is split over a few threads, each filling its own buffers, one draw each;
/// translucent slots go to a second set drawn after the opaque one without depth writes.
/// </summary>
sealed class MeshBatcher : IDisposable
{
    /// <summary>A mesh as faces: each face has its own run of corner vertices and triangle indices.</summary>
    sealed class MeshData
    {
        /// <summary>
        /// No real vertex count is -1, so the first Prepare of a new entry cannot match and builds
        /// the faces.
        /// </summary>
        public int version = -1, vertexCount = -1;
        public NVec3[] corners = Array.Empty<NVec3>();
        public int[] indices = Array.Empty<int>();      // into corners, per face run
        public Face[] faces = Array.Empty<Face>();
        public NVec3 boundsCenter;
        public float boundsRadius;
        public long lastUsed;
        /// <summary>
        /// Dropped by Changed whenever Prepare rebuilds the mesh, so the copy cannot outlive the
        /// vertices it was made from.
        /// </summary>
        NVec3[]? triangles;

        /// <summary>The mesh's triangles' corners, three a triangle (made when first asked for: cards need them).</summary>
        public NVec3[] Triangles(Mesh mesh)
        {
            if (triangles is null)
            {
                triangles = new NVec3[vertexCount];
                for (int i = 0; i < vertexCount; i++) triangles[i] = mesh.vertices[i];
            }
            return triangles;
        }

        public void Changed() => triangles = null;
    }

    /// <summary>
    /// The unit normal is in mesh space. Indices count from the face's own firstCorner, so Emit
    /// only has to add the place where it wrote the face's first vertex.
    /// </summary>
    struct Face
    {
        public NVec3 normal;
        public int slot;
        public int firstCorner, cornerCount, firstIndex, indexCount;
    }

    /// <summary>
    /// The matrix is copied when queued, but colors and lit are read from the renderer during
    /// Build, so they must stay unchanged until Build returns.
    /// </summary>
    struct Item
    {
        public MeshData data;
        public MeshRenderer renderer;
        public NMatrix world;
    }

    /// <summary>One thread's output: opaque and translucent vertices and indices, and its GPU buffers.</summary>
    sealed class Chunk
    {
        /// <summary>
        /// Arrays keep their grown size from frame to frame; only the counts below say how much is
        /// valid. The starting lengths must not be zero, because EnsureRoom grows by doubling.
        /// </summary>
        public VertexPositionColor[] ov = new VertexPositionColor[1 << 14], tv = new VertexPositionColor[1 << 10];
        public int[] oi = new int[1 << 15], ti = new int[1 << 11];
        public int ovc, oic, tvc, tic, meshes;
        /// <summary>
        /// The opaque and the translucent draw of a chunk share this pair of buffers, each draw
        /// overwriting the contents.
        /// </summary>
        public DynamicVertexBuffer? vb;
        public DynamicIndexBuffer? ib;
    }

    const int MaxChunks = 8;
    const int MeshesPerChunk = 256;

    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly Dictionary<int, MeshData> cache = new();
    readonly List<int> sweep = new();
    readonly Chunk[] chunks;
    Item[] items = new Item[1024];
    int itemCount, chunkCount;
    long frame;
    /// <summary>
    /// Made once, so that Build does not allocate a new delegate every frame.
    /// </summary>
    readonly Action<int> fillChunk;
    /// <summary>
    /// On a single processor this comes to zero workers; Build then limits itself to one chunk and
    /// fills it on the calling thread.
    /// </summary>
    readonly ChunkWorkers workers = new(Math.Min(MaxChunks, Environment.ProcessorCount) - 1);

    NVec3 lightDir = new(0, -1, 0);
    NVec3 lightColor = NVec3.One, ambient = new(0.4f);
    NVec3 eye, viewForward;
    bool orthographic;
    float orthoPixelsPerUnit;
    readonly MeshCards cards;
    readonly Chunk cardChunk = new();
    FrameCamera frameCam;
    FogSettings frameFog;
    /// <summary>
    /// Negates z. Applied after the view and again before the projection it cancels out, as in
    /// FrameCamera's fog matrices.
    /// </summary>
    static readonly NMatrix Flip = NMatrix.CreateScale(1, 1, -1);
    /// <summary>
    /// World-space clip planes, with the normal in XYZ and the offset in W; points inside the view
    /// give values of zero or more.
    /// </summary>
    readonly NVec4[] planes = new NVec4[6];

    public int LastMeshCount { get; private set; }
    public int LastTriangleCount { get; private set; }

    public MeshBatcher(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
        chunks = new Chunk[MaxChunks];
        for (int i = 0; i < MaxChunks; i++) chunks[i] = new Chunk();
        fillChunk = FillChunk;
        cards = new MeshCards(device);
    }

    /// <summary>
    /// Must run before the frame's first Add, which relies on the frame number, the planes and the
    /// orthographic scale set here.
    /// </summary>
    public void Begin(in FrameCamera cam, NVec3 lightDirection, NVec3 lightColorTimesIntensity, NVec3 ambientLight)
    {
        frame++;
        itemCount = 0;
        // Normalizing a zero vector would give NaN and spoil every lit colour, so a missing
        // direction becomes straight down.
        lightDir = lightDirection.LengthSquared() > 1e-12f ? NVec3.Normalize(lightDirection) : new NVec3(0, -1, 0);
        lightColor = lightColorTimesIntensity;
        ambient = ambientLight;
        eye = cam.Position; viewForward = cam.Forward; orthographic = cam.Orthographic;
        // An orthographic camera ignores the distance passed in. For a perspective camera the
        // value goes unused, since Add checks orthographic first.
        orthoPixelsPerUnit = cam.PixelsPerUnit(1f);
        cards.Begin(cam, lightDir, lightColor, ambient);
        var vp = cam.ViewProjection;
        // clip planes of the view (depth 0..1): left, right, bottom, top, near, far
        var c1 = new NVec4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new NVec4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new NVec4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new NVec4(vp.M14, vp.M24, vp.M34, vp.M44);
        // Clip x is the point times column 1 and clip w the point times column 4, so -w <= x
        // becomes c4 + c1 >= 0 and x <= w becomes c4 - c1 >= 0. Depth starts at 0 and not at -w,
        // which is why the near plane is c3 alone.
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            // With unit normals a plane's value is a distance in world units, which Visible can
            // compare with a sphere's radius.
            float l = new NVec3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (l > 1e-12f) planes[i] /= l;
        }
        // At frame 1200 a mesh last used in frame 599 is dropped (601 frames ago), while one used
        // in frame 600 stays. Ids are collected first so the cache is not changed while it is
        // being walked.
        if (frame % 600 == 0)
        {
            sweep.Clear();
            foreach (var (id, d) in cache) if (frame - d.lastUsed > 600) sweep.Add(id);
            foreach (var id in sweep) cache.Remove(id);
        }
    }

    /// <summary>Queues a renderer; its world matrix is read now, on the engine's thread.</summary>
    public void Add(MeshRenderer r)
    {
        var mesh = r.mesh;
        if (mesh is null || mesh.vertices.Count < 3) return;
        var world = r.transform.drawnMatrix;
        var data = Prepare(mesh);
        // a small upright figure under the battle's camera is drawn as a picture of itself
        if (orthographic && mesh.cardBelowPixels > 0 && PixelHeight(data, world) < mesh.cardBelowPixels && Visible(data, world)
            && cards.TryAdd(r, data, data.corners, data.Triangles(mesh), world))
            return;
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = new Item { data = data, renderer = r, world = world };
    }

    /// <summary>Height on screen, in pixels, of the mesh's bounding sphere under the orthographic camera.</summary>
    float PixelHeight(MeshData d, in NMatrix m)
    {
        // The first three rows are the images of the mesh's axes, so the longest is the largest
        // scale. Radius 0.5 at scale 2 and 20 pixels per unit gives 2 * 0.5 * 2 * 20 = 40 pixels.
        float scale = MathF.Max(new NVec3(m.M11, m.M12, m.M13).Length(), MathF.Max(new NVec3(m.M21, m.M22, m.M23).Length(), new NVec3(m.M31, m.M32, m.M33).Length()));
        return 2f * d.boundsRadius * scale * orthoPixelsPerUnit;
    }

    /// <summary>Draws the cards first seen this frame into their atlas; call before the frame's own drawing starts.</summary>
    public void RenderCards() => cards.RenderPending(DrawCard);

    /// <summary>
    /// Callback for MeshCards that draws one figure with the card's own matrices. It leaves those
    /// in the shared effect, so ApplyCamera has to come afterwards. Emit still culls and lights
    /// with the values from this frame's Begin.
    /// </summary>
    void DrawCard(MeshCards.Pending p, NMatrix view, NMatrix proj)
    {
        // A chunk of its own keeps card drawing from overwriting faces that Build has put into the
        // others.
        var ch = cardChunk;
        ch.ovc = ch.oic = ch.tvc = ch.tic = ch.meshes = 0;
        Emit(ch, new Item { data = (MeshData)p.data, renderer = p.renderer, world = p.turned });
        effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        effect.View = Conv.ToXna(view * Flip);
        effect.Projection = Conv.ToXna(Flip * proj);
        effect.FogEnabled = false;
        Draw(ch, ch.ov, ch.ovc, ch.oi, ch.oic, BlendState.Opaque, DepthStencilState.Default);
        Draw(ch, ch.tv, ch.tvc, ch.ti, ch.tic, BlendState.AlphaBlend, DepthStencilState.DepthRead);
    }

    /// <summary>
    /// Returns the cached faces, rebuilding them when stale. Leftover vertices that make no whole
    /// triangle are ignored: 7 count as 6. A change to normals or slots alone is noticed only
    /// through mesh.Version.
    /// </summary>
    MeshData Prepare(Mesh mesh)
    {
        if (!cache.TryGetValue(mesh.Id, out var d)) cache[mesh.Id] = d = new MeshData();
        d.lastUsed = frame;
        int n = mesh.vertices.Count - mesh.vertices.Count % 3;
        if (d.version == mesh.Version && d.vertexCount == n) return d;
        d.version = mesh.Version; d.vertexCount = n;
        d.Changed();
        BuildFaces(mesh, n, d);
        var (min, max) = mesh.Bounds();
        // The sphere around the bounding box: half the diagonal reaches every corner, so a 2 by 2
        // by 2 box gets a radius of about 1.73.
        d.boundsCenter = (min + max) / 2;
        d.boundsRadius = (max - min).Length() / 2;
        return d;
    }

    // Triangles of one slot that lie in one plane form a face; the face's triangles share equal corners.
    static void BuildFaces(Mesh mesh, int n, MeshData d)
    {
        var groups = new Dictionary<(int slot, int nx, int ny, int nz, int dist), List<int>>();
        // Remembers the order in which groups first appear, so faces come out in mesh order
        // whatever order the dictionary would give.
        var order = new List<(int slot, int nx, int ny, int nz, int dist)>();
        var tris = new (NVec3 a, NVec3 b, NVec3 c, NVec3 normal, int slot)[n / 3];
        for (int t = 0, i = 0; i < n; t++, i += 3)
        {
            var a = mesh.vertices[i]; var b = mesh.vertices[i + 1]; var c = mesh.vertices[i + 2];
            // The first vertex's normal stands for the whole triangle. Without one the cross
            // product is used, and a length near zero, as from a degenerate triangle, falls back
            // to straight up to avoid NaN.
            var normal = i < mesh.normals.Count ? mesh.normals[i] : NVec3.Cross(b - a, c - a);
            normal = normal.LengthSquared() > 1e-20f ? NVec3.Normalize(normal) : NVec3.UnitY;
            // wind every triangle the way its normal says, so back faces can be dropped whoever built the mesh
            if (NVec3.Dot(NVec3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
            int slot = i < mesh.slots.Count ? mesh.slots[i] : 0;
            tris[t] = (a, b, c, normal, slot);
            // Rounding to 1/10000 lets tiny float differences share a plane: 0.70711 becomes 7071.
            // Values that round apart, such as 0.00004 to 0 and 0.00006 to 1, only split a plane
            // into two faces.
            var key = (slot, Q(normal.X, 1e4f), Q(normal.Y, 1e4f), Q(normal.Z, 1e4f), Q(NVec3.Dot(normal, a), 1e4f));
            // a triangle that is not truly flat with its group's plane starts its own group
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<int>(); order.Add(key); }
            list.Add(t);
        }
        var corners = new List<NVec3>();
        var indices = new List<int>();
        var faces = new List<Face>();
        var local = new Dictionary<NVec3, int>();
        foreach (var key in order)
        {
            var list = groups[key];
            local.Clear();
            var f = new Face { normal = tris[list[0]].normal, slot = key.slot, firstCorner = corners.Count, firstIndex = indices.Count };
            foreach (int t in list)
            {
                var (a, b, c, _, _) = tris[t];
                indices.Add(Corner(a)); indices.Add(Corner(b)); indices.Add(Corner(c));
            }
            f.cornerCount = corners.Count - f.firstCorner;
            f.indexCount = indices.Count - f.firstIndex;
            faces.Add(f);

            // Returns the corner's index within the face, adding it when no exactly equal one
            // exists. A quad given as a b c and a c d yields indices 0 1 2 0 2 3 over four
            // corners. The lookup is cleared per face because neighbouring faces need different
            // colours at the same point.
            int Corner(NVec3 p)
            {
                if (!local.TryGetValue(p, out int k)) { k = corners.Count - f.firstCorner; local[p] = k; corners.Add(p); }
                return k;
            }
        }
        d.corners = corners.ToArray();
        d.indices = indices.ToArray();
        d.faces = faces.ToArray();
    }

    static int Q(float v, float scale) => (int)MathF.Round(v * scale);

    /// <summary>
    /// Tests the bounding sphere, enlarged by the longest axis scale, and rejects it only when it
    /// lies wholly behind one plane. A sphere just outside a corner of the view may still pass,
    /// which costs work but loses no mesh.
    /// </summary>
    bool Visible(MeshData d, in NMatrix m)
    {
        var c = NVec3.Transform(d.boundsCenter, m);
        float sx = new NVec3(m.M11, m.M12, m.M13).Length(), sy = new NVec3(m.M21, m.M22, m.M23).Length(), sz = new NVec3(m.M31, m.M32, m.M33).Length();
        float r = d.boundsRadius * MathF.Max(sx, MathF.Max(sy, sz));
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>Fills the vertex arrays from everything queued since <see cref="Begin"/>.</summary>
    public void Build()
    {
        // Rounds up: 700 items give 955 / 256 = 3 chunks. An empty queue still gives one, so that
        // chunk 0 is reset and last frame's triangles are not drawn again.
        chunkCount = Math.Clamp((itemCount + MeshesPerChunk - 1) / MeshesPerChunk, 1, Math.Min(MaxChunks, Environment.ProcessorCount));
        if (chunkCount == 1) FillChunk(0);
        else workers.Run(chunkCount, fillChunk);
        int meshes = 0, tris = 0;
        for (int i = 0; i < chunkCount; i++) { meshes += chunks[i].meshes; tris += (chunks[i].oic + chunks[i].tic) / 3; }
        LastMeshCount = meshes + cards.QuadCount; LastTriangleCount = tris + cards.LastBandCount * 2;
    }

    /// <summary>
    /// Neighbouring ranges meet without gap or overlap: 700 items in 3 chunks split into 0 to 233,
    /// 233 to 466 and 466 to 700. The long arithmetic keeps the product from overflowing. Each call
    /// writes only to its own chunk, so no locks are needed.
    /// </summary>
    void FillChunk(int ci)
    {
        var ch = chunks[ci];
        ch.ovc = ch.oic = ch.tvc = ch.tic = ch.meshes = 0;
        int from = (int)((long)itemCount * ci / chunkCount), to = (int)((long)itemCount * (ci + 1) / chunkCount);
        for (int i = from; i < to; i++)
            if (Visible(items[i].data, items[i].world)) Emit(ch, items[i]);
    }

    void Emit(Chunk ch, in Item it)
    {
        var d = it.data;
        var m = it.world;
        ch.meshes++;
        // The inverse transpose keeps normals at right angles to their faces under uneven scaling.
        // A matrix that cannot be inverted, such as one with a zero scale, is used as it is.
        var nm = NMatrix.Invert(m, out var inv) ? NMatrix.Transpose(inv) : m;
        bool mirrored = m.GetDeterminant() < 0;
        var colors = it.renderer.colors;
        bool lit = it.renderer.lit;
        var corners = d.corners;
        var indices = d.indices;
        var faces = d.faces;
        for (int fi = 0; fi < faces.Length; fi++)
        {
            ref readonly var f = ref faces[fi];
            var n = NVec3.TransformNormal(f.normal, nm);
            // Any corner will do for the facing test, as the face is flat; this one is reused as
            // the first vertex written.
            var p0 = NVec3.Transform(corners[f.firstCorner], m);
            // the GPU would cull it anyway, after paying for its corners
            if (NVec3.Dot(n, orthographic ? viewForward : p0 - eye) >= 0f) continue;
            int slot = f.slot;
            // Slots beyond the list take the last colour: slot 5 with three colours uses
            // colors[2]. An empty list means white.
            var baseColor = colors.Length == 0 ? Color.white : colors[slot < colors.Length ? slot : colors.Length - 1];
            if (baseColor.a <= 0.001f) continue;
            float cr = baseColor.r, cg = baseColor.g, cb = baseColor.b;
            if (lit)
            {
                float len = n.Length();
                // lightDir points the way the light travels, hence the minus. The normal may have
                // been stretched by the matrix, so its length is divided out here.
                float lambert = len > 1e-12f ? MathF.Max(0f, -NVec3.Dot(n, lightDir) / len) : 0f;
                cr *= ambient.X + lightColor.X * lambert;
                cg *= ambient.Y + lightColor.Y * lambert;
                cb *= ambient.Z + lightColor.Z * lambert;
            }
            bool opaque = baseColor.a >= 0.999f;
            float a = opaque ? 1f : baseColor.a;
            // BlendState.AlphaBlend expects premultiplied colour: full red at alpha 0.5 is stored
            // as (0.5, 0, 0, 0.5). Clamping comes first, or a brightly lit colour could exceed its
            // alpha.
            var packed = new XColor(Math.Clamp(cr, 0f, 1f) * a, Math.Clamp(cg, 0f, 1f) * a, Math.Clamp(cb, 0f, 1f) * a, a);
            // These refs point at the chunk's own fields, so arrays replaced by EnsureRoom and the
            // advancing counts are stored in the chunk. Plain locals would lose both.
            ref var verts = ref opaque ? ref ch.ov : ref ch.tv;
            ref var idx = ref opaque ? ref ch.oi : ref ch.ti;
            ref int vc = ref opaque ? ref ch.ovc : ref ch.tvc;
            ref int ic = ref opaque ? ref ch.oic : ref ch.tic;
            EnsureRoom(ref verts, vc + f.cornerCount);
            EnsureRoom(ref idx, ic + f.indexCount);
            int baseVertex = vc;
            verts[vc++] = new VertexPositionColor(new XVec3(p0.X, p0.Y, p0.Z), packed);
            for (int k = 1; k < f.cornerCount; k++)
            {
                var p = NVec3.Transform(corners[f.firstCorner + k], m);
                verts[vc++] = new VertexPositionColor(new XVec3(p.X, p.Y, p.Z), packed);
            }
            int end = f.firstIndex + f.indexCount;
            for (int k = f.firstIndex; k < end; k += 3)
            {
                // a mirroring transform turns the winding round; turn it back
                idx[ic] = baseVertex + indices[k];
                idx[ic + 1] = baseVertex + indices[mirrored ? k + 2 : k + 1];
                idx[ic + 2] = baseVertex + indices[mirrored ? k + 1 : k + 2];
                ic += 3;
            }
        }
    }

    /// <summary>
    /// Doubles until the need is met, keeping the contents: 16384 grows to 65536 for 40000.
    /// </summary>
    static void EnsureRoom<T>(ref T[] a, int needed)
    {
        if (needed <= a.Length) return;
        int size = a.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref a, size);
    }

    /// <summary>
    /// World is the identity because Emit has already put the vertices in world space. The camera
    /// and fog are kept for the cards, which DrawOpaque draws later.
    /// </summary>
    public void ApplyCamera(in FrameCamera cam, in FogSettings fog)
    {
        effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        effect.View = cam.FogView;
        effect.Projection = cam.FogProjection;
        fog.Apply(effect);
        frameCam = cam;
        frameFog = fog;
    }

    public void DrawOpaque()
    {
        for (int i = 0; i < chunkCount; i++)
            Draw(chunks[i], chunks[i].ov, chunks[i].ovc, chunks[i].oi, chunks[i].oic, BlendState.Opaque, DepthStencilState.Default);
        cards.Draw(frameCam, frameFog);
    }

    /// <summary>
    /// Call after DrawOpaque: depth is tested against the opaque faces but not written, so
    /// translucent faces do not hide one another.
    /// </summary>
    public void DrawTranslucent()
    {
        for (int i = 0; i < chunkCount; i++)
            Draw(chunks[i], chunks[i].tv, chunks[i].tvc, chunks[i].ti, chunks[i].tic, BlendState.AlphaBlend, DepthStencilState.DepthRead);
    }

    /// <summary>
    /// Uploads one vertex and index set and draws it in a single call per effect pass. Discard lets
    /// a buffer be refilled while the GPU may still be reading its earlier contents.
    /// </summary>
    void Draw(Chunk ch, VertexPositionColor[] verts, int vcount, int[] idx, int icount, BlendState blend, DepthStencilState depth)
    {
        if (icount == 0) return;
        if (ch.vb is null || ch.vb.VertexCount < vcount)
        {
            ch.vb?.Dispose();
            ch.vb = new DynamicVertexBuffer(device, VertexPositionColor.VertexDeclaration, RoundUp(vcount), BufferUsage.WriteOnly);
        }
        if (ch.ib is null || ch.ib.IndexCount < icount)
        {
            ch.ib?.Dispose();
            // Indices are 32 bits wide because a chunk can hold more than the 65536 vertices that
            // 16 bits can address.
            ch.ib = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, RoundUp(icount), BufferUsage.WriteOnly);
        }
        ch.vb.SetData(verts, 0, vcount, SetDataOptions.Discard);
        ch.ib.SetData(idx, 0, icount, SetDataOptions.Discard);
        device.SetVertexBuffer(ch.vb);
        device.Indices = ch.ib;
        device.BlendState = blend;
        device.DepthStencilState = depth;
        // Relies on the winding that BuildFaces settles and Emit restores for mirrored matrices; a
        // change there would make faces vanish here.
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, icount / 3);
        }
        device.SetVertexBuffer(null);
        device.Indices = null;
    }

    /// <summary>
    /// Powers of two from 4096 up, so 5000 gives 8192 and a slowly growing scene does not recreate
    /// its buffers every frame.
    /// </summary>
    static int RoundUp(int n)
    {
        int size = 1 << 12;
        while (size < n) size *= 2;
        return size;
    }

    public void Dispose()
    {
        foreach (var ch in chunks) { ch.vb?.Dispose(); ch.ib?.Dispose(); }
        cardChunk.vb?.Dispose(); cardChunk.ib?.Dispose();
        cards.Dispose();
        workers.Dispose();
        effect.Dispose();
    }
}

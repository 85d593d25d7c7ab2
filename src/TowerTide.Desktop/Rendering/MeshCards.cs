using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix4x4;
using NVec3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;
using XVec3 = Microsoft.Xna.Framework.Vector3;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// Pictures ("cards") of small upright meshes under an orthographic camera: a crowd of soldiers a few
/// dozen pixels tall costs a few hundred triangles each as meshes, two as a card. A card is the mesh
/// drawn once, lit exactly as the scene lights it, turned to one of <see cref="Turns"/> headings (and
/// one of <see cref="Tilts"/> leans, for soldiers that fall), into a cell of an atlas at the screen's own
/// scale; each frame every such mesh shows its card as a quad or two (<see cref="CardOutline"/>) facing
/// the camera at the mesh's place, nearest first. A card is drawn only when it is new: a card not seen for
/// a while gives its slot to a new one of its size, and the atlas starts over only when the camera's turn
/// or scale, the light or the window changes, or when it runs out of slots of some size.
/// </summary>
sealed class MeshCards : IDisposable
{
    public const int Turns = 32, Tilts = 36;
    const int FirstAtlasSize = 2048, LargestAtlasSize = 4096, MaxSide = 256;
    // new cards are drawn with a depth buffer into a small picture and copied into the atlas, which needs none
    const int StagingSize = 512;
    // cells take slots of whole multiples of this, so a slot a card no longer uses fits others of its size
    const int Grain = 8;
    int AtlasSize = FirstAtlasSize;

    readonly struct Key : IEquatable<Key>
    {
        readonly int mesh, version, turn, scale, colors;
        readonly bool lit;
        public Key(int mesh, int version, int turn, int scale, int colors, bool lit)
        { this.mesh = mesh; this.version = version; this.turn = turn; this.scale = scale; this.colors = colors; this.lit = lit; }
        public bool Equals(Key o) => mesh == o.mesh && version == o.version && turn == o.turn && scale == o.scale && colors == o.colors && lit == o.lit;
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(mesh, version, turn, scale, colors, lit);
    }

    /// <summary>A cell of the atlas: its slot, the card's size in it, the world size that covers, and what of it the figure can cover.</summary>
    struct Cell
    {
        public int x, y, w, h, slotW, slotH;
        public float worldW, worldH;
        public NVec3 centre;   // the bounds centre of the turned, scaled mesh, relative to the object
        public Key key;
        public long lastUsed;
        public int bandCount;
    }

    /// <summary>A card to be drawn into the atlas before this frame's scene.</summary>
    public struct Pending
    {
        public int cell;
        public MeshRenderer renderer;
        public object data;
        public NMatrix turned;
        internal int sx, sy;   // its place in the staging picture
    }

    struct Quad { public int cell; public NVec3 centre; }

    readonly GraphicsDevice device;
    readonly AlphaTestEffect effect;
    readonly BasicEffect copyEffect;
    RenderTarget2D? atlas, staging;
    readonly Dictionary<Key, int> cellOf = new();
    Cell[] cells = new Cell[256];
    int cellCount;
    CardOutline.Band[] bands = new CardOutline.Band[256 * CardOutline.MaxBands];
    // the cells of each slot size, where a card long unseen gives its slot to a new one
    readonly Dictionary<int, List<int>> slotsBySize = new();
    readonly List<Pending> pending = new();
    readonly List<Quad> quads = new();
    VertexPositionColorTexture[] verts = new VertexPositionColorTexture[4 * 256];
    readonly VertexPositionTexture[] copyVerts = new VertexPositionTexture[6 * 64];
    short[] quadIndices = Array.Empty<short>();
    long[] sortKeys = Array.Empty<long>();
    int[] sortOrder = Array.Empty<int>();
    System.Numerics.Vector2[] points = new System.Numerics.Vector2[3 * 1024];
    readonly int[] rowLeft = new int[MaxSide], rowRight = new int[MaxSide];
    DynamicVertexBuffer? vb;
    IndexBuffer? ib;
    int shelfX, shelfY, shelfHeight;
    bool failed;
    long frame, startedAt;

    // what the pictures depend on; any change starts the atlas over
    NVec3 right, up, forward, light, lightColor, ambient;
    float pixelsPerUnit;

    public MeshCards(GraphicsDevice device)
    {
        this.device = device;
        effect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 128 };
        copyEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = false, LightingEnabled = false };
    }

    public IReadOnlyList<Pending> PendingCards => pending;
    public int QuadCount => quads.Count;
    public float PixelsPerUnit => pixelsPerUnit;
    /// <summary>Bands drawn in the last frame: two triangles each.</summary>
    public int LastBandCount { get; private set; }

    public void Begin(in FrameCamera cam, NVec3 lightDir, NVec3 lightCol, NVec3 amb)
    {
        frame++;
        pending.Clear();
        quads.Clear();
        if (fullThisFrame)
        {
            fullThisFrame = false;
            // a larger atlas once it runs out frame after frame (a crowd that first comes into view fills
            // it for a frame or two, then needs far less; a card now and then left a mesh costs little);
            // the largest starts over now and then
            if (++fullFrames >= FullFramesToGrow && AtlasSize < LargestAtlasSize)
            {
                AtlasSize *= 2; atlas?.Dispose(); atlas = null; StartOver();
                fullFrames = 0;
                Log.Line($"renderer: the crowd's pictures take a {AtlasSize} x {AtlasSize} atlas");
            }
            else if (AtlasSize == LargestAtlasSize && frame - startedAt > 120) StartOver();
        }
        else fullFrames = 0;
        float ppu = cam.PixelsPerUnit(1f);
        if (cam.Right != right || cam.Up != up || cam.Forward != forward || lightDir != light || lightCol != lightColor || amb != ambient
            || MathF.Abs(ppu - pixelsPerUnit) > 1e-4f * MathF.Max(1f, ppu))
        {
            right = cam.Right; up = cam.Up; forward = cam.Forward; light = lightDir; lightColor = lightCol; ambient = amb; pixelsPerUnit = ppu;
            StartOver();
        }
    }

    void StartOver()
    {
        cellOf.Clear();
        cellCount = 0;
        foreach (var list in slotsBySize.Values) list.Clear();
        shelfX = shelfY = shelfHeight = 0;
        atlasCleared = false;
        startedAt = frame;
    }

    bool atlasCleared, fullThisFrame;
    int fullFrames;
    const int FullFramesToGrow = 30;

    /// <summary>
    /// Shows the renderer as a card when it can be one (upright, turned about the vertical only, evenly
    /// scaled); false leaves it to the meshes. <paramref name="data"/> is the batcher's copy of the mesh,
    /// <paramref name="triangles"/> its triangles' corners, three a triangle.
    /// </summary>
    public bool TryAdd(MeshRenderer r, object data, NVec3[] corners, NVec3[] triangles, in NMatrix m)
    {
        if (failed || pixelsPerUnit <= 0) return false;
        var ax = new NVec3(m.M11, m.M12, m.M13); var ay = new NVec3(m.M21, m.M22, m.M23); var az = new NVec3(m.M31, m.M32, m.M33);
        float sy = ay.Length();
        if (sy < 1e-6f) return false;
        // evenly scaled, and turned about the vertical after a tilt about its own x (a soldier falling
        // forward): its x axis stays level. Such a turn is a tilt then a heading.
        if (MathF.Abs(ax.Length() - sy) > 1e-3f * sy || MathF.Abs(az.Length() - sy) > 1e-3f * sy || MathF.Abs(ax.Y) > 1e-3f * sy) return false;
        float heading = MathF.Atan2(-ax.Z, ax.X);   // a turn about y swings +z toward +x
        float tilt = MathF.Atan2(-az.Y, ay.Y);
        int turn = Bucket(heading, Turns), lean = Bucket(tilt, Tilts);
        int scaleKey = (int)MathF.Round(sy * 256f);
        var mesh = r.mesh!;
        var key = new Key(mesh.Id, mesh.Version, turn * Tilts + lean, scaleKey, r.ColorsHash, r.lit);
        if (!cellOf.TryGetValue(key, out int cell))
        {
            if (corners.Length == 0) return false;
            float s = scaleKey / 256f;
            var turned = NMatrix.CreateScale(s) * NMatrix.CreateRotationX(lean * MathF.Tau / Tilts) * NMatrix.CreateRotationY(turn * MathF.Tau / Turns);
            // the card is as large as the mesh looks from the camera, a pixel of room around it
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, depth = 0;
            foreach (var corner in corners)
            {
                var p = NVec3.Transform(corner, turned);
                float px = NVec3.Dot(p, right), py = NVec3.Dot(p, up);
                minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px); minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
                depth += NVec3.Dot(p, forward);
            }
            depth /= corners.Length;
            int w = (int)MathF.Ceiling((maxX - minX) * pixelsPerUnit) + 2, h = (int)MathF.Ceiling((maxY - minY) * pixelsPerUnit) + 2;
            if (w > MaxSide || h > MaxSide) return false;
            cell = TakeSlot(w, h);
            if (cell < 0) return false;
            float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
            ref var c = ref cells[cell];
            c.w = w; c.h = h;
            c.worldW = w / pixelsPerUnit; c.worldH = h / pixelsPerUnit;
            c.centre = right * cx + up * cy + forward * depth;
            c.key = key;
            c.bandCount = Outline(triangles, turned, cx, cy, w, h, bands.AsSpan(cell * CardOutline.MaxBands, CardOutline.MaxBands));
            cellOf[key] = cell;
            pending.Add(new Pending { cell = cell, renderer = r, data = data, turned = turned });
        }
        cells[cell].lastUsed = frame;
        quads.Add(new Quad { cell = cell, centre = new NVec3(m.M41, m.M42, m.M43) + cells[cell].centre });
        return true;
    }

    /// <summary>The bands of the cell its figure can cover (a whole cell when it has no triangles to go by).</summary>
    int Outline(NVec3[] triangles, in NMatrix turned, float cx, float cy, int w, int h, Span<CardOutline.Band> into)
    {
        if (triangles.Length < 3) { into[0] = new CardOutline.Band(0, 0, w, h); return 1; }
        if (points.Length < triangles.Length) points = new System.Numerics.Vector2[triangles.Length];
        float ppu = pixelsPerUnit;
        for (int i = 0; i < triangles.Length; i++)
        {
            var p = NVec3.Transform(triangles[i], turned);
            points[i] = new System.Numerics.Vector2((NVec3.Dot(p, right) - cx) * ppu + w / 2f, (cy - NVec3.Dot(p, up)) * ppu + h / 2f);
        }
        CardOutline.RowSpans(points.AsSpan(0, triangles.Length), w, h, rowLeft.AsSpan(0, h), rowRight.AsSpan(0, h));
        return CardOutline.Bands(rowLeft.AsSpan(0, h), rowRight.AsSpan(0, h), into);
    }

    /// <summary>A cell for a card of this size: a new slot while the atlas has room, else the slot of the card of that size unseen longest.</summary>
    int TakeSlot(int w, int h)
    {
        int sw = (w + Grain - 1) / Grain * Grain, sh = (h + Grain - 1) / Grain * Grain;
        int size = sw << 16 | sh;
        if (!slotsBySize.TryGetValue(size, out var list)) slotsBySize[size] = list = new List<int>();
        if (Place(sw, sh, out int x, out int y))
        {
            if (cellCount == cells.Length)
            {
                Array.Resize(ref cells, cellCount * 2);
                Array.Resize(ref bands, cells.Length * CardOutline.MaxBands);
            }
            int made = cellCount++;
            cells[made] = new Cell { x = x, y = y, slotW = sw, slotH = sh };
            list.Add(made);
            return made;
        }
        int oldest = -1;
        long when = frame;
        foreach (int i in list)
            if (cells[i].lastUsed < when) { when = cells[i].lastUsed; oldest = i; }
        if (oldest < 0)
        {
            // every slot of the size is on screen: the larger slot unseen longest, the smallest of those
            for (int i = 0; i < cellCount; i++)
            {
                ref readonly var c = ref cells[i];
                if (c.slotW < sw || c.slotH < sh || c.lastUsed >= frame) continue;
                if (oldest < 0 || c.lastUsed < when || (c.lastUsed == when && c.slotW * c.slotH < cells[oldest].slotW * cells[oldest].slotH))
                {
                    oldest = i;
                    when = c.lastUsed;
                }
            }
        }
        if (oldest < 0)
        {
            // every slot that would do is on screen: meshes for the rest of this frame
            fullThisFrame = true;
            return -1;
        }
        cellOf.Remove(cells[oldest].key);
        return oldest;
    }

    static int Bucket(float angle, int steps)
    {
        int b = (int)MathF.Round(angle / MathF.Tau * steps);
        return ((b % steps) + steps) % steps;
    }

    bool Place(int w, int h, out int x, out int y)
    {
        if (shelfX + w > AtlasSize) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        x = shelfX; y = shelfY;
        if (shelfY + h > AtlasSize) return false;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    /// <summary>
    /// Draws the pending cards into the atlas (before the frame's own drawing: it changes the render
    /// target). <paramref name="drawCard"/> draws one mesh with the effect's camera set for its cell.
    /// </summary>
    public void RenderPending(Action<Pending, NMatrix, NMatrix> drawCard)
    {
        if (pending.Count == 0) return;
        try
        {
            atlas ??= new RenderTarget2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            staging ??= new RenderTarget2D(device, StagingSize, StagingSize, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
            int done = 0;
            while (done < pending.Count)
            {
                // as many as fit in the staging picture, on shelves
                int x = 0, y = 0, shelf = 0, end = done;
                for (; end < pending.Count; end++)
                {
                    ref readonly var c = ref cells[pending[end].cell];
                    if (x + c.w > StagingSize) { y += shelf; x = 0; shelf = 0; }
                    if (y + c.h > StagingSize) break;
                    var p = pending[end];
                    p.sx = x; p.sy = y;
                    pending[end] = p;
                    x += c.w;
                    shelf = Math.Max(shelf, c.h);
                }
                device.SetRenderTarget(staging);
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Transparent, 1f, 0);
                for (int i = done; i < end; i++) DrawIntoStaging(pending[i], drawCard);
                device.SetRenderTarget(atlas);
                if (!atlasCleared)
                {
                    device.Clear(ClearOptions.Target, XColor.Transparent, 1f, 0);
                    atlasCleared = true;
                }
                CopyToAtlas(done, end);
                done = end;
            }
        }
        catch (Exception e)
        {
            // no render target on this device: the meshes stay meshes
            failed = true;
            Log.Line($"renderer: crowd cards are off ({e.Message})");
        }
        finally
        {
            device.SetRenderTarget(null);
        }
    }

    void DrawIntoStaging(in Pending p, Action<Pending, NMatrix, NMatrix> drawCard)
    {
        ref readonly var c = ref cells[p.cell];
        device.Viewport = new Viewport(p.sx, p.sy, c.w, c.h);
        // looking along the scene camera's forward at the card's centre, one texel a screen pixel
        var eye = c.centre - forward * 100f;
        var view = new NMatrix(
            right.X, up.X, forward.X, 0,
            right.Y, up.Y, forward.Y, 0,
            right.Z, up.Z, forward.Z, 0,
            -NVec3.Dot(right, eye), -NVec3.Dot(up, eye), -NVec3.Dot(forward, eye), 1);
        float hw = c.worldW / 2f, hh = c.worldH / 2f, near = 0.01f, far = 200f;
        var proj = new NMatrix(
            1 / hw, 0, 0, 0,
            0, 1 / hh, 0, 0,
            0, 0, 1 / (far - near), 0,
            0, 0, -near / (far - near), 1);
        drawCard(p, view, proj);
    }

    /// <summary>Copies the staged cards texel for texel into their cells.</summary>
    void CopyToAtlas(int from, int to)
    {
        device.Viewport = new Viewport(0, 0, AtlasSize, AtlasSize);
        var m = Microsoft.Xna.Framework.Matrix.Identity;
        m.M11 = 2f / AtlasSize; m.M22 = -2f / AtlasSize; m.M41 = -1f; m.M42 = 1f;
        copyEffect.World = Microsoft.Xna.Framework.Matrix.Identity;
        copyEffect.View = Microsoft.Xna.Framework.Matrix.Identity;
        copyEffect.Projection = m;
        copyEffect.Texture = staging;
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.PointClamp;
        const float inv = 1f / StagingSize;
        int n = 0;
        for (int i = from; i < to; i++)
        {
            var p = pending[i];
            ref readonly var c = ref cells[p.cell];
            float x0 = c.x, y0 = c.y, x1 = c.x + c.w, y1 = c.y + c.h;
            float u0 = p.sx * inv, v0 = p.sy * inv, u1 = (p.sx + c.w) * inv, v1 = (p.sy + c.h) * inv;
            copyVerts[n++] = new VertexPositionTexture(new XVec3(x0, y0, 0), new XVec2(u0, v0));
            copyVerts[n++] = new VertexPositionTexture(new XVec3(x1, y0, 0), new XVec2(u1, v0));
            copyVerts[n++] = new VertexPositionTexture(new XVec3(x1, y1, 0), new XVec2(u1, v1));
            copyVerts[n++] = new VertexPositionTexture(new XVec3(x0, y0, 0), new XVec2(u0, v0));
            copyVerts[n++] = new VertexPositionTexture(new XVec3(x1, y1, 0), new XVec2(u1, v1));
            copyVerts[n++] = new VertexPositionTexture(new XVec3(x0, y1, 0), new XVec2(u0, v1));
            if (n == copyVerts.Length || i == to - 1)
            {
                foreach (var pass in copyEffect.CurrentTechnique.Passes)
                {
                    pass.Apply();
                    device.DrawUserPrimitives(PrimitiveType.TriangleList, copyVerts, 0, n / 3);
                }
                n = 0;
            }
        }
    }

    /// <summary>
    /// Draws this frame's cards, nearest first, as the bands of their cells facing the camera, depth-tested
    /// and depth-writing like opaque meshes.
    /// </summary>
    public void Draw(in FrameCamera cam, in FogSettings fog)
    {
        LastBandCount = 0;
        if (quads.Count == 0 || atlas is null || failed) return;
        int n = quads.Count;
        // nearest first: what is hidden behind a card fails the depth test before it is shaded
        // (cards at one depth keep their order, so the later still wins a tie as it did)
        if (sortKeys.Length < n) sortKeys = new long[Math.Max(n, sortKeys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            int bits = BitConverter.SingleToInt32Bits(NVec3.Dot(quads[i].centre, forward));
            // the float's bits made to sort as the float does, then the card's place
            uint ordered = bits < 0 ? ~(uint)bits : (uint)bits | 0x80000000u;
            sortKeys[i] = (long)((ulong)ordered << 32 | (uint)i) ^ long.MinValue;
        }
        Array.Sort(sortKeys, 0, n);
        if (sortOrder.Length < n) sortOrder = new int[sortKeys.Length];
        for (int i = 0; i < n; i++) sortOrder[i] = (int)(uint)sortKeys[i];
        int count = 0;
        for (int i = 0; i < n; i++) count += cells[quads[sortOrder[i]].cell].bandCount;
        if (verts.Length < count * 4) Array.Resize(ref verts, Math.Max(count * 4, verts.Length * 2));
        float inv = 1f / AtlasSize, unit = 1f / pixelsPerUnit;
        var white = XColor.White;
        int v = 0;
        for (int i = 0; i < n; i++)
        {
            var q = quads[sortOrder[i]];
            ref readonly var c = ref cells[q.cell];
            // the cell's top-left corner in the world; a texel is a pixel on screen
            var corner = q.centre - right * (c.worldW * 0.5f) + up * (c.worldH * 0.5f);
            var ru = right * unit; var uu = up * unit;
            int first = q.cell * CardOutline.MaxBands;
            for (int b = 0; b < c.bandCount; b++)
            {
                var band = bands[first + b];
                var tl = corner + ru * band.x0 - uu * band.y0;
                var tr = corner + ru * band.x1 - uu * band.y0;
                var br = corner + ru * band.x1 - uu * band.y1;
                var bl = corner + ru * band.x0 - uu * band.y1;
                float u0 = (c.x + band.x0) * inv, v0 = (c.y + band.y0) * inv, u1 = (c.x + band.x1) * inv, v1 = (c.y + band.y1) * inv;
                verts[v++] = new VertexPositionColorTexture(X(tl), white, new XVec2(u0, v0));
                verts[v++] = new VertexPositionColorTexture(X(tr), white, new XVec2(u1, v0));
                verts[v++] = new VertexPositionColorTexture(X(br), white, new XVec2(u1, v1));
                verts[v++] = new VertexPositionColorTexture(X(bl), white, new XVec2(u0, v1));
            }
        }
        LastBandCount = count;
        int drawn = 0;
        const int PerDraw = 16000;   // 16-bit indices: 4 corners a band
        EnsureBuffers(Math.Min(count, PerDraw));
        effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        effect.View = cam.FogView;
        effect.Projection = cam.FogProjection;
        effect.Texture = atlas;
        effect.FogEnabled = fog.Enabled;
        if (fog.Enabled) { effect.FogColor = fog.Color; effect.FogStart = fog.Start; effect.FogEnd = fog.End; }
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.PointClamp;
        while (drawn < count)
        {
            int part = Math.Min(PerDraw, count - drawn);
            vb!.SetData(verts, drawn * 4, part * 4, SetDataOptions.Discard);
            device.SetVertexBuffer(vb);
            device.Indices = ib;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, part * 2);
            }
            drawn += part;
        }
        device.SetVertexBuffer(null);
        device.Indices = null;
    }

    static XVec3 X(NVec3 v) => new(v.X, v.Y, v.Z);

    void EnsureBuffers(int cards)
    {
        if (vb is null || vb.VertexCount < cards * 4)
        {
            vb?.Dispose();
            int room = 256;
            while (room < cards) room *= 2;
            vb = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, room * 4, BufferUsage.WriteOnly);
        }
        if (ib is null || quadIndices.Length < cards * 6)
        {
            ib?.Dispose();
            int room = vb.VertexCount / 4;
            quadIndices = new short[room * 6];
            for (int i = 0; i < room; i++)
            {
                int v = i * 4, k = i * 6;
                quadIndices[k] = (short)v; quadIndices[k + 1] = (short)(v + 1); quadIndices[k + 2] = (short)(v + 2);
                quadIndices[k + 3] = (short)v; quadIndices[k + 4] = (short)(v + 2); quadIndices[k + 5] = (short)(v + 3);
            }
            ib = new IndexBuffer(device, IndexElementSize.SixteenBits, quadIndices.Length, BufferUsage.WriteOnly);
            ib.SetData(quadIndices);
        }
    }

    public void Dispose()
    {
        effect.Dispose();
        copyEffect.Dispose();
        atlas?.Dispose();
        staging?.Dispose();
        vb?.Dispose();
        ib?.Dispose();
    }
}

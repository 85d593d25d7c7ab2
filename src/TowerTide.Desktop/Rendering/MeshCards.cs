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
/// one of <see cref="Tilts"/> leans, for soldiers that fall), into a
/// cell of an atlas at the screen's own scale; each frame every such mesh is one alpha-tested quad
/// showing its card, facing the camera at the mesh's place. The atlas starts over when the camera's
/// turn or scale, the light or the window changes, or when it is full.
/// </summary>
sealed class MeshCards : IDisposable
{
    public const int Turns = 32, Tilts = 36;
    const int FirstAtlasSize = 2048, LargestAtlasSize = 4096;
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

    /// <summary>A cell of the atlas: where it lies, and the world size its square covers.</summary>
    struct Cell
    {
        public int x, y, w, h;
        public float worldW, worldH;
        public NVec3 centre;   // the bounds centre of the turned, scaled mesh, relative to the object
    }

    /// <summary>A card to be drawn into the atlas before this frame's scene.</summary>
    public struct Pending
    {
        public int cell;
        public MeshRenderer renderer;
        public object data;
        public NMatrix turned;
    }

    struct Quad { public int cell; public NVec3 centre; }

    readonly GraphicsDevice device;
    readonly AlphaTestEffect effect;
    RenderTarget2D? atlas;
    readonly Dictionary<Key, int> cellOf = new();
    readonly List<Cell> cells = new();
    readonly List<Pending> pending = new();
    readonly List<Quad> quads = new();
    VertexPositionColorTexture[] verts = new VertexPositionColorTexture[4 * 256];
    short[] quadIndices = Array.Empty<short>();
    DynamicVertexBuffer? vb;
    IndexBuffer? ib;
    int shelfX, shelfY, shelfHeight;
    bool failed;

    // what the pictures depend on; any change starts the atlas over
    NVec3 right, up, forward, light, lightColor, ambient;
    float pixelsPerUnit;

    public MeshCards(GraphicsDevice device)
    {
        this.device = device;
        effect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 128 };
    }

    public IReadOnlyList<Pending> PendingCards => pending;
    public int QuadCount => quads.Count;
    public float PixelsPerUnit => pixelsPerUnit;

    public void Begin(in FrameCamera cam, NVec3 lightDir, NVec3 lightCol, NVec3 amb)
    {
        pending.Clear();
        quads.Clear();
        hashedColors = null;
        if (fullThisFrame)
        {
            fullThisFrame = false;
            // a larger atlas once, then beginning again whenever it fills
            if (AtlasSize < LargestAtlasSize) { AtlasSize *= 2; atlas?.Dispose(); atlas = null; }
            StartOver();
        }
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
        cells.Clear();
        shelfX = shelfY = shelfHeight = 0;
        atlasCleared = false;
    }

    bool atlasCleared, fullThisFrame;

    /// <summary>
    /// Shows the renderer as a card when it can be one (upright, turned about the vertical only, evenly
    /// scaled); false leaves it to the meshes. <paramref name="data"/> is the batcher's copy of the mesh.
    /// </summary>
    public bool TryAdd(MeshRenderer r, object data, NVec3[] corners, in NMatrix m)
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
        var key = new Key(mesh.Id, mesh.Version, turn * Tilts + lean, scaleKey, HashOf(r.colors), r.lit);
        if (!cellOf.TryGetValue(key, out int cell))
        {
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
            if (corners.Length == 0) return false;
            depth /= corners.Length;
            int w = (int)MathF.Ceiling((maxX - minX) * pixelsPerUnit) + 2, h = (int)MathF.Ceiling((maxY - minY) * pixelsPerUnit) + 2;
            if (w > 256 || h > 256 || !Place(w, h, out int x, out int y))
            {
                // full: meshes for the rest of this frame (its cards stay good), a fresh atlas next frame
                if (w <= 256 && h <= 256) fullThisFrame = true;
                return false;
            }
            cell = cells.Count;
            var centre = right * ((minX + maxX) / 2) + up * ((minY + maxY) / 2) + forward * depth;
            cells.Add(new Cell { x = x, y = y, w = w, h = h, worldW = w / pixelsPerUnit, worldH = h / pixelsPerUnit, centre = centre });
            cellOf[key] = cell;
            pending.Add(new Pending { cell = cell, renderer = r, data = data, turned = turned });
        }
        quads.Add(new Quad { cell = cell, centre = new NVec3(m.M41, m.M42, m.M43) + cells[cell].centre });
        return true;
    }

    static int Bucket(float angle, int steps)
    {
        int b = (int)MathF.Round(angle / MathF.Tau * steps);
        return ((b % steps) + steps) % steps;
    }

    // the soldiers of a squad share their colours and are drawn one after another: within a frame, a
    // list just hashed is not hashed again (a list changed between frames is, as every frame starts afresh)
    Color[]? hashedColors;
    int hashedColorsHash;

    int HashOf(Color[] colors)
    {
        if (!ReferenceEquals(colors, hashedColors))
        {
            hashedColors = colors;
            hashedColorsHash = ColorsHash(colors);
        }
        return hashedColorsHash;
    }

    static int ColorsHash(Color[] colors)
    {
        var h = new HashCode();
        for (int i = 0; i < colors.Length; i++) { h.Add(colors[i].r); h.Add(colors[i].g); h.Add(colors[i].b); h.Add(colors[i].a); }
        return h.ToHashCode();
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
            atlas ??= new RenderTarget2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(atlas);
            if (!atlasCleared)
            {
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Transparent, 1f, 0);
                atlasCleared = true;
            }
            foreach (var p in pending)
            {
                var c = cells[p.cell];
                device.Viewport = new Viewport(c.x, c.y, c.w, c.h);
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

    /// <summary>Draws this frame's cards as quads facing the camera, depth-tested and depth-writing like opaque meshes.</summary>
    public void Draw(in FrameCamera cam, in FogSettings fog)
    {
        if (quads.Count == 0 || atlas is null || failed) return;
        int n = quads.Count;
        if (verts.Length < n * 4) Array.Resize(ref verts, Math.Max(n * 4, verts.Length * 2));
        float inv = 1f / AtlasSize;
        var white = XColor.White;
        for (int i = 0; i < n; i++)
        {
            var q = quads[i];
            var c = cells[q.cell];
            var r = right * (c.worldW * 0.5f); var u = up * (c.worldH * 0.5f);
            var p = q.centre;
            float u0 = c.x * inv, v0 = c.y * inv, u1 = (c.x + c.w) * inv, v1 = (c.y + c.h) * inv;
            verts[i * 4] = new VertexPositionColorTexture(X(p - r + u), white, new XVec2(u0, v0));
            verts[i * 4 + 1] = new VertexPositionColorTexture(X(p + r + u), white, new XVec2(u1, v0));
            verts[i * 4 + 2] = new VertexPositionColorTexture(X(p + r - u), white, new XVec2(u1, v1));
            verts[i * 4 + 3] = new VertexPositionColorTexture(X(p - r - u), white, new XVec2(u0, v1));
        }
        int drawn = 0;
        const int PerDraw = 16000;   // 16-bit indices: 4 corners a card
        EnsureBuffers(Math.Min(n, PerDraw));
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
        while (drawn < n)
        {
            int count = Math.Min(PerDraw, n - drawn);
            vb!.SetData(verts, drawn * 4, count * 4, SetDataOptions.Discard);
            device.SetVertexBuffer(vb);
            device.Indices = ib;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, count * 2);
            }
            drawn += count;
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
        atlas?.Dispose();
        vb?.Dispose();
        ib?.Dispose();
    }
}

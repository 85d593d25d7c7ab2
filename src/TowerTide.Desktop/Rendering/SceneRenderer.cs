/*
 * Gathers the renderable components of a world's active objects and turns them into one finished
 * frame. Draw sorts components into per-type lists, hands meshes to the mesh batcher, and
 * completes work that renders into atlases before it clears the back buffer. It then draws opaque
 * meshes, translucent meshes, the world batch of sprites, lines, trails and particles, labels and
 * finally the UI. PrepareLabels fills the label list that DrawLabels later consumes, and lines and
 * trails both go through Strip by way of shared point, width and colour lists. Without a main
 * camera, just the background and the UI are drawn.
 */
using Microsoft.Xna.Framework.Graphics;
using NVec3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XVec2 = Microsoft.Xna.Framework.Vector2;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world: the main camera's background, lit meshes, sprites, lines, trails and
/// particles, billboard labels, then the UI's draw list on top.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly MeshBatcher meshes;
    readonly WorldBatch worldBatch;
    readonly Batch2D batch2d;
    readonly TextureCache textures;
    readonly FontLibrary fonts;
    readonly UiPainter painter;

    /// <summary>
    /// These lists are kept between frames so their storage is reused; each is emptied before it is
    /// refilled, and their contents mean nothing outside the current frame.
    /// </summary>
    readonly List<MeshRenderer> meshList = new();
    readonly List<TextMesh> texts = new();
    readonly List<LineRenderer> lines = new();
    readonly List<TrailRenderer> trails = new();
    readonly List<SpriteRenderer> sprites = new();
    readonly List<ParticleSystem> particles = new();
    readonly List<UiDrawCommand> uiCommands = new();
    readonly List<LabelItem> labelItems = new();
    readonly LabelCards labelCards;
    /// <summary>
    /// The three strip lists run in parallel, one entry per point. DrawLine and DrawTrail clear and
    /// fill them before calling Strip, which reads them instead of taking the points as arguments.
    /// </summary>
    readonly List<NVec3> stripPoints = new();
    readonly List<float> stripWidths = new();
    readonly List<Color> stripColors = new();
    /// <summary>
    /// The distance held here is squared, which orders sprites just as the true distance would and
    /// saves a square root.
    /// </summary>
    readonly List<(SpriteRenderer r, float dist)> spriteOrder = new();
    /// <summary>
    /// Lower sortingOrder comes first; within one order the farther sprite comes first, so nearer
    /// ones blend over it. With (order 0, dist 4), (0, 9) and (1, 25) the result is 9, 4, 25.
    /// List.Sort is not stable, so exact ties have no promised order.
    /// </summary>
    static readonly Comparison<(SpriteRenderer r, float dist)> SpriteCompare = (a, b) =>
        a.r.sortingOrder != b.r.sortingOrder ? a.r.sortingOrder.CompareTo(b.r.sortingOrder) : b.dist.CompareTo(a.dist);

    /// <summary>Meshes drawn in the last frame (for the benchmark's report).</summary>
    public int LastMeshCount => meshes.LastMeshCount;
    public int LastTriangleCount => meshes.LastTriangleCount;

    public FontLibrary Fonts => fonts;

    /// <summary>
    /// The font library comes from the caller and is left out of Dispose; the batchers and caches
    /// built here belong to this renderer.
    /// </summary>
    public SceneRenderer(GraphicsDevice device, string assetRoot, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        meshes = new MeshBatcher(device);
        worldBatch = new WorldBatch(device);
        batch2d = new Batch2D(device);
        textures = new TextureCache(device, assetRoot);
        painter = new UiPainter(batch2d, textures, fonts);
        labelCards = new LabelCards(device);
    }

    public void Draw(World world, int width, int height)
    {
        textures.BeginFrame();
        var cam = Camera.main;
        var bg = cam?.backgroundColor ?? new Color(0.08f, 0.09f, 0.11f);

        texts.Clear(); lines.Clear(); trails.Clear(); sprites.Clear(); particles.Clear();
        Light? light = null;
        var objects = world.Objects;
        bool drawScene = cam is not null;
        meshList.Clear();

        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.activeInHierarchy) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    // The drawScene guard means that without a camera these cases don't match and
                    // nothing is collected for the scene lists, so later code may use the camera
                    // without checking again.
                    case MeshRenderer mr when drawScene:
                        if (mr.enabled && mr.IsAlive && mr.mesh is not null) meshList.Add(mr);
                        break;
                    case TextMesh tm when drawScene:
                        if (tm.enabled && tm.IsAlive && !string.IsNullOrEmpty(tm.text)) texts.Add(tm);
                        break;
                    case LineRenderer lr when drawScene:
                        // One point has no direction or length, so a line needs at least two to
                        // form a strip.
                        if (lr.enabled && lr.IsAlive && lr.positions.Count >= 2) lines.Add(lr);
                        break;
                    case TrailRenderer tr when drawScene:
                        if (tr.IsAlive) trails.Add(tr);
                        break;
                    case SpriteRenderer sr when drawScene:
                        if (sr.enabled && sr.IsAlive && sr.sprite is not null) sprites.Add(sr);
                        break;
                    case ParticleSystem ps when drawScene:
                        if (ps.IsAlive && ps.Particles.Count > 0) particles.Add(ps);
                        break;
                    case Light l:
                        // The first enabled directional light in object order wins; later ones and
                        // lights of other types are ignored.
                        if (light is null && l.enabled && l.IsAlive && l.type == LightType.Directional) light = l;
                        break;
                }
            }
        }

        FrameCamera fc = default;
        FogSettings fog = default;
        // the window's picture is cleared once, below: a back buffer that discards its contents is cleared
        // again by the device each time drawing returns to it from a picture atlas
        var pp = device.PresentationParameters;
        if (pp.RenderTargetUsage != RenderTargetUsage.PreserveContents) pp.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        if (drawScene)
        {
            fc = new FrameCamera(cam!, width, height);
            fog = new FogSettings(RenderSettings.fog, RenderSettings.fogColor, RenderSettings.fogStart, RenderSettings.fogEnd);
            // with no directional light the meshes show the ambient light alone
            var lightDir = light?.transform.forward ?? new NVec3(0, -1, 0);
            // Intensity is folded into the colour, so a colour of (1, 0.5, 0) at intensity 2
            // reaches the batcher as (2, 1, 0).
            var lc = light is null ? NVec3.Zero : new NVec3(light.color.r, light.color.g, light.color.b) * light.intensity;
            var amb = RenderSettings.ambientLight;
            // The batcher needs this order: Begin with the camera and light, Add for each mesh,
            // then Build, before anything of it is drawn.
            meshes.Begin(fc, lightDir, lc, new NVec3(amb.r, amb.g, amb.b));
            foreach (var mr in meshList) meshes.Add(mr);
            meshes.Build();
            // new crowd pictures are drawn into their atlas before the window's own picture begins
            meshes.RenderCards();
            // Label pictures are rendered to their atlas here, while no part of the window's
            // picture exists yet that switching render targets could disturb.
            PrepareLabels(fc);
        }
        // the whole back buffer: the device's first viewport is the window's size before it was resized
        device.Viewport = new Viewport(0, 0, width, height);
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, Conv.Opaque(bg), 1f, 0);

        if (drawScene)
        {
            meshes.ApplyCamera(fc, fog);
            // Opaque meshes go first so that their depth is in place when the blended things after
            // them are drawn.
            meshes.DrawOpaque();
            meshes.DrawTranslucent();
            DrawWorldBatch(fc, fog);
            DrawLabels(fc);
        }

        // This runs without a camera too, and comes last so that the UI covers the scene.
        uiCommands.Clear();
        world.Ui.BuildDrawList(uiCommands);
        painter.Paint(uiCommands, width, height);
        // The scissor rectangle is device state that outlives this call, so it is put back to the
        // full window rather than left at whatever the UI last clipped to.
        device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(0, 0, width, height);
    }

    void DrawWorldBatch(in FrameCamera fc, in FogSettings fog)
    {
        worldBatch.Begin(fc, fog);
        if (sprites.Count > 0)
        {
            // Sprites are submitted first, then lines, trails and particles; only sprites are
            // sorted by distance, the rest go in the order they were collected.
            spriteOrder.Clear();
            foreach (var s in sprites) spriteOrder.Add((s, NVec3.DistanceSquared(s.transform.position, fc.Position)));
            spriteOrder.Sort(SpriteCompare);
            foreach (var (s, _) in spriteOrder) DrawSprite(s, fc);
        }
        foreach (var l in lines) DrawLine(l, fc);
        foreach (var t in trails) DrawTrail(t, fc);
        foreach (var p in particles) DrawParticles(p, fc);
        worldBatch.Flush();
    }

    void DrawSprite(SpriteRenderer s, in FrameCamera fc)
    {
        var sp = s.sprite!;
        var tex = textures.Get(sp.texture, out int tw, out int th);
        // A sprite width or height of zero or less stands for the full texture size. For a texture
        // 128 wide, x = 32 and w = 64 give u from 0.25 to 0.75.
        float sw = sp.w > 0 ? sp.w : tw, sh = sp.h > 0 ? sp.h : th;
        float u0 = sp.x / (float)tw, v0 = sp.y / (float)th, u1 = (sp.x + sw) / tw, v1 = (sp.y + sh) / th;
        float hw = s.size.X / 2, hh = s.size.Y / 2;
        NVec3 a, b, c, d;
        if (s.billboard)
        {
            // A billboard takes only position and scale from its transform: the camera's axes
            // replace its rotation, and the absolute value keeps a negative scale from mirroring
            // it.
            var scale = s.transform.lossyScale;
            var p = s.transform.drawnPosition;
            var r = fc.Right * hw * MathF.Abs(scale.X);
            var u = fc.Up * hh * MathF.Abs(scale.Y);
            a = p - r + u; b = p + r + u; c = p + r - u; d = p - r - u;
        }
        else
        {
            var m = s.transform.drawnMatrix;
            // Corners run top left, top right, bottom right, bottom left in both branches,
            // matching the order of the texture coordinates passed below.
            a = NVec3.Transform(new NVec3(-hw, hh, 0), m);
            b = NVec3.Transform(new NVec3(hw, hh, 0), m);
            c = NVec3.Transform(new NVec3(hw, -hh, 0), m);
            d = NVec3.Transform(new NVec3(-hw, -hh, 0), m);
        }
        // BlendState.AlphaBlend expects colour already multiplied by alpha, hence the conversion.
        var col = Conv.Premul(s.color);
        var sampler = sp.texture.repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        worldBatch.Quad(tex, BlendState.AlphaBlend, sampler, a, b, c, d,
            new XVec2(u0, v0), new XVec2(u1, v0), new XVec2(u1, v1), new XVec2(u0, v1), col, col, col, col);
    }

    void DrawLine(LineRenderer l, in FrameCamera fc)
    {
        stripPoints.Clear(); stripWidths.Clear(); stripColors.Clear();
        var m = l.useWorldSpace ? System.Numerics.Matrix4x4.Identity : l.transform.drawnMatrix;
        // Two passes are needed: the fraction along the line can't be known until the whole length
        // is. Points at 0, 1 and 4 give fractions 0, 0.25 and 1, so a width going from 1 to 3
        // becomes 1, 1.5 and 3.
        float total = 0;
        for (int i = 0; i < l.positions.Count; i++)
        {
            var p = l.useWorldSpace ? l.positions[i] : NVec3.Transform(l.positions[i], m);
            if (i > 0) total += NVec3.Distance(stripPoints[^1], p);
            stripPoints.Add(p);
        }
        float run = 0;
        for (int i = 0; i < stripPoints.Count; i++)
        {
            if (i > 0) run += NVec3.Distance(stripPoints[i - 1], stripPoints[i]);
            // When all points coincide the length is zero, so the fraction falls back to the
            // point's index.
            float t = total > 0 ? run / total : i / (float)Math.Max(1, stripPoints.Count - 1);
            stripWidths.Add(l.startWidth + (l.endWidth - l.startWidth) * t);
            stripColors.Add(Color.Lerp(l.startColor, l.endColor, t));
        }
        var tex = textures.Get(l.texture, out _, out _);
        bool tile = l.texture is not null && l.textureMode == LineTextureMode.Tile;
        // A tile length of 0 tells Strip to stretch the texture once over the line; the small
        // minimum keeps a tiled line from being taken for that and from dividing by zero.
        Strip(fc, tex, tile ? MathF.Max(1e-4f, l.tileLength) : 0f, total);
    }

    void DrawTrail(TrailRenderer t, in FrameCamera fc)
    {
        int count = t.PointCount;
        // The lifetime divides the age below, so a trail with none is skipped.
        if (count < 2 || t.time <= 0) return;
        stripPoints.Clear(); stripWidths.Clear(); stripColors.Clear();
        float total = 0;
        for (int i = 0; i < count; i++)
        {
            var (p, age) = t.PointAt(i);
            if (i > 0) total += NVec3.Distance(stripPoints[^1], p);
            // Unlike a line, a trail fades by age and not by distance: with a time of 2, a point
            // aged 0.5 is a quarter of the way from start to end values.
            float k = Math.Clamp(age / t.time, 0f, 1f);
            stripPoints.Add(p);
            stripWidths.Add(t.startWidth + (t.endWidth - t.startWidth) * k);
            stripColors.Add(Color.Lerp(t.startColor, t.endColor, k));
        }
        Strip(fc, textures.White, 0f, total);
    }

    /// <summary>A camera-facing strip through the points; with a tile length the texture repeats along it.</summary>
    void Strip(in FrameCamera fc, Texture2D tex, float tileLength, float total)
    {
        int n = stripPoints.Count;
        var sampler = tileLength > 0 ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        NVec3 prevLeft = default, prevRight = default;
        float prevU = 0, run = 0;
        XColor prevCol = default;
        for (int i = 0; i < n; i++)
        {
            var p = stripPoints[i];
            // The direction at a point runs from its previous neighbour to its next; at the two
            // ends the point itself stands in for the missing one.
            var tangent = stripPoints[Math.Min(n - 1, i + 1)] - stripPoints[Math.Max(0, i - 1)];
            if (tangent.LengthSquared() < 1e-12f) tangent = fc.Right;
            // The cross product with the direction to the eye gives a side vector across the strip
            // and square to the view, so the strip shows its full width. It vanishes when the
            // strip points straight at the eye, and the camera's up is used then.
            var side = NVec3.Cross(tangent, fc.ToEye(p));
            side = side.LengthSquared() > 1e-12f ? NVec3.Normalize(side) : fc.Up;
            side *= stripWidths[i] * 0.5f;
            if (i > 0) run += NVec3.Distance(stripPoints[i - 1], p);
            // Tiled, u counts repeats: 5 units along at a tile length of 2 gives 2.5. Otherwise it
            // runs from 0 to 1 over the whole length.
            float u = tileLength > 0 ? run / tileLength : (total > 0 ? run / total : 0);
            var col = Conv.Premul(stripColors[i]);
            var left = p - side; var right = p + side;
            // The first point only sets the previous edge, so n points make n - 1 quads.
            // Neighbours share an edge exactly, which leaves no gaps at bends.
            if (i > 0)
                worldBatch.Quad(tex, BlendState.AlphaBlend, sampler, prevLeft, prevRight, right, left,
                    new XVec2(prevU, 1), new XVec2(prevU, 0), new XVec2(u, 0), new XVec2(u, 1), prevCol, prevCol, col, col);
            prevLeft = left; prevRight = right; prevU = u; prevCol = col;
        }
    }

    void DrawParticles(ParticleSystem ps, in FrameCamera fc)
    {
        var blend = ps.blend == ParticleBlend.Additive ? WorldBatch.Additive : BlendState.AlphaBlend;
        var list = ps.Particles;
        var uvA = new XVec2(0, 0); var uvB = new XVec2(1, 0); var uvC = new XVec2(1, 1); var uvD = new XVec2(0, 1);
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            float half = p.Size * 0.5f;
            if (half <= 0) continue;
            float rot = p.rotation * MathX.Deg2Rad;
            float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
            // The camera's axes are turned within the screen plane: at 90 degrees r points along
            // the camera's up and u along its left, a counterclockwise turn.
            var r = (fc.Right * cs + fc.Up * sn) * half;
            var u = (fc.Up * cs - fc.Right * sn) * half;
            var col = Conv.Premul(p.Color);
            worldBatch.Quad(textures.Dot, blend, SamplerState.LinearClamp,
                p.position - r + u, p.position + r + u, p.position + r - u, p.position - r - u, uvA, uvB, uvC, uvD, col, col, col, col);
        }
    }

    struct LabelItem
    {
        public TextMesh tm;
        public RectF rect;
        public float size, depth;
        public bool carded;
        /// <summary>
        /// Meaningful only when carded is true.
        /// </summary>
        public LabelCards.Cell cell;
    }

    /// <summary>Places this frame's labels and draws the outlined ones not yet pictured into their atlas (before the frame's drawing).</summary>
    void PrepareLabels(in FrameCamera fc)
    {
        // Cleared ahead of the early return, so that DrawLabels finds an empty list and not last
        // frame's labels.
        labelItems.Clear();
        labelCards.Begin();
        if (texts.Count == 0) return;
        // Character size sets the height of a line, while fonts are asked for by size, so this
        // ratio converts between them: at a ratio of 1.25, a 20 pixel line needs size 16.
        float lineRatio = fonts.LineHeight(100f) / 100f;
        foreach (var tm in texts)
        {
            if (!fc.Project(tm.transform.drawnPosition, out float x, out float y, out float depth, out float w)) continue;
            float linePx = tm.characterSize * MathF.Abs(tm.transform.lossyScale.Y) * fc.PixelsPerUnit(w);
            float size = linePx / lineRatio;
            // The range is tested before the minimum is applied: a label under 3 is dropped as too
            // small, while one that passes may still be raised to MinPixels.
            if (size < 3f || size > 400f) continue;
            size = MathF.Max(size, TextMesh.MinPixels);
            var (bw, bh) = fonts.BlockSize(tm.text, size);
            // The anchor's number is read as a cell of a three by three grid, in rows. Value 5
            // gives column 2 and row 1, so the block ends at x and is centred on y.
            int col = (int)tm.anchor % 3, row = (int)tm.anchor / 3;
            float left = x - col * bw / 2f, top = y - row * bh / 2f;
            var item = new LabelItem { tm = tm, rect = new RectF(left, top, bw, bh), size = size, depth = depth };
            // Only text with a visible outline asks for a picture; when TryGet returns false the
            // label is drawn as live text. Size / 16 is rounded and kept at 1 or more, so 20 gives
            // 1 and 48 gives 3.
            if (tm.outline && tm.outlineColor.a > 0.001f && tm.color.a > 0.001f)
                item.carded = labelCards.TryGet(tm.text, size, tm.color, tm.outlineColor, tm.anchor, bw, bh, MathF.Max(1f, MathF.Round(size / 16f)), out item.cell);
            labelItems.Add(item);
        }
        labelCards.RenderPending(batch2d, fonts);
    }

    void DrawLabels(in FrameCamera fc)
    {
        if (labelItems.Count == 0) return;
        batch2d.Begin(fc.Width, fc.Height, testDepth: true);
        var atlas = labelCards.Atlas;
        // The width scales both u and v, which relies on the atlas being square.
        float inv = atlas is null ? 0f : 1f / atlas.Width;
        foreach (var it in labelItems)
        {
            if (it.carded && atlas is not null)
            {
                // the picture's text sits where the text itself would: on the whole pixel, the outline around it
                var c = it.cell;
                // Whole-pixel corners together with point sampling put one texel on one screen
                // pixel, which keeps the text sharp.
                float x0 = MathF.Round(it.rect.x) - c.pad, y0 = MathF.Round(it.rect.y) - c.pad;
                batch2d.Rect(atlas, x0, y0, x0 + c.w, y0 + c.h, c.x * inv, c.y * inv, (c.x + c.w) * inv, (c.y + c.h) * inv,
                    XColor.White, it.depth, SamplerState.PointClamp);
            }
            else
            {
                var tm = it.tm;
                fonts.Draw(batch2d, tm.text, it.rect, it.size, tm.anchor, 1f, tm.color, tm.outline ? tm.outlineColor : Color.clear, it.depth);
            }
        }
        // The UI painter uses this same batch, so the labels must be sent off before it starts.
        batch2d.Flush();
    }

    public void Dispose()
    {
        meshes.Dispose();
        worldBatch.Dispose();
        batch2d.Dispose();
        textures.Dispose();
        labelCards.Dispose();
    }
}

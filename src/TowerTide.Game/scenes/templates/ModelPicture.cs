/*
 * Rasterises a ModelNode tree into a square sprite without the graphics card. Render has Collect
 * walk the tree and turn its meshes into shaded triangles in view space, where a smaller z is
 * nearer to the viewer. It then fits them to a canvas of twice the size, lets Fill draw each one
 * into shared colour and depth arrays, and averages blocks of 2 by 2 samples into the final
 * pixels. The triangles need no sorting, because the depth array decides what stays visible.
 */
namespace TowerTide.Game;

/// <summary>
/// Pictures of models drawn on the processor: flat-shaded triangles, depth-tested, seen from a chosen
/// angle with an orthographic view that fits the model, smoothed by drawing at twice the size.
/// </summary>
public static class ModelPicture
{
    /// <summary>The view of information pictures: from the front, a little from above and the side.</summary>
    public static readonly Vector3 InfoView = new(28f, -32f, 0f);
    /// <summary>The view of flat map pictures: steeply from above.</summary>
    public static readonly Vector3 FlatView = new(62f, 0f, 0f);

    struct Tri { public Vector3 a, b, c; public TowerTide.Engine.Color col; }

    /// <summary>
    /// Draws the model. <paramref name="flat"/> makes a grey picture whose team-coloured parts are white,
    /// for previews that tint the whole picture with the team colour.
    /// </summary>
    public static Sprite Render(string name, ModelNode model, int size, Vector3 viewEuler, TowerTide.Engine.Color team, bool flat)
    {
        var tris = new List<Tri>();
        var view = Quaternion.Inverse(MathX.Euler(viewEuler));
        var light = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.45f));
        Collect(model, Matrix4x4.Identity, tris, view, light, team, flat);

        int n = size * 2;
        var rgba = new float[n * n * 4];
        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        if (tris.Count > 0)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var t in tris)
                foreach (var p in new[] { t.a, t.b, t.c })
                {
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                }
            float span = MathF.Max(maxX - minX, maxY - minY);
            // One scale for both axes keeps the proportions. The longer side fills 88 percent of
            // the canvas: for n 256 that is about 225 samples, leaving 15 on either side. A span
            // of 0 would divide by zero.
            float s = span > 0 ? n * 0.88f / span : 1f;
            float ox = (n - (maxX - minX) * s) / 2, oy = (n - (maxY - minY) * s) / 2;
            // Y is flipped because image rows run downward; z passes through unscaled for the
            // depth test.
            Vector3 P(Vector3 v) => new((v.X - minX) * s + ox, (maxY - v.Y) * s + oy, v.Z);
            foreach (var t in tris) Fill(P(t.a), P(t.b), P(t.c), t.col, rgba, depth, n);
        }

        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int i = ((y * 2 + dy) * n + x * 2 + dx) * 4;
                        r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; a += rgba[i + 3];
                    }
                int o = (y * size + x) * 4;
                // colours were stored premultiplied; the texture keeps straight alpha
                px[o] = ToByte(a > 0 ? r / a : 0); px[o + 1] = ToByte(a > 0 ? g / a : 0); px[o + 2] = ToByte(a > 0 ? b / a : 0);
                // Alpha is the share of the four samples that were covered: one of four gives
                // 0.25, stored as 64.
                px[o + 3] = ToByte(a / 4);
            }
        return new Sprite(new Texture(name, size, size, px), name);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    static void Collect(ModelNode node, Matrix4x4 parent, List<Tri> tris, Quaternion view, Vector3 light, TowerTide.Engine.Color team, bool flat)
    {
        // Returning here drops the children as well. The hidden flag is not tested, so a part
        // built inactive still appears in pictures unless inPicture is off.
        if (!node.inPicture) return;
        var world = node.Local * parent;
        if (node.mesh is { } m)
        {
            for (int i = 0; i + 2 < m.vertices.Count; i += 3)
            {
                var a = Vector3.Transform(m.vertices[i], world);
                var b = Vector3.Transform(m.vertices[i + 1], world);
                var c = Vector3.Transform(m.vertices[i + 2], world);
                var nrm = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no usable normal; normalising a zero vector
                // would give NaN.
                if (nrm.LengthSquared() < 1e-14f) continue;
                nrm = Vector3.Normalize(nrm);
                var va = Vector3.Transform(a, view); var vb = Vector3.Transform(b, view); var vc = Vector3.Transform(c, view);
                // two-sided: a face turned away is lit as if turned toward the viewer
                var vn = Vector3.Transform(nrm, view);
                if (vn.Z > 0) nrm = -nrm;
                int slot = m.slots[i];
                bool isTeam = slot == 0 && (node.teamSlot || node.name == "cloth");
                // A slot past the end of the colours takes the last one: slot 4 with two colours
                // uses index 1.
                var baseCol = isTeam ? team : node.colors[Math.Min(slot, node.colors.Length - 1)];
                if (flat)
                {
                    float lum = 0.3f * baseCol.r + 0.59f * baseCol.g + 0.11f * baseCol.b;
                    // Greys land between 0.35 and 0.85, so other parts stay darker than the white
                    // team parts under equal light.
                    float g = 0.35f + 0.5f * lum;
                    baseCol = isTeam ? TowerTide.Engine.Color.white : new TowerTide.Engine.Color(g, g, g);
                }
                float shade = node.lit ? 0.58f + 0.5f * MathF.Max(0, Vector3.Dot(nrm, light)) : 1f;
                var col = new TowerTide.Engine.Color(MathF.Min(1, baseCol.r * shade), MathF.Min(1, baseCol.g * shade), MathF.Min(1, baseCol.b * shade), baseCol.a);
                tris.Add(new Tri { a = va, b = vb, c = vc, col = col });
            }
        }
        foreach (var ch in node.children) Collect(ch, world, tris, view, light, team, flat);
    }

    static void Fill(Vector3 a, Vector3 b, Vector3 c, TowerTide.Engine.Color col, float[] rgba, float[] depth, int n)
    {
        // Twice the signed area. Its sign follows the winding and also appears in the numerators
        // of the weights, so the division cancels it and both windings fill.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Weights of corners a and b at the pixel's centre. For corners (0,0), (4,0) and
                // (0,4) the area is 16, and pixel (0,0) gets 0.75, 0.125 and, for w2, 0.125.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * n + x;
                // On equal depth the earlier triangle stays, so a parent part wins over its
                // children.
                if (z >= depth[i]) continue;
                depth[i] = z;
                rgba[i * 4] = col.r; rgba[i * 4 + 1] = col.g; rgba[i * 4 + 2] = col.b; rgba[i * 4 + 3] = 1f;
            }
    }
}

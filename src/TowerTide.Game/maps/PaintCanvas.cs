/*
 * Paints shapes into a row-major raster of float colours with a separate coverage value per pixel,
 * and makes seeded noise for callers to shade with. The curved and slanted shapes scan their
 * bounding box, work out how much of each pixel they cover and hand that to Blend, which skips
 * pixels outside the raster, so shapes may hang over the edge. Later shapes cover earlier ones, so
 * the order of calls is the order of layers. ToTexture comes last and turns the floats into bytes.
 * ValueNoise shares no state with the canvas.
 */
namespace TowerTide.Game;

/// <summary>A small RGBA raster for the pictures the game paints itself (campaign map, environments).</summary>
public sealed class PaintCanvas
{
    public readonly int width, height;
    readonly float[] px; // r, g, b per pixel, 0..1
    readonly float[] alpha;

    /// <summary>A raster filled with <paramref name="fill"/>; a transparent fill makes a picture with see-through parts (icons).</summary>
    public PaintCanvas(int width, int height, Color fill)
    {
        this.width = width; this.height = height;
        px = new float[width * height * 3];
        alpha = new float[width * height];
        for (int i = 0; i < width * height; i++) { px[i * 3] = fill.r; px[i * 3 + 1] = fill.g; px[i * 3 + 2] = fill.b; alpha[i] = fill.a; }
    }

    /// <summary>
    /// Returns the colour without its stored alpha. Unlike Set it does not check bounds: x equal to
    /// width reads the first pixel of the next row.
    /// </summary>
    public Color Get(int x, int y)
    {
        int i = (y * width + x) * 3;
        return new Color(px[i], px[i + 1], px[i + 2]);
    }

    public void Set(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        int i = (y * width + x) * 3;
        px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b;
        // The pixel becomes opaque whatever c.a is, so Shade also turns a see-through canvas
        // solid.
        alpha[y * width + x] = 1;
    }

    /// <summary>Blends <paramref name="c"/> over the pixel with coverage <paramref name="a"/>.</summary>
    public void Blend(int x, int y, Color c, float a)
    {
        if (x < 0 || y < 0 || x >= width || y >= height || a <= 0) return;
        a = MathF.Min(1, a * c.a);
        int k = y * width + x, i = k * 3;
        // Over an opaque pixel outA is 1 and this is a plain mix. Over an empty one under is 0, so
        // the new colour is kept whole and the hidden fill colour does not bleed in.
        float under = alpha[k] * (1 - a), outA = a + under;
        // Reached with zero when a fully transparent colour meets an empty pixel; the divisions
        // below would give NaN.
        if (outA <= 0) return;
        // colour over colour, weighted by what each layer covers
        px[i] = (c.r * a + px[i] * under) / outA;
        px[i + 1] = (c.g * a + px[i + 1] * under) / outA;
        px[i + 2] = (c.b * a + px[i + 2] * under) / outA;
        alpha[k] = outA;
    }

    /// <summary>Every pixel through <paramref name="shade"/>(x, y, current colour).</summary>
    public void Shade(Func<int, int, Color, Color> shade)
    {
        // Works in place, row by row: a shade function that reads neighbours through Get sees
        // those above and to the left already changed.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) Set(x, y, shade(x, y, Get(x, y)));
    }

    /// <summary>A filled disc with a soft one-pixel edge.</summary>
    public void Disc(float cx, float cy, float r, Color c)
    {
        int x0 = (int)MathF.Floor(cx - r - 1), x1 = (int)MathF.Ceiling(cx + r + 1);
        int y0 = (int)MathF.Floor(cy - r - 1), y1 = (int)MathF.Ceiling(cy + r + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Distance is taken from the pixel's centre. With r = 5, coverage is 1 up to d =
                // 4.5, 0.5 at d = 5 and 0 from d = 5.5.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                Blend(x, y, c, Math.Clamp(r - d + 0.5f, 0, 1));
            }
    }

    /// <summary>A filled triangle, anti-aliased by 4x4 sampling.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                // Samples sit at 0.125, 0.375, 0.625 and 0.875 along each axis; 8 hits of 16 blend
                // at half strength.
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4), a, b, c)) hits++;
                Blend(x, y, col, hits / 16f);
            }
    }

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Each sign tells the side of one edge. Inside means no two signs disagree, so either
        // winding works, and a zero, a point on an edge's line, counts as inside.
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);

    /// <summary>A filled polygon (even-odd), anti-aliased by 4x4 sampling.</summary>
    public void Polygon(IReadOnlyList<Vector2> pts, Color col)
    {
        // Needs at least one point, since Min throws on an empty list; one or two points enclose
        // nothing and paint nothing.
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        for (int y = (int)MathF.Floor(minY); y <= (int)MathF.Ceiling(maxY); y++)
            for (int x = (int)MathF.Floor(minX); x <= (int)MathF.Ceiling(maxX); x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (InsidePolygon(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4, pts)) hits++;
                Blend(x, y, col, hits / 16f);
            }
    }

    static bool InsidePolygon(float x, float y, IReadOnlyList<Vector2> pts)
    {
        bool inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            // Counts edges crossed to the right of the point. The strict comparison on one side
            // only makes a shared vertex count once, and it rules out horizontal edges before the
            // division by b.Y - a.Y.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A thick segment with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color col)
    {
        float r = width / 2;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - r - 1), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r + 1);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r - 1), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r + 1);
        var ab = b - a;
        // The floor keeps a zero-length segment from dividing by zero; t is then 0 and a dot of
        // radius r is drawn.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Clamping t to the segment measures points beyond an end from that end, which
                // makes the round caps.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = Vector2.Distance(p, a + ab * t);
                Blend(x, y, col, Math.Clamp(r - d + 0.5f, 0, 1));
            }
    }

    /// <summary>An axis-aligned filled rectangle.</summary>
    public void Box(float x, float y, float w, float h, Color c)
    {
        // Edges snap to whole pixels without softening: x = 2.5 with w = 2 fills columns 2 to 4.
        for (int py = (int)y; py < (int)MathF.Ceiling(y + h); py++)
            for (int px_ = (int)x; px_ < (int)MathF.Ceiling(x + w); px_++) Blend(px_, py, c, 1);
    }

    public Texture ToTexture(string name)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = ToByte(px[i * 3]); rgba[i * 4 + 1] = ToByte(px[i * 3 + 1]); rgba[i * 4 + 2] = ToByte(px[i * 3 + 2]);
            rgba[i * 4 + 3] = ToByte(alpha[i]);
        }
        return new Texture(name, width, height, rgba);
    }

    /// <summary>
    /// Channels are not limited while painting, so values pushed above 1 are cut to 255 here.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>Smooth value noise on a lattice, repeatable from a seed.</summary>
public sealed class ValueNoise
{
    readonly float[] lattice = new float[256 * 256];

    public ValueNoise(int seed)
    {
        var r = new Random(seed);
        for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)r.NextDouble();
    }

    /// <summary>
    /// The mask wraps coordinates, negative ones too (-1 becomes 255), so the noise repeats every
    /// 256 units.
    /// </summary>
    float L(int x, int y) => lattice[(y & 255) * 256 + (x & 255)];

    public float At(float x, float y)
    {
        // Floor, not a cast, keeps the fraction in 0..1 below zero: -0.25 lies in cell -1 at 0.75.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Eases the fraction (0.25 becomes about 0.156) so the slope is flat at lattice points and
        // cell borders show no crease.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = L(xi, yi) + (L(xi + 1, yi) - L(xi, yi)) * fx;
        float b = L(xi, yi + 1) + (L(xi + 1, yi + 1) - L(xi, yi + 1)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>Octaves summed, 0..1.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += At(x, y) * amp; norm += amp;
            // A factor slightly off 2 keeps the lattices of successive octaves from lining up
            // throughout.
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        // Dividing by the summed weights, 1.75 for three octaves, restores the 0..1 range; octaves
        // must be at least 1.
        return sum / norm;
    }
}

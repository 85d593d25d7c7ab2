namespace TowerTide.Game;

/// <summary>
/// The campaign map, painted in code: an island with a road through the fourteen marks and a castle at its end.
/// </summary>
public static class Paintings
{
    public const int CampaignWidth = 1600, CampaignHeight = 900;

    /// <summary>
    /// Where the marks sit on the campaign map, as fractions of its width and height from the top-left:
    /// levels 0 to 12 along a winding road, the end-of-chapter castle (13) last.
    /// </summary>
    public static readonly Vector2[] CampaignMarks =
    {
        new(0.08f, 0.80f), new(0.17f, 0.64f), new(0.10f, 0.44f), new(0.19f, 0.24f), new(0.32f, 0.18f),
        new(0.33f, 0.42f), new(0.29f, 0.68f), new(0.43f, 0.80f), new(0.53f, 0.60f), new(0.48f, 0.36f),
        new(0.60f, 0.18f), new(0.73f, 0.30f), new(0.70f, 0.56f), new(0.87f, 0.62f),
    };

    static readonly Lazy<Task<Sprite>> campaign =
        new(() => Task.Run(() => new Sprite(PaintCampaign(CampaignWidth, CampaignHeight), "campaign map")));

    /// <summary>Starts painting the campaign map in the background (it takes about a second), so the screen opens at once later.</summary>
    public static void Prepare() => _ = campaign.Value;

    /// <summary>The campaign map; waits for the painting when it is not done yet.</summary>
    public static Sprite CampaignMap => campaign.Value.GetAwaiter().GetResult();

    // ---- the campaign map ----

    static Texture PaintCampaign(int w, int h)
    {
        var noise = new ValueNoise(7);
        var road = RoadPoints(w, h);
        var marks = CampaignMarks.Select(m => new Vector2(m.X * w, m.Y * h)).ToArray();
        var c = new PaintCanvas(w, h, new Color(0.16f, 0.42f, 0.62f));
        float unit = h / 900f;

        // land: a soft blob around the road, roughened by noise
        // distance to the road on a coarse grid, read back smoothly: exact distances per pixel cost seconds
        const int step = 4;
        int gw = w / step + 2, gh = h / step + 2;
        var coarse = new float[gw * gh];
        for (int gy = 0; gy < gh; gy++)
            for (int gx = 0; gx < gw; gx++) coarse[gy * gw + gx] = DistanceToPolyline(new Vector2(gx * step, gy * step), road);
        var landField = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int gx = x / step, gy = y / step;
                float fx = (x % step) / (float)step, fy = (y % step) / (float)step;
                float d0 = coarse[gy * gw + gx] + (coarse[gy * gw + gx + 1] - coarse[gy * gw + gx]) * fx;
                float d1 = coarse[(gy + 1) * gw + gx] + (coarse[(gy + 1) * gw + gx + 1] - coarse[(gy + 1) * gw + gx]) * fx;
                float d = d0 + (d1 - d0) * fy;
                float n = noise.Fractal(x / (160f * unit), y / (160f * unit), 4);
                landField[y * w + x] = 1.2f - d / (130f * unit) + (n - 0.5f) * 1.3f;
            }

        c.Shade((x, y, _) =>
        {
            float f = landField[y * w + x];
            float n = noise.Fractal(x / (40f * unit) + 50, y / (40f * unit), 3);
            if (f < 0)
            {
                // sea: deeper away from the coast, with a light shelf near it
                float depth = Math.Clamp(-f / 1.2f, 0, 1);
                var shelf = new Color(0.33f, 0.63f, 0.74f);
                var deep = new Color(0.13f, 0.33f, 0.55f);
                return (Color.Lerp(shelf, deep, MathF.Sqrt(depth)) * (0.94f + n * 0.1f)) with { a = 1 };
            }
            if (f < 0.08f) return (new Color(0.86f, 0.78f, 0.55f) * (0.95f + n * 0.08f)) with { a = 1 };
            var low = new Color(0.47f, 0.66f, 0.33f);
            var high = new Color(0.30f, 0.50f, 0.25f);
            var g = Color.Lerp(low, high, Math.Clamp((f - 0.1f) / 1.4f, 0, 1));
            return (g * (0.9f + n * 0.18f)) with { a = 1 };
        });

        // waves on the open sea
        var rnd = new Random(11);
        for (int i = 0; i < 160; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
            if (landField[Idx(x, y, w, h)] > -0.35f) continue;
            for (int k = -6; k <= 6; k++)
                c.Blend((int)(x + k * unit), (int)(y - MathF.Abs(k) * 0.35f * unit), new Color(0.75f, 0.88f, 0.95f), 0.55f);
        }

        // mountains and trees away from the road
        for (int i = 0; i < 70; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
            float f = landField[Idx(x, y, w, h)];
            if (f < 0.7f || DistanceToPolyline(new Vector2(x, y), road) < 70 * unit) continue;
            float s = (22 + (float)rnd.NextDouble() * 18) * unit;
            var top = new Vector2(x, y - s);
            c.Triangle(new Vector2(x - s, y + s * 0.2f), new Vector2(x + s, y + s * 0.2f), top, new Color(0.45f, 0.42f, 0.40f));
            c.Triangle(new Vector2(x, y + s * 0.2f), new Vector2(x + s, y + s * 0.2f), top, new Color(0.35f, 0.32f, 0.31f));
            c.Triangle(new Vector2(x - s * 0.35f, y - s * 0.65f), new Vector2(x + s * 0.35f, y - s * 0.65f), top, new Color(0.95f, 0.95f, 0.97f));
        }
        for (int i = 0; i < 900; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h;
            float f = landField[Idx(x, y, w, h)];
            if (f < 0.25f || DistanceToPolyline(new Vector2(x, y), road) < 34 * unit) continue;
            if (noise.At(x / (90f * unit), y / (90f * unit) + 9) < 0.45f) continue; // trees grow in groves
            float r = (5 + (float)rnd.NextDouble() * 4) * unit;
            c.Disc(x + 2 * unit, y + 3 * unit, r, new Color(0.12f, 0.22f, 0.10f, 0.5f));
            c.Disc(x, y, r, new Color(0.16f, 0.40f, 0.17f));
            c.Disc(x - r * 0.3f, y - r * 0.3f, r * 0.45f, new Color(0.28f, 0.55f, 0.25f));
        }

        // the road: a dark rim, a sandy bed and dashes
        foreach (var (p, _) in Along(road, 1.5f)) c.Disc(p.X, p.Y, 9 * unit, new Color(0.45f, 0.35f, 0.22f));
        foreach (var (p, _) in Along(road, 1.5f)) c.Disc(p.X, p.Y, 6.5f * unit, new Color(0.86f, 0.74f, 0.50f));
        foreach (var (p, t) in Along(road, 1.5f))
            if ((int)(t / (16 * unit)) % 2 == 0) c.Disc(p.X, p.Y, 2 * unit, new Color(0.98f, 0.93f, 0.80f));

        // a clearing under every mark and a castle at the chapter's end
        for (int i = 0; i < marks.Length; i++)
        {
            c.Disc(marks[i].X + 3 * unit, marks[i].Y + 5 * unit, 34 * unit, new Color(0.1f, 0.15f, 0.08f, 0.35f));
            c.Disc(marks[i].X, marks[i].Y, 34 * unit, new Color(0.78f, 0.70f, 0.50f));
            c.Disc(marks[i].X, marks[i].Y, 28 * unit, new Color(0.88f, 0.81f, 0.62f));
        }
        PaintCastle(c, marks[^1].X, marks[^1].Y - 70 * unit, unit);
        return c.ToTexture("campaign map");
    }

    static void PaintCastle(PaintCanvas c, float x, float y, float u)
    {
        var wall = new Color(0.80f, 0.78f, 0.74f);
        var shade = new Color(0.62f, 0.60f, 0.57f);
        var roof = new Color(0.72f, 0.22f, 0.20f);
        c.Box(x - 42 * u, y - 22 * u, 84 * u, 40 * u, wall);
        c.Box(x + 10 * u, y - 22 * u, 32 * u, 40 * u, shade);
        foreach (float tx in new[] { -48f, 30f })
        {
            c.Box(x + tx * u, y - 46 * u, 18 * u, 64 * u, wall);
            c.Triangle(new Vector2(x + (tx - 4) * u, y - 46 * u), new Vector2(x + (tx + 22) * u, y - 46 * u), new Vector2(x + (tx + 9) * u, y - 72 * u), roof);
        }
        c.Box(x - 9 * u, y - 62 * u, 18 * u, 80 * u, wall);
        c.Triangle(new Vector2(x - 14 * u, y - 62 * u), new Vector2(x + 14 * u, y - 62 * u), new Vector2(x, y - 96 * u), roof);
        c.Box(x - 7 * u, y + 2 * u, 14 * u, 16 * u, new Color(0.30f, 0.22f, 0.15f));
        for (int k = 0; k < 5; k++) c.Box(x + (-40 + k * 18) * u, y - 30 * u, 8 * u, 8 * u, wall);
    }

    /// <summary>The road through the marks as a smooth polyline (Catmull-Rom).</summary>
    static List<Vector2> RoadPoints(int w, int h)
    {
        var pts = CampaignMarks.Select(m => new Vector2(m.X * w, m.Y * h)).ToList();
        var road = new List<Vector2>();
        for (int i = 0; i < pts.Count - 1; i++)
        {
            var p0 = pts[Math.Max(i - 1, 0)]; var p1 = pts[i]; var p2 = pts[i + 1]; var p3 = pts[Math.Min(i + 2, pts.Count - 1)];
            for (int s = 0; s < 24; s++)
            {
                float t = s / 24f, t2 = t * t, t3 = t2 * t;
                road.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        road.Add(pts[^1]);
        return road;
    }

    static IEnumerable<(Vector2 p, float t)> Along(List<Vector2> line, float step)
    {
        float travelled = 0;
        for (int i = 0; i < line.Count - 1; i++)
        {
            float len = Vector2.Distance(line[i], line[i + 1]);
            for (float s = 0; s < len; s += step) yield return (Vector2.Lerp(line[i], line[i + 1], s / len), travelled + s);
            travelled += len;
        }
    }

    static float DistanceToPolyline(Vector2 p, List<Vector2> line)
    {
        float best = float.MaxValue;
        for (int i = 0; i < line.Count - 1; i++)
        {
            var a = line[i]; var ab = line[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return MathF.Sqrt(best);
    }

    static int Idx(float x, float y, int w, int h) => Math.Clamp((int)y, 0, h - 1) * w + Math.Clamp((int)x, 0, w - 1);
}

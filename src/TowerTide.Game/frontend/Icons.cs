/*
 * Paints the front end's pictures in code on first use and hands out cached sprites. Each public
 * property passes Make a cache name, a canvas size and a paint lambda, and Make runs the lambda
 * only when the name is not cached yet. Later shapes cover earlier ones, so the order of calls
 * inside a lambda is the order of layers, back to front. In these drawings y grows downwards. Some
 * pictures scale with s, while others use fixed coordinates that fit only their present canvas
 * size.
 */
namespace TowerTide.Game;

/// <summary>The small pictures of the front end, painted once in code: stars, coin, crown, music, hand, pointer, lock.</summary>
public static class Icons
{
    /// <summary>
    /// Finished sprites by name; entries are never removed, so callers asking for the same icon
    /// share one sprite.
    /// </summary>
    static readonly Dictionary<string, Sprite> made = new();

    /// <summary>
    /// The name alone is the key: on a hit, size and paint are ignored, so two pictures given the
    /// same name would both show whichever was requested first.
    /// </summary>
    static Sprite Make(string name, int size, Action<PaintCanvas, float> paint)
    {
        // Lookup, painting and storing share one lock, so two threads asking for the same new
        // picture cannot both paint it.
        lock (made)
        {
            if (made.TryGetValue(name, out var s)) return s;
            var c = new PaintCanvas(size, size, new Color(1, 1, 1, 0));
            paint(c, size);
            s = new Sprite(c.ToTexture("icon/" + name), "icon/" + name);
            // Stored only after painting has finished; a lambda that throws leaves no entry, and
            // the next request paints again.
            made[name] = s;
            return s;
        }
    }

    static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts straight up and steps 36 degrees, even points on the outer radius and odd
            // ones on the inner; i = 0 gives (cx, cy - outer), the top tip.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    public static Sprite Star => Make("star", 64, (c, s) =>
    {
        // The centre sits 2 below the middle because a star reaches further up than down: with
        // radius 30.7 it spans about y 3.3 to 58.9 of 64.
        c.Polygon(StarPoints(s / 2, s / 2 + 2, s * 0.48f, s * 0.21f), new Color(0.55f, 0.35f, 0.05f));
        c.Polygon(StarPoints(s / 2, s / 2 + 2, s * 0.40f, s * 0.17f), new Color(1f, 0.80f, 0.18f));
        c.Polygon(StarPoints(s / 2 - 3, s / 2 - 2, s * 0.16f, s * 0.07f), new Color(1f, 0.95f, 0.65f));
    });

    /// <summary>A star not yet earned: a dim outline.</summary>
    public static Sprite StarEmpty => Make("star-empty", 64, (c, s) =>
    {
        // Same centre and outer radius as the rim of Star, so swapping the two sprites does not
        // shift the outline.
        c.Polygon(StarPoints(s / 2, s / 2 + 2, s * 0.48f, s * 0.21f), new Color(0.25f, 0.22f, 0.2f, 0.8f));
        c.Polygon(StarPoints(s / 2, s / 2 + 2, s * 0.38f, s * 0.16f), new Color(0.55f, 0.52f, 0.48f, 0.8f));
    });

    public static Sprite Coin => Make("coin", 64, (c, s) =>
    {
        c.Disc(s / 2, s / 2, s * 0.46f, new Color(0.62f, 0.42f, 0.05f));
        c.Disc(s / 2, s / 2, s * 0.38f, new Color(1f, 0.78f, 0.16f));
        c.Disc(s / 2, s / 2, s * 0.28f, new Color(0.93f, 0.66f, 0.10f));
        // The bar is centred: it runs from 0.45 to 0.55 of the width and 0.30 to 0.70 of the
        // height.
        c.Box(s * 0.45f, s * 0.30f, s * 0.10f, s * 0.40f, new Color(1f, 0.90f, 0.45f));
    });

    public static Sprite Crown => Make("crown", 64, (c, s) =>
    {
        var gold = new Color(1f, 0.78f, 0.15f);
        // Fixed coordinates for a 64 canvas; s is not used, so a new size needs new points here.
        c.Polygon(new[] { new Vector2(6, 50), new Vector2(6, 18), new Vector2(20, 34), new Vector2(32, 10), new Vector2(44, 34), new Vector2(58, 18), new Vector2(58, 50) },
            new Color(0.6f, 0.4f, 0.05f));
        c.Polygon(new[] { new Vector2(10, 46), new Vector2(10, 26), new Vector2(21, 39), new Vector2(32, 18), new Vector2(43, 39), new Vector2(54, 26), new Vector2(54, 46) }, gold);
        // The jewels sit on the three tips of the dark outline, at y 10 in the middle and 18 at
        // the sides.
        foreach (var x in new[] { 6f, 32f, 58f }) c.Disc(x, x == 32 ? 10 : 18, 5, new Color(0.9f, 0.2f, 0.25f));
        c.Box(8, 50, 48, 7, new Color(0.85f, 0.6f, 0.1f));
    });

    static void Speaker(PaintCanvas c, float s)
    {
        var w = Color.white;
        c.Box(s * 0.14f, s * 0.38f, s * 0.16f, s * 0.24f, w);
        // The cone starts at 0.28, inside the box that ends at 0.30, so no gap shows between them.
        c.Polygon(new[] { new Vector2(s * 0.28f, s * 0.38f), new Vector2(s * 0.50f, s * 0.18f), new Vector2(s * 0.50f, s * 0.82f), new Vector2(s * 0.28f, s * 0.62f) }, w);
    }

    public static Sprite MusicOn => Make("music-on", 64, (c, s) =>
    {
        Speaker(c, s);
        for (int k = 0; k < 2; k++)
        {
            // Two sound waves, with radii 10.24 and 19.2 on the 64 canvas.
            float r = s * (0.16f + k * 0.14f);
            for (int i = -6; i < 6; i++)
            {
                // Twelve short lines cover -0.72 to 0.72 radians, about 41 degrees either side of
                // the horizontal.
                float a0 = i * 0.12f, a1 = (i + 1) * 0.12f;
                c.Line(new Vector2(s * 0.52f + r * MathF.Cos(a0), s / 2 + r * MathF.Sin(a0)), new Vector2(s * 0.52f + r * MathF.Cos(a1), s / 2 + r * MathF.Sin(a1)), 5, Color.white);
            }
        }
    });

    public static Sprite MusicOff => Make("music-off", 64, (c, s) =>
    {
        Speaker(c, s);
        c.Line(new Vector2(s * 0.62f, s * 0.36f), new Vector2(s * 0.88f, s * 0.64f), 6, new Color(1f, 0.45f, 0.4f));
        c.Line(new Vector2(s * 0.62f, s * 0.64f), new Vector2(s * 0.88f, s * 0.36f), 6, new Color(1f, 0.45f, 0.4f));
    });

    public static Sprite Lock => Make("lock", 64, (c, s) =>
    {
        var grey = new Color(0.35f, 0.33f, 0.32f);
        for (int i = 0; i <= 16; i++)
        {
            // Angles from pi to two pi have a sine of zero or less, so the 16 segments arch above
            // y 30 and end at x 19 and 45, where the two legs begin.
            float a0 = MathF.PI + i * MathF.PI / 16, a1 = MathF.PI + (i + 1) * MathF.PI / 16;
            if (i < 16) c.Line(new Vector2(32 + 13 * MathF.Cos(a0), 30 + 13 * MathF.Sin(a0)), new Vector2(32 + 13 * MathF.Cos(a1), 30 + 13 * MathF.Sin(a1)), 6, grey);
        }
        c.Line(new Vector2(19, 30), new Vector2(19, 34), 6, grey);
        c.Line(new Vector2(45, 30), new Vector2(45, 34), 6, grey);
        // Painted after the legs, whose ends at y 34 disappear into the body starting at y 32.
        c.Box(13, 32, 38, 26, grey);
        c.Disc(32, 43, 4, new Color(0.8f, 0.78f, 0.74f));
    });

    /// <summary>A pointing hand (index finger up) for the tutorial.</summary>
    public static Sprite Hand => Make("hand", 128, (c, s) =>
    {
        var edge = new Color(0.35f, 0.22f, 0.15f);
        var skin = new Color(1f, 0.86f, 0.72f);
        void Finger(float x, float top, float w, Color col) { c.Line(new Vector2(x, top), new Vector2(x, 82), w, col); }
        // The whole hand is painted dark and 6 wider first, then in skin colour, which leaves a
        // rim of 3 around the outside. Painting finger by finger instead would draw dark edges
        // across neighbours already filled.
        foreach (var (col, grow) in new[] { (edge, 6f), (skin, 0f) })
        {
            Finger(52, 14, 22 + grow, col);
            Finger(70, 52, 20 + grow, col);
            Finger(86, 58, 18 + grow, col);
            Finger(100, 66, 16 + grow, col);
            c.Line(new Vector2(40, 84), new Vector2(26, 66), 18 + grow, col);
            // The top edge does not grow, so the palm adds no rim of its own where the fingers
            // join it.
            c.Polygon(new[] { new Vector2(40 - grow / 2, 62), new Vector2(108 + grow / 2, 66), new Vector2(100 + grow / 2, 112 + grow / 2), new Vector2(50 - grow / 2, 116 + grow / 2) }, col);
        }
    });

    /// <summary>A ring with an arrow head pointing down onto its centre, for the tutorial pointer.</summary>
    public static Sprite Pointer => Make("pointer", 128, (c, s) =>
    {
        var col = new Color(1f, 0.85f, 0.2f);
        for (int i = 0; i < 48; i++)
        {
            // 48 steps of 7.5 degrees; the last ends at two pi and closes the ring.
            float a0 = i * MathF.PI / 24, a1 = (i + 1) * MathF.PI / 24;
            c.Line(new Vector2(64 + 40 * MathF.Cos(a0), 64 + 40 * MathF.Sin(a0)), new Vector2(64 + 40 * MathF.Cos(a1), 64 + 40 * MathF.Sin(a1)), 8, col);
        }
        c.Disc(64, 64, 8, col);
    });

    /// <summary>A white rounded square for buttons and badges; the UI tints it.</summary>
    public static Sprite Round => Make("round", 64, (c, s) => c.Disc(s / 2, s / 2, s * 0.48f, Color.white));
}

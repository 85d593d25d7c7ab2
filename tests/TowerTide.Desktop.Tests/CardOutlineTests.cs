/*
 * Checks the bands that CardOutline derives from a card's triangles: together they must hold the
 * texels the triangles cover, yet take no more than a given share of the cell. Corners go through
 * RowSpans, which fills a left and a right value for each row, and Bands then turns those rows
 * into rectangles. Inside and Cross decide coverage separately, straight from the triangles, so
 * the result is not measured against itself.
 */
using System.Numerics;
using TowerTide.Desktop.Rendering;

namespace TowerTide.Desktop.Tests;

public class CardOutlineTests
{
    // shapes in a cell, as triangles' corners in texels: what the bands must hold, and how much of the cell they may take
    public static TheoryData<string, float[], int, int, double> Shapes => new()
    {
        { "one triangle", new[] { 2f, 2, 30, 4, 10, 40 }, 32, 44, 1.0 },
        { "a thin sliver", new[] { 0.4f, 10.2f, 31.6f, 10.4f, 0.4f, 10.6f }, 32, 20, 0.5 },
        { "a figure on a wide base", new[] { 14f, 1, 18, 1, 16, 30, 1, 30, 31, 30, 16, 40, 1, 30, 16, 40, 31, 30 }, 32, 42, 0.75 },
        { "two apart, one high, one low", new[] { 1f, 1, 9, 1, 5, 12, 50, 30, 60, 30, 55, 44 }, 62, 46, 0.45 },
        { "corners beyond the cell", new[] { -5f, -5, 40, 3, 3, 50 }, 30, 30, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_texel_a_triangle_covers_lies_in_a_band_and_the_bands_are_smaller_than_the_cell(string shape, float[] xy, int w, int h, double most)
    {
        // The flat array holds x,y pairs and three points make a triangle: 18 floats give 9
        // points, so 3 triangles.
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        var left = new int[h]; var right = new int[h];
        CardOutline.RowSpans(points, w, h, left, right);
        var bands = new CardOutline.Band[CardOutline.MaxBands];
        int n = CardOutline.Bands(left, right, bands);
        Assert.InRange(n, 1, CardOutline.MaxBands);
        long area = 0;
        for (int i = 0; i < n; i++)
        {
            var b = bands[i];
            Assert.True(b.x0 >= 0 && b.x1 <= w && b.y0 >= 0 && b.y1 <= h && b.x0 < b.x1 && b.y0 < b.y1, $"{shape}: band {b} leaves the cell");
            // Bands must come in order from the top, so comparing each with the one before is
            // enough to rule out overlap and keeps the area sum from counting a texel twice.
            if (i > 0) Assert.True(b.y0 >= bands[i - 1].y1, $"{shape}: bands overlap");
            area += (long)(b.x1 - b.x0) * (b.y1 - b.y0);
        }
        // For the thin sliver this allows 0.5 * 32 * 20 = 320 texels.
        Assert.True(area <= most * w * h, $"{shape}: bands take {area} of {w * h} texels");
        // every texel whose centre, or a point a hair from it, a triangle holds
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Nine points are tried, at offsets -0.45, 0 and 0.45 each way, so all stay inside
                // the texel.
                bool covered = false;
                for (float dx = -0.45f; dx <= 0.45f && !covered; dx += 0.45f)
                    for (float dy = -0.45f; dy <= 0.45f && !covered; dy += 0.45f)
                        for (int t = 0; t + 2 < points.Length && !covered; t += 3)
                            covered = Inside(new Vector2(x + 0.5f + dx, y + 0.5f + dy), points[t], points[t + 1], points[t + 2]);
                if (!covered) continue;
                bool banded = false;
                for (int i = 0; i < n && !banded; i++) banded = x >= bands[i].x0 && x < bands[i].x1 && y >= bands[i].y0 && y < bands[i].y1;
                Assert.True(banded, $"{shape}: texel {x},{y} is covered but in no band");
            }
    }

    [Fact]
    public void A_cell_nothing_covers_has_no_band()
    {
        var left = new int[10]; var right = new int[10];
        CardOutline.RowSpans(new[] { new Vector2(50, 50), new Vector2(60, 50), new Vector2(55, 60) }, 10, 10, left, right);
        Assert.Equal(0, CardOutline.Bands(left, right, new CardOutline.Band[CardOutline.MaxBands]));
    }

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        // Mixed signs mean outside. Either winding works, and a zero, a point on an edge, counts
        // as inside.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// The part of a card's cell that its figure can cover, as a few bands of rows, each a rectangle of
/// whole texels: a figure fills about a fifth of the rectangle around it, and every texel drawn costs
/// the software rasteriser the same whether the alpha test keeps it or not. Worked out on the CPU from
/// the figure's triangles in the cell's texels (x right, y down), so it is known before the card is drawn.
/// </summary>
static class CardOutline
{
    public const int MaxBands = 3;
    /// <summary>
    /// What a band more costs, in texels: measured under llvmpipe, two more small triangles cost about
    /// as much as shading five hundred texels, so a figure is cut only where that saves more.
    /// </summary>
    const int BandCost = 500;

    /// <summary>A rectangle of texels: columns x0..x1-1, rows y0..y1-1.</summary>
    public readonly record struct Band(int x0, int y0, int x1, int y1);

    /// <summary>
    /// Each row's span of texels that a triangle touches, a texel of room on every side, in
    /// <paramref name="left"/> and <paramref name="right"/> (empty rows: left ≥ right).
    /// <paramref name="points"/> holds the triangles' corners in texels, three a triangle.
    /// </summary>
    public static void RowSpans(ReadOnlySpan<System.Numerics.Vector2> points, int w, int h, Span<int> left, Span<int> right)
    {
        Span<float> lo = h <= 512 ? stackalloc float[h] : new float[h];
        Span<float> hi = h <= 512 ? stackalloc float[h] : new float[h];
        lo.Fill(float.MaxValue); hi.Fill(float.MinValue);
        for (int t = 0; t + 2 < points.Length; t += 3)
        {
            var a = points[t]; var b = points[t + 1]; var c = points[t + 2];
            float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            if (!(maxY >= 0) || !(minY < h)) continue;
            int r0 = Math.Max(0, (int)MathF.Floor(minY)), r1 = Math.Min(h - 1, (int)MathF.Floor(maxY));
            for (int r = r0; r <= r1; r++)
            {
                // the triangle cut to the strip of this row: its corners in the strip and its edges' crossings
                float y0 = r, y1 = r + 1, mn = float.MaxValue, mx = float.MinValue;
                Take(a, b, y0, y1, ref mn, ref mx);
                Take(b, c, y0, y1, ref mn, ref mx);
                Take(c, a, y0, y1, ref mn, ref mx);
                if (mn <= mx) { lo[r] = MathF.Min(lo[r], mn); hi[r] = MathF.Max(hi[r], mx); }
            }
        }
        // a texel of room all round, for the rasteriser's own rounding
        for (int r = 0; r < h; r++)
        {
            float mn = float.MaxValue, mx = float.MinValue;
            for (int k = Math.Max(0, r - 1); k <= Math.Min(h - 1, r + 1); k++) { mn = MathF.Min(mn, lo[k]); mx = MathF.Max(mx, hi[k]); }
            if (mn > mx) { left[r] = w; right[r] = 0; continue; }
            left[r] = Math.Clamp((int)MathF.Floor(mn) - 1, 0, w);
            right[r] = Math.Clamp((int)MathF.Ceiling(mx) + 1, 0, w);
            if (left[r] >= right[r]) { left[r] = w; right[r] = 0; }
        }
    }

    // the part of edge a-b within rows y0..y1 widens the span
    static void Take(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float y0, float y1, ref float mn, ref float mx)
    {
        if (a.Y >= y0 && a.Y <= y1) { mn = MathF.Min(mn, a.X); mx = MathF.Max(mx, a.X); }
        float dy = b.Y - a.Y;
        if (dy == 0) return;
        for (int k = 0; k < 2; k++)
        {
            float t = ((k == 0 ? y0 : y1) - a.Y) / dy;
            if (t < 0 || t > 1) continue;
            float x = a.X + (b.X - a.X) * t;
            mn = MathF.Min(mn, x); mx = MathF.Max(mx, x);
        }
    }

    /// <summary>
    /// Splits the rows into at most <see cref="MaxBands"/> bands, each as wide as its widest row, with the
    /// fewest texels in all; rows that nothing touches between bands are left out. Returns the count.
    /// </summary>
    public static int Bands(ReadOnlySpan<int> left, ReadOnlySpan<int> right, Span<Band> bands)
    {
        int h = left.Length;
        int first = 0, last = h - 1;
        while (first < h && left[first] >= right[first]) first++;
        while (last >= first && left[last] >= right[last]) last--;
        if (first > last) return 0;
        int n = last - first + 1, k = Math.Min(MaxBands, Math.Min(bands.Length, n));
        // cost[j][i]: fewest texels covering the first i rows with j bands; from[j][i]: where the last band starts
        int stride = n + 1, size = (k + 1) * stride;
        Span<long> cost = size <= 4096 ? stackalloc long[size] : new long[size];
        Span<int> from = size <= 4096 ? stackalloc int[size] : new int[size];
        cost.Fill(long.MaxValue);
        cost[0] = 0;
        for (int j = 1; j <= k; j++)
            for (int i = 1; i <= n; i++)
            {
                int lo = int.MaxValue, hi = int.MinValue;
                // the last band holds rows s..i-1
                for (int s = i - 1; s >= j - 1; s--)
                {
                    int r = first + s;
                    if (left[r] < right[r]) { lo = Math.Min(lo, left[r]); hi = Math.Max(hi, right[r]); }
                    if (cost[(j - 1) * stride + s] == long.MaxValue) continue;
                    long c = cost[(j - 1) * stride + s] + (hi > lo ? (long)(i - s) * (hi - lo) + BandCost : 0);
                    if (c < cost[j * stride + i]) { cost[j * stride + i] = c; from[j * stride + i] = s; }
                }
            }
        int best = 1;
        for (int j = 2; j <= k; j++) if (cost[j * stride + n] < cost[best * stride + n]) best = j;
        int count = 0;
        Span<Band> rev = stackalloc Band[MaxBands];
        for (int j = best, i = n; j > 0; j--)
        {
            int s = from[j * stride + i];
            int lo = int.MaxValue, hi = int.MinValue;
            for (int q = s; q < i; q++)
            {
                int r = first + q;
                if (left[r] < right[r]) { lo = Math.Min(lo, left[r]); hi = Math.Max(hi, right[r]); }
            }
            if (hi > lo) rev[count++] = new Band(lo, first + s, hi, first + i);
            i = s;
        }
        for (int q = 0; q < count; q++) bands[q] = rev[count - 1 - q];
        return count;
    }
}

/*
 * Walks a list of UI commands in order and turns each into batched triangles, text or a scissor
 * change. Paint keeps a stack of clip rectangles and hands rectangles to DrawRect, which works out
 * the texture coordinates and picks a plain quad, Rounded or Radial. Those two build triangle fans
 * around the centre, with At mapping each point to its place in the sprite. The ring arrays, clip
 * stack and target size are shared fields, so one Paint must finish before another starts.
 */
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// Draws the UI's draw list on top of the scene, back to front: solid or sprite rectangles (a part of the
/// sprite by uv, a radial pie, rounded corners with a soft edge), text, and nested clip rectangles by scissor.
/// </summary>
sealed class UiPainter
{
    readonly Batch2D batch;
    readonly TextureCache textures;
    readonly FontLibrary fonts;
    readonly List<RectF> clips = new();
    /// <summary>
    /// Room for four corners of at most 16 segments, hence 17 points each; reused by each Rounded
    /// call.
    /// </summary>
    readonly float[] ringX = new float[4 * 17], ringY = new float[4 * 17], dirX = new float[4 * 17], dirY = new float[4 * 17];
    int width, height;

    public UiPainter(Batch2D batch, TextureCache textures, FontLibrary fonts)
    {
        this.batch = batch; this.textures = textures; this.fonts = fonts;
    }

    public void Paint(List<UiDrawCommand> commands, int w, int h)
    {
        if (commands.Count == 0) return;
        width = w; height = h;
        clips.Clear();
        batch.Begin(w, h, testDepth: false);
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.kind)
            {
                case UiDrawKind.Rect: DrawRect(c); break;
                case UiDrawKind.Text:
                    if (c.text is string s)
                        fonts.Draw(batch, s, c.rect, c.fontSize, c.alignment, c.lineSpacing, c.color, c.outlineColor);
                    break;
                case UiDrawKind.PushClip:
                    // Each stack entry is already cut by the ones below it, so the top alone gives
                    // the scissor and a pop just goes back to the entry beneath.
                    clips.Add(clips.Count == 0 ? c.rect : clips[^1].Intersect(c.rect));
                    batch.SetScissor(ToScissor(clips[^1]));
                    break;
                case UiDrawKind.PopClip:
                    if (clips.Count > 0) clips.RemoveAt(clips.Count - 1);
                    batch.SetScissor(clips.Count == 0 ? null : ToScissor(clips[^1]));
                    break;
            }
        }
        // Flushed before the scissor is cleared, so that what is still queued keeps its clip.
        batch.Flush();
        batch.SetScissor(null);
    }

    XRect ToScissor(RectF r)
    {
        // Rounds outwards so that partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21. Clamping keeps the result on the target, and an inverted rectangle ends up with size
        // 0.
        int x0 = Math.Clamp((int)MathF.Floor(r.x), 0, width), y0 = Math.Clamp((int)MathF.Floor(r.y), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.xMax), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(r.yMax), 0, height);
        return new XRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void DrawRect(in UiDrawCommand c)
    {
        var r = c.rect;
        if (r.width <= 0 || r.height <= 0 || c.color.a <= 0.001f) return;
        if (c.radial && c.radialAmount <= 0f) return;
        Texture2D tex;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (c.sprite is Sprite sp)
        {
            tex = textures.Get(sp.texture, out int tw, out int th);
            // A sprite without a size means the whole texture, and an empty uv means the whole
            // sprite. For a sprite at x 64, 32 wide, in a 256-wide texture, uv 0 to 0.5 gives u
            // from 0.25 to 0.3125.
            float sx = sp.x, sy = sp.y, sw = sp.w > 0 ? sp.w : tw, sh = sp.h > 0 ? sp.h : th;
            var uv = c.uv.width > 0 && c.uv.height > 0 ? c.uv : new RectF(0, 0, 1, 1);
            u0 = (sx + uv.x * sw) / tw; u1 = (sx + uv.xMax * sw) / tw;
            v0 = (sy + uv.y * sh) / th; v1 = (sy + uv.yMax * sh) / th;
        }
        else tex = textures.White;
        var col = Conv.Premul(c.color);
        batch.Use(tex, Repeats(c.sprite) ? SamplerState.LinearWrap : SamplerState.LinearClamp);
        // A pie that is practically full is drawn by the branches below, so it can have rounded
        // corners; a partial pie ignores cornerRadius.
        if (c.radial && c.radialAmount < 0.9999f)
            Radial(r, Math.Clamp(c.radialAmount, 0f, 1f), c.radialStartDegrees * MathX.Deg2Rad, c.radialCounterClockwise, col, u0, v0, u1, v1);
        else if (c.cornerRadius >= 0.5f) Rounded(r, c.cornerRadius, col, u0, v0, u1, v1);
        else batch.Rect(tex, r.x, r.y, r.xMax, r.yMax, u0, v0, u1, v1, col);
    }

    static bool Repeats(Sprite? s) => s?.texture.repeat ?? false;

    // texture coordinates follow the position inside the rectangle
    static VertexPositionColorTexture At(RectF r, float x, float y, XColor c, float u0, float v0, float u1, float v1) =>
        Batch2D.V(x, y, 0, c, u0 + (x - r.x) / r.width * (u1 - u0), v0 + (y - r.y) / r.height * (v1 - v0));

    void Rounded(RectF r, float radius, XColor col, float u0, float v0, float u1, float v1)
    {
        // The radius is capped at half the shorter side, so corners never overlap: 24 on a 200 ×
        // 40 rectangle becomes 20, which gives 10 segments a corner.
        float rad = MathF.Min(radius, MathF.Min(r.width, r.height) / 2f);
        int segs = Math.Clamp((int)MathF.Ceiling(rad / 2f), 2, 16);
        int n = 0;
        // corners clockwise on screen (y down): top-left, top-right, bottom-right, bottom-left
        Span<float> cx = stackalloc float[] { r.x + rad, r.xMax - rad, r.xMax - rad, r.x + rad };
        Span<float> cy = stackalloc float[] { r.y + rad, r.y + rad, r.yMax - rad, r.yMax - rad };
        for (int k = 0; k < 4; k++)
        {
            float start = MathF.PI * (1f + k * 0.5f);
            for (int s = 0; s <= segs; s++)
            {
                float a = start + MathF.PI * 0.5f * s / segs;
                dirX[n] = MathF.Cos(a); dirY[n] = MathF.Sin(a);
                ringX[n] = cx[k]; ringY[n] = cy[k];
                n++;
            }
        }
        var center = At(r, r.x + r.width / 2, r.y + r.height / 2, col, u0, v0, u1, v1);
        var clear = new XColor(0, 0, 0, 0);
        // The solid fan stops half a pixel inside the outline and the rim fades to transparent
        // half a pixel outside it.
        float inner = MathF.Max(0f, rad - 0.5f), outer = rad + 0.5f;
        for (int i = 0; i < n; i++)
        {
            // The index wraps to close the ring; the step from one corner's last point to the next
            // corner's first forms the straight side.
            int j = (i + 1) % n;
            var ai = At(r, ringX[i] + dirX[i] * inner, ringY[i] + dirY[i] * inner, col, u0, v0, u1, v1);
            var aj = At(r, ringX[j] + dirX[j] * inner, ringY[j] + dirY[j] * inner, col, u0, v0, u1, v1);
            var oi = At(r, ringX[i] + dirX[i] * outer, ringY[i] + dirY[i] * outer, clear, u0, v0, u1, v1);
            var oj = At(r, ringX[j] + dirX[j] * outer, ringY[j] + dirY[j] * outer, clear, u0, v0, u1, v1);
            batch.Triangle(center, ai, aj);
            // a soft one-pixel rim instead of jagged corners
            batch.Triangle(ai, oi, oj);
            batch.Triangle(ai, oj, aj);
        }
    }

    // A pie from the start angle (clockwise from the top), through every corner it passes, to the end.
    void Radial(RectF r, float amount, float start, bool counterClockwise, XColor col, float u0, float v0, float u1, float v1)
    {
        float cx = r.x + r.width / 2, cy = r.y + r.height / 2, hw = r.width / 2, hh = r.height / 2;
        float dir = counterClockwise ? -1f : 1f;
        float sweep = amount * MathF.Tau;
        // Angle from the top to the top-right corner, 45° for a square; the other three follow by
        // symmetry.
        float corner = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        // corners by how far along the sweep they come
        Span<float> along = stackalloc float[8];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            float d = (corners[k] - start) * dir;
            // The remainder keeps the sign, so negative distances get a full turn added. Going
            // counterclockwise from 0, the corner at 315° comes out at 45°.
            d %= MathF.Tau;
            if (d < 0) d += MathF.Tau;
            if (d > 1e-5f && d < sweep) along[n++] = d;
        }
        along[..n].Sort();
        var center = At(r, cx, cy, col, u0, v0, u1, v1);
        var prev = Edge(start);
        for (int k = 0; k <= n; k++)
        {
            float d = k < n ? along[k] : sweep;
            var p = Edge(start + dir * d);
            batch.Triangle(center, prev, p);
            prev = p;
        }

        VertexPositionColorTexture Edge(float a)
        {
            float dx = MathF.Sin(a), dy = -MathF.Cos(a);
            // The ray leaves the rectangle at whichever side it meets first, so the smaller
            // distance wins; a ray parallel to a side never meets it and gets MaxValue.
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return At(r, cx + dx * t, cy + dy * t, col, u0, v0, u1, v1);
        }
    }
}

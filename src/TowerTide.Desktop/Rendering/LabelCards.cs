using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// Pictures of the scene's outlined labels: an outlined label is nine copies of its text (eight for the
/// outline), which a battle of a thousand armies, each with its number, pays for every frame. Each
/// different label (text, size, colours, alignment) is drawn once into an atlas; the frame then draws
/// one quad per label. The atlas starts over when it is full.
/// </summary>
sealed class LabelCards : IDisposable
{
    const int AtlasSize = 1024, MaxSide = 256;

    readonly record struct Key(string text, float size, Color color, Color outline, TextAnchor anchor);

    public struct Cell { public int x, y, w, h; public float pad; }

    readonly struct Pending
    {
        public readonly Key key;
        public readonly Cell cell;
        public readonly float width, height;
        public Pending(Key key, Cell cell, float width, float height) { this.key = key; this.cell = cell; this.width = width; this.height = height; }
    }

    readonly GraphicsDevice device;
    readonly Dictionary<Key, Cell> cells = new();
    readonly List<Pending> pending = new();
    RenderTarget2D? atlas;
    int shelfX, shelfY, shelfHeight;
    bool cleared, full, failed;

    public LabelCards(GraphicsDevice device) { this.device = device; }

    public Texture2D? Atlas => atlas;

    /// <summary>Starts a frame: a full atlas begins again.</summary>
    public void Begin()
    {
        pending.Clear();
        if (!full) return;
        full = false;
        cells.Clear();
        shelfX = shelfY = shelfHeight = 0;
        cleared = false;
    }

    /// <summary>The label's cell, queued for drawing when new; false when it is to be drawn as text this frame.</summary>
    public bool TryGet(string text, float size, Color color, Color outline, TextAnchor anchor, float width, float height, float thick, out Cell cell)
    {
        cell = default;
        if (failed) return false;
        var key = new Key(text, size, color, outline, anchor);
        if (cells.TryGetValue(key, out cell)) return true;
        float pad = thick + 1f;
        int w = (int)MathF.Ceiling(width + 2 * pad) + 1, h = (int)MathF.Ceiling(height + 2 * pad) + 1;
        if (w > MaxSide || h > MaxSide || full) return false;
        if (shelfX + w > AtlasSize) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + h > AtlasSize) { full = true; return false; }
        cell = new Cell { x = shelfX, y = shelfY, w = w, h = h, pad = pad };
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        cells[key] = cell;
        pending.Add(new Pending(key, cell, width, height));
        return true;
    }

    /// <summary>Draws the new labels into the atlas; before the frame's own drawing (it changes the render target).</summary>
    public void RenderPending(Batch2D batch, FontLibrary fonts)
    {
        if (pending.Count == 0) return;
        try
        {
            atlas ??= new RenderTarget2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            device.SetRenderTarget(atlas);
            if (!cleared) { device.Clear(XColor.Transparent); cleared = true; }
            batch.Begin(AtlasSize, AtlasSize, testDepth: false);
            foreach (var p in pending)
            {
                var c = p.cell;
                var rect = new RectF(c.x + c.pad, c.y + c.pad, p.width, p.height);
                fonts.Draw(batch, p.key.text, rect, p.key.size, p.key.anchor, 1f, p.key.color, p.key.outline, 0f);
            }
            batch.Flush();
        }
        catch (Exception e)
        {
            failed = true;
            Log.Line($"renderer: label pictures are off ({e.Message})");
        }
        finally
        {
            device.SetRenderTarget(null);
            pending.Clear();
        }
    }

    public void Dispose() => atlas?.Dispose();
}

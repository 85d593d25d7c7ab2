/*
 * Turns engine textures into GPU textures for drawing, uploading only when something changed. Get
 * finds or makes the entry for an id, stamps it with the current frame and calls Load when the
 * version differs. Load takes pixels from the texture or, through TryReadPng, from disk, and
 * premultiplies them in a shared buffer. BeginFrame advances the counter those stamps are measured
 * against, so without it nothing unused is released. The cache owns the textures it returns.
 */
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using Texture = TowerTide.Engine.Texture;

namespace TowerTide.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures, by <see cref="Texture.Id"/> and <see cref="Texture.Version"/>: pixels
/// made in code are uploaded when their version changes; PNG files under assets/ are read once. Colours are
/// premultiplied by alpha on the way in, as every blend state here expects.
/// </summary>
sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Version starts at -1 so that the first Get of a texture with any other version loads it.
    /// </summary>
    sealed class Entry { public Texture2D? gpu; public int version = -1; public long lastUsed; public int width, height; }

    readonly GraphicsDevice device;
    readonly string assetRoot;
    readonly Dictionary<int, Entry> entries = new();
    /// <summary>
    /// Paths already warned about, so a bad file is logged once however often it is tried again.
    /// </summary>
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    readonly List<int> sweep = new();
    /// <summary>
    /// Grows to the largest image loaded and is never shrunk, so its tail may hold bytes of an
    /// earlier one.
    /// </summary>
    byte[] scratch = Array.Empty<byte>();
    long frame;

    public readonly Texture2D White;
    /// <summary>A soft round dot for particles.</summary>
    public readonly Texture2D Dot;

    public TextureCache(GraphicsDevice device, string assetRoot)
    {
        this.device = device;
        this.assetRoot = assetRoot;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        Dot = MakeDot(device, 32);
    }

    static Texture2D MakeDot(GraphicsDevice device, int n)
    {
        var px = new Microsoft.Xna.Framework.Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres mapped to -1..1: with n = 32, x = 0 gives -0.96875 and x = 16
                // gives 0.03125.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the falloff at centre and rim: 0.25 becomes about 0.16,
                // while 0.5 stays 0.5.
                a = a * a * (3 - 2 * a);
                px[y * n + x] = new Microsoft.Xna.Framework.Color(a, a, a, a);
            }
        var t = new Texture2D(device, n, n);
        t.SetData(px);
        return t;
    }

    /// <summary>Call once per frame; textures unused for a long while are released.</summary>
    public void BeginFrame()
    {
        frame++;
        // Sweeps run every 600 frames and need more than 1200 idle ones: an entry last used at
        // frame 0 survives the sweep at 1200 and goes at 1800. A later Get loads it afresh.
        if (frame % 600 != 0) return;
        sweep.Clear();
        foreach (var (id, e) in entries) if (frame - e.lastUsed > 1200) sweep.Add(id);
        foreach (var id in sweep) { entries[id].gpu?.Dispose(); entries.Remove(id); }
    }

    /// <summary>The GPU texture of <paramref name="t"/> (white when it cannot be had), and its size in pixels.</summary>
    public Texture2D Get(Texture? t, out int width, out int height)
    {
        if (t is null) { width = height = 1; return White; }
        if (!entries.TryGetValue(t.Id, out var e)) entries[t.Id] = e = new Entry();
        e.lastUsed = frame;
        if (e.version != t.Version)
        {
            // Recorded before loading, so a failed load stays white instead of being retried at
            // each Get.
            e.version = t.Version;
            Load(t, e);
        }
        width = e.width; height = e.height;
        return e.gpu ?? White;
    }

    void Load(Texture t, Entry e)
    {
        byte[]? rgba = t.pixels;
        int w = t.width, h = t.height;
        // The file is read only when the texture has no pixels of its own.
        if (rgba is null && t.path is string path)
        {
            if (!TryReadPng(path, out rgba, out w, out h)) { e.gpu = null; e.width = e.height = 1; return; }
        }
        if (rgba is null || w <= 0 || h <= 0 || rgba.Length < w * h * 4) { e.gpu = null; e.width = e.height = 1; return; }
        if (scratch.Length < w * h * 4) scratch = new byte[w * h * 4];
        for (int i = 0; i < w * h * 4; i += 4)
        {
            int a = rgba[i + 3];
            // Adding 127 rounds to nearest: 101 at alpha 128 is 50.7 and gives 51, where plain
            // division would give 50.
            scratch[i] = (byte)((rgba[i] * a + 127) / 255);
            scratch[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            scratch[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            scratch[i + 3] = (byte)a;
        }
        // A Texture2D cannot change size, so only an equal-sized one is reused.
        if (e.gpu is null || e.gpu.Width != w || e.gpu.Height != h)
        {
            e.gpu?.Dispose();
            e.gpu = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        }
        e.gpu.SetData(scratch, 0, w * h * 4);
        e.width = w; e.height = h;
    }

    bool TryReadPng(string relative, out byte[]? rgba, out int w, out int h)
    {
        rgba = null; w = h = 0;
        // Resolves ".." and rooted paths first, so the prefix test sees the real target.
        var full = Path.GetFullPath(Path.Combine(assetRoot, relative));
        // an asset path stays inside the assets folder
        var root = Path.GetFullPath(assetRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            if (reportedMissing.Add(relative)) Log.Warn($"textures: \"{relative}\" lies outside the assets folder; drawn white");
            return false;
        }
        try
        {
            // Asks for four channels whatever the file holds, as Load steps four bytes per pixel.
            var img = ImageResult.FromMemory(File.ReadAllBytes(full), ColorComponents.RedGreenBlueAlpha);
            rgba = img.Data; w = img.Width; h = img.Height;
            return true;
        }
        catch (Exception ex)
        {
            if (reportedMissing.Add(relative)) Log.Warn($"textures: cannot read {full} ({ex.Message}); drawn white");
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.gpu?.Dispose();
        entries.Clear();
        White.Dispose();
        Dot.Dispose();
    }
}

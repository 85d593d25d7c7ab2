namespace TowerTide.Engine;

/// <summary>Pixels made in code or loaded from a PNG under assets/ (by <see cref="path"/>), for sprites and UI images.</summary>
public sealed class Texture
{
    public readonly string name;
    /// <summary>Asset path relative to assets/, e.g. "textures/grass.png"; null for a texture made in code.</summary>
    public readonly string? path;
    public readonly int width, height;
    /// <summary>RGBA bytes, row-major from the top; null for a path texture not yet loaded.</summary>
    public byte[]? pixels;
    public int Version { get; private set; }
    public bool repeat;
    static int nextId;
    public readonly int Id = Interlocked.Increment(ref nextId);

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel array size does not match");
        this.name = name; this.width = width; this.height = height; pixels = rgba;
    }

    Texture(string name, string path, int width, int height) { this.name = name; this.path = path; this.width = width; this.height = height; }

    /// <summary>Folder that asset paths are relative to; the host may point it elsewhere.</summary>
    public static string AssetRoot { get => assetRoot.Value; set => assetRoot.Value = value; }
    static readonly WorldValue<string> assetRoot = new(() => Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>A PNG under the assets folder. Its size is read from the file's header, so layouts know it before the host loads the pixels.</summary>
    public static Texture FromAsset(string path)
    {
        var (w, h) = PngSize(Path.Combine(AssetRoot, path));
        return new(path, path, w, h);
    }

    /// <summary>Width and height from a PNG's header; zero when the file is missing or not a PNG.</summary>
    public static (int width, int height) PngSize(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(file);
            if (f.Read(head) < 24) return (0, 0);
            // signature, then the IHDR chunk: length, "IHDR", width, height (big-endian)
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G' || head[12] != (byte)'I' || head[13] != (byte)'H')
                return (0, 0);
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
            return w > 0 && h > 0 ? (w, h) : (0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (0, 0); }
    }

    /// <summary>Call after changing <see cref="pixels"/>.</summary>
    public void Changed() => Version++;

    public static Texture Solid(string name, Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            px[i * 4] = (byte)(c.r * 255); px[i * 4 + 1] = (byte)(c.g * 255); px[i * 4 + 2] = (byte)(c.b * 255); px[i * 4 + 3] = (byte)(c.a * 255);
        }
        return new Texture(name, size, size, px);
    }
}

/// <summary>A picture: a texture (or a part of it, in pixels) with a name.</summary>
public sealed class Sprite
{
    public readonly Texture texture;
    public readonly int x, y, w, h;
    public string name;

    public Sprite(Texture texture, string? name = null)
    {
        this.texture = texture; this.name = name ?? texture.name;
        w = texture.width; h = texture.height;
    }

    public Sprite(Texture texture, int x, int y, int w, int h, string? name = null)
    {
        this.texture = texture; this.x = x; this.y = y; this.w = w; this.h = h; this.name = name ?? texture.name;
    }
}

/// <summary>Draws a mesh with one colour per material slot.</summary>
public sealed class MeshRenderer : Component
{
    public bool enabled = true;
    public Mesh? mesh;
    Color[] colorList = { Color.white };
    int colorsVersion, hashedVersion = -1, colorsHash;

    /// <summary>
    /// Colour per material slot. A new list, <see cref="SetColor"/> and <see cref="ColorsChanged"/> are
    /// seen by the renderer; a list changed in place must be followed by <see cref="ColorsChanged"/>.
    /// </summary>
    public Color[] colors
    {
        get => colorList;
        set { colorList = value; colorsVersion++; }
    }

    /// <summary>Lit by the scene light; unlit meshes show their colours flat (markers, effects).</summary>
    public bool lit = true;

    /// <summary>Counts every change of the colours the renderer was told of.</summary>
    public int ColorsVersion => colorsVersion;

    /// <summary>A hash of the colours, worked out again only after they changed.</summary>
    public int ColorsHash
    {
        get
        {
            if (hashedVersion != colorsVersion)
            {
                var h = new HashCode();
                foreach (var c in colorList) { h.Add(c.r); h.Add(c.g); h.Add(c.b); h.Add(c.a); }
                colorsHash = h.ToHashCode();
                hashedVersion = colorsVersion;
            }
            return colorsHash;
        }
    }

    /// <summary>Tells the renderer that the items of <see cref="colors"/> were changed in place.</summary>
    public void ColorsChanged() => colorsVersion++;

    public Color ColorOf(int slot) => colorList.Length == 0 ? Color.white : colorList[Math.Min(slot, colorList.Length - 1)];

    public void SetColor(int slot, Color c)
    {
        if (slot >= colorList.Length) Array.Resize(ref colorList, slot + 1);
        colorList[slot] = c;
        colorsVersion++;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label in the world, drawn facing the camera (billboard).</summary>
public sealed class TextMesh : Component
{
    public bool enabled = true;
    public string text = "";
    public Color color = Color.white;
    /// <summary>Height of one line in world units.</summary>
    public float characterSize = 0.1f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool outline = true;
    public Color outlineColor = new(0, 0, 0, 0.75f);

    /// <summary>The smallest letter size, in window pixels, a label is drawn at: a small window keeps it readable.</summary>
    public const float MinPixels = 21f;

    /// <summary>
    /// The height of one line in world units as drawn through <paramref name="cam"/>: its own size, or
    /// more where that would be smaller than <see cref="MinPixels"/> on screen.
    /// </summary>
    public float ShownSize(Camera cam)
    {
        float h = Math.Max(1, World.Current.ScreenHeight);
        float unitsPerPixel;
        if (cam.orthographic) unitsPerPixel = OrthographicUnitsPerPixel(cam);
        else
        {
            float depth = Vector3.Dot(transform.position - cam.transform.position, cam.transform.forward);
            if (depth <= 0) return characterSize;
            unitsPerPixel = 2 * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad) / h;
        }
        return ShownSize(characterSize, unitsPerPixel);
    }

    /// <summary>The shown line height of <paramref name="characterSize"/> where a pixel is <paramref name="unitsPerPixel"/> world units.</summary>
    public static float ShownSize(float characterSize, float unitsPerPixel) =>
        // a line is about 1.3 letter sizes high
        MathF.Max(characterSize, MinPixels * 1.3f * unitsPerPixel);

    /// <summary>World units per window pixel through an orthographic camera, the same everywhere in its view.</summary>
    public static float OrthographicUnitsPerPixel(Camera cam) => 2 * cam.orthographicSize / Math.Max(1, World.Current.ScreenHeight);
}

public enum LineTextureMode { Stretch, Tile }

/// <summary>A polyline drawn as a camera-facing strip, with widths along it and optional texture tiling.</summary>
public sealed class LineRenderer : Component
{
    public bool enabled = true;
    public readonly List<Vector3> positions = new();
    public bool useWorldSpace = true;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;
    public Texture? texture;
    public LineTextureMode textureMode = LineTextureMode.Stretch;
    /// <summary>World length of one texture repeat in Tile mode.</summary>
    public float tileLength = 1f;

    public int positionCount
    {
        get => positions.Count;
        set
        {
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
            if (positions.Count > value) positions.RemoveRange(value, positions.Count - value);
        }
    }

    public void SetPosition(int i, Vector3 p)
    {
        if (i >= positions.Count) positionCount = i + 1;
        positions[i] = p;
    }

    public void SetPositions(IEnumerable<Vector3> ps) { positions.Clear(); positions.AddRange(ps); }

    /// <summary>The points in world space.</summary>
    public IEnumerable<Vector3> WorldPositions()
    {
        if (useWorldSpace) return positions;
        var m = transform.localToWorldMatrix;
        return positions.Select(p => Vector3.Transform(p, m));
    }
}

/// <summary>A fading ribbon behind a moving object; it samples its object's position every frame.</summary>
public sealed class TrailRenderer : Behaviour
{
    public float time = 0.5f;
    public float startWidth = 0.05f, endWidth = 0f;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    public float minVertexDistance = 0.02f;
    public bool emitting = true;
    // room for a few tenths of a second of points from the start, not grown over the first frames
    readonly List<(Vector3 p, float t)> points = new(32);
    float clock;

    public IReadOnlyList<(Vector3 position, float age)> Points => points.Select(p => (p.p, clock - p.t)).ToList();

    /// <summary>The points without a copy (the renderer reads them every frame), oldest first.</summary>
    public int PointCount => points.Count;
    public (Vector3 position, float age) PointAt(int i) => (points[i].p, clock - points[i].t);

    public void Clear() => points.Clear();

    protected override void LateUpdate()
    {
        clock += Time.deltaTime;
        // the trail follows what is drawn (a blade drawn between two battle steps)
        var pos = transform.drawnPosition;
        if (emitting && (points.Count == 0 || Vector3.Distance(points[^1].p, pos) >= minVertexDistance))
            points.Add((pos, clock));
        // points are in the order they were made: the old ones lead
        int old = 0;
        while (old < points.Count && clock - points[old].t > time) old++;
        if (old > 0) points.RemoveRange(0, old);
    }
}

/// <summary>A picture in the world: a flat quad in the object's x-y plane, or facing the camera.</summary>
public sealed class SpriteRenderer : Component
{
    public bool enabled = true;
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>World size of the quad.</summary>
    public Vector2 size = Vector2.One;
    public bool billboard;
    public int sortingOrder;
}

public enum LightType { Directional, Point }

/// <summary>A light; the renderer uses the first directional one and the ambient colour.</summary>
public sealed class Light : Component
{
    public bool enabled = true;
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
}

/// <summary>Scene-wide look settings.</summary>
public static class RenderSettings
{
    // each world has its own look (a scene sets it for its world)
    sealed class Look
    {
        public Color ambientLight = new(0.45f, 0.45f, 0.5f);
        public bool fog;
        public Color fogColor = new(0.7f, 0.8f, 0.9f);
        public float fogStart = 30f, fogEnd = 120f;
    }

    static readonly WorldState<Look> look = new();
    static Look Current => look.IfAny ?? (World.HasCurrent ? look.Value : new Look());

    public static Color ambientLight { get => Current.ambientLight; set => look.Value.ambientLight = value; }
    public static bool fog { get => Current.fog; set => look.Value.fog = value; }
    public static Color fogColor { get => Current.fogColor; set => look.Value.fogColor = value; }
    public static float fogStart { get => Current.fogStart; set => look.Value.fogStart = value; }
    public static float fogEnd { get => Current.fogEnd; set => look.Value.fogEnd = value; }
}

/// <summary>
/// Named triggers and values for a figure's motion. The figure's own behaviour reads them and moves its
/// parts; the animator keeps the state and the time since the last trigger.
/// </summary>
public sealed class Animator : Component
{
    // made when first written: every army has an animator, and most are never asked for more than a trigger
    Dictionary<string, float>? floats;
    Dictionary<string, int>? ints;
    Dictionary<string, bool>? bools;
    HashSet<string>? triggers;
    public float speed = 1f;
    public event Action<string>? Triggered;

    public void SetTrigger(string n) { (triggers ??= new()).Add(n); Triggered?.Invoke(n); }
    public void ResetTrigger(string n) => triggers?.Remove(n);
    public bool IsTriggerSet(string n) => triggers?.Contains(n) ?? false;
    /// <summary>True once per SetTrigger: reads and clears it.</summary>
    public bool ConsumeTrigger(string n) => triggers?.Remove(n) ?? false;
    public void SetFloat(string n, float v) => (floats ??= new())[n] = v;
    public float GetFloat(string n) => floats?.GetValueOrDefault(n) ?? 0f;
    public void SetInteger(string n, int v) => (ints ??= new())[n] = v;
    public int GetInteger(string n) => ints?.GetValueOrDefault(n) ?? 0;
    public void SetBool(string n, bool v) => (bools ??= new())[n] = v;
    public bool GetBool(string n) => bools?.GetValueOrDefault(n) ?? false;
}

namespace TowerTide.Engine;

/// <summary>A rectangle in pixels, origin top-left, y down.</summary>
public struct RectF : IEquatable<RectF>
{
    public float x, y, width, height;
    public RectF(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool Equals(RectF o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})";
}

public enum UiDrawKind { Rect, Text, PushClip, PopClip }

/// <summary>
/// One thing for the host to draw for the UI, in window pixels, in back-to-front order.
/// Rect: a solid colour or a sprite (tinted by colour), optionally only a part of it (uv) or a radial pie.
/// Text: one block of text laid out by the host's font inside rect with the given alignment. The engine
/// has already broken it into lines ('\n') with the host's font metrics; the host draws those lines.
/// PushClip/PopClip: restrict drawing to rect (nested clips intersect).
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public RectF rect;
    public Color color;
    public Sprite? sprite;
    /// <summary>Part of the sprite to show, normalised 0..1 (x, y, w, h) from its top-left corner; default (all zero) is the whole sprite.</summary>
    public RectF uv;
    /// <summary>Radial fill 0..1 (1 = whole), a pie from <see cref="radialStartDegrees"/> (clockwise unless <see cref="radialCounterClockwise"/>); used when <see cref="radial"/> is set.</summary>
    public bool radial;
    public float radialAmount;
    /// <summary>Where the pie starts, in degrees clockwise from the top (0 = top, 90 = right); default top.</summary>
    public float radialStartDegrees;
    /// <summary>The pie grows anticlockwise; default clockwise.</summary>
    public bool radialCounterClockwise;
    /// <summary>Corner radius in pixels for rounded panels and buttons; 0 for square.</summary>
    public float cornerRadius;

    public string? text;
    public float fontSize;             // pixels
    public TextAnchor alignment;
    public bool wrap;
    public Color outlineColor;         // alpha 0 = no outline
    public float lineSpacing;          // 1 = the font's normal line height
}

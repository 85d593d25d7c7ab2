namespace TowerTide.Engine;

public sealed partial class UiSystem
{
    float textScale = 1f;

    /// <summary>Every text's size is multiplied by this (the player's text size: 1 normal, larger for large); 0.5 to 2.</summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>
    /// Characters of text the UI may break into lines in one frame. Past it, a text whose layout changed
    /// keeps its last layout until a later frame, so no frame waits long on text whatever it holds.
    /// </summary>
    public const int LayoutCharsPerFrame = 120_000;

    int layoutCharsLeft = LayoutCharsPerFrame;

    /// <summary>Characters broken so far this frame; for tests and benchmarks.</summary>
    public int LayoutCharsThisFrame => LayoutCharsPerFrame - Math.Max(0, layoutCharsLeft);

    internal void BeginFrame() => layoutCharsLeft = LayoutCharsPerFrame;

    /// <summary>Takes <paramref name="chars"/> from this frame's budget; false once it is spent (the first text of a frame always may).</summary>
    internal bool TakeLayoutBudget(int chars)
    {
        if (layoutCharsLeft <= 0) return false;
        layoutCharsLeft -= Math.Max(1, chars);
        return true;
    }
}

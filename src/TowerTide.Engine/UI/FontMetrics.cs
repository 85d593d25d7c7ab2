namespace TowerTide.Engine;

/// <summary>Text measurement, supplied by the host from its real font; tests use a fixed metric.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height in pixels of one line of text at a font size in pixels.</summary>
    Vector2 Measure(string text, float fontSize);
    float LineHeight(float fontSize);
}

/// <summary>Every character is 0.5 em wide (a CJK character 1 em); a line is 1.2 em high.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public Vector2 Measure(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x2E80 ? fontSize : fontSize * 0.5f;
        return new Vector2(w, LineHeight(fontSize));
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

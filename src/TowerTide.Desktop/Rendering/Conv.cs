using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVec3 = Microsoft.Xna.Framework.Vector3;

namespace TowerTide.Desktop.Rendering;

/// <summary>Conversions between the engine's maths types and MonoGame's.</summary>
static class Conv
{
    // both use row vectors (v * M) and the same element order
    public static XMatrix ToXna(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static XVec3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Opaque-looking colour with premultiplied alpha, as every blend here expects.</summary>
    public static XColor Premul(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public static XColor Premul(Color c, float alphaScale) => Premul(new Color(c.r, c.g, c.b, c.a * alphaScale));

    public static XColor Opaque(Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f);
}

using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix4x4;
using NVec3 = System.Numerics.Vector3;
using XMatrix = Microsoft.Xna.Framework.Matrix;

namespace TowerTide.Desktop.Rendering;

/// <summary>The main camera as this frame sees it: matrices, axes and the window it projects to.</summary>
readonly struct FrameCamera
{
    public readonly NMatrix View, Projection, ViewProjection;
    /// <summary>View with z turned round and projection undoing it: the same picture, but MonoGame's fog
    /// (written for views that look down -z) measures distance correctly in our left-handed view.</summary>
    public readonly XMatrix FogView, FogProjection;
    public readonly NVec3 Position, Right, Up, Forward;
    public readonly bool Orthographic;
    public readonly float OrthoSize, Fov;
    public readonly int Width, Height;

    public FrameCamera(Camera cam, int width, int height)
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height);
        View = cam.ViewMatrix;
        Projection = cam.ProjectionMatrix((float)Width / Height);
        ViewProjection = View * Projection;
        var flip = NMatrix.CreateScale(1, 1, -1);
        FogView = Conv.ToXna(View * flip);
        FogProjection = Conv.ToXna(flip * Projection);
        var t = cam.transform;
        Position = t.position; Right = t.right; Up = t.up; Forward = t.forward;
        Orthographic = cam.orthographic;
        OrthoSize = cam.orthographicSize;
        Fov = cam.fieldOfView;
    }

    /// <summary>Window pixel (origin top-left) and depth 0..1 of a world point; false when behind the camera.</summary>
    public bool Project(NVec3 world, out float x, out float y, out float depth, out float w)
    {
        var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(world, 1), ViewProjection);
        w = clip.W;
        x = y = depth = 0;
        if (w <= 1e-6f) return false;
        float nx = clip.X / w, ny = clip.Y / w;
        depth = clip.Z / w;
        x = (nx + 1f) * 0.5f * Width;
        y = (1f - ny) * 0.5f * Height;
        return depth >= 0f && depth <= 1f;
    }

    /// <summary>Pixels on screen of one world unit at view distance <paramref name="w"/> (the clip w).</summary>
    public float PixelsPerUnit(float w) =>
        Orthographic ? Height / (2f * MathF.Max(1e-6f, OrthoSize)) : Projection.M22 * Height * 0.5f / MathF.Max(1e-6f, w);

    /// <summary>Unit vector from a point toward the eye (the view direction for an orthographic camera).</summary>
    public NVec3 ToEye(NVec3 p)
    {
        if (Orthographic) return -Forward;
        var d = Position - p;
        float l = d.Length();
        return l > 1e-6f ? d / l : -Forward;
    }
}

/// <summary>The scene's fog, applied to an effect.</summary>
readonly struct FogSettings
{
    public readonly bool Enabled;
    public readonly Microsoft.Xna.Framework.Vector3 Color;
    public readonly float Start, End;

    public FogSettings(bool enabled, Color c, float start, float end)
    {
        Enabled = enabled; Color = new(c.r, c.g, c.b); Start = start; End = MathF.Max(start + 0.01f, end);
    }

    public void Apply(BasicEffect e)
    {
        e.FogEnabled = Enabled;
        if (!Enabled) return;
        e.FogColor = Color; e.FogStart = Start; e.FogEnd = End;
    }
}

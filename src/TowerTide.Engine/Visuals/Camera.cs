namespace TowerTide.Engine;

/// <summary>
/// A perspective or orthographic camera. Matrices use the row-vector convention and a depth range of 0..1,
/// left-handed: the camera looks along its transform's forward (+z).
/// </summary>
public sealed class Camera : Component
{
    public bool enabled = true;
    public float fieldOfView = 60f;       // vertical, degrees
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public bool orthographic;
    public float orthographicSize = 5f;   // half the view height in world units
    public Color backgroundColor = new(0.42f, 0.62f, 0.86f);
    public float depth;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            if (!World.HasCurrent) return null;
            Camera? first = null;
            foreach (var c in World.Current.cameras)
            {
                if (c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public float aspect => World.Current.ScreenHeight == 0 ? 1f : (float)World.Current.ScreenWidth / World.Current.ScreenHeight;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = transform.position;
            var z = transform.forward;
            var x = transform.right;
            var y = transform.up;
            return new Matrix4x4(
                x.X, y.X, z.X, 0,
                x.Y, y.Y, z.Y, 0,
                x.Z, y.Z, z.Z, 0,
                -Vector3.Dot(x, pos), -Vector3.Dot(y, pos), -Vector3.Dot(z, pos), 1);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspectRatio)
    {
        float n = nearClipPlane, f = farClipPlane;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspectRatio;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, 1 / (f - n), 0,
                0, 0, -n / (f - n), 1);
        }
        float ys = 1f / MathF.Tan(fieldOfView * MathX.Deg2Rad / 2f);
        float xs = ys / aspectRatio;
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, f / (f - n), 1,
            0, 0, -n * f / (f - n), 0);
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>A ray from the camera through a window pixel (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = World.Current.ScreenWidth, h = World.Current.ScreenHeight;
        float nx = screen.X / w * 2f - 1f;
        float ny = 1f - screen.Y / h * 2f;
        if (!Matrix4x4.Invert(ViewProjection, out var inv)) return new Ray(transform.position, transform.forward);
        var near = Unproject(new Vector4(nx, ny, 0, 1), inv);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inv);
        return new Ray(near, far - near);
    }

    static Vector3 Unproject(Vector4 clip, Matrix4x4 inv)
    {
        var v = Vector4.Transform(clip, inv);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>Window pixel (origin top-left) of a world point; z is the distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        var viewZ = Vector3.Transform(world, ViewMatrix).Z;
        return new Vector3((nx + 1f) / 2f * World.Current.ScreenWidth, (1f - ny) / 2f * World.Current.ScreenHeight, viewZ);
    }
}

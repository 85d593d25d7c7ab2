namespace TowerTide.Game;

/// <summary>The ground of the battle, the editor and the lobby stage: the plane at height 0.</summary>
public static class GroundPlane
{
    /// <summary>
    /// Where the ray from the camera through a window pixel meets the ground, or null when the ray runs
    /// along the ground or points away from it.
    /// </summary>
    public static Vector3? Under(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return null;
        float t = -ray.origin.Y / ray.direction.Y;
        if (t < 0) return null;
        var p = ray.GetPoint(t);
        p.Y = 0;
        return p;
    }
}

namespace TowerTide.Game;

/// <summary>Fits the battle camera to the map: every city in view with a margin, at any window shape and map size.</summary>
public static class CameraManager
{
    /// <summary>World radius around a city that must stay in view (the castle and its label).</summary>
    public const float CityRadius = 2.2f;

    /// <summary>The view keeps its width on any aspect ratio: orthographic size (1.6 / aspect) × 4.</summary>
    public static void SetupCamera()
    {
        var cam = Camera.main;
        if (cam is null) return;
        cam.orthographicSize = 1.6f / cam.aspect * 4f;
    }

    /// <summary>Frames the cities of a map (grid coordinates) with the main camera.</summary>
    public static void FrameMap(IEnumerable<CityInfo> cities, float margin = 1.5f, Camera? camera = null)
    {
        var cam = camera ?? Camera.main;
        if (cam is null) return;
        var points = cities.Select(c => new Vector3(c.x * GridScale, 0, c.y * GridScale)).ToList();
        Frame(cam, points, CityRadius + margin);
    }

    /// <summary>World units per grid unit of a map.</summary>
    public const float GridScale = 0.05f;

    /// <summary>
    /// Moves the camera (keeping its rotation) so that a ball of <paramref name="radius"/> around every
    /// point is in view: orthographic cameras also take the smallest size that holds them, perspective ones
    /// step back along their view. No points leave the camera as it is.
    /// </summary>
    public static void Frame(Camera cam, IReadOnlyList<Vector3> points, float radius)
    {
        if (points.Count == 0) return;
        var t = cam.transform;
        Vector3 right = t.right, up = t.up, fwd = t.forward;
        var anchor = t.position;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue;
        foreach (var p in points)
        {
            var d = p - anchor;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, fwd);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            minZ = MathF.Min(minZ, z);
        }
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        float aspect = MathF.Max(0.01f, cam.aspect);

        if (cam.orthographic)
        {
            float halfH = (maxY - minY) / 2 + radius, halfW = (maxX - minX) / 2 + radius;
            cam.orthographicSize = MathF.Max(halfH, halfW / aspect);
            // keep everything in front of the near plane
            float back = MathF.Min(0, minZ - radius - cam.nearClipPlane - 1f);
            t.position = anchor + right * cx + up * cy + fwd * back;
            return;
        }

        float tanV = MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2);
        float tanH = tanV * aspect;
        // visible when |x| <= (z + dist) tan: the camera steps back by the largest need
        float dist = float.MinValue;
        foreach (var p in points)
        {
            var d = p - anchor;
            float x = Vector3.Dot(d, right) - cx, y = Vector3.Dot(d, up) - cy, z = Vector3.Dot(d, fwd);
            float r = radius / MathF.Cos(MathF.Atan(tanV));
            dist = MathF.Max(dist, (MathF.Abs(x) + radius / MathF.Cos(MathF.Atan(tanH))) / tanH - z);
            dist = MathF.Max(dist, (MathF.Abs(y) + r) / tanV - z);
        }
        dist = MathF.Max(dist, radius + cam.nearClipPlane - minZ);
        t.position = anchor + right * cx + up * cy - fwd * dist;
    }
}

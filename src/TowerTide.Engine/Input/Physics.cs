/*
 * Finds which collider a ray meets first, which is how the pointer's target is chosen.
 * Physics.Raycast walks the current world's colliders, skips those that are destroyed, disabled or
 * on inactive objects, and asks the rest for a distance through Intersect. Both shapes answer in
 * world units from the ray's origin, so a box and a sphere can be compared directly. Transforms
 * are read during the call, so a moved object is tested where it stands now.
 */
namespace TowerTide.Engine;

public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;
    /// <summary>
    /// Unit length makes a distance along the ray a world distance. GetPoint and the sphere's
    /// shortened quadratic both depend on it. A zero direction normalizes to NaN.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    /// <summary>
    /// Needs a filled hit: after a Raycast that returned false, collider is null and this throws.
    /// </summary>
    public Transform transform => collider.transform;
}

/// <summary>A pointer target on a scene object; pure maths, no physics simulation.</summary>
public abstract class Collider : Component
{
    public bool enabled = true;
    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Intersect(Ray worldRay);
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override float? Intersect(Ray worldRay)
    {
        // Taking the ray into local space turns a rotated or scaled box into an axis-aligned one.
        // The direction is not normalized again, so the hit point is mapped back to world space
        // before its distance is measured.
        var toLocal = transform.worldToLocalMatrix;
        var o = Vector3.Transform(worldRay.origin, toLocal);
        var d = Vector3.TransformNormal(worldRay.direction, toLocal);
        var min = center - size / 2; var max = center + size / 2;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        // Each axis narrows the stretch of ray that lies between its two faces. For a unit box at
        // the origin, o.Z = -5 and d.Z = 1 give t1 = 4.5 and t2 = 5.5, so the ray enters at 4.5.
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                // A ray parallel to these faces can't cross them: it misses when it starts outside
                // them, and otherwise this axis sets no bound. This also avoids dividing by zero.
                if (oa < mn || oa > mx) return null;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        // The whole box lies behind the origin.
        if (tmax < 0) return null;
        // A negative tmin means the ray starts inside the box, so the exit face is the hit.
        float tLocal = tmin >= 0 ? tmin : tmax;
        // back to world distance
        var hitWorld = Vector3.Transform(o + d * tLocal, transform.localToWorldMatrix);
        return Vector3.Distance(worldRay.origin, hitWorld);
    }
}

/// <summary>A sphere in the object's local space, scaled by the largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public override float? Intersect(Ray ray)
    {
        var s = transform.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var c = transform.TransformPoint(center);
        var oc = ray.origin - c;
        // With a unit direction the quadratic is t² + 2bt + cc = 0. From 5 units in front of a
        // sphere of radius 0.5, b = -5 and cc = 24.75, so disc = 0.25 and the near root is 4.5.
        float b = Vector3.Dot(oc, ray.direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // The near root is behind the origin; from inside the sphere the far root is the way out.
        if (t < 0) t = -b + sq;
        return t < 0 ? null : t;
    }
}

public static class Physics
{
    /// <summary>Nearest enabled collider of an active object along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var c in World.Current.colliders)
        {
            if (c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            var t = c.Intersect(ray);
            // A hit at exactly maxDistance counts, and of two equal distances the later collider
            // wins.
            if (t is float d && d <= best)
            {
                best = d; found = true;
                hit = new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d) };
            }
        }
        return found;
    }
}

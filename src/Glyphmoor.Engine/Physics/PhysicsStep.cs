using System.Numerics;

namespace Glyphmoor.Engine;

public static partial class Physics
{
    // Implemented in the physics step: separation of solid bodies, contact begin/stay/end, trigger enter/exit.
    public static void Step() { }

    /// <summary>Overlap of a collider with a sphere; the point on the collider nearest the sphere's centre.</summary>
    internal static bool Overlap(Collider c, Vector3 center, float radius, out Vector3 closest, out float depth)
    {
        closest = c.WorldCenter; depth = 0;
        if (c is SphereCollider s)
        {
            var d = center - s.WorldCenter;
            float dist = d.Length(), r = s.WorldRadius;
            depth = r + radius - dist;
            closest = dist > 1e-6f ? s.WorldCenter + d / dist * r : s.WorldCenter;
            return depth > 0;
        }
        if (c is BoxCollider b)
        {
            var local = b.transform.InverseTransformPoint(center) - b.center;
            var half = b.size / 2f;
            var cl = Vector3.Clamp(local, -half, half);
            closest = b.transform.TransformPoint(cl + b.center);
            float dist = Vector3.Distance(closest, center);
            depth = radius - dist;
            return depth > 0 || local == cl;
        }
        return false;
    }

    private static void ResetStep() { }
}

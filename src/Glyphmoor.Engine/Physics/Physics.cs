/*
 * Keeps the list of registered colliders and answers ray and sphere queries by walking it from
 * start to end, with no spatial index. Each query first drops colliders that are not live or whose
 * layer is outside the mask, then runs the exact shape test: Intersect for rays, Overlap for
 * spheres. Queries work from the colliders themselves, not from the step's snapshot, so they don't
 * depend on Step having run. Register and Unregister also raise colliderSetVersion, which makes
 * the step rebuild its list of live colliders.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// Ray casts against layer masks, and a step per frame that separates solid bodies and reports
/// contact begin/stay/end and trigger enter/exit to the behaviours on both objects.
/// </summary>
public static partial class Physics
{
    /// <summary>
    /// The step stores indices into this list, so a change to its contents or order must also raise
    /// colliderSetVersion or reset the live list.
    /// </summary>
    private static readonly List<Collider> colliders = new(256);

    /// <summary>
    /// All bits set except bit 2, so rays skip layer 2 unless the caller passes another mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Register(Collider c) { c.physicsId = NextColliderId(); colliders.Add(c); colliderSetVersion++; }
    /// <summary>
    /// Removal shifts the later colliders down one index, so the step's stored indices are stale
    /// until the new version forces a rebuild.
    /// </summary>
    internal static void Unregister(Collider c) { colliders.Remove(c); colliderSetVersion++; }

    /// <summary>Grows when a collider comes, goes or is switched on or off (see the step's list of live colliders).</summary>
    internal static int colliderSetVersion;

    /// <summary>
    /// Hands out the list itself, not a copy: registering or unregistering while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    public static IReadOnlyList<Collider> All => colliders;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var c in colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (!hitTriggers && c.isTrigger) continue;
            // Since best starts at maxDistance, a hit exactly at that range counts; at equal
            // distances the collider later in the list wins.
            if (Intersect(ray, c, out float d, out var n) && d <= best)
            {
                best = d;
                hit = new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = n };
                found = true;
            }
        }
        return found;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (Intersect(ray, c, out float d, out var n) && d <= maxDistance)
                hits.Add(new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = n });
        }
        // List.Sort is not stable, so hits at equal distance come in no guaranteed order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    private static bool Intersect(Ray ray, Collider c, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        switch (c)
        {
            case SphereCollider s:
            {
                var center = s.WorldCenter;
                float r = s.WorldRadius;
                var oc = ray.origin - center;
                float b = Vector3.Dot(oc, ray.direction);
                float cc = Vector3.Dot(oc, oc) - r * r;
                // Quadratic for a unit-length direction, with its leading coefficient of 1 left
                // out. Origin (0,0,-5) towards +Z at a unit sphere on the origin: b = -5, cc = 24,
                // disc = 1, so t = 5 - 1 = 4.
                float disc = b * b - cc;
                if (disc < 0) return false;
                float sq = MathF.Sqrt(disc);
                float t = -b - sq;
                // A ray that starts inside a collider does not hit it, as in the usual engines.
                if (t < 0) return false;
                distance = t;
                normal = Vector3.Normalize(ray.GetPoint(t) - center);
                return true;
            }
            case BoxCollider box:
            {
                // Slab test in the box's local space.
                var m = box.transform.worldToLocalMatrix;
                var o = Vector3.Transform(ray.origin, m) - box.center;
                // Not renormalised: tmin counts in lengths of this vector, and the local hit point
                // must be built with the same one.
                var d = Vector3.TransformNormal(ray.direction, m);
                var half = box.size / 2f;
                float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                int axis = 0; float sign = 1;
                for (int i = 0; i < 3; i++)
                {
                    float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                    float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                    float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
                    // Parallel to this pair of faces: dividing would blow up, so the ray misses
                    // unless its origin lies between them.
                    if (MathF.Abs(di) < 1e-9f)
                    {
                        if (oi < -hi || oi > hi) return false;
                        continue;
                    }
                    float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                    float s = -1;
                    // Entry is through the negative face unless the ray runs the other way. With
                    // oi = 5, di = -1, hi = 1, t1 = 6 and t2 = 4 swap, and the normal's sign
                    // becomes +1.
                    if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
                    if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
                    if (t2 < tmax) tmax = t2;
                    // The ray leaves one slab before it enters another, so it misses the box.
                    if (tmin > tmax) return false;
                }
                if (tmin < 0) return false; // behind the origin, or the origin is inside
                float tl = tmin;
                // Distances in local space differ by scale: measure the world point.
                var localHit = o + d * tl + box.center;
                var world = Vector3.Transform(localHit, box.transform.localToWorldMatrix);
                distance = Vector3.Distance(ray.origin, world);
                var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
                normal = Vector3.Normalize(box.transform.TransformDirection(ln));
                return true;
            }
        }
        return false;
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayersMask)
    {
        var list = new List<Collider>();
        foreach (var c in colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (Overlap(c, position, radius, out _, out _)) list.Add(c);
        }
        return list.ToArray();
    }

    public const int AllLayersMask = ~0;

    public static void Reset()
    {
        colliders.Clear();
        // Must go with the clear: it marks the live list stale, since the version is not raised
        // here, and drops tracked pairs without sending exit events.
        ResetStep();
    }
}

/*
 * Turns a mesh description into a flat triangle list, by formula for the built-in shapes and from
 * the vertex lists for a custom one. Get looks in a weak cache and falls back on Build, which
 * picks a shape method by kind. The shape methods push corners into one Builder, whose Tri drops
 * slivers and settles the winding, so a shape may name its corners in either direction as long as
 * its normals point outward. Custom does the same work itself because it also carries colours.
 * Both routes end in a MeshData, whose constructor merges equal corners and finds the bounds.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Builds triangle lists from mesh descriptions, once per description (cached by reference).
/// Sizes follow <see cref="Mesh.size"/>: full extents for a box; diameter × height × diameter for round
/// kinds, centred on the origin; a plane lies in x–z facing up; a torus lies flat with outer diameter
/// size.x and tube thickness size.y. Every triangle is wound to face along its normals, counter-clockwise seen
/// from the front (see <see cref="Coords"/>).
/// </summary>
public static class MeshBuilder
{
    /// <summary>
    /// Keys are held weakly, so the built data can go once nothing else holds the mesh.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, MeshData> cache = new();

    /// <summary>
    /// A mesh edited after its first Get keeps its old triangles, since the lookup goes by
    /// reference and not by content.
    /// </summary>
    public static MeshData Get(Mesh mesh) => cache.GetValue(mesh, Build);

    public static MeshData Build(Mesh mesh)
    {
        var b = new Builder();
        var s = mesh.size;
        // Zero or negative segments mean 12; other counts are held to 3..64, so 1 gives 3 and 200
        // gives 64.
        int seg = Math.Clamp(mesh.segments <= 0 ? 12 : mesh.segments, 3, 64);
        switch (mesh.kind)
        {
            case MeshKind.Box: Box(b, s); break;
            case MeshKind.Sphere: Ellipsoid(b, s * 0.5f, seg, Vector3.Zero, 0, MathF.PI); break;
            case MeshKind.Cylinder: Cylinder(b, s.X * 0.5f, s.Z * 0.5f, s.X * 0.5f, s.Z * 0.5f, s.Y, seg); break;
            case MeshKind.Cone: Cylinder(b, s.X * 0.5f, s.Z * 0.5f, 0, 0, s.Y, seg); break;
            case MeshKind.Capsule: Capsule(b, s, seg); break;
            case MeshKind.Plane: Plane(b, s); break;
            case MeshKind.Torus: Torus(b, s, seg); break;
            case MeshKind.Custom: return Custom(mesh);
        }
        // A kind with no case above arrives here with an empty builder and gives a mesh of no
        // triangles.
        return b.ToData();
    }

    private sealed class Builder
    {
        /// <summary>
        /// P and N run in step: entry i of both describes one corner, and three entries in a row
        /// make a triangle.
        /// </summary>
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();

        /// <summary>Adds a triangle, fixing its winding to face along the mean of its normals.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the area, so this drops triangles below about
            // 5e-8 in area. Shapes rely on it where corners coincide, as at the top of a sphere.
            if (face.LengthSquared() < 1e-14f) return;
            // Stored counter-clockwise seen from the front (see Coords): the cross product points inward.
            if (Vector3.Dot(face, na + nb + nc) > 0) { (b, c) = (c, b); (nb, nc) = (nc, nb); }
            P.Add(a); P.Add(b); P.Add(c);
            N.Add(na); N.Add(nb); N.Add(nc);
        }

        /// <summary>
        /// The corners must go round the rim in order, because the split runs along a–c; crossed
        /// corners would give overlapping halves.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            Tri(a, b, c, na, nb, nc);
            Tri(a, c, d, na, nc, nd);
        }

        public MeshData ToData() => new(P.ToArray(), N.ToArray());
    }

    private static void Box(Builder b, Vector3 s)
    {
        var h = s * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // The first edge direction must not be parallel to n, or the cross product below would
            // be zero. For size (2, 4, 6) and n = +X: c = (1, 0, 0), du = (0, 2, 0), dv = (0, 0,
            // 3).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var du = u * h; var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, n, n, n);
        }
    }

    private static void Plane(Builder b, Vector3 s)
    {
        float x = s.X * 0.5f, z = s.Z * 0.5f;
        var n = Vector3.UnitY;
        b.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), n, n, n, n);
    }

    /// <summary>A band of an ellipsoid between polar angles theta0..theta1 (0 = top), shifted by <paramref name="centre"/>.</summary>
    private static void Ellipsoid(Builder b, Vector3 r, int seg, Vector3 centre, float theta0, float theta1)
    {
        // Rings follow the share of the half-turn covered: 12 segments give 7 for a whole sphere
        // and 4 for a capsule's half.
        int rings = Math.Max(2, (int)MathF.Round(seg * (theta1 - theta0) / MathF.PI * 0.5f) + 1);
        Vector3 Unit(float th, float ph) => new(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
        Vector3 Pos(Vector3 u) => centre + u * r;
        // An ellipsoid's normal is the unit direction divided by the radii, not the direction
        // itself: radii (2, 1, 2) turn a 45° direction into about (0.45, 0.89, 0). The floor of
        // 1e-6 keeps a flat axis from dividing by zero.
        Vector3 Nrm(Vector3 u) => SafeNormal(new Vector3(u.X / MathF.Max(r.X, 1e-6f), u.Y / MathF.Max(r.Y, 1e-6f), u.Z / MathF.Max(r.Z, 1e-6f)), u);
        for (int i = 0; i < rings; i++)
        {
            float t0 = theta0 + (theta1 - theta0) * i / rings, t1 = theta0 + (theta1 - theta0) * (i + 1) / rings;
            for (int j = 0; j < seg; j++)
            {
                float p0 = MathF.Tau * j / seg, p1 = MathF.Tau * (j + 1) / seg;
                var a = Unit(t0, p0); var bb = Unit(t0, p1); var c = Unit(t1, p1); var d = Unit(t1, p0);
                b.Quad(Pos(a), Pos(bb), Pos(c), Pos(d), Nrm(a), Nrm(bb), Nrm(c), Nrm(d));
            }
        }
    }

    /// <summary>A (possibly tapered) cylinder with caps; a top radius of zero makes a cone.</summary>
    private static void Cylinder(Builder b, float rx0, float rz0, float rx1, float rz1, float height, int seg)
    {
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // How far the side normals tilt upward: radius 1 narrowing to 0 over height 2 gives 0.5,
        // and (1, 0.5) is square to the side's run (-1, 2).
        float slope = (MathF.Max(rx0, rz0) - MathF.Max(rx1, rz1)) / MathF.Max(height, 1e-6f);
        for (int j = 0; j < seg; j++)
        {
            float p0 = MathF.Tau * j / seg, p1 = MathF.Tau * (j + 1) / seg;
            var c0 = new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0)); var c1 = new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1));
            var a = new Vector3(c0.X * rx0, y0, c0.Z * rz0); var bb = new Vector3(c1.X * rx0, y0, c1.Z * rz0);
            var c = new Vector3(c1.X * rx1, y1, c1.Z * rz1); var d = new Vector3(c0.X * rx1, y1, c0.Z * rz1);
            var n0 = Vector3.Normalize(c0 + Vector3.UnitY * slope); var n1 = Vector3.Normalize(c1 + Vector3.UnitY * slope);
            // At a cone's tip c and d coincide, so one triangle does, its tip normal midway
            // between its two edges.
            if (rx1 <= 0 && rz1 <= 0) b.Tri(a, bb, c, n0, n1, Vector3.Normalize(n0 + n1));
            else b.Quad(a, bb, c, d, n0, n1, n1, n0);
            // Caps are fans with straight up or down normals, so rim corners stay separate from
            // the side's and the edge shades sharp.
            b.Tri(new Vector3(0, y0, 0), bb, a, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
            if (rx1 > 0 || rz1 > 0) b.Tri(new Vector3(0, y1, 0), d, c, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
        }
    }

    private static void Capsule(Builder b, Vector3 s, int seg)
    {
        float rx = s.X * 0.5f, rz = s.Z * 0.5f;
        // The domes are as tall as the x radius but at most half the height, keeping the total at
        // s.Y. Size (1, 3, 1) gives ry 0.5 and mid 1; size (2, 1, 2) gives ry 0.5 and mid 0, two
        // squashed halves with no tube between.
        float ry = MathF.Min(rx, s.Y * 0.5f);
        float mid = MathF.Max(0, s.Y * 0.5f - ry);
        var r = new Vector3(rx, ry, rz);
        Ellipsoid(b, r, seg, new Vector3(0, mid, 0), 0, MathF.PI * 0.5f);
        Ellipsoid(b, r, seg, new Vector3(0, -mid, 0), MathF.PI * 0.5f, MathF.PI);
        if (mid <= 0) return;
        for (int j = 0; j < seg; j++)
        {
            float p0 = MathF.Tau * j / seg, p1 = MathF.Tau * (j + 1) / seg;
            var c0 = new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0)); var c1 = new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1));
            var a = new Vector3(c0.X * rx, -mid, c0.Z * rz); var bb = new Vector3(c1.X * rx, -mid, c1.Z * rz);
            b.Quad(a, bb, bb with { Y = mid }, a with { Y = mid }, c0, c1, c1, c0);
        }
    }

    private static void Torus(Builder b, Vector3 s, int seg)
    {
        float tube = MathF.Max(s.Y, 1e-3f) * 0.5f;
        // The ring radius is never less than the tube's, so the tube can touch the axis but not
        // cross it. Size x 2, y 0.5 gives tube 0.25 and major 0.75.
        float major = MathF.Max(s.X * 0.5f - tube, tube);
        int tubeSeg = Math.Max(6, seg / 2);
        Vector3 P(float u, float v, out Vector3 n)
        {
            var ring = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            // n is both the outward normal and the direction from the tube's centre line to the
            // surface; u goes round the ring, v round the tube.
            n = ring * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
            return ring * major + n * tube;
        }
        for (int i = 0; i < seg; i++)
            for (int j = 0; j < tubeSeg; j++)
            {
                float u0 = MathF.Tau * i / seg, u1 = MathF.Tau * (i + 1) / seg, v0 = MathF.Tau * j / tubeSeg, v1 = MathF.Tau * (j + 1) / tubeSeg;
                var a = P(u0, v0, out var na); var bb = P(u1, v0, out var nb); var c = P(u1, v1, out var nc); var d = P(u0, v1, out var nd);
                b.Quad(a, bb, c, d, na, nb, nc, nd);
            }
    }

    /// <summary>Vertex-list meshes: indices expanded, missing normals made flat, winding fixed to the normals.</summary>
    private static MeshData Custom(Mesh mesh)
    {
        var v = mesh.vertices; var n = mesh.normals; var idx = mesh.indices; var col = mesh.colors;
        // Normals and colours count only with exactly one per vertex; otherwise the whole array is
        // ignored. Only colours may be null.
        bool hasNormals = n.Length == v.Length;
        bool hasColors = col != null && col.Length == v.Length;
        var P = new List<Vector3>(idx.Length); var N = new List<Vector3>(idx.Length); var C = hasColors ? new List<uint>(idx.Length) : null;
        int bad = 0;
        // One or two indices left over at the end are ignored.
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
            // The cast turns a negative index into a huge one, so one comparison covers both ends.
            if ((uint)i0 >= v.Length || (uint)i1 >= v.Length || (uint)i2 >= v.Length) { bad++; continue; }
            var a = v[i0]; var bb = v[i1]; var c = v[i2];
            var face = Vector3.Cross(bb - a, c - a);
            if (face.LengthSquared() < 1e-14f) continue;
            // Without normals the description's winding decides: clockwise fronts, as a left-handed engine authors them.
            var fn = Vector3.Normalize(face);
            Vector3 na = hasNormals ? SafeNormal(n[i0], fn) : fn, nb = hasNormals ? SafeNormal(n[i1], fn) : fn, nc = hasNormals ? SafeNormal(n[i2], fn) : fn;
            // A face without normals always swaps here, since fn lies along the cross product. The
            // indices swap too, so the colours read below stay with their corners.
            if (Vector3.Dot(face, na + nb + nc) > 0) { (i1, i2) = (i2, i1); (bb, c) = (c, bb); (nb, nc) = (nc, nb); }
            P.Add(a); P.Add(bb); P.Add(c); N.Add(na); N.Add(nb); N.Add(nc);
            if (C != null) { C.Add(MeshData.Pack(col![i0])); C.Add(MeshData.Pack(col[i1])); C.Add(MeshData.Pack(col[i2])); }
        }
        if (bad > 0) Log.Error($"mesh '{mesh.name}': {bad} triangle(s) index past its {v.Length} vertices; skipped");
        return new MeshData(P.ToArray(), N.ToArray(), C?.ToArray());
    }

    /// <summary>
    /// The fallback is returned as it is, so callers pass one already of unit length.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n, Vector3 fallback)
    {
        float l = n.Length();
        return l > 1e-8f ? n / l : fallback;
    }
}

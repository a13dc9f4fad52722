using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Merges low-poly primitives (boxes, ellipsoids, cones, cylinders), each with its own colour, into one
/// vertex-coloured mesh. A unit model is a handful of these, one per part that moves on its own, so the
/// renderer has few pieces to place per unit.
/// </summary>
public sealed class ModelBuilder
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public ModelBuilder() { }

    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color col)
    {
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(na); normals.Add(nb); normals.Add(nc);
        colors.Add(col); colors.Add(col); colors.Add(col);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    /// <summary>A box of full extents <paramref name="size"/>, centred at <paramref name="center"/>, turned by Euler angles.</summary>
    public ModelBuilder Box(Vector3 center, Vector3 size, Color color, Vector3 euler = default)
    {
        var q = MathX.Euler(euler);
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h; var du = u * h; var dv = v * h;
            Vector3 P(Vector3 p) => center + Vector3.Transform(p, q);
            var wn = Vector3.Transform(n, q);
            var a = P(c - du - dv); var b = P(c + du - dv); var cc = P(c + du + dv); var d = P(c - du + dv);
            Tri(a, b, cc, wn, wn, wn, color);
            Tri(a, cc, d, wn, wn, wn, color);
        }
        return this;
    }

    /// <summary>An ellipsoid with full extents <paramref name="size"/>; flat-shaded facets for the low-poly look.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ModelBuilder Ellipsoid(Vector3 center, Vector3 size, Color color, int segments = 8, Vector3 euler = default)
    {
        var q = MathX.Euler(euler);
        var r = size * 0.5f;
        int rings = Math.Max(3, segments / 2 + 1);
        Vector3 P(int ring, int seg)
        {
            float th = MathF.PI * ring / rings, ph = 2 * MathF.PI * seg / segments;
            var unit = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
            return center + Vector3.Transform(unit * r, q);
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                var a = P(i, j); var b = P(i + 1, j); var c = P(i + 1, j + 1); var d = P(i, j + 1);
                Facet(a, b, c, center, color);
                Facet(a, c, d, center, color);
            }
        return this;
    }

    /// <summary>A frustum along local y: bottom diameter, top diameter (0 makes a cone), height, centred at <paramref name="center"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ModelBuilder Frustum(Vector3 center, float bottom, float top, float height, Color color, int segments = 8, Vector3 euler = default)
    {
        var q = MathX.Euler(euler);
        float hb = bottom * 0.5f, ht = top * 0.5f, hh = height * 0.5f;
        Vector3 Ring(float radius, float y, int s)
        {
            float ph = 2 * MathF.PI * s / segments;
            return center + Vector3.Transform(new Vector3(MathF.Cos(ph) * radius, y, MathF.Sin(ph) * radius), q);
        }
        var up = Vector3.Transform(Vector3.UnitY, q);
        var topC = center + up * hh; var botC = center - up * hh;
        for (int s = 0; s < segments; s++)
        {
            var b0 = Ring(hb, -hh, s); var b1 = Ring(hb, -hh, s + 1);
            var t0 = Ring(ht, hh, s); var t1 = Ring(ht, hh, s + 1);
            Facet(b0, t0, t1, center, color);
            if (ht > 0) Facet(b0, t1, b1, center, color);
            else Facet(b0, t0, b1, center, color);
            if (hb > 0) Tri(botC, b1, b0, -up, -up, -up, color);
            if (ht > 0) Tri(topC, t0, t1, up, up, up, color);
        }
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ModelBuilder Cone(Vector3 center, float diameter, float height, Color color, int segments = 6, Vector3 euler = default)
        => Frustum(center, diameter, 0, height, color, segments, euler);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ModelBuilder Cylinder(Vector3 center, float diameter, float height, Color color, int segments = 8, Vector3 euler = default)
        => Frustum(center, diameter, diameter, height, color, segments, euler);

    /// <summary>A flat-shaded triangle whose normal points away from <paramref name="inside"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) n = -n;
        Tri(a, b, c, n, n, n, color);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Mesh Build(string name)
        => Mesh.Custom(name, vertices.ToArray(), normals.ToArray(), indices.ToArray(), colors.ToArray());
}

using System.Numerics;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// A mesh description turned into a flat triangle list in the mesh's local engine space (three vertices a
/// triangle, wound counter-clockwise seen from the front), with normals and an optional colour per vertex.
/// </summary>
public sealed class MeshData
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    /// <summary>Per-vertex colours, RGBA packed little-endian (r in the low byte); null means white.</summary>
    public uint[]? Colors { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int VertexCount => Positions.Length;

    /// <summary>The same triangles indexed: shared corners once (what the renderer transforms and draws).</summary>
    public Vector3[] SharedPositions { get; }
    public Vector3[] SharedNormals { get; }
    public uint[]? SharedColors { get; }
    /// <summary>Three indices into the shared arrays per triangle.</summary>
    public ushort[] Indices { get; }
    /// <summary>The triangles wound the other way, for objects mirrored by a negative scale.</summary>
    public ushort[] IndicesFlipped { get; }
    /// <summary>False when the mesh has too many distinct corners to draw (more than 65 535).</summary>
    public bool Drawable { get; }
    /// <summary>No corner is see-through (no colours, or every colour's alpha full).</summary>
    public bool OpaqueCorners { get; }
    /// <summary>Every triangle has one normal and one colour at all three corners: its light is the same over the whole face.</summary>
    public bool FlatFaces { get; }

    public MeshData(Vector3[] positions, Vector3[] normals, uint[]? colors = null)
    {
        if (positions.Length != normals.Length || positions.Length % 3 != 0) throw new ArgumentException("a triangle list needs 3 vertices per triangle and a normal each");
        Positions = positions; Normals = normals; Colors = colors;
        var map = new Dictionary<(Vector3, Vector3, uint), int>();
        var sp = new List<Vector3>(); var sn = new List<Vector3>(); var sc = colors != null ? new List<uint>() : null;
        var idx = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var key = (positions[i], normals[i], colors?[i] ?? 0u);
            if (!map.TryGetValue(key, out int k))
            {
                k = sp.Count; map[key] = k;
                sp.Add(positions[i]); sn.Add(normals[i]); sc?.Add(colors![i]);
            }
            idx[i] = k;
        }
        SharedPositions = sp.ToArray(); SharedNormals = sn.ToArray(); SharedColors = sc?.ToArray();
        Drawable = sp.Count <= ushort.MaxValue;
        Indices = new ushort[Drawable ? idx.Length : 0];
        IndicesFlipped = new ushort[Indices.Length];
        for (int i = 0; i < Indices.Length; i += 3)
        {
            Indices[i] = (ushort)idx[i]; Indices[i + 1] = (ushort)idx[i + 1]; Indices[i + 2] = (ushort)idx[i + 2];
            IndicesFlipped[i] = (ushort)idx[i]; IndicesFlipped[i + 1] = (ushort)idx[i + 2]; IndicesFlipped[i + 2] = (ushort)idx[i + 1];
        }

        bool flat = true;
        for (int i = 0; i < normals.Length && flat; i += 3)
            flat = normals[i] == normals[i + 1] && normals[i] == normals[i + 2]
                && (colors == null || (colors[i] == colors[i + 1] && colors[i] == colors[i + 2]));
        FlatFaces = flat;
        bool opaque = true;
        if (colors != null) foreach (var c in colors) if (c >> 24 != 0xFF) { opaque = false; break; }
        OpaqueCorners = opaque;

        if (positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min; BoundsMax = max;
    }

    /// <summary>
    /// For a mesh with <see cref="FlatFaces"/>: corners shared by every face that meets there, with each
    /// triangle's normal and colour on its last corner (the one whose values a face takes when they are not
    /// blended across it), so the GPU shades about one corner a triangle instead of three. Null otherwise.
    /// </summary>
    public ProvokingCorners? Provoking => provoking ??= FlatFaces && Drawable ? ProvokingCorners.Build(this) : null;
    private ProvokingCorners? provoking;

    public static uint Pack(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }
}

/// <summary>
/// The corners of a flat-faced mesh laid out for drawing with a face's values taken from its last corner,
/// its triangles from the smallest to the largest (an opaque mesh's picture does not depend on the order).
/// </summary>
public sealed class ProvokingCorners
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public uint[]? Colors { get; }
    /// <summary>Three indices a triangle, its own corner last; the winding is the mesh's.</summary>
    public ushort[] Indices { get; }
    /// <summary>The same triangles wound the other way, the own corner still last.</summary>
    public ushort[] IndicesFlipped { get; }

    /// <summary>Which of the mesh's triangles each drawn triangle is (they are drawn small to large).</summary>
    public int[] SourceTriangles { get; }

    private ProvokingCorners(Vector3[] p, Vector3[] n, uint[]? c, ushort[] i, ushort[] f, int[] from)
    {
        Positions = p; Normals = n; Colors = c; Indices = i; IndicesFlipped = f; SourceTriangles = from;
    }

    internal static ProvokingCorners? Build(MeshData mesh)
    {
        var src = mesh.SharedPositions; var srcN = mesh.SharedNormals; var srcC = mesh.SharedColors; var tri = mesh.Indices;
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<uint>();
        // Whether a corner already speaks for a face; a corner that does not can take on any face's values.
        var owned = new List<bool>();
        var at = new Dictionary<Vector3, List<int>>();
        List<int> CornersAt(Vector3 p)
        {
            if (!at.TryGetValue(p, out var list)) at[p] = list = new List<int>(2);
            return list;
        }
        int Add(Vector3 p, Vector3 n, uint c, bool own)
        {
            pos.Add(p); nrm.Add(n); col.Add(c); owned.Add(own);
            CornersAt(p).Add(pos.Count - 1);
            return pos.Count - 1;
        }
        var outIdx = new ushort[tri.Length];
        var outFlip = new ushort[tri.Length];
        // Small faces first, large ones last: details lying on a wide face (a field on the ground, a mark
        // on a body) fill the depth buffer before it, so its hidden pixels fail the test instead of being
        // drawn and drawn over. Faces of one size keep their order (the two halves of a quad).
        int count = tri.Length / 3;
        var order = new int[count];
        var area = new float[count];
        for (int f = 0; f < count; f++)
        {
            order[f] = f;
            var a0 = src[tri[3 * f]];
            area[f] = Vector3.Cross(src[tri[3 * f + 1]] - a0, src[tri[3 * f + 2]] - a0).LengthSquared();
        }
        Array.Sort(order, (x, y) => area[x] != area[y] ? area[x].CompareTo(area[y]) : x.CompareTo(y));
        Span<int> v = stackalloc int[3];
        for (int t = 0; t < tri.Length; t += 3)
        {
            int from = 3 * order[t / 3];
            var n = srcN[tri[from]]; uint c = srcC?[tri[from]] ?? 0xFFFFFFFFu;
            // A corner of this face that already carries its values, else one that carries none yet.
            int own = -1, ownAt = -1;
            for (int k = 0; k < 3 && own < 0; k++)
                foreach (int i in CornersAt(src[tri[from + k]]))
                    if (owned[i] && nrm[i] == n && col[i] == c) { own = i; ownAt = k; break; }
            for (int k = 0; k < 3 && own < 0; k++)
                foreach (int i in CornersAt(src[tri[from + k]]))
                    if (!owned[i]) { own = i; ownAt = k; nrm[i] = n; col[i] = c; owned[i] = true; break; }
            if (own < 0) { ownAt = 0; own = Add(src[tri[from]], n, c, true); }
            for (int k = 0; k < 3; k++)
            {
                if (k == ownAt) { v[k] = own; continue; }
                var list = CornersAt(src[tri[from + k]]);
                v[k] = list.Count > 0 ? list[0] : Add(src[tri[from + k]], n, c, false);
            }
            // Turned so the own corner comes last: the same triangle, the same winding.
            int a = v[(ownAt + 1) % 3], b = v[(ownAt + 2) % 3];
            outIdx[t] = (ushort)a; outIdx[t + 1] = (ushort)b; outIdx[t + 2] = (ushort)own;
            outFlip[t] = (ushort)b; outFlip[t + 1] = (ushort)a; outFlip[t + 2] = (ushort)own;
            if (pos.Count > ushort.MaxValue + 1) return null;
        }
        return new ProvokingCorners(pos.ToArray(), nrm.ToArray(), srcC != null ? col.ToArray() : null, outIdx, outFlip, order);
    }
}

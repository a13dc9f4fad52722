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

    // Compiled once, optimised: it runs once a mesh, over every corner, on the frame the mesh first shows.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static ProvokingCorners? Build(MeshData mesh)
    {
        var src = mesh.SharedPositions; var srcN = mesh.SharedNormals; var srcC = mesh.SharedColors; var tri = mesh.Indices;
        // Each shared corner's place (corners differing only in normal or colour share one), found through
        // a table of our own: this runs on the frame a mesh first shows, before the runtime has optimised
        // its general-purpose tables for these keys.
        var placeOf = new int[src.Length];
        int slots = 16;
        while (slots < src.Length * 2) slots <<= 1;
        var table = new int[slots];
        Array.Fill(table, -1);
        int placeCount = 0;
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i];
            uint x = (uint)BitConverter.SingleToInt32Bits(p.X), y = (uint)BitConverter.SingleToInt32Bits(p.Y), z = (uint)BitConverter.SingleToInt32Bits(p.Z);
            int h = (int)((x * 73856093u ^ y * 19349663u ^ z * 83492791u) & (uint)(slots - 1));
            while (true)
            {
                int j = table[h];
                if (j < 0) { table[h] = i; placeOf[i] = placeCount++; break; }
                var q = src[j];
                // The same bits: a place is one exact point.
                if (BitConverter.SingleToInt32Bits(q.X) == (int)x && BitConverter.SingleToInt32Bits(q.Y) == (int)y && BitConverter.SingleToInt32Bits(q.Z) == (int)z) { placeOf[i] = placeOf[j]; break; }
                h = (h + 1) & (slots - 1);
            }
        }
        // The corners made so far (never more than three a triangle), those at one place chained together.
        int cap = Math.Max(tri.Length, 1), made = 0;
        var pos = new Vector3[cap]; var nrm = new Vector3[cap]; var col = new uint[cap];
        // Whether a corner already speaks for a face; a corner that does not can take on any face's values.
        var owned = new bool[cap];
        var next = new int[cap];
        var first = new int[placeCount];
        Array.Fill(first, -1);
        int Add(int shared, Vector3 n, uint c, bool own)
        {
            int i = made++;
            pos[i] = src[shared]; nrm[i] = n; col[i] = c; owned[i] = own;
            int place = placeOf[shared];
            next[i] = first[place]; first[place] = i;
            return i;
        }
        var outIdx = new ushort[tri.Length];
        var outFlip = new ushort[tri.Length];
        // Small faces first, large ones last: details lying on a wide face (a field on the ground, a mark
        // on a body) fill the depth buffer before it, so its hidden pixels fail the test instead of being
        // drawn and drawn over. Faces of one size keep their order (the two halves of a quad): a radix sort
        // by the area's bits (a float's order, for one not negative), which keeps ties as they came.
        int count = tri.Length / 3;
        var key = new uint[count];
        for (int f = 0; f < count; f++)
        {
            var a0 = src[tri[3 * f]];
            key[f] = (uint)BitConverter.SingleToInt32Bits(Vector3.Cross(src[tri[3 * f + 1]] - a0, src[tri[3 * f + 2]] - a0).LengthSquared());
        }
        var order = new int[count];
        var swap = new int[count];
        for (int f = 0; f < count; f++) order[f] = f;
        Span<int> bucket = stackalloc int[257];
        for (int shift = 0; shift < 32; shift += 8)
        {
            bucket.Clear();
            for (int f = 0; f < count; f++) bucket[(int)(key[order[f]] >> shift & 0xFF) + 1]++;
            for (int d = 1; d < 257; d++) bucket[d] += bucket[d - 1];
            for (int f = 0; f < count; f++) swap[bucket[(int)(key[order[f]] >> shift & 0xFF)]++] = order[f];
            (order, swap) = (swap, order);
        }
        Span<int> v = stackalloc int[3];
        for (int t = 0; t < tri.Length; t += 3)
        {
            int from = 3 * order[t / 3];
            var n = srcN[tri[from]]; uint c = srcC?[tri[from]] ?? 0xFFFFFFFFu;
            // A corner of this face that already carries its values, else one that carries none yet.
            int own = -1, ownAt = -1;
            for (int k = 0; k < 3 && own < 0; k++)
                for (int i = first[placeOf[tri[from + k]]]; i >= 0; i = next[i])
                    if (owned[i] && nrm[i] == n && col[i] == c) { own = i; ownAt = k; break; }
            for (int k = 0; k < 3 && own < 0; k++)
                for (int i = first[placeOf[tri[from + k]]]; i >= 0; i = next[i])
                    if (!owned[i]) { own = i; ownAt = k; nrm[i] = n; col[i] = c; owned[i] = true; break; }
            if (own < 0) { ownAt = 0; own = Add(tri[from], n, c, true); }
            for (int k = 0; k < 3; k++)
            {
                if (k == ownAt) { v[k] = own; continue; }
                int there = first[placeOf[tri[from + k]]];
                v[k] = there >= 0 ? there : Add(tri[from + k], n, c, false);
            }
            // Turned so the own corner comes last: the same triangle, the same winding.
            int a = v[(ownAt + 1) % 3], b = v[(ownAt + 2) % 3];
            outIdx[t] = (ushort)a; outIdx[t + 1] = (ushort)b; outIdx[t + 2] = (ushort)own;
            outFlip[t] = (ushort)b; outFlip[t + 1] = (ushort)a; outFlip[t + 2] = (ushort)own;
            if (made > ushort.MaxValue + 1) return null;
        }
        return new ProvokingCorners(pos[..made], nrm[..made], srcC != null ? col[..made] : null, outIdx, outFlip, order);
    }
}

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

        if (positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = min; BoundsMax = max;
    }

    public static uint Pack(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }
}

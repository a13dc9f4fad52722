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

    public MeshData(Vector3[] positions, Vector3[] normals, uint[]? colors = null)
    {
        if (positions.Length != normals.Length || positions.Length % 3 != 0) throw new ArgumentException("a triangle list needs 3 vertices per triangle and a normal each");
        Positions = positions; Normals = normals; Colors = colors;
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

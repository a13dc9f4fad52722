using System.Numerics;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// What one frame of the 3D pass drew, in the order it drew it: each part with its mesh, matrices,
/// material and winding, the soft spots (shadows, particles) between the opaque and the see-through
/// parts, and the camera and light. <c>bench-render</c> draws it again as plain buffers, to compare the
/// pass with a loop that draws the same picture and nothing else (set <see cref="SceneRenderer.Recording"/>).
/// </summary>
internal sealed class SceneDrawList
{
    /// <summary>How a part was drawn: opaque several to a call (blending off), opaque alone, or see-through far to near (no depth writes, both sides).</summary>
    public enum Pass { Grouped, Opaque, Transparent }

    /// <param name="FlatFaces">Lit once a face from its last corner (the corner-lit program), else per pixel.</param>
    public readonly record struct Part(MeshData Data, bool FlatFaces, Pass Pass, Matrix4x4 World, Matrix4x4 Normal, Vector4 Color, Vector4 Emission, bool Mirrored);

    /// <summary>A run of spot triangles drawn in one call; its indices count from its first vertex.</summary>
    public readonly record struct SpotRun(int FirstVertex, int FirstIndex, int Count, bool Blended);

    public readonly List<Part> Parts = new();
    public BatchVertex[] Spots = Array.Empty<BatchVertex>();
    public ushort[] SpotIndices = Array.Empty<ushort>();
    public readonly List<SpotRun> SpotRuns = new();
    public Matrix4x4 ViewProjection;
    public SceneLighting Lighting;

    public void Clear()
    {
        Parts.Clear();
        SpotRuns.Clear();
        Spots = Array.Empty<BatchVertex>();
        SpotIndices = Array.Empty<ushort>();
    }
}

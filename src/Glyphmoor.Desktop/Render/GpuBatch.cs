using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Growable vertex and index buffers with their vertex array, uploaded once a frame and drawn in a few
/// chunks. This is how the whole 3D scene costs a handful of draw calls instead of one per part.
/// Indices are 16-bit (what rlgl draws), so each chunk starts its own vertex numbering.
/// </summary>
public sealed unsafe class GpuBatch : IDisposable
{
    private readonly LitShader shader;
    private uint vao, vbo, ebo;
    private int vertexCapacity, indexCapacity;

    public GpuBatch(LitShader shader) { this.shader = shader; }

    public void Upload(ReadOnlySpan<BatchVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (vertices.Length > vertexCapacity || indices.Length > indexCapacity)
            Allocate(Math.Max(vertices.Length, Math.Max(4096, vertexCapacity * 2)), Math.Max(indices.Length, Math.Max(8192, indexCapacity * 2)));
        if (vertices.Length == 0) return;
        // Bound to our array, so that binding the index buffer to fill it keeps it ours.
        Rlgl.EnableVertexArray(vao);
        fixed (BatchVertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, vertices.Length * BatchVertex.Size, 0);
        fixed (ushort* q = indices) Rlgl.UpdateVertexBufferElements(ebo, q, indices.Length * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Rewrites uploaded corners from <paramref name="firstVertex"/> on; the indices stay as they are.</summary>
    public void UpdateVertices(int firstVertex, ReadOnlySpan<BatchVertex> vertices)
    {
        if (vertices.Length == 0 || vbo == 0 || firstVertex + vertices.Length > vertexCapacity) return;
        fixed (BatchVertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p, vertices.Length * BatchVertex.Size, firstVertex * BatchVertex.Size);
    }

    private void Allocate(int vertices, int indices)
    {
        Release();
        vertexCapacity = vertices;
        indexCapacity = indices;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertexCapacity * BatchVertex.Size, true);
        SetAttributes(0);
        ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Points the attributes at the vertices from <paramref name="firstVertex"/> on (the VBO must be bound).</summary>
    private void SetAttributes(int firstVertex)
    {
        const int Float = 0x1406, UByte = 0x1401;
        int b = firstVertex * BatchVertex.Size;
        Attr(shader.AttrPosition, 3, Float, false, b);
        Attr(shader.AttrNormal, 3, Float, false, b + 12);
        Attr(shader.AttrColor, 4, UByte, true, b + 24);
        Attr(shader.AttrEmission, 4, UByte, true, b + 28);
    }

    private static void Attr(int loc, int comps, int type, bool normalized, int offset)
    {
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, comps, type, normalized, BatchVertex.Size, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    /// <summary>Draws <paramref name="indexCount"/> indices from <paramref name="firstIndex"/>, numbered from <paramref name="firstVertex"/>; the shader must be bound.</summary>
    public void Draw(int firstVertex, int firstIndex, int indexCount)
    {
        if (indexCount <= 0 || vao == 0) return;
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(vbo);
        SetAttributes(firstVertex);
        Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws indices numbered from the first vertex, as uploaded (a mesh's own buffer): the array keeps the
    /// attributes it was made with, so nothing is re-pointed. The shader must be bound.
    /// </summary>
    public void DrawUploaded(int firstIndex, int indexCount)
    {
        if (indexCount <= 0 || vao == 0) return;
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = vbo = ebo = 0;
        vertexCapacity = indexCapacity = 0;
    }

    public void Dispose() => Release();

    private static readonly delegate* unmanaged<void> glFlush = FindFlush();

    // Raylib has no call for it; the GL library the window opened is asked directly, and without it
    // nothing happens (the frame's swap flushes anyway).
    private static delegate* unmanaged<void> FindFlush()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    /// <summary>Hands what was drawn so far to the GPU without waiting for it (glFlush).</summary>
    public static void Flush()
    {
        if (glFlush != null) glFlush();
    }
}

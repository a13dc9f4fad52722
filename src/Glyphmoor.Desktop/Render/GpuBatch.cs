using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>One vertex of the frame batch: world position and normal (Raylib space), colour, emission (alpha 255 = lit).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct BatchVertex
{
    public float X, Y, Z;
    public float NX, NY, NZ;
    public uint Color;
    public uint Emission;
    public const int Size = 32;
}

/// <summary>
/// A growable vertex buffer with its vertex array, uploaded once a frame and drawn in a few ranges. This is
/// how the whole 3D scene costs a handful of draw calls instead of one per part.
/// </summary>
public sealed unsafe class GpuBatch : IDisposable
{
    private readonly LitShader shader;
    private uint vao, vbo;
    private int capacity;

    public GpuBatch(LitShader shader) { this.shader = shader; }

    public void Upload(ReadOnlySpan<BatchVertex> vertices)
    {
        if (vertices.Length > capacity) Allocate(Math.Max(vertices.Length, Math.Max(4096, capacity * 2)));
        if (vertices.Length == 0) return;
        fixed (BatchVertex* p = vertices)
            Rlgl.UpdateVertexBuffer(vbo, p, vertices.Length * BatchVertex.Size, 0);
    }

    private void Allocate(int vertices)
    {
        Release();
        capacity = vertices;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, capacity * BatchVertex.Size, true);
        const int Float = 0x1406, UByte = 0x1401;
        Attr(shader.AttrPosition, 3, Float, false, 0);
        Attr(shader.AttrNormal, 3, Float, false, 12);
        Attr(shader.AttrColor, 4, UByte, true, 24);
        Attr(shader.AttrEmission, 4, UByte, true, 28);
        Rlgl.DisableVertexArray();
    }

    private static void Attr(int loc, int comps, int type, bool normalized, int offset)
    {
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, comps, type, normalized, BatchVertex.Size, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    /// <summary>Draws vertices [first, first + count); the shader must be bound.</summary>
    public void Draw(int first, int count)
    {
        if (count <= 0 || vao == 0) return;
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = vbo = 0;
        capacity = 0;
    }

    public void Dispose() => Release();
}

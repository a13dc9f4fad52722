using System.Runtime.InteropServices;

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

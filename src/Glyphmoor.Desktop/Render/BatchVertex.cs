using System.Runtime.InteropServices;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// One vertex of a buffer: position and normal (Raylib space), colour, emission (alpha 255 = lit; a grouped
/// part's corner carries its place in its run in the red). A soft spot's corner (shadows, particles) carries
/// where it lies on the spot in the normal's x and y and the spot's fall-off in the emission (see the spot program).
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct BatchVertex
{
    public float X, Y, Z;
    public float NX, NY, NZ;
    public uint Color;
    public uint Emission;
    public const int Size = 32;
}

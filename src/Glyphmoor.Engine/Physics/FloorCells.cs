using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// How the broad phases lay square cells over the floor (x and z): each cell wider than the reach of any
/// two bodies in it, so two bodies within reach lie in the same or neighbouring cells, and never more cells
/// than a few per body (a field spread thin gets wider cells). Bodies far larger than the rest are kept
/// apart in <see cref="large"/> to meet everyone.
/// </summary>
internal struct FloorCells
{
    public int[] large;
    public int largeCount;
    public int columns, rows;
    public float originX, originZ, perCell;

    /// <summary>
    /// Lays the cells out for bodies 0..n-1 by their centres and reaches, marking each in
    /// <paramref name="cellOf"/>: -2 for a centre that is not a number (in no cell, meets nothing), -1 for
    /// a large body, 0 for one that goes into a cell. <paramref name="wander"/> widens the cells by how far
    /// a body may move after the layout and still count as standing where it was laid out.
    /// </summary>
    public void Lay(ReadOnlySpan<Vector3> centers, ReadOnlySpan<float> reach, int n, int[] cellOf, float wander)
    {
        large ??= new int[16];
        largeCount = 0;
        double sum = 0;
        int finite = 0;
        for (int i = 0; i < n; i++)
            if (float.IsFinite(reach[i]) && float.IsFinite(centers[i].X) && float.IsFinite(centers[i].Z)) { sum += reach[i]; finite++; }
        float mean = finite > 0 ? (float)(sum / finite) : 1f;
        float limit = MathF.Max(mean * 3f, 1e-3f);
        float widest = 0f, minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var c = centers[i];
            float r = reach[i];
            if (!(float.IsFinite(c.X) && float.IsFinite(c.Z) && r >= 0f)) { cellOf[i] = -2; continue; }
            if (r > limit)
            {
                if (largeCount == large.Length) Array.Resize(ref large, largeCount * 2);
                large[largeCount++] = i;
                cellOf[i] = -1;
                continue;
            }
            widest = MathF.Max(widest, r);
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
            cellOf[i] = 0;
        }
        if (minX > maxX) { minX = maxX = minZ = maxZ = 0f; }
        // Two reaches and a little over for rounding: a pair within reach is never two cells apart.
        float size = MathF.Max(2f * widest * 1.001f + 1e-4f * (1f + MathF.Max(MathF.Abs(minX), MathF.Abs(maxX)) + MathF.Max(MathF.Abs(minZ), MathF.Abs(maxZ))) + wander, 1e-3f);
        float width = maxX - minX, depth = maxZ - minZ;
        double cells = (width / size + 1.0) * (depth / size + 1.0);
        double most = 4.0 * n + 64;
        if (cells > most) size *= (float)Math.Sqrt(cells / most) * 1.01f;
        columns = (int)(width / size) + 1;
        rows = (int)(depth / size) + 1;
        perCell = 1f / size;
        originX = minX;
        originZ = minZ;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int ColumnOf(float x) => Math.Clamp((int)((x - originX) * perCell), 0, columns - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int RowOf(float z) => Math.Clamp((int)((z - originZ) * perCell), 0, rows - 1);

    /// <summary>
    /// Adds every large body after <paramref name="after"/> to the <paramref name="found"/> candidates in
    /// <paramref name="into"/> and puts them all into index order (a handful, nearly in order already: each
    /// cell lists its members by index); returns how many there are now.
    /// </summary>
    public readonly int AddLargeInOrder(int after, ref int[] into, int found)
    {
        for (int k = 0; k < largeCount; k++)
        {
            int j = large[k];
            if (j <= after) continue;
            if (found == into.Length) Array.Resize(ref into, found * 2 + 64);
            into[found++] = j;
        }
        for (int p = 1; p < found; p++)
        {
            int key = into[p];
            int q = p - 1;
            while (q >= 0 && into[q] > key) { into[q + 1] = into[q]; q--; }
            into[q + 1] = key;
        }
        return found;
    }
}

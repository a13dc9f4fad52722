using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// The broad phase: bodies dropped into square cells across the floor (x and z), each cell at least as
/// wide as the reach of any two bodies in it, so two bodies within reach of each other always lie in the
/// same or neighbouring cells. A sweep along one axis looked at every pair whose spans met along x, which
/// in a crowd is a good part of the crowd; here a body looks at the few in the nine cells around it.
/// Bodies far larger than the rest (a wall, a big trigger) are kept apart and meet everyone. Candidates
/// come out in the plain loop's order, so the contacts and pushes keep the order they always had.
/// </summary>
internal sealed class CellGrid
{
    private int[] cellOf = new int[256];
    private int[] cellStart = new int[257];
    private int[] members = new int[256];
    private FloorCells cells;
    private int count;

    /// <summary>
    /// Lays out bodies 0..n-1 by their centres and reaches (the most each may reach toward another:
    /// radius plus margin). A body whose centre is not a number lies in no cell and meets nothing.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> centers, ReadOnlySpan<float> reach, int n)
    {
        count = n;
        if (cellOf.Length < n) { cellOf = new int[n * 2]; members = new int[n * 2]; }
        cells.Lay(centers, reach, n, cellOf, 0f);
        int total = cells.columns * cells.rows;
        if (cellStart.Length < total + 1) cellStart = new int[Math.Max(total + 1, cellStart.Length * 2)];
        Array.Clear(cellStart, 0, total + 1);
        for (int i = 0; i < n; i++)
        {
            if (cellOf[i] < 0) continue;
            int cell = CellOf(centers[i]);
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }
        for (int k = 0; k < total; k++) cellStart[k + 1] += cellStart[k];
        // Filled in body order, so each cell lists its members by index.
        for (int i = 0; i < n; i++)
        {
            int cell = cellOf[i];
            if (cell >= 0) members[cellStart[cell]++] = i;
        }
        for (int k = total - 1; k > 0; k--) cellStart[k] = cellStart[k - 1];
        cellStart[0] = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellOf(Vector3 c)
    {
        return cells.RowOf(c.Z) * cells.columns + cells.ColumnOf(c.X);
    }

    /// <summary>
    /// Every body after <paramref name="i"/> that may be within reach of it, in index order, into
    /// <paramref name="into"/>; returns how many. Those in the cells around it and every large body after
    /// it; for a large body, every body after it. Read for i = 0, 1, … this is the plain loop over every
    /// pair, in its order, less pairs that cannot touch.
    /// </summary>
    public int Candidates(int i, ref int[] into)
    {
        int cell = cellOf[i];
        if (cell == -2) return 0;
        int found = 0;
        if (cell == -1)
        {
            if (into.Length < count) Array.Resize(ref into, count * 2);
            for (int j = i + 1; j < count; j++) if (cellOf[j] != -2) into[found++] = j;
            return found;
        }
        int cx = cell % cells.columns, cz = cell / cells.columns;
        int x0 = Math.Max(cx - 1, 0), x1 = Math.Min(cx + 1, cells.columns - 1);
        if (into.Length < found + 64) Array.Resize(ref into, into.Length * 2 + 64);
        for (int z = Math.Max(cz - 1, 0); z <= Math.Min(cz + 1, cells.rows - 1); z++)
        {
            // The three cells of a row lie side by side, each listing its members by index: the members
            // after body i are the end of each cell's list.
            int row = z * cells.columns;
            for (int x = x0; x <= x1; x++)
            {
                int first = cellStart[row + x], end = cellStart[row + x + 1], k = end;
                while (k > first && members[k - 1] > i) k--;
                if (found + (end - k) > into.Length) Array.Resize(ref into, (found + end - k) * 2);
                for (; k < end; k++) into[found++] = members[k];
            }
        }
        return cells.AddLargeInOrder(i, ref into, found);
    }
}

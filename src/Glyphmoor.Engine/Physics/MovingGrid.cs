using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// The separation passes' broad phase in a large field: the solids in square cells across the floor (x
/// and z), each cell wider than the reach of any two bodies in it, kept where the bodies stand now — a
/// push that carries a body into another cell moves it there at once. So the bodies within reach of one
/// are always among those in the nine cells around it, however far the crowd has been shoved since the
/// step began, and no slack or search again is needed. Bodies far larger than the rest are kept apart
/// and meet everyone. Candidates come out in index order, the order of the walk over every pair.
/// </summary>
internal sealed class MovingGrid
{
    private int[] cellOf = new int[256], next = new int[256], prev = new int[256];
    // Each body's column and row, beside its cell: no division on the walk's hot path.
    private int[] columnOf = new int[256], rowOf = new int[256];
    private int[] head = new int[256];
    private FloorCells cells;
    private int count;

    /// <summary>
    /// Lays out bodies 0..n-1 by their centres and radii. A body whose centre is not a number lies in no
    /// cell and meets nothing (the separation walks every pair in a field holding one).
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> centers, ReadOnlySpan<float> radius, int n)
    {
        count = n;
        if (cellOf.Length < n) { cellOf = new int[n * 2]; next = new int[n * 2]; prev = new int[n * 2]; columnOf = new int[n * 2]; rowOf = new int[n * 2]; }
        // A little wider: a body may wander anywhere in the separation's field during the step. One pushed
        // past the edge is counted in the edge cell, which keeps neighbours neighbours.
        cells.Lay(centers, radius, n, cellOf, 1e-3f);
        int total = cells.columns * cells.rows;
        if (head.Length < total) head = new int[Math.Max(total, head.Length * 2)];
        Array.Fill(head, -1, 0, total);
        // Each cell lists its members from the highest index down (linked from the first body up, each
        // at the head), and a move keeps that order: the walk reads a cell's bodies after a row and stops
        // at the first one before it.
        for (int i = 0; i < n; i++)
        {
            if (cellOf[i] < 0) continue;
            int x = ColumnOf(centers[i].X), z = RowOf(centers[i].Z);
            columnOf[i] = x;
            rowOf[i] = z;
            cellOf[i] = z * cells.columns + x;
            Link(i, cellOf[i]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ColumnOf(float x) => cells.ColumnOf(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int RowOf(float z) => cells.RowOf(z);

    private void Link(int i, int cell)
    {
        int first = head[cell];
        next[i] = first;
        prev[i] = -1;
        if (first >= 0) prev[first] = i;
        head[cell] = i;
    }

    /// <summary>Links body <paramref name="i"/> into <paramref name="cell"/> where its index belongs (the list runs from the highest index down).</summary>
    private void LinkInOrder(int i, int cell)
    {
        int p = -1, q = head[cell];
        while (q > i) { p = q; q = next[q]; }
        next[i] = q;
        prev[i] = p;
        if (q >= 0) prev[q] = i;
        if (p >= 0) next[p] = i; else head[cell] = i;
    }

    /// <summary>
    /// Body <paramref name="i"/> stands at <paramref name="center"/> now (a finite point). True when it
    /// changed cells; <paramref name="entered"/> then says whether it came into the cells around body
    /// <paramref name="watched"/> (or is that body), so the walk there must read its neighbours again.
    /// </summary>
    public bool Move(int i, Vector3 center, int watched, out bool entered)
    {
        entered = false;
        int from = cellOf[i];
        if (from < 0) return false;
        int x = ColumnOf(center.X), z = RowOf(center.Z);
        int to = z * cells.columns + x;
        if (to == from) return false;
        if (watched >= 0 && cellOf[watched] >= 0)
        {
            int wx = columnOf[watched], wz = rowOf[watched];
            bool wasNear = Math.Abs(columnOf[i] - wx) <= 1 && Math.Abs(rowOf[i] - wz) <= 1;
            entered = i == watched || (!wasNear && Math.Abs(x - wx) <= 1 && Math.Abs(z - wz) <= 1);
        }
        int p = prev[i], q = next[i];
        if (p >= 0) next[p] = q; else head[from] = q;
        if (q >= 0) prev[q] = p;
        LinkInOrder(i, to);
        cellOf[i] = to;
        columnOf[i] = x;
        rowOf[i] = z;
        return true;
    }

    /// <summary>
    /// Every body after <paramref name="after"/> that may be within reach of body <paramref name="i"/>
    /// where the bodies stand now, in index order, into <paramref name="into"/>; returns how many: those in
    /// the cells around it and every large body; for a large body, every body.
    /// </summary>
    public int Candidates(int i, int after, ref int[] into)
    {
        int cell = cellOf[i];
        if (cell == -2) return 0;
        int found = 0;
        if (cell == -1)
        {
            if (into.Length < count) Array.Resize(ref into, count * 2);
            for (int j = after + 1; j < count; j++) if (cellOf[j] != -2) into[found++] = j;
            return found;
        }
        int cx = columnOf[i], cz = rowOf[i];
        int x0 = Math.Max(cx - 1, 0), x1 = Math.Min(cx + 1, cells.columns - 1);
        int z0 = Math.Max(cz - 1, 0), z1 = Math.Min(cz + 1, cells.rows - 1);
        var h = head;
        var nx = next;
        if (into.Length < found + count) Array.Resize(ref into, count * 2 + 64);
        var list = into;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                // The cell's bodies after the row, highest first: taken in, then turned about so that
                // each cell adds a run in index order.
                int start = found;
                for (int j = h[z * cells.columns + x]; j > after; j = nx[j]) list[found++] = j;
                for (int a = start, b = found - 1; a < b; a++, b--) (list[a], list[b]) = (list[b], list[a]);
            }
        return cells.AddLargeInOrder(after, ref into, found);
    }
}

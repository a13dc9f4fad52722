using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// One side's fighters on a uniform grid over the field, for the nearest-target question every unit of
/// the other side asks each frame. It answers exactly what <see cref="BattleFx.Nearest{T}"/>'s scan of the
/// whole list answers — the nearest living unit by straight distance, the earlier in the list on a tie,
/// none at 100000 or beyond — but looks only at the cells around the asker.
/// <para>
/// It stays exact without reading every unit on each question: the units' transforms (and everything
/// above them) are watched, so a unit that moved is marked and its cell brought up to date before the
/// next answer; a change of the list itself (a unit added, removed or reordered) or of anything above a
/// unit lays the grid out again. The answer is the scan's to the bit: the distances are worked out with
/// the same expression from the same positions, and a cell is left out only when its nearest point is
/// farther than the best found by more than rounding can make up.
/// </para>
/// </summary>
internal sealed class TargetGrid<T> where T : Behaviour, IFighter
{
    // Below this many units a scan of the kept places is quicker than the cells.
    internal const int ScanBelow = 24;
    // Positions this far out (or lost to NaN) stay off the grid and are looked at on every question.
    private const float FieldLimit = 100_000f;

    private readonly TargetWatch watch;
    private readonly int side;
    private List<T>? list;
    private int listVersion;
    private int ancestorStamp = -1;
    private bool laidOut, unwatchable;
    // Slot i is the list's entry i.
    private int count;
    private T[] units = Array.Empty<T>();
    private Transform[] roots = Array.Empty<Transform>();
    private Vector3[] at = Array.Empty<Vector3>();
    private int[] cellOf = Array.Empty<int>(), next = Array.Empty<int>(), prev = Array.Empty<int>();
    private bool[] marked = Array.Empty<bool>();
    private int[] dirty = Array.Empty<int>();
    private int dirtyCount;
    // Units off the grid (far out, NaN): cell -1, looked at every time.
    private int[] off = Array.Empty<int>();
    private int offCount;
    private int[] heads = Array.Empty<int>();
    // Units on the grid per column and per row, and the columns and rows holding any: a question from
    // far off starts where the army stands, not at the empty room around it.
    private int[] perColumn = Array.Empty<int>(), perRow = Array.Empty<int>();
    private int firstColumn, lastColumn, firstRow, lastRow;
    private int columns, rows;
    private float originX, originZ, cellSize, perCell;

    internal TargetGrid(TargetWatch watch, int side)
    {
        this.watch = watch;
        this.side = side;
    }

    /// <summary>The nearest living unit of <paramref name="units"/> to <paramref name="me"/>, as the scan finds it.</summary>
    public T? Nearest(List<T> units, Vector3 me)
    {
        if (!Finite(me)) return BattleFx.Nearest(units, me);
        if (!ReferenceEquals(units, list) || ListVersionOf<T>.Get(units) != listVersion || ancestorStamp != watch.AncestorChanges || !laidOut)
        {
            // Units that cannot be watched (one inside another, a transform watched by someone else)
            // are asked by the scan until the list changes.
            if (unwatchable && ReferenceEquals(units, list) && ListVersionOf<T>.Get(units) == listVersion) return BattleFx.Nearest(units, me);
            unwatchable = !LayOut(units);
            if (unwatchable) return BattleFx.Nearest(units, me);
        }
        if (dirtyCount > 0) Refresh();
        return count < ScanBelow ? Scan(me) : Search(me);
    }

    /// <summary>
    /// The scan of <see cref="BattleFx.Nearest{T}"/> over the places kept here, in the list's order: the
    /// same squares, roots and comparisons, without reaching into each unit and up its transforms.
    /// </summary>
    private T? Scan(Vector3 me)
    {
        var all = at;
        int best = -1;
        float bestDist = 100000f, bestSquared = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            float squared = Vector3.DistanceSquared(me, all[i]);
            if (!(squared < bestSquared)) continue;
            float d = MathF.Sqrt(squared);
            // The unit is asked whether it has fallen only when it would be chosen: the scan passes over
            // a fallen one without a change, as here.
            if (d < bestDist && !units[i].Fallen) { bestDist = d; bestSquared = squared; best = i; }
        }
        return best < 0 ? null : units[best];
    }

    /// <summary>A watched unit's transform changed: its place is read again before the next answer.</summary>
    internal void Touched(int slot, Transform t)
    {
        if ((uint)slot >= (uint)count || !ReferenceEquals(roots[slot], t) || marked[slot]) return;
        marked[slot] = true;
        dirty[dirtyCount++] = slot;
    }

    private static bool Finite(Vector3 v) =>
        MathF.Abs(v.X) < FieldLimit && MathF.Abs(v.Y) < FieldLimit && MathF.Abs(v.Z) < FieldLimit;

    /// <summary>Takes the list as it is now; false when its units cannot be watched (the plain scan answers then).</summary>
    private bool LayOut(List<T> source)
    {
        laidOut = false;
        list = source;
        listVersion = ListVersionOf<T>.Get(source);
        int n = source.Count;
        if (units.Length < n)
        {
            int size = Math.Max(n, units.Length * 2);
            units = new T[size];
            roots = new Transform[size];
            at = new Vector3[size];
            cellOf = new int[size];
            next = new int[size];
            prev = new int[size];
            marked = new bool[size];
            dirty = new int[size];
            off = new int[size];
        }
        count = n;
        dirtyCount = 0;
        offCount = 0;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var u = source[i];
            var t = u.transform;
            if (t.watcher != null && !(ReferenceEquals(t.watcher, watch) && watch.Owns(t, side, i))) return false;
            units[i] = u;
            roots[i] = t;
            marked[i] = false;
            t.watcher = watch;
            t.watchTag = TargetWatch.Tag(side, i);
            if (!WatchAncestors(t)) return false;
            var pos = u.BattlePosition;
            at[i] = pos;
            if (!Finite(pos)) continue;
            minX = MathF.Min(minX, pos.X); maxX = MathF.Max(maxX, pos.X);
            minZ = MathF.Min(minZ, pos.Z); maxZ = MathF.Max(maxZ, pos.Z);
        }
        ancestorStamp = watch.AncestorChanges;
        if (minX > maxX) { minX = maxX = minZ = maxZ = 0f; }
        // Room around the army for it to walk into without leaving the grid; cells about as wide as two
        // units stand apart, so a question looks at a handful of units per cell.
        float margin = 4f;
        minX -= margin; minZ -= margin; maxX += margin; maxZ += margin;
        float width = maxX - minX, depth = maxZ - minZ;
        cellSize = MathF.Max(0.75f, MathF.Sqrt(width * depth / n) * 1.5f);
        columns = Math.Clamp((int)(width / cellSize) + 1, 1, 512);
        rows = Math.Clamp((int)(depth / cellSize) + 1, 1, 512);
        cellSize = MathF.Max(width / columns, depth / rows) * 1.0001f;
        perCell = 1f / cellSize;
        originX = minX;
        originZ = minZ;
        int cells = columns * rows;
        if (heads.Length < cells) heads = new int[Math.Max(cells, heads.Length * 2)];
        Array.Fill(heads, -1, 0, cells);
        if (perColumn.Length < columns) perColumn = new int[Math.Max(columns, perColumn.Length * 2)];
        if (perRow.Length < rows) perRow = new int[Math.Max(rows, perRow.Length * 2)];
        Array.Clear(perColumn, 0, columns);
        Array.Clear(perRow, 0, rows);
        firstColumn = columns; lastColumn = -1; firstRow = rows; lastRow = -1;
        for (int i = 0; i < n; i++) Place(i);
        laidOut = true;
        return true;
    }

    /// <summary>Watches everything above <paramref name="t"/>; false when something there is watched by another, or is a unit itself.</summary>
    private bool WatchAncestors(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
        {
            if (p.watcher == null) { p.watcher = watch; p.watchTag = TargetWatch.AncestorTag; }
            else if (!ReferenceEquals(p.watcher, watch) || p.watchTag != TargetWatch.AncestorTag) return false;
        }
        return true;
    }

    private int CellAt(Vector3 p)
    {
        if (!Finite(p)) return -1;
        int cx = (int)MathF.Floor((p.X - originX) * perCell), cz = (int)MathF.Floor((p.Z - originZ) * perCell);
        if ((uint)cx >= (uint)columns || (uint)cz >= (uint)rows) return -1;
        return cz * columns + cx;
    }

    private void Place(int slot)
    {
        int c = CellAt(at[slot]);
        cellOf[slot] = c;
        if (c < 0) { off[offCount++] = slot; return; }
        int x = c % columns, z = c / columns;
        if (perColumn[x]++ == 0) { firstColumn = Math.Min(firstColumn, x); lastColumn = Math.Max(lastColumn, x); }
        if (perRow[z]++ == 0) { firstRow = Math.Min(firstRow, z); lastRow = Math.Max(lastRow, z); }
        int h = heads[c];
        next[slot] = h;
        prev[slot] = -1;
        if (h >= 0) prev[h] = slot;
        heads[c] = slot;
    }

    private void Unplace(int slot)
    {
        int c = cellOf[slot];
        if (c < 0)
        {
            for (int k = 0; k < offCount; k++)
                if (off[k] == slot) { off[k] = off[--offCount]; break; }
            return;
        }
        int p = prev[slot], nx = next[slot];
        if (p >= 0) next[p] = nx; else heads[c] = nx;
        if (nx >= 0) prev[nx] = p;
        int x = c % columns, z = c / columns;
        if (--perColumn[x] == 0)
        {
            while (firstColumn <= lastColumn && perColumn[firstColumn] == 0) firstColumn++;
            while (lastColumn >= firstColumn && perColumn[lastColumn] == 0) lastColumn--;
        }
        if (--perRow[z] == 0)
        {
            while (firstRow <= lastRow && perRow[firstRow] == 0) firstRow++;
            while (lastRow >= firstRow && perRow[lastRow] == 0) lastRow--;
        }
    }

    private void Refresh()
    {
        for (int k = 0; k < dirtyCount; k++)
        {
            int slot = dirty[k];
            marked[slot] = false;
            // The change may have been a new parent: whatever is above the unit now is watched from here on.
            if (!WatchAncestors(roots[slot])) { laidOut = false; unwatchable = true; listVersion = ListVersionOf<T>.Get(list!); }
            var pos = units[slot].BattlePosition;
            if (pos == at[slot]) continue;
            at[slot] = pos;
            if (CellAt(pos) == cellOf[slot]) continue;
            Unplace(slot);
            Place(slot);
        }
        dirtyCount = 0;
        // Many units walked off the grid: lay it out again around where they are now.
        if (offCount > 16 && offCount * 4 > count) laidOut = false;
    }

    private T? Search(Vector3 me)
    {
        int best = -1;
        float bestDist = 100000f;
        for (int k = 0; k < offCount; k++) Consider(off[k], me, ref best, ref bestDist);
        if (lastColumn < firstColumn || lastRow < firstRow) return best < 0 ? null : units[best];
        int cx = (int)MathF.Floor((me.X - originX) * perCell), cz = (int)MathF.Floor((me.Z - originZ) * perCell);
        // Only the columns and rows that hold units: the first ring that reaches them at all, the last
        // that covers them all.
        int start = Math.Max(Math.Max(firstColumn - cx, cx - lastColumn), Math.Max(firstRow - cz, cz - lastRow));
        start = Math.Max(0, start);
        int most = Math.Max(Math.Max(cx - firstColumn, lastColumn - cx), Math.Max(cz - firstRow, lastRow - cz));
        for (int r = start; r <= most; r++)
        {
            int x0 = cx - r, x1 = cx + r, z0 = cz - r, z1 = cz + r;
            if (r == 0) Cell(cx, cz, me, ref best, ref bestDist);
            else
            {
                for (int x = Math.Max(x0, firstColumn); x <= Math.Min(x1, lastColumn); x++)
                {
                    if (z0 >= firstRow) Cell(x, z0, me, ref best, ref bestDist);
                    if (z1 <= lastRow) Cell(x, z1, me, ref best, ref bestDist);
                }
                for (int z = Math.Max(z0 + 1, firstRow); z <= Math.Min(z1 - 1, lastRow); z++)
                {
                    if (x0 >= firstColumn) Cell(x0, z, me, ref best, ref bestDist);
                    if (x1 <= lastColumn) Cell(x1, z, me, ref best, ref bestDist);
                }
            }
            if (best < 0) continue;
            // Nearest point of anything outside the rings searched so far, across the floor: sides that
            // have passed the last column or row holding units have nothing beyond them.
            float reach = float.PositiveInfinity;
            if (x0 > firstColumn) reach = MathF.Min(reach, me.X - (originX + x0 * cellSize));
            if (x1 < lastColumn) reach = MathF.Min(reach, originX + (x1 + 1) * cellSize - me.X);
            if (z0 > firstRow) reach = MathF.Min(reach, me.Z - (originZ + z0 * cellSize));
            if (z1 < lastRow) reach = MathF.Min(reach, originZ + (z1 + 1) * cellSize - me.Z);
            // The floor distance never exceeds the straight one; the margin covers rounding in both.
            if (reach > bestDist * 1.0001f + 1e-3f) break;
        }
        return best < 0 ? null : units[best];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Cell(int x, int z, Vector3 me, ref int best, ref float bestDist)
    {
        int s = heads[z * columns + x];
        if (s < 0) return;
        if (best >= 0)
        {
            // A cell wholly farther across the floor than the best found so far (by more than rounding
            // can make up) holds nobody nearer, nor anybody as near.
            float left = originX + x * cellSize, bottom = originZ + z * cellSize;
            float dx = MathF.Max(0f, MathF.Max(left - me.X, me.X - (left + cellSize)));
            float dz = MathF.Max(0f, MathF.Max(bottom - me.Z, me.Z - (bottom + cellSize)));
            float bound = bestDist * 1.0001f + 1e-3f;
            if (dx > bound || dz > bound || dx * dx + dz * dz > bound * bound) return;
        }
        for (; s >= 0; s = next[s]) Consider(s, me, ref best, ref bestDist);
    }

    /// <summary>The scan's test for one unit: nearer by the root of the square, the earlier slot on a tie.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consider(int slot, Vector3 me, ref int best, ref float bestDist)
    {
        float d = MathF.Sqrt(Vector3.DistanceSquared(me, at[slot]));
        // The unit is asked whether it has fallen only when it would be chosen.
        if (!(d < bestDist || (d == bestDist && slot < best))) return;
        if (units[slot].Fallen) return;
        bestDist = d;
        best = slot;
    }
}

/// <summary>The version a list keeps of its own changes (every add, remove, insert, sort or set).</summary>
internal static class ListVersionOf<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    internal static extern ref int Get(List<T> list);
}

/// <summary>
/// Watches both sides' fighters for one level: each unit's transform carries its side and slot, and
/// everything above a unit marks every layout as out of date when it changes.
/// </summary>
internal sealed class TargetWatch : TransformWatcher
{
    internal const int AncestorTag = int.MinValue;
    internal readonly TargetGrid<Ally> allies;
    internal readonly TargetGrid<Enemy> enemies;
    internal int AncestorChanges;

    public TargetWatch()
    {
        allies = new TargetGrid<Ally>(this, 0);
        enemies = new TargetGrid<Enemy>(this, 1);
    }

    internal static int Tag(int side, int slot) => slot * 2 + side;

    internal bool Owns(Transform t, int side, int slot) => t.watchTag == Tag(side, slot) || (t.watchTag != AncestorTag && (t.watchTag & 1) == side);

    public override void Touched(Transform transform)
    {
        int tag = transform.watchTag;
        if (tag == AncestorTag) { AncestorChanges++; return; }
        if ((tag & 1) == 0) allies.Touched(tag >> 1, transform);
        else enemies.Touched(tag >> 1, transform);
    }
}

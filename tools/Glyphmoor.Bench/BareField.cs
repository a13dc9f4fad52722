using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// The floor under the battle frame: the same units and colliders, copied into plain arrays at one moment
/// of the fight, and per frame only the work the simulation cannot do without, done the quickest plain
/// way we know — every unit finds its nearest living opponent (the game's rule: straight distance, the
/// earlier on a tie; by a scan for a small side, on a grid of the side for a large one), the solid bodies'
/// close pairs are found by a sort-and-sweep along x (the order kept from frame to frame, so the sort is
/// one pass; from a few hundred bodies on, on a grid of cells two reaches wide, as a sweep of armies in
/// wide blocks meets a whole column of the block for every body) and tested once per relaxation pass, and the same pairs once more for contacts, with the
/// game's rules for who may touch whom (layers, one body, one object, two unmoving bodies). No objects, no
/// callbacks, no events. <see cref="Check"/> says whether it finds the targets and touching pairs the game
/// finds at the same moment.
/// </summary>
public sealed class BareField
{
    private Vector3[] allies = Array.Empty<Vector3>(), enemies = Array.Empty<Vector3>();
    private bool[] allyDown = Array.Empty<bool>(), enemyDown = Array.Empty<bool>();
    private int[] targets = Array.Empty<int>();
    private Vector3[] centers = Array.Empty<Vector3>();
    private float[] radii = Array.Empty<float>();
    private bool[] solid = Array.Empty<bool>(), moving = Array.Empty<bool>();
    private int[] body = Array.Empty<int>(), owner = Array.Empty<int>(), layer = Array.Empty<int>();
    private uint[] ignores = new uint[32];
    private int iterations;
    private float skin;
    // The sweep: bodies by the start of their span along x, and the close pairs it finds.
    private int[] order = Array.Empty<int>();
    private float[] lo = Array.Empty<float>(), hi = Array.Empty<float>();
    private int[] pairs = new int[256];
    private int pairCount;
    // A large field's pairs come off a grid instead: a sweep along x of armies in wide blocks meets a whole
    // column of each block for every body. The cells' bodies, by cell (counting sort), rebuilt per frame.
    private const int GridFrom = 384;
    private int[] cellStart = Array.Empty<int>(), cellMembers = Array.Empty<int>(), cellOf = Array.Empty<int>();
    private int[] large = Array.Empty<int>();
    private int largeCount, columns, rows;
    private float originX, originZ, perCell;
    private SideGrid allyGrid = null!, enemyGrid = null!;

    public static BareField Capture()
    {
        var lc = LevelControl.instance!;
        var f = new BareField
        {
            allies = lc.allies.Select(a => a.BattlePosition).ToArray(),
            enemies = lc.enemies.Select(e => e.BattlePosition).ToArray(),
            allyDown = lc.allies.Select(a => a.dead).ToArray(),
            enemyDown = lc.enemies.Select(e => e.dead).ToArray(),
            iterations = Physics.solverIterations,
            skin = MathF.Max(0f, Physics.contactOffset),
        };
        f.allyGrid = new SideGrid(f.allies, f.allyDown);
        f.enemyGrid = new SideGrid(f.enemies, f.enemyDown);
        var live = Physics.All.Where(c => c.IsLive).ToList();
        var bodies = new Dictionary<Rigidbody, int>();
        var objects = new Dictionary<GameObject, int>();
        f.centers = live.Select(c => c.WorldCenter).ToArray();
        f.radii = live.Select(c => c is SphereCollider s ? s.WorldRadius : c is BoxCollider b ? (b.size * b.transform.lossyScale).Length() * 0.5f : 0f).ToArray();
        f.solid = live.Select(c => !c.isTrigger).ToArray();
        f.body = live.Select(c => c.attachedRigidbody is { } rb ? (bodies.TryGetValue(rb, out int k) ? k : bodies[rb] = bodies.Count) : -1).ToArray();
        f.moving = live.Select(c => c.attachedRigidbody is { } rb && !rb.isKinematic && rb.gameObject.activeInHierarchy).ToArray();
        f.owner = live.Select(c => objects.TryGetValue(c.gameObject, out int k) ? k : objects[c.gameObject] = objects.Count).ToArray();
        f.layer = live.Select(c => c.gameObject.layer & 31).ToArray();
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (Physics.GetIgnoreLayerCollision(a, b)) f.ignores[a] |= 1u << b;
        int n = f.centers.Length;
        f.order = Enumerable.Range(0, n).ToArray();
        f.lo = new float[n];
        f.hi = new float[n];
        f.targets = new int[f.allies.Length + f.enemies.Length];
        return f;
    }

    public string Describe() => $"{allies.Length} allies, {enemies.Length} enemies, {centers.Length} colliders, {iterations} passes";

    /// <summary>One frame's target search, pair search and pair tests; returns a count so none of it can be left out.</summary>
    public int Frame()
    {
        for (int i = 0; i < allies.Length; i++) targets[i] = enemyGrid.Nearest(allies[i]);
        for (int i = 0; i < enemies.Length; i++) targets[allies.Length + i] = allyGrid.Nearest(enemies[i]);
        Sweep();
        int touching = 0;
        for (int it = 0; it < iterations; it++)
            for (int k = 0; k < pairCount; k++)
            {
                int i = pairs[2 * k], j = pairs[2 * k + 1];
                if (!solid[i] || !solid[j] || (!moving[i] && !moving[j])) continue;
                float reach = radii[i] + radii[j];
                if (Vector3.DistanceSquared(centers[i], centers[j]) < reach * reach) touching++;
            }
        touching += Contacts();
        return touching + targets[0];
    }

    /// <summary>The pairs within reach plus the skin, allowed to touch, by a sweep along x (on a grid for a large field).</summary>
    private void Sweep()
    {
        int n = centers.Length;
        if (n >= GridFrom) { GridPairs(); return; }
        for (int i = 0; i < n; i++)
        {
            float r = radii[i] + skin;
            lo[i] = centers[i].X - r;
            hi[i] = centers[i].X + r;
        }
        for (int p = 1; p < n; p++)
        {
            int k = order[p];
            float key = lo[k];
            int q = p - 1;
            while (q >= 0 && lo[order[q]] > key) { order[q + 1] = order[q]; q--; }
            order[q + 1] = k;
        }
        pairCount = 0;
        for (int p = 0; p < n; p++)
        {
            int i = order[p];
            float top = hi[i];
            for (int q = p + 1; q < n; q++)
            {
                int j = order[q];
                if (lo[j] > top) break;
                if (body[i] >= 0 && body[i] == body[j]) continue;
                if (owner[i] == owner[j] || (body[i] < 0 && body[j] < 0)) continue;
                if ((ignores[layer[i]] & (1u << layer[j])) != 0) continue;
                float reach = radii[i] + radii[j] + skin;
                if (Vector3.DistanceSquared(centers[i], centers[j]) > reach * reach) continue;
                if (2 * pairCount + 2 > pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
                pairs[2 * pairCount] = i;
                pairs[2 * pairCount + 1] = j;
                pairCount++;
            }
        }
    }

    /// <summary>
    /// The same pairs off a grid of cells two reaches wide: each body against the rest of its own cell and
    /// the four cells after it (right, and the row above), so each pair is met once.
    /// </summary>
    private void GridPairs()
    {
        int n = centers.Length;
        if (cellOf.Length < n) { cellOf = new int[n]; cellMembers = new int[n]; large = new int[n]; }
        // Bodies far wider than the rest (the ground, a wide trigger) stay off the grid and meet everyone.
        float mean = 0f;
        for (int i = 0; i < n; i++) mean += radii[i] + skin;
        float limit = 3f * mean / n;
        largeCount = 0;
        float widest = 0f, minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var c = centers[i];
            if (radii[i] + skin > limit) { large[largeCount++] = i; cellOf[i] = -1; continue; }
            widest = MathF.Max(widest, radii[i] + skin);
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
        }
        float size = MathF.Max(2f * widest * 1.001f + 1e-3f, 1e-3f);
        columns = (int)((maxX - minX) / size) + 1;
        rows = (int)((maxZ - minZ) / size) + 1;
        perCell = 1f / size;
        originX = minX;
        originZ = minZ;
        int total = columns * rows;
        if (cellStart.Length < total + 1) cellStart = new int[total + 1];
        Array.Clear(cellStart, 0, total + 1);
        for (int i = 0; i < n; i++)
        {
            if (cellOf[i] < 0) continue;
            int cell = Math.Min((int)((centers[i].Z - originZ) * perCell), rows - 1) * columns + Math.Min((int)((centers[i].X - originX) * perCell), columns - 1);
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }
        for (int k = 0; k < total; k++) cellStart[k + 1] += cellStart[k];
        for (int i = 0; i < n; i++) if (cellOf[i] >= 0) cellMembers[cellStart[cellOf[i]]++] = i;
        for (int k = total; k > 0; k--) cellStart[k] = cellStart[k - 1];
        cellStart[0] = 0;
        pairCount = 0;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                int cell = z * columns + x;
                for (int a = cellStart[cell]; a < cellStart[cell + 1]; a++)
                {
                    int i = cellMembers[a];
                    for (int b = a + 1; b < cellStart[cell + 1]; b++) TryPair(i, cellMembers[b]);
                    if (x + 1 < columns) Against(i, cell + 1);
                    if (z + 1 < rows)
                    {
                        if (x > 0) Against(i, cell + columns - 1);
                        Against(i, cell + columns);
                        if (x + 1 < columns) Against(i, cell + columns + 1);
                    }
                }
            }
        for (int k = 0; k < largeCount; k++)
            for (int j = 0; j < n; j++)
                if (j != large[k] && (cellOf[j] >= 0 || j > large[k])) TryPair(large[k], j);
    }

    private void Against(int i, int cell)
    {
        for (int b = cellStart[cell]; b < cellStart[cell + 1]; b++) TryPair(i, cellMembers[b]);
    }

    private void TryPair(int i, int j)
    {
        if (body[i] >= 0 && body[i] == body[j]) return;
        if (owner[i] == owner[j] || (body[i] < 0 && body[j] < 0)) return;
        if ((ignores[layer[i]] & (1u << layer[j])) != 0) return;
        float reach = radii[i] + radii[j] + skin;
        if (Vector3.DistanceSquared(centers[i], centers[j]) > reach * reach) return;
        if (2 * pairCount + 2 > pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[2 * pairCount] = i;
        pairs[2 * pairCount + 1] = j;
        pairCount++;
    }

    /// <summary>Pairs touching: solids within reach plus the skin, a trigger and anything within reach.</summary>
    private int Contacts()
    {
        int touching = 0;
        for (int k = 0; k < pairCount; k++)
        {
            int i = pairs[2 * k], j = pairs[2 * k + 1];
            float reach = radii[i] + radii[j] + (solid[i] && solid[j] ? skin : 0f);
            if (Vector3.DistanceSquared(centers[i], centers[j]) <= reach * reach) touching++;
        }
        return touching;
    }

    /// <summary>
    /// Whether the floor finds the targets the game finds at this moment (the game asked now); returns
    /// what differs, or null.
    /// </summary>
    public string? Check()
    {
        var lc = LevelControl.instance!;
        Frame();
        for (int i = 0; i < allies.Length; i++)
        {
            var game = lc.allies[i].getNearestEnemy();
            int mine = targets[i];
            if (!ReferenceEquals(game, mine < 0 ? null : lc.enemies[mine])) return $"ally {i}: the floor picks {mine}, the game {game?.name}";
        }
        for (int i = 0; i < enemies.Length; i++)
        {
            var game = lc.enemies[i].AllyGetAllyNearest();
            int mine = targets[allies.Length + i];
            if (!ReferenceEquals(game, mine < 0 ? null : lc.allies[mine])) return $"enemy {i}: the floor picks {mine}, the game {game?.name}";
        }
        return null;
    }

    /// <summary>How many pairs the floor counts as touching now: the pairs the game's last step tracks, when nothing moved since.</summary>
    public int TouchingPairs()
    {
        Sweep();
        return Contacts();
    }

    /// <summary>
    /// One side's units on a uniform grid of the floor (the snapshot does not move, so it is laid out
    /// once); below a couple of dozen units the plain scan, which is quicker there.
    /// </summary>
    private sealed class SideGrid
    {
        private readonly Vector3[] at;
        private readonly bool[] down;
        private readonly int[] heads = Array.Empty<int>(), next = Array.Empty<int>();
        private readonly int columns, rows;
        private readonly float originX, originZ, size;

        public SideGrid(Vector3[] at, bool[] down)
        {
            this.at = at;
            this.down = down;
            if (at.Length < 24) return;
            float minX = at.Min(p => p.X) - 1, maxX = at.Max(p => p.X) + 1, minZ = at.Min(p => p.Z) - 1, maxZ = at.Max(p => p.Z) + 1;
            size = MathF.Max(0.75f, MathF.Sqrt((maxX - minX) * (maxZ - minZ) / at.Length) * 1.5f);
            columns = (int)((maxX - minX) / size) + 1;
            rows = (int)((maxZ - minZ) / size) + 1;
            originX = minX;
            originZ = minZ;
            heads = Enumerable.Repeat(-1, columns * rows).ToArray();
            next = new int[at.Length];
            for (int i = at.Length - 1; i >= 0; i--)
            {
                int c = Math.Clamp((int)((at[i].Z - originZ) / size), 0, rows - 1) * columns + Math.Clamp((int)((at[i].X - originX) / size), 0, columns - 1);
                next[i] = heads[c];
                heads[c] = i;
            }
        }

        public int Nearest(Vector3 me)
        {
            int best = -1;
            float bestDist = 100000f;
            if (heads.Length == 0)
            {
                for (int i = 0; i < at.Length; i++) Consider(i, me, ref best, ref bestDist);
                return best;
            }
            int cx = (int)MathF.Floor((me.X - originX) / size), cz = (int)MathF.Floor((me.Z - originZ) / size);
            // From the first ring that reaches the grid; each ring clipped to it; a cell wholly farther
            // than the best found so far is passed over.
            int start = Math.Max(0, Math.Max(Math.Max(-cx, cx - (columns - 1)), Math.Max(-cz, cz - (rows - 1))));
            int most = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(columns - 1 - cx)), Math.Max(Math.Abs(cz), Math.Abs(rows - 1 - cz)));
            for (int r = start; r <= most; r++)
            {
                int x0 = cx - r, x1 = cx + r, z0 = cz - r, z1 = cz + r;
                if (r == 0) Cell(cx, cz, me, ref best, ref bestDist);
                else
                {
                    for (int x = Math.Max(x0, 0); x <= Math.Min(x1, columns - 1); x++)
                    {
                        if (z0 >= 0) Cell(x, z0, me, ref best, ref bestDist);
                        if (z1 < rows) Cell(x, z1, me, ref best, ref bestDist);
                    }
                    for (int z = Math.Max(z0 + 1, 0); z <= Math.Min(z1 - 1, rows - 1); z++)
                    {
                        if (x0 >= 0) Cell(x0, z, me, ref best, ref bestDist);
                        if (x1 < columns) Cell(x1, z, me, ref best, ref bestDist);
                    }
                }
                // Anything beyond the square searched is at least r cells of floor away.
                if (best >= 0 && r * size > bestDist * 1.0001f + 1e-3f) break;
            }
            return best;
        }

        private void Cell(int x, int z, Vector3 me, ref int best, ref float bestDist)
        {
            int s = heads[z * columns + x];
            if (s < 0) return;
            if (best >= 0)
            {
                float left = originX + x * size, bottom = originZ + z * size;
                float dx = MathF.Max(0f, MathF.Max(left - me.X, me.X - (left + size)));
                float dz = MathF.Max(0f, MathF.Max(bottom - me.Z, me.Z - (bottom + size)));
                float bound = bestDist * 1.0001f + 1e-3f;
                if (dx * dx + dz * dz > bound * bound) return;
            }
            for (; s >= 0; s = next[s]) Consider(s, me, ref best, ref bestDist);
        }

        private void Consider(int i, Vector3 me, ref int best, ref float bestDist)
        {
            float d = MathF.Sqrt(Vector3.DistanceSquared(me, at[i]));
            if ((d < bestDist || (d == bestDist && i < best)) && !down[i]) { bestDist = d; best = i; }
        }
    }
}

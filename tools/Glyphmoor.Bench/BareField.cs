using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// The floor under the battle frame: the same units and colliders, copied into plain arrays at one moment
/// of the fight, and per frame only the work the simulation cannot do without, done the quickest plain
/// way we know, from the captured places again each frame so every frame does the same work:
/// <list type="number">
/// <item>every unit finds its nearest living opponent (the game's rule: straight distance, the earlier on
/// a tie; by a scan for a small side, on a grid of the side for a large one);</item>
/// <item>the moving bodies move by their velocity, and the solid bodies that overlap are pushed apart,
/// pass after pass, pair after pair in index order, with the game's arithmetic, so the places come out
/// the same to the bit (<see cref="Check"/> holds them against the game's own step). The pairs come off
/// a list of those within reach plus a slack, found by a sort-and-sweep in a small field and on a grid in
/// a large one, and found again should a body be pushed farther than half the slack;</item>
/// <item>the pairs of all bodies within reach where they stand after the pushes are found again and
/// tested for contact, with the game's rules for who may touch whom (layers, one body, one object, two
/// bodies without a rigidbody).</item>
/// </list>
/// No objects, no callbacks, no events. <see cref="TestsOnlyFrame"/> is the earlier, lighter floor kept for
/// comparison: the same target scans and pair search, but only the tests of the passes, never a push.
/// </summary>
public sealed class BareField
{
    private Vector3[] allies = Array.Empty<Vector3>(), enemies = Array.Empty<Vector3>();
    private bool[] allyDown = Array.Empty<bool>(), enemyDown = Array.Empty<bool>();
    private int[] targets = Array.Empty<int>();
    private SideGrid allyGrid = null!, enemyGrid = null!;
    private int iterations;
    private float skin, dt;
    private Vector3 gravity;

    // Every live collider, in the physics step's order: its centre at the capture, reach, kind, body
    // (the step's slot, -1 without a rigidbody), object and layer.
    private Vector3[] centers = Array.Empty<Vector3>();
    private float[] radii = Array.Empty<float>();
    private bool[] solid = Array.Empty<bool>(), moving = Array.Empty<bool>();
    private int[] body = Array.Empty<int>(), owner = Array.Empty<int>(), layer = Array.Empty<int>();
    private readonly uint[] ignores = new uint[32];
    private int boxes;

    // The bodies (slots): how they move, and their movement through the frame.
    private Vector3[] velocityAtCapture = Array.Empty<Vector3>(), velocity = Array.Empty<Vector3>();
    private Vector3[] offset = Array.Empty<Vector3>(), offsetAtPairs = Array.Empty<Vector3>();
    private bool[] slotDynamic = Array.Empty<bool>(), slotFreezeY = Array.Empty<bool>(), slotGravity = Array.Empty<bool>();
    private int[] slotFirstSolid = Array.Empty<int>();
    private Rigidbody[] slotBody = Array.Empty<Rigidbody>();
    private Vector3[] slotPosition = Array.Empty<Vector3>();

    // The solids, as the separation reads them: centre at the capture and now, radius, slot, the next solid
    // on the same slot, whether the solver may move it, whether it keeps to the ground, its weight, its id.
    private int solidCount;
    private Vector3[] solidStart = Array.Empty<Vector3>(), solidAt = Array.Empty<Vector3>();
    private float[] solidRadius = Array.Empty<float>(), solidWeight = Array.Empty<float>();
    private int[] solidSlot = Array.Empty<int>(), solidNext = Array.Empty<int>(), solidId = Array.Empty<int>(), solidOwner = Array.Empty<int>(), solidLayer = Array.Empty<int>();
    private bool[] solidDynamic = Array.Empty<bool>(), solidGround = Array.Empty<bool>();
    private float mostPushedSquared, slack;

    // The separation's pairs within reach plus the slack, in index order (first, second solid).
    private int[] sepI = new int[256], sepJ = new int[256];
    private float[] sepReach2 = new float[256];
    private int sepPairCount;
    // A small field's sweep: solids by the start of their span along the floor's longer side; pairs as
    // bits, one row per solid.
    private int[] sepOrder = Array.Empty<int>();
    private float[] sepLo = Array.Empty<float>(), sepHi = Array.Empty<float>();
    private ulong[] sepBits = Array.Empty<ulong>();
    // A large field's grid: the solids by cell (counting sort), each cell listing its members by index.
    private int[] sepCellStart = Array.Empty<int>(), sepMembers = Array.Empty<int>(), sepCellOf = Array.Empty<int>();
    private float[] sepMemberX = Array.Empty<float>(), sepMemberZ = Array.Empty<float>(), sepMemberR = Array.Empty<float>();
    private int[] sepFoundA = new int[256], sepFoundB = new int[256], sepTmpA = new int[256], sepTmpB = new int[256];
    private int[] sepCountA = Array.Empty<int>(), sepCountB = Array.Empty<int>();

    // Where every collider stands after the pushes, and the pair search over them for the contacts; the
    // lighter floor keeps a search of its own (its sweep order stays its own).
    private Vector3[] now = Array.Empty<Vector3>();
    private PairSearch contactPairs = null!, testsOnlyPairs = null!;

    /// <summary>Colliders from this many on are paired for the contacts on a grid rather than swept along x.</summary>
    private const int GridFrom = 384;
    /// <summary>Solids from this many on are paired for the pushes on a grid rather than swept along x (measured quicker from about a hundred).</summary>
    private const int SepGridFrom = 64;
    /// <summary>
    /// The slack the pairs are first found with, doubled (to <see cref="SlackMost"/>) each time a push goes
    /// past half of it; a large jam pushes its bodies farther in a frame, and there one wider list found once
    /// beats finding a narrower one again twice (both measured).
    /// </summary>
    private const float StartSlack = 0.5f, StartSlackLarge = 1.5f;
    private const int LargeFrom = 768;
    private const float SlackMost = 4f;
    // Under the slack by more than a centre's rounding can add up to on the battle field.
    private const float SlackRounding = 0.01f;

    public static BareField Capture()
    {
        var lc = LevelControl.instance!;
        var f = new BareField
        {
            allies = lc.allies.Select(a => a.BattlePosition).ToArray(),
            enemies = lc.enemies.Select(e => e.BattlePosition).ToArray(),
            allyDown = lc.allies.Select(a => a.dead).ToArray(),
            enemyDown = lc.enemies.Select(e => e.dead).ToArray(),
            iterations = Math.Max(0, Physics.solverIterations),
            skin = MathF.Max(0f, Physics.contactOffset),
            dt = GameTime.deltaTime,
            gravity = Physics.gravity,
        };
        f.allyGrid = new SideGrid(f.allies, f.allyDown);
        f.enemyGrid = new SideGrid(f.enemies, f.enemyDown);
        var live = Physics.All.Where(c => c.IsLive && c is SphereCollider or BoxCollider).ToList();
        var slots = new Dictionary<Rigidbody, int>();
        var slotList = new List<Rigidbody>();
        var objects = new Dictionary<GameObject, int>();
        int n = live.Count;
        f.centers = live.Select(c => c.WorldCenter).ToArray();
        f.radii = live.Select(c => c is SphereCollider s ? s.WorldRadius : (Vector3.Abs(((BoxCollider)c).size * c.transform.lossyScale) * 0.5f).Length()).ToArray();
        f.boxes = live.Count(c => c is BoxCollider && !c.isTrigger);
        f.solid = live.Select(c => !c.isTrigger).ToArray();
        f.body = live.Select(c => c.attachedRigidbody is { } rb ? (slots.TryGetValue(rb, out int k) ? k : Add(rb)) : -1).ToArray();
        int Add(Rigidbody rb) { slotList.Add(rb); return slots[rb] = slots.Count; }
        f.moving = live.Select(c => c.attachedRigidbody is { } rb && Dynamic(rb)).ToArray();
        f.owner = live.Select(c => objects.TryGetValue(c.gameObject, out int k) ? k : objects[c.gameObject] = objects.Count).ToArray();
        f.layer = live.Select(c => c.gameObject.layer & 31).ToArray();
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (Physics.GetIgnoreLayerCollision(a, b)) f.ignores[a] |= 1u << b;
        int slotCount = slotList.Count;
        f.slotBody = slotList.ToArray();
        f.slotPosition = slotList.Select(rb => rb.transform.position).ToArray();
        f.velocityAtCapture = slotList.Select(rb => rb.velocity).ToArray();
        f.slotDynamic = slotList.Select(rb => Dynamic(rb)).ToArray();
        f.slotFreezeY = slotList.Select(rb => rb.freezeY).ToArray();
        f.slotGravity = slotList.Select(rb => rb.useGravity).ToArray();
        var invMass = slotList.Select(rb => rb.mass > 1e-6f ? 1f / rb.mass : 1f).ToArray();
        f.velocity = new Vector3[slotCount];
        f.offset = new Vector3[slotCount];
        f.offsetAtPairs = new Vector3[slotCount];
        f.slotFirstSolid = Enumerable.Repeat(-1, slotCount).ToArray();
        var solids = Enumerable.Range(0, n).Where(i => f.solid[i]).ToArray();
        int m = f.solidCount = solids.Length;
        f.solidStart = solids.Select(i => f.centers[i]).ToArray();
        f.solidAt = new Vector3[m];
        f.solidRadius = solids.Select(i => f.radii[i]).ToArray();
        f.solidSlot = solids.Select(i => f.body[i]).ToArray();
        f.solidDynamic = solids.Select(i => f.body[i] >= 0 && f.slotDynamic[f.body[i]]).ToArray();
        f.solidGround = solids.Select(i => f.body[i] >= 0 && f.slotDynamic[f.body[i]] && f.slotFreezeY[f.body[i]]).ToArray();
        f.solidWeight = solids.Select(i => f.body[i] >= 0 && f.slotDynamic[f.body[i]] ? invMass[f.body[i]] : 0f).ToArray();
        f.solidId = solids.Select(i => IdOf(live[i])).ToArray();
        f.solidOwner = solids.Select(i => f.owner[i]).ToArray();
        f.solidLayer = solids.Select(i => f.layer[i]).ToArray();
        f.solidNext = new int[m];
        for (int s = m - 1; s >= 0; s--)
        {
            int slot = f.solidSlot[s];
            f.solidNext[s] = -1;
            if (slot < 0) continue;
            f.solidNext[s] = f.slotFirstSolid[slot];
            f.slotFirstSolid[slot] = s;
        }
        f.sepOrder = Enumerable.Range(0, m).ToArray();
        f.sepLo = new float[m];
        f.sepHi = new float[m];
        f.sepCellOf = new int[m];
        f.sepMembers = new int[m];
        f.sepCountA = new int[m + 1];
        f.sepCountB = new int[m + 1];
        f.sepMemberX = new float[m];
        f.sepMemberZ = new float[m];
        f.sepMemberR = new float[m];
        f.now = new Vector3[n];
        f.contactPairs = new PairSearch(f);
        f.testsOnlyPairs = new PairSearch(f);
        f.targets = new int[f.allies.Length + f.enemies.Length];
        return f;
    }

    // A live collider's body is never a destroyed one (the collider looks it up again then).
    private static bool Dynamic(Rigidbody rb) => !rb.isKinematic && rb.gameObject.activeInHierarchy;

    private static readonly System.Reflection.FieldInfo idField =
        typeof(Collider).GetField("physicsId", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    /// <summary>The collider's registration number, which picks the direction for two bodies on one spot (read once, at the capture).</summary>
    private static int IdOf(Collider c) => (int)idField.GetValue(c)!;

    public string Describe() => $"{allies.Length} allies, {enemies.Length} enemies, {centers.Length} colliders ({solidCount} solid" +
                                (boxes > 0 ? $", {boxes} boxes pushed as spheres" : "") + $"), {iterations} passes";

    /// <summary>One frame of the floor: targets, the move and the pushes, contacts; returns a count so none of it can be left out.</summary>
    public int Frame()
    {
        Targets();
        Separation();
        return Contacts() + targets[0];
    }

    /// <summary>
    /// The earlier floor: the same target scans, and the pairs of the capture tested once per relaxation
    /// pass and once more for contacts, without a push (so after the first pass not the game's work).
    /// </summary>
    public int TestsOnlyFrame()
    {
        Targets();
        testsOnlyPairs.Find(centers);
        var pairs = testsOnlyPairs.pairs;
        int count = testsOnlyPairs.count;
        int touching = 0;
        for (int it = 0; it < iterations; it++)
            for (int k = 0; k < count; k++)
            {
                int i = pairs[2 * k], j = pairs[2 * k + 1];
                if (!solid[i] || !solid[j] || (!moving[i] && !moving[j])) continue;
                float reach = radii[i] + radii[j];
                if (Vector3.DistanceSquared(centers[i], centers[j]) < reach * reach) touching++;
            }
        for (int k = 0; k < count; k++)
        {
            int i = pairs[2 * k], j = pairs[2 * k + 1];
            float reach = radii[i] + radii[j] + (solid[i] && solid[j] ? skin : 0f);
            if (Vector3.DistanceSquared(centers[i], centers[j]) <= reach * reach) touching++;
        }
        return touching + targets[0];
    }

    /// <summary>The floor's parts timed alone, µs each (best of three rounds of <paramref name="frames"/>): the target scans, the move and the pushes, the contacts.</summary>
    public (double Targets, double Separation, double Contacts) Parts(int frames)
    {
        double scans = double.MaxValue, pushes = double.MaxValue, touching = double.MaxValue;
        int sink = 0;
        for (int round = 0; round < 3; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { Targets(); sink += targets[0]; }
            scans = Math.Min(scans, sw.Elapsed.TotalMilliseconds * 1000 / frames);
            sw.Restart();
            for (int i = 0; i < frames; i++) { Separation(); sink += sepPairCount; }
            pushes = Math.Min(pushes, sw.Elapsed.TotalMilliseconds * 1000 / frames);
            sw.Restart();
            for (int i = 0; i < frames; i++) sink += Contacts();
            touching = Math.Min(touching, sw.Elapsed.TotalMilliseconds * 1000 / frames);
        }
        GC.KeepAlive(sink);
        return (scans, pushes, touching);
    }

    /// <summary>Every unit's nearest living opponent.</summary>
    public void Targets()
    {
        for (int i = 0; i < allies.Length; i++) targets[i] = enemyGrid.Nearest(allies[i]);
        for (int i = 0; i < enemies.Length; i++) targets[allies.Length + i] = allyGrid.Nearest(enemies[i]);
    }

    // ---- the move and the pushes ----

    /// <summary>From the captured places: the moving bodies move by their velocity, then the relaxation passes push the overlapping solids apart.</summary>
    public void Separation()
    {
        var v0 = velocityAtCapture;
        for (int s = 0; s < offset.Length; s++)
        {
            var v = v0[s];
            velocity[s] = v;
            offset[s] = Vector3.Zero;
            if (!slotDynamic[s] || dt <= 0f) continue;
            if (slotFreezeY[s]) v.Y = 0;
            else if (slotGravity[s]) { v += gravity * dt; velocity[s] = v; }
            if (v != Vector3.Zero) offset[s] += v * dt;
        }
        var at = solidAt;
        for (int i = 0; i < solidCount; i++) at[i] = solidSlot[i] >= 0 ? solidStart[i] + offset[solidSlot[i]] : solidStart[i];
        if (iterations == 0 || solidCount < 2) return;
        slack = solidCount >= LargeFrom ? StartSlackLarge : StartSlack;
        FindSeparationPairs();
        for (int it = 0; it < iterations; it++)
        {
            bool moved = false;
            var first = sepI;
            var second = sepJ;
            var reach2 = sepReach2;
            int count = sepPairCount;
            for (int k = 0; k < count; k++)
            {
                int i = first[k], j = second[k];
                var ca = at[i];
                var cb = at[j];
                float squared = Vector3.DistanceSquared(ca, cb);
                if (squared >= reach2[k]) continue;
                if (!Resolve(i, j, ca, cb, squared)) continue;
                moved = true;
                if (4f * mostPushedSquared < (slack - SlackRounding) * (slack - SlackRounding)) continue;
                // A pair left out may be within reach now: found again where the bodies stand, and the
                // pass goes on after this pair.
                slack = MathF.Min(slack * 2f, SlackMost);
                FindSeparationPairs();
                first = sepI;
                second = sepJ;
                reach2 = sepReach2;
                count = sepPairCount;
                k = PairsBefore(i, j + 1) - 1;
            }
            if (!moved) break;
        }
    }

    /// <summary>Pushes an overlapping pair apart as the game's step does, to the bit; true when a body moved.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Resolve(int i, int j, Vector3 ca, Vector3 cb, float squared)
    {
        float dist = MathF.Sqrt(squared);
        float depth = solidRadius[i] + solidRadius[j] - dist;
        if (depth <= 1e-5f) return false;
        bool groundA = solidGround[i], groundB = solidGround[j];
        Vector3 n;
        if (groundA || groundB)
        {
            var h = new Vector3(ca.X - cb.X, 0, ca.Z - cb.Z);
            float hl = h.Length();
            n = hl > 1e-5f ? h / hl : SameSpot(solidId[i], solidId[j]);
        }
        else n = dist > 1e-5f ? (ca - cb) / dist : SameSpot(solidId[i], solidId[j]);
        float wa = solidWeight[i], wb = solidWeight[j];
        float sum = wa + wb;
        if (sum <= 0f) return false;
        int sa = solidSlot[i], sb = solidSlot[j];
        if (groundA && groundB)
        {
            var h = new Vector3(n.X, 0, n.Z);
            float hl = h.Length();
            if (hl < 0.3f) return false;
            var along = h / hl;
            Shift(sa, along, depth * wa / sum / hl);
            Moved(sa);
            Shift(sb, new Vector3(-along.X, 0, -along.Z), depth * wb / sum / hl);
            Moved(sb);
            return true;
        }
        bool moved = false;
        if (solidDynamic[i] && Push(sa, n, depth * wa / sum)) { moved = true; Moved(sa); }
        if (solidDynamic[j] && Push(sb, -n, depth * wb / sum)) { moved = true; Moved(sb); }
        return moved;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Push(int slot, Vector3 n, float distance)
    {
        if (slotFreezeY[slot])
        {
            var h = new Vector3(n.X, 0, n.Z);
            float hl = h.Length();
            if (hl < 0.3f) return false;
            Shift(slot, h / hl, distance / hl);
        }
        else Shift(slot, n, distance);
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Shift(int slot, Vector3 along, float by)
    {
        var move = along * by;
        offset[slot] += move;
        float pushed = Vector3.DistanceSquared(offset[slot], offsetAtPairs[slot]);
        if (!(pushed <= mostPushedSquared)) mostPushedSquared = pushed;
        var v = velocity[slot];
        float into = Vector3.Dot(v, along);
        if (into < 0f) velocity[slot] = v - along * into;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Moved(int slot)
    {
        for (int s = slotFirstSolid[slot]; s >= 0; s = solidNext[s]) solidAt[s] = solidStart[s] + offset[slot];
    }

    /// <summary>Two bodies on one spot: the game's ground-plane direction from their ids.</summary>
    private static Vector3 SameSpot(int a, int b)
    {
        uint h = (uint)a * 2654435761u ^ (uint)b * 40503u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        float angle = h / (float)uint.MaxValue * MathF.Tau;
        return new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
    }

    /// <summary>
    /// The solid pairs within reach plus the slack where they stand now, one side at least movable, allowed
    /// to touch, in index order; the pushes are measured from here on.
    /// </summary>
    private void FindSeparationPairs()
    {
        Array.Copy(offset, offsetAtPairs, offset.Length);
        mostPushedSquared = 0f;
        if (solidCount >= SepGridFrom) GridSeparationPairs();
        else SweepSeparationPairs();
    }

    private bool Allowed(int i, int j)
    {
        if (!solidDynamic[i] && !solidDynamic[j]) return false;
        int si = solidSlot[i], sj = solidSlot[j];
        if (si < 0 ? sj < 0 : si == sj) return false;
        return solidOwner[i] != solidOwner[j] && (ignores[solidLayer[i]] & (1u << solidLayer[j])) == 0;
    }

    /// <summary>
    /// A small field's pairs by a sort-and-sweep along the floor's longer side (the order kept from the last
    /// search, so the sort is about one pass), marked in a table of bits and read out row by row: index order.
    /// </summary>
    private void SweepSeparationPairs()
    {
        int n = solidCount;
        var at = solidAt;
        var lo = sepLo;
        var hi = sepHi;
        var radius = solidRadius;
        float half = slack * 0.5f;
        // Along the floor's longer side: across it the bodies' spans overlap less.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, at[i].X); maxX = MathF.Max(maxX, at[i].X);
            minZ = MathF.Min(minZ, at[i].Z); maxZ = MathF.Max(maxZ, at[i].Z);
        }
        bool alongZ = maxZ - minZ > maxX - minX;
        for (int i = 0; i < n; i++)
        {
            float r = radius[i] + half, c = alongZ ? at[i].Z : at[i].X;
            lo[i] = c - r;
            hi[i] = c + r;
        }
        var order = sepOrder;
        for (int p = 1; p < n; p++)
        {
            int k = order[p];
            float key = lo[k];
            int q = p - 1;
            while (q >= 0 && lo[order[q]] > key) { order[q + 1] = order[q]; q--; }
            order[q + 1] = k;
        }
        int words = (n + 63) >> 6;
        if (sepBits.Length < n * words) sepBits = new ulong[n * words];
        var bits = sepBits;
        Array.Clear(bits, 0, n * words);
        int marked = 0;
        for (int p = 0; p < n; p++)
        {
            int i = order[p];
            float top = hi[i];
            for (int q = p + 1; q < n; q++)
            {
                int j = order[q];
                if (lo[j] > top) break;
                float reach = radius[i] + radius[j] + slack;
                if (Vector3.DistanceSquared(at[i], at[j]) >= reach * reach) continue;
                if (!Allowed(i, j)) continue;
                int a = i < j ? i : j, b = i < j ? j : i;
                bits[a * words + (b >> 6)] |= 1UL << (b & 63);
                marked++;
            }
        }
        GrowPairs(marked);
        var first = sepI;
        var second = sepJ;
        var reach2 = sepReach2;
        int count = 0;
        for (int a = 0; a < n; a++)
            for (int w = 0; w < words; w++)
                for (ulong row = bits[a * words + w]; row != 0; row &= row - 1)
                {
                    int b = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(row);
                    first[count] = a;
                    second[count] = b;
                    float reach = radius[a] + radius[b];
                    reach2[count] = reach * reach;
                    count++;
                }
        sepPairCount = count;
    }

    private void GrowPairs(int atLeast)
    {
        if (sepI.Length >= atLeast) return;
        int size = Math.Max(atLeast, sepI.Length * 2);
        Array.Resize(ref sepI, size);
        Array.Resize(ref sepJ, size);
        Array.Resize(ref sepReach2, size);
    }

    /// <summary>
    /// A large field's pairs off a grid of cells as wide as the widest reach of two and the slack: each
    /// solid against the rest of its own cell and the four cells after it (right, and the row above), so
    /// each pair is met once. The cells' members are laid out with their places on the floor beside them
    /// and tested without a branch (a test that goes either way at random costs more than the test); the
    /// floor distance is never more than the distance, so nothing is left out. The pairs found are put
    /// in index order by two counting sorts (by the second solid, then by the first).
    /// </summary>
    private void GridSeparationPairs()
    {
        int n = solidCount;
        var at = solidAt;
        var radius = solidRadius;
        float widest = 0f, minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            widest = MathF.Max(widest, radius[i]);
            minX = MathF.Min(minX, at[i].X); maxX = MathF.Max(maxX, at[i].X);
            minZ = MathF.Min(minZ, at[i].Z); maxZ = MathF.Max(maxZ, at[i].Z);
        }
        float size = (2f * widest + slack) * 1.001f + 1e-3f;
        float width = maxX - minX, depthZ = maxZ - minZ;
        double cells = (width / size + 1.0) * (depthZ / size + 1.0);
        if (cells > 4.0 * n + 64) size *= (float)Math.Sqrt(cells / (4.0 * n + 64)) * 1.01f;
        int columns = (int)(width / size) + 1, rows = (int)(depthZ / size) + 1;
        float perCell = 1f / size;
        int total = columns * rows;
        if (sepCellStart.Length < total + 1) sepCellStart = new int[total + 1];
        var start = sepCellStart;
        Array.Clear(start, 0, total + 1);
        var cellOf = sepCellOf;
        for (int i = 0; i < n; i++)
        {
            int cell = Math.Min((int)((at[i].Z - minZ) * perCell), rows - 1) * columns + Math.Min((int)((at[i].X - minX) * perCell), columns - 1);
            cellOf[i] = cell;
            start[cell + 1]++;
        }
        for (int k = 0; k < total; k++) start[k + 1] += start[k];
        var members = sepMembers;
        var mx = sepMemberX;
        var mz = sepMemberZ;
        var mr = sepMemberR;
        for (int i = 0; i < n; i++)
        {
            int b = start[cellOf[i]]++;
            members[b] = i;
            mx[b] = at[i].X;
            mz[b] = at[i].Z;
            mr[b] = radius[i] + slack;
        }
        for (int k = total; k > 0; k--) start[k] = start[k - 1];
        start[0] = 0;
        // Candidates by member slot (a, b), both within reach of each other on the floor.
        int found = 0;
        var ca = sepFoundA;
        var cb = sepFoundB;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                int cell = z * columns + x;
                int end = start[cell + 1];
                int rightFrom = x + 1 < columns ? start[cell + 1] : 0, rightTo = x + 1 < columns ? start[cell + 2] : 0;
                int upFrom = 0, upTo = 0;
                if (z + 1 < rows)
                {
                    upFrom = start[cell + columns - (x > 0 ? 1 : 0)];
                    upTo = start[cell + columns + (x + 1 < columns ? 2 : 1)];
                }
                int most = found + (end - start[cell]) * (end - start[cell] + (rightTo - rightFrom) + (upTo - upFrom));
                if (ca.Length < most) { Array.Resize(ref sepFoundA, most * 2); Array.Resize(ref sepFoundB, most * 2); ca = sepFoundA; cb = sepFoundB; }
                for (int a = start[cell]; a < end; a++)
                {
                    float ax = mx[a], az = mz[a], ra = mr[a] - slack;
                    for (int b = a + 1; b < end; b++)
                    {
                        float dx = ax - mx[b], dz = az - mz[b], r = ra + mr[b];
                        ca[found] = a;
                        cb[found] = b;
                        found += dx * dx + dz * dz < r * r ? 1 : 0;
                    }
                    for (int b = rightFrom; b < rightTo; b++)
                    {
                        float dx = ax - mx[b], dz = az - mz[b], r = ra + mr[b];
                        ca[found] = a;
                        cb[found] = b;
                        found += dx * dx + dz * dz < r * r ? 1 : 0;
                    }
                    for (int b = upFrom; b < upTo; b++)
                    {
                        float dx = ax - mx[b], dz = az - mz[b], r = ra + mr[b];
                        ca[found] = a;
                        cb[found] = b;
                        found += dx * dx + dz * dz < r * r ? 1 : 0;
                    }
                }
            }
        // Those allowed to touch, as (first, second) solid; counted by each for the two sorts.
        int kept = 0;
        var bySecond = sepCountB;
        var byFirst = sepCountA;
        Array.Clear(bySecond, 0, n + 1);
        Array.Clear(byFirst, 0, n + 1);
        var first = sepTmpA;
        var second = sepTmpB;
        if (first.Length < found) { first = sepTmpA = new int[found * 2]; second = sepTmpB = new int[found * 2]; }
        for (int k = 0; k < found; k++)
        {
            int i = members[ca[k]], j = members[cb[k]];
            if (i > j) (i, j) = (j, i);
            if (!Allowed(i, j)) continue;
            first[kept] = i;
            second[kept] = j;
            byFirst[i + 1]++;
            bySecond[j + 1]++;
            kept++;
        }
        for (int k = 0; k < n; k++) { byFirst[k + 1] += byFirst[k]; bySecond[k + 1] += bySecond[k]; }
        // By the second solid into the scratch of candidates, then (stably) by the first into the pairs.
        for (int k = 0; k < kept; k++) { int to = bySecond[second[k]]++; ca[to] = first[k]; cb[to] = second[k]; }
        GrowPairs(kept);
        var outI = sepI;
        var outJ = sepJ;
        var reach2 = sepReach2;
        for (int k = 0; k < kept; k++)
        {
            int i = ca[k], j = cb[k];
            int to = byFirst[i]++;
            outI[to] = i;
            outJ[to] = j;
            float reach = radius[i] + radius[j];
            reach2[to] = reach * reach;
        }
        sepPairCount = kept;
    }

    /// <summary>How many of the separation's pairs come before pair (<paramref name="i"/>, <paramref name="j"/>) in index order.</summary>
    private int PairsBefore(int i, int j)
    {
        int lo = 0, hi = sepPairCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            int a = sepI[mid], b = sepJ[mid];
            if (a < i || (a == i && b < j)) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // ---- contacts ----

    /// <summary>The pairs touching where the bodies stand after the pushes: solids within reach plus the skin, a trigger within reach, by the game's test.</summary>
    public int Contacts()
    {
        int n = centers.Length;
        for (int c = 0; c < n; c++) now[c] = body[c] >= 0 ? centers[c] + offset[body[c]] : centers[c];
        contactPairs.Find(now);
        var pairs = contactPairs.pairs;
        int touching = 0;
        for (int k = 0; k < contactPairs.count; k++)
        {
            int i = pairs[2 * k], j = pairs[2 * k + 1];
            float depth = radii[i] + radii[j] - (now[i] - now[j]).Length();
            if (solid[i] && solid[j] ? depth > -skin : depth > 0f) touching++;
        }
        return touching;
    }

    /// <summary>
    /// Whether the floor does what the game does from this moment: the targets the game finds now (asked
    /// now), and after one physics step of the game's from the same places, every body where the floor's
    /// pushes leave it and at the velocity they leave it, and as many contacts. Runs that step; returns what
    /// differs, or null.
    /// </summary>
    public string? Check()
    {
        var lc = LevelControl.instance!;
        Targets();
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
        Separation();
        int touching = Contacts();
        int moved = 0;
        for (int s = 0; s < slotBody.Length; s++) if (offset[s] != Vector3.Zero) moved++;
        Physics.Step();
        for (int s = 0; s < slotBody.Length; s++)
        {
            var rb = slotBody[s];
            var expected = slotPosition[s];
            if (offset[s] != Vector3.Zero) expected += offset[s];
            if (rb.transform.position != expected) return $"body {s} ({rb.name}): the floor leaves it at {expected}, the game at {rb.transform.position}";
            if (rb.velocity != velocity[s]) return $"body {s} ({rb.name}): the floor leaves it moving {velocity[s]}, the game {rb.velocity}";
        }
        if (touching != Physics.ActivePairCount) return $"{touching} contacts, the game's step {Physics.ActivePairCount}";
        return null;
    }

    /// <summary>What the check compared, for the report.</summary>
    public string Checked() => $"targets, {slotBody.Length} bodies' places and velocities ({MovedBodies()} moved), {Contacts()} contacts";

    private int MovedBodies()
    {
        int moved = 0;
        for (int s = 0; s < offset.Length; s++) if (offset[s] != Vector3.Zero) moved++;
        return moved;
    }

    /// <summary>
    /// The pairs of colliders within reach plus the skin, allowed to touch, by a sweep along x (the order
    /// kept from frame to frame, so the sort is about one pass); from a few hundred bodies on, off a grid of
    /// cells two reaches wide, as a sweep of armies in wide blocks meets a whole column of a block for every
    /// body.
    /// </summary>
    private sealed class PairSearch
    {
        private readonly BareField f;
        private readonly int[] order;
        private readonly float[] lo, hi;
        public int[] pairs = new int[256];
        public int count;
        private int[] cellStart = Array.Empty<int>(), cellMembers = Array.Empty<int>(), cellOf = Array.Empty<int>();
        private int[] large = Array.Empty<int>();
        private int largeCount;

        public PairSearch(BareField f)
        {
            this.f = f;
            int n = f.centers.Length;
            order = Enumerable.Range(0, n).ToArray();
            lo = new float[n];
            hi = new float[n];
        }

        public void Find(Vector3[] at)
        {
            int n = at.Length;
            if (n >= GridFrom) { Grid(at); return; }
            var radii = f.radii;
            float skin = f.skin;
            for (int i = 0; i < n; i++)
            {
                float r = radii[i] + skin;
                lo[i] = at[i].X - r;
                hi[i] = at[i].X + r;
            }
            for (int p = 1; p < n; p++)
            {
                int k = order[p];
                float key = lo[k];
                int q = p - 1;
                while (q >= 0 && lo[order[q]] > key) { order[q + 1] = order[q]; q--; }
                order[q + 1] = k;
            }
            count = 0;
            for (int p = 0; p < n; p++)
            {
                int i = order[p];
                float top = hi[i];
                for (int q = p + 1; q < n; q++)
                {
                    int j = order[q];
                    if (lo[j] > top) break;
                    Try(at, i, j);
                }
            }
        }

        /// <summary>Each body against the rest of its own cell and the four cells after it (right, and the row above), so each pair is met once.</summary>
        private void Grid(Vector3[] at)
        {
            int n = at.Length;
            var radii = f.radii;
            float skin = f.skin;
            if (cellOf.Length < n) { cellOf = new int[n]; cellMembers = new int[n]; large = new int[n]; }
            // Bodies far wider than the rest (the ground, a wide trigger) stay off the grid and meet everyone.
            float mean = 0f;
            for (int i = 0; i < n; i++) mean += radii[i] + skin;
            float limit = 3f * mean / n;
            largeCount = 0;
            float widest = 0f, minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                var c = at[i];
                if (radii[i] + skin > limit) { large[largeCount++] = i; cellOf[i] = -1; continue; }
                widest = MathF.Max(widest, radii[i] + skin);
                minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
                minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
            }
            float size = MathF.Max(2f * widest * 1.001f + 1e-3f, 1e-3f);
            int columns = (int)((maxX - minX) / size) + 1;
            int rows = (int)((maxZ - minZ) / size) + 1;
            float perCell = 1f / size;
            int total = columns * rows;
            if (cellStart.Length < total + 1) cellStart = new int[total + 1];
            Array.Clear(cellStart, 0, total + 1);
            for (int i = 0; i < n; i++)
            {
                if (cellOf[i] < 0) continue;
                int cell = Math.Min((int)((at[i].Z - minZ) * perCell), rows - 1) * columns + Math.Min((int)((at[i].X - minX) * perCell), columns - 1);
                cellOf[i] = cell;
                cellStart[cell + 1]++;
            }
            for (int k = 0; k < total; k++) cellStart[k + 1] += cellStart[k];
            for (int i = 0; i < n; i++) if (cellOf[i] >= 0) cellMembers[cellStart[cellOf[i]]++] = i;
            for (int k = total; k > 0; k--) cellStart[k] = cellStart[k - 1];
            cellStart[0] = 0;
            count = 0;
            for (int z = 0; z < rows; z++)
                for (int x = 0; x < columns; x++)
                {
                    int cell = z * columns + x;
                    for (int a = cellStart[cell]; a < cellStart[cell + 1]; a++)
                    {
                        int i = cellMembers[a];
                        for (int b = a + 1; b < cellStart[cell + 1]; b++) Try(at, i, cellMembers[b]);
                        if (x + 1 < columns) Against(at, i, cell + 1);
                        if (z + 1 < rows)
                        {
                            if (x > 0) Against(at, i, cell + columns - 1);
                            Against(at, i, cell + columns);
                            if (x + 1 < columns) Against(at, i, cell + columns + 1);
                        }
                    }
                }
            for (int k = 0; k < largeCount; k++)
                for (int j = 0; j < n; j++)
                    if (j != large[k] && (cellOf[j] >= 0 || j > large[k])) Try(at, large[k], j);
        }

        private void Against(Vector3[] at, int i, int cell)
        {
            for (int b = cellStart[cell]; b < cellStart[cell + 1]; b++) Try(at, i, cellMembers[b]);
        }

        private void Try(Vector3[] at, int i, int j)
        {
            var body = f.body;
            var owner = f.owner;
            if (body[i] >= 0 && body[i] == body[j]) return;
            if (owner[i] == owner[j] || (body[i] < 0 && body[j] < 0)) return;
            if ((f.ignores[f.layer[i]] & (1u << f.layer[j])) != 0) return;
            float reach = f.radii[i] + f.radii[j] + f.skin;
            if (Vector3.DistanceSquared(at[i], at[j]) > reach * reach) return;
            if (2 * count + 2 > pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
            pairs[2 * count] = i;
            pairs[2 * count + 1] = j;
            count++;
        }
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

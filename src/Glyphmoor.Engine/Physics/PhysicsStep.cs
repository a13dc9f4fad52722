using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>How the physics step finds the pairs of bodies that may touch (see <see cref="Physics.pairSearch"/>).</summary>
public enum PairSearch { Broad, EveryPair }

/// <summary>
/// The once-a-frame physics step:
/// <list type="number">
/// <item>snapshot every live collider (world centre, axes, extents) and the bodies that carry them;</item>
/// <item>move moving bodies by their velocity;</item>
/// <item>push overlapping solid colliders apart, a few relaxation passes, so a crowd spreads around its target;</item>
/// <item>find solid contacts (touching within <see cref="contactOffset"/>) and trigger overlaps;</item>
/// <item>raise enter/stay/exit and trigger enter/exit on the behaviours of both sides.</item>
/// </list>
/// Nothing is allocated once the tables have grown to the scene's size. While the game is paused
/// (time scale 0) the step does nothing, as a fixed-step physics engine would not run either.
/// </summary>
public static partial class Physics
{
    /// <summary>Two solid colliders closer than this still count as touching, so a pair that was just pushed apart keeps its contact.</summary>
    public static float contactOffset { get; set; } = 0.01f;
    /// <summary>Relaxation passes of the separation per step; more passes settle a dense crowd faster.</summary>
    public static int solverIterations { get; set; } = 4;
    /// <summary>Acceleration of bodies that use gravity and are free to move in y.</summary>
    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>
    /// How the separation passes and the contact search find the pairs to look at: through the broad phases
    /// (the sweep of a small field, the grid of a large one), or over every pair, the plain walk that the
    /// broad phases reproduce to the bit and that is kept as their reference.
    /// </summary>
    public static PairSearch pairSearch { get; set; } = PairSearch.Broad;

    private static readonly uint[] ignoreMatrix = new uint[32];

    /// <summary>Stops (or restores) contacts, triggers and separation between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) { Log.Error($"IgnoreLayerCollision: layer out of range ({layer1}, {layer2})"); return; }
        if (ignore) { ignoreMatrix[layer1] |= 1u << layer2; ignoreMatrix[layer2] |= 1u << layer1; }
        else { ignoreMatrix[layer1] &= ~(1u << layer2); ignoreMatrix[layer2] &= ~(1u << layer1); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (ignoreMatrix[layer1] & (1u << layer2)) != 0;

    // ---- per-step snapshot ----

    private struct Body
    {
        public Collider collider;
        public int id;            // the collider's registration number (keys the contact table)
        public GameObject go;
        public Rigidbody? rb;
        public int slot;          // index into the step's body table, -1 without a rigidbody
        public bool isBox, trigger, dynamic;
        public Vector3 center;    // world centre at the start of the step (add the body's offset)
        public float radius;      // sphere radius, or a box's bounding radius
        public Vector3 ax0, ax1, ax2, half;
        public int layer;
    }

    private struct BodySlot
    {
        public Rigidbody rb;
        public float invMass;
        public bool dynamic, freezeY;
        // The body's velocity through the step, written back to it once the passes are done (a push
        // that stops a body going into another changes it): the passes need not reach into the body.
        public Vector3 velocity;
        public bool velocityChanged;
    }

    /// <summary>What the separation passes read of a solid body, packed tight: the passes test every pair.</summary>
    private struct Solid
    {
        public Vector3 center;    // as in the body table: without the slot's offset
        public float radius;
        public int slot;
        public int nextOfSlot;    // the next solid on the same slot, -1 at the end
        public bool dynamic;
        // What a push reads, from the slot: fixed through the step.
        public bool isBox, keepsGround;
        public byte layer;        // the object's layer, as in the body table
        public float weight;      // the slot's inverse mass when the solver may move it, else 0
    }

    /// <summary>A solid's centre now (its slot's offset included) and radius, kept current through the passes.</summary>
    private struct SolidAt
    {
        public Vector3 center;
        public float radius;
    }

    private static Body[] bodies = new Body[256];
    private static int bodyCount;
    // Solid bodies by index, in body order: the separation passes look at nothing else.
    private static int[] solid = new int[256];
    private static Solid[] solids = new Solid[256];
    // Each solid's object, beside the packed table: a push asks whether two solids share one.
    private static GameObject?[] solidObjects = new GameObject?[256];
    private static int solidCount;
    // The solids that can move, in order, and for each solid where the movable ones above it begin.
    private static int[] movableSolids = new int[256], firstMovableAfter = new int[256];
    private static int movableSolidCount;
    private static SolidAt[] solidsAt = new SolidAt[256];
    // The first solid of each slot, -1 for none; solids of one slot move together.
    private static int[] slotFirstSolid = new int[128];
    private static BodySlot[] slots = new BodySlot[128];
    // Each slot's movement this step, beside the slots: every centre read adds it.
    private static Vector3[] slotOffsets = new Vector3[128];
    private static int slotCount;
    private static int stepIndex;

    // ---- contact table ----

    /// <summary>What a contact hands to the behaviours: its colliders, whom to tell, and the two sides' Collisions.</summary>
    internal sealed class Pair
    {
        public Collider a = null!, b = null!;
        // Whom each side's messages reach: the collider's object, and its body's object when that is
        // another one (else null). Neither changes while the contact lasts.
        public GameObject goA = null!, goB = null!;
        public GameObject? bodyGoA, bodyGoB;
        public Receiver toldA, toldB;
        public readonly Collision forA = new(), forB = new();
    }

    /// <summary>
    /// A side's object's one contact receiver, as found when its component list had
    /// <see cref="version"/>, and its place in the list: while the list stays as it was, the dispatch
    /// calls it without reading the list again. Null when the object has none or several.
    /// </summary>
    internal struct Receiver
    {
        public Behaviour? only;
        public int at, version;
    }

    /// <summary>
    /// What the contact search and the dispatch read and write of a contact every step, packed beside the
    /// others: a contact is found again each step by its colliders' numbers in <see cref="pairTable"/>,
    /// without reaching into the colliders or the contact's own objects.
    /// </summary>
    private struct PairRow
    {
        public int a, b;              // the colliders' registration numbers, a's the lower
        public bool trigger;
        public int began, seen;
        public Vector3 point, normal; // normal points from b to a
    }

    // The contacts in the order they began (the callbacks keep that order), row beside object.
    private static readonly List<Pair> pairs = new(256);
    private static PairRow[] pairRows = new PairRow[256];
    // Open addressing on (a, b, trigger): each entry a row + 1, 0 for none. Made again when rows go or
    // the table fills past half.
    private static int[] pairTable = new int[1024];
    private static readonly Stack<Pair> pairPool = new(64);
    private static int nextId;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int NextColliderId() => nextId = (nextId + 1) & 0x3FFFFFFF;

    /// <summary>Number of contacts and trigger overlaps the step is tracking (tests, diagnostics).</summary>
    public static int ActivePairCount => pairs.Count;

    /// <summary>
    /// When set (by a bench), every step adds the stopwatch ticks of its phases here: [0] the snapshot
    /// and the move, [1] the separation passes, [2] the contact search, [3] the callbacks; [4] counts the
    /// steps. Null in the game: the step then reads no clock.
    /// </summary>
    public static long[]? phaseTicks;

    public static void Step()
    {
        if (GameTime.timeScale <= 0f) return;
        var clock = phaseTicks is { Length: >= 5 } ticks ? ticks : null;
        long t0 = clock != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        stepIndex++;
        Snapshot();
        Integrate(GameTime.deltaTime);
        if (clock != null) Lap(clock, 0, ref t0);
        int iterations = Math.Max(0, solverIterations);
        separationSlack = SeparationSlack;
        separationOnGrid = false;
        if (iterations > 0) FindSeparationCandidates();
        for (int it = 0; it < iterations; it++)
            if (!Separate()) break;
        if (clock != null) Lap(clock, 1, ref t0);
        ApplyOffsets();
        DetectContacts();
        if (clock != null) Lap(clock, 2, ref t0);
        Dispatch();
        if (clock != null) { Lap(clock, 3, ref t0); clock[4]++; }
    }

    private static void Lap(long[] clock, int phase, ref long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        clock[phase] += now - since;
        since = now;
    }

    private static void Snapshot()
    {
        bodyCount = 0;
        slotCount = 0;
        solidCount = 0;
        snapshotSerial++;
        var live = LiveColliders(out int liveCount);
        for (int k = 0; k < liveCount; k++)
        {
            // A collider, its object and body, then its transform, are asked for ahead of their rows.
            if (k + 8 < liveCount) Prefetch.Object(colliders[live[k + 8]]);
            if (k + 4 < liveCount) { var ahead = colliders[live[k + 4]]; Prefetch.Object(ahead.gameObject); Prefetch.Object(ahead.LastRigidbody); }
            if (k + 2 < liveCount) Prefetch.Object(colliders[live[k + 2]].gameObject.transform);
            var c = colliders[live[k]];
            if (bodyCount == bodies.Length) Array.Resize(ref bodies, bodies.Length * 2);
            ref var b = ref bodies[bodyCount++];
            // The same colliders fill the same rows step after step: a reference is stored only when it
            // changed, as each store into the table pays the collector's write barrier.
            if (!ReferenceEquals(b.collider, c)) b.collider = c;
            b.id = c.physicsId;
            var go = c.gameObject;
            if (!ReferenceEquals(b.go, go)) b.go = go;
            b.trigger = c.isTrigger;
            b.layer = go.layer & 31;
            var attached = c.attachedRigidbody;
            if (!ReferenceEquals(b.rb, attached)) b.rb = attached;
            b.slot = b.rb is null ? -1 : SlotOf(b.rb);
            b.dynamic = b.slot >= 0 && slots[b.slot].dynamic;
            var t = c.transform;
            Vector3 shape;
            if (c is BoxCollider box) { b.isBox = true; shape = box.size; }
            else if (c is SphereCollider sphere) { b.isBox = false; shape = new Vector3(sphere.radius, 0, 0); }
            else { bodyCount--; continue; } // a shape this step does not know
            bool plain = t.PlainVersion(out int version);
            var local = c.center;
            if (plain && c.placed && c.placedVersion == version && c.placedFrom == local && c.placedShape == shape)
            {
                b.center = c.placedCenter;
                b.radius = c.placedRadius;
                b.ax0 = c.placedAx0; b.ax1 = c.placedAx1; b.ax2 = c.placedAx2; b.half = c.placedHalf;
            }
            else
            {
                b.center = t.TransformPoint(local);
                if (b.isBox)
                {
                    var rot = t.rotation;
                    var s = t.lossyScale;
                    b.ax0 = Vector3.Transform(Vector3.UnitX, rot);
                    b.ax1 = Vector3.Transform(Vector3.UnitY, rot);
                    b.ax2 = Vector3.Transform(Vector3.UnitZ, rot);
                    b.half = Vector3.Abs(shape * s) * 0.5f;
                    b.radius = b.half.Length();
                }
                else b.radius = ((SphereCollider)c).WorldRadius;
                c.placed = plain;
                c.placedVersion = version;
                c.placedFrom = local;
                c.placedShape = shape;
                c.placedCenter = b.center;
                c.placedRadius = b.radius;
                c.placedAx0 = b.ax0; c.placedAx1 = b.ax1; c.placedAx2 = b.ax2; c.placedHalf = b.half;
            }
            if (!b.trigger)
            {
                if (solidCount == solid.Length) { Array.Resize(ref solid, solid.Length * 2); Array.Resize(ref solids, solid.Length); Array.Resize(ref solidObjects, solid.Length); }
                solids[solidCount] = new Solid
                {
                    center = b.center, radius = b.radius, slot = b.slot, nextOfSlot = -1, dynamic = b.dynamic, isBox = b.isBox,
                    keepsGround = b.dynamic && slots[b.slot].freezeY, layer = (byte)b.layer, weight = b.dynamic ? slots[b.slot].invMass : 0f,
                };
                if (!ReferenceEquals(solidObjects[solidCount], go)) solidObjects[solidCount] = go;
                solid[solidCount++] = bodyCount - 1;
            }
        }
        if (movableSolids.Length < solidCount) { movableSolids = new int[solid.Length]; firstMovableAfter = new int[solid.Length]; solidsAt = new SolidAt[solid.Length]; }
        if (slotFirstSolid.Length < slotCount) slotFirstSolid = new int[slots.Length];
        Array.Fill(slotFirstSolid, -1, 0, slotCount);
        for (int i = solidCount - 1; i >= 0; i--)
        {
            int slot = solids[i].slot;
            if (slot < 0) continue;
            solids[i].nextOfSlot = slotFirstSolid[slot];
            slotFirstSolid[slot] = i;
        }
        movableSolidCount = 0;
        for (int i = 0; i < solidCount; i++) if (solids[i].dynamic) movableSolids[movableSolidCount++] = i;
        for (int i = solidCount - 1, k = movableSolidCount; i >= 0; i--)
        {
            firstMovableAfter[i] = k;
            if (solids[i].dynamic) k--;
        }
    }

    // Which colliders take part, by index: over half of a battle's colliders are pooled (projectiles,
    // switched-off bodies) and asking each whether it is live every step was a good part of the snapshot.
    // Whether one is live changes only when it is switched on or off, comes or goes, or its object is
    // (de)activated or destroyed: the first three count on colliderSetVersion, the rest on the world's
    // activationVersion, and the list is made again when either moved.
    private static int[] liveColliders = new int[256];
    private static int liveCount = -1, liveOfSet, liveOfWorld;

    private static int[] LiveColliders(out int count)
    {
        if (liveCount < 0 || liveOfSet != colliderSetVersion || liveOfWorld != World.activationVersion)
        {
            if (liveColliders.Length < colliders.Count) liveColliders = new int[colliders.Count * 2];
            int n = 0, all = colliders.Count;
            for (int i = 0; i < all; i++)
            {
                // Each collider and then its object asked for ahead (most of a battle's stay pooled).
                if (i + 8 < all) Prefetch.Object(colliders[i + 8]);
                if (i + 4 < all) Prefetch.Object(colliders[i + 4].gameObject);
                if (colliders[i].IsLive) liveColliders[n++] = i;
            }
            liveCount = n;
            liveOfSet = colliderSetVersion;
            liveOfWorld = World.activationVersion;
        }
        count = liveCount;
        return liveColliders;
    }

    // Never reset, so a body's stamp from an earlier run can never look current.
    private static long snapshotSerial;

    private static int SlotOf(Rigidbody rb)
    {
        // Found by a stamp on the body rather than a search: a battle has some forty bodies.
        if (rb.slotSerial == snapshotSerial) return rb.slotIndex;
        rb.slotSerial = snapshotSerial;
        rb.slotIndex = slotCount;
        if (slotCount == slots.Length) { Array.Resize(ref slots, slots.Length * 2); Array.Resize(ref slotOffsets, slots.Length); }
        ref var s = ref slots[slotCount];
        if (!ReferenceEquals(s.rb, rb)) s.rb = rb;
        slotOffsets[slotCount] = Vector3.Zero;
        s.dynamic = rb.IsDynamic;
        s.freezeY = rb.freezeY;
        s.velocity = rb.velocity;
        s.velocityChanged = false;
        s.invMass = rb.mass > 1e-6f ? 1f / rb.mass : 1f;
        return slotCount++;
    }

    private static void Integrate(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < slotCount; i++)
        {
            ref var s = ref slots[i];
            if (!s.dynamic) continue;
            var v = s.velocity;
            if (s.freezeY) v.Y = 0;
            else if (s.rb.useGravity) { v += gravity * dt; s.rb.velocity = v; s.velocity = v; }
            if (v != Vector3.Zero) slotOffsets[i] += v * dt;
        }
    }

    private static Vector3 CenterOf(in Body b) => b.slot >= 0 ? b.center + slotOffsets[b.slot] : b.center;

    private static Vector3 CenterOf(in Solid b) => b.slot >= 0 ? b.center + slotOffsets[b.slot] : b.center;

    private static bool PairAllowed(in Body a, in Body b) => MayMeet(a.slot, a.layer, a.go, b.slot, b.layer, b.go);

    /// <summary>
    /// Who may touch whom: not two bodies without a rigidbody, not two on one rigidbody (one slot is one
    /// rigidbody), not two of one object, and not layers told to ignore each other. The body table, the
    /// solids and the packed bodies all ask this.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MayMeet(int slotA, int layerA, GameObject? goA, int slotB, int layerB, GameObject? goB)
    {
        if (slotA < 0 && slotB < 0) return false;
        if (slotA >= 0 && slotA == slotB) return false;
        if (ReferenceEquals(goA, goB)) return false;
        return (ignoreMatrix[layerA] & (1u << layerB)) == 0;
    }

    /// <summary><see cref="MayMeet"/> for two solids, from the packed table.</summary>
    private static bool SolidsMayMeet(int si, int sj)
    {
        ref var a = ref solids[si];
        ref var b = ref solids[sj];
        return MayMeet(a.slot, a.layer, solidObjects[si], b.slot, b.layer, solidObjects[sj]);
    }

    // ---- separation candidates ----
    // The passes visit pairs in the all-pairs order. In a small field, a pair that was further apart
    // than its reach plus the slack when the passes began can only come within reach once its bodies
    // have been pushed half the slack between them: until some body has been pushed that far, the passes
    // visit only the pairs that were close (found by a sweep, kept in the all-pairs order); once one has,
    // the close pairs are found again from where the bodies stand and the walk goes on. A large field's
    // jam pushes hundreds of bodies that far every step, so there each body's neighbours are read off a
    // grid that follows every push (MovingGrid), row by row as the walk reaches them.
    private const float SeparationSlack = 0.5f;
    // A crowd that pushes a body past the slack has the candidates found again with twice the slack (up
    // to this much), so a jam costs a few searches a step, not one for every body shoved too far.
    private const float SeparationSlackMost = 4f;
    private static float separationSlack = SeparationSlack;
    // Under the slack by more than the rounding of a centre on a field of this size can add up to.
    private const float SeparationSlackRounding = 0.01f;
    private const float SeparationFieldLimit = 1000f;
    // From this many bodies on the passes find each body's neighbours on a grid kept where the bodies
    // stand (no slack, nothing found again); fewer are swept along x into a list of close pairs.
    private const int GridFrom = 384;
    private static readonly MovingGrid movingGrid = new();
    private static bool separationOnGrid;
    // A push sent a body out of the field or lost it to NaN: the rest of the step walks every pair.
    private static bool separationLost;
    // The walk's row on the grid, and whether a push brought a body into the cells around it (its
    // neighbours are read again then).
    private static int gridRow = -1;
    private static bool gridRowGained;
    private static int[] rowCandidates = new int[64];
    private static ulong[] separationBits = new ulong[64];
    private static float[] separationLo = new float[64], separationHi = new float[64];
    private static int[] separationOrder = new int[64];
    private static int separationOrderCount;
    private static Vector3[] gridCenters = new Vector3[64];
    private static float[] gridReach = new float[64];
    // Scratch for one body's candidates, shared by the pushes and the contacts.
    private static int[] candidates = new int[64];
    // The candidate pairs (first, second solid) in the all-pairs order.
    private static int[] separationPairs = new int[128];
    private static int separationPairCount;
    private static bool separationCandidates;
    // Each slot's offset when the candidates were found; the farthest any slot has been pushed from it
    // since (bodies jostle back and forth in a crowd, so the distance, not the sum of the pushes).
    private static Vector3[] slotOffsetsAtCandidates = new Vector3[128];
    private static float mostPushedSquared;

    /// <summary>True while no body has been pushed half the usable slack (false too once a push went NaN).</summary>
    private static bool WithinSlack => 4f * mostPushedSquared < (separationSlack - SeparationSlackRounding) * (separationSlack - SeparationSlackRounding);

    private static bool plainSeparation => pairSearch == PairSearch.EveryPair;

    private static void FindSeparationCandidates()
    {
        int n = solidCount;
        separationCandidates = false;
        separationOnGrid = false;
        solidsAtCurrent = false;
        mostPushedSquared = 0f;
        if (slotOffsetsAtCandidates.Length < slotOffsets.Length) slotOffsetsAtCandidates = new Vector3[slotOffsets.Length];
        Array.Copy(slotOffsets, slotOffsetsAtCandidates, slotCount);
        if (n < 2 || plainSeparation) return;
        // A body far out or lost to NaN: the plain walk over every pair, which such a body needs.
        if (!PackSolids(n)) return;
        if (n < GridFrom) { SweepSeparationCandidates(n); return; }
        if (gridCenters.Length < n) { gridCenters = new Vector3[n * 2]; gridReach = new float[n * 2]; }
        var centers = gridCenters;
        var radii = gridReach;
        for (int i = 0; i < n; i++)
        {
            centers[i] = solidsAt[i].center;
            radii[i] = solidsAt[i].radius;
        }
        movingGrid.Build(centers, radii, n);
        separationOnGrid = true;
        separationLost = false;
    }

    /// <summary>Every solid's centre now into the packed table; false when one is far out or lost to NaN.</summary>
    private static bool PackSolids(int n)
    {
        var packed = solids;
        for (int i = 0; i < n; i++)
        {
            var c = CenterOf(packed[i]);
            if (!(MathF.Abs(c.X) < SeparationFieldLimit && MathF.Abs(c.Y) < SeparationFieldLimit && MathF.Abs(c.Z) < SeparationFieldLimit)) return false;
            float r = packed[i].radius;
            if (!(r >= 0f && r < SeparationFieldLimit)) return false;
            solidsAt[i] = new SolidAt { center = c, radius = r };
        }
        solidsAtCurrent = true;
        return true;
    }

    /// <summary>
    /// The candidates of a small field, by a sweep along x into a table of bits read out row by row (the
    /// all-pairs order): for a few hundred bodies quicker than laying out a grid.
    /// </summary>
    private static void SweepSeparationCandidates(int n)
    {
        if (separationLo.Length < n) { separationLo = new float[n * 2]; separationHi = new float[n * 2]; separationOrder = new int[n * 2]; separationOrderCount = 0; }
        var packed = solids;
        var lo = separationLo;
        var hi = separationHi;
        for (int i = 0; i < n; i++)
        {
            float x = solidsAt[i].center.X, r = solidsAt[i].radius;
            lo[i] = x - r - separationSlack * 0.5f;
            hi[i] = x + r + separationSlack * 0.5f;
        }
        var order = separationOrder;
        if (separationOrderCount != n) for (int i = 0; i < n; i++) order[i] = i;
        separationOrderCount = n;
        SortByLow(order, lo, n);
        var bits = separationBits = ClearedBitTable(separationBits, n, out int words);
        var at = solidsAt;
        for (int p = 0; p < n; p++)
        {
            int i = order[p];
            float top = hi[i];
            for (int q = p + 1; q < n; q++)
            {
                int j = order[q];
                if (lo[j] > top) break;
                if (!packed[i].dynamic && !packed[j].dynamic) continue;
                float reach = at[i].radius + at[j].radius + separationSlack;
                if (Vector3.DistanceSquared(at[i].center, at[j].center) >= reach * reach) continue;
                int a = i < j ? i : j, b = i < j ? j : i;
                // A pair that may not touch (one body, one object, ignored layers, no body at all) never
                // pushes: it stays out, and the passes need not ask again.
                if (!PairAllowed(bodies[solid[a]], bodies[solid[b]])) continue;
                bits[a * words + (b >> 6)] |= 1UL << (b & 63);
            }
        }
        // The passes walk the pairs in the all-pairs order four times over: read out of the rows once.
        int marked = 0;
        for (int k = 0; k < n * words; k++) marked += System.Numerics.BitOperations.PopCount(bits[k]);
        if (separationPairs.Length < 2 * marked) separationPairs = new int[4 * marked];
        var pairList = separationPairs;
        int pairCount = 0;
        for (int si = 0; si < n; si++)
        for (int w = 0; w < words; w++)
        for (ulong row = bits[si * words + w]; row != 0; row &= row - 1)
        {
            pairList[2 * pairCount] = si;
            pairList[2 * pairCount + 1] = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(row);
            pairCount++;
        }
        separationPairCount = pairCount;
        separationCandidates = true;
    }

    // True once every entry of the packed centres is the solid's centre now: each push brings its
    // solids' entries up to date (Moved), so the table is filled once per step, not once per pass.
    private static bool solidsAtCurrent;

    /// <summary>One relaxation pass; false once nothing overlapped.</summary>
    private static bool Separate()
    {
        var packed = solids;
        var at = solidsAt;
        int count = solidCount;
        if (!solidsAtCurrent)
        {
            for (int i = 0; i < count; i++) at[i] = new SolidAt { center = CenterOf(packed[i]), radius = packed[i].radius };
            solidsAtCurrent = true;
        }
        if (separationOnGrid) return SeparateOnGrid();
        if (!separationCandidates || !WithinSlack) return SeparateFrom(0, 1, false);
        bool moved = false;
        var pairList = separationPairs;
        int pairCount = separationPairCount;
        for (int k = 0; k < pairCount; k++)
        {
            // A solid's centre changes only by a push of its own slot, and each push brings the packed
            // centres up to date: read fresh, they are what the walk row by row held.
            int si = pairList[2 * k], sj = pairList[2 * k + 1];
            var ca = at[si].center;
            var cb = at[sj].center;
            float reach = at[si].radius + at[sj].radius;
            float squared = Vector3.DistanceSquared(ca, cb);
            if (squared >= reach * reach) continue;
            if (!Resolve(si, sj, ca, cb, squared, allowed: true)) continue;
            moved = true;
            if (WithinSlack) continue;
            // Pushed far enough that a pair left out might reach now: the candidates are found again
            // around where the bodies stand, and the walk goes on after this pair among them.
            separationSlack = MathF.Min(separationSlack * 2f, SeparationSlackMost);
            FindSeparationCandidates();
            if (!separationCandidates) return SeparateFrom(si, sj + 1, moved);
            pairList = separationPairs;
            pairCount = separationPairCount;
            k = PairsBefore(si, sj + 1) - 1;
        }
        return moved;
    }

    /// <summary>
    /// One pass over a large field: each body's neighbours after it, read off the moving grid where the
    /// bodies stand, in index order; exactly the pairs the walk over every pair finds within reach.
    /// </summary>
    private static bool SeparateOnGrid()
    {
        var packed = solids;
        var at = solidsAt;
        var grid = movingGrid;
        int count = solidCount;
        bool moved = false;
        for (int si = 0; si < count; si++)
        {
            gridRow = si;
            gridRowGained = false;
            int found = grid.Candidates(si, si, ref rowCandidates);
            var row = rowCandidates;
            bool movable = packed[si].dynamic;
            float ra = at[si].radius;
            for (int k = 0; k < found; k++)
            {
                int sj = row[k];
                if (!movable && !packed[sj].dynamic) continue;
                var ca = at[si].center;
                var cb = at[sj].center;
                float reach = ra + at[sj].radius;
                float squared = Vector3.DistanceSquared(ca, cb);
                if (squared >= reach * reach) continue;
                if (!Resolve(si, sj, ca, cb, squared, allowed: false)) continue;
                moved = true;
                if (separationLost)
                {
                    separationOnGrid = false;
                    gridRow = -1;
                    return SeparateFrom(si, sj + 1, moved);
                }
                if (!gridRowGained) continue;
                // A body came into the cells around this one (or this one changed cells): its neighbours
                // after the pair just pushed are read again.
                gridRowGained = false;
                found = grid.Candidates(si, sj, ref rowCandidates);
                row = rowCandidates;
                k = -1;
            }
        }
        gridRow = -1;
        return moved;
    }

    /// <summary>A push moved solid <paramref name="i"/> to <paramref name="c"/>: the moving grid follows it.</summary>
    private static void MovedOnGrid(int i, Vector3 c)
    {
        if (!(MathF.Abs(c.X) < SeparationFieldLimit && MathF.Abs(c.Y) < SeparationFieldLimit && MathF.Abs(c.Z) < SeparationFieldLimit))
        {
            separationLost = true;
            return;
        }
        if (movingGrid.Move(i, c, gridRow, out bool entered) && entered) gridRowGained = true;
    }

    /// <summary>How many candidate pairs come before pair (<paramref name="si"/>, <paramref name="sj"/>) in the all-pairs order.</summary>
    private static int PairsBefore(int si, int sj)
    {
        int lo = 0, hi = separationPairCount;
        var list = separationPairs;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            int a = list[2 * mid], b = list[2 * mid + 1];
            if (a < si || (a == si && b < sj)) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>The pass over every pair (one side at least movable), from pair (<paramref name="fromSi"/>, <paramref name="fromSj"/>) on.</summary>
    private static bool SeparateFrom(int fromSi, int fromSj, bool moved)
    {
        var packed = solids;
        var at = solidsAt;
        var movable = movableSolids;
        int count = solidCount, movableCount = movableSolidCount;
        for (int si = fromSi; si < count; si++)
        {
            var ca = at[si].center;
            float ra = at[si].radius;
            int firstSj = si == fromSi ? Math.Max(si + 1, fromSj) : si + 1;
            if (packed[si].dynamic)
            {
                for (int sj = firstSj; sj < count; sj++)
                {
                    // The distance first, from the packed table: most pairs are far apart.
                    var cb = at[sj].center;
                    float reach = ra + at[sj].radius;
                    float squared = Vector3.DistanceSquared(ca, cb);
                    if (squared >= reach * reach) continue;
                    if (Resolve(si, sj, ca, cb, squared, allowed: false)) { moved = true; ca = at[si].center; }
                }
            }
            else
            {
                int k = firstMovableAfter[si];
                while (k < movableCount && movable[k] < firstSj) k++;
                for (; k < movableCount; k++)
                {
                    int sj = movable[k];
                    var cb = at[sj].center;
                    float reach = ra + at[sj].radius;
                    float squared = Vector3.DistanceSquared(ca, cb);
                    if (squared >= reach * reach) continue;
                    if (Resolve(si, sj, ca, cb, squared, allowed: false)) moved = true;
                }
            }
        }
        return moved;
    }

    /// <summary>
    /// Pushes an overlapping pair of solids apart; true when a body moved (its solids' centres are brought
    /// up to date). <paramref name="allowed"/>: the pair is known to pass <see cref="PairAllowed"/>;
    /// <paramref name="squared"/> is the square of the distance between the centres.
    /// </summary>
    private static bool Resolve(int si, int sj, Vector3 ca, Vector3 cb, float squared, bool allowed)
    {
        ref var a = ref solids[si];
        ref var b = ref solids[sj];
        if (!allowed && !SolidsMayMeet(si, sj)) return false;
        float depth;
        Vector3 n;
        if (!a.isBox && !b.isBox)
        {
            // Two spheres, worked out as the narrow phase does, without the contact point nobody reads
            // here, and without the normal when a ground-kept body takes the sideways one instead. The
            // root of the square already taken is the length of the offset, to the bit.
            float dist = MathF.Sqrt(squared);
            depth = a.radius + b.radius - dist;
            if (depth <= 1e-5f) return false;
            if (a.keepsGround || b.keepsGround)
            {
                // Round units kept on the ground spread sideways even when one stands on top of the other.
                var h = new Vector3(ca.X - cb.X, 0, ca.Z - cb.Z);
                float hl = h.Length();
                n = hl > 1e-5f ? h / hl : SameSpotDirection(bodies[solid[si]].collider, bodies[solid[sj]].collider);
            }
            else n = dist > 1e-5f ? (ca - cb) / dist : SameSpotDirection(bodies[solid[si]].collider, bodies[solid[sj]].collider);
        }
        else if (!Test(bodies[solid[si]], ca, bodies[solid[sj]], cb, out depth, out n, out _) || depth <= 1e-5f) return false;
        float wa = a.weight;
        float wb = b.weight;
        float sum = wa + wb;
        if (sum <= 0f) return false;
        bool moved = false;
        if (a.dynamic && b.dynamic && a.keepsGround && b.keepsGround)
        {
            // Both slide on the ground along the same line, opposite ways: the sideways direction and its
            // length are the same numbers for both (negated exactly), so they are worked out once.
            var h = new Vector3(n.X, 0, n.Z);
            float hl = h.Length();
            if (hl < 0.3f) return false;
            var along = h / hl;
            Shift(a.slot, along, depth * wa / sum / hl);
            Moved(a.slot);
            Shift(b.slot, new Vector3(-along.X, 0, -along.Z), depth * wb / sum / hl);
            Moved(b.slot);
            return true;
        }
        if (a.dynamic && Push(a.slot, n, depth * wa / sum)) { moved = true; Moved(a.slot); }
        if (b.dynamic && Push(b.slot, -n, depth * wb / sum)) { moved = true; Moved(b.slot); }
        return moved;
    }

    /// <summary>A slot's offset changed: the solids on it are somewhere else now.</summary>
    private static void Moved(int slot)
    {
        for (int i = slotFirstSolid[slot]; i >= 0; i = solids[i].nextOfSlot)
        {
            var c = CenterOf(solids[i]);
            solidsAt[i].center = c;
            if (separationOnGrid) MovedOnGrid(i, c);
        }
    }

    /// <summary>Moves a body along the contact normal; a body kept on the ground plane slides sideways instead, and cannot answer a floor or ceiling.</summary>
    private static bool Push(int slot, Vector3 n, float distance)
    {
        if (slots[slot].freezeY)
        {
            var h = new Vector3(n.X, 0, n.Z);
            float hl = h.Length();
            if (hl < 0.3f) return false;
            Shift(slot, h / hl, distance / hl);
        }
        else Shift(slot, n, distance);
        return true;
    }

    /// <summary>Moves a slot by <paramref name="along"/> × <paramref name="by"/>, and takes out of its velocity what went against <paramref name="along"/>.</summary>
    private static void Shift(int slot, Vector3 along, float by)
    {
        ref var s = ref slots[slot];
        var move = along * by;
        slotOffsets[slot] += move;
        float pushed = Vector3.DistanceSquared(slotOffsets[slot], slotOffsetsAtCandidates[slot]);
        if (!(pushed <= mostPushedSquared)) mostPushedSquared = pushed;
        var v = s.velocity;
        float into = Vector3.Dot(v, along);
        if (into < 0f) { s.velocity = v - along * into; s.velocityChanged = true; }
    }

    private static void ApplyOffsets()
    {
        var table = slots;
        int count = slotCount;
        for (int i = 0; i < count; i++)
        {
            // The body, its object, then its transform, asked for ahead of their rows.
            if (i + 8 < count) Prefetch.Object(table[i + 8].rb);
            if (i + 4 < count) Prefetch.Object(table[i + 4].rb.gameObject);
            if (i + 2 < count) Prefetch.Object(table[i + 2].rb.gameObject.transform);
            ref var s = ref table[i];
            if (s.velocityChanged) s.rb.velocity = s.velocity;
            var offset = slotOffsets[i];
            if (offset != Vector3.Zero) s.rb.transform.position += offset;
        }
    }

    /// <summary>What the contact search reads of every body, packed: most candidate pairs fail the distance test.</summary>
    private struct BodyAt
    {
        public Vector3 center;    // the final centre of the step
        public float radius;
        public int slot;
        public int id;            // as in the body table
        public bool trigger, isBox;
        public byte layer;
    }

    private static BodyAt[] bodiesAt = new BodyAt[256];
    // Each body's object, beside the packed table: the narrow phase asks whether two bodies share one.
    private static GameObject?[] bodyObjects = new GameObject?[256];

    private static BodyAt Packed(in Body body, Vector3 center)
        => new() { center = center, radius = body.radius, slot = body.slot, id = body.id, trigger = body.trigger, isBox = body.isBox, layer = (byte)body.layer };

    /// <summary>The packed table's row and object of body <paramref name="i"/>, as the step ends.</summary>
    private static void Pack(int i, in Body body, Vector3 center)
    {
        bodiesAt[i] = Packed(body, center);
        if (!ReferenceEquals(bodyObjects[i], body.go)) bodyObjects[i] = body.go;
    }

    /// <summary><see cref="MayMeet"/> for two bodies, from the packed table.</summary>
    private static bool BodiesMayMeet(in BodyAt a, in BodyAt b, int i, int j)
        => MayMeet(a.slot, a.layer, bodyObjects[i], b.slot, b.layer, bodyObjects[j]);

    private static readonly CellGrid contactGrid = new();

    /// <summary>
    /// Every pair within reach of each other (the skin added between solids) goes to the narrow phase, in
    /// the order of the plain loop over every pair: the broad phase only leaves out pairs in cells apart.
    /// </summary>
    private static void DetectContacts()
    {
        float skin = MathF.Max(0f, contactOffset);
        int n = bodyCount;
        if (n < GridFrom && !plainSeparation) { SweepContacts(skin); return; }
        if (bodiesAt.Length < n) { bodiesAt = new BodyAt[n * 2]; bodyObjects = new GameObject?[n * 2]; }
        if (gridCenters.Length < n) { gridCenters = new Vector3[n * 2]; gridReach = new float[n * 2]; }
        var at = bodiesAt;
        var centers = gridCenters;
        var reaches = gridReach;
        for (int i = 0; i < n; i++)
        {
            ref var body = ref bodies[i];
            var c = CenterOf(body);
            Pack(i, body, c);
            centers[i] = c;
            // A little slack so rounding can never drop a pair the exact distance test would keep.
            reaches[i] = body.radius + skin + 1e-4f * (1f + MathF.Abs(c.X) + MathF.Abs(c.Z));
        }
        var grid = contactGrid;
        grid.Build(centers, reaches, n);
        for (int i = 0; i < n; i++)
        {
            int found = plainSeparation ? EveryPairAfter(i, n) : grid.Candidates(i, ref candidates);
            ref var pa = ref at[i];
            for (int k = 0; k < found; k++)
            {
                int j = candidates[k];
                ref var pb = ref at[j];
                // Two colliders of one body never touch each other.
                if (pa.slot >= 0 && pb.slot == pa.slot) continue;
                bool trigger = pa.trigger || pb.trigger;
                float reach = pa.radius + pb.radius + (trigger ? 0f : skin);
                if (Vector3.DistanceSquared(pa.center, pb.center) > reach * reach) continue;
                Narrow(i, j, trigger, skin);
            }
        }
    }

    private static float[] sweepLo = new float[256], sweepHi = new float[256];
    private static int[] sweepOrder = new int[256];
    private static int sweepCount;
    // Candidate pairs as bits: row i holds bit j for each j > i whose span meets i's. Reading the rows in
    // order gives the pairs in the all-pairs loop's order without sorting them.
    private static ulong[] pairBits = new ulong[256 * 4];
    private static int pairWords;

    /// <summary>
    /// Marks the pairs within reach of each other (found among those whose spans along x overlap): every
    /// pair the all-pairs loop would reach its exact test with. Returns how many were marked.
    /// </summary>
    private static int CandidatePairs(float skin)
    {
        int n = bodyCount;
        if (sweepLo.Length < n) { sweepLo = new float[n * 2]; sweepHi = new float[n * 2]; sweepOrder = new int[n * 2]; bodiesAt = new BodyAt[n * 2]; bodyObjects = new GameObject?[n * 2]; }
        // The bodies barely move between steps, so last step's order is nearly sorted already; a
        // changed set of bodies starts from body order.
        if (sweepCount != n) for (int i = 0; i < n; i++) sweepOrder[i] = i;
        sweepCount = n;
        var order = sweepOrder;
        var lo = sweepLo;
        var hi = sweepHi;
        var at = bodiesAt;
        for (int i = 0; i < n; i++)
        {
            ref var body = ref bodies[i];
            var c = CenterOf(body);
            Pack(i, body, c);
            float x = c.X;
            // A little slack so rounding can never drop a pair the exact distance test would keep.
            float r = bodies[i].radius + skin + 1e-4f * (1f + MathF.Abs(x));
            lo[i] = x - r;
            hi[i] = x + r;
            // A body lost to NaN meets nothing (and must not stop the sort from ordering the rest).
            if (float.IsNaN(x)) { lo[i] = float.PositiveInfinity; hi[i] = float.NegativeInfinity; }
        }
        SortByLow(order, lo, n);
        var bits = pairBits = ClearedBitTable(pairBits, n, out int words);
        pairWords = words;
        int count = 0;
        for (int p = 0; p < n; p++)
        {
            int i = order[p];
            float top = hi[i];
            int slot = at[i].slot;
            for (int q = p + 1; q < n; q++)
            {
                int j = order[q];
                if (lo[j] > top) break;
                if (hi[j] < lo[j]) continue;
                // Two colliders of one body never touch each other.
                if (slot >= 0 && at[j].slot == slot) continue;
                int a = i < j ? i : j, b = i < j ? j : i;
                // The exact distance test here, with the pair in body order as the all-pairs loop has
                // it: most spans that meet along x belong to bodies apart in z, and the rows then hold
                // only the pairs the narrow phase must look at.
                ref var pa = ref at[a];
                ref var pb = ref at[b];
                float reach = pa.radius + pb.radius + (pa.trigger || pb.trigger ? 0f : skin);
                if (Vector3.DistanceSquared(pa.center, pb.center) > reach * reach) continue;
                bits[a * words + (b >> 6)] |= 1UL << (b & 63);
                count++;
            }
        }
        return count;
    }

    private static void SweepContacts(float skin)
    {
        if (CandidatePairs(skin) == 0) return;
        int words = pairWords;
        var bits = pairBits;
        var at = bodiesAt;
        for (int i = 0; i < bodyCount; i++)
        for (int w = 0; w < words; w++)
        for (ulong row = bits[i * words + w]; row != 0; row &= row - 1)
        {
            int j = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(row);
            // Within reach: the candidates were marked by the distance.
            Narrow(i, j, at[i].trigger || at[j].trigger, skin);
        }
    }

    /// <summary>The narrow phase of a pair within reach: bodies i and j touch, or a trigger is entered.</summary>
    private static void Narrow(int i, int j, bool trigger, float skin)
    {
        ref var pa = ref bodiesAt[i];
        ref var pb = ref bodiesAt[j];
        if (!BodiesMayMeet(pa, pb, i, j)) return;
        float depth;
        Vector3 n, point;
        // Two spheres from the packed table: the body table is read only should they stand on one spot.
        if (!pa.isBox && !pb.isBox) SphereSphere(bodies[i], pa.center, pa.radius, bodies[j], pb.center, pb.radius, out depth, out n, out point);
        else if (!Test(bodies[i], pa.center, bodies[j], pb.center, out depth, out n, out point)) return;
        if (trigger ? depth <= 0f : depth <= -skin) return;
        if (pa.id < pb.id) Touch(i, j, trigger, point, n);
        else Touch(j, i, trigger, point, -n);
    }

    /// <summary>The reference walk's candidates: every body after <paramref name="i"/> whose centre is a number.</summary>
    private static int EveryPairAfter(int i, int n)
    {
        if (candidates.Length < n) candidates = new int[n * 2];
        int found = 0;
        for (int j = i + 1; j < n; j++)
            if (float.IsFinite(bodiesAt[j].center.X) && float.IsFinite(bodiesAt[j].center.Z)) candidates[found++] = j;
        return float.IsFinite(bodiesAt[i].center.X) && float.IsFinite(bodiesAt[i].center.Z) ? found : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PairHash(int a, int b, bool trigger)
    {
        uint h = (uint)a * 2654435761u ^ (uint)b * 2246822519u ^ (trigger ? 0x5bd1e995u : 0u);
        return (int)(h ^ (h >> 15));
    }

    /// <summary>The row of the contact of colliders <paramref name="a"/> and <paramref name="b"/> (a's number the lower), or -1.</summary>
    private static int FindRow(int a, int b, bool trigger)
    {
        var table = pairTable;
        int mask = table.Length - 1;
        var rows = pairRows;
        for (int k = PairHash(a, b, trigger) & mask; ; k = (k + 1) & mask)
        {
            int e = table[k] - 1;
            if (e < 0) return -1;
            ref var r = ref rows[e];
            if (r.a == a && r.b == b && r.trigger == trigger) return e;
        }
    }

    private static void AddToTable(int row)
    {
        var table = pairTable;
        int mask = table.Length - 1;
        ref var r = ref pairRows[row];
        int k = PairHash(r.a, r.b, r.trigger) & mask;
        while (table[k] != 0) k = (k + 1) & mask;
        table[k] = row + 1;
    }

    /// <summary>The table made again for rows 0..count-1 (at least four entries a row).</summary>
    private static void RebuildPairTable(int count)
    {
        int size = pairTable.Length;
        while (size < 4 * count) size *= 2;
        if (size != pairTable.Length) pairTable = new int[size];
        else Array.Clear(pairTable);
        for (int i = 0; i < count; i++) AddToTable(i);
    }

    /// <summary>Bodies <paramref name="ia"/> and <paramref name="ib"/> (the lower collider number first) touch this step.</summary>
    private static void Touch(int ia, int ib, bool trigger, Vector3 point, Vector3 normal)
    {
        // A pair missed for one step was dropped by that step's dispatch, so a pair still here is ongoing.
        int row = FindRow(bodiesAt[ia].id, bodiesAt[ib].id, trigger);
        if (row < 0)
        {
            ref var a = ref bodies[ia];
            ref var b = ref bodies[ib];
            var p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            p.a = a.collider; p.b = b.collider;
            p.goA = a.go; p.goB = b.go;
            p.bodyGoA = OtherObject(a.rb, a.go);
            p.bodyGoB = OtherObject(b.rb, b.go);
            row = pairs.Count;
            pairs.Add(p);
            if (pairRows.Length <= row) Array.Resize(ref pairRows, pairRows.Length * 2);
            pairRows[row] = new PairRow { a = a.id, b = b.id, trigger = trigger, began = stepIndex };
            if (4 * pairs.Count > 2 * pairTable.Length) RebuildPairTable(pairs.Count);
            else AddToTable(row);
        }
        ref var r = ref pairRows[row];
        r.seen = stepIndex;
        r.point = point;
        r.normal = normal;
    }

    private static GameObject? OtherObject(Rigidbody? rb, GameObject go)
        => rb is not null && !ReferenceEquals(rb.gameObject, go) ? rb.gameObject : null;

    private enum Phase { Enter, Stay, Exit }

    private static void Dispatch()
    {
        int n = pairs.Count;
        for (int i = 0; i < n; i++)
        {
            // A contact's objects, then the Collisions, the objects told and their receivers, are asked
            // for ahead of it.
            if (i + 8 < n) Prefetch.Object(pairs[i + 8]);
            if (i + 4 < n)
            {
                var ahead = pairs[i + 4];
                Prefetch.Object(ahead.forA); Prefetch.Object(ahead.forB);
                Prefetch.Object(ahead.goA); Prefetch.Object(ahead.goB);
                Prefetch.Object(ahead.toldA.only); Prefetch.Object(ahead.toldB.only);
            }
            ref var row = ref pairRows[i];
            var phase = row.seen != stepIndex ? Phase.Exit : row.began == stepIndex ? Phase.Enter : Phase.Stay;
            if (row.trigger && phase == Phase.Stay) continue;
            var p = pairs[i];
            if (row.trigger)
            {
                bool enter = phase == Phase.Enter;
                SendTrigger(p.goA, p.bodyGoA, p.b, enter);
                SendTrigger(p.goB, p.bodyGoB, p.a, enter);
            }
            else
            {
                Fill(p.forA, p.a, p.b, row.point, row.normal, phase != Phase.Exit);
                Fill(p.forB, p.b, p.a, row.point, -row.normal, phase != Phase.Exit);
                SendContact(p.goA, p.bodyGoA, ref p.toldA, p.forA, phase);
                SendContact(p.goB, p.bodyGoB, ref p.toldB, p.forB, phase);
            }
        }
        // Drop ended pairs in place, keeping the order of the rest (events stay in a stable order).
        int w = 0;
        var rows = pairRows;
        int count = pairs.Count;
        for (int i = 0; i < count; i++)
        {
            if (i < n && rows[i].seen != stepIndex)
            {
                var p = pairs[i];
                p.a = p.b = null!;
                p.goA = p.goB = null!; p.bodyGoA = p.bodyGoB = null;
                p.toldA = p.toldB = default;
                p.forA.collider = null!; p.forB.collider = null!;
                pairPool.Push(p);
                continue;
            }
            // Only a gap needs a store (each costs a write barrier).
            if (w != i) { pairs[w] = pairs[i]; rows[w] = rows[i]; }
            w++;
        }
        if (w == count) return;
        pairs.RemoveRange(w, count - w);
        RebuildPairTable(w);
    }

    private static void Fill(Collision c, Collider self, Collider other, Vector3 point, Vector3 normal, bool withContact)
    {
        // A pair refills the same Collision every step with the same colliders: only a store that
        // changes a reference pays the collector's write barrier, so unchanged ones are left alone.
        if (!ReferenceEquals(c.collider, other)) c.collider = other;
        ref var cp = ref c.contactsArray[0];
        cp.point = point;
        cp.normal = normal;
        if (!ReferenceEquals(cp.thisCollider, self)) cp.thisCollider = self;
        if (!ReferenceEquals(cp.otherCollider, other)) cp.otherCollider = other;
        c.contactCount = withContact ? 1 : 0;
    }

    private static void SendContact(GameObject go, GameObject? bodyGo, ref Receiver told, Collision collision, Phase phase)
    {
        DeliverContact(go, ref told, collision, phase);
        if (bodyGo is not null) DeliverContact(bodyGo, collision, phase);
    }

    /// <summary>
    /// <see cref="DeliverContact(GameObject, Collision, Phase)"/> for an object whose one receiver the
    /// contact remembers: the same checks, call and walk on should the call change the component list.
    /// </summary>
    private static void DeliverContact(GameObject go, ref Receiver told, Collision collision, Phase phase)
    {
        if (told.only is null || told.version != go.componentsVersion)
        {
            var receivers = go.ContactReceivers();
            if (receivers.Length != 1)
            {
                if (told.only is not null) told = default;
                DeliverContact(go, collision, phase);
                return;
            }
            told.at = receivers[0];
            told.only = System.Runtime.CompilerServices.Unsafe.As<Behaviour>(go.components[told.at]);
            told.version = go.componentsVersion;
        }
        if (!go.activeInHierarchy) return;
        var b = told.only;
        if (!b.awoken || b.destroyed) return;
        CallContact(b, collision, phase);
        if (go.componentsVersion != told.version) DeliverContact(go, collision, phase, told.at + 1);
    }

    private static void SendTrigger(GameObject go, GameObject? bodyGo, Collider other, bool enter)
    {
        DeliverTrigger(go, other, enter);
        if (bodyGo is not null) DeliverTrigger(bodyGo, other, enter);
    }

    // Like the usual engines, contact messages reach disabled behaviours too (so one can enable itself on contact),
    // but never behaviours of an inactive or destroyed object.
    private static void DeliverContact(GameObject go, Collision collision, Phase phase) => DeliverContact(go, collision, phase, 0);

    /// <summary>
    /// Walks the object's contact receivers; should a callback change the component list, the rest of it
    /// is walked from where the loop stood, as a plain walk over the live list would.
    /// </summary>
    private static void DeliverContact(GameObject go, Collision collision, Phase phase, int from)
    {
        var comps = go.components;
        var receivers = go.ContactReceivers();
        int version = go.componentsVersion;
        for (int r = 0; r < receivers.Length; r++)
        {
            int k = receivers[r];
            if (k < from) continue;
            if (!go.activeInHierarchy) return;
            var b = System.Runtime.CompilerServices.Unsafe.As<Behaviour>(comps[k]);
            if (!b.awoken || b.destroyed) continue;
            CallContact(b, collision, phase);
            if (go.componentsVersion != version) { DeliverContact(go, collision, phase, k + 1); return; }
        }
    }

    /// <summary>One receiver's contact message; what it throws is reported and the step goes on.</summary>
    private static void CallContact(Behaviour b, Collision collision, Phase phase)
    {
        try
        {
            if (phase == Phase.Enter) b.OnCollisionEnter(collision);
            else if (phase == Phase.Stay) b.OnCollisionStay(collision);
            else b.OnCollisionExit(collision);
        }
        catch (Exception e) { Report(e, b, phase == Phase.Enter ? "OnCollisionEnter" : phase == Phase.Stay ? "OnCollisionStay" : "OnCollisionExit"); }
    }

    private static void DeliverTrigger(GameObject go, Collider other, bool enter) => DeliverTrigger(go, other, enter, 0);

    private static void DeliverTrigger(GameObject go, Collider other, bool enter, int from)
    {
        var comps = go.components;
        var receivers = go.TriggerReceivers();
        int version = go.componentsVersion;
        for (int r = 0; r < receivers.Length; r++)
        {
            int k = receivers[r];
            if (k < from) continue;
            if (!go.activeInHierarchy) return;
            var b = System.Runtime.CompilerServices.Unsafe.As<Behaviour>(comps[k]);
            if (!b.awoken || b.destroyed) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) { Report(e, b, enter ? "OnTriggerEnter" : "OnTriggerExit"); }
            if (go.componentsVersion != version) { DeliverTrigger(go, other, enter, k + 1); return; }
        }
    }

    internal static void Report(Exception e, Behaviour b, string what)
    {
        Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.name}'");
        if (World.RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    // ---- narrow phase: depth > 0 overlaps; normal points from b to a ----

    private static bool Test(in Body a, Vector3 ca, in Body b, Vector3 cb, out float depth, out Vector3 normal, out Vector3 point)
    {
        if (!a.isBox && !b.isBox) return SphereSphere(a, ca, a.radius, b, cb, b.radius, out depth, out normal, out point);
        if (!a.isBox) return SphereBox(ca, a.radius, b, cb, out depth, out normal, out point);
        if (!b.isBox)
        {
            bool r = SphereBox(cb, b.radius, a, ca, out depth, out normal, out point);
            normal = -normal;
            return r;
        }
        return BoxBox(a, ca, b, cb, out depth, out normal, out point);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SphereSphere(in Body a, Vector3 ca, float ra, in Body b, Vector3 cb, float rb, out float depth, out Vector3 normal, out Vector3 point)
    {
        var d = ca - cb;
        float dist = d.Length();
        depth = ra + rb - dist;
        normal = dist > 1e-5f ? d / dist : SameSpotDirection(a.collider, b.collider);
        point = (ca - normal * ra + cb + normal * rb) * 0.5f;
        return true;
    }

    /// <summary>Two bodies on one spot have no normal: pick a ground-plane direction from their ids, the same every run.</summary>
    private static Vector3 SameSpotDirection(Collider a, Collider b)
    {
        uint h = (uint)a.physicsId * 2654435761u ^ (uint)b.physicsId * 40503u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        float angle = h / (float)uint.MaxValue * MathF.Tau;
        return new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
    }

    private static Vector3 ClosestOnBox(in Body box, Vector3 center, Vector3 p)
    {
        var d = p - center;
        float x = Math.Clamp(Vector3.Dot(d, box.ax0), -box.half.X, box.half.X);
        float y = Math.Clamp(Vector3.Dot(d, box.ax1), -box.half.Y, box.half.Y);
        float z = Math.Clamp(Vector3.Dot(d, box.ax2), -box.half.Z, box.half.Z);
        return center + box.ax0 * x + box.ax1 * y + box.ax2 * z;
    }

    private static bool SphereBox(Vector3 cs, float r, in Body box, Vector3 cb, out float depth, out Vector3 normal, out Vector3 point)
    {
        var d = cs - cb;
        float lx = Vector3.Dot(d, box.ax0), ly = Vector3.Dot(d, box.ax1), lz = Vector3.Dot(d, box.ax2);
        var h = box.half;
        Vector3 surface;
        if (MathF.Abs(lx) <= h.X && MathF.Abs(ly) <= h.Y && MathF.Abs(lz) <= h.Z)
        {
            // Centre inside the box: leave through the nearest face.
            float fx = h.X - MathF.Abs(lx), fy = h.Y - MathF.Abs(ly), fz = h.Z - MathF.Abs(lz);
            if (fx <= fy && fx <= fz) { float s = lx < 0 ? -1 : 1; normal = box.ax0 * s; lx = h.X * s; depth = r + fx; }
            else if (fy <= fz) { float s = ly < 0 ? -1 : 1; normal = box.ax1 * s; ly = h.Y * s; depth = r + fy; }
            else { float s = lz < 0 ? -1 : 1; normal = box.ax2 * s; lz = h.Z * s; depth = r + fz; }
            surface = cb + box.ax0 * lx + box.ax1 * ly + box.ax2 * lz;
        }
        else
        {
            surface = ClosestOnBox(box, cb, cs);
            var diff = cs - surface;
            float dist = diff.Length();
            depth = r - dist;
            normal = dist > 1e-6f ? diff / dist : box.ax1;
        }
        point = (surface + cs - normal * r) * 0.5f;
        return true;
    }

    private static bool BoxBox(in Body a, Vector3 ca, in Body b, Vector3 cb, out float depth, out Vector3 normal, out Vector3 point)
    {
        var t = ca - cb;
        float best = float.MaxValue;
        var bestAxis = Vector3.UnitY;
        float cutoff = -MathF.Max(0f, contactOffset);
        point = default;
        depth = 0; normal = bestAxis;
        for (int i = 0; i < 3; i++)
        {
            if (!Axis(a, b, t, AxisOf(a, i), 1f, cutoff, ref best, ref bestAxis)) { depth = best; return false; }
            if (!Axis(a, b, t, AxisOf(b, i), 1f, cutoff, ref best, ref bestAxis)) { depth = best; return false; }
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(AxisOf(a, i), AxisOf(b, j));
                float len = l.Length();
                if (len < 1e-4f) continue; // parallel edges: the face axes already cover them
                // Edge axes win only when clearly shallower; faces give steadier normals.
                if (!Axis(a, b, t, l / len, 1.05f, cutoff, ref best, ref bestAxis)) { depth = best; return false; }
            }
        depth = best;
        normal = bestAxis;
        point = (ClosestOnBox(a, ca, cb) + ClosestOnBox(b, cb, ca)) * 0.5f;
        return true;
    }

    private static Vector3 AxisOf(in Body box, int i) => i == 0 ? box.ax0 : i == 1 ? box.ax1 : box.ax2;

    private static float Extent(in Body box, Vector3 l)
        => box.half.X * MathF.Abs(Vector3.Dot(box.ax0, l)) + box.half.Y * MathF.Abs(Vector3.Dot(box.ax1, l)) + box.half.Z * MathF.Abs(Vector3.Dot(box.ax2, l));

    private static bool Axis(in Body a, in Body b, Vector3 t, Vector3 l, float bias, float cutoff, ref float best, ref Vector3 bestAxis)
    {
        float d = Vector3.Dot(t, l);
        float overlap = Extent(a, l) + Extent(b, l) - MathF.Abs(d);
        if (overlap < cutoff) { best = overlap; return false; }
        if (overlap * bias < best) { best = overlap; bestAxis = d < 0 ? -l : l; }
        return true;
    }

    private static void ResetStep()
    {
        liveCount = -1;
        Array.Clear(ignoreMatrix);
        Array.Clear(bodies);
        Array.Clear(solidObjects);
        Array.Clear(bodyObjects);
        Array.Clear(slots);
        solidCount = 0;
        bodyCount = slotCount = 0;
        pairs.Clear();
        Array.Clear(pairTable);
        pairPool.Clear();
        pairSearch = PairSearch.Broad;
        stepIndex = 0;
        nextId = 0;
        contactOffset = 0.01f;
        solverIterations = 4;
        gravity = new Vector3(0, -9.81f, 0);
    }

    /// <summary>Overlap of a collider with a sphere; the point on the collider nearest the sphere's centre.</summary>
    internal static bool Overlap(Collider c, Vector3 center, float radius, out Vector3 closest, out float depth)
    {
        closest = c.WorldCenter; depth = 0;
        if (c is SphereCollider s)
        {
            var d = center - s.WorldCenter;
            float dist = d.Length(), r = s.WorldRadius;
            depth = r + radius - dist;
            closest = dist > 1e-6f ? s.WorldCenter + d / dist * r : s.WorldCenter;
            return depth > 0;
        }
        if (c is BoxCollider b)
        {
            var local = b.transform.InverseTransformPoint(center) - b.center;
            var half = b.size / 2f;
            var cl = Vector3.Clamp(local, -half, half);
            closest = b.transform.TransformPoint(cl + b.center);
            float dist = Vector3.Distance(closest, center);
            depth = radius - dist;
            return depth > 0 || local == cl;
        }
        return false;
    }
    /// <summary>
    /// Insertion sort of <paramref name="order"/> by each body's span start. The order is kept from step to
    /// step and bodies move little, so it is nearly sorted already and this is close to one pass.
    /// </summary>
    private static void SortByLow(int[] order, float[] lo, int n)
    {
        for (int p = 1; p < n; p++)
        {
            int k = order[p];
            float key = lo[k];
            int q = p - 1;
            while (q >= 0 && lo[order[q]] > key) { order[q + 1] = order[q]; q--; }
            order[q + 1] = k;
        }
    }

    /// <summary>An n × n bit table, one row of 64-bit words per body, cleared; grown (with room) when too small.</summary>
    private static ulong[] ClearedBitTable(ulong[] bits, int n, out int words)
    {
        words = (n + 63) >> 6;
        if (bits.Length < n * words) bits = new ulong[n * words * 2];
        Array.Clear(bits, 0, n * words);
        return bits;
    }
}

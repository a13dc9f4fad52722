using System.Numerics;
using Glyphmoor.Engine;
using static Glyphmoor.Engine.Tests.PhysicsContactTests;

namespace Glyphmoor.Engine.Tests;

[Collection("engine")]
public class PhysicsSeparationTests : IDisposable
{
    public PhysicsSeparationTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    /// <summary>
    /// The fixed step makes the arithmetic in the tests repeatable: 60 frames are one second,
    /// whatever the real time taken.
    /// </summary>
    private static void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(1f / 60f); }

    /// <summary>Walks toward a point every frame, as a melee unit closes in on its target.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Only X and Z of the goal are used. Update puts in the walker's own height, so a walker
        /// never climbs or sinks towards its goal. Left unset, the goal is the origin.
        /// </summary>
        public Vector3 goal;
        public float speed = 3f;
        public int contacts;
        protected override void Update()
        {
            var p = transform.position;
            // Writes the position directly and leaves the rigidbody's velocity alone, so the
            // walker presses on into whatever blocks it and the separation has to push it back out
            // each frame. At the default speed a step is 3 / 60 = 0.05.
            transform.position = MathX.MoveTowards(p, new Vector3(goal.X, p.Y, goal.Z), speed * GameTime.deltaTime);
        }
        /// <summary>
        /// Counts calls, whatever was touched, so a high count means lasting contact and not one
        /// bump.
        /// </summary>
        protected internal override void OnCollisionStay(Collision c) => contacts++;
    }

    /// <summary>
    /// A random crowd of walkers, standing bodies and blocks, some dropped onto each other, stepped for a
    /// while; every position of every frame. With <paramref name="plain"/> the passes look at every pair.
    /// </summary>
    private static List<Vector3> CrowdRun(int seed, bool plain) => CrowdRun(seed, plain, 12 + new Random(seed).Next(30), out _);

    /// <summary>The crowd run with <paramref name="n"/> bodies; <paramref name="contacts"/>: each walker's contact count, in order.</summary>
    private static List<Vector3> CrowdRun(int seed, bool plain, int n, out List<int> contacts, bool giant = false)
    {
        EngineRun.Reset();
        World.RethrowExceptions = true;
        Physics.pairSearch = plain ? PairSearch.EveryPair : PairSearch.Broad;
        var rand = new Random(seed);
        rand.Next(30);
        var bodies = new List<Transform>();
        var walkers = new List<Walker>();
        // A large crowd spreads over a field as much larger, so it is as dense as a small one.
        float field = 8f * MathF.Sqrt(n / 27f);
        for (int i = 0; i < n; i++)
        {
            // A few start in one heap, so the first pushes are long and the passes must fall back to every pair.
            var at = i < n / 4 ? new Vector3((float)rand.NextDouble() * 0.2f, 0, (float)rand.NextDouble() * 0.2f)
                               : new Vector3((float)rand.NextDouble() * 2 * field - field, 0, (float)rand.NextDouble() * 2 * field - field);
            int kind = rand.Next(6);
            GameObject go = kind == 0 ? Block("block" + i, at, new Vector3(0.5f + (float)rand.NextDouble(), 1, 0.5f + (float)rand.NextDouble()), rand.Next(90), body: true)
                                      : Ball("ball" + i, at, radius: 0.3f + (float)rand.NextDouble() * 0.9f, kinematic: kind == 1);
            if (kind >= 2)
            {
                var w = go.AddComponent<Walker>();
                w.goal = new Vector3((float)rand.NextDouble() * 4 - 2, 0, (float)rand.NextDouble() * 4 - 2);
                w.speed = 1f + (float)rand.NextDouble() * 5f;
                walkers.Add(w);
            }
            if (go.GetComponent<Rigidbody>() is { } rb) rb.mass = 0.5f + (float)rand.NextDouble() * 2f;
            bodies.Add(go.transform);
        }
        if (giant)
        {
            // A body far wider than the rest ploughs through the crowd and shoves whole rows a long way
            // in one step; a second stands in its path.
            var g = Ball("giant", new Vector3(-field, 0, 0), radius: 4f);
            var w = g.AddComponent<Walker>();
            w.goal = new Vector3(field, 0, 0);
            w.speed = 12f;
            walkers.Add(w);
            bodies.Add(g.transform);
            bodies.Add(Ball("boulder", new Vector3(field * 0.5f, 0, 0), radius: 3f, kinematic: true).transform);
        }
        var seen = new List<Vector3>();
        for (int f = 0; f < 150; f++)
        {
            World.Tick(1f / 60f);
            foreach (var t in bodies) seen.Add(t.position);
        }
        contacts = walkers.Select(w => w.contacts).ToList();
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Separation_over_the_close_pairs_moves_every_body_exactly_as_the_walk_over_every_pair(int seed)
    {
        // The plain run gives the reference. The quick run comes second, which also leaves
        // plainSeparation false when the test ends.
        var plain = CrowdRun(seed, plain: true);
        var quick = CrowdRun(seed, plain: false);
        Assert.Equal(plain.Count, quick.Count);
        // Compared with == and no tolerance: a different order of pushes could change the
        // rounding, and over 150 frames such a difference can grow.
        for (int i = 0; i < plain.Count; i++)
            Assert.True(plain[i] == quick[i], $"position {i}: {quick[i]} against {plain[i]}");
    }

    [Theory]
    [InlineData(11, 450, false)]
    [InlineData(12, 900, false)]
    [InlineData(13, 600, true)]
    public void A_crowd_large_enough_for_the_grid_moves_and_touches_exactly_as_the_walk_over_every_pair(int seed, int n, bool giant)
    {
        var plain = CrowdRun(seed, plain: true, n, out var plainContacts, giant);
        var quick = CrowdRun(seed, plain: false, n, out var quickContacts, giant);
        Assert.Equal(plain.Count, quick.Count);
        for (int i = 0; i < plain.Count; i++)
            Assert.True(plain[i] == quick[i], $"position {i}: {quick[i]} against {plain[i]}");
        Assert.Equal(plainContacts, quickContacts);
        Assert.True(quickContacts.Sum() > n, "the crowd never touched");
    }

    /// <summary>
    /// Starts from a fresh world each time, so any difference between two calls would come from the
    /// engine's choice of direction and not from leftover state.
    /// </summary>
    private static (Vector3 a, Vector3 b) SameSpotRun()
    {
        EngineRun.Reset();
        var a = Ball("a", new Vector3(1, 0, 1));
        var b = Ball("b", new Vector3(1, 0, 1));
        Frames(3);
        return (a.transform.position, b.transform.position);
    }

    [Fact]
    public void Two_bodies_on_one_spot_are_pushed_apart_in_the_ground_plane_the_same_way_every_run()
    {
        // With equal centres there is no line between the bodies to push along, so the engine must
        // choose a direction, and the same one each run. The radii of 0.5 add up to the gap of 1
        // checked below.
        var (a1, b1) = SameSpotRun();
        var (a2, b2) = SameSpotRun();
        Assert.Equal(a1, a2);
        Assert.Equal(b1, b2);
        Assert.True(Vector3.Distance(a1, b1) >= 1f - 1e-3f, $"still overlapping: {a1} {b1}");
        Assert.Equal(0f, a1.Y);
        Assert.Equal(0f, b1.Y);
        // Equal masses share the push: the midpoint stays where they started.
        Assert.True(Vector3.Distance((a1 + b1) / 2, new Vector3(1, 0, 1)) < 1e-4f);
    }

    [Fact]
    public void Heavier_body_moves_less_and_kinematic_or_static_colliders_never_move()
    {
        // The three pairs stand about 10 apart, so they cannot affect each other and one frame
        // settles them all.
        var light = Ball("light", new Vector3(0, 0, 0));
        var heavy = Ball("heavy", new Vector3(0.5f, 0, 0));
        heavy.GetComponent<Rigidbody>()!.mass = 3f;
        var post = Ball("post", new Vector3(10, 0, 0), body: false);
        var pusher = Ball("pusher", new Vector3(10.6f, 0, 0));
        var wall = Block("wall", new Vector3(20, 0, 0), new Vector3(1, 2, 4), body: true); // kinematic
        var slider = Ball("slider", new Vector3(20.8f, 0, 0.2f));
        Frames(1);
        // The overlap is 1 - 0.5 = 0.5, shared against the masses 1 and 3: the light ball takes
        // 3/4 of it, 0.375, and the heavy one 0.125.
        Assert.Equal(-0.375f, light.transform.position.X, 3);
        Assert.Equal(0.625f, heavy.transform.position.X, 3);
        Assert.Equal(new Vector3(10, 0, 0), post.transform.position);
        // The post has no body, so the pusher takes the whole overlap of 1 - 0.6 = 0.4.
        Assert.Equal(11f, pusher.transform.position.X, 3);
        Assert.Equal(new Vector3(20, 0, 0), wall.transform.position);
        // The wall's face is at 20.5, so the ball's centre ends one radius further out at 21. The
        // push follows the face normal, which is why Z keeps its 0.2.
        Assert.Equal(21f, slider.transform.position.X, 3);
        Assert.Equal(0.2f, slider.transform.position.Z, 3);
    }

    [Fact]
    public void Ground_units_dropped_on_top_of_each_other_spread_sideways()
    {
        var low = Ball("low", new Vector3(2, 0, 2));
        var high = Ball("high", new Vector3(2, 0.6f, 2));
        Frames(10);
        var a = low.transform.position; var b = high.transform.position;
        Assert.Equal(0f, a.Y); Assert.Equal(0.6f, b.Y, 5);
        // The distance includes the fixed height difference of 0.6, so a sideways gap of 0.8 is
        // enough: 0.6 and 0.8 give 1.
        Assert.True(Vector3.Distance(a, b) >= 1f - 1e-3f, $"still overlapping: {a} {b}");
    }

    [Fact]
    public void A_body_on_the_ground_plane_is_not_pushed_sideways_by_the_floor_under_it()
    {
        Block("floor", new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        // The floor's top is at 0 and the ball reaches down to 0.4 - 0.5 = -0.1, so the two do
        // overlap. The position must still come back exactly unchanged.
        var unit = Ball("unit", new Vector3(0.3f, 0.4f, 0.2f));
        Frames(5);
        Assert.Equal(new Vector3(0.3f, 0.4f, 0.2f), unit.transform.position);
    }

    [Fact]
    public void Ten_walkers_crowd_around_a_kinematic_target_without_sharing_a_spot()
    {
        var target = Ball("target", Vector3.Zero, radius: 1f, kinematic: true);
        var walkers = new List<Walker>();
        for (int i = 0; i < 10; i++)
        {
            // All start on one side, several on the same spot.
            var go = Ball("w" + i, new Vector3(-6 + (i % 3) * 0.01f, 0, (i / 3) * 0.5f), radius: 0.5f);
            var w = go.AddComponent<Walker>();
            walkers.Add(w);
        }
        // Four seconds at speed 3 allow 12 units of walking, about twice the starting distance of
        // 6.
        Frames(240);

        var pos = walkers.Select(w => w.transform.position).ToArray();
        for (int i = 0; i < pos.Length; i++)
        {
            Assert.Equal(0f, pos[i].Y);
            // The radii 1 and 0.5 keep centres 1.5 apart. The slack here and between walkers is
            // there because they step inward again every frame.
            Assert.True(pos[i].Length() >= 1.5f - 0.02f, $"walker {i} inside the target: {pos[i]}");
            Assert.True(pos[i].Length() < 4.5f, $"walker {i} never reached the crowd: {pos[i]}");
            for (int j = i + 1; j < pos.Length; j++)
                Assert.True(Vector3.Distance(pos[i], pos[j]) >= 1f - 0.05f, $"walkers {i} and {j} share a spot: {pos[i]} {pos[j]}");
        }
        Assert.Equal(Vector3.Zero, target.transform.position);
        // Those pressed against the target keep touching it every frame, which melee combat relies on.
        Assert.True(walkers.Count(w => w.contacts > 100) >= 4);
    }

    [Fact]
    public void Velocity_moves_a_body_and_contact_stops_it_going_into_a_wall()
    {
        var ball = Ball("ball", Vector3.Zero);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(6, 0, 0);
        Block("wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        // Unhindered, the ball would reach x = 6. It meets the wall's face at 2.5 with its centre
        // at 2 after about 20 frames, and the other 40 show that it stays there.
        Frames(60);
        Assert.Equal(2f, ball.transform.position.X, 2);
        Assert.True(rb.velocity.X <= 1e-4f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 4f)]
    public void Two_walkers_meeting_head_on_stop_closing_and_keep_their_sideways_speed(float massA, float massB)
    {
        // Off-centre, so the push is along a slant and both keep part of their speed: only what goes into
        // the other is taken out, on each side.
        var a = Ball("a", new Vector3(0, 0, 0));
        var b = Ball("b", new Vector3(0.9f, 0, 0.3f));
        var ra = a.GetComponent<Rigidbody>()!;
        var rb = b.GetComponent<Rigidbody>()!;
        ra.mass = massA; rb.mass = massB;
        ra.velocity = new Vector3(2, 0, 1);
        rb.velocity = new Vector3(-2, 0, 1);
        Frames(1);
        var pa = a.transform.position; var pb = b.transform.position;
        // Taken from the positions after the push, flat in the ground plane, and pointing from a
        // to b. That is why b's closing speed is measured against -n.
        var n = Vector3.Normalize(new Vector3(pb.X - pa.X, 0, pb.Z - pa.Z));
        // Neither still moves into the other along the line between them (a tiny residue from the passes).
        Assert.True(Vector3.Dot(ra.velocity, n) <= 1e-4f, $"a closes at {Vector3.Dot(ra.velocity, n)}");
        Assert.True(Vector3.Dot(rb.velocity, -n) <= 1e-4f, $"b closes at {Vector3.Dot(rb.velocity, -n)}");
        // The push is shared by weight: the lighter one moves the more, each its own way along the line.
        var startA = new Vector3(2, 0, 1) / 60f; var startB = new Vector3(0.9f, 0, 0.3f) + new Vector3(-2, 0, 1) / 60f;
        float movedA = Vector3.Distance(pa, startA), movedB = Vector3.Distance(pb, startB);
        Assert.Equal(massB / massA, movedA / movedB, 2);
        Assert.Equal(0f, pa.Y);
        Assert.Equal(0f, pb.Y);
        // What went across the line between them is untouched (the passes push along nearly the same line).
        var across = new Vector3(-n.Z, 0, n.X);
        Assert.Equal(Vector3.Dot(new Vector3(2, 0, 1), across), Vector3.Dot(ra.velocity, across), 2);
        Assert.Equal(Vector3.Dot(new Vector3(-2, 0, 1), across), Vector3.Dot(rb.velocity, across), 2);
    }

    [Fact]
    public void Nothing_moves_or_reports_while_the_game_is_paused()
    {
        // The bodies overlap fully from the start, so a single working separation pass or contact
        // report would show up even though the ticks still run.
        var a = Ball("a", Vector3.Zero);
        var b = Ball("b", Vector3.Zero);
        var log = a.AddComponent<Recorder>();
        GameTime.timeScale = 0f;
        Frames(3);
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Empty(log.log);
        GameTime.timeScale = 1f;
        // One frame with time running both pushes the pair apart and logs exactly one entry, so
        // the paused frames left nothing queued up.
        Frames(1);
        Assert.NotEqual(Vector3.Zero, a.transform.position);
        Assert.Single(log.log);
        _ = b;
    }
}

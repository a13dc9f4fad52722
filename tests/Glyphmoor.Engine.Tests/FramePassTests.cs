/*
 * Runs the engine frame by frame through World.Tick and compares what small probe behaviours
 * record with sequences written out by hand. Tickers append to one static list, which Frame clears
 * before a tick and copies after it, so a returned list describes that tick alone. Changes are
 * made either between frames or inside an update through the onUpdate hook, and the two can take
 * effect at different moments. The particle tests and the crowd test read effect counts and touch
 * sets instead of that list. The engine state is static too, so the class sits in the "engine"
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

/// <summary>
/// The frame keeps narrowed lists for its Start, Update and LateUpdate passes and finds contacts by a sweep
/// along x; both must call exactly what the plain walk over everything would, in the same order.
/// </summary>
[Collection("engine")]
public class FramePassTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from a reset engine.
    /// With rethrowing on, an exception in a callback escapes World.Tick and fails the test; tests
    /// that throw on purpose set the flag themselves.
    /// </summary>
    public FramePassTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    /// <summary>
    /// Static so that Ticker, which holds no reference to the test instance, can write to it. It
    /// outlives a test case, so code that ticks without going through Frame must clear it first.
    /// </summary>
    private static readonly List<string> calls = new();

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Runs after the update has been recorded, so a hook that throws still leaves its own
        /// "update" entry in the list.
        /// </summary>
        public Action<Ticker>? onUpdate;
        protected override void Start() => calls.Add("start " + name);
        protected override void Update() { calls.Add("update " + name); onUpdate?.Invoke(this); }
        protected override void LateUpdate() => calls.Add("late " + name);
    }

    /// <summary>
    /// Overrides no callback, so it takes a place among the behaviours without adding anything to
    /// the expected lists.
    /// </summary>
    private sealed class Quiet : Behaviour { }

    private static Ticker Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        // Must come before AddComponent: the Ticker is then added to an object that is already
        // inactive, rather than being switched off after waking.
        if (!active) go.SetActive(false);
        return go.AddComponent<Ticker>();
    }

    private static List<string> Frame()
    {
        calls.Clear();
        World.Tick(1f / 60f);
        // A copy, because the next call clears the shared list and would empty a result still
        // being compared.
        return new List<string>(calls);
    }

    [Fact]
    public void Passes_run_in_creation_order_and_follow_activation_destruction_and_objects_made_mid_frame()
    {
        var a = Make("a");
        for (int i = 0; i < 5; i++) new GameObject("quiet " + i).AddComponent<Quiet>();
        var b = Make("b", active: false);
        var c = Make("c");
        Ticker? d = null;
        // The null check makes d once only; without it each later frame would add another "d".
        a.onUpdate = self => { if (d == null) d = Make("d"); };
        Assert.Equal(new[] { "start a", "start c", "update a", "update c", "late a", "late c" }, Frame());
        // d, made during a's Update, starts and updates from the next frame on.
        Assert.Equal(new[] { "start d", "update a", "update c", "update d", "late a", "late c", "late d" }, Frame());

        // b was made before c and d but wakes last. Its entries still fall between those of a and
        // d, so the order follows creation, not activation.
        b.gameObject.SetActive(true);
        c.enabled = false;
        Assert.Equal(new[] { "start b", "update a", "update b", "update d", "late a", "late b", "late d" }, Frame());

        c.enabled = true;
        // Destroy takes effect at the end of a frame, so a is still called throughout the next one
        // and is missing only from the one after. c, enabled again, gets no second "start".
        EngineObject.Destroy(a.gameObject);
        Assert.Equal(new[] { "update a", "update b", "update c", "update d", "late a", "late b", "late c", "late d" }, Frame());
        Assert.Equal(new[] { "update b", "update c", "update d", "late b", "late c", "late d" }, Frame());
    }

    [Fact]
    public void A_waiting_behaviour_starts_the_frame_after_it_is_switched_on_whichever_way()
    {
        var a = Make("a");
        var off = new GameObject("off");
        off.SetActive(false);
        var b = Make("b");
        b.enabled = false;
        var c = Make("c");
        // c is active itself and waits only because its new parent is not. Together with b
        // (disabled) and d (own object inactive) this gives three different reasons to wait, each
        // lifted in its own way below.
        c.transform.SetParent(off.transform, false);
        var d = Make("d", active: false);
        Assert.Equal(new[] { "start a", "update a", "late a" }, Frame());
        // A second frame with nothing changed shows that the waiting behaviours are neither
        // started late nor forgotten: the later steps still wake them.
        Assert.Equal(new[] { "update a", "late a" }, Frame());
        b.enabled = true;
        Assert.Equal(new[] { "start b", "update a", "update b", "late a", "late b" }, Frame());
        c.transform.SetParent(null, false);
        Assert.Equal(new[] { "start c", "update a", "update b", "update c", "late a", "late b", "late c" }, Frame());
        // Woken during a frame's updates: started the next frame.
        a.onUpdate = _ => d.gameObject.SetActive(true);
        Assert.Equal(new[] { "update a", "update b", "update c", "late a", "late b", "late c" }, Frame());
        // Removes the hook so that the next frame shows only the effect of d having been woken in
        // the previous one.
        a.onUpdate = null;
        Assert.Equal(new[] { "start d", "update a", "update b", "update c", "update d", "late a", "late b", "late c", "late d" }, Frame());
    }

    [Fact]
    public void A_behaviour_switched_off_or_on_by_an_earlier_update_follows_its_state_at_its_turn()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var parent = new GameObject("parent");
        c.transform.SetParent(parent.transform, false);
        // Gets the "start" calls out of the way. Behaviours that have already started can rejoin
        // in the very frame they are switched on, as the second switch below expects, while one
        // that has not started waits for the next frame.
        Frame();
        // a comes first in creation order, so b and c are switched off before their turn and miss
        // both Update and LateUpdate of this frame. b goes by its own flag, c through its parent.
        a.onUpdate = _ => { b.enabled = false; parent.SetActive(false); };
        Assert.Equal(new[] { "update a", "late a" }, Frame());
        a.onUpdate = _ => { b.enabled = true; parent.SetActive(true); };
        Assert.Equal(new[] { "update a", "update b", "update c", "late a", "late b", "late c" }, Frame());
        // Off and on again before its turn: it is on when the pass reaches it.
        a.onUpdate = _ => { b.gameObject.SetActive(false); b.gameObject.SetActive(true); c.enabled = false; c.enabled = true; };
        Assert.Equal(new[] { "update a", "update b", "update c", "late a", "late b", "late c" }, Frame());
        a.onUpdate = null;
        b.gameObject.SetActive(false);
        parent.SetActive(false);
        Assert.Equal(new[] { "update a", "late a" }, Frame());
    }

    /// <summary>
    /// In the last column the part before the bar is the frame in which the switch is made, the
    /// part after it the next frame. What matters is whether the target's turn has passed: when a
    /// disables c, c is already missing from the first part, but when c disables a, a has been
    /// called and drops out only in the second. Likewise b enabling a shows up a frame later. A
    /// destroyed target still gets its turn in the first frame, and a made one gets its first in
    /// the second.
    /// </summary>
    [Theory]
    // who acts, on whom, what: after steady frames, when the pass calls only whom it called before
    [InlineData("a", "c", "disable", "update a, update b | update a, update b")]
    [InlineData("c", "a", "disable", "update a, update b, update c | update b, update c")]
    [InlineData("b", "a", "enable", "update b, update c | update a, update b, update c")]
    [InlineData("a", "c", "enable", "update a, update b, update c | update a, update b, update c")]
    [InlineData("b", "c", "deactivate", "update a, update b | update a, update b")]
    [InlineData("a", "b", "destroy", "update a, update b, update c | update a, update c")]
    [InlineData("a", "b", "make", "update a, update b, update c | update a, update b, update c, update made")]
    [InlineData("b", "b", "throw", "update a, update b, update c | update a, update b, update c")]
    [InlineData("b", "b", "disable", "update a, update b, update c | update a, update c")]
    [InlineData("c", "b", "destroy", "update a, update b, update c | update a, update c")]
    [InlineData("c", "a", "deactivate", "update a, update b, update c | update b, update c")]
    public void A_switch_made_in_a_steady_frame_is_followed_at_once(string actor, string target, string what, string expected)
    {
        // Off so that the "throw" case is logged and the pass goes on to c instead of ending the
        // tick.
        World.RethrowExceptions = false;
        Log.Reset();
        Log.Capture = true;
        var t = new Dictionary<string, Ticker> { ["a"] = Make("a"), ["b"] = Make("b"), ["c"] = Make("c") };
        new GameObject("quiet").AddComponent<Quiet>();
        Frame();
        // Those the acting switch turns on are started, then switched off.
        if (what == "enable") t[target].enabled = false;
        // Three frames without any change let the passes settle, so the switch meets a pass that
        // has been calling the same behaviours repeatedly.
        for (int i = 0; i < 3; i++) Frame();
        // Limits the action to the first measured frame; otherwise "make" would add another object
        // in the second and spoil its expected list.
        bool once = true;
        t[actor].onUpdate = _ =>
        {
            if (!once) return;
            once = false;
            switch (what)
            {
                case "disable": t[target].enabled = false; break;
                case "enable": t[target].enabled = true; break;
                case "deactivate": t[target].gameObject.SetActive(false); break;
                case "destroy": EngineObject.Destroy(t[target].gameObject); break;
                case "make": Make("made"); break;
                case "throw": throw new InvalidOperationException("boom");
            }
        };
        // Keeps only the update entries, so the "start made" of the second frame, for example,
        // does not appear in the expected text.
        string Updates(List<string> frame) => string.Join(", ", frame.Where(c => c.StartsWith("update")));
        var first = Updates(Frame());
        var second = Updates(Frame());
        Assert.Equal(expected, first + " | " + second);
        Log.Reset();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fault_in_one_update_leaves_the_others_called_once_each_frame_after(bool rethrow)
    {
        World.RethrowExceptions = rethrow;
        Log.Reset();
        Log.Capture = true;
        var gone = Make("gone");
        var a = Make("a");
        var bad = Make("bad");
        var c = Make("c");
        Frame();
        // A gap before the fault: the walk has moved the survivors down when the fault comes.
        EngineObject.Destroy(gone.gameObject);
        // This frame still calls "gone" and removes it at its end, so the faulty frame below is
        // the first to run without it.
        Frame();
        bool fail = true;
        bad.onUpdate = _ => { if (fail) throw new InvalidOperationException("boom"); };
        // Frame cannot be used here: with rethrowing on, the tick throws before Frame could return
        // its copy, so the list is cleared and read by hand.
        calls.Clear();
        if (rethrow) Assert.Throws<InvalidOperationException>(() => World.Tick(1f / 60f));
        else World.Tick(1f / 60f);
        var faulty = new List<string>(calls);
        // A rethrown fault ends the tick at once: c gets no update and nobody a LateUpdate.
        // Otherwise only the rest of the faulty callback is lost, and "bad" still gets its
        // LateUpdate.
        Assert.Equal(rethrow ? new[] { "update a", "update bad" } : new[] { "update a", "update bad", "update c", "late a", "late bad", "late c" }, faulty);
        // The error is logged in both modes, also when the exception is passed on to the caller.
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("Ticker.Update on 'bad'"));
        fail = false;
        World.RethrowExceptions = true;
        Assert.Equal(new[] { "update a", "update bad", "update c", "late a", "late bad", "late c" }, Frame());
        // A second frame is compared because an entry lost or doubled by the interrupted pass
        // might show only once the list has been walked again.
        Assert.Equal(new[] { "update a", "update bad", "update c", "late a", "late bad", "late c" }, Frame());
        Log.Reset();
    }

    private sealed class Starter : Behaviour
    {
        public ParticleEffect? fx;
        public bool play;
        /// <summary>
        /// Clears the flag before playing, so a single request starts the effect once, not every
        /// frame.
        /// </summary>
        protected override void Update() { if (play) { play = false; fx!.Play(); } }
    }

    [Fact]
    public void An_unseen_run_emits_no_particles_and_leaves_the_looks_stream_alone()
    {
        var fx = new GameObject("fx").AddComponent<ParticleEffect>();
        Rand.Init(5);
        float next = Rand.Fx.value;
        // Seeding again puts the stream back where it was before the peek. Reading "next" again at
        // the end therefore proves that nothing was drawn in between.
        Rand.Init(5);
        EngineRun.Unseen = true;
        try
        {
            fx.Play();
            fx.Emit(10);
            World.Tick(0.05f);
            Assert.Equal(0, fx.Count);
            Assert.False(fx.isPlaying);
            Assert.Equal(next, Rand.Fx.value);
        }
        finally { EngineRun.Unseen = false; }
    }

    [Fact]
    public void An_idle_effect_played_by_an_earlier_update_moves_in_that_same_frame()
    {
        {
            // Created before the effect, so its Update comes first. The same-frame result depends
            // on this order.
            var starter = new GameObject("starter").AddComponent<Starter>();
            var fx = new GameObject("fx").AddComponent<ParticleEffect>();
            fx.burstCount = 4;
            fx.lifetime = 0.2f;
            fx.duration = 0.1f;
            starter.fx = fx;
            for (int i = 0; i < 3; i++) World.Tick(0.05f);
            Assert.Equal(0, fx.Count);
            starter.play = true;
            World.Tick(0.05f);
            Assert.Equal(4, fx.Count);
            // An age of one step, not zero, shows that the particles were moved in the frame that
            // emitted them.
            Assert.All(fx.Particles.ToArray(), p => Assert.Equal(0.05f, p.age, 5));
            // Eight steps are 0.4 s, well past the 0.2 s lifetime, so the effect is empty and idle
            // again before Emit is tried.
            for (int i = 0; i < 8; i++) World.Tick(0.05f);
            Assert.Equal(0, fx.Count);
            fx.Emit(3); // from outside any pass: the next frame ages them
            World.Tick(0.05f);
            Assert.Equal(3, fx.Count);
            Assert.All(fx.Particles.ToArray(), p => Assert.Equal(0.05f, p.age, 5));
        }
    }

    /// <summary>
    /// Enter adds a name and Exit removes it, so the set holds whoever is touching at the moment.
    /// It relies on unique object names, and solid and trigger contacts share the one set.
    /// </summary>
    private sealed class EnterCounter : Behaviour
    {
        public readonly HashSet<string> touching = new();
        protected internal override void OnCollisionEnter(Collision c) => touching.Add(c.gameObject.name);
        protected internal override void OnCollisionExit(Collision c) => touching.Remove(c.gameObject.name);
        protected internal override void OnTriggerEnter(Collider other) => touching.Add(other.gameObject.name);
        protected internal override void OnTriggerExit(Collider other) => touching.Remove(other.gameObject.name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_overlapping_pair_of_a_scattered_crowd_is_reported_as_a_plain_pair_check_finds_it(int seed)
    {
        // Kinematic balls and triggers, so nothing moves and the expected pairs are plain geometry.
        var rng = new Random(seed);
        var balls = new List<(GameObject go, EnterCounter counter, float r, bool trigger)>();
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject("ball " + i);
            // x and z spread over -6 to 6 and y only over 0 to 2, so many balls share a stretch of
            // x without touching. A search along x has to tell those from real contacts.
            go.transform.position = new Vector3((float)rng.NextDouble() * 12 - 6, (float)rng.NextDouble() * 2, (float)rng.NextDouble() * 12 - 6);
            var col = go.AddComponent<SphereCollider>();
            col.radius = 0.2f + (float)rng.NextDouble() * 0.8f;
            // Every fifth ball is a trigger, 12 of the 60, which gives solid, mixed and
            // trigger-only pairs.
            col.isTrigger = i % 5 == 0;
            go.AddComponent<Rigidbody>().isKinematic = true;
            balls.Add((go, go.AddComponent<EnterCounter>(), col.radius, col.isTrigger));
        }
        World.Tick(1f / 60f);
        // Nothing moves in the second tick, so a contact wrongly dropped or added by a repeated
        // step would change the sets.
        World.Tick(1f / 60f);
        foreach (var (go, counter, r, trigger) in balls)
        {
            var expected = new HashSet<string>();
            foreach (var (other, _, r2, trigger2) in balls)
            {
                if (ReferenceEquals(other, go)) continue;
                bool anyTrigger = trigger || trigger2;
                float d = Vector3.Distance(go.transform.position, other.transform.position);
                float depth = r + r2 - d;
                // Triggers need a real overlap, while solid pairs already count when the gap is
                // smaller than contactOffset. Two balls of radius 0.5 at distance 0.9 have depth
                // 0.1 and count either way; at distance 1.1 the depth is -0.1, and only a solid
                // pair with an offset above 0.1 would count.
                if (anyTrigger ? depth > 0 : depth > -Physics.contactOffset) expected.Add(other.name);
            }
            // A set has no dependable order, so both sides are sorted before they are compared.
            Assert.Equal(expected.OrderBy(x => x), counter.touching.OrderBy(x => x));
        }
    }
}

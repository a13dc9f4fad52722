/*
 * Tests contact and trigger messages by placing colliders, running whole frames and comparing what
 * the objects on either side were told. Ball and Block build the shapes, Frames advances the world
 * by ticks of 1/60 second, and Recorder writes each message down as text such as "enter:b"; Tally
 * just counts them where there are thousands. In these tests one frame brings one physics step, so
 * a new overlap reads as one enter and then a stay per further frame. Many bodies are kinematic,
 * so that contacts do not push them apart. The engine's state is static and is reset before and
 * after each test.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

[Collection("engine")]
public class PhysicsContactTests : IDisposable
{
    public PhysicsContactTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    /// <summary>
    /// The names logged are those of the other side. lastCollision is set on Enter alone, so it
    /// stays the object handed over when the latest contact began, while lastContact is renewed by
    /// each Stay.
    /// </summary>
    internal sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        public Collision? lastCollision;
        public ContactPoint lastContact;
        protected internal override void OnCollisionEnter(Collision c) { log.Add("enter:" + c.gameObject.name); lastCollision = c; lastContact = c.GetContact(0); }
        protected internal override void OnCollisionStay(Collision c) { log.Add("stay:" + c.gameObject.name); lastContact = c.GetContact(0); }
        /// <summary>
        /// An ended contact has no points left, so unlike Enter and Stay this must not ask for
        /// GetContact(0).
        /// </summary>
        protected internal override void OnCollisionExit(Collision c) { log.Add("exit:" + c.gameObject.name); Assert.Equal(0, c.contactCount); }
        protected internal override void OnTriggerEnter(Collider other) => log.Add("tenter:" + other.gameObject.name);
        protected internal override void OnTriggerExit(Collider other) => log.Add("texit:" + other.gameObject.name);
    }

    /// <summary>
    /// By default a ball has radius 0.5 and a body that physics may move, so two default balls
    /// touch when their centres are less than 1 apart. The kinematic flag has no effect when body
    /// is false.
    /// </summary>
    internal static GameObject Ball(string name, Vector3 at, float radius = 0.5f, bool body = true, bool kinematic = false, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var col = go.AddComponent<SphereCollider>();
        col.radius = radius;
        col.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>().isKinematic = kinematic;
        return go;
    }

    /// <summary>
    /// Unlike Ball, this has no body unless asked for, and the body it then gets is kinematic. Two
    /// blocks without bodies report no contact with each other.
    /// </summary>
    internal static GameObject Block(string name, Vector3 at, Vector3 size, float yRotation = 0, bool body = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = MathX.Euler(0, yRotation, 0);
        go.AddComponent<BoxCollider>().size = size;
        if (body) go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>
    /// Call it after moving things: the messages come from inside the tick, not from setting a
    /// position.
    /// </summary>
    private static void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(1f / 60f); }

    /// <summary>On its first contact message adds another receiver to its own object.</summary>
    internal sealed class Grower : Behaviour
    {
        public int calls;
        protected internal override void OnCollisionEnter(Collision c)
        {
            calls++;
            // Adds one on the first call only, so later Enters do not pile up receivers.
            if (calls == 1) gameObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void A_receiver_added_during_a_contact_message_hears_the_same_step_and_later_ones()
    {
        var a = Ball("a", Vector3.Zero, kinematic: true);
        Ball("b", new Vector3(0.8f, 0, 0), kinematic: true);
        var grower = a.AddComponent<Grower>();
        // Placed after the grower, so the object already has a second receiver when the list of
        // receivers grows during delivery.
        var after = a.AddComponent<Recorder>();
        Frames(2);
        // The object now has two recorders; the one that is not "after" is the one added during
        // the message.
        var added = a.GetComponents<Recorder>().Single(r => !ReferenceEquals(r, after));
        Assert.Equal(1, grower.calls);
        Assert.Equal(new[] { "enter:b", "stay:b" }, after.log);
        // Added in Enter's delivery, woken at once: it hears that very Enter, then the Stay.
        Assert.Equal(new[] { "enter:b", "stay:b" }, added.log);
    }

    [Fact]
    public void A_lone_receiver_is_followed_as_receivers_come_and_go_during_and_between_messages()
    {
        var a = Ball("a", Vector3.Zero, kinematic: true);
        Ball("b", new Vector3(0.8f, 0, 0), kinematic: true);
        var grower = a.AddComponent<Grower>();
        Frames(1);
        // The grower was the object's one receiver; the one it added during Enter hears that Enter too.
        var first = a.GetComponent<Recorder>()!;
        Assert.Equal(new[] { "enter:b" }, first.log);
        // Removes one receiver between steps, leaving the recorder alone on the object. The
        // grower's count can still be read and must stay at 1.
        EngineObject.DestroyImmediate(grower);
        Frames(1);
        Assert.Equal(1, grower.calls);
        Assert.Equal(new[] { "enter:b", "stay:b" }, first.log);
        // Joins a contact that is already going on, so it hears two stays and no enter; the first
        // recorder hears just one of those two, as it is destroyed in between.
        var second = a.AddComponent<Recorder>();
        Frames(1);
        EngineObject.DestroyImmediate(first);
        Frames(1);
        Assert.Equal(new[] { "enter:b", "stay:b", "stay:b" }, first.log);
        Assert.Equal(new[] { "stay:b", "stay:b" }, second.log);
    }

    [Fact]
    public void A_body_lost_to_a_bad_position_does_not_hide_contacts_of_the_others()
    {
        // Comparisons with NaN come out false, which can upset code that sorts or skips by
        // position. The others stand on both sides of the origin to bring such trouble out; a and
        // b touch, c touches nothing.
        var lost = Ball("lost", new Vector3(float.NaN, 0, 0));
        var a = Ball("a", new Vector3(2, 0, 0), kinematic: true);
        Ball("b", new Vector3(2.8f, 0, 0), kinematic: true);
        Ball("c", new Vector3(-4, 0, 0), kinematic: true);
        var ra = a.AddComponent<Recorder>();
        var rl = lost.AddComponent<Recorder>();
        Frames(2);
        Assert.Equal(new[] { "enter:b", "stay:b" }, ra.log);
        Assert.Empty(rl.log);
    }

    [Fact]
    public void A_collider_standing_still_is_placed_anew_when_its_size_centre_or_a_parent_changes()
    {
        var holder = new GameObject("holder");
        var a = Ball("a", Vector3.Zero, kinematic: true);
        a.transform.SetParent(holder.transform, true);
        Ball("b", new Vector3(2, 0, 0), kinematic: true);
        var ra = a.AddComponent<Recorder>();
        var col = a.GetComponent<SphereCollider>()!;
        // The gap between the surfaces is 1 here: a ends at 0.5 and b begins at 1.5.
        Frames(2);
        Assert.Empty(ra.log);
        // Radius 1.6 and b's 0.5 reach 2.1, more than the distance of 2. The transform does not
        // move, so the collider's own change has to be noticed.
        col.radius = 1.6f;                          // grows into b
        Frames(1);
        Assert.Equal(new[] { "enter:b" }, ra.log);
        col.radius = 0.5f;
        // Centre at 1.2 and radius 0.5 again: 0.8 from b, still touching, so the contact goes on
        // as a stay and does not begin anew.
        col.center = new Vector3(1.2f, 0, 0);       // its centre moves into b
        Frames(1);
        Assert.Equal(new[] { "enter:b", "stay:b" }, ra.log);
        // The collider's centre goes to -5 + 1.2 = -3.8, far from b at 2.
        holder.transform.position = new Vector3(-5, 0, 0); // carried away by its parent
        Frames(1);
        Assert.Equal(new[] { "enter:b", "stay:b", "exit:b" }, ra.log);
        // The centre offset is stretched too: 1.2 times 6 is 7.2, less 5 is 2.2, which lies within
        // b.
        holder.transform.localScale = new Vector3(6, 1, 1); // and stretched back over b by it
        Frames(1);
        Assert.Equal("enter:b", ra.log[^1]);
    }

    [Fact]
    public void Contact_begins_stays_and_ends_over_frames_on_both_sides()
    {
        var a = Ball("a", new Vector3(-3, 0, 0), kinematic: true);
        var b = Ball("b", new Vector3(3, 0, 0), kinematic: true);
        var ra = a.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        Frames(2);
        Assert.Empty(ra.log);

        b.transform.position = new Vector3(0.8f, 0, 0); // overlapping a? no: a is at -3
        a.transform.position = new Vector3(0, 0, 0);
        // One enter and two stays are due on either side.
        Frames(3);
        Assert.Equal(new[] { "enter:b", "stay:b", "stay:b" }, ra.log);
        Assert.Equal(new[] { "enter:a", "stay:a", "stay:a" }, rb.log);

        // The contact point lies between the two, the normal points from the other body to this one.
        Assert.Equal(0.4f, ra.lastContact.point.X, 3);
        // b lies on the +X side of a, so the normal towards a is -X. The point at 0.4 is midway
        // between b's near surface at 0.3 and a's at 0.5.
        Assert.Equal(-1f, ra.lastContact.normal.X, 3);
        Assert.Same(a.GetComponent<Collider>(), ra.lastContact.thisCollider);
        Assert.Same(b.GetComponent<Collider>(), ra.lastContact.otherCollider);

        b.transform.position = new Vector3(5, 0, 0);
        // Two frames, though the exit is due in the first: the count of 4 below shows that it is
        // not repeated.
        Frames(2);
        Assert.Equal("exit:b", ra.log[^1]);
        Assert.Equal(4, ra.log.Count);
        Assert.Equal(0, Physics.ActivePairCount);
    }

    [Theory]
    // Which of the hub's three neighbours leave, in turn: first, middle, last of its contacts, and back.
    [InlineData("a", "b", "c")]
    [InlineData("b", "a", "c")]
    [InlineData("c", "b", "a")]
    [InlineData("b", "c", "a")]
    public void A_collider_with_several_contacts_keeps_each_apart_as_they_end_in_any_order(string first, string second, string third)
    {
        // Kinematic, so nothing is pushed and each contact lasts exactly as long as the test keeps it.
        var hub = Ball("hub", Vector3.Zero, kinematic: true);
        // This is the recorder's own list, so clearing it below starts a new stretch of the same
        // log.
        var hubLog = hub.AddComponent<Recorder>().log;
        // Each spot is 0.9 from the hub, within reach, while a and c are about 1.27 apart and a
        // and b 1.8, so the neighbours do not touch one another and the hub shares in all the
        // pairs.
        var spots = new Dictionary<string, Vector3> { ["a"] = new(0.9f, 0, 0), ["b"] = new(-0.9f, 0, 0), ["c"] = new(0, 0, 0.9f) };
        var near = spots.ToDictionary(kv => kv.Key, kv => Ball(kv.Key, kv.Value, kinematic: true));
        // And one trigger on the hub's spot: a trigger overlap is a pair of its own kind.
        var zone = Ball("zone", new Vector3(0, 0, -0.9f), trigger: true, body: false);
        Frames(1);
        // Sorted, because the order of messages about new contacts within one step is not part of
        // what is tested.
        Assert.Equal(new[] { "enter:a", "enter:b", "enter:c", "tenter:zone" }, hubLog.OrderBy(x => x));
        foreach (var (leaving, step) in new[] { (first, 0), (second, 1), (third, 2) })
        {
            hubLog.Clear();
            // Beyond x = 5, the line used below to tell who has left; the step keeps the leavers
            // from sharing one spot.
            near[leaving].transform.position = new Vector3(10 + step, 0, 0);
            Frames(2);
            var stillTouching = spots.Keys.Where(k => near[k].transform.position.X < 5).ToArray();
            // Over two frames the leaver gives one exit and each remaining neighbour two stays.
            // The trigger adds nothing, since Recorder does not log trigger stays.
            var expected = new[] { "exit:" + leaving }.Concat(stillTouching.SelectMany(k => new[] { "stay:" + k, "stay:" + k })).OrderBy(x => x);
            Assert.Equal(expected, hubLog.OrderBy(x => x));
        }
        // All back in the reverse order: each contact begins afresh.
        hubLog.Clear();
        foreach (var k in new[] { third, second, first }) { near[k].transform.position = spots[k]; Frames(1); }
        // Not sorted this time: within a step the stays of older contacts come before the enter of
        // the new one, in the order the contacts began.
        Assert.Equal(new[] { "enter:" + third, "stay:" + third, "enter:" + second, "stay:" + third, "stay:" + second, "enter:" + first }, hubLog);
        zone.SetActive(false);
        hubLog.Clear();
        Frames(1);
        Assert.Equal(new[] { "stay:a", "stay:b", "stay:c", "texit:zone" }, hubLog.OrderBy(x => x));
        // The three balls remain; the pair with the switched-off trigger is gone from the count.
        Assert.Equal(3, Physics.ActivePairCount);
    }

    /// <summary>
    /// Counts instead of logging text, and is zeroed by the test after each check.
    /// </summary>
    internal sealed class Tally : Behaviour
    {
        public int enters, stays, exits;
        protected internal override void OnCollisionEnter(Collision c) => enters++;
        protected internal override void OnCollisionStay(Collision c) => stays++;
        protected internal override void OnCollisionExit(Collision c) => exits++;
    }

    [Fact]
    public void Thousands_of_contacts_are_each_found_again_while_some_end_and_others_go_on()
    {
        // A lattice of kinematic balls, each touching the neighbours beside it along x and z (3,120
        // contacts): far more than the step's contact table starts out with.
        const int side = 40;
        var balls = new GameObject[side, side];
        var tallies = new Tally[side, side];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                // Spacing of 0.99 lets direct neighbours overlap by 0.01, while diagonal ones are
                // 1.4 apart and stay clear.
                balls[x, z] = Ball($"{x},{z}", new Vector3(x * 0.99f, 0, z * 0.99f), kinematic: true);
                tallies[x, z] = balls[x, z].AddComponent<Tally>();
            }
        // Neighbours in the same row: 2 inside, 1 at either end. Across does the same between
        // rows, so a corner ball has 2 contacts and an inner one 4. Both take x and z so that they
        // can be passed to Expect as they are.
        int Along(int x, int z) => (x > 0 ? 1 : 0) + (x < side - 1 ? 1 : 0);
        int Across(int x, int z) => (z > 0 ? 1 : 0) + (z < side - 1 ? 1 : 0);
        // Checks each ball against its expected counts and then zeroes them, so a call covers just
        // the frames run since the call before.
        void Expect(Func<int, int, int> enters, Func<int, int, int> stays, Func<int, int, int> exits)
        {
            for (int z = 0; z < side; z++)
                for (int x = 0; x < side; x++)
                {
                    var t = tallies[x, z];
                    Assert.True((t.enters, t.stays, t.exits) == (enters(x, z), stays(x, z), exits(x, z)),
                        $"ball {x},{z}: {t.enters} enters, {t.stays} stays, {t.exits} exits");
                    t.enters = t.stays = t.exits = 0;
                }
        }
        Frames(1);
        Expect((x, z) => Along(x, z) + Across(x, z), (x, z) => 0, (x, z) => 0);
        Frames(2);
        Expect((x, z) => 0, (x, z) => 2 * (Along(x, z) + Across(x, z)), (x, z) => 0);
        // A pair counts once although both balls are told of it: 2 * 40 * 39 = 3,120.
        Assert.Equal(2 * side * (side - 1), Physics.ActivePairCount);

        // Every other row steps away together: the contacts across rows end, those along each row go on.
        for (int z = 1; z < side; z += 2)
            for (int x = 0; x < side; x++) balls[x, z].transform.position += new Vector3(0, 0, 100);
        // Neighbouring rows are one odd and one even, so moving the odd ones breaks each contact
        // across rows. The moved rows keep their distance from one another and form no new pairs.
        Frames(1);
        Expect((x, z) => 0, Along, Across);
        Frames(1);
        // The exits must have been reported once, in the step before, and not again.
        Expect((x, z) => 0, Along, (x, z) => 0);
        // Just the contacts along rows are left: 40 * 39 = 1,560.
        Assert.Equal(side * (side - 1), Physics.ActivePairCount);

        // Adding and then taking away 100 leaves a small rounding error in float, far below the
        // overlap of 0.01, so the same neighbours touch again.
        for (int z = 1; z < side; z += 2)
            for (int x = 0; x < side; x++) balls[x, z].transform.position -= new Vector3(0, 0, 100);
        Frames(1);
        Expect(Across, Along, (x, z) => 0);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("parent")]
    public void Contact_ends_when_a_collider_stops_taking_part(string how)
    {
        var a = Ball("a", Vector3.Zero, kinematic: true);
        var b = Ball("b", new Vector3(0.9f, 0, 0), kinematic: true);
        var holder = new GameObject("holder");
        // Keeps b where it is in the world; the holder is there so that b can be switched off
        // through a parent.
        b.transform.SetParent(holder.transform, true);
        var ra = a.AddComponent<Recorder>();
        Frames(2);
        Assert.Equal(new[] { "enter:b", "stay:b" }, ra.log);
        switch (how)
        {
            case "disable": b.GetComponent<SphereCollider>()!.enabled = false; break;
            case "deactivate": b.SetActive(false); break;
            case "parent": holder.SetActive(false); break;
            default: EngineObject.Destroy(b); break;
        }
        // The second frame shows that the exit comes once; for "destroy" it is also the frame in
        // which the exit first appears.
        Frames(2);
        // A destroy lands at the end of its frame, after that frame's physics step: one more stay first.
        Assert.Equal(how == "destroy" ? new[] { "enter:b", "stay:b", "stay:b", "exit:b" } : new[] { "enter:b", "stay:b", "exit:b" }, ra.log);
        // A destroyed ball cannot come back. In the other cases the overlap was there all along,
        // yet taking part again counts as a new contact, with an enter.
        if (how is "disable" or "deactivate" or "parent")
        {
            if (how == "disable") b.GetComponent<SphereCollider>()!.enabled = true;
            else if (how == "deactivate") b.SetActive(true);
            else holder.SetActive(true);
            Frames(1);
            Assert.Equal("enter:b", ra.log[^1]);
        }
    }

    [Fact]
    public void Events_reach_the_rigidbody_object_when_the_collider_is_on_a_child()
    {
        var unit = new GameObject("unit");
        unit.AddComponent<Rigidbody>().isKinematic = true;
        var unitLog = unit.AddComponent<Recorder>();
        var body = new GameObject("body");
        body.transform.SetParent(unit.transform, false);
        body.AddComponent<SphereCollider>();
        var bodyLog = body.AddComponent<Recorder>();
        // The wall is 1 wide, so its near face is at x = 0.2, inside the sphere around the origin.
        // It has no body; the unit's is enough for a contact.
        var wall = Block("wall", new Vector3(0.7f, 0, 0), new Vector3(1, 2, 2));
        var wallLog = wall.AddComponent<Recorder>();
        Frames(1);
        Assert.Equal(new[] { "enter:wall" }, unitLog.log);
        Assert.Equal(new[] { "enter:wall" }, bodyLog.log);
        // The wall hears the name of the object that holds the collider, not of the one that holds
        // the rigidbody.
        Assert.Equal(new[] { "enter:body" }, wallLog.log);
    }

    [Fact]
    public void No_contacts_without_a_rigidbody_between_colliders_of_one_body_or_between_ignored_layers()
    {
        // These two overlap, 0.5 apart, so the missing rigidbody is the one reason for silence.
        var s1 = Ball("s1", Vector3.Zero, body: false);
        var s2 = Ball("s2", new Vector3(0.5f, 0, 0), body: false);
        var log = s1.AddComponent<Recorder>();

        var unit = Ball("unit", new Vector3(10, 0, 0), kinematic: true);
        var second = unit.AddComponent<SphereCollider>(); // two colliders, one body
        var unitLog = unit.AddComponent<Recorder>();

        var ally = Ball("ally", new Vector3(20, 0, 0), kinematic: true);
        var enemy = Ball("enemy", new Vector3(20.5f, 0, 0), kinematic: true);
        ally.layer = 10; enemy.layer = 11;
        var allyLog = ally.AddComponent<Recorder>();
        Physics.IgnoreLayerCollision(10, 11);
        // Set as (10, 11) and asked as (11, 10): the rule holds for both orders of the layers.
        Assert.True(Physics.GetIgnoreLayerCollision(11, 10));
        Frames(2);
        Assert.Empty(log.log);
        Assert.Empty(unitLog.log);
        Assert.Empty(allyLog.log);

        // The two have overlapped all along; lifting the rule lets their contact begin at the next
        // step.
        Physics.IgnoreLayerCollision(10, 11, false);
        Frames(1);
        Assert.Equal(new[] { "enter:enemy" }, allyLog.log);
        _ = s2; _ = second;
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_to_both_sides_and_never_pushes()
    {
        var zone = Block("zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        // Not kinematic, unlike the balls in many other tests, so a push from the zone would show
        // in its position.
        var walker = Ball("walker", new Vector3(-3, 0, 0));
        var walkerLog = walker.AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(zoneLog.log);

        // The zone's face is at -1 and the sphere reaches to -0.7. Three frames inside must still
        // give a single enter.
        walker.transform.position = new Vector3(-1.2f, 0, 0); // sphere reaches into the zone
        Frames(3);
        Assert.Equal(new[] { "tenter:walker" }, zoneLog.log);
        Assert.Equal(new[] { "tenter:zone" }, walkerLog.log);
        // Still at -1.2 after three steps of overlap: the trigger did not push it out.
        Assert.Equal(-1.2f, walker.transform.position.X, 5);

        walker.transform.position = new Vector3(3, 0, 0);
        Frames(1);
        Assert.Equal(new[] { "tenter:walker", "texit:walker" }, zoneLog.log);
        Assert.Equal(new[] { "tenter:zone", "texit:zone" }, walkerLog.log);
    }

    [Fact]
    public void A_trigger_switched_on_reports_a_body_already_inside()
    {
        // The zone has no body of its own; the kinematic enemy supplies the one the pair needs.
        var zone = Ball("zone", Vector3.Zero, radius: 2, body: false, trigger: true);
        var col = zone.GetComponent<SphereCollider>()!;
        col.enabled = false;
        var zoneLog = zone.AddComponent<Recorder>();
        Ball("enemy", new Vector3(0.5f, 0, 0), kinematic: true);
        Frames(2);
        Assert.Empty(zoneLog.log);
        // Nothing moves here, so the switch alone must bring the overlap to light, once over the
        // two frames.
        col.enabled = true;
        Frames(2);
        Assert.Equal(new[] { "tenter:enemy" }, zoneLog.log);
        col.enabled = false;
        // A step has to run while the collider is off, or the exit would have no step to be
        // reported in.
        Frames(1);
        col.enabled = true;
        Frames(1);
        Assert.Equal(new[] { "tenter:enemy", "texit:enemy", "tenter:enemy" }, zoneLog.log);
    }

    [Theory]
    // sphere at x, box 2x2x2 at the origin turned by yaw: touching when the sphere reaches the face
    [InlineData(1.4f, 0f, true)]
    [InlineData(1.6f, 0f, false)]
    [InlineData(1.6f, 45f, true)]   // the corner sticks out to 1.414
    [InlineData(1.95f, 45f, false)]
    public void Sphere_against_a_y_rotated_box(float x, float yaw, bool touching)
    {
        // The box has no body and relies on the ball's. Unturned, its face is at 1: a ball at 1.4
        // reaches in to 0.9, one at 1.6 only to 1.1. Turned by 45 degrees, the corner at 1.414
        // meets the ball at 1.6, but the ball at 1.95 stops at 1.45.
        var box = Block("box", Vector3.Zero, new Vector3(2, 2, 2), yaw);
        var log = box.AddComponent<Recorder>();
        Ball("ball", new Vector3(x, 0, 0), kinematic: true);
        Frames(1);
        // After one frame a contact has sent exactly its enter, so the log holds one entry or
        // none.
        Assert.Equal(touching, log.log.Count == 1);
    }

    /// <summary>
    /// Boxes touch while x is below the sum of their reaches along x, which is 1 unturned and 1.414
    /// turned by 45 degrees: the limits are 2, 2.414 and 2.828 for none, one or both turned. The
    /// rows lie just on either side of these.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f, 0f, true)]
    [InlineData(2.1f, 0f, 0f, false)]
    [InlineData(2.3f, 45f, 0f, true)]   // 1 + 1.414 reaches past 2.3
    [InlineData(2.7f, 45f, 45f, true)]  // two diamonds side by side reach 1.414 each along x
    [InlineData(2.9f, 45f, 45f, false)]
    [InlineData(2.5f, 45f, 0f, false)]
    public void Box_against_box_by_separating_axes(float x, float yawA, float yawB, bool touching)
    {
        // Only this box gets a body, which is enough for the pair to be reported.
        var a = Block("a", Vector3.Zero, new Vector3(2, 2, 2), yawA, body: true);
        var log = a.AddComponent<Recorder>();
        Block("b", new Vector3(x, 0, 0), new Vector3(2, 2, 2), yawB);
        Frames(1);
        Assert.Equal(touching, log.log.Count == 1);
    }

    [Fact]
    public void A_collision_object_describes_its_contact_until_the_contact_ends()
    {
        var a = Ball("a", Vector3.Zero, kinematic: true);
        var ra = a.AddComponent<Recorder>();
        var b = Ball("b", new Vector3(0.9f, 0, 0), kinematic: true);
        Frames(1);
        // Held on to past the message that delivered it, as a game script might do.
        var first = ra.lastCollision!;
        Assert.Same(b.GetComponent<Collider>(), first.collider);
        Assert.Same(b.GetComponent<Rigidbody>(), first.rigidbody);
        Assert.Single(first.contacts);
        Frames(1);
        // A further step has run and the held object still names b, so it can be read later while
        // the contact lasts.
        Assert.Same(b.GetComponent<Collider>(), first.collider);
    }
}

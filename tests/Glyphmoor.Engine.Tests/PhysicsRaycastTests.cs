/*
 * Checks ray casts and sphere overlaps against small scenes whose answers can be worked out by
 * hand. Block and Ball, taken from PhysicsContactTests, put objects into the static engine world,
 * and the tests query Physics straight away with no World.Tick in between, so a query must see the
 * current state of the colliders. That world outlives a test, so the constructor and Dispose both
 * reset it, and the shared collection stops these tests running beside others in it.
 */
using System.Numerics;
using Glyphmoor.Engine;
using static Glyphmoor.Engine.Tests.PhysicsContactTests;

namespace Glyphmoor.Engine.Tests;

[Collection("engine")]
public class PhysicsRaycastTests : IDisposable
{
    public PhysicsRaycastTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    [Fact]
    public void Nearest_hit_wins_with_its_point_normal_and_distance()
    {
        // Block takes a centre and a full size, so the ground's top is at -0.5 + 0.5 = 0 and the
        // cell's at 1. From y = 10 the cell is 9 away and the ground 10.
        var ground = Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var cell = Block("cell", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Same(cell.GetComponent<Collider>(), hit.collider);
        Assert.Equal(new Vector3(0, 1, 0), hit.point);
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);

        var all = Physics.RaycastAll(Down);
        Assert.Equal(new[] { "cell", "ground" }, all.Select(h => h.gameObject.name));
        // A reach of 8.5 ends at y = 1.5, just above the cell.
        Assert.False(Physics.Raycast(Down, out _, maxDistance: 8.5f));
        _ = ground;
    }

    [Fact]
    public void Layer_masks_pick_the_layers_asked_for()
    {
        var ground = Block("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        ground.layer = Layers.NameToLayer("ground");
        var cell = Block("cell", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        cell.layer = Layers.NameToLayer("grid");
        // The ball sits above both blocks, so it would be the nearest hit in every cast below
        // unless the mask leaves it out.
        var hidden = Ball("hidden", new Vector3(0, 3, 0), body: false);
        hidden.layer = Layers.NameToLayer("Ignore Raycast");

        Assert.True(Physics.Raycast(Down, out var hit, 100, Layers.GetMask("ground")));
        Assert.Same(ground, hit.gameObject);
        Assert.True(Physics.Raycast(Down, out hit, 100, Layers.GetMask("grid")));
        Assert.Same(cell, hit.gameObject);
        Assert.True(Physics.Raycast(Down, out hit)); // default mask skips "Ignore Raycast"
        Assert.Same(cell, hit.gameObject);
        Assert.True(Physics.Raycast(Down, out hit, 100, Physics.AllLayersMask));
        Assert.Same(hidden, hit.gameObject);
        Assert.False(Physics.Raycast(Down, out _, 100, Layers.GetMask("enemy")));
    }

    [Fact]
    public void Triggers_are_hit_unless_asked_not_to_and_dead_colliders_never()
    {
        var zone = Ball("zone", new Vector3(0, 2, 0), body: false, trigger: true);
        var solid = Ball("solid", new Vector3(0, 0, 0), body: false);
        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Same(zone, hit.gameObject);
        Assert.True(Physics.Raycast(Down, out hit, hitTriggers: false));
        Assert.Same(solid, hit.gameObject);

        // Two ways to be dead are covered: a disabled collider on a live object, and a live
        // collider on an inactive object.
        zone.GetComponent<SphereCollider>()!.enabled = false;
        solid.SetActive(false);
        Assert.False(Physics.Raycast(Down, out _));
    }

    [Fact]
    public void A_ray_hits_a_scaled_rotated_box_where_its_face_is_and_not_from_inside()
    {
        var box = Block("box", new Vector3(5, 0, 0), new Vector3(1, 1, 1), yRotation: 90);
        box.transform.localScale = new Vector3(1, 1, 4); // 4 long along local z, which is world x after the turn
        // Half of the length 4 reaches back from x = 5 to x = 3. Losing either the scale or the
        // turn would put the face at 4.5.
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(3f, hit.distance, 4);
        Assert.Equal(-1f, hit.normal.X, 4);

        // Starting at the centre, the ray would leave through the far face at x = 7, but an exit
        // does not count as a hit.
        Assert.False(Physics.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitX), out _));
        var inside = Ball("ball", new Vector3(0, 0, 10), radius: 2, body: false);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out _));
        _ = inside;
    }

    [Fact]
    public void Overlap_sphere_finds_spheres_and_boxes_by_mask()
    {
        // Both centres lie outside the query radius of 1, but the shapes reach in: the ball to 1.2
        // - 0.5 = 0.7, the block to 1.4 - 0.5 = 0.9. A test on centres alone would find neither.
        var a = Ball("a", new Vector3(1.2f, 0, 0), body: false);
        a.layer = 10;
        var b = Block("b", new Vector3(-1.4f, 0, 0), new Vector3(1, 1, 1));
        b.layer = 11;
        Ball("far", new Vector3(5, 0, 0), body: false);
        var found = Physics.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal(new[] { "a", "b" }, found.Select(c => c.gameObject.name).OrderBy(n => n));
        Assert.Equal(new[] { "b" }, Physics.OverlapSphere(Vector3.Zero, 1f, 1 << 11).Select(c => c.gameObject.name));
    }
}

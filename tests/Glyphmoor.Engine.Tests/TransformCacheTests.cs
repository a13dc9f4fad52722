using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

/// <summary>
/// World matrices are cached by version and the version is summed up the parent chain rather than pushed
/// down to every child: a cached matrix must never outlive a change above it, and a version must never
/// come back to a value a cache has already seen.
/// </summary>
[Collection("engine")]
public class TransformCacheTests : IDisposable
{
    public TransformCacheTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private static Transform Node(string name, Transform? parent, Vector3 local)
    {
        var t = new GameObject(name).transform;
        if (parent != null) t.SetParent(parent, false);
        t.localPosition = local;
        return t;
    }

    private static Vector3 Uncached(Transform t)
    {
        var m = t.localMatrix;
        for (var p = t.parent; p != null; p = p.parent) m *= p.localMatrix;
        return Vector3.Transform(Vector3.Zero, m);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_change_anywhere_above_reaches_the_cached_world_position_and_raises_the_version()
    {
        var root = Node("root", null, new Vector3(1, 0, 0));
        var mid = Node("mid", root, new Vector3(0, 2, 0));
        var leaf = Node("leaf", mid, new Vector3(0, 0, 3));
        AssertNear(new Vector3(1, 2, 3), leaf.position);

        var steps = new Action[]
        {
            () => root.localPosition = new Vector3(5, 0, 0),
            () => mid.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
            () => root.localScale = new Vector3(2, 2, 2),
            () => leaf.localPosition = new Vector3(1, 1, 1),
            () => mid.SetParent(null, false),
            () => mid.SetParent(root, true),
        };
        foreach (var step in steps)
        {
            int before = leaf.version;
            var cached = leaf.position; // fills the caches of the whole chain
            step();
            Assert.True(leaf.version > before, "the version did not grow");
            AssertNear(Uncached(leaf), leaf.position);
            AssertNear(Uncached(leaf), leaf.localToWorldMatrix.Translation);
            _ = cached;
        }
    }

    [Fact]
    public void A_world_position_set_under_a_parent_lands_there_after_the_parent_moves_turns_or_grows()
    {
        var root = Node("root", null, new Vector3(1, 0, 0));
        var mid = Node("mid", root, new Vector3(0, 2, 0));
        var leaf = Node("leaf", mid, Vector3.Zero);
        var steps = new Action[]
        {
            () => { },
            () => root.localPosition = new Vector3(-4, 1, 2),
            () => mid.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f),
            () => root.localScale = new Vector3(2, 3, 2),
            () => mid.SetParent(null, true),
        };
        var target = new Vector3(3, -1, 7);
        foreach (var step in steps)
        {
            leaf.position = target; // asks for the parent's inverse and keeps it
            step();
            target += new Vector3(0.5f, 0.25f, -1f);
            leaf.position = target;
            AssertNear(target, Uncached(leaf));
            AssertNear(leaf.localPosition, mid.InverseTransformPoint(target));
        }
    }

    [Fact]
    public void Moving_under_a_parent_with_a_smaller_version_still_gives_a_new_version()
    {
        // The old parent has changed many times, the new one never: a summed version could fall back
        // to a value that a renderer's cache already holds.
        var busy = Node("busy", null, Vector3.Zero);
        for (int i = 0; i < 50; i++) busy.localPosition = new Vector3(i, 0, 0);
        var quiet = Node("quiet", null, new Vector3(0, 7, 0));
        var child = Node("child", busy, Vector3.One);
        var seen = new HashSet<int> { child.version };
        child.SetParent(quiet, false);
        Assert.True(seen.Add(child.version));
        AssertNear(new Vector3(1, 8, 1), child.position);
        child.SetParent(busy, false);
        Assert.True(seen.Add(child.version));
        AssertNear(new Vector3(50, 1, 1), child.position);
    }

    [Fact]
    public void A_destroyed_parent_leaves_its_child_detached_with_a_fresh_version()
    {
        var parent = Node("parent", null, new Vector3(3, 0, 0));
        var child = Node("child", parent, new Vector3(0, 1, 0));
        AssertNear(new Vector3(3, 1, 0), child.position);
        int v = child.version;
        child.SetParent(null, true);
        Assert.True(child.version > v);
        AssertNear(new Vector3(3, 1, 0), child.position);
        EngineObject.DestroyImmediate(parent.gameObject);
        AssertNear(new Vector3(3, 1, 0), child.position);
    }

    [Fact]
    public void A_transform_under_a_screen_rect_follows_the_screen_size()
    {
        // A rect's place depends on the screen, which no version sees; such chains are never cached.
        Screen.width = 1000; Screen.height = 1000;
        var rect = new GameObject("rect", true).transform;
        var plain = Node("plain", rect, Vector3.Zero);
        var before = plain.position;
        Screen.width = 2000; Screen.height = 500;
        AssertNear(Uncached(plain), plain.position);
        Assert.NotEqual(before, plain.position);
    }
}

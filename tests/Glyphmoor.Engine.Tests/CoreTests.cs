/*
 * Covers three basics of the engine: transform maths and parenting, the life of scenes, prefabs
 * and destroyed objects, and the parsing of hex colours. The transform and scene tests build real
 * GameObjects in shared static state, so their constructors and Dispose reset the engine around
 * each test. Where a result depends on frames passing, the test drives World.Tick itself with a
 * fixed step. The colour tests call Color.Hex alone and need no engine set up.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

public class TransformTests : IDisposable
{
    public TransformTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    /// <summary>
    /// Compares by distance, since rotations in float seldom land on exact values.
    /// </summary>
    private static void Near(Vector3 a, Vector3 b, float tol = 1e-4f) => Assert.True(Vector3.Distance(a, b) < tol, $"{a} vs {b}");

    [Theory]
    [InlineData(60, 0, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(0, 90, 0)]
    [InlineData(350, 45, 120)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Compares the rotations and not the angles, because several angle triples name the same
        // rotation: 350 and -10 degrees about x, for one.
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Left_handed_convention_y_turn_takes_forward_to_right_and_the_battle_camera_looks_down_toward_plus_z()
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(t.forward, Vector3.UnitX);
        t.eulerAngles = new Vector3(60, 0, 0);
        // Forward starts as (0, 0, 1); 60 degrees about x gives (0, -sin 60, cos 60), about (0,
        // -0.866, 0.5).
        Near(t.forward, new Vector3(0, -MathF.Sin(MathF.PI / 3), 0.5f));
    }

    [Fact]
    public void Parenting_keeps_or_resets_world_placement()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        parent.eulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 2, 3);

        // With true the world placement stays, so the local values must absorb the parent's: a
        // world scale of 1 under a parent scaled by 2 means a local scale of 0.5.
        child.SetParent(parent, true);
        Near(child.position, new Vector3(1, 2, 3));
        Near(child.lossyScale, Vector3.One);

        var other = new GameObject("o").transform;
        other.localPosition = new Vector3(1, 0, 0);
        // With false the local values stay and the world place follows: (1, 0, 0) doubles to (2,
        // 0, 0), turns to (0, 0, -2), and the parent's (10, 0, 0) is added.
        other.SetParent(parent, false);
        Near(other.localPosition, new Vector3(1, 0, 0));
        Near(other.position, new Vector3(10, 0, -2)); // scaled by 2, turned 90° about y
        Assert.Same(parent, parent.Find("c")!.parent);
        // The child already hangs under this parent, so the call would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(4, 0, 5));
        // The offset to the target is (3, 0, 4), of length 5, so forward is (0.6, 0, 0.8).
        Near(t.forward, Vector3.Normalize(new Vector3(3, 0, 4)));
    }
}

public class SceneTests : IDisposable
{
    public SceneTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a test; whoever counts with it must zero it first.
        /// </summary>
        public static int awakes;
        /// <summary>
        /// Starts at -1 to tell "Awake has not run" from "Awake saw the default value 0".
        /// </summary>
        public int seenValue = -1;
        public int value;
        protected override void Awake() { awakes++; seenValue = value; }
    }

    [Fact]
    public void Loading_a_scene_replaces_the_open_ones_but_keeps_long_lived_objects()
    {
        SceneManager.Register(0, "a", _ => new GameObject("in a"));
        SceneManager.Register(1, "b", _ => new GameObject("in b"));
        SceneManager.LoadScene(0);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var inA = GameObject.Find("in a")!;
        SceneManager.LoadScene(1);
        // The variable still holds a reference. The engine's own == reports a destroyed object as
        // null, which Assert.Null on the reference would not show.
        Assert.True(inA == null);
        Assert.True(keeper != null);
        Assert.NotNull(GameObject.Find("in b"));
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void A_held_back_load_waits_at_ninety_percent_until_released()
    {
        SceneManager.Register(0, "a", _ => { });
        SceneManager.Register(1, "b", _ => new GameObject("in b"));
        SceneManager.LoadScene(0);
        var op = SceneManager.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        // Far more ticks than the load needs once released, which takes a single one below.
        for (int i = 0; i < 200; i++) World.Tick(0.016f);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("in b"));
        op.allowSceneActivation = true;
        World.Tick(0.016f);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("in b"));
    }

    [Fact]
    public void Instantiate_sets_fields_before_awake_and_builds_a_fresh_tree_each_time()
    {
        Marker.awakes = 0;
        // The builder runs anew for each Instantiate, which is why the two copies have different
        // children.
        var prefab = new Prefab("m", () =>
        {
            var go = new GameObject("m");
            var m = go.AddComponent<Marker>();
            m.value = 7;
            new GameObject("child").transform.SetParent(go.transform);
            return go;
        });
        var a = EngineObject.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = EngineObject.Instantiate(prefab);
        // The value is set after AddComponent, so seeing 7 means Awake waited for the builder to
        // finish; run inside AddComponent it would have seen 0.
        Assert.Equal(7, a.GetComponent<Marker>()!.seenValue);
        Assert.Equal(2, Marker.awakes);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.NotSame(a.transform.GetChild(0), b.transform.GetChild(0));
    }

    [Fact]
    public void Destroyed_objects_count_as_absent_from_the_end_of_the_frame()
    {
        var go = new GameObject("x");
        var t = go.transform;
        EngineObject.Destroy(go);
        // Destroy only schedules the removal; the object stays usable until the tick ends the
        // frame.
        Assert.False(go.IsDestroyed);
        World.Tick(0.016f);
        Assert.True(go == null);
        Assert.False(go);
        Assert.True(t == null);
        Assert.Null(GameObject.Find("x"));
    }

    [Fact]
    public void Delayed_destroy_runs_on_game_time()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 1f);
        GameTime.timeScale = 0;
        // Three seconds of ticks at time scale 0 add nothing to the delay of one second.
        for (int i = 0; i < 30; i++) World.Tick(0.1f);
        Assert.True(go != null);
        GameTime.timeScale = 1;
        // Eleven ticks make 1.1 seconds, one more than the delay needs, so rounding in the sum of
        // 0.1 steps cannot decide the result.
        for (int i = 0; i < 11; i++) World.Tick(0.1f);
        Assert.True(go == null);
    }
}

/// <summary>
/// In the row "# A0B0C" the pairs are " A", "0B" and "0C"; .NET's hex number style allows a leading
/// space, so the first reads as 10. Six digits leave alpha at 255.
/// </summary>
public class ColorHexTests
{
    /// <summary>Digit pairs are read by hand; the result must be the number parser's, and its errors stay.</summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("#0a1B2c80", 10, 27, 44, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("# A0B0C", 10, 11, 12, 255)]
    public void Hex_reads_every_digit_pair_as_the_number_parser_does(string hex, int r, int g, int b, int a)
        => Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), Color.Hex(hex));

    /// <summary>
    /// Four digits are too few, G is no hex digit, and the pair "-0" carries a sign that hex
    /// parsing does not allow.
    /// </summary>
    [Theory]
    [InlineData("#FF80")]
    [InlineData("#GG8000")]
    [InlineData("#FF80-0")]
    public void Hex_refuses_what_is_not_a_colour(string hex) => Assert.Throws<FormatException>(() => Color.Hex(hex));
}

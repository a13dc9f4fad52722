/*
 * Checks the order and timing of a behaviour's callbacks from AddComponent to destruction. Each
 * Probe writes its callbacks to its own list, which stays readable after the engine has destroyed
 * the object. The tests add a probe, change its object or tick the world, and compare the whole
 * list, so an extra or missing call fails as well as a misplaced one.
 */
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

[Collection("engine")]
public class LifecycleTests : IDisposable
{
    public LifecycleTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private sealed class Probe : Behaviour
    {
        public readonly List<string> calls = new();
        protected override void Awake() => calls.Add("Awake");
        protected override void OnEnable() => calls.Add("OnEnable");
        protected override void Start() => calls.Add("Start");
        protected override void Update() => calls.Add("Update");
        protected override void OnDisable() => calls.Add("OnDisable");
        protected override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_destroy_lands_at_end_of_frame()
    {
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable have run by the time AddComponent returns, while Start waits for the
        // first tick.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.calls);
        World.Tick(0.016f);
        World.Tick(0.016f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, p.calls);

        EngineObject.Destroy(go);
        Assert.True(go != null); // still there until the frame ends
        World.Tick(0.016f);
        // The variable still holds its reference. The comparison is true because the engine's own
        // equality treats a destroyed object as null.
        Assert.True(go == null);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "Update", "OnDisable", "OnDestroy" }, p.calls);
    }

    private sealed class LateOnly : Behaviour
    {
        public int late;
        protected override void LateUpdate() => late++;
    }

    [Fact]
    public void Behaviour_types_worked_out_on_another_thread_get_the_same_callbacks()
    {
        int prepared = 0;
        // Only the type preparation runs on the worker. Join makes sure it has finished, and its
        // count is visible, before the main thread builds objects from those types.
        var worker = new Thread(() => prepared = Behaviour.PrepareTypes(typeof(LifecycleTests).Assembly));
        worker.Start();
        worker.Join();
        // Probe and LateOnly alone make two, so a smaller count would mean that this assembly's
        // types were missed.
        Assert.True(prepared >= 2);
        var p = new GameObject("probe").AddComponent<Probe>();
        var l = new GameObject("late").AddComponent<LateOnly>();
        World.Tick(0.016f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, p.calls);
        Assert.Equal(1, l.late);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        // The child's own flag stays on; it is inactive only through its parent, and that is
        // enough to hold back Awake as well as OnEnable.
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.calls);
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", p.calls[^1]);
    }
}

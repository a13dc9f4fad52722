using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// The live objects of the run and the frame loop that drives them.
///
/// One frame (<see cref="Tick"/>), always in this order:
/// <list type="number">
/// <item>advance the clocks;</item>
/// <item>pointer input (pointer state, collider mouse events);</item>
/// <item>Start of every behaviour due to start;</item>
/// <item>Update of every active behaviour;</item>
/// <item>routines;</item>
/// <item>tweens and delayed calls;</item>
/// <item>physics step (separation, contacts, triggers);</item>
/// <item>LateUpdate;</item>
/// <item>destroys queued this frame; a pending scene activation.</item>
/// </list>
/// </summary>
public static class World
{
    private static readonly List<Behaviour> behaviours = new(1024);
    // The same behaviours, in the same (creation) order, narrowed to what each pass can call: most
    // objects of a battle are pooled and switched off, or have no Update at all, and walking them
    // three times a frame was a good part of the frame. Destroyed (and, for starts, started) ones
    // are dropped as a pass walks past them.
    private static readonly List<Behaviour> unstarted = new(256);
    private static readonly List<Behaviour> updaters = new(512);
    private static readonly List<Behaviour> lateUpdaters = new(64);

    private static readonly List<EngineObject> destroyQueue = new();
    private static readonly List<(EngineObject obj, float at)> timedDestroys = new();
    private static readonly List<GameObject> constructionQueue = new();
    private static int constructionDepth;

    /// <summary>Hooks the subsystems register; kept as delegates so Core does not depend on them.</summary>
    public static event Action? InputStep;
    public static event Action? PhysicsStep;
    public static event Action? TweenStep;
    public static event Action? AfterFrame;

    public static int BehaviourCount => behaviours.Count;

    /// <summary>Grows whenever a component is added or removed or an object changes parent: lookups up the hierarchy cache against it.</summary>
    internal static int hierarchyVersion;
    public static bool InFrame { get; private set; }

    public static void Tick(float realDelta)
    {
        InFrame = true;
        try
        {
            GameTime.Advance(realDelta);
            InputStep?.Invoke();
            RunStarts();
            RunUpdates(late: false);
            RoutineScheduler.Step();
            TweenStep?.Invoke();
            PhysicsStep?.Invoke();
            RunUpdates(late: true);
            FlushDestroys();
            SceneManager.EndOfFrame();
            AfterFrame?.Invoke();
        }
        finally { InFrame = false; }
    }

    // Each pass walks its list in place, up to the length the list had when the pass began: a callback
    // may only append to it (new behaviours, which wait for the next pass, as they are not started or
    // were not there when it began). Destroyed entries, and for the start pass started ones, are dropped
    // as the walk passes them, and what was appended meanwhile closes the gap at the end.

    // A behaviour left waiting by a start pass (not awoken, or switched off) can only become due by an
    // Awake or OnEnable, which count here: while the count stands where the last pass began, another
    // pass would start nothing (a battle keeps some 80 pooled texts waiting, never woken).
    internal static int wakeCount;
    private static int wakeCountAtStarts = -1;

    private static void RunStarts()
    {
        if (wakeCount == wakeCountAtStarts) return;
        wakeCountAtStarts = wakeCount;
        var list = unstarted;
        int n = list.Count, w = 0, i = 0;
        try
        {
            for (; i < n && i < list.Count; i++)
            {
                var b = list[i];
                if (b.destroyed || b.started) continue;
                // Only a gap needs a store (each store into a list of behaviours pays a type check).
                if (w != i) list[w] = b;
                w++;
                if (!b.awoken || !b.isActiveAndEnabled) continue;
                Guard(b, "Start", b.CallStart);
            }
        }
        catch
        {
            // A fault passed on to a test: the list stays whole, without the gap, and the rest is walked next frame.
            Close(list, w, i + 1);
            wakeCountAtStarts = -1;
            throw;
        }
        Close(list, w, i);
    }

    // The update pass calls the same few behaviours frame after frame: of some 300 on the list, a third
    // are pooled and switched off and a third idle effects. Each full pass records whom it called; while
    // no behaviour has become one the pass may call since (started, woken from idle, enabled or its
    // OnEnable called, its object active, a behaviour added: each counts on updateSetVersion), the next
    // pass goes over just those, in the same order, each checked at its turn as the full pass checks it
    // (one switched off or destroyed meanwhile is passed over). Should a call make any behaviour one the
    // pass may call, the pass goes on over the whole list from the entry after that call, as a full pass
    // would have at that point.
    internal static int updateSetVersion;
    /// <summary>Grows whenever an object becomes active or inactive in the hierarchy, or something is destroyed.</summary>
    internal static int activationVersion;
    private static int calledSetVersion = -1;
    private static Behaviour[] called = new Behaviour[256];
    private static int[] calledAt = new int[256];
    private static int calledCount;

    private static void RunUpdates(bool late)
    {
        if (!late && calledSetVersion == updateSetVersion) { RunCalledUpdates(); return; }
        var list = late ? lateUpdaters : updaters;
        RunUpdates(late, list, list.Count, 0, record: !late);
    }

    /// <summary>The update pass over the behaviours the last full pass called (see <see cref="updateSetVersion"/>).</summary>
    private static void RunCalledUpdates()
    {
        int version = updateSetVersion;
        var list = updaters;
        int n = list.Count, k = 0;
        var calls = called;
        int count = calledCount;
        while (true)
        {
            Behaviour? current = null;
            try
            {
                for (; k < count; k++)
                {
                    var b = calls[k];
                    if (b.destroyed || !b.started || b.idle || !b.enabledCalled || !b.isActiveAndEnabled) continue;
                    current = b;
                    b.CallUpdate();
                    current = null;
                    if (updateSetVersion != version)
                    {
                        calledSetVersion = -1;
                        RunUpdates(false, list, n, calledAt[k] + 1, record: false);
                        return;
                    }
                }
                return;
            }
            catch (Exception e) when (current != null)
            {
                Log.Exception(e, $"{current.GetType().Name}.Update on '{current.name}'");
                if (RethrowExceptions) { calledSetVersion = -1; throw; }
                if (updateSetVersion != version)
                {
                    calledSetVersion = -1;
                    RunUpdates(false, list, n, calledAt[k] + 1, record: false);
                    return;
                }
                k++;
            }
        }
    }

    /// <summary>
    /// The pass over <paramref name="list"/> from <paramref name="from"/> up to the <paramref name="n"/>
    /// entries it had when the pass began; with <paramref name="record"/> it notes whom it called.
    /// </summary>
    private static void RunUpdates(bool late, List<Behaviour> list, int n, int from, bool record)
    {
        int w = from, i = from;
        int version = updateSetVersion, recorded = 0;
        bool faulted = false;
        if (record && called.Length < n) { called = new Behaviour[n * 2]; calledAt = new int[n * 2]; }
        // One guarded region for the whole walk rather than one per call: a fault is logged and the walk
        // goes on with the next behaviour, as it would with a guard around each.
        while (true)
        {
            Behaviour? current = null;
            try
            {
                for (; i < n && i < list.Count; i++)
                {
                    var b = list[i];
                    if (b.destroyed) continue;
                    if (w != i) list[w] = b;
                    w++;
                    // The lists hold only behaviours with the pass's method. A behaviour that is active
                    // and enabled has had its OnEnable (the flag is set before the call and cleared before
                    // OnDisable), so a switched-off one, a third of a battle's list (pooled projectiles,
                    // effects, texts), is passed over without reaching into its object.
                    if (!b.started || (b.idle && !late) || !b.enabledCalled || !b.isActiveAndEnabled) continue;
                    current = b;
                    if (record) { called[recorded] = b; calledAt[recorded] = w - 1; recorded++; }
                    if (late) b.CallLateUpdate();
                    else b.CallUpdate();
                    current = null;
                }
                break;
            }
            catch (Exception e) when (current != null)
            {
                Log.Exception(e, $"{current.GetType().Name}.{(late ? "LateUpdate" : "Update")} on '{current.name}'");
                i++;
                faulted = true;
                if (RethrowExceptions) { Close(list, w, i); throw; }
            }
        }
        Close(list, w, i);
        if (record && !faulted && updateSetVersion == version && list.Count == w)
        {
            // Stale entries past the recorded ones would keep dead behaviours alive.
            if (recorded < calledCount) Array.Clear(called, recorded, calledCount - recorded);
            calledCount = recorded;
            calledSetVersion = version;
        }
    }

    /// <summary>Moves what was appended during a pass down to the kept part that ends at <paramref name="kept"/>.</summary>
    private static void Close(List<Behaviour> list, int kept, int walked)
    {
        if (kept == walked || walked > list.Count) return;
        int appended = list.Count - walked;
        for (int k = 0; k < appended; k++) list[kept + k] = list[walked + k];
        list.RemoveRange(kept + appended, walked - kept);
    }

    /// <summary>An exception in one behaviour is logged and the frame goes on, as an engine would.</summary>
    internal static void Guard(Behaviour b, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.name}'"); if (RethrowExceptions) throw; }
    }

    /// <summary>Tests set this so that a fault inside a behaviour fails the test instead of being logged.</summary>
    public static bool RethrowExceptions { get; set; }

    // ---- registration ----

    internal static void Register(GameObject go)
    {
        if (constructionDepth > 0)
        {
            go.underConstruction = true;
            constructionQueue.Add(go);
        }
        SceneManager.AddRoot(go);
    }

    internal static void AddComponent(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException("cannot add a component to a destroyed object");
        c.Attach(go);
        go.components.Add(c);
        go.componentsVersion++;
        hierarchyVersion++;
        c.OnAttached();
        if (c is Behaviour b)
        {
            updateSetVersion++;
            b.traits = BehaviourTraits.For(b.GetType());
            b.worldIndex = behaviours.Count;
            behaviours.Add(b);
            unstarted.Add(b);
            wakeCount++;
            if (b.traits.hasUpdate) updaters.Add(b);
            if (b.traits.hasLateUpdate) lateUpdaters.Add(b);
            if (!go.underConstruction && go.activeInHierarchy)
            {
                Guard(b, "Awake", b.CallAwake);
                if (b.enabled && !b.destroyed && go.activeInHierarchy) Guard(b, "OnEnable", b.CallOnEnable);
            }
        }
    }

    /// <summary>Builds objects as one unit: their Awake/OnEnable run together after the whole tree exists.</summary>
    public static IDisposable Construction()
    {
        constructionDepth++;
        return new ConstructionScope();
    }

    private sealed class ConstructionScope : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--constructionDepth > 0) return;
            var list = constructionQueue.ToArray();
            constructionQueue.Clear();
            foreach (var go in list) go.underConstruction = false;
            foreach (var go in list) if (!go.IsDestroyed) RecomputeHierarchyFlag(go);
            // Awake pass in hierarchy order, then enable.
            foreach (var go in list) if (!go.IsDestroyed && go.activeInHierarchy) WakeComponents(go);
        }
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static GameObject Build(Prefab prefab, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, bool worldPlacement)
    {
        GameObject root;
        using (Construction())
        {
            root = prefab.BuildRaw();
            if (parent != null) root.transform.SetParent(parent, false);
            if (worldPlacement)
            {
                if (position.HasValue) root.transform.position = position.Value;
                if (rotation.HasValue) root.transform.rotation = rotation.Value;
            }
        }
        return root;
    }

    private static void WakeComponents(GameObject go)
    {
        // A rented copy: a callback may add or remove components, and pooled objects (projectiles, texts)
        // are switched on and off many times a second, so the copy must not be garbage.
        int n = go.components.Count;
        var list = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        go.components.CopyTo(list);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (list[i] is not Behaviour b || b.destroyed) continue;
                if (!b.awoken) GuardPhase(b, Phase.Awake);
                if (b.enabled && !b.enabledCalled && !b.destroyed && go.activeInHierarchy) GuardPhase(b, Phase.OnEnable);
            }
        }
        finally
        {
            Array.Clear(list, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(list);
        }
    }

    private enum Phase { Awake, OnEnable, OnDisable }

    /// <summary>Guard for the activation callbacks without a delegate per call.</summary>
    private static void GuardPhase(Behaviour b, Phase phase)
    {
        try
        {
            if (phase == Phase.Awake) b.CallAwake();
            else if (phase == Phase.OnEnable) b.CallOnEnable();
            else b.CallOnDisable();
        }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{phase} on '{b.name}'"); if (RethrowExceptions) throw; }
    }

    private static void RecomputeHierarchyFlag(GameObject go)
    {
        var p = go.transform.parent;
        bool active = go.activeSelf && (p == null || p.gameObject.activeInHierarchyCache);
        if (go.activeInHierarchyCache != active)
        {
            go.activeInHierarchyCache = active;
            activationVersion++;
            if (active) updateSetVersion++;
        }
    }

    /// <summary>Walks a subtree after an activation change and raises Awake/OnEnable/OnDisable where the effective state flipped.</summary>
    internal static void RefreshActivation(GameObject go)
    {
        if (go.underConstruction) { RecomputeHierarchyFlag(go); foreach (var c in go.transform.children) RefreshActivation(c.gameObject); return; }
        bool was = go.activeInHierarchyCache;
        RecomputeHierarchyFlag(go);
        bool now = go.activeInHierarchyCache;
        if (was != now)
        {
            if (now) WakeComponents(go);
            else
            {
                int n = go.components.Count;
                var list = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
                go.components.CopyTo(list);
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        if (list[i] is not Behaviour b) continue;
                        RoutineScheduler.StopAll(b);
                        if (b.enabledCalled) GuardPhase(b, Phase.OnDisable);
                    }
                }
                finally
                {
                    Array.Clear(list, 0, n);
                    System.Buffers.ArrayPool<Component>.Shared.Return(list);
                }
            }
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) RefreshActivation(kids[i].gameObject);
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.destroyed || b.gameObject.underConstruction || !b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            if (!b.awoken) Guard(b, "Awake", b.CallAwake);
            if (!b.enabledCalled) Guard(b, "OnEnable", b.CallOnEnable);
        }
        else if (b.enabledCalled)
        {
            Guard(b, "OnDisable", b.CallOnDisable);
        }
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject obj)
    {
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
    }

    internal static void ScheduleDestroy(EngineObject obj, float delay) => timedDestroys.Add((obj, GameTime.time + delay));

    private static void FlushDestroys()
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].at <= GameTime.time)
            {
                var o = timedDestroys[i].obj;
                timedDestroys.RemoveAt(i);
                if (EngineObject.IsAlive(o)) QueueDestroy(o);
            }
        }
        // Destroy calls made by OnDestroy handlers land in the same flush.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (!o.destroyed) DestroyNow(o);
        }
        destroyQueue.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform: throw new InvalidOperationException("destroy the game object, not its transform");
            case Component c: DestroyComponent(c, true); break;
            default: obj.destroyed = true; activationVersion++; break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        // Children first, so a parent's OnDestroy still sees a consistent tree above it.
        var kids = go.transform.children.ToArray();
        foreach (var k in kids) DestroyGameObject(k.gameObject);
        bool wasActive = go.activeInHierarchy;
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b && wasActive && b.enabledCalled) Guard(b, "OnDisable", b.CallOnDisable);
        }
        foreach (var c in go.components.ToArray()) DestroyComponent(c, false);
        go.transform.DetachFromParentRaw();
        SceneManager.RemoveRoot(go);
        go.destroyed = true;
        go.activeInHierarchyCache = false;
        activationVersion++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DestroyComponent(Component c, bool single)
    {
        if (c.destroyed) return;
        hierarchyVersion++;
        if (c is Behaviour b)
        {
            RoutineScheduler.StopAll(b);
            if (single && b.enabledCalled && b.gameObject.activeInHierarchy) Guard(b, "OnDisable", b.CallOnDisable);
            if (b.awoken) Guard(b, "OnDestroy", b.CallOnDestroy);
            RemoveBehaviour(b);
        }
        c.OnDetached();
        c.destroyed = true;
        activationVersion++;
        hierarchyVersion++;
        if (single && c.gameObject.components.Remove(c)) c.gameObject.componentsVersion++;
    }

    private static void RemoveBehaviour(Behaviour b)
    {
        int i = b.worldIndex;
        if (i < 0 || i >= behaviours.Count || !ReferenceEquals(behaviours[i], b)) { i = behaviours.IndexOf(b); if (i < 0) return; }
        // Keep order: Updates run in creation order, which tests and game code may rely on.
        behaviours.RemoveAt(i);
        for (int k = i; k < behaviours.Count; k++) behaviours[k].worldIndex = k;
        b.worldIndex = -1;
    }

    /// <summary>Forgets everything: every object, queue and hook. The start of a fresh run.</summary>
    public static void Reset()
    {
        behaviours.Clear();
        unstarted.Clear();
        wakeCountAtStarts = -1;
        updaters.Clear();
        lateUpdaters.Clear();
        calledSetVersion = -1;
        Array.Clear(called, 0, calledCount);
        calledCount = 0;
        destroyQueue.Clear();
        timedDestroys.Clear();
        constructionQueue.Clear();
        constructionDepth = 0;
        InputStep = null;
        PhysicsStep = null;
        TweenStep = null;
        AfterFrame = null;
        RethrowExceptions = false;
    }

    internal static IEnumerable<Behaviour> AllBehaviours => behaviours;

    /// <summary>The app went to the background (true) or came back (false): every live behaviour hears it.</summary>
    public static void BroadcastPause(bool paused)
    {
        foreach (var b in behaviours.ToArray())
            if (!b.destroyed && b.awoken) Guard(b, "OnApplicationPause", () => b.OnApplicationPause(paused));
    }

    /// <summary>The app is quitting: every live behaviour hears it once.</summary>
    public static void BroadcastQuit()
    {
        foreach (var b in behaviours.ToArray())
            if (!b.destroyed && b.awoken) Guard(b, "OnApplicationQuit", b.OnApplicationQuit);
    }
}

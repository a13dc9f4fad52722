using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// A scripted component. The world calls, in this order and with these rules:
/// <list type="bullet">
/// <item><c>Awake</c> once, when the component is added to an active object or its object first becomes active;</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c> whenever it becomes active-and-enabled or stops being so;</item>
/// <item><c>Start</c> once, before its first <c>Update</c>;</item>
/// <item><c>Update</c> and <c>LateUpdate</c> every frame while active and enabled;</item>
/// <item><c>OnDestroy</c> when it or its object is destroyed (only if it had awoken).</item>
/// </list>
/// Routines started here belong to this behaviour and stop when its object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    protected Behaviour() { }

    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal int worldIndex = -1;
    internal BehaviourTraits traits = null!;
    /// <summary>
    /// Set by a behaviour whose Update would do nothing now (a pooled effect with nothing to show): the
    /// update pass leaves it out. It must be cleared by whatever gives the Update work again.
    /// </summary>
    internal bool idle
    {
        get => _idle;
        set { if (_idle != value) { _idle = value; if (!value) World.updateSetVersion++; } }
    }
    private bool _idle;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) World.updateSetVersion++;
            OnEnabledSwitched();
            World.OnEnabledChanged(this);
        }
    }

    /// <summary>The engine's own hook for a flip of <see cref="enabled"/>, active or not (caches that read the flag).</summary>
    internal virtual void OnEnabledSwitched() { }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected virtual void OnDestroy() { }

    /// <summary>Solid contact began with another collider.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Solid contact went on this physics step.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    /// <summary>Solid contact ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Another collider entered a trigger on this object (or this object entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The pointer went down over a collider of this object (ray cast from the main camera).</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>The pointer was released after going down over this object.</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>The pointer was released over the same object it went down on.</summary>
    protected internal virtual void OnMouseUpAsButton() { }
    /// <summary>Every frame while the pointer is held after going down over this object.</summary>
    protected internal virtual void OnMouseDrag() { }

    /// <summary>Application focus/pause notifications, raised by the host (minimise, restore, quit).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void CallAwake() { awoken = true; World.wakeCount++; Awake(); }
    internal void CallOnEnable() { enabledCalled = true; World.wakeCount++; World.updateSetVersion++; OnEnable(); }
    internal void CallOnDisable() { enabledCalled = false; OnDisable(); }
    internal void CallStart() { started = true; World.updateSetVersion++; Start(); }
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void CallOnDestroy() => OnDestroy();

    // ---- routines ----

    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);
    public Routine StartCoroutine(IEnumerator routine) => StartRoutine(routine);
    /// <summary>Starts a routine on a finished handle of this behaviour when there is one (see <see cref="RoutineScheduler.Restart"/>).</summary>
    public Routine RestartRoutine(Routine? finished, IEnumerator routine) => RoutineScheduler.Restart(this, finished, routine);
    public void StopRoutine(Routine? handle) => RoutineScheduler.Stop(handle);
    public void StopCoroutine(Routine? handle) => StopRoutine(handle);
    public void StopAllRoutines() => RoutineScheduler.StopAll(this);
    public void StopAllCoroutines() => StopAllRoutines();

    /// <summary>Calls a method of this behaviour after a delay in game time (cancelled with the behaviour's routines).</summary>
    public void Invoke(Action action, float delay) => StartRoutine(InvokeLater(action, delay));

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    /// <summary>
    /// Works out, ahead of their first use, which callbacks the assembly's behaviour types override (read
    /// by reflection when a type is first added, otherwise). Touches no object; safe on any thread.
    /// </summary>
    public static int PrepareTypes(System.Reflection.Assembly assembly) => BehaviourTraits.Prepare(assembly);
}

/// <summary>Which lifecycle methods a behaviour type overrides; worked out once per type so idle behaviours cost nothing.</summary>
internal sealed class BehaviourTraits
{
    public bool hasUpdate, hasLateUpdate, hasStart;
    public bool hasContacts, hasTriggers, hasMouse;

    // Shared with a worker that works out the game's types ahead while the splash waits (see Prepare).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourTraits> cache = new();

    public static BehaviourTraits For(Type t) => cache.TryGetValue(t, out var traits) ? traits : cache.GetOrAdd(t, Compute);

    /// <summary>Works out the traits of every concrete behaviour type of an assembly; safe on any thread.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    public static int Prepare(System.Reflection.Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types; }
        int count = 0;
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Behaviour).IsAssignableFrom(t)) continue;
            For(t);
            count++;
        }
        return count;
    }

    // Reflection over the type's methods: some 50 µs a type, 2 ms for the 40 types the game scene first builds.
    private static BehaviourTraits Compute(Type t)
    {
        return new BehaviourTraits
        {
            hasUpdate = Overrides(t, "Update"),
            hasLateUpdate = Overrides(t, "LateUpdate"),
            hasStart = Overrides(t, "Start"),
            hasContacts = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionStay") || Overrides(t, "OnCollisionExit"),
            hasTriggers = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit"),
            hasMouse = Overrides(t, "OnMouseDown") || Overrides(t, "OnMouseUp") || Overrides(t, "OnMouseUpAsButton") || Overrides(t, "OnMouseDrag"),
        };
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    private static bool Overrides(Type t, string method)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        for (var type = t; type != null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                    return true;
        }
        return false;
    }
}

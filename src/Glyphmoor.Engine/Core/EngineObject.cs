using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so game code can write <c>if (target == null)</c> and have a dead unit count as absent.
/// Use <c>is null</c> only when you really mean "no reference at all".
/// </summary>
public abstract class EngineObject
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    protected EngineObject() { }

    internal bool destroyed;
    internal bool destroyPending;

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been destroyed (from the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull && bNull) return true;
        if (aNull || bNull) return false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name}({name})";

    /// <summary>Destroys a game object (with its children) or a single component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!IsAlive(obj)) return;
        if (delay > 0f) { World.ScheduleDestroy(obj!, delay); return; }
        World.QueueDestroy(obj!);
    }

    /// <summary>Destroys at once. Meant for scene unloads and tests, not for game code in the middle of a frame.</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        World.DestroyNow(obj!);
    }

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        SceneManager.MoveToLongLived(go);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject Instantiate(Prefab prefab) => Instantiate(prefab, null);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject Instantiate(Prefab prefab, Transform? parent)
    {
        return World.Build(prefab, parent, null, null, false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        return World.Build(prefab, parent, position, rotation, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
        => SceneManager.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
        => SceneManager.FindObjectsOfType<T>(includeInactive);
}

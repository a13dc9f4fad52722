using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale relative to a parent. Left-handed, y up, z forward, angles in degrees.
/// World values are computed from the parent chain on demand.
/// </summary>
public class Transform : Component
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public Transform() { }

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    // Each transform counts only its own changes; its version is the sum along the parent chain, so a
    // change above shows here without walking every child on each set (a unit's pose sets its root
    // several times a frame, and the root carries the whole model). The sum only grows while the chain
    // stays the same; re-parenting lifts the own count so that it keeps growing across the move too.
    private int _ownVersion;
    private Matrix4x4 _world;
    private int _worldVersion;
    private bool _worldCached;

    /// <summary>Grows on every change here or above (never repeats a value); renderers and caches compare it.</summary>
    public int version
    {
        get
        {
            int v = _ownVersion;
            for (var p = _parent; p != null; p = p._parent) v = unchecked(v + p._ownVersion);
            return v;
        }
    }

    /// <summary>The <see cref="version"/>, and whether the chain is plain transforms only (no UI rect, whose place also follows the screen).</summary>
    internal bool PlainVersion(out int v)
    {
        v = _ownVersion;
        bool plain = GetType() == typeof(Transform);
        for (var p = _parent; p != null; p = p._parent)
        {
            v = unchecked(v + p._ownVersion);
            plain &= p.GetType() == typeof(Transform);
        }
        return plain;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public virtual Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>
    /// Sets the local turn (normalised, as the setter does) unless it is already that turn; true when it
    /// changed. A pose that writes the same turn again keeps the cached world matrices below.
    /// </summary>
    public bool ChangeLocalRotation(Quaternion value)
    {
        var n = Quaternion.Normalize(value);
        if (_localRotation == n) return false;
        _localRotation = n;
        Touch();
        return true;
    }

    /// <summary>Sets the local position unless it is already there; true when it changed.</summary>
    public bool ChangeLocalPosition(Vector3 value)
    {
        if (localPosition == value) return false;
        localPosition = value;
        return true;
    }

    /// <summary>Sets the local scale unless it is already that; true when it changed.</summary>
    public bool ChangeLocalScale(Vector3 value)
    {
        if (_localScale == value) return false;
        localScale = value;
        return true;
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Row-vector matrix (System.Numerics convention): world = local * parent's world.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Cached by version for plain transforms; a UI rect's place also follows the screen size,
            // which no version sees, so chains with a rect in them are computed every time.
            int v = _ownVersion;
            bool plain = GetType() == typeof(Transform);
            for (var p = _parent; p != null; p = p._parent)
            {
                v = unchecked(v + p._ownVersion);
                plain &= p.GetType() == typeof(Transform);
            }
            if (plain && _worldCached && _worldVersion == v) return _world;
            var m = _parent == null ? localMatrix : localMatrix * _parent.localToWorldMatrix;
            if (plain) { _world = m; _worldVersion = v; _worldCached = true; }
            return m;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Setting a world position under a parent inverts the parent's matrix; units under a pool that
            // never moves do so every frame. The inverse is kept beside the matrix it was made from.
            var m = localToWorldMatrix;
            var c = _inverse ??= new InverseCache();
            if (c.filled && c.of == m) return c.inverse;
            c.inverse = Matrix4x4.Invert(m, out var r) ? r : Matrix4x4.Identity;
            c.of = m;
            c.filled = true;
            return c.inverse;
        }
    }

    // Only transforms asked for their inverse carry one.
    private sealed class InverseCache { public Matrix4x4 of, inverse; public bool filled; }
    private InverseCache? _inverse;

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = MathX.Euler(euler);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathX.Deg2Rad);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - position;
        if (dir.LengthSquared() < 1e-10f) return;
        rotation = MathX.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == this) throw new InvalidOperationException("a transform cannot be its own parent");
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform under its own child");
        if (ReferenceEquals(newParent, _parent)) return;

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        _parent?.children.Remove(this);
        var oldScene = gameObject.sceneRef;
        int before = version;
        _parent = newParent;
        KeepVersionGrowing(before);
        World.hierarchyVersion++;
        if (newParent != null)
        {
            newParent.children.Add(this);
            SceneManager.Reroot(gameObject, newParent.gameObject.sceneRef, false);
        }
        else
        {
            SceneManager.Reroot(gameObject, oldScene ?? SceneManager.GetActiveScene(), true);
        }

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        Touch();
        World.RefreshActivation(gameObject);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? gameObject.scene.roots.IndexOf(gameObject);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            var roots = gameObject.scene.roots;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
            return;
        }
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; a path "a/b" walks down by names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void DetachFromParentRaw()
    {
        _parent?.children.Remove(this);
        int before = version;
        _parent = null;
        KeepVersionGrowing(before);
        World.hierarchyVersion++;
        watcher?.Touched(this);
    }

    /// <summary>After the parent chain changed: the version goes on from above what it was before.</summary>
    private void KeepVersionGrowing(int before) => _ownVersion = unchecked(_ownVersion + (before - version) + 1);

    /// <summary>Told of every change here as it happens (null for almost every transform).</summary>
    public TransformWatcher? watcher;
    /// <summary>The watcher's own mark for this transform.</summary>
    public int watchTag;

    protected void Touch()
    {
        _ownVersion++;
        watcher?.Touched(this);
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>A node of the scene tree: a name, a transform, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    /// <summary>Grows whenever a component is added to or removed from <see cref="components"/>.</summary>
    internal int componentsVersion;
    // Where in the component list the behaviours that take contact or trigger messages sit; the physics
    // step delivers to every touching object each step.
    private int[]? contactReceivers, triggerReceivers;
    private int contactReceiversVersion = -1, triggerReceiversVersion = -1;

    internal int[] ContactReceivers()
    {
        if (contactReceiversVersion != componentsVersion || contactReceivers == null)
        {
            contactReceivers = Receivers(static t => t.hasContacts);
            contactReceiversVersion = componentsVersion;
        }
        return contactReceivers;
    }

    internal int[] TriggerReceivers()
    {
        if (triggerReceiversVersion != componentsVersion || triggerReceivers == null)
        {
            triggerReceivers = Receivers(static t => t.hasTriggers);
            triggerReceiversVersion = componentsVersion;
        }
        return triggerReceivers;
    }

    private int[] Receivers(Func<BehaviourTraits, bool> takes)
    {
        int n = 0;
        for (int k = 0; k < components.Count; k++) if (components[k] is Behaviour { traits: { } t } && takes(t)) n++;
        if (n == 0) return Array.Empty<int>();
        var found = new int[n];
        n = 0;
        for (int k = 0; k < components.Count; k++) if (components[k] is Behaviour { traits: { } t } && takes(t)) found[n++] = k;
        return found;
    }
    private bool _activeSelf = true;
    internal bool activeInHierarchyCache = true;
    internal Scene? sceneRef;
    /// <summary>Objects built inside a construction block wait for it to end before their lifecycle starts.</summary>
    internal bool underConstruction;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>Makes an object whose transform is a <see cref="RectTransform"/> (for UI).</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public GameObject(string name, bool ui)
    {
        this.name = name;
        transform = ui ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        World.Register(this);
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public GameObject(string name, params Type[] componentTypes) : this(name, componentTypes.Any(t => typeof(Graphic).IsAssignableFrom(t) || t == typeof(RectTransform) || typeof(UIBehaviour).IsAssignableFrom(t)))
    {
        foreach (var t in componentTypes)
            if (t != typeof(RectTransform)) AddComponent(t);
    }

    public Scene scene => sceneRef ?? SceneManager.GetActiveScene();

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        World.AddComponent(this, c);
        return c;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    public Component AddComponent(Type t)
    {
        var c = (Component)(Activator.CreateInstance(t) ?? throw new InvalidOperationException($"cannot create {t}"));
        World.AddComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? c) where T : class { c = GetComponent<T>(); return c != null; }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>The first active object with the tag in the loaded scenes, or null.</summary>
    public static GameObject? FindWithTag(string tag) => SceneManager.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.FindAllWithTag(tag);

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => SceneManager.FindByName(name);

    /// <summary>Convenience for builders: a new object under <paramref name="parent"/> at a local position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject Create(string name, Transform? parent, Vector3 localPosition = default, bool ui = false)
    {
        var go = new GameObject(name, ui);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }
}

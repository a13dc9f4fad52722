using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>A background scene load. Progress climbs to 0.9 and waits there while activation is held back.</summary>
public sealed class AsyncLoad
{
    internal float elapsed;
    internal bool activated;

    public int buildIndex { get; }
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }

    internal AsyncLoad(int index) { buildIndex = index; }
}

/// <summary>
/// Scenes by build index (0 the splash, 1 the game), the run's long-lived scene, and loading.
/// A scene's content comes from a registered builder, which stands in for the editor's scene file.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string name, Action<Scene> build)> builders = new();
    private static readonly List<Scene> loaded = new();
    private static Scene longLived = new("DontDestroyOnLoad", -1, true);
    private static Scene? active;
    private static Scene? building;
    private static AsyncLoad? pending;
    private static int? pendingImmediate;
    private static int activations;

    /// <summary>Real seconds a background load takes to reach 0.9; a stand-in for reading a scene file.</summary>
    public static float SimulatedLoadSeconds { get; set; } = 0.35f;

    public static event Action<Scene>? sceneLoaded;

    public static void Register(int buildIndex, string name, Action<Scene> build) => builders[buildIndex] = (name, build);

    public static int sceneCountInBuildSettings => builders.Count;

    public static Scene GetActiveScene()
    {
        if (building != null) return building;
        if (active == null)
        {
            active = new Scene("Untitled", -1);
            loaded.Add(active);
        }
        return active;
    }

    public static Scene LongLivedScene => longLived;
    public static IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Replaces the open scenes with scene <paramref name="index"/> at the end of this frame (at once outside a frame).</summary>
    /// <remarks>
    /// Code that runs only while a scene is built carries one of two compile hints. Left to itself, the
    /// runtime compiles such a method quickly, again with instrumentation once it has been called some
    /// thirty times, and a third time optimised, and it keeps every version: after a couple of hundred
    /// loads that came to some 8 MiB resident that no object accounted for. The scene builders, which run
    /// once per load, are marked <c>NoOptimization</c>: compiled once, as fast as the first quick compile,
    /// and never again; so are the constructors of components and popups and the helpers that only
    /// building calls, and the release's precompiled image keeps such methods. Engine and game methods
    /// that a load calls many times and frames do not are marked <c>AggressiveOptimization</c>: compiled
    /// once, optimised, on first use, but left out of the precompiled image. Neither goes on code a frame
    /// runs (it would lose the profile-guided recompile) nor on what the splash needs before the first
    /// picture (an optimised compile is slower than the quick one). Framework code a load calls gets hot
    /// the same way, which is why the save's board and the level events are read and written by hand in
    /// the form the game writes them.
    /// </remarks>
    public static void LoadScene(int index)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
        if (World.InFrame) pendingImmediate = index;
        else Activate(index);
    }

    public static AsyncLoad LoadSceneAsync(int index)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
        pending = new AsyncLoad(index);
        return pending;
    }

    internal static void EndOfFrame()
    {
        if (pendingImmediate is int idx)
        {
            pendingImmediate = null;
            Activate(idx);
        }
        var op = pending;
        if (op == null) return;
        op.elapsed += GameTime.unscaledDeltaTime;
        float p = SimulatedLoadSeconds <= 0 ? 0.9f : Math.Min(0.9f, 0.9f * op.elapsed / SimulatedLoadSeconds);
        // A load held back at 0.9 is built a couple of frames later: collect the young objects now, in a
        // frame that only shows the loading panel, so the frame that builds the scene starts with the
        // collector's whole allowance (a young collection that landed in it cost the game scene 4-7 ms).
        if (p >= 0.9f && op.progress < 0.9f && !op.allowSceneActivation) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        op.progress = p;
        if (p >= 0.9f && op.allowSceneActivation && !op.activated)
        {
            op.activated = true;
            pending = null;
            Activate(op.buildIndex);
            op.progress = 1f;
            op.isDone = true;
        }
    }

    private static void Activate(int index)
    {
        var (name, build) = builders[index];
        foreach (var s in loaded.ToArray())
        {
            foreach (var root in s.roots.ToArray()) World.DestroyNow(root);
            s.isLoaded = false;
        }
        loaded.Clear();
        AudioListener.Recent.ForgetDestroyed();
        var scene = new Scene(name, index);
        loaded.Add(scene);
        active = scene;
        building = scene;
        try
        {
            using (World.Construction()) build(scene);
        }
        finally { building = null; }
        sceneLoaded?.Invoke(scene);
        // From the second load on (the first picture does not wait for the check's timer).
        if (++activations > 1) NativeHeap.Watch();
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AddRoot(GameObject go)
    {
        var s = GetActiveScene();
        go.sceneRef = s;
        s.roots.Add(go);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RemoveRoot(GameObject go) => go.sceneRef?.roots.Remove(go);

    /// <summary>Keeps the scene membership of an object and its subtree right after a parent change.</summary>
    internal static void Reroot(GameObject go, Scene? scene, bool isRoot)
    {
        go.sceneRef?.roots.Remove(go);
        scene ??= GetActiveScene();
        if (isRoot) scene.roots.Add(go);
        SetSceneRecursive(go, scene);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.sceneRef = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    internal static void MoveToLongLived(GameObject go)
    {
        // Only roots can live on; a child is moved with its root, as an engine would do.
        var root = go.transform.root.gameObject;
        if (root.sceneRef == longLived) return;
        Reroot(root, longLived, true);
    }

    private static IEnumerable<Scene> SearchOrder()
    {
        foreach (var s in loaded) yield return s;
        yield return longLived;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var s in SearchOrder())
            foreach (var r in s.roots.ToArray())
            {
                r.CollectInChildren(list, includeInactive);
                if (list.Count > 0) return list[0];
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var s in SearchOrder())
            foreach (var r in s.roots.ToArray()) r.CollectInChildren(list, includeInactive);
        return list;
    }

    public static GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public static GameObject[] FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var t in FindObjectsOfType<Transform>())
            if (t.gameObject.tag == tag) found.Add(t.gameObject);
        return found.ToArray();
    }

    public static GameObject? FindByName(string name)
    {
        foreach (var t in FindObjectsOfType<Transform>())
            if (t.gameObject.name == name) return t.gameObject;
        return null;
    }

    /// <summary>Every root object of every loaded scene plus the long-lived ones, in draw order.</summary>
    public static IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in SearchOrder())
            for (int i = 0; i < s.roots.Count; i++) yield return s.roots[i];
    }

    public static void Reset()
    {
        foreach (var s in SearchOrder().ToArray())
            foreach (var r in s.roots.ToArray()) if (!r.IsDestroyed) World.DestroyNow(r);
        loaded.Clear();
        longLived = new Scene("DontDestroyOnLoad", -1, true);
        active = null;
        building = null;
        pending = null;
        pendingImmediate = null;
        sceneLoaded = null;
        SimulatedLoadSeconds = 0.35f;
    }

    public static void ClearBuilders() => builders.Clear();
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// A template: a named factory that builds a fresh object tree. Instantiate runs the factory inside a
/// construction block, so the fields the factory sets are in place before any Awake runs, as they would
/// be for an object authored in an editor.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;

    public string name { get; }

    public Prefab(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal GameObject BuildRaw() => build();

    public GameObject Instantiate(Transform? parent = null) => EngineObject.Instantiate(this, parent);
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => EngineObject.Instantiate(this, position, rotation, parent);

    public override string ToString() => $"Prefab({name})";
}

/// <summary>Named prefabs, standing in for an editor's resource folder.</summary>
public static class PrefabRegistry
{
    private static readonly Dictionary<string, Prefab> prefabs = new(StringComparer.Ordinal);

    public static void Register(Prefab prefab) => prefabs[prefab.name] = prefab;
    public static Prefab? Get(string name) => prefabs.TryGetValue(name, out var p) ? p : null;
    public static IEnumerable<string> Names => prefabs.Keys;
    public static void Clear() => prefabs.Clear();
}

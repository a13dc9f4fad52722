using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>A loaded scene: its root objects in hierarchy order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    /// <summary>The run's long-lived scene, home of objects marked to survive scene loads.</summary>
    public bool isLongLived { get; }

    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    internal Scene(string name, int buildIndex, bool longLived = false)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        isLongLived = longLived;
    }

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToList();

    public int rootCount => roots.Count;

    public override string ToString() => $"Scene({buildIndex}:{name})";
}

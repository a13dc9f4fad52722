using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The map holder: the board's enemy slots and the map backgrounds. Each level builds a fresh enemy
/// pool and one map, and places each enemy on the next free slot.
/// </summary>
public class Level : Behaviour
{
    /// <summary>Enemy slots in placement order; each slot's first child is an editing marker.</summary>
    public List<Transform> slots = new();
    public Queue<Transform> queues = new();
    public GameObject? enemy_pool;
    public Transform map_parent = null!;
    public List<Prefab> maps = new();

    /// <summary>The map this level shows (an index of the maps list); the music plays in its key.</summary>
    public int shown_map { get; private set; }

    protected override void Awake()
    {
        foreach (var s in slots)
            if (s.childCount > 0) s.GetChild(0).gameObject.SetActive(false);
    }

    /// <summary>Prepares the slots and the enemy pool and creates the map. The argument is not used: the first five levels show map 0, later ones a random map.</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reload(int map_index)
    {
        queues = new Queue<Transform>(slots);
        enemy_pool = new GameObject("enemy_pool");
        enemy_pool.transform.SetParent(transform, false);
        enemy_pool.transform.localPosition = Vector3.Zero;
        enemy_pool.transform.localEulerAngles = Vector3.Zero;
        enemy_pool.transform.localScale = Vector3.One;
        int pick = SavedProgress.level_unlock <= 4 ? 0 : Rand.Range(0, maps.Count);
        shown_map = pick;
        EngineObject.Instantiate(maps[pick], map_parent);
    }

    /// <summary>Creates an enemy in the pool on the next free slot. Null (with an error line) when every slot is taken.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameObject? Spawn(Prefab animal)
    {
        if (queues.Count == 0)
        {
            Log.Error($"no enemy slot left for {animal.name}; it is not placed");
            return null;
        }
        var go = EngineObject.Instantiate(animal, enemy_pool!.transform);
        var slot = queues.Dequeue();
        go.transform.position = slot.position;
        return go;
    }

    /// <summary>The board's gift button: opens the gift popup.</summary>
    public void OnClickGift()
    {
        // The hub gains its popup fields with the screens work; until then there is nothing to open.
        var ui = UIController.instace;
        if (ui == null) return;
        var popup = (typeof(UIController).GetField("GiftPopup")?.GetValue(ui) ?? typeof(UIController).GetProperty("GiftPopup")?.GetValue(ui)) as Popup;
        popup?.Show(null);
    }
}

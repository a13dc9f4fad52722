using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The board's grid controller. (Placeholder until the board-play work lands: it builds the cell list
/// and hides the grid when the fight starts; dragging comes with that work.)
/// </summary>
public partial class GridSelection : Behaviour
{
    static GridSelection() => AppRun.OnReset(() => current_grid = null);

    public Camera? cam;
    public int grid_layer;
    public int ground_layer;
    public GameObject grid_obj = null!;
    public GameObject? reward;
    /// <summary>The 15 cell highlights, in cell-index order.</summary>
    public MeshRenderer[] grid_sprites = Array.Empty<MeshRenderer>();
    /// <summary>The cells: <c>grids[i]</c> is the object of <c>grid_sprites[i]</c>.</summary>
    public Transform[] grids = Array.Empty<Transform>();
    public static Transform? current_grid;

    protected override void Awake()
    {
        cam = Camera.main;
        grid_layer = 1 << Layers.NameToLayer("grid");
        ground_layer = 1 << Layers.NameToLayer("ground");
        grids = new Transform[grid_sprites.Length];
        for (int i = 0; i < grid_sprites.Length; i++) grids[i] = grid_sprites[i].transform;
        reward?.SetActive(SavedProgress.level_unlock > 4);
    }

    public void UnSelectGrid()
    {
        foreach (var s in grid_sprites) s.enabled = false;
        current_grid = null;
    }

    public void StartFight() => grid_obj.SetActive(false);
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The board's pointer work before a battle: the picked unit follows the finger over the ground, the cell
/// under the finger lights up, and on release the unit moves, merges or goes back to its own cell.
/// The board changes themselves are done by <see cref="LevelControl"/> so the saved board stays in step.
/// </summary>
public class GridSelection : Behaviour
{
    static GridSelection() => AppRun.OnReset(() => current_grid = null);

    /// <summary>Level 1's tutorial asks the player to move a unit to exactly this cell.</summary>
    public const int TutorialMoveCell = 12;

    public Camera? cam;
    public int grid_layer;
    public int ground_layer;

    /// <summary>The grid's visual object, hidden once the battle starts.</summary>
    public GameObject? grid_obj;
    /// <summary>Board reward object, shown outside the first five levels and not right after a win.</summary>
    public GameObject? reward;
    /// <summary>The 15 cell highlights in cell-index order; their objects are the cells themselves.</summary>
    public MeshRenderer[] grid_sprites = Array.Empty<MeshRenderer>();
    /// <summary>The cells; index i is the <c>index_pos</c> of the saved board.</summary>
    public Transform[] grids = Array.Empty<Transform>();

    /// <summary>The cell currently under the finger, or none.</summary>
    public static Transform? current_grid;

    private const float RayLength = 100f;

    protected override void Awake()
    {
        cam = Camera.main;
        grid_layer = Layers.GetMask("grid");
        ground_layer = Layers.GetMask("ground");

        // A scene that hands over cell positions without highlights keeps them as they are.
        if (grid_sprites.Length > 0)
        {
            grids = new Transform[grid_sprites.Length];
            for (int i = 0; i < grid_sprites.Length; i++) grids[i] = grid_sprites[i].transform;
        }

        if (reward != null)
            reward.SetActive(!WinPopup.isWin && SavedProgress.level_unlock > 4);
    }

    protected override void Update()
    {
        var lc = LevelControl.instance;
        if (Utils.IsPointerOverUIElement())
        {
            // A unit let go over the HUD would stay where the finger left it, between the cells:
            // it goes home like any drop outside the cells.
            if (Pointer.released && Ally.current != null && lc != null)
            {
                current_grid = null;
                Drop(lc, Ally.current);
                UnSelectGrid();
            }
            return;
        }
        if (lc == null) return;
        cam ??= Camera.main;

        if (Pointer.held && DraggingAllowed(lc))
        {
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(Pointer.position);
            if (Ally.current != null && Physics.Raycast(ray, out var groundHit, RayLength, ground_layer))
                Ally.current.transform.position = groundHit.point;

            if (Physics.Raycast(ray, out var cellHit, RayLength, grid_layer) && CellOf(cellHit.transform) is { } cell)
            {
                HighlightOnly(cell);
                if (current_grid != cell)
                {
                    current_grid = cell;
                    Vibration.Vibrate(100);
                }
                return;
            }
        }
        else
        {
            if (!Pointer.released) return;
            if (Ally.current != null) Drop(lc, Ally.current);
        }
        UnSelectGrid();
    }

    /// <summary>On level 1 a lone starting unit stays put: the first lesson needs a second unit.</summary>
    private static bool DraggingAllowed(LevelControl lc) =>
        lc.cur_level > 1 || (lc.cur_level == 1 && lc.allies.Count >= 2);

    private void Drop(LevelControl lc, Ally dragged)
    {
        var target = current_grid;
        if (target != null)
        {
            bool occupied = false;
            // The walk visits every unit; each one that is not a merge partner sends the dragged unit home
            // again, which is harmless because going home twice is the same as once.
            for (int i = 0; i < lc.allies.Count; i++)
            {
                var u = lc.allies[i];
                bool onTarget = u.grid == target;
                if (onTarget) occupied = true;
                if (u != dragged && u.animalType == dragged.animalType && onTarget && u.evolution != evolution.e15)
                {
                    if (u.evolution == dragged.evolution)
                    {
                        lc.Merge(u, dragged, u.animalType);
                        break;
                    }
                    ReturnHome(dragged);
                    continue;
                }
                ReturnHome(dragged);
            }

            if (!occupied)
            {
                bool tutorialMove = SavedProgress.level_unlock == 0 && lc.allies.Count == 2;
                if (!tutorialMove || IndexOf(target) == TutorialMoveCell)
                    SetAllyToGrid(dragged, target);
                else
                    ReturnHome(dragged);
            }
        }
        else
        {
            ReturnHome(dragged);
        }

        dragged.PlayAnimFlyDown();
        Ally.current = null;
    }

    /// <summary>Puts a unit on a cell, telling the level controller when the cell changes.</summary>
    public void SetAllyToGrid(Ally ally, Transform grid)
    {
        if (ally.grid != grid && ally.grid != null)
        {
            if (Log.Verbose) Log.Debug($"unit moved from cell {IndexOf(ally.grid)} to cell {IndexOf(grid)}");
            LevelControl.instance?.MoveAllyToNewGrid(ally.grid, grid);
        }
        ally.transform.position = grid.position;
        ally.grid = grid;
        SoundControl.instance?.PlayShot(SoundControl.instance.drop, 0.04f);
    }

    /// <summary>Clears the highlight and forgets the cell under the finger.</summary>
    public void UnSelectGrid()
    {
        foreach (var r in grid_sprites) r.enabled = false;
        current_grid = null;
    }

    /// <summary>The battle begins: the board's grid lines go away.</summary>
    public void StartFight()
    {
        grid_obj?.SetActive(false);
    }

    /// <summary>The cell index of a cell, or -1 for anything that is not one of the cells.</summary>
    public int IndexOf(Transform? cell) => cell == null ? -1 : Array.IndexOf(grids, cell);

    private void ReturnHome(Ally ally)
    {
        if (ally.grid != null) SetAllyToGrid(ally, ally.grid);
    }

    /// <summary>The cell a hit collider belongs to (the collider may sit on a child of the cell).</summary>
    private Transform? CellOf(Transform hit)
    {
        for (var t = hit; t != null; t = t.parent)
            if (Array.IndexOf(grids, t) >= 0) return t;
        return null;
    }

    private void HighlightOnly(Transform cell)
    {
        int index = IndexOf(cell);
        for (int i = 0; i < grid_sprites.Length; i++) grid_sprites[i].enabled = i == index;
    }
}

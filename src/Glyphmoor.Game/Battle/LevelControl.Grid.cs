using Glyphmoor.Engine;

namespace Glyphmoor.Game;

// Board changes asked for by the grid and the removal popup. Every change is one commit of the store (the
// board with the tiers reached and the counts), so a crash or a failed write keeps all of it or none.
public partial class LevelControl
{
    /// <summary>The last merge's new tier (1-based) and the cells of its two units.</summary>
    public int newLevel, index_pos1, index_pos2;

    /// <summary>
    /// Merges <paramref name="a1"/> (the unit on the target cell) with <paramref name="a2"/> (the dragged
    /// one) into one unit of the next tier on a1's cell.
    /// </summary>
    public void Merge(Ally a1, Ally a2, animal_type animalType)
    {
        // A pair with no next tier (the top tier, or a kind without its model) is refused before anything
        // changes: removing the two first and failing on the new unit would lose both from the save.
        var templates = animalType == animal_type.human ? human_evolutions : animal_evolutions;
        if ((int)a1.evolution + 1 >= templates.Count || !Enum.IsDefined(a1.evolution + 1))
        {
            Log.Error($"merge refused: no tier above {a1.evolution} for {animalType}");
            return;
        }
        if (Log.Verbose) Log.Debug($"merge: two {animalType} of tier {(int)a1.evolution + 1} into tier {(int)a1.evolution + 2}");
        using var action = Prefs.BeginAction();
        newLevel = (int)a1.evolution + 2;
        int reached = newLevel;
        if (animalType == animal_type.human && SavedProgress.human_level < reached)
        {
            SavedProgress.human_level = reached;
            ShowNewAllyLater(1, reached - 1);
        }
        else if (animalType == animal_type.animal && SavedProgress.animal_level < reached)
        {
            SavedProgress.animal_level = reached;
            ShowNewAllyLater(0, reached - 1);
        }

        var target = a1.grid!;
        var nextTier = a1.evolution + 1;
        allies.Remove(a1);
        allies.Remove(a2);
        BattleJuice.Merging(a1, a2);
        Destroy(a1.gameObject);
        Destroy(a2.gameObject);

        index_pos1 = CellIndex(a1.grid);
        index_pos2 = CellIndex(a2.grid);
        RemoveFirstAt(index_pos1);
        RemoveFirstAt(index_pos2);
        StoreBoard();

        SpawnAlly(target, nextTier, animalType, addToCached: true, startAtk: false, is_merge: true);

        UpdatePrice();
        tutorial?.OnMerge();
        Vibration.Vibrate(100);
    }

    /// <summary>A unit moved: its entry keeps its place in the saved board and only changes cell.</summary>
    public void MoveAllyToNewGrid(Transform oldGrid, Transform newGrid)
    {
        using var action = Prefs.BeginAction();
        int oldIndex = CellIndex(oldGrid), newIndex = CellIndex(newGrid);
        foreach (var p in Board.positions)
        {
            if (p.index_pos != oldIndex) continue;
            p.index_pos = newIndex;
            break;
        }
        StoreBoard();
        tutorial?.OnMoveAlly();
    }

    /// <summary>Removes a unit for good (the removal popup). Nothing is refunded and the prices stay.</summary>
    public void RemoveAlly(Ally a1)
    {
        using var action = Prefs.BeginAction();
        RemoveFirstAt(CellIndex(a1.grid));
        StoreBoard();
        allies.Remove(a1);
        Destroy(a1.gameObject);
        Vibration.Vibrate(100);
        UpdateButtonBuy();
    }

    /// <summary>The board record; a controller used before its level loaded starts from an empty board.</summary>
    private current_team Board => currentTeam ??= new current_team(new List<team_position>());

    private int CellIndex(Transform? cell) => cell == null || grid == null ? -1 : Array.IndexOf(grid.grids, cell);

    private void RemoveFirstAt(int index)
    {
        int at = Board.positions.FindIndex(p => p.index_pos == index);
        if (at >= 0) Board.positions.RemoveAt(at);
    }

    private void StoreBoard() => SavedProgress.current_team = PlainJson.ToJson(Board, GameJson.Team);

    private static void ShowNewAllyLater(int kind, int tierIndex)
    {
        // The values travel with the call: a second merge within the second must not change the first popup.
        Tweens.DelayedCall(1f, () =>
        {
            var ui = UIController.instace;
            if (ui == null) return;
            SoundControl.instance?.PlayShot(SoundControl.instance.newlevel, 1f);
            ui.NewLevelPopup?.Show(new List<int> { kind, tierIndex });
        });
    }
}

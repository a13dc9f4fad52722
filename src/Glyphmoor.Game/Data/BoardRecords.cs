namespace Glyphmoor.Game;

/// <summary>One occupied cell of the saved board.</summary>
public class team_position
{
    public animal_type type;
    public evolution evolution;
    /// <summary>Index of the grid cell, 0..14, in the order of the grid's cell list.</summary>
    public int index_pos;

    public team_position() { }
    public team_position(animal_type type, evolution evolution, int index_pos)
    {
        this.type = type; this.evolution = evolution; this.index_pos = index_pos;
    }
}

/// <summary>
/// The saved board: one entry per unit, in the order the units were placed. Stored whole as JSON text
/// under "current_team" and rewritten whole after every change.
/// </summary>
public class current_team
{
    public List<team_position> positions;

    /// <summary>An empty board (the JSON reader uses this one).</summary>
    public current_team() { positions = new List<team_position>(); }

    /// <summary>Keeps the given list itself, not a copy.</summary>
    public current_team(List<team_position> positions) { this.positions = positions; }
}

/// <summary>The saved traps: entry i is the level of trap slot i, in buying order.</summary>
public class current_trap
{
    public List<int> levels = new();
}

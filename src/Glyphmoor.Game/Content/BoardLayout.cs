using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Game;

/// <summary>
/// Where things stand on the board, in world units (y up, the player's side toward −z). Seen from the
/// board camera at (0, 16.76, −11.09) looking 60° down, the 3 × 5 cells fill the lower half of a portrait
/// screen above the buy buttons, the trap slots lie in the strip between the armies, and the enemies
/// stand on the upper half.
/// </summary>
public static class BoardLayout
{
    public const int Columns = 5, Rows = 3;
    public const int CellCount = Columns * Rows;
    public const int EnemySlotCount = 20;
    public const int TrapSlotCount = 15;

    public static readonly Vector3 CameraPosition = new(0, 16.76f, -11.09f);
    public static readonly Vector3 CameraAngles = new(60, 0, 0);

    public const float CellPitchX = 1.7f, CellPitchZ = 1.35f;
    public static readonly Vector2 CellSize = new(1.56f, 1.2f);
    /// <summary>z of the cell row nearest the enemies (cells 0..4); the next rows lie behind it.</summary>
    public const float FrontRowZ = -4.2f;
    /// <summary>Top of the cell tiles, where units stand.</summary>
    public const float CellTop = 0.06f;

    /// <summary>
    /// Cell i: row i / 5 counted from the enemy side, column i % 5 from the left. So cell 2, the starting
    /// cell, is the front centre; cell 1 (the first bought thrower) stands beside it; cell 12 (the move
    /// lesson's target) is the back centre, a straight drag away; cell 11 (the level-2 purchase) is next
    /// to cell 12, so the merge lesson's drag reads as one short stroke.
    /// </summary>
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Vector3 Cell(int index)
    {
        int row = index / Columns, col = index % Columns;
        return new Vector3((col - 2) * CellPitchX, CellTop, FrontRowZ - row * CellPitchZ);
    }

    private static readonly float[] CentreOut = { 0, -1, 1, -2, 2 };

    /// <summary>Enemy slot i, in placement order: the front row first, each row from the centre outward.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Vector3 EnemySlot(int index)
    {
        int row = index / Columns, k = index % Columns;
        return new Vector3(CentreOut[k] * 2.1f, 0, 0.4f + row * 1.85f);
    }

    /// <summary>Trap slot i, in buying order: the middle row of the strip first, then the one nearer the enemies, then the one nearer the board.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Vector3 TrapSlot(int index)
    {
        int row = index / Columns, k = index % Columns;
        float[] rowZ = { -2.05f, -1.15f, -2.95f };
        return new Vector3(CentreOut[k] * 1.7f, 0, rowZ[row]);
    }
}

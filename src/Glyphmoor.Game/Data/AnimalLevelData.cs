using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Glyphmoor.Game;

/// <summary>
/// The per-tier stat table of both unit kinds (allies and enemies share it). Authored as
/// <c>content/unit_stats.json</c>; the game only reads it.
/// </summary>
public class AnimalLevelData
{
    /// <summary>Every unit attacks on the same beat: the single-precision value of 4/3 seconds.</summary>
    public const float AttackDuration = 1.3333334f;
    public const float MoveSpeed = 3.0f;

    /// <summary>Ranged units, entry i = tier i. The first six also give the trap damage of levels 1..6.</summary>
    public List<dic_item> human_levels = new();
    /// <summary>Melee units, entry i = tier i.</summary>
    public List<dic_item> animal_levels = new();

    /// <summary>
    /// The stats a unit of this kind and tier starts with. Any kind other than <c>human</c> reads the melee
    /// list. No range check: the tables hold every tier the game can ask for.
    /// </summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unit_stats getData(animal_type animalType, evolution evolution)
    {
        var list = animalType == animal_type.human ? human_levels : animal_levels;
        var item = list[(int)evolution];
        return new unit_stats(item.hp, item.damage, AttackDuration, MoveSpeed);
    }
}

/// <summary>The level table, authored as <c>content/levels.json</c>. Entry i is level number i + 1.</summary>
public class LevelData
{
    /// <summary>The designer's link to a stat table; the game never reads it (readers hold their own).</summary>
    [JsonIgnore]
    public AnimalLevelData? AnimalLevelData;

    public List<level> levels = new();
}

using System.Text.Json.Serialization;

namespace Glyphmoor.Game;

/// <summary>Stats of one tier of one unit kind, as the stat table lists them.</summary>
public class dic_item
{
    public int damage;
    public int hp;

    public dic_item() { }
    public dic_item(int damage, int hp) { this.damage = damage; this.hp = hp; }
}

/// <summary>One enemy of a level: its kind and tier.</summary>
public class enemy_data
{
    public animal_type animal_type;
    public evolution evolution;

    public enemy_data() { }
    public enemy_data(animal_type type, evolution tier) { animal_type = type; evolution = tier; }
}

/// <summary>One level of the level table; its enemies are placed in list order.</summary>
public class level
{
    /// <summary>The designer's label; the game never reads it.</summary>
    public string name = "";
    public List<enemy_data> enemies = new();
}

/// <summary>The four values a unit copies when it is set up.</summary>
public readonly record struct unit_stats(int hp, int damage, float attack_dur, float move_speed);

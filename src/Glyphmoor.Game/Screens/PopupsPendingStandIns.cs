/*
 * Holds the unit stats, recruit prices and saved player values that the popups read. Popups reach
 * the running level through the static LevelControl.instance, which Awake sets and a run reset
 * clears, so callers test it for null. The UIController properties keep no copy: each read and
 * write goes straight to Prefs.
 */
using Glyphmoor.Engine;

// TEMPORARY stand-ins for the data, board and battle types the popups call, carrying only the members
// they use, spelled as those works spell them. This file goes as soon as those works are merged in.

namespace Glyphmoor.Game;

public enum evolution { e1, e2, e3, e4, e5, e6, e7, e8, e9, e10, e11, e12, e13, e14, e15 }
/// <summary>
/// The numbers matter: NewLevelPopup takes kind 1 as human and uses the same 0 and 1 in its data
/// list.
/// </summary>
public enum animal_type { animal = 0, human = 1 }

public class dic_item
{
    public int damage;
    public int hp;
    public dic_item() { }
    public dic_item(int damage, int hp) { this.damage = damage; this.hp = hp; }
}

/// <summary>
/// Both lists are indexed by tier from 0; NewLevelPopup logs an error for a tier past the end.
/// </summary>
public class AnimalLevelData
{
    public List<dic_item> human_levels = new();
    public List<dic_item> animal_levels = new();
}

public partial class Ally : Behaviour
{
    public animal_type animalType;
    public evolution evolution;
}

public partial class LevelControl : Behaviour
{
    static LevelControl() => AppRun.OnReset(() => instance = null);
    public static LevelControl? instance;
    public AnimalLevelData animal_level_data = new();
    public List<Prefab> animal_evolutions = new(), human_evolutions = new();
    public List<Prefab> enemy_animal_evolutions = new(), enemy_human_evolutions = new();
    public List<Ally> allies = new();
    public long price_animal, price_human;
    protected override void Awake() => instance = this;
    public void UpdatePrice() { }
    public void UpdateButtonBuy() { }
    public void BonusHp() { }
    public void BonusDamage() { }
    /// <summary>
    /// An ally missing from the list is still destroyed, but null throws at a1.gameObject.
    /// </summary>
    public void RemoveAlly(Ally a1) { allies.Remove(a1); Destroy(a1.gameObject); }
}

public partial class UIController
{
    public int animal_level { get => Prefs.GetInt("animal_level", 1); set => Prefs.SetInt("animal_level", value); }
    public int human_level { get => Prefs.GetInt("human_level", 1); set => Prefs.SetInt("human_level", value); }
    public int animal_spawn_count { get => Prefs.GetInt("animal_spawn_count", 0); set => Prefs.SetInt("animal_spawn_count", value); }
    public int human_spawn_count { get => Prefs.GetInt("human_spawn_count", 0); set => Prefs.SetInt("human_spawn_count", value); }
    public int sound { get => Prefs.GetInt("sound", 1); set => Prefs.SetInt("sound", value); }
    public int music { get => Prefs.GetInt("music", 1); set => Prefs.SetInt("music", value); }
    public bool rate_use { get => Prefs.GetInt("rate_use", 0) != 0; set => Prefs.SetInt("rate_use", value ? 1 : 0); }
}

public static class ContentTables
{
    private static AnimalLevelData? stats;
    /// <summary>
    /// Built on first read, then shared, so a change to a row shows for every later reader.
    /// </summary>
    public static AnimalLevelData Stats => stats ??= Sample();

    private static AnimalLevelData Sample()
    {
        var d = new AnimalLevelData();
        for (int i = 0; i < 15; i++)
        {
            // Each tier doubles the one before: at i = 4 an animal has 160 damage and 640 hp, a
            // human 224 and 400.
            d.animal_levels.Add(new dic_item(10 << i, 40 << i));
            d.human_levels.Add(new dic_item(14 << i, 25 << i));
        }
        return d;
    }
}

/*
 * Holds the battle's shared state and the player's stored progress. LevelControl publishes itself
 * through a static instance in Awake, and its fields carry the units, hit points and outcome of
 * the level. SavedProgress keeps no copy of its own: its properties read and write Prefs directly,
 * and those of UIController forward to it, so both see the same values.
 */
using System.Numerics;
using Glyphmoor.Engine;

// Stand-ins for the board and data types that the level-setup work owns. They carry only the members the
// battle code reads, and this whole file goes away when that work is merged in.

namespace Glyphmoor.Game;

public enum animal_type { animal = 0, human = 1 }
/// <summary>
/// Order matters: a member cast to int indexes the prefab lists, so e1 picks entry 0 and e15 entry
/// 14.
/// </summary>
public enum evolution { e1, e2, e3, e4, e5, e6, e7, e8, e9, e10, e11, e12, e13, e14, e15 }
public enum winstatus { none = 0, win = 1, lose = 2 }

public readonly record struct unit_stats(int hp, int damage, float attack_dur, float move_speed);

public partial class LevelControl : Behaviour
{
    /// <summary>
    /// Statics outlive a scene, so without this callback instance could still point at a controller
    /// from before the reset.
    /// </summary>
    static LevelControl() => AppRun.OnReset(() => { instance = null; levelCount = 0; });

    public static LevelControl? instance;
    public static int levelCount;

    public GameObject? start_ui;
    public List<Trap> traps = new();
    public Image? img_ally_hp, img_enemy_hp;
    public GameObject? btn_start;
    public ParticleEffect? win_par;
    public GameObject? btn_delete;
    public List<Enemy> enemies = new();
    public List<Ally> allies = new();
    public GridSelection? grid;
    public long coin;
    public winstatus winstatus;
    public Tutorial? tutorial;
    public int cur_level;
    public long ally_hp, enemy_hp, current_ally_hp, current_enemy_hp;

    protected override void Awake() { instance = this; }
}

public class GridSelection : Behaviour
{
    public Transform[] grids = Array.Empty<Transform>();
    public void StartFight() { }
}

public class Tutorial : Behaviour
{
    public bool CompleteTutorial() => true;
}

public static class SavedProgress
{
    /// <summary>
    /// Zero-based: the default 0 is played as level 1, whereas the unit levels below start at 1.
    /// </summary>
    public static int level_unlock { get => Prefs.GetInt("level_unlock", 0); set => Prefs.SetInt("level_unlock", value); }
    public static int animal_level { get => Prefs.GetInt("animal_level", 1); set => Prefs.SetInt("animal_level", value); }
    public static int human_level { get => Prefs.GetInt("human_level", 1); set => Prefs.SetInt("human_level", value); }
    public static long long_coin
    {
        // Missing, unparsable or negative text reads as 0, so "-5" gives 0 and "250" gives 250.
        get => long.TryParse(Prefs.GetString("long_coin", ""), out var v) && v > 0 ? v : 0;
        set => Prefs.SetString("long_coin", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

public partial class UIController
{
    public int level_unlock { get => SavedProgress.level_unlock; set => SavedProgress.level_unlock = value; }
    public long long_coin { get => SavedProgress.long_coin; set => SavedProgress.long_coin = value; }
    public int animal_level { get => SavedProgress.animal_level; set => SavedProgress.animal_level = value; }
    public int human_level { get => SavedProgress.human_level; set => SavedProgress.human_level = value; }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The level controller of the game scene. When the scene starts it loads the stored level: the map and
/// its enemies, the saved board and traps on the 15 cells, prices and buy buttons, the tutorial. It then
/// stays the hub of the battle (its board, shop and battle operations live in the other partial files).
/// The scene is loaded afresh for every attempt, so the setup runs exactly once per level.
/// </summary>
public partial class LevelControl : Behaviour
{
    static LevelControl() => AppRun.OnReset(() => { instance = null; levelCount = 0; });

    public static LevelControl? instance;

    /// <summary>Both sides' units on a grid, for the nearest-target question every unit asks each frame.</summary>
    internal readonly TargetWatch targets = new();
    public static int levelCount;

    // ---- settings (authored with the scene) ----
    public GameObject start_ui = null!;
    public Level levelobj = null!;
    public LevelData level_data = null!;
    public AnimalLevelData animal_level_data = null!;
    public List<Prefab> enemy_animal_evolutions = new();
    public List<Prefab> enemy_human_evolutions = new();
    public List<Prefab> animal_evolutions = new();
    public List<Prefab> human_evolutions = new();
    public List<Trap> traps = new();
    public Image img_ally_hp = null!, img_enemy_hp = null!;
    public GameObject buy_human = null!, notbuy_human = null!, buy_animal = null!, notbuy_animal = null!, buy_human2 = null!, buy_animal2 = null!;
    public GameObject btn_start = null!;
    public GameObject txt_all_positio_filled = null!;
    public Text txt_human = null!, txt_animal = null!, txt_human2 = null!, txt_animal2 = null!, txt_buy_trap = null!, txt_upgrade_trap = null!;
    public GameObject i_animal4 = null!, i_animal7 = null!, i_human4 = null!, i_human7 = null!;
    public GameObject new_map_progress = null!;
    public List<Text> txt_levels = new();
    public ParticleEffect? win_par;
    public GameObject btn_delete = null!;
    public Tutorial? tutorial;

    // ---- run-time state ----
    public List<Enemy> enemies = new();
    public List<Ally> allies = new();
    public GridSelection grid = null!;
    public long coin;
    public winstatus winstatus;
    public current_team? currentTeam;
    public current_trap? currentTrap;
    public long price_animal, price_human;
    public int cur_level;
    public long trap_price, trap_upgrade_pirce;
    public long ally_hp, enemy_hp, current_ally_hp, current_enemy_hp;
    public float life_time;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start() => StartRoutine(IEStartLevel());

    /// <summary>Claims the controller, lets every scene object finish its creation for one frame, then loads the stored level.</summary>
    private IEnumerator IEStartLevel()
    {
        instance = this;
        levelCount = level_data.levels.Count;
        grid = FindObjectOfType<GridSelection>()!;
        yield return null;
        SaveRepair.RepairProgress(levelCount);
        LoadLevel(SaveRepair.ClampLevel(SavedProgress.level_unlock, levelCount));
    }

    /// <summary>Sets up level <paramref name="level"/> (0-based): labels, map, traps, board, enemies, tutorial.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LoadLevel(int level)
    {
        coin = 0;
        cur_level = level + 1;

        if (cur_level <= 5) UIController.instace?.HideBtnDelete();
        btn_delete.SetActive(cur_level > 9);

        new_map_progress.SetActive(cur_level > 1);
        for (int i = 1; i < new_map_progress.transform.childCount; i++)
            new_map_progress.transform.GetChild(i).gameObject.SetActive(cur_level < 33);

        string label = "LEVEL " + cur_level.ToString(CultureInfo.InvariantCulture) + " / 100";
        foreach (var t in txt_levels) t.text = label;

        levelobj.Reload(level);
        winstatus = winstatus.none;

        RestoreTraps();
        UpdatePrice();
        RestoreBoard();
        PlaceEnemies(level);

        if (tutorial != null)
        {
            tutorial.SetBtns(buy_human, notbuy_human, buy_animal, notbuy_animal);
            tutorial.LoadLevel(level);
        }

        if (currentTeam != null && currentTeam.positions.Count == SaveRepair.CellCount) deactiveIfAllPositionFilled();

        string n = cur_level.ToString(CultureInfo.InvariantCulture);
        AdsAdapter.LogAFAndFB("level" + n + " start", n, n);
    }

    private void RestoreTraps()
    {
        var text = SavedProgress.current_trap;
        if (string.IsNullOrEmpty(text))
        {
            currentTrap = new current_trap();
            return;
        }
        var read = SaveRepair.ReadTraps(text);
        currentTrap = read.record;
        if (read.repaired)
        {
            SaveRepair.Report("traps", read.problems, text);
            SavedProgress.current_trap = PlainJson.ToJson(currentTrap, GameJson.Traps);
        }
        for (int i = 0; i < currentTrap.levels.Count && i < traps.Count; i++)
        {
            traps[i].gameObject.SetActive(true);
            int l = Math.Clamp(currentTrap.levels[i], 1, SaveRepair.MaxTrapLevel);
            traps[i].SetDamage(l, animal_level_data.human_levels[l - 1].damage);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RestoreBoard()
    {
        var text = SavedProgress.current_team;
        bool fresh = string.IsNullOrEmpty(text);
        if (!fresh)
        {
            var read = SaveRepair.ReadTeam(text);
            currentTeam = read.record;
            if (read.repaired)
            {
                SaveRepair.Report("board", read.problems, text);
                // A board with nothing usable left would leave a player without coins stuck on an
                // empty board; start them again with the free unit instead.
                fresh = currentTeam.positions.Count == 0;
                SavedProgress.current_team = PlainJson.ToJson(currentTeam, GameJson.Team);
            }
        }
        if (fresh)
        {
            currentTeam = new current_team(new List<team_position>());
            SpawnAlly(grid.grids[2], evolution.e1, animal_type.animal, addToCached: true, startAtk: false, is_merge: false);
            ShowStartHint();
            return;
        }
        foreach (var p in currentTeam!.positions.ToArray())
            SpawnAlly(grid.grids[p.index_pos], p.evolution, p.type, addToCached: false, startAtk: false, is_merge: false);
        if (currentTeam.positions.Count == 1 && currentTeam.positions[0].evolution == evolution.e1 && SavedProgress.long_coin == 0)
            ShowStartHint();
        else
            UpdatePrice();
    }

    /// <summary>The first hint of the start panel, alone; the panel's last two children are left as they are.</summary>
    private void ShowStartHint()
    {
        var t = start_ui.transform;
        for (int i = 0; i <= t.childCount - 3; i++) t.GetChild(i).gameObject.SetActive(i == 0);
    }

    private void PlaceEnemies(int level)
    {
        foreach (var e in level_data.levels[level].enemies)
        {
            Prefab? template = e.animal_type switch
            {
                animal_type.animal => enemy_animal_evolutions[(int)e.evolution],
                animal_type.human => enemy_human_evolutions[(int)e.evolution],
                _ => null,
            };
            if (template == null) continue;
            var go = levelobj.Spawn(template);
            go?.GetComponent<Enemy>()?.SetData(animal_level_data.getData(e.animal_type, e.evolution));
        }
    }

    /// <summary>
    /// Creates one ally on a cell, at the scene's top level. With <paramref name="addToCached"/> the unit is
    /// also appended to the saved board, the board is written, and its kind's spawn count goes up.
    /// It joins <see cref="allies"/> by itself one frame later.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Ally SpawnAlly(Transform grid, evolution evolution, animal_type animalType, bool addToCached, bool startAtk, bool is_merge)
    {
        var template = animalType == animal_type.human ? human_evolutions[(int)evolution] : animal_evolutions[(int)evolution];
        var go = EngineObject.Instantiate(template, grid.position, Quaternion.Identity);
        var ally = go.GetComponent<Ally>()!;
        ally.SetData(animal_level_data.getData(animalType, evolution), is_merge);
        ally.grid = grid;
        if (startAtk) ally.StartAttack();
        if (addToCached)
        {
            int index = Array.IndexOf(this.grid.grids, grid);
            currentTeam!.positions.Add(new team_position(animalType, evolution, index));
            SavedProgress.current_team = PlainJson.ToJson(currentTeam, GameJson.Team);
            // Saturating: a count already at the top of its range (a damaged save) must not wrap to negative.
            if (animalType == animal_type.human) { if (SavedProgress.human_spawn_count < int.MaxValue) SavedProgress.human_spawn_count++; }
            else if (SavedProgress.animal_spawn_count < int.MaxValue) SavedProgress.animal_spawn_count++;
            // Bought or merged (not restored with the board): the player sees it arrive.
            BattleJuice.Arrived(ally, is_merge);
        }
        return ally;
    }

    /// <summary>Every cell is taken: the buy buttons go and the board-full label shows.</summary>
    public void deactiveIfAllPositionFilled()
    {
        buy_animal.SetActive(false);
        notbuy_animal.SetActive(false);
        buy_human.SetActive(false);
        notbuy_human.SetActive(false);
        txt_all_positio_filled.SetActive(true);
        buy_animal2.SetActive(false);
        buy_human2.SetActive(false);
    }

    protected override void Update()
    {
        life_time += GameTime.deltaTime;
        if (tutorial != null && (cur_level <= 2 ? life_time > 2.0f : life_time > 0.5f))
            btn_start.SetActive(tutorial.CompleteTutorial());
    }
}

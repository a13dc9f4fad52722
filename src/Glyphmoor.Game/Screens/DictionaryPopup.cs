using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The catalogue: hit points and damage of every tier of both unit kinds, tiers not reached yet under a
/// lock, and a page of the enemies met so far. Opened by the catalogue button; refreshed each time it opens.
/// </summary>
public class DictionaryPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public DictionaryPopup() { }

    public AnimalLevelData? AnimalLevelData;
    /// <summary>The two catalogue pages and their selected-tab marks.</summary>
    public GameObject? animal, human, img_active_animal, img_active_human;
    public List<Text> animal_hps = new(), animal_damages = new();
    public List<GameObject> animal_locks = new();
    public List<Text> human_hps = new(), human_damages = new();
    public List<GameObject> human_locks = new();
    /// <summary>The enemy tab's page and its own mark; the page's cards, filled with the enemies met so far.</summary>
    public GameObject? enemy, img_active_enemy;
    public List<EnemyCard> enemy_cards = new();
    /// <summary>The popup's title: "ALLIES" over the unit pages, "ENEMIES" over the enemy page.</summary>
    public Text? txt_title;
    /// <summary>The level table the enemies met are read from.</summary>
    public LevelData? LevelData;

    protected override void OnEnable()
    {
        var data = AnimalLevelData;
        if (data != null)
        {
            SetValue(animal_hps, animal_damages, data.animal_levels);
            SetValue(human_hps, human_damages, data.human_levels);
        }
        else Log.Error("catalogue: no stat table; the values stay as they were");
        var ui = UIController.instace;
        Lock(animal_locks, ui?.animal_level ?? 1);
        Lock(human_locks, ui?.human_level ?? 1);
        FillEnemies(ui?.level_unlock ?? Prefs.GetInt("level_unlock", 0));
    }

    /// <summary>
    /// The kinds and tiers of enemy on every level up to the one being played (its wave already stands on
    /// the board), strongest first, as many as the page has cards.
    /// </summary>
    public static List<(animal_type kind, int tier)> EnemiesMet(LevelData? levels, int levelUnlock, int most)
    {
        var met = new HashSet<(animal_type, int)>();
        if (levels != null)
            for (int i = 0; i <= levelUnlock && i < levels.levels.Count; i++)
                foreach (var e in levels.levels[i]?.enemies ?? new List<enemy_data>())
                    if (e != null) met.Add((e.animal_type, (int)e.evolution));
        return met.OrderByDescending(m => m.Item2).ThenBy(m => m.Item1).Take(Math.Max(0, most)).ToList();
    }

    private void FillEnemies(int levelUnlock)
    {
        if (enemy_cards.Count == 0) return;
        var met = EnemiesMet(LevelData, levelUnlock, enemy_cards.Count);
        var stats = AnimalLevelData;
        for (int i = 0; i < enemy_cards.Count; i++)
        {
            var card = enemy_cards[i];
            if (card == null) continue;
            if (i >= met.Count || stats == null) { card.gameObject.SetActive(false); continue; }
            var (kind, tier) = met[i];
            var list = kind == animal_type.human ? stats.human_levels : stats.animal_levels;
            if (tier < 0 || tier >= list.Count) { card.gameObject.SetActive(false); continue; }
            card.gameObject.SetActive(true);
            card.Show(kind, tier, list[tier]);
        }
    }

    /// <summary>Tiers 1..<paramref name="reached"/> (1-based) are open; every later one is covered.</summary>
    private static void Lock(List<GameObject> locks, int reached)
    {
        for (int i = 0; i < locks.Count; i++)
            locks[i]?.SetActive(i >= reached);
    }

    private static void SetValue(List<Text> txt_hps, List<Text> txt_damages, List<dic_item> item_datas)
    {
        for (int i = 0; i < txt_hps.Count; i++)
        {
            if (i >= item_datas.Count)
            {
                Log.Error($"catalogue: the stat table has {item_datas.Count} tiers, the page {txt_hps.Count}");
                return;
            }
            if (txt_hps[i] != null) txt_hps[i].text = Utils.GetNumberAroundString(item_datas[i].hp);
            if (i < txt_damages.Count && txt_damages[i] != null) txt_damages[i].text = Utils.GetNumberAroundString(item_datas[i].damage);
        }
    }

    /// <summary>The melee tab.</summary>
    public void ShowAnimal() => Pages(animalPage: true, humanPage: false, animalMark: true, humanMark: false);

    /// <summary>The ranged tab.</summary>
    public void ShowHuman() => Pages(animalPage: false, humanPage: true, animalMark: false, humanMark: true);

    /// <summary>
    /// The enemy tab: its own page of the enemies met, its own mark. (Without an enemy page, as a bare
    /// catalogue has, both unit pages go and both marks show.)
    /// </summary>
    public void ShowEnemy()
    {
        if (enemy == null) { Pages(animalPage: false, humanPage: false, animalMark: true, humanMark: true); return; }
        Pages(animalPage: false, humanPage: false, animalMark: false, humanMark: false, enemyPage: true);
    }

    private void Pages(bool animalPage, bool humanPage, bool animalMark, bool humanMark, bool enemyPage = false)
    {
        animal?.SetActive(animalPage);
        human?.SetActive(humanPage);
        img_active_animal?.SetActive(animalMark);
        img_active_human?.SetActive(humanMark);
        enemy?.SetActive(enemyPage);
        img_active_enemy?.SetActive(enemyPage);
        if (txt_title != null) txt_title.text = enemyPage ? "ENEMIES" : "ALLIES";
    }

    public override object? GallerySample()
    {
        var ui = UIController.instace;
        if (ui != null)
        {
            ui.animal_level = 6;
            ui.human_level = 4;
        }
        return null;
    }
}

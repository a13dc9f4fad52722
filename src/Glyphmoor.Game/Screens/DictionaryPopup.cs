using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The catalogue: hit points and damage of every tier of both unit kinds, tiers not reached yet under a
/// lock. Opened by the catalogue button; refreshed each time it opens.
/// </summary>
public class DictionaryPopup : Popup
{
    public AnimalLevelData? AnimalLevelData;
    /// <summary>The two catalogue pages and their selected-tab marks.</summary>
    public GameObject? animal, human, img_active_animal, img_active_human;
    public List<Text> animal_hps = new(), animal_damages = new();
    public List<GameObject> animal_locks = new();
    public List<Text> human_hps = new(), human_damages = new();
    public List<GameObject> human_locks = new();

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

    /// <summary>The enemy tab: it has no page of its own, so both pages go and both marks show.</summary>
    public void ShowEnemy() => Pages(animalPage: false, humanPage: false, animalMark: true, humanMark: true);

    private void Pages(bool animalPage, bool humanPage, bool animalMark, bool humanMark)
    {
        animal?.SetActive(animalPage);
        human?.SetActive(humanPage);
        img_active_animal?.SetActive(animalMark);
        img_active_human?.SetActive(humanMark);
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

/*
 * Checks the popup that catalogues units: which tiers are locked, the figures on each card, the
 * three tabs, the enemies met and the portraits. Most tests start a host through PopupRig, seeding
 * the saved progress in a callback where it matters, then open the popup, step the host and read
 * the popup's public lists and objects. Two checks need no host: a popup assembled by hand, and
 * EnemiesMet called directly on levels built in the test. The run and log state is static, so it
 * is reset around each test.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class DictionaryPopupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them and Dispose
    /// after it, even when an assertion fails.
    /// </summary>
    public DictionaryPopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    [Fact]
    public void Melee_tier_3_reached_opens_tiers_1_to_3_and_every_value_comes_from_the_table()
    {
        // The levels are saved as counts while the lists are indexed from zero: animal level 3
        // opens indexes 0 to 2 and human level 1 opens index 0 alone.
        var host = PopupRig.Start(store: kv => { kv.SetInt("animal_level", 3); kv.SetInt("human_level", 1); });
        var popup = PopupRig.Ui.DictionaryPopup;
        PopupRig.Ui.ShowDictionary();
        host.Step();

        Assert.Equal(15, popup.animal_locks.Count);
        // A lock is the cover over a card, so an inactive lock means an open tier.
        Assert.Equal(new[] { false, false, false }, popup.animal_locks.Take(3).Select(l => l.activeSelf));
        Assert.All(popup.animal_locks.Skip(3), l => Assert.True(l.activeSelf));
        Assert.False(popup.human_locks[0].activeSelf);
        Assert.All(popup.human_locks.Skip(1), l => Assert.True(l.activeSelf));

        // Expected texts are built from the table the popup itself loaded, with the same number
        // formatter. Rebalancing the units therefore leaves this test green, while a card that
        // reads the wrong row, kind or column breaks it.
        var table = popup.AnimalLevelData!;
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(Utils.GetNumberAroundString(table.animal_levels[i].hp), popup.animal_hps[i].text);
            Assert.Equal(Utils.GetNumberAroundString(table.animal_levels[i].damage), popup.animal_damages[i].text);
            Assert.Equal(Utils.GetNumberAroundString(table.human_levels[i].hp), popup.human_hps[i].text);
            Assert.Equal(Utils.GetNumberAroundString(table.human_levels[i].damage), popup.human_damages[i].text);
        }
    }

    [Fact]
    public void Locks_follow_the_progress_each_time_it_opens()
    {
        var host = PopupRig.Start(store: kv => kv.SetInt("animal_level", 2));
        var ui = PopupRig.Ui;
        var popup = ui.DictionaryPopup;
        ui.ShowDictionary();
        host.Step();
        Assert.True(popup.animal_locks[2].activeSelf);
        popup.Hide();
        // Progress changes on the UI object after the popup was already shown once, so the test
        // fails if the locks are set only on the first opening. Level 5 must leave index 4 as the
        // last open card.
        ui.animal_level = 5;
        ui.ShowDictionary();
        host.Step();
        Assert.Equal(4, popup.animal_locks.FindLastIndex(l => !l.activeSelf));
    }

    [Fact]
    public void Tabs_switch_pages_and_the_enemy_tab_shows_its_own_page_with_its_own_mark()
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.DictionaryPopup;
        popup.Show(null);
        host.StepSeconds(0.3f);
        (bool, bool, bool, bool, bool, bool) State() => (popup.animal!.activeSelf, popup.human!.activeSelf, popup.enemy!.activeSelf,
            popup.img_active_animal!.activeSelf, popup.img_active_human!.activeSelf, popup.img_active_enemy!.activeSelf);

        // The tuple holds the three pages and then the three marks, both in the order animal,
        // human, enemy. Each expected value has one page on and the mark at the same place on, and
        // the popup must open on the animal tab.
        Assert.Equal((true, false, false, true, false, false), State());
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_human"));
        Assert.Equal((false, true, false, false, true, false), State());
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_enemy"));
        Assert.Equal((false, false, true, false, false, true), State());
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_animal"));
        Assert.Equal((true, false, false, true, false, false), State());
    }

    [Fact]
    public void Without_an_enemy_page_the_enemy_tab_hides_both_pages_and_lights_both_marks()
    {
        // The popup is assembled by hand with its enemy page and enemy mark left null, so
        // ShowEnemy has to work without them.
        var go = new GameObject("catalogue");
        var popup = go.AddComponent<DictionaryPopup>();
        popup.animal = new GameObject("a"); popup.human = new GameObject("h");
        popup.img_active_animal = new GameObject("ma"); popup.img_active_human = new GameObject("mh");
        popup.ShowEnemy();
        Assert.Equal((false, false, true, true), (popup.animal.activeSelf, popup.human.activeSelf, popup.img_active_animal.activeSelf, popup.img_active_human.activeSelf));
    }

    [Fact]
    public void The_enemy_page_lists_each_kind_and_tier_met_up_to_the_level_played_strongest_first()
    {
        // Tiers come back counted from zero, so e1 is 0, e3 is 2 and e9 is 8. The human e1 stands
        // in the first two levels to show that a repeated enemy is listed once.
        var levels = new LevelData();
        levels.levels.Add(new level { enemies = { new enemy_data { animal_type = animal_type.human, evolution = evolution.e1 } } });
        levels.levels.Add(new level { enemies = { new enemy_data { animal_type = animal_type.animal, evolution = evolution.e3 }, new enemy_data { animal_type = animal_type.human, evolution = evolution.e1 } } });
        levels.levels.Add(new level { enemies = { new enemy_data { animal_type = animal_type.animal, evolution = evolution.e9 } } });
        // The second argument is the index of the last level counted and the third caps the list.
        // Index 99 runs past the three levels and simply takes them all; the cap of 2 then keeps
        // tiers 8 and 2 and drops the human at 0.
        Assert.Equal(new[] { (animal_type.human, 0) }, DictionaryPopup.EnemiesMet(levels, 0, 15));
        Assert.Equal(new[] { (animal_type.animal, 2), (animal_type.human, 0) }, DictionaryPopup.EnemiesMet(levels, 1, 15));
        Assert.Equal(new[] { (animal_type.animal, 8), (animal_type.animal, 2) }, DictionaryPopup.EnemiesMet(levels, 99, 2));
        Assert.Empty(DictionaryPopup.EnemiesMet(null, 5, 15));

        var host = PopupRig.Start(store: kv => kv.SetInt("level_unlock", 11));
        var popup = PopupRig.Ui.DictionaryPopup;
        popup.Show(null);
        popup.ShowEnemy();
        host.Step();
        var met = DictionaryPopup.EnemiesMet(popup.LevelData, 11, 15);
        Assert.NotEmpty(met);
        // Cards with no enemy to show are inactive, so only the active ones are compared, in
        // order, with the expected list.
        var shown = popup.enemy_cards.Where(c => c.gameObject.activeSelf).ToList();
        Assert.Equal(met, shown.Select(c => (c.kind, c.tier)));
        var stats = popup.AnimalLevelData!;
        Assert.All(shown, c =>
        {
            // The card's tier is used directly as the row index, and its kind picks the table.
            var row = (c.kind == animal_type.human ? stats.human_levels : stats.animal_levels)[c.tier];
            Assert.Equal(Utils.GetNumberAroundString(row.hp), c.txt_hp!.text);
            Assert.Equal(UnitPortraits.Key(c.kind, c.tier, enemy: true), c.portrait!.texture);
            Assert.NotNull(UnitPortraits.Template(c.portrait.texture!));
        });
    }

    [Fact]
    public void A_locked_cards_cover_is_opaque_so_its_figures_do_not_show_through()
    {
        var host = PopupRig.Start(store: kv => kv.SetInt("animal_level", 2));
        var popup = PopupRig.Ui.DictionaryPopup;
        popup.Show(null);
        host.Step();
        Assert.All(popup.animal_locks.Concat(popup.human_locks), l => Assert.Equal(1f, l.GetComponent<Image>()!.color.a));
    }

    [Fact]
    public void Every_catalogue_card_shows_its_tier_portrait_from_the_unit_models()
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.DictionaryPopup;
        popup.Show(null);
        host.Step();
        // Passing true also collects images on inactive objects. The whole sequence is compared,
        // so the page must hold exactly fifteen raw images in tier order, and one added for
        // decoration would fail here.
        var keys = popup.animal!.GetComponentsInChildren<RawImage>(true).Select(r => r.texture).ToList();
        Assert.Equal(Enumerable.Range(0, 15).Select(t => UnitPortraits.Key(animal_type.animal, t)), keys);
        Assert.All(keys, k => Assert.NotNull(UnitPortraits.Template(k!)));
    }
}

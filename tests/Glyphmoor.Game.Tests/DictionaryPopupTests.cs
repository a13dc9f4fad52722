/*
 * Checks the unit catalogue popup against the three things it draws on: the stored progress, the
 * level table and the unit portraits. Each test starts the scene through PopupRig, opens the popup
 * and steps the host before reading it. The lock objects follow animal_level and human_level, the
 * labels follow AnimalLevelData, and the tab buttons decide which page is active. Lists run over
 * fifteen tiers, indexed from 0, while the stored levels count from 1.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class DictionaryPopupTests : IDisposable
{
    public DictionaryPopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    [Fact]
    public void Melee_tier_3_reached_opens_tiers_1_to_3_and_every_value_comes_from_the_table()
    {
        var host = PopupRig.Start(store: kv => { kv.SetInt("animal_level", 3); kv.SetInt("human_level", 1); });
        var popup = PopupRig.Ui.DictionaryPopup;
        PopupRig.Ui.ShowDictionary();
        host.Step();

        // A stored level of 3 opens tiers 1 to 3, which are indices 0 to 2; an active lock object
        // means the tier is still closed.
        Assert.Equal(15, popup.animal_locks.Count);
        Assert.Equal(new[] { false, false, false }, popup.animal_locks.Take(3).Select(l => l.activeSelf));
        Assert.All(popup.animal_locks.Skip(3), l => Assert.True(l.activeSelf));
        Assert.False(popup.human_locks[0].activeSelf);
        Assert.All(popup.human_locks.Skip(1), l => Assert.True(l.activeSelf));

        var table = popup.AnimalLevelData!;
        for (int i = 0; i < 15; i++)
        {
            // Labels carry the short form, so a table value of 12345 would have to show as 12K.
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
        // Raised while the popup is hidden: the locks must be worked out again on opening, and
        // level 5 makes index 4 the last open one.
        ui.animal_level = 5;
        ui.ShowDictionary();
        host.Step();
        Assert.Equal(4, popup.animal_locks.FindLastIndex(l => !l.activeSelf));
    }

    [Fact]
    public void Tabs_switch_pages_and_the_enemy_tab_hides_both()
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.DictionaryPopup;
        popup.Show(null);
        host.StepSeconds(0.3f);
        (bool, bool, bool, bool) State() => (popup.animal!.activeSelf, popup.human!.activeSelf, popup.img_active_animal!.activeSelf, popup.img_active_human!.activeSelf);

        // The order is melee page, ranged page, melee tab mark, ranged tab mark; the melee page is
        // the one open at first.
        Assert.Equal((true, false, true, false), State());
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_human"));
        Assert.Equal((false, true, false, true), State());
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_enemy"));
        // On the enemy tab neither page shows, yet both marks are on, so the marks alone do not
        // tell which page is open.
        Assert.Equal((false, false, true, true), State());
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_animal"));
        Assert.Equal((true, false, true, false), State());
    }

    [Fact]
    public void Every_catalogue_card_shows_its_tier_portrait_from_the_unit_models()
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.DictionaryPopup;
        popup.Show(null);
        host.Step();
        // Inactive children are included, and the comparison is ordered and exact: fifteen images
        // in tier order, with no other RawImage under the page.
        var keys = popup.animal!.GetComponentsInChildren<RawImage>(true).Select(r => r.texture).ToList();
        Assert.Equal(Enumerable.Range(0, 15).Select(t => UnitPortraits.Key(animal_type.animal, t)), keys);
        Assert.All(keys, k => Assert.NotNull(UnitPortraits.Template(k!)));
    }
}

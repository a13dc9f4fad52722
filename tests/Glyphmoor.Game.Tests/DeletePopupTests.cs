/*
 * Plays the popup that removes an ally, on a game scene started through PopupRig. BoardOf stores a
 * team before the scene starts, so the board's allies come from that save; a test then turns
 * removal mode on with ShowDeletePopup and hands the popup one ally. Confirming takes the ally off
 * the board and out of the saved team, while hiding the popup keeps it; both end removal mode.
 * Static state is reset before and after each test.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class DeletePopupTests : IDisposable
{
    public DeletePopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    private static GameHost BoardOf(params team_position[] units)
    {
        var team = PlainJson.ToJson(new current_team(units.ToList()));
        // Level 12: past the tutorial, with the remove button on the board.
        return PopupRig.Start(store: kv =>
        {
            kv.SetInt("level_unlock", 11);
            kv.SetString("current_team", team);
        });
    }

    [Fact]
    public void Removing_the_second_to_last_ally_hides_the_remove_button_and_ends_removal_mode()
    {
        var host = BoardOf(new team_position(animal_type.animal, evolution.e2, 2), new team_position(animal_type.human, evolution.e3, 7));
        var ui = PopupRig.Ui;
        var lc = PopupRig.Board();
        Assert.Equal(2, lc.allies.Count);
        // The marker for removal mode sits under the remove button, so the button is reached as
        // its parent.
        var removeButton = ui.deleting!.transform.parent!.gameObject;

        ui.ShowDeletePopup();
        Assert.True(ui.deleting.activeSelf);
        var target = lc.allies.First(a => a.animalType == animal_type.human);
        ui.DeletePopup.Show(target);
        host.StepSeconds(0.3f);
        // Evolution e3 has the zero-based tier 2, which picks both the portrait key and the icon
        // size.
        Assert.Equal(UnitPortraits.Key(animal_type.human, 2), ui.DeletePopup.img_icon!.texture);
        Assert.Equal(ui.DeletePopup.humans[2].size, ui.DeletePopup.img_icon.rectTransform.sizeDelta);

        host.Click(PopupRig.ButtonNamed(ui.DeletePopup.gameObject, "btn_confirm"));
        host.Step(2);
        Assert.Single(lc.allies);
        Assert.Equal(animal_type.animal, lc.allies[0].animalType);
        // Cell 7 was the removed human's, so its entry must be gone from the saved team; the match
        // relies on JSON written without spaces.
        Assert.DoesNotContain("\"index_pos\":7", ui.current_team);
        Assert.False(ui.DeletePopup.gameObject.activeSelf);
        Assert.False(ui.deleting.activeSelf);
        Assert.False(removeButton.activeSelf);
    }

    [Fact]
    public void Closing_without_confirming_keeps_the_ally_and_still_ends_removal_mode()
    {
        var host = BoardOf(new team_position(animal_type.animal, evolution.e1, 2), new team_position(animal_type.animal, evolution.e4, 3));
        var ui = PopupRig.Ui;
        var lc = PopupRig.Board();
        ui.ShowDeletePopup();
        ui.DeletePopup.Show(lc.allies[1]);
        Assert.Equal(UnitPortraits.Key(animal_type.animal, 3), ui.DeletePopup.img_icon!.texture);
        ui.DeletePopup.Hide();
        host.Step();
        Assert.Equal(2, lc.allies.Count);
        Assert.False(ui.deleting!.activeSelf);
    }

    /// <summary>
    /// Null and an object of another type both leave the popup without an ally, and it must close
    /// rather than wait for a confirm.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not an ally")]
    public void Opened_without_an_ally_it_closes_at_once(object? data)
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.DeletePopup;
        popup.Show(data);
        host.Step();
        Assert.False(popup.gameObject.activeSelf);
        Assert.Null(popup.ally);
    }
}

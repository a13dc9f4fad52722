/*
 * Shows the new unit popup in a started game with a list of two numbers, the unit kind and its
 * zero-based tier, and checks the picture, stats and coin offer. The offer appears half a second
 * after opening, so tests that use it step the host past that point first. Bad input must leave
 * the popup open with no unit and an error in the log; log capture is switched on before each test
 * and reset with the game state afterwards.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class NewLevelPopupTests : IDisposable
{
    public NewLevelPopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    [Fact]
    public void New_ranged_tier_5_shows_only_its_picture_its_stats_and_the_offer_after_half_a_second()
    {
        var host = PopupRig.Start();
        var ui = PopupRig.Ui;
        var popup = ui.NewLevelPopup;
        var lc = PopupRig.Board();
        lc.price_animal = 300;
        lc.price_human = 500;

        // Kind 1 selects the humans and index 4 is the fifth tier, so only humans[4] may be
        // active.
        popup.Show(new List<int> { 1, 4 });
        host.Step();
        var shown = popup.animals.Concat(popup.humans).Where(p => p.activeSelf).ToList();
        Assert.Equal(new[] { popup.humans[4] }, shown);
        Assert.Equal(UnitPortraits.Key(animal_type.human, 4), popup.humans[4].GetComponentInChildren<RawImage>()!.texture);
        var stats = popup.AnimalLevelData!.human_levels[4];
        Assert.Equal(Utils.GetNumberAroundString(stats.damage), popup.txt_damage!.text);
        Assert.Equal(Utils.GetNumberAroundString(stats.hp), popup.txt_hp!.text);

        // The prices are read when the offer is made, not when the popup opens.
        Assert.Equal(0, popup.coin_add_video);
        lc.price_human = 500;
        host.StepSeconds(0.5f);
        Assert.Equal(Utils.GetNumberAround(10_000), popup.coin_add_video);
        Assert.Equal("10K", popup.txt_add_coin!.text);
    }

    [Fact]
    public void The_video_pays_the_offer_and_the_popup_stays_open_then_closing_points_at_the_catalogue()
    {
        var host = PopupRig.Start();
        var ui = PopupRig.Ui;
        var popup = ui.NewLevelPopup;
        var lc = PopupRig.Board();
        lc.price_animal = 300;
        lc.price_human = 500;
        popup.Show(new List<int> { 0, 2 });
        // Goes past the half-second delay, so the offer is ready before the button is clicked.
        host.StepSeconds(0.6f);
        long before = ui.long_coin;

        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_add_coin"));
        PopupRig.WatchVideo(host);
        Assert.Equal(before + 10_000, ui.long_coin);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Contains(AdsAdapter.SentEvents, e => e.name == "level 1 rw at btn_buy_coin_new_ally_popup");

        // Closing is what sets the catalogue button's animation state, so it is checked only after
        // Hide.
        popup.Hide();
        Assert.Equal("btn_dictionary", ui.btn_dictionary!.CurrentState());
    }

    [Fact]
    public void A_failed_video_says_try_again_and_pays_nothing()
    {
        var host = PopupRig.Start(ads: PopupRig.NoVideo);
        var ui = PopupRig.Ui;
        var popup = ui.NewLevelPopup;
        popup.Show(new List<int> { 0, 0 });
        host.StepSeconds(0.6f);
        long before = ui.long_coin;
        popup.ShowAddCoin();
        host.Step();
        Assert.Equal(before, ui.long_coin);
        Assert.Contains(("Try again!", false), NotiPopup.Shown);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a list")]
    [InlineData(new[] { 1 })]
    public void Bad_arguments_show_no_unit_and_log_an_error(object? data)
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.NewLevelPopup;
        popup.Show(data);
        host.Step();
        Assert.True(popup.gameObject.activeSelf);
        Assert.DoesNotContain(popup.animals.Concat(popup.humans), p => p.activeSelf);
        Assert.Contains(PopupRig.Errors, e => e.Contains("new ally popup"));
    }

    [Fact]
    public void A_tier_past_the_table_shows_nothing_and_logs_instead_of_throwing()
    {
        var host = PopupRig.Start();
        var popup = PopupRig.Ui.NewLevelPopup;
        // The list is well formed, but index 40 has no stats entry, so this reaches a different
        // check from the bad arguments above.
        popup.Show(new List<int> { 0, 40 });
        host.Step();
        Assert.DoesNotContain(popup.animals.Concat(popup.humans), p => p.activeSelf);
        Assert.Contains(PopupRig.Errors, e => e.Contains("no stats"));
    }
}

/*
 * Checks the pop-up that offers a hit point bonus and a damage bonus in return for watching a
 * video. The size of the offer depends on the level and on how often the pop-up has been shown
 * since a bonus was last taken, a count kept in the static BonusPopup.showtime. The tests that run
 * the game start a host with a stored level, show the pop-up, step time and click through a video.
 * They then compare the static bonus fractions, the board's units, the notices and the sent
 * events.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class BonusPopupTests : IDisposable
{
    public BonusPopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    /// <summary>
    /// Up to level 10 the offer is 0.5 for two showings, 0.8 for the next two and 1.2 from the
    /// fifth. Levels 11 to 20 and 21 upward have smaller steps, and both reach 0.5 in the last rows
    /// given here.
    /// </summary>
    [Theory]
    // level number, showing, fraction
    [InlineData(1, 1, 0.5f)] [InlineData(10, 2, 0.5f)] [InlineData(3, 3, 0.8f)] [InlineData(3, 4, 0.8f)] [InlineData(3, 5, 1.2f)] [InlineData(10, 40, 1.2f)]
    [InlineData(11, 1, 0.2f)] [InlineData(20, 3, 0.4f)] [InlineData(15, 6, 0.5f)]
    [InlineData(21, 2, 0.1f)] [InlineData(50, 4, 0.3f)] [InlineData(100, 5, 0.5f)]
    public void Offer_table_by_level_and_showings(int lv, int shown, float p) => Assert.Equal(p, BonusPopup.Offer(lv, shown));

    /// <summary>
    /// Apart from 0.5 these fractions have no exact float form; 1.2f is about 1.20000005 and must
    /// still read 120%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")] [InlineData(0.8f, "80%")] [InlineData(1.2f, "120%")]
    [InlineData(0.1f, "10%")] [InlineData(0.2f, "20%")] [InlineData(0.3f, "30%")] [InlineData(0.4f, "40%")]
    public void Percentages_read_as_whole_numbers(float p, string text) => Assert.Equal(text, BonusPopup.Percent(p));

    private static void ShowAndClose(GameHost host, BonusPopup popup)
    {
        popup.Show(null);
        host.Step();
        popup.Hide();
    }

    [Fact]
    public void Declined_offers_grow_over_showings_and_taking_one_starts_again()
    {
        var host = PopupRig.Start(store: kv => kv.SetInt("level_unlock", 2));
        var popup = PopupRig.Ui.BonusPopup;
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            popup.Show(null);
            host.Step();
            seen.Add(popup.txt_bonus_hp_percent!.text + "/" + popup.txt_bonus_damage_percent!.text);
            // The fifth showing stays open, so that its offer can be taken below.
            if (i < 4) popup.Hide();
        }
        Assert.Equal(new[] { "50%/50%", "50%/50%", "80%/80%", "80%/80%", "120%/120%" }, seen);

        host.StepSeconds(0.3f);
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_hp"));
        PopupRig.WatchVideo(host);
        // Taking one bonus sets the count back to 0 but leaves the pop-up open, hence the Hide.
        // The next showing then counts as the first and offers 50% again.
        Assert.Equal(0, BonusPopup.showtime);
        Assert.Equal(1.2f, UIController.bonus_hp_percent);
        popup.Hide();
        ShowAndClose(host, popup);
        Assert.Equal("50%", popup.txt_bonus_hp_percent!.text);
    }

    [Fact]
    public void Hp_bonus_alone_keeps_the_popup_open_and_the_damage_bonus_then_closes_it()
    {
        var host = PopupRig.Start(store: kv => kv.SetInt("level_unlock", 2));
        var ui = PopupRig.Ui;
        var popup = ui.BonusPopup;
        var ally = PopupRig.Board().allies.Single();
        // Noted before the pop-up opens, because the bonus changes the unit already on the board.
        int hp = ally.hp, damage = ally.damage;
        popup.Show(null);
        host.StepSeconds(0.3f);

        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_hp"));
        PopupRig.WatchVideo(host);
        host.StepSeconds(0.6f);
        Assert.Equal(0.5f, UIController.bonus_hp_percent);
        Assert.Equal(0f, UIController.bonus_damage_percent);
        Assert.False(popup.hp!.activeSelf);
        Assert.True(popup.damage!.activeSelf);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Contains(("+50% HP", true), NotiPopup.Shown);
        // Integer halving matches how a bonus drops its fraction, so an odd maximum also agrees.
        Assert.Equal(hp + hp / 2, ally.hp);
        Assert.Equal(damage, ally.damage);
        // The stored level_unlock is 2 and the event says level 3: the stored value counts from
        // zero, the reported one from one.
        Assert.Contains(AdsAdapter.SentEvents, e => e.name == "level 3 rw at btn_bonus_hp");

        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_damage"));
        PopupRig.WatchVideo(host);
        host.StepSeconds(0.6f);
        Assert.Equal(0.5f, UIController.bonus_damage_percent);
        // With both bonuses taken nothing is left to offer, and the pop-up closes by itself.
        Assert.False(popup.gameObject.activeSelf);
        Assert.Contains(("+50% Power", true), NotiPopup.Shown);
        Assert.Equal(damage + damage / 2, ally.damage);
        Assert.Contains(AdsAdapter.SentEvents, e => e.name == "level 3 rw at btn_bonus_power");
    }

    [Fact]
    public void A_failed_video_grants_no_bonus_and_keeps_the_count()
    {
        var host = PopupRig.Start(ads: PopupRig.NoVideo, store: kv => kv.SetInt("level_unlock", 2));
        var popup = PopupRig.Ui.BonusPopup;
        popup.Show(null);
        host.StepSeconds(0.3f);
        popup.BonusDamage();
        host.StepSeconds(0.6f);
        Assert.Equal(0f, UIController.bonus_damage_percent);
        // A bonus that was granted would have set this to 0. Staying at 1 means the player's
        // progress towards a bigger offer is not lost to a failed video.
        Assert.Equal(1, BonusPopup.showtime);
        Assert.True(popup.damage!.activeSelf);
        Assert.Contains(("Try again", false), NotiPopup.Shown);
    }
}

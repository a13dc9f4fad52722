/*
 * Plays the daily reward popup through a running game host and checks the amounts paid, the tile
 * states, the highlight and the stored day. Most tests go through Open, which seeds a save, shows
 * the popup for a given day and steps the host; they then click its buttons and read the balance
 * and claimed day back through ResultRig.UI. Claims that need a video are completed with
 * ResultRig.WatchVideo. The run state is shared and static, so it is reset before and after each
 * test, and once more inside a test that needs a second fresh start.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The daily reward: level scaling, the week's highlight, the three claims and moving on a day.</summary>
public class DailyRewardTests : IDisposable
{
    public DailyRewardTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// The rows sit on the edges where the factor steps up: 5 to 6, 10 to 11 and 20 to 21. The
    /// factor multiplies the base week, so a first day of 2000 becomes 6000 at level 6 and 24000
    /// from level 21.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 3)]
    [InlineData(10, 3)]
    [InlineData(11, 5)]
    [InlineData(16, 10)]
    [InlineData(20, 10)]
    [InlineData(21, 12)]
    [InlineData(99, 12)]
    public void The_week_scales_with_the_stored_level(int levelUnlock, int factor) =>
        Assert.Equal(factor, DailyReward.LevelFactor(levelUnlock));

    /// <summary>
    /// The balance is seeded at 100, so an expected balance reads as 100 plus what was paid. The
    /// day goes straight to Show and is not stored here, while dayClaimed must be written before
    /// Show, because the popup decides from it which tiles are done and which buttons to offer.
    /// With videos set to false, a video claim fails.
    /// </summary>
    private static (GameHost host, DailyReward popup) Open(int levelUnlock, int day, int dayClaimed, bool videos = true)
    {
        var host = ResultRig.Start(s =>
        {
            s.SetInt("level_unlock", levelUnlock);
            s.SetString("long_coin", "100");
        }, videos);
        Prefs.SetInt("day_claimed", dayClaimed);
        var popup = ResultRig.UI.DailyRewardPopup;
        popup.Show(day);
        host.StepSeconds(0.3f);
        return (host, popup);
    }

    /// <summary>
    /// States come in button order, so index 0 is the first day of the week. Each button must carry
    /// a DayTile, or this throws.
    /// </summary>
    private static DayState[] States(DailyReward p) => p.btns.Select(b => b.GetComponent<DayTile>()!.state).ToArray();

    /// <summary>
    /// A label depends on the whole week, not just on its own amount: 3000 reads "3K" in the first
    /// row but "3000" in the last, where 2500 has no whole-thousand form.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2000, 3000, 7000, 5000, 6000, 7000, 12000 }, new[] { "2K", "3K", "7K", "5K", "6K", "7K", "12K" })]
    [InlineData(new[] { 24000, 36000, 84000, 60000, 72000, 84000, 144000 }, new[] { "24K", "36K", "84K", "60K", "72K", "84K", "144K" })]
    // A week that is not all whole thousands keeps the usual short form (nothing is shown rounded).
    [InlineData(new[] { 2500, 3000, 7000 }, new[] { "2500", "3000", "7K" })]
    public void The_week_reads_in_one_number_form_that_stands_for_the_exact_amount(int[] week, string[] labels) =>
        Assert.Equal(labels, week.Select(a => DailyReward.WeekLabel(a, week)));

    [Fact]
    public void Done_days_wear_a_check_today_is_bright_the_rest_dim_and_a_claim_moves_them_on()
    {
        // Day 3 with day 2 claimed puts all three states on screen at once: indexes 0 and 1 are
        // done, index 2 is today and the other four lie ahead.
        var (host, p) = Open(0, 3, 2);
        Assert.Equal(new[] { DayState.Claimed, DayState.Claimed, DayState.Today, DayState.Future, DayState.Future, DayState.Future, DayState.Future }, States(p));
        var tiles = p.btns.Select(b => b.GetComponent<DayTile>()!).ToArray();
        Assert.True(tiles[0].check!.activeSelf);
        Assert.False(tiles[2].check!.activeSelf);
        // The greyed "cannot press" tint would hide the done day's own face.
        Assert.False(p.btns[0].interactable);
        Assert.Equal(Color.white, p.btns[0].disabledTint);
        // The look is checked as well as the state: a later day differs from today in colour and
        // is partly transparent.
        Assert.NotEqual(tiles[2].face!.color, tiles[3].face!.color);
        Assert.True(tiles[3].face!.color.a < 1f);

        // Claiming day 3 must update the tiles in place, without a new Show: index 2 turns to
        // claimed and index 3 becomes today.
        host.Click(p.btn_claim!);
        Assert.Equal(DayState.Claimed, tiles[2].state);
        Assert.Equal(DayState.Today, tiles[3].state);
        Assert.Equal(3, HighlightedIndex(p));

        // Opened again with today claimed: today wears its check under the highlight, the next day is offered.
        var (_, again) = Open(0, 4, 4);
        Assert.Equal(DayState.Claimed, again.btns[3].GetComponent<DayTile>()!.state);
        Assert.Equal(3, HighlightedIndex(again));
        Assert.True(again.btn_claim_next_day!.gameObject.activeSelf);
    }

    /// <summary>
    /// The highlight is moved by giving it a new parent, so the tile it belongs to is found from
    /// that parent. The result counts from zero, and is -1 when the highlight sits under none of
    /// the day buttons.
    /// </summary>
    private static int HighlightedIndex(DailyReward p) => p.btns.FindIndex(b => p.highlight!.parent == b.transform);

    [Fact]
    public void Day_1_at_level_0_shows_the_base_week_and_a_claim_pays_2000()
    {
        var (host, p) = Open(0, 1, 0);
        // One form for the whole week: 2000 reads "2K" beside "7K", not "2000".
        Assert.Equal(new[] { "2K", "3K", "7K", "5K", "6K", "7K", "12K" }, p.txt_coin.Select(t => t.text));
        Assert.Equal(0, HighlightedIndex(p));
        // The highlight has to be the first child of its tile, ahead of the tile's other children
        // in sibling order.
        Assert.Equal(0, p.highlight!.GetSiblingIndex());
        Assert.True(p.btn_claim!.gameObject.activeSelf && p.btn_claimx2!.gameObject.activeSelf);
        Assert.False(p.btn_claim_next_day!.gameObject.activeSelf);
        Assert.Equal(new[] { DayState.Today, DayState.Future, DayState.Future, DayState.Future, DayState.Future, DayState.Future, DayState.Future }, States(p));

        host.Click(p.btn_claim);
        // The seeded 100 plus the base 2000 at factor 1.
        Assert.Equal(2100, ResultRig.UI.long_coin);
        Assert.Equal(1, ResultRig.UI.day_claimed);
        // Moved on: tomorrow is offered by video.
        Assert.Equal(1, HighlightedIndex(p));
        Assert.Equal(2, p.day_count_from_install);
        Assert.False(p.btn_claim.gameObject.activeSelf);
        Assert.True(p.btn_claim_next_day.gameObject.activeSelf);
    }

    [Fact]
    public void The_last_day_number_a_save_can_hold_moves_on_without_wrapping_and_the_video_claims_keep_working()
    {
        // A damaged save at the end of the day counter: claiming and claiming on must not wrap the day
        // number negative (the highlight then had no button to go to and the popup threw).
        var (host, p) = Open(0, int.MaxValue, 0);
        // The index is read before the claim because claiming moves the popup on, and the payout
        // below is checked against the tile it opened on.
        int i0 = HighlightedIndex(p);
        host.Click(p.btn_claim!);
        Assert.Equal(int.MaxValue, ResultRig.UI.day_claimed);
        host.Click(p.btn_claim_next_day!);
        ResultRig.WatchVideo(host);
        Assert.Equal(int.MaxValue, ResultRig.UI.day_claimed);
        Assert.Equal(int.MaxValue, p.day_count_from_install);
        Assert.InRange(HighlightedIndex(p), 0, 6);
        // The plain claim and the next-day video each pay the reward of the opening tile, hence
        // twice the same amount on top of the seeded 100.
        Assert.Equal(100 + 2 * p.rewards[i0], ResultRig.UI.long_coin);
    }

    [Fact]
    public void A_day_counter_at_its_end_still_opens_the_daily_reward_the_next_day()
    {
        var host = ResultRig.Start(s =>
        {
            // The stored login day differs from today's, so DailyCheck sees a new day and opens
            // the popup. The counter has no higher value to move to and must stay where it is.
            s.SetInt("login_day", ResultRig.Today.Day - 1);
            s.SetInt("day_count_from_install", int.MaxValue);
            s.SetInt("day_claimed", int.MaxValue);
        });
        ResultRig.UI.DailyCheck(ResultRig.Today);
        host.StepSeconds(0.3f);
        Assert.True(ResultRig.UI.DailyRewardPopup.IsOpen);
        Assert.Equal(int.MaxValue, Prefs.GetInt("day_count_from_install"));
    }

    [Fact]
    public void Day_10_at_level_8_is_the_third_tile_at_21000_with_the_first_two_past()
    {
        // Day 10 is the third day of the second week, so it falls on index 2. Level 8 has factor
        // 3, and 3 times the base 7000 gives 21000.
        var (host, p) = Open(8, 10, 9);
        Assert.Equal(2, HighlightedIndex(p));
        Assert.Equal(21000, p.rewards[2]);
        Assert.Equal("21K", p.txt_coin[2].text);
        Assert.False(p.btns[0].interactable);
        Assert.False(p.btns[1].interactable);
        Assert.True(p.btns[2].interactable);
        host.Click(p.btn_claim!);
        Assert.Equal(21100, ResultRig.UI.long_coin);
        Assert.Equal(10, ResultRig.UI.day_claimed);
    }

    [Fact]
    public void Claiming_day_7_moves_the_highlight_to_the_first_tile()
    {
        var (host, p) = Open(0, 7, 6);
        Assert.Equal(6, HighlightedIndex(p));
        host.Click(p.btn_claim!);
        // Day 8 starts a new week: the highlight goes round to index 0 while the day counter
        // itself runs on to 8.
        Assert.Equal(0, HighlightedIndex(p));
        Assert.Equal(8, p.day_count_from_install);
    }

    [Fact]
    public void Day_4_already_claimed_offers_only_the_next_day_and_its_video_writes_5()
    {
        var (host, p) = Open(0, 4, 4);
        Assert.False(p.btn_claim!.gameObject.activeSelf);
        Assert.False(p.btn_claimx2!.gameObject.activeSelf);
        Assert.True(p.btn_claim_next_day!.gameObject.activeSelf);
        host.Click(p.btn_claim_next_day);
        ResultRig.WatchVideo(host);
        Assert.Equal(5, ResultRig.UI.day_claimed);
        // The next-day video pays the reward of day 4, the day the popup opened on, which is 5000.
        // It does not pay the 6000 of day 5, although 5 is the day it writes.
        Assert.Equal(100 + 5000, ResultRig.UI.long_coin);
    }

    [Fact]
    public void Claim_then_next_day_pays_the_opening_day_twice_and_writes_4_then_6()
    {
        var (host, p) = Open(0, 4, 3);
        host.Click(p.btn_claim!);
        Assert.Equal(4, ResultRig.UI.day_claimed);
        host.Click(p.btn_claim_next_day!);
        ResultRig.WatchVideo(host);
        // The plain claim writes 4 and moves the popup on to day 5. The video claim then writes
        // the day after that, so the stored value goes from 4 to 6 and the highlight ends on index
        // 5.
        Assert.Equal(6, ResultRig.UI.day_claimed);
        Assert.Equal(100 + 2 * 5000, ResultRig.UI.long_coin);
        Assert.Equal(5, HighlightedIndex(p));
    }

    [Fact]
    public void The_video_claim_pays_the_plain_amount_and_a_failed_video_changes_nothing()
    {
        var (host, p) = Open(0, 2, 1);
        host.Click(p.btn_claimx2!);
        ResultRig.WatchVideo(host);
        // Day 2 pays 3000 once: the balance is 3100, not 6100.
        Assert.Equal(100 + 3000, ResultRig.UI.long_coin);
        Assert.Equal(2, ResultRig.UI.day_claimed);

        // The second half needs a fresh run, so that the coins and claimed day of the first cannot
        // reach its checks.
        AppRun.Reset();
        var (host2, p2) = Open(0, 2, 1, videos: false);
        host2.Click(p2.btn_claimx2!);
        Assert.Equal(("Try again", false), NotiPopup.Shown[^1]);
        Assert.Equal(100, ResultRig.UI.long_coin);
        Assert.Equal(1, ResultRig.UI.day_claimed);
        // After the failed video the claim is still on offer, so the player can try again.
        Assert.True(p2.btn_claimx2!.gameObject.activeSelf);
    }

    [Fact]
    public void A_later_day_tile_says_it_is_tomorrows_and_today_says_nothing()
    {
        var (host, p) = Open(0, 3, 2);
        // Shown is a running list, so today's silence is checked as an unchanged count rather than
        // an empty list.
        int before = NotiPopup.Shown.Count;
        host.Click(p.btns[2]);
        Assert.Equal(before, NotiPopup.Shown.Count);
        host.Click(p.btns[4]);
        Assert.Equal(("The next day's reward", false), NotiPopup.Shown[^1]);
    }

    /// <summary>
    /// Show takes any object and accepts only a positive number: even the text "3" is not
    /// converted, but falls back to day 1 like null, zero and a negative.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("3")]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_bad_day_number_is_logged_and_shown_as_day_1(object? day)
    {
        var host = ResultRig.Start(s => s.SetString("long_coin", "100"));
        // Capturing must be on before Show, which is where the error is logged.
        Log.Capture = true;
        var p = ResultRig.UI.DailyRewardPopup;
        p.Show(day);
        host.StepSeconds(0.3f);
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("daily reward"));
        Assert.Equal(1, p.day_count_from_install);
        Assert.Equal(0, HighlightedIndex(p));
    }

    [Fact]
    public void Opening_twice_does_not_pay_twice_for_one_press()
    {
        var (host, p) = Open(0, 1, 0);
        // A second Show on the open popup must not hook the claim button up twice; if it did, one
        // press would pay 4000 and leave 4100.
        p.Show(1);
        host.StepSeconds(0.3f);
        host.Click(p.btn_claim!);
        Assert.Equal(2100, ResultRig.UI.long_coin);
    }
}

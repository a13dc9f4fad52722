/*
 * Drives the result screen through a stepped game host and checks what it pays, shows, saves and
 * reports as events. Open seeds the save, records earlier losses and the level's coins, shows the
 * popup as a win or loss and keeps the host in a static field, through which tests click and
 * advance time. The coins are multiplied by a level and streak factor into WinPopup.coin, and the
 * swinging arrow's box multiplies that again into the bonus offer. A few tests skip the screen and
 * call BonusRW's text functions or a hand-built ArrowBonus directly. Static state is reset around
 * each test.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The result screen: the multiplier tables and the streak, the bonus offer, continue, the rating offer.</summary>
public class WinPopupTests : IDisposable
{
    public WinPopupTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    /// <summary>Opens the result screen at level <paramref name="lv"/> (the rating already answered unless the preparation says otherwise) and lets it grow in.</summary>
    private static WinPopup Open(int lv, bool win, int priorLosses = 0, long coins = 120, Action<IKeyValueStore>? prepare = null, bool settle = true, bool ios = false, bool videos = true)
    {
        // The save holds the level index from zero, so playing level 6 means storing 5. The
        // caller's preparation runs last and can therefore override these defaults, as the rating
        // tests do with rate_use.
        var host = ResultRig.Start(s => { s.SetInt("level_unlock", lv - 1); s.SetInt("rate_use", 1); prepare?.Invoke(s); }, videos);
        Host = host;
        WinPopup.isIOS = ios;
        // The streak and the coins must be in place before Show, which works out the multiplier
        // from them. The loss being shown is not among these entries: two prior losses make it the
        // third in a row.
        for (int i = 0; i < priorLosses; i++) WinPopup.win_chains.Add(false);
        LevelLink.coin = coins;
        var popup = ResultRig.UI.WinPopup;
        popup.Show(win);
        host.Step();
        // Until it has grown in, the screen has no size and the arrow cannot tell the boxes apart.
        if (settle) host.StepSeconds(1.05f);
        return popup;
    }

    /// <summary>
    /// Set by Open, so a test may use it only after opening a screen.
    /// </summary>
    private static GameHost Host = null!;

    /// <summary>
    /// A loss adds a streak bonus to the level's own factor: 1 for the first loss, 1.5 for the
    /// second, 3 for the third. Level 22 lost once is thus 10 + 1 = 11, and level 30 after twelve
    /// losses is 6 + 30 = 36.
    /// </summary>
    [Theory]
    // lv, win, losses before, x10Coin
    [InlineData(3, false, 0, 2f)]      // 1 kept + 1 for the first loss
    [InlineData(10, false, 2, 10f)]    // 7 + 3 for the third loss in a row
    [InlineData(21, true, 0, 20f)]
    [InlineData(25, true, 0, 6f)]
    [InlineData(1, true, 0, 1f)]       // unchanged on level 1
    [InlineData(2, true, 0, 1.5f)]
    [InlineData(20, true, 0, 22f)]
    [InlineData(4, false, 1, 2.5f)]    // level 4 keeps 1, second loss adds 1.5
    [InlineData(22, false, 0, 11f)]
    [InlineData(30, false, 12, 36f)]   // the streak bonus tops out at 30
    public void The_multiplier_follows_the_win_and_loss_tables_and_the_streak(int lv, bool win, int priorLosses, float expected)
    {
        var popup = Open(lv, win, priorLosses);
        Assert.Equal(expected, popup.x10Coin);
        // WinPopup.coin holds the multiplied amount, for example 2.5 × 120 = 300, while the level
        // line keeps showing the plain 120 earned.
        Assert.Equal((long)(expected * 120f), WinPopup.coin);
        Assert.Equal("+120", popup.txt_coin_levels[0].text);
        Assert.Equal(win, popup.win_obj!.activeSelf);
        Assert.Equal(!win, popup.lose_obj!.activeSelf);
        Assert.Equal(win && lv > 1, popup.bonus_x10_coin!.activeSelf);
    }

    /// <summary>
    /// The base is 120 × 2 = 240, since a first loss at level 3 doubles the coins, and the box of 3
    /// makes it 720.
    /// </summary>
    [Fact]
    public void First_loss_at_level_3_offers_720_with_the_arrow_on_a_box_of_3()
    {
        var popup = Open(3, false);
        Assert.Equal(240, WinPopup.coin);
        Assert.True(popup.bonus!.activeInHierarchy);
        var arrow = popup.bonusrw!.arrow!;
        // Stop the swing and hold the tip over the second box (x3).
        arrow.GetComponent<Animator>()!.enabled = false;
        var box = arrow.box_rws[1];
        Assert.Equal(3, box.RW);
        var rt = (RectTransform)arrow.transform;
        // Only X is changed, which puts the tip over the box without moving the arrow off its row.
        // The animator has to be off by now or it would write the position again on the next
        // frame.
        rt.anchoredPosition = new Vector2(((RectTransform)box.transform).anchoredPosition.X, rt.anchoredPosition.Y);
        Host.Step(2);
        Assert.Equal(3, arrow.bonus);
        Assert.Equal(720, popup.bonusrw.reward);
        Assert.Equal("720", popup.bonusrw.txtBonus[0].text);
        // The offer says what it is made of: 120 earned × 2 for the level × 3 for the box.
        Assert.Equal("120 coins \u00D7 2 level bonus \u00D7 3 =", popup.bonusrw.txt_parts!.text);
    }

    /// <summary>
    /// Large amounts are shortened, so 12,500 reads 12K. With box 0 both the last factor and the
    /// equals sign are left out, because there is no product to announce yet.
    /// </summary>
    [Theory]
    [InlineData(442, 1.5f, 2, "442 coins \u00D7 1.5 level bonus \u00D7 2 =")]
    [InlineData(12_500, 10f, 5, "12K coins \u00D7 10 level bonus \u00D7 5 =")]
    [InlineData(640, 2.5f, 0, "640 coins \u00D7 2.5 level bonus")]   // no box reached yet
    public void The_offers_parts_read_as_earned_times_level_bonus_times_box(long earned, float level, int box, string text) =>
        Assert.Equal(text, BonusRW.Parts(earned, level, box));

    [Fact]
    public void The_swinging_arrow_visits_every_box_and_the_offer_follows_it()
    {
        var popup = Open(12, true, coins: 400); // 10 × 400 = 4000 base
        var seen = new HashSet<int>();
        var arrow = popup.bonusrw!.arrow!;
        // The 200 frames must be enough for the swing to pass all five boxes; the set collected
        // here is compared with 0 to 4 at the end.
        for (int i = 0; i < 200; i++)
        {
            Host.Step();
            seen.Add(arrow.last_index);
            // The box reported is the one nearest the tip where this frame left it (no frame behind the swing).
            var tip = arrow.child!.position;
            // MinBy keeps the first of equal distances, which matches the arrow's own rule that
            // ties go to the earlier box.
            int nearest = Enumerable.Range(0, arrow.box_rws.Count).MinBy(k => Vector3.Distance(tip, arrow.box_rws[k].transform.position));
            Assert.Equal(nearest, arrow.last_index);
            // Offer, label and box are compared within the same frame, so an offer updated one
            // frame late would fail here.
            Assert.Equal(arrow.bonus * WinPopup.coin, popup.bonusrw.reward);
            Assert.Equal(BonusRW.Label(popup.bonusrw.reward), popup.bonusrw.txtBonus[0].text);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen.OrderBy(x => x));
    }

    /// <summary>
    /// Short labels drop the remainder rather than round up or show decimals: 2,400,000 reads 2M.
    /// 4999 is the last amount written out in full.
    /// </summary>
    [Theory]
    [InlineData(4999, "4999")]
    [InlineData(5000, "5K")]
    [InlineData(720, "720")]
    [InlineData(2_400_000, "2M")]
    public void Offer_labels_are_plain_below_5000_and_short_from_there(long reward, string label) =>
        Assert.Equal(label, BonusRW.Label(reward));

    /// <summary>
    /// The tip starts at the origin, midway between boxes at -1 and 1, so index 0 wins the tie. At
    /// 0.9 the distances are 1.9 and 0.1 and index 1 takes over. The callback counter shows that
    /// onChangeBonus fires on a change of box and not on every Track.
    /// </summary>
    [Fact]
    public void Ties_between_boxes_go_to_the_earlier_box_and_an_empty_row_does_nothing()
    {
        var go = new GameObject("arrow");
        var tip = new GameObject("tip");
        var a = go.AddComponent<ArrowBonus>();
        a.child = tip.transform;
        int calls = 0;
        a.onChangeBonus = () => calls++;
        a.Track();
        Assert.Equal(-1, a.last_index);
        var left = new GameObject("l").AddComponent<BoxRW>(); left.RW = 2; left.transform.position = new Vector3(-1, 0, 0);
        var right = new GameObject("r").AddComponent<BoxRW>(); right.RW = 5; right.transform.position = new Vector3(1, 0, 0);
        a.box_rws = new List<BoxRW> { left, right };
        a.Track();
        Assert.Equal((0, 2, 1), (a.last_index, a.bonus, calls));
        a.Track();
        Assert.Equal(1, calls); // no change, no call
        tip.transform.position = new Vector3(0.9f, 0, 0);
        a.Track();
        Assert.Equal((1, 5, 2), (a.last_index, a.bonus, calls));
    }

    /// <summary>
    /// This loss uses a separate retry button in place of the usual continue button. The 3 s wait
    /// goes past the 2 s at which continue would otherwise appear, proving that it stays hidden.
    /// </summary>
    [Fact]
    public void A_loss_on_level_2_has_no_bonus_and_the_retry_button_at_once()
    {
        var popup = Open(2, false);
        Assert.False(popup.bonus!.activeSelf);
        Assert.False(popup.btn_next!.gameObject.activeSelf);
        Assert.True(popup.btn_next_lose_lv3!.gameObject.activeSelf);
        Host.StepSeconds(3);
        Assert.False(popup.btn_next.gameObject.activeSelf);
        // The two events carry different shapes: level_failed has the level as its value, while
        // level_failed_count has the level as the parameter name and the number of failures as the
        // value.
        Assert.Equal(new[] { ("level_failed", "level", "2"), ("level_failed_count", "2", "1") },
            AdsAdapter.SentEvents.Where(e => e.name.StartsWith("level_failed")));
    }

    /// <summary>
    /// Opening without settling leaves the clock one frame after Show. The checks then fall at
    /// about 0.6 s (still size 0), 1.1 s (full size, no button), 2.1 s (button active) and 3.2 s
    /// (button full size).
    /// </summary>
    [Fact]
    public void A_win_grows_the_screen_in_after_0_7_s_and_the_continue_button_after_2_s()
    {
        var popup = Open(1, true, settle: false);
        Assert.Equal(("level_completed", "level", "1"), ResultRig.Events("level_completed").Single());
        Assert.Equal(0f, popup.main!.localScale.X);
        Assert.Equal(-560, popup.btn_next!.anchoredPosition.Y);
        Host.StepSeconds(0.6f);
        Assert.Equal(0f, popup.main.localScale.X);
        Host.StepSeconds(0.5f);
        Assert.Equal(1f, popup.main.localScale.X, 3);
        Assert.False(popup.btn_next.gameObject.activeSelf);
        Host.StepSeconds(1.0f);
        Assert.True(popup.btn_next.gameObject.activeSelf);
        Host.StepSeconds(1.1f);
        Assert.Equal(1f, popup.btn_next.localScale.X, 3);
    }

    [Fact]
    public void Taking_the_bonus_pays_the_offer_moves_continue_up_and_skips_the_interstitial()
    {
        var popup = Open(6, true, coins: 1000, prepare: s => s.SetString("long_coin", "500"));
        // The offer is read before the click, because the arrow may go on to another box while the
        // video plays.
        long offer = popup.bonusrw!.reward;
        Assert.True(offer >= 2 * 2000);
        Host.Click(popup.btn_bonus_coin!.GetComponent<Button>()!);
        // What was offered at the press is paid, wherever the arrow went during the video.
        ResultRig.WatchVideo(Host);
        Assert.True(popup.got_bonus);
        Assert.Equal(500 + offer, ResultRig.UI.long_coin);
        Assert.Contains("+" + Utils.GetNumberAroundString(offer) + " coin", ResultRig.Toasts);
        Assert.False(popup.bonus!.activeSelf);
        Assert.True(popup.i_next!.activeSelf);
        Assert.True(popup.btn_next!.gameObject.activeSelf);
        // Once the bonus panel is gone, continue sits at -330 instead of its usual -560.
        Assert.Equal(-330, popup.btn_next.anchoredPosition.Y);
        Assert.Equal("Continue", popup.txt_continue!.text);
        Host.StepSeconds(3); // the stopped routine does not hide the button again
        Assert.True(popup.btn_next.gameObject.activeSelf);

        Host.Click(popup.btn_next.GetComponent<Button>()!);
        // Interstitial requests are recorded as events with " int at " in the name, so the absence
        // of such an event and of a showing house ad means that none was asked for or displayed.
        Assert.DoesNotContain(AdsAdapter.SentEvents, e => e.name.Contains(" int at "));
        Assert.Null(HouseAdNetwork.Instance.showing);
    }

    [Fact]
    public void A_failed_video_toasts_and_the_bonus_stays_offered()
    {
        var popup = Open(6, false, coins: 1000, prepare: s => s.SetString("long_coin", "500"), videos: false);
        Host.Click(popup.btn_bonus_coin!.GetComponent<Button>()!);
        Assert.Contains("Load failed! Please try again", ResultRig.Toasts);
        Assert.False(popup.got_bonus);
        Assert.True(popup.bonus!.activeSelf);
        Assert.Equal(500, ResultRig.UI.long_coin);
    }

    [Fact]
    public void Continue_without_the_bonus_shows_the_interstitial_and_advances_after_0_6_s()
    {
        var popup = Open(6, true, coins: 300);
        // Together with the 1.05 s spent in Open this passes the 2 s mark, so the continue button
        // is out and can be clicked.
        Host.StepSeconds(1.5f);
        var next = popup.btn_next!.GetComponent<Button>()!;
        Host.Click(next);
        Host.Click(next); // the second press is ignored
        Assert.Single(AdsAdapter.SentEvents, e => e.name == "level 6 int at btn_next_level_win_popup");
        // The level's coins were counted as the battle paid them: continuing toasts no second "+300 coin".
        Assert.DoesNotContain(ResultRig.Toasts, t => t.EndsWith(" coin"));
        // The click itself does not advance the save; that happens after the 0.6 s delay. The
        // index then goes from 5 to 6, and the event reports it counted from one, as level 7.
        Assert.Equal(5, Prefs.GetInt("level_unlock", 0));
        // Given a value by hand so that the later check for 0 shows that advancing clears it.
        UIController.bonus_hp_percent = 0.4f;
        Host.StepSeconds(0.6f);
        Assert.Equal(6, Prefs.GetInt("level_unlock", 0));
        Assert.Equal(0f, UIController.bonus_hp_percent);
        Assert.Equal(("level_passed", "level", "7"), ResultRig.Events("level_passed").Single());
        // The scene change takes effect on the following frame, so one more step is needed before
        // the active scene is read.
        Host.Step();
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>
    /// Level 5 is won in a table of 5. The advance first reports level 6, then falls back to 5,
    /// which leaves index 4 in the save; both steps send level_passed, hence the two values.
    /// </summary>
    [Fact]
    public void Winning_the_last_level_writes_twice_and_the_last_level_repeats()
    {
        var popup = Open(5, true);
        LevelLink.levelCount = 5;
        popup.Next();
        Host.StepSeconds(0.7f);
        Assert.Equal(4, Prefs.GetInt("level_unlock", 0));
        Assert.Equal(new[] { "6", "5" }, ResultRig.Events("level_passed").Select(e => e.value));
    }

    [Fact]
    public void A_win_on_a_level_table_shorter_than_the_save_leaves_the_saved_level_alone()
    {
        // Level 7 saved, a table of one level (content of another version): played as level 1, and
        // neither the load's repair nor the win may write the player back.
        var popup = Open(7, true);
        // The table is shortened after the screen is open, since the test is about what the repair
        // and Next do with a saved index of 6, the "level 7" of the log text.
        LevelLink.levelCount = 1;
        Log.Capture = true;
        try
        {
            SaveRepair.RepairProgress(1);
            Assert.Equal(6, Prefs.GetInt("level_unlock", 0));
            Assert.Contains(Log.Captured, l => l.text.Contains("saved level 7 is past the 1 levels of the table"));
            popup.Next();
            // Waits past the 0.6 s delay, so a write made on advancing would have happened by now.
            Host.StepSeconds(0.7f);
            Assert.Equal(6, Prefs.GetInt("level_unlock", 0));
        }
        finally { Log.Reset(); }
    }

    /// <summary>
    /// A loss goes through the same Next and still requests its interstitial, under the lose
    /// popup's name, but it neither moves the saved index nor reports a passed level.
    /// </summary>
    [Fact]
    public void A_loss_keeps_the_level()
    {
        var popup = Open(7, false);
        popup.Next();
        Host.StepSeconds(0.7f);
        Assert.Equal(6, Prefs.GetInt("level_unlock", 0));
        Assert.Empty(ResultRig.Events("level_passed"));
        Assert.Single(AdsAdapter.SentEvents, e => e.name == "level 7 int at btn_next_level_lose_popup");
    }

    /// <summary>
    /// Each refusing row changes one condition, so a failure points at the rule that broke. An
    /// offer must also set show_rate_in_day, and a refusal must leave it false.
    /// </summary>
    [Theory]
    [InlineData(4, true, false, false, true)]
    [InlineData(3, true, false, false, false)]  // below level 4
    [InlineData(9, false, false, false, false)] // a loss
    [InlineData(9, true, true, false, false)]   // already answered
    [InlineData(9, true, false, true, false)]   // never on iOS
    public void The_rating_is_offered_on_the_first_win_from_level_4(int lv, bool win, bool rated, bool ios, bool offered)
    {
        var popup = Open(lv, win, prepare: s => s.SetInt("rate_use", rated ? 1 : 0), ios: ios);
        Assert.Equal(offered, ResultRig.UI.RatingPopup.IsOpen);
        Assert.Equal(offered, UIController.show_rate_in_day);
    }

    /// <summary>
    /// Shows the same level 8 win a second time without a reset in between. The first showing has
    /// to open the rating, or the closed state at the end would prove nothing.
    /// </summary>
    [Fact]
    public void The_rating_is_offered_once_per_run()
    {
        var popup = Open(8, true, prepare: s => s.SetInt("rate_use", 0));
        var rating = ResultRig.UI.RatingPopup;
        Assert.True(rating.IsOpen);
        rating.Hide();
        popup.Show(true);
        Host.Step();
        Assert.False(rating.IsOpen);
    }
}

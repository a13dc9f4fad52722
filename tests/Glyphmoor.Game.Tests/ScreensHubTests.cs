/*
 * Runs the game headless and checks what its UI hub does: daily reward, add-coin offer, keys,
 * removal mode, lucky wheel and canvas scaling. A typical test has StartGame store values before
 * the game scene is built, calls the hub or steps the host to let time pass, then reads Prefs,
 * popups and labels. Much of the tested state is static and outlives a scene, so Reload stands for
 * continuing in the same run, while AppRun.Reset with the same store stands for a new start of the
 * app. StartGame returns after ten settling frames, before the hub's one-second timers are due.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;
using TolvaMediation;
using static Glyphmoor.Game.Tests.ScreensSupport;

namespace Glyphmoor.Game.Tests;

public class ScreensHubTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this reset and the one in
    /// Dispose surround each of them.
    /// </summary>
    public ScreensHubTests()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
    }

    public void Dispose()
    {
        // These hooks are static; one left set would feed its price or ally count to the next
        // test's hub.
        UIController.RecruitPriceSource = null;
        UIController.AllyCountSource = null;
        UIController.RefreshBuyButtonsHook = null;
        AppRun.Reset();
    }

    // ---- daily check ----

    [Fact]
    public void First_start_counts_day_zero_sets_free_spin_and_opens_nothing()
    {
        using var host = StartGame();
        var ui = UI;
        ui.DailyCheck(Day(14));
        // The default of -1 tells a missing key from a stored 0, which matters below, where day
        // zero is a real value.
        Assert.Equal(14, Prefs.GetInt("login_day", -1));
        Assert.Equal(0, Prefs.GetInt("day_count_from_install", -1));
        Assert.True(UIController.free_spin);
        Assert.False(ui.DailyRewardPopup.IsOpen);
        Assert.False(UIController.show_daily_after_first_level);
    }

    [Fact]
    public void Reaching_level_unlock_2_on_install_day_opens_day_1()
    {
        using var host = StartGame();
        var ui = UI;
        ui.DailyCheck(Day(14));                 // first start: day 0
        // Won level 1 (next run start at 1), then level 2 in that run.
        UIController.start_day_by_level = 1;
        Prefs.SetInt("level_unlock", 2);
        // The date is the same as in the first check, so the count goes from 0 to 1 because of the
        // level reached, not because a day has passed.
        ui.DailyCheck(Day(14));
        Assert.Equal(1, Prefs.GetInt("day_count_from_install", -1));
        Assert.True(ui.DailyRewardPopup.IsOpen);
        Assert.True(UIController.show_daily_after_first_level);
    }

    [Fact]
    public void Next_day_counts_up_and_opens_that_day_with_a_free_spin()
    {
        using var host = StartGame(() =>
        {
            // Day 1 is already claimed and no level is passed in this run, so the new date, 15
            // against the stored 14, is what opens the popup and moves the count from 1 to 2.
            Prefs.SetInt("login_day", 14);
            Prefs.SetInt("day_count_from_install", 1);
            Prefs.SetInt("day_claimed", 1);
            Prefs.SetInt("level_unlock", 3);
        });
        var ui = UI;
        Assert.Equal(3, UIController.start_day_by_level);
        ui.DailyCheck(Day(15));
        Assert.Equal(2, Prefs.GetInt("day_count_from_install", -1));
        Assert.Equal(15, Prefs.GetInt("login_day", -1));
        Assert.True(UIController.free_spin);
        Assert.True(ui.DailyRewardPopup.IsOpen);
    }

    [Fact]
    public void Same_day_claimed_opens_again_once_after_a_level_passed_in_this_run_with_the_same_day_number()
    {
        using var host = StartGame(() =>
        {
            Prefs.SetInt("login_day", 14);
            Prefs.SetInt("day_count_from_install", 3);
            Prefs.SetInt("day_claimed", 3);
            Prefs.SetInt("level_unlock", 6);
        });
        var ui = UI;
        ui.DailyCheck(Day(14));
        // Counted day and claimed day are both 3 and the level still equals the run's start level
        // of 6, so there is nothing to open.
        Assert.False(ui.DailyRewardPopup.IsOpen);
        // Level 7 is above the start level of 6, which counts as a level passed in this run and
        // lets the claimed day 3 open again without counting up.
        Prefs.SetInt("level_unlock", 7);
        ui.DailyCheck(Day(14));
        Assert.True(ui.DailyRewardPopup.IsOpen);
        Assert.Equal(3, Prefs.GetInt("day_count_from_install", -1));
        ui.DailyRewardPopup.Hide();
        ui.DailyCheck(Day(14));                 // only once per run
        Assert.False(ui.DailyRewardPopup.IsOpen);
    }

    [Fact]
    public void An_unclaimed_counted_day_reopens_and_a_month_later_on_the_same_date_counts_as_the_same_day()
    {
        using var host = StartGame(() =>
        {
            Prefs.SetInt("login_day", 14);
            Prefs.SetInt("day_count_from_install", 4);
            Prefs.SetInt("day_claimed", 3);
            Prefs.SetInt("level_unlock", 6);
        });
        var ui = UI;
        // The stored login_day is a bare day of the month, so 14 April matches the stored 14: no
        // new day is counted and no free spin given. The popup opens because day 4 is counted but
        // 3 is the last one claimed.
        ui.DailyCheck(new DateTime(2026, 4, 14, 9, 0, 0));
        Assert.True(ui.DailyRewardPopup.IsOpen);
        Assert.Equal(4, Prefs.GetInt("day_count_from_install", -1));
        Assert.False(UIController.free_spin);
    }

    [Fact]
    public void The_daily_check_runs_one_second_after_the_scene_loads_with_the_date_from_the_clock()
    {
        // The host is built by hand because StartGame would step ten frames past the scene load,
        // and this test looks at the moment of loading.
        var host = new GameHost();
        host.Start();
        GameClock.Source = () => Day(21);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10));
        // Nothing is stored yet when the scene becomes active; the 1.1 seconds that follow take
        // the hub past its one-second delay.
        Assert.Equal(-1, Prefs.GetInt("login_day", -1));
        host.StepSeconds(1.1f);
        Assert.Equal(21, Prefs.GetInt("login_day", -1));
        Assert.Equal(0, Prefs.GetInt("day_count_from_install", -1));
        Assert.True(UIController.free_spin);
        Assert.False(UI.DailyRewardPopup.IsOpen);
        host.StepSeconds(2f);
        Assert.False(UI.LuckyWheelPopup.IsOpen); // first start: isWin and under 120 s
        host.Dispose();
    }

    [Fact]
    public void Install_day_flow_across_scene_loads_opens_day_1_after_the_second_level_and_day_2_tomorrow()
    {
        using var host = StartGame(() => GameClock.Source = () => Day(14));
        host.StepSeconds(1.1f);
        Assert.Equal(0, Prefs.GetInt("day_count_from_install", -1));
        Prefs.SetInt("level_unlock", 1);          // level 1 won
        // Reloading makes a new hub with its own one-second check, while the run's static values
        // stay as they were.
        Reload(host);
        host.StepSeconds(1.1f);
        // One level won is not enough on the install day; the popup waits until level_unlock is 2.
        Assert.False(UI.DailyRewardPopup.IsOpen);
        Prefs.SetInt("level_unlock", 2);          // level 2 won
        Reload(host);
        host.StepSeconds(1.1f);
        Assert.True(UI.DailyRewardPopup.IsOpen);
        Assert.Equal(1, Prefs.GetInt("day_count_from_install", -1));
        Prefs.SetInt("day_claimed", 1);           // claimed

        // The next day, a new start of the app.
        AppRun.Reset();
        // Handing over the first host's store keeps the saved days and levels, while the reset
        // above has dropped the run's static state, as closing and reopening the app would.
        using var next = new GameHost(new GameHostOptions { Store = host.Store });
        next.Start();
        GameClock.Source = () => Day(15);
        Assert.True(next.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10));
        next.StepSeconds(1.2f);
        Assert.True(UI.DailyRewardPopup.IsOpen);
        Assert.Equal(2, Prefs.GetInt("day_count_from_install", -1));
        Assert.True(UIController.free_spin);
    }

    // ---- creation ----

    [Theory]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1000, 1699, 1f)]
    public void Canvas_match_follows_the_screen_ratio(int w, int h, float expected)
    {
        // The switch lies between a height-to-width ratio of 1.699 (1699/1000), which gives 1, and
        // 1.778 (1920/1080), which gives 0. The scaler built at the same size must agree with the
        // bare calculation.
        Assert.Equal(expected, UIController.MatchFor(w, h));
        using var host = StartGame(width: w, height: h);
        Assert.Equal(expected, UI.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    [Fact]
    public void A_resized_window_gets_the_match_of_its_new_shape()
    {
        using var host = StartGame(width: 540, height: 960);
        var scaler = UI.GetComponent<CanvasScaler>()!;
        Assert.Equal(0f, scaler.matchWidthOrHeight);
        Screen.width = 1600;
        Screen.height = 900;
        // The ratio falls from 1.778 to 0.5625, and one frame is enough for the hub to notice the
        // new size.
        host.Step();
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        // With a match of 1 the scaler goes by height, so the 900 window pixels are laid out as
        // 1920 canvas units.
        Assert.Equal(1920f, UI.GetComponent<Canvas>()!.size.Y, 1);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Add_coin_button_shows_from_level_unlock_3(int level, bool shown)
    {
        using var host = StartGame(() => Prefs.SetInt("level_unlock", level));
        Assert.Equal(shown, UI.btn_add_coin!.activeSelf);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_keeps_the_first()
    {
        using var host = StartGame();
        var first = UI;
        var go = new GameObject("dup", true);
        go.AddComponent<UIController>();
        host.Step();
        // Code that reaches the hub through this static field must keep getting the first one, not
        // the duplicate.
        Assert.Same(first, UIController.instace);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Creation_clears_the_battle_bonuses_and_start_day_is_taken_once_per_run()
    {
        using var host = StartGame(() => Prefs.SetInt("level_unlock", 5));
        Assert.Equal(5, UIController.start_day_by_level);
        UIController.bonus_hp_percent = 0.4f;
        UIController.bonus_damage_percent = 0.5f;
        // The stored level moves to 6 before the reload, yet the start level must stay 5. That is
        // what lets the daily check recognise a level passed earlier in the same run.
        Prefs.SetInt("level_unlock", 6);
        Reload(host);
        Assert.Equal(0f, UIController.bonus_hp_percent);
        Assert.Equal(0f, UIController.bonus_damage_percent);
        Assert.Equal(5, UIController.start_day_by_level);
    }

    [Fact]
    public void After_a_loss_above_level_5_the_bonus_popup_opens_after_a_second()
    {
        // level_unlock counts from zero, so a stored 5 is shown to the player as level 6, the
        // first one above level 5.
        using var host = StartGame(() => { Prefs.SetInt("level_unlock", 5); WinPopup.isWin = false; });
        Assert.False(UI.BonusPopup.IsOpen);
        host.StepSeconds(1.1f);
        Assert.True(UI.BonusPopup.IsOpen);
    }

    [Fact]
    public void The_hub_asks_for_the_banner_two_seconds_after_it_is_created()
    {
        using var host = new GameHost();
        host.Start();
        Prefs.SetInt("rate_gdpr", 1);
        GameSettings.Current = AdsTestRig.Fast();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10));
        float created = GameTime.unscaledTime;
        var n = HouseAdNetwork.Instance;
        // Waiting for the load first makes the time measured below that of the hub's request and
        // not of the ad loading.
        Assert.True(host.RunUntil(() => n.bannerLoaded, 1.5f));
        Assert.False(n.bannerVisible);            // loaded, not yet asked for
        Assert.True(host.RunUntil(() => n.bannerVisible, 2.5f));
        // The start time is read once the scene is seen to be active, which can be a frame after
        // the hub was made, so the lower bound lies a little under two seconds.
        Assert.InRange(GameTime.unscaledTime - created, 1.95f, 2.1f);
    }

    // ---- add-coin reward ----

    [Theory]
    [InlineData(18, 1000)]      // level 19 shown
    [InlineData(19, 48000)]     // level 20
    [InlineData(23, 48000)]     // level 24
    [InlineData(24, 640000)]    // level 25
    [InlineData(0, 1000)]
    public void Add_coin_reward_for_prices_300_and_500(int levelUnlock, long expected)
    {
        // The larger price, 500, is doubled and multiplied by a step that depends on the level: 2
        // × 500 = 1000 up to 18, 2 × 48 × 500 = 48000 from 19, and 2 × 640 × 500 = 640000 from 24.
        Assert.Equal(expected, UIController.AddCoinReward(Math.Max(300, 500), levelUnlock));
    }

    [Fact]
    public void Add_coin_reward_is_formed_in_single_precision()
    {
        // 48 × 16 777 217 is not representable in a float: the product rounds before it is doubled.
        long basePrice = 16_777_217;
        // As a float, 16 777 217 becomes 16 777 216, so the result is 2 × 805 306 368 = 1 610 612
        // 736. Whole-number arithmetic would give 1 610 612 832, which is 96 more.
        Assert.Equal(2 * (long)(48f * (float)basePrice), UIController.AddCoinReward(basePrice, 19));
        Assert.NotEqual(2 * 48 * basePrice, UIController.AddCoinReward(basePrice, 19));
    }

    [Fact]
    public void Add_coin_label_shows_the_short_reward_a_second_after_load()
    {
        using var host = StartGame(() => Prefs.SetInt("level_unlock", 19));
        // Setting the source after StartGame is early enough, because the hub works out its label
        // a second after the load.
        UIController.RecruitPriceSource = () => 500;
        host.StepSeconds(1.1f);
        Assert.Equal(48000, UI.coin_add_video);
        Assert.Equal("+48K", UI.txt_add_coin!.text);
    }

    [Fact]
    public void Add_coin_reward_reads_the_level_controllers_prices()
    {
        using var host = StartGame(() => Prefs.SetInt("level_unlock", 24));
        var lc = LevelControl.instance!;
        lc.price_animal = 300;
        lc.price_human = 500;
        // The prices are read when this is called, so they have to be set first. The larger one
        // counts: 500 gives 640000, where 300 would give 384000.
        UI.UpdateAddCoinText();
        Assert.Equal(640000, UI.coin_add_video);
        Assert.Equal("+640K", UI.txt_add_coin!.text);
    }

    [Fact]
    public void With_the_free_unit_alone_on_the_board_the_remove_button_is_hidden()
    {
        using var host = StartGame(() => Prefs.SetInt("level_unlock", 11));
        // AllyCountSource is not set here, so the hub has to take the count from the level's own
        // single ally.
        Assert.Single(LevelControl.instance!.allies);
        Assert.True(UI.ValidateBtnDelete());
        Assert.False(TheHud.btn_delete.gameObject.activeSelf);
    }

    [Fact]
    public void A_watched_add_coin_video_pays_the_reward_through_the_ad_service()
    {
        using var host = AdsTestRig.StartGame(store: StoreWith(("long_coin", "100"), ("level_unlock", 4)));
        AdsTestRig.WaitForAds(host);
        // Earlier events are dropped so that the name looked for below must come from this video.
        AdsTestRig.ForgetEvents();
        host.StepSeconds(1.1f);                  // past the hub's own first reward update
        var ui = UI;
        LevelControl.instance!.price_animal = 25;
        // At level_unlock 4 the price is just doubled: 2 × 25 = 50.
        ui.UpdateAddCoinText();
        Assert.Equal(50, ui.coin_add_video);
        ui.ShowAddCoin();
        // Starting the video must not pay; the 50 coins are added after it has been watched.
        Assert.Equal("100", Prefs.GetString("long_coin"));
        host.StepSeconds(1.3f);
        Assert.Equal("150", Prefs.GetString("long_coin"));
        Assert.Contains("level 5 rw at btn_buy_coin_ingame", AdsTestRig.SentNames);
        // The stored balance changes before the label does, so the panel gets another half second
        // to catch up.
        host.StepSeconds(0.5f);
        Assert.Equal("150", ui.PanelMoney.txtCoin!.text);
    }

    /// <summary>
    /// Builds a store before any host exists, for a rig that takes it ready-made. Integers go in as
    /// integers and other values are cast to string, so long_coin must be given as text, the form
    /// in which the game reads it.
    /// </summary>
    private static IKeyValueStore StoreWith(params (string key, object value)[] values)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (k, v) in values)
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetString(k, (string)v);
        }
        return store;
    }

    [Fact]
    public void A_failed_add_coin_video_shows_try_again_and_adds_nothing()
    {
        using var host = StartGame(() => { Prefs.SetString("long_coin", "100"); Prefs.SetInt("human_spawn_count", 1); }); // past level 1's lesson, which sets the balance
        UI.coin_add_video = 50;
        UI.ShowAddCoin();
        // No frame runs between the call and this check, so the failure has to be reported within
        // ShowAddCoin itself.
        Assert.Equal(("Try again!", false), NotiPopup.Shown[^1]);
        Assert.Equal("100", Prefs.GetString("long_coin"));
    }

    [Fact]
    public void A_granted_add_coin_video_adds_the_reward_counts_the_panel_and_refreshes_the_buy_buttons()
    {
        using var host = StartGame(() => { Prefs.SetString("long_coin", "100"); Prefs.SetInt("human_spawn_count", 1); }); // past level 1's lesson, which sets the balance
        int refreshed = 0;
        UIController.RefreshBuyButtonsHook = () => refreshed++;
        try
        {
            UI.coin_add_video = 50;
            // Calling the grant directly leaves out the video, so what is checked is the payout
            // alone.
            UI.AddCoinGranted();
            Assert.Equal("150", Prefs.GetString("long_coin"));
            Assert.Equal(1, refreshed);
            // The balance is saved at once, while the panel queues its coin effect and needs some
            // frames before its label reads 150.
            Assert.Equal(UI.PanelMoney.maxClone, UI.PanelMoney.effectQueueCoin.Count);
            host.Step(20);
            Assert.Equal("150", UI.PanelMoney.txtCoin!.text);
        }
        finally { UIController.RefreshBuyButtonsHook = null; }
    }

    // ---- keys ----

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 2, 3)]
    [InlineData(5, 2, 3)]
    [InlineData(-2, 0, -2)]
    public void GetKey_picks_the_next_slot_and_repairs_counts_above_three(int stored, int slot, int storedAfter)
    {
        using var host = StartGame(() => Prefs.SetInt("key_count", stored));
        // The slot is the stored count held between 0 and 2, so 5 gives slot 2. Of the stored
        // values, one above three is written back as 3, but a negative one is left alone: -2 gives
        // slot 0 and stays -2.
        var t = UI.GetKey();
        Assert.Same(UI.keys[slot].transform, t);
        Assert.Equal(storedAfter, Prefs.GetInt("key_count"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    [InlineData(-4, 1)]
    public void AddKeyData_counts_up_to_three(int stored, int expected)
    {
        using var host = StartGame(() => Prefs.SetInt("key_count", stored));
        // A negative count is taken as zero before adding, so -4 becomes 1 and not -3, and 7 comes
        // down to 3.
        UI.AddKeyData();
        Assert.Equal(expected, Prefs.GetInt("key_count"));
    }

    [Fact]
    public void Key_slots_show_collected_keys_first_and_the_lucky_box_hides_them()
    {
        using var host = StartGame(() => Prefs.SetInt("key_count", 2));
        var ui = UI;
        // In each slot, child 0 is the picture of a collected key and child 1 that of an empty
        // place; exactly one of them shows.
        bool[] collected = ui.keys.Select(k => k.transform.GetChild(0).gameObject.activeSelf).ToArray();
        bool[] empty = ui.keys.Select(k => k.transform.GetChild(1).gameObject.activeSelf).ToArray();
        Assert.Equal(new[] { true, true, false }, collected);
        Assert.Equal(new[] { false, false, true }, empty);
        ui.ShowLuckyBox();
        Assert.True(ui.LuckyBoxPopup.IsOpen);
        Assert.All(ui.keys, k => Assert.False(k.activeSelf));
    }

    // ---- removal mode ----

    [Fact]
    public void Remove_button_toggles_removal_mode_and_only_turning_it_on_toasts()
    {
        using var host = StartGame();
        var ui = UI;
        // Starting the game may already have shown toasts, so the test compares against this count
        // instead of an absolute number.
        int before = NotiPopup.Shown.Count;
        ui.ShowDeletePopup();
        Assert.True(ui.deleting!.activeSelf);
        Assert.Equal(before + 1, NotiPopup.Shown.Count);
        Assert.Equal(("Select an ally to remove", true), NotiPopup.Shown[^1]);
        ui.ShowDeletePopup();
        Assert.False(ui.deleting.activeSelf);
        Assert.Equal(before + 1, NotiPopup.Shown.Count);
    }

    [Fact]
    public void Two_real_taps_on_the_remove_button_turn_removal_mode_on_then_off()
    {
        using var host = StartGame(() => Prefs.SetInt("level_unlock", 11));   // past the tutorial's levels
        var ui = UI;
        int before = NotiPopup.Shown.Count;
        TheHud.btn_delete.gameObject.SetActive(true);   // the level shows it from level 10 with two allies
        host.Click(TheHud.btn_delete);
        // A tap that reached the toggle twice would leave the mode off here, which calling
        // ShowDeletePopup directly could not reveal.
        Assert.True(ui.deleting!.activeSelf);
        host.Click(TheHud.btn_delete);
        Assert.False(ui.deleting.activeSelf);
        Assert.Equal(before + 1, NotiPopup.Shown.Count);
    }

    [Fact]
    public void Removal_mode_times_out_after_five_seconds_counted_from_the_last_turn_on()
    {
        using var host = StartGame();
        var ui = UI;
        ui.ShowDeletePopup();
        host.StepSeconds(3f);
        ui.ShowDeletePopup();
        ui.ShowDeletePopup();                 // off and on again restarts the timeout
        // Seven seconds after the first turn-on but four after the second: a timeout left over
        // from the first would have ended the mode by now. The next 1.2 seconds pass the five of
        // the second.
        host.StepSeconds(4f);
        Assert.True(ui.deleting!.activeSelf);
        host.StepSeconds(1.2f);
        Assert.False(ui.deleting.activeSelf);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(9, true, false)]
    public void ValidateBtnDelete_shows_the_remove_button_only_with_two_or_more_allies(int allies, bool shown, bool fewerThanTwo)
    {
        using var host = StartGame();
        UIController.AllyCountSource = () => allies;
        var ui = UI;
        ui.ShowDeletePopup();
        // The result is true when there are fewer than two allies, the opposite of whether the
        // button shows. Removal mode ends whatever the count is.
        Assert.Equal(fewerThanTwo, ui.ValidateBtnDelete());
        Assert.False(ui.deleting!.activeSelf);
        // The removal marker is a child of the remove button, so its parent is the object that is
        // shown or hidden.
        Assert.Equal(shown, ui.deleting.transform.parent!.gameObject.activeSelf);
        ui.HideBtnDelete();
        Assert.False(ui.deleting.transform.parent!.gameObject.activeSelf);
    }

    // ---- lucky wheel ----

    [Theory]
    [InlineData(125.4f, "FREE SPIN\n02:05")]
    [InlineData(598f, "FREE SPIN\n09:58")]
    [InlineData(0.5f, "FREE SPIN\n00:00")]
    [InlineData(3725f, "FREE SPIN\n02:05")]   // minutes of the hour
    [InlineData(59.99f, "FREE SPIN\n00:59")]
    [InlineData(90061f, "FREE SPIN\n01:01")]  // past a day
    [InlineData(-65f, "FREE SPIN\n01:05")]    // no sign, as the time span's format writes it
    public void Countdown_label(float remaining, string expected)
    {
        // Fractions are cut off, not rounded, so 59.99 gives 00:59. Hours and days are dropped:
        // 3725 seconds is 1 h 2 min 5 s and gives 02:05.
        Assert.Equal(expected, UIController.CountdownText(remaining));
        Assert.Equal(expected, "FREE SPIN\n" + TimeSpan.FromSeconds(remaining).ToString(@"mm\:ss", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Wheel_countdown_ticks_each_second_and_ends_on_free_spin()
    {
        using var host = StartGame();
        var ui = UI;
        // The time left is spin_at plus the cooldown minus now, so this leaves 125.4 seconds. The
        // extra 0.4 keeps the single frame below from crossing into the next second.
        LuckyWheelPopup.spin_at = GameTime.time + 125.4f - ui.wheel_cd_duration;
        ui.WheelCountdown();
        host.Step();
        Assert.Equal("FREE SPIN\n02:05", ui.txt_lucky_wheel_cd!.text);
        host.StepSeconds(1.05f);
        Assert.Equal("FREE SPIN\n02:04", ui.txt_lucky_wheel_cd.text);
        LuckyWheelPopup.spin_at = GameTime.time - ui.wheel_cd_duration;
        host.StepSeconds(1.05f);
        Assert.Equal("FREE SPIN", ui.txt_lucky_wheel_cd.text);
    }

    [Fact]
    public void Lucky_wheel_opens_by_itself_after_a_loss_once_the_daily_reward_is_closed_and_spends_the_free_spin()
    {
        using var host = StartGame(() =>
        {
            WinPopup.isWin = false;
            GameClock.Source = () => Day(9);
            Prefs.SetInt("login_day", 8);
            Prefs.SetInt("day_count_from_install", 1);
            Prefs.SetInt("day_claimed", 1);
        });
        var ui = UI;
        // The stored day 8 against the clock's 9 makes this a new day, so the hub's own check
        // opens the reward and grants the spin used up below.
        host.StepSeconds(1.1f);
        Assert.True(ui.DailyRewardPopup.IsOpen);
        Assert.True(UIController.free_spin);
        host.StepSeconds(2f);
        Assert.False(ui.LuckyWheelPopup.IsOpen); // waits for the daily reward
        ui.DailyRewardPopup.Hide();
        host.Step(2);
        Assert.True(ui.LuckyWheelPopup.IsOpen);
        Assert.False(UIController.free_spin);
    }

    [Fact]
    public void After_a_win_the_wheel_opens_by_itself_only_when_more_than_120_seconds_passed()
    {
        using var host = StartGame();
        host.StepSeconds(2f);
        Assert.False(UI.LuckyWheelPopup.IsOpen);
        host.StepSeconds(120f);
        // The wheel's opening is decided anew by the hub that the reload creates, now that more
        // than 120 seconds have passed.
        Reload(host);
        host.StepSeconds(1.6f);
        Assert.True(UI.LuckyWheelPopup.IsOpen);
        Reload(host);
        host.StepSeconds(1.6f);
        // The wheel opened moments ago, so the 120 seconds have not passed again and the new hub
        // leaves it shut.
        Assert.False(UI.LuckyWheelPopup.IsOpen);
    }

    [Fact]
    public void Home_buttons_open_their_popups()
    {
        using var host = StartGame(() => Prefs.SetInt("level_unlock", 4));
        var ui = UI;
        var hud = TheHud;
        var cases = new (Button button, Popup popup)[]
        {
            (hud.btn_setting, ui.SettingPopup), (hud.btn_dictionary, ui.DictionaryPopup), (hud.btn_shop, ui.ShopPopup),
            (hud.btn_lucky_wheel, ui.LuckyWheelPopup),
        };
        foreach (var (button, popup) in cases)
        {
            button.onClick.Invoke();
            Assert.True(popup.IsOpen, popup.GetType().Name);
            // Each popup is closed before the next button is pressed, so that no two of them are
            // open together.
            popup.Hide();
        }
        ui.ShowGift();                             // the board's gift box calls this
        Assert.True(ui.GiftPopup.IsOpen);
    }

    [Fact]
    public void TestLoadScene_goes_back_to_the_splash()
    {
        using var host = StartGame();
        UI.TestLoadScene();
        // No frame is stepped here, so the splash has to be the active scene as soon as the call
        // returns.
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().buildIndex);
    }
}

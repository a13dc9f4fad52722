/*
 * Drives the headless game on quick house ads and checks what AdsAdapter shows, counts and logs.
 * Most tests take the same path: StartGame reaches the game scene, WaitForAds steps until the
 * loads are in, ForgetEvents drops what start-up logged, and only then is the adapter called and
 * time stepped. The adapter, its level hooks, its count and its event list are static, so state
 * would leak between tests without the reset around each one. Levels passed to the show calls are
 * zero-based, while event names carry that number plus one.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;
using TolvaMediation;

namespace Glyphmoor.Game.Tests;

public class AdsAdapterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before every one and Dispose
    /// runs after it.
    /// </summary>
    public AdsAdapterTests() => AppRun.Reset();
    /// <summary>
    /// The log is reset too, because the analytics failure test turns capture on and removes the
    /// sink.
    /// </summary>
    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    /// <summary>
    /// Zero-based 0 and 1 are levels 1 and 2 and stop at the gate without leaving an event, a count
    /// or an ad; 2 is level 3 and passes.
    /// </summary>
    [Fact]
    public void Interstitials_pass_the_level_gate_from_level_3_and_are_counted_and_named()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        var ads = AdsAdapter.instance!;

        ads.ShowInterstitial(0, AdsAdapter.where.btn_next_level_win_popup);
        ads.ShowInterstitial(1, AdsAdapter.where.btn_next_level_win_popup);
        Assert.Empty(AdsAdapter.SentEvents);
        Assert.Equal(0, AdsAdapter.adscount);
        Assert.Null(HouseAdNetwork.Instance.showing);

        ads.ShowInterstitial(2, AdsAdapter.where.btn_next_level_win_popup);
        Assert.Equal(AdFormat.Interstitial, HouseAdNetwork.Instance.showing!.format);
        Assert.Equal(1, AdsAdapter.adscount);
        // Each entry is name, parameter key and parameter value; for ad events the key and the
        // value are both the level number, here 2 + 1 = 3. The order matters, since the arrays are
        // compared element by element.
        Assert.Equal(new[]
        {
            ("unique_user", "3", "3"),
            ("level 3 int at btn_next_level_win_popup", "3", "3"),
            ("ads_count 1 at level 3 at btn_next_level_win_popup", "3", "3"),
        }, AdsAdapter.SentEvents);

        // Nothing loaded (the first one is still on screen): still counted and logged, no second "unique_user".
        AdsAdapter.SentEvents.Clear();
        ads.ShowInterstitial(4, AdsAdapter.where.btn_next_level_lose_popup);
        Assert.Equal(2, AdsAdapter.adscount);
        Assert.Equal(new[] { "level 5 int at btn_next_level_lose_popup", "ads_count 2 at level 5 at btn_next_level_lose_popup" }, AdsTestRig.SentNames);
        // The count is written to the store as well as held in the static, and the two must agree.
        Assert.Equal(2, host.Store.GetInt("ads_count"));
    }

    /// <summary>
    /// The quick countdown lasts 1 s, so nothing is paid after 0.5 s and the reward has come by 1.2
    /// s. It is paid when the countdown ends, while the video is still open: the test closes it
    /// only later.
    /// </summary>
    [Fact]
    public void First_rewarded_video_pays_the_caller_then_counts_and_logs_in_order()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        var order = new List<string>();
        int countSeenByReward = -1;
        bool failed = false;
        // Records the count as the callback sees it. Reading 0 here and 1 afterwards proves that
        // the caller is paid before the ad is counted.
        AdsAdapter.instance!.ShowRewardedVideo(() => { order.Add("reward"); countSeenByReward = AdsAdapter.adscount; }, () => failed = true, 0, AdsAdapter.where.btn_buy_melee);
        Assert.Empty(order);
        host.StepSeconds(0.5f);
        Assert.Empty(order);
        host.StepSeconds(0.7f);

        Assert.Equal(new[] { "reward" }, order);
        Assert.False(failed);
        Assert.Equal(0, countSeenByReward);
        Assert.Equal(1, AdsAdapter.adscount);
        Assert.Equal(new[]
        {
            ("unique_user", "1", "1"),
            ("level 1 rw at btn_buy_melee", "1", "1"),
            ("ads_count 1 at level 1 at btn_buy_melee", "1", "1"),
        }, AdsAdapter.SentEvents);
        var logged = EventLog.Read(nameLike: "at level").Concat(EventLog.Read(nameLike: "unique")).Select(e => (e.Sink, e.Name, e.ParamsJson));
        Assert.Contains(("attribution", "unique_user", "{\"1\":\"1\"}"), logged);
        Assert.Contains(("attribution", "ads_count 1 at level 1 at btn_buy_melee", "{\"1\":\"1\"}"), logged);

        // The second credited ad logs no "unique_user".
        AdsTestRig.CloseAd(host);
        // The first video has to be closed and the next one loaded before a second request can
        // play.
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        AdsAdapter.SentEvents.Clear();
        AdsAdapter.instance!.ShowRewardedVideo(null, null, 6, AdsAdapter.where.btn_spin_by_video);
        host.StepSeconds(1.2f);
        Assert.Equal(new[] { "level 7 rw at btn_spin_by_video", "ads_count 2 at level 7 at btn_spin_by_video" }, AdsTestRig.SentNames);
    }

    /// <summary>
    /// Both callbacks are optional: counting and logging must not depend on a caller wanting to
    /// hear about the result.
    /// </summary>
    [Fact]
    public void Rewarded_request_without_onComplete_still_counts()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        AdsAdapter.instance!.ShowRewardedVideo(null, null, 4, AdsAdapter.where.btn_get_more_key);
        host.StepSeconds(1.2f);
        Assert.Equal(1, AdsAdapter.adscount);
        Assert.Equal(new[] { "unique_user", "level 5 rw at btn_get_more_key", "ads_count 1 at level 5 at btn_get_more_key" }, AdsTestRig.SentNames);
    }

    /// <summary>
    /// Both fills are off because an interstitial can stand in for a missing video. The failure
    /// callback has to run inside the call itself, before any frame is stepped; the 2 s that follow
    /// only prove that no late reward or count arrives.
    /// </summary>
    [Fact]
    public void Rewarded_request_with_nothing_to_show_fails_at_once_without_counting()
    {
        var host = AdsTestRig.StartGame(tweak: h => { h.rewardedFill = false; h.interstitialFill = false; });
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        bool failed = false, paid = false;
        AdsAdapter.instance!.ShowRewardedVideo(() => paid = true, () => failed = true, 3, AdsAdapter.where.btn_bonus_hp);
        Assert.True(failed);
        host.StepSeconds(2);
        Assert.False(paid);
        Assert.Equal(0, AdsAdapter.adscount);
        Assert.Empty(AdsAdapter.SentEvents);
    }

    /// <summary>
    /// The rows sit on the edges of each band, so a limit moved by one level fails: level 3 still
    /// gets 30 s and level 4 gets 15 s, level 20 gets 8 s and level 21 gets 7 s. Level 100 shows
    /// that the last band has no upper end.
    /// </summary>
    [Theory]
    [InlineData(0, 30f)]
    [InlineData(3, 30f)]
    [InlineData(4, 15f)]
    [InlineData(7, 15f)]
    [InlineData(8, 12f)]
    [InlineData(10, 12f)]
    [InlineData(11, 10f)]
    [InlineData(15, 10f)]
    [InlineData(16, 8f)]
    [InlineData(20, 8f)]
    [InlineData(21, 7f)]
    [InlineData(100, 7f)]
    public void Idle_time_allowed_shrinks_with_the_level(int curLevel, float seconds) => Assert.Equal(seconds, AdsAdapter.AllowedIdleSeconds(curLevel));

    [Fact]
    public void Idle_timer_on_level_4_fires_after_15_seconds_and_a_touch_restarts_it()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        // The live level picks the time limit, 15 s for 4, while the stored level is zero-based
        // and gives the event its name, 3 + 1 = 4. The two hooks therefore differ by one for the
        // same level.
        AdsAdapter.liveLevel = () => 4;
        AdsAdapter.storedLevel = () => 3;
        // A touch at 14 s restarts the count.
        host.Tap(new System.Numerics.Vector2(540, 1200));
        host.StepSeconds(14f);
        Assert.Empty(AdsAdapter.SentEvents);
        // Without this touch the count would reach 28.5 s in the next step and fire. With it the
        // count stands at 14.5 s, and the last second takes it past 15.
        host.Tap(new System.Numerics.Vector2(540, 1200));
        host.StepSeconds(14.5f);
        Assert.Empty(AdsAdapter.SentEvents);
        host.StepSeconds(1f);
        Assert.Equal(new[] { "unique_user", "level 4 int at no_touch", "ads_count 1 at level 4 at no_touch" }, AdsTestRig.SentNames);
        Assert.Equal(AdFormat.Interstitial, HouseAdNetwork.Instance.showing?.format);
        // Firing restarts the count, so only about 15.5 - 15 = 0.5 s has built up since.
        Assert.True(AdsAdapter.instance!.no_touch_duration < 1f);
    }

    /// <summary>
    /// Leaves both hooks alone to check what they read by default. A stored level_unlock of 3 makes
    /// the current level 4, so the limit is 15 s: nothing at 14.9 s, an ad by 15.1 s.
    /// </summary>
    [Fact]
    public void Idle_timer_reads_the_scene_level_controller_and_the_stored_level()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("level_unlock", 3);
        var host = AdsTestRig.StartGame(store: store);
        AdsTestRig.WaitForAds(host);
        Assert.Equal(4, LevelControl.instance!.cur_level);
        AdsTestRig.ForgetEvents();
        // Loading has already used up some idle time, so the count is zeroed to make the 14.9 s
        // exact.
        AdsAdapter.instance!.no_touch_duration = 0;
        host.StepSeconds(14.9f);
        Assert.Empty(AdsAdapter.SentEvents);
        host.StepSeconds(0.2f);
        Assert.Contains("level 4 int at no_touch", AdsTestRig.SentNames);
    }

    /// <summary>
    /// Two separate rules meet here: the live level 2 allows 30 s, and the stored level 1 is below
    /// the interstitial gate. The timer must restart even though the gate turned the ad away.
    /// </summary>
    [Fact]
    public void Idle_timer_on_level_2_fires_after_30_seconds_but_the_gate_shows_nothing()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        AdsAdapter.liveLevel = () => 2;
        AdsAdapter.storedLevel = () => 1;
        var ads = AdsAdapter.instance!;
        ads.no_touch_duration = 0;
        host.StepSeconds(29.9f);
        // Shows that the count was still running just before the limit, so the low value below
        // comes from firing and not from an earlier restart.
        Assert.True(ads.no_touch_duration > 29.5f);
        host.StepSeconds(0.3f);
        Assert.True(ads.no_touch_duration < 0.5f, "the timer restarts after firing");
        Assert.Empty(AdsAdapter.SentEvents);
        Assert.Null(HouseAdNetwork.Instance.showing);
    }

    /// <summary>
    /// With no live level the timer keeps counting but does not fire or restart, even at 40 s, past
    /// the longest limit of 30. The stored level 9 is well above the gate, so the gate cannot be
    /// what keeps the events empty.
    /// </summary>
    [Fact]
    public void Idle_timer_waits_for_a_live_level_controller()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        AdsAdapter.liveLevel = () => null;
        AdsAdapter.storedLevel = () => 9;
        host.StepSeconds(40f);
        Assert.Empty(AdsAdapter.SentEvents);
        Assert.True(AdsAdapter.instance!.no_touch_duration > 39f);
    }

    /// <summary>
    /// The first adapter lives on across scene loads, so running the start scene again must leave
    /// it as the only one, along with the single mediation, remote and notification objects.
    /// </summary>
    [Fact]
    public void A_second_adapter_in_a_reloaded_scene_destroys_itself_and_starts_nothing()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        var first = AdsAdapter.instance!;
        SceneManager.LoadScene(0);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10));
        host.Step(3);
        Assert.Same(first, AdsAdapter.instance);
        Assert.True(first.gameObject.scene.isLongLived);
        Assert.Single(EngineObject.FindObjectsOfType<AdsAdapter>(true));
        Assert.Single(EngineObject.FindObjectsOfType<TolvaMediation_IS_Adapter>(true));
        // StartGame stored a consent answer, so the popup has no reason to open on the second
        // pass.
        Assert.Empty(EngineObject.FindObjectsOfType<PopupGDPR>(true));
        Assert.Single(EngineObject.FindObjectsOfType<FireBaseRemote>(true));
        Assert.Single(EngineObject.FindObjectsOfType<NotificationControllerAndroid>(true));
        // The survivor still works.
        first.ShowRewardedVideo(null, null, 0, AdsAdapter.where.btn_buy_range);
        host.StepSeconds(1.2f);
        Assert.Contains("level 1 rw at btn_buy_range", AdsTestRig.SentNames);
    }

    /// <summary>
    /// Loading alone does not show the banner; it stays hidden until asked for.
    /// </summary>
    [Fact]
    public void Banner_shows_on_request_as_a_strip_at_the_bottom()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        AdsTestRig.ForgetEvents();
        var n = HouseAdNetwork.Instance;
        Assert.False(n.banner!.Visible);
        AdsAdapter.instance!.ShowBanner();
        host.Step(2);
        Assert.True(n.banner.Visible);
        Assert.Equal(ads_status.showing, AdsTestRig.Mediation.banner_status);
        var strip = (RectTransform)n.banner.strip.transform;
        var corners = new System.Numerics.Vector3[4];
        strip.GetWorldCorners(corners);
        // Corner 0 is the bottom left, 1 the top left and 2 the top right, so these check the
        // bottom edge, the height and the full width of 1080. The last argument is the number of
        // decimals compared.
        Assert.Equal(0f, corners[0].Y, 3);
        Assert.Equal(HouseAdBanner.Height, corners[1].Y, 3);
        Assert.Equal(1080f, corners[2].X - corners[0].X, 1);
        // Asking again (the home screen asks three times) is one impression.
        AdsAdapter.instance.ShowBanner();
        AdsAdapter.instance.ShowBanner();
        host.Step(2);
        // The log was emptied before the first request, so this one impression covers all three
        // calls.
        Assert.Single(EventLog.Read(nameLike: "ad_impression"));
        AdsAdapter.instance.HideBanner();
        host.Step(2);
        Assert.False(n.banner.Visible);
        Assert.Equal(ads_status.hide, AdsTestRig.Mediation.banner_status);
    }

    /// <summary>
    /// Relies on the game's own readiness check instead of replacing the hook. Events are forgotten
    /// after the wait, so those sent during start-up do not count.
    /// </summary>
    [Fact]
    public void In_the_game_events_reach_both_sinks_once_the_messaging_start_up_is_done()
    {
        var host = AdsTestRig.StartGame();
        Assert.True(host.RunUntil(() => FireBaseRemote.initialized, 5));
        AdsTestRig.ForgetEvents();
        AdsAdapter.LogAFAndFB("level_failed_count", "level", "1");
        Assert.Equal(new[] { "attribution", "analytics" }, EventLog.Read().Select(e => e.Sink));
    }

    /// <summary>
    /// No game is started, so analytics stays down until the hook is replaced; stopping attribution
    /// then leaves analytics as the only sink.
    /// </summary>
    [Fact]
    public void LogAFAndFB_reaches_the_attribution_sink_before_analytics_is_up_and_both_after()
    {
        AppRun.Reset();
        AdsAdapter.LogAFAndFB("level3 start", "level", "3");
        Assert.Equal(new[] { ("attribution", "level3 start", "{\"level\":\"3\"}") }, EventLog.Read().Select(e => (e.Sink, e.Name, e.ParamsJson)));

        AdsAdapter.appAnalyticsReady = () => true;
        AdsAdapter.LogAFAndFB("level3 win", "level", "3");
        Assert.Equal(new[] { "attribution", "analytics" }, EventLog.Read(nameLike: "win").Select(e => e.Sink));

        AttributionSdk.Stopped = true;
        AdsAdapter.LogAFAndFB("level_passed", "level", "4");
        Assert.Equal(new[] { "analytics" }, EventLog.Read(nameLike: "passed").Select(e => e.Sink));
        // SentEvents takes one entry per call, however many sinks the event reached: three calls
        // here, but 1 + 2 + 1 sink records.
        Assert.Equal(3, AdsAdapter.SentEvents.Count);
    }

    [Fact]
    public void An_analytics_failure_is_logged_and_swallowed()
    {
        AppRun.Reset();
        Log.Capture = true;
        Log.Sink = null;
        AdsAdapter.appAnalyticsReady = () => true;
        // FailNext = 1 makes just the next send fail, so the second call below gets through
        // attribution.
        var attribution = new FlakyEvents(AttributionSdk.SinkName, "attribution service unavailable") { FailNext = 1 };
        var analytics = new FlakyEvents(AppAnalytics.SinkName, "analytics service unavailable");
        PlatformServices.Use(new PlatformServices { Attribution = attribution, Analytics = analytics });
        AdsAdapter.LogAFAndFB("level_failed", "level", "2");
        // An exception in the first sink skips the second.
        Assert.Empty(EventLog.Read());
        // A .NET stack trace starts its frames with this indented "at", so the match proves that
        // the whole exception is logged and not just its message.
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("attribution service unavailable") && l.text.Contains("   at "));

        // Now the second sink fails after the first has written, so one event remains and the
        // error count rises to 2.
        analytics.FailNext = 1;
        AdsAdapter.LogAFAndFB("level_failed", "level", "2");
        Assert.Single(EventLog.Read());
        Assert.Equal(2, Log.Captured.Count(l => l.level == Log.Level.Error));
    }
}

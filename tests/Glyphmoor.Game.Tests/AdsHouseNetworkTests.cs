/*
 * Exercises the house-ad network mostly without a game host, by ticking the world by hand and
 * watching callbacks and the overlay. UpNetwork installs fast timings, initializes the shared
 * network instance and ticks until ads are loaded; a test then subscribes, shows an ad and ticks
 * on. Callbacks arrive in a frame after the call that caused them, so a test has to tick before it
 * checks for them. The touch test is the exception and starts the full game, since it needs taps.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The house-ad network itself: when it calls back, and what its ads look like and do.</summary>
public class AdsHouseNetworkTests : IDisposable
{
    public AdsHouseNetworkTests() { AppRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// Settings must be in place before Init. Each wait is capped at 60 ticks, about one second,
    /// and ends quietly when nothing loads, which lets the no-fill test use this helper too; a test
    /// that needs an ad must check for it itself.
    /// </summary>
    private static HouseAdNetwork UpNetwork(Action<HouseAdSettings>? tweak = null)
    {
        GameSettings.Current = AdsTestRig.Fast(tweak);
        var n = HouseAdNetwork.Instance;
        n.Init("testkey01");
        n.LoadInterstitial();
        for (int i = 0; i < 60 && !(n.initialized && n.rewardedAvailable); i++) World.Tick(1 / 60f);
        // The interstitial is requested again now that the network is up, so the second wait does
        // not depend on the request made before initialization had finished.
        n.LoadInterstitial();
        for (int i = 0; i < 60 && !n.interstitialReady; i++) World.Tick(1 / 60f);
        // Events go out a frame late, so one more tick gives those of the last load time to pass
        // before a test subscribes.
        World.Tick(1 / 60f);
        return n;
    }

    /// <summary>Calls the network from its Update, which runs after the network's own in the same frame.</summary>
    private sealed class LateCaller : Behaviour
    {
        public Action? call;
        /// <summary>
        /// The field is cleared before the action runs, so an action runs once, and one that sets
        /// the field again is kept for the next frame.
        /// </summary>
        protected override void Update() { var c = call; call = null; c?.Invoke(); }
    }

    [Fact]
    public void Events_come_in_a_later_frame_never_inside_the_call()
    {
        var n = UpNetwork();
        var frames = new List<(string what, int frame)>();
        n.onInterstitialOpened += () => frames.Add(("opened", GameTime.frameCount));
        n.onRewardedShowFailed += _ => frames.Add(("failed", GameTime.frameCount));

        n.ShowInterstitial();
        Assert.Empty(frames);
        // Read after the call and before the tick, so an event sent in the very next frame carries
        // this number plus one.
        int callFrame = GameTime.frameCount;
        World.Tick(1 / 60f);
        Assert.Equal(new[] { ("opened", callFrame + 1) }, frames);

        // A call made later in a frame than the network's Update still waits for the next frame.
        var caller = new GameObject("caller").AddComponent<LateCaller>();
        World.Tick(1 / 60f);
        int f = -1;
        // The interstitial from above is still open, so this rewarded call is expected to fail.
        // The failure must be absent in frame f and present in f + 1.
        caller.call = () => { f = GameTime.frameCount; n.ShowRewardedVideo(); };
        World.Tick(1 / 60f);
        Assert.DoesNotContain(frames, x => x.what == "failed");
        World.Tick(1 / 60f);
        Assert.Contains(("failed", f + 1), frames);
    }

    [Fact]
    public void A_rewarded_ad_counts_down_on_real_time_and_can_be_closed_at_any_moment()
    {
        var n = UpNetwork(h => h.rewardedCountdownSeconds = 3);
        var rewards = 0;
        n.onRewarded += _ => rewards++;
        // Scaled time now stands still, so a countdown that used it would never move.
        GameTime.timeScale = 0;
        n.ShowRewardedVideo();
        var o = n.showing!;
        Assert.Equal(HouseAdOverlay.SortingOrder, o.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(o.btnClose.gameObject.activeSelf);
        World.Tick(0.1f);
        Assert.Equal("Reward in 3", o.countdown.text);
        // The label rounds up: 0.1 s in, 2.9 s remain and it reads 3. These ten ticks bring the
        // total to 1.1 s, so 1.9 s remain and it reads 2. The 25 ticks further down reach 3.6 s,
        // past the end, and the reward must still come once.
        for (int i = 0; i < 10; i++) World.Tick(0.1f);
        Assert.Equal("Reward in 2", o.countdown.text);
        for (int i = 0; i < 25; i++) World.Tick(0.1f);
        Assert.True(o.earned);
        Assert.StartsWith("Reward earned", o.countdown.text);
        Assert.Equal(1f, o.progress.fillAmount, 3);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown()
    {
        var n = UpNetwork(h => h.interstitialCloseAfterSeconds = 1);
        n.ShowInterstitial();
        var o = n.showing!;
        World.Tick(0.5f);
        Assert.False(o.btnClose.gameObject.activeSelf);
        // Close is called directly, past the hidden button, to show that the overlay itself
        // refuses until its countdown ends. At 0.5 s of 1 s it stays open; at 1.1 s it closes.
        o.Close();
        Assert.False(o.closed);
        World.Tick(0.6f);
        Assert.True(o.btnClose.gameObject.activeSelf);
        o.Close();
        Assert.True(o.closed);
        Assert.Null(n.showing);
    }

    [Fact]
    public void The_overlay_covers_the_window_and_takes_every_touch()
    {
        var host = AdsTestRig.StartGame();
        AdsTestRig.WaitForAds(host);
        // Something clickable under the ad.
        var canvas = UiFactory.Canvas("under", 5);
        var under = UiFactory.Button("under", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(1080, 1920), Vector2.Zero, Color.red);
        int clicks = 0;
        under.onClick.AddListener(() => clicks++);
        // This tap before the ad proves the button can be hit at that point, so a count that stays
        // at 1 later is due to the overlay.
        host.Tap(new Vector2(540, 300));
        Assert.Equal(1, clicks);
        HouseAdNetwork.Instance.ShowInterstitial();
        host.Step();
        host.Tap(new Vector2(540, 300));
        host.Tap(new Vector2(100, 1800));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Each_ad_promotes_one_of_the_game_features(AdFormat format)
    {
        var n = UpNetwork();
        if (format == AdFormat.Interstitial) n.ShowInterstitial(); else n.ShowRewardedVideo();
        var o = n.showing!;
        // The title may match any promo, so the test does not depend on which one is picked.
        Assert.Contains(HousePromos.All, p => p.title == o.title.text);
    }

    [Fact]
    public void Without_fill_nothing_becomes_ready_and_each_load_reports_no_fill()
    {
        var n = UpNetwork(h => { h.interstitialFill = false; h.rewardedFill = false; });
        var errors = new List<AdError>();
        // The handler is added after the helper's own load requests, so the single error expected
        // below belongs to the next call. Thirty ticks are 0.5 s, enough for the 0.2 s load time.
        n.onInterstitialLoadFailed += errors.Add;
        n.LoadInterstitial();
        for (int i = 0; i < 30; i++) World.Tick(1 / 60f);
        Assert.False(n.interstitialReady);
        Assert.False(n.rewardedAvailable);
        Assert.Equal(AdError.NoFill, Assert.Single(errors).code);
    }

    [Fact]
    public void A_preview_counts_down_and_closes_but_sends_nothing()
    {
        var n = UpNetwork(h => h.rewardedCountdownSeconds = 0.5f);
        int events = 0;
        n.onRewarded += _ => events++;
        n.onRewardedClosed += () => events++;
        n.onInterstitialClosed += () => events++;
        var o = n.Preview(AdFormat.Rewarded);
        // Forty ticks are about 0.67 s, past the 0.5 s countdown, so the preview has reached the
        // point where a real ad would reward.
        for (int i = 0; i < 40; i++) World.Tick(1 / 60f);
        Assert.True(o.earned);
        o.Close();
        // Ticking after the close matters: an event sent by mistake would arrive a frame late and
        // be missed by an immediate check.
        World.Tick(1 / 60f);
        World.Tick(1 / 60f);
        Assert.Equal(0, events);
        Assert.Null(n.showing);
        Assert.True(n.PreviewBanner().Visible);
    }
}

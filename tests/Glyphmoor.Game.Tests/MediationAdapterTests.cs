/*
 * Checks how the mediation adapter turns ad network events into calls to the game's reward and
 * failure callbacks. A test starts the game through one of two helpers, Up on the house network
 * with its timed ads or UpOnFake on a network whose outcomes are set by hand, and then asks the
 * adapter for an ad. The network's answers come in while the host steps frames, so a test steps,
 * closes the ad and then reads the callback counts and statuses.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;
using TolvaMediation;

namespace Glyphmoor.Game.Tests;

/// <summary>The mediation adapter over the house network, driven through the orchestrator's adapter.</summary>
public class MediationAdapterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case starts from a
    /// reset run.
    /// </summary>
    public MediationAdapterTests() => AppRun.Reset();
    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    /// <summary>
    /// Counts calls rather than setting flags, so a second payment reads 2 and fails the test.
    /// </summary>
    private sealed class Outcomes
    {
        public int complete, fail;
        public Action Complete => () => complete++;
        public Action Fail => () => fail++;
    }

    /// <summary>
    /// The tweak goes to StartGame, before the wait for ads, so a setting such as rewardedFill =
    /// false already holds for the first loads. The cast fails the test at once if the orchestrator
    /// runs another adapter.
    /// </summary>
    private static (GameHost host, TolvaMediation_IS_Adapter a, HouseAdNetwork n) Up(Action<HouseAdSettings>? tweak = null)
    {
        var host = AdsTestRig.StartGame(tweak: tweak);
        AdsTestRig.WaitForAds(host);
        return (host, (TolvaMediation_IS_Adapter)AdsTestRig.Mediation, HouseAdNetwork.Instance);
    }

    /// <summary>The same game on a network that fails on cue.</summary>
    private static (GameHost host, TolvaMediation_IS_Adapter a, FakeAdNetwork n) UpOnFake(Action<FakeAdNetwork>? cue = null)
    {
        var (host, n) = AdsTestRig.StartOnFake(cue);
        return (host, (TolvaMediation_IS_Adapter)AdsTestRig.Mediation, n);
    }

    [Fact]
    public void Setup_configures_and_initialises_the_network_with_the_key_from_settings()
    {
        var (_, a, n) = Up();
        Assert.Equal(GameSettings.Current.ads.appKey, a.appKey);
        Assert.Equal(a.appKey, n.appKey);
        Assert.Equal("false", n.metaData["is_child_directed"]);
        Assert.True(n.networkStateTracking);
        Assert.True(n.clientSideCallbacks);
        Assert.True(a.isInterBackupForReward);
        Assert.True(n.consent);
        // After init: a banner and an interstitial were requested and loaded; a video became available.
        Assert.Equal(ads_status.loaded, a.banner_status);
        Assert.Equal(ads_status.loaded, a.inter_status);
        Assert.Equal(ads_status.loaded, a.reward_status);
        Assert.False(n.banner!.Visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_pays_exactly_once_on_the_rewarded_event_in_either_order(bool rewardAfterClose)
    {
        var (host, a, n) = Up(h => h.rewardAfterClose = rewardAfterClose);
        var o = new Outcomes();
        a.ShowRewardedAd(o.Complete, o.Fail);
        Assert.Equal(AdFormat.Rewarded, n.showing!.format);
        // The status changes with the network's event, not with the call, so it still reads loaded
        // until the next frame is stepped.
        Assert.Equal(ads_status.loaded, a.reward_status);
        host.Step();
        Assert.Equal(ads_status.loading, a.reward_status);
        // After 1.2 seconds the reward is earned in both cases, but with rewardAfterClose the
        // network holds the event back, so the count is still 0 here and becomes 1 at the close.
        host.StepSeconds(1.2f);
        Assert.True(n.showing!.earned);
        Assert.Equal(rewardAfterClose ? 0 : 1, o.complete);
        AdsTestRig.CloseAd(host);
        Assert.Equal(1, o.complete);
        Assert.Equal(0, o.fail);
        // Paying clears the stored callback, which leaves nothing for a later event to pay again.
        Assert.Null(a.onVideoComplete);

        // A later interstitial's close pays nothing.
        AdsTestRig.WaitForAds(host);
        a.ShowInterstitial();
        host.StepSeconds(0.6f);
        AdsTestRig.CloseAd(host);
        Assert.Equal(1, o.complete);
    }

    [Theory]
    [InlineData(FakeVideoEnd.RewardThenClose, 1)]
    [InlineData(FakeVideoEnd.CloseThenReward, 1)]
    [InlineData(FakeVideoEnd.ClosedEarly, 0)]
    [InlineData(FakeVideoEnd.NoReward, 0)]
    public void A_video_pays_once_when_its_reward_comes_and_never_fails_when_it_does_not(FakeVideoEnd end, int pays)
    {
        var (host, a, n) = UpOnFake(f => f.VideoEnd = end);
        var o = new Outcomes();
        a.ShowRewardedAd(o.Complete, o.Fail);
        Assert.Equal(AdFormat.Rewarded, n.Showing);
        host.Step(2);
        // Two frames into the video nothing has been reported in any of the four cases; the
        // outcome comes with Close.
        Assert.Equal((0, 0), (o.complete, o.fail));
        n.Close();
        host.Step(2);
        Assert.Equal((pays, 0), (o.complete, o.fail));
        // Paid, the request is gone; unpaid, it is stale (the network may still send a late reward).
        Assert.Equal(pays == 1, a.onVideoComplete == null);
        // An interstitial that closes later neither pays the request nor fails it.
        host.Step(2);
        a.ShowInterstitial();
        host.Step(2);
        n.Close();
        host.Step(2);
        Assert.Equal((pays, 0), (o.complete, o.fail));
    }

    [Fact]
    public void Without_a_video_a_ready_interstitial_stands_in_and_its_close_pays()
    {
        var (host, a, n) = Up(h => h.rewardedFill = false);
        var o = new Outcomes();
        a.ShowRewardedAd(o.Complete, o.Fail);
        Assert.Equal(AdFormat.Interstitial, n.showing!.format);
        Assert.True(a.fallbackPending);
        host.StepSeconds(0.6f);
        // Watching is not enough: the fallback pays at the close, so the count is still 0 while
        // the ad is up.
        Assert.Equal(0, o.complete);
        AdsTestRig.CloseAd(host);
        Assert.Equal(1, o.complete);
        Assert.Equal(0, o.fail);
        Assert.Equal(ads_status.loading, a.inter_status);
        AdsTestRig.WaitForAds(host);
        Assert.Equal(ads_status.loaded, a.inter_status);
    }

    [Fact]
    public void A_fallback_interstitial_that_fails_to_show_runs_the_failure_once()
    {
        // FailShow lets the show call go out and reports its failure as a later event, so the
        // count is 0 right after the call and 1 after two frames.
        var (host, a, n) = UpOnFake(f => { f.NoVideo = true; f.FailShow = true; });
        var o = new Outcomes();
        a.ShowRewardedAd(o.Complete, o.Fail);
        Assert.True(a.fallbackPending);
        Assert.Equal(0, o.fail);
        host.Step(2);
        Assert.Equal(1, o.fail);
        Assert.Equal(0, o.complete);
        Assert.Null(n.Showing);
        host.StepSeconds(1);
        Assert.Equal((0, 1), (o.complete, o.fail));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_nothing_to_show_the_failure_runs_before_the_call_returns(bool interFill, bool withBackupButNoInter)
    {
        // The first case fills the interstitial (true && !false) but switches the backup off
        // below; the second keeps the backup on and leaves no interstitial to use (false &&
        // !true).
        var (host, a, n) = Up(h => { h.rewardedFill = false; h.interstitialFill = interFill && !withBackupButNoInter; });
        if (interFill) a.isInterBackupForReward = false;
        var o = new Outcomes();
        a.ShowRewardedAd(o.Complete, o.Fail);
        // No frame has been stepped since the request, so the failure must have run inside
        // ShowRewardedAd. A caller has to be ready for its callback before that call returns.
        Assert.Equal(1, o.fail);
        Assert.Null(a.onVideoComplete);
        Assert.Null(a.onVideoFail);
        Assert.Null(n.showing);
        host.StepSeconds(1);
        Assert.Equal((0, 1), (o.complete, o.fail));
    }

    [Fact]
    public void A_video_closed_before_its_reward_pays_nothing_then_or_on_a_later_interstitial()
    {
        var (host, a, n) = Up();
        var o = new Outcomes();
        a.ShowRewardedAd(o.Complete, o.Fail);
        // At 0.4 seconds the reward is not yet earned, unlike the 1.2 seconds used above, so this
        // close counts as early.
        host.StepSeconds(0.4f);
        AdsTestRig.CloseAd(host);
        host.StepSeconds(1);
        Assert.Equal((0, 0), (o.complete, o.fail));

        // The idle timer's interstitial closes: the stale request must not be paid.
        a.ShowInterstitial();
        host.StepSeconds(0.6f);
        AdsTestRig.CloseAd(host);
        Assert.Equal((0, 0), (o.complete, o.fail));

    }

    [Fact]
    public void An_interstitial_that_fails_to_show_after_a_video_closed_early_reports_nothing_to_that_request()
    {
        var (host, a, n) = UpOnFake(f => f.VideoEnd = FakeVideoEnd.ClosedEarly);
        var o = new Outcomes();
        a.ShowRewardedAd(o.Complete, o.Fail);
        host.Step(2);
        n.Close();
        host.Step(3);
        Assert.True(n.isInterstitialReady());
        // Switched on only now, so that the video above runs normally and the interstitial is the
        // ad that fails.
        n.FailShow = true;
        a.ShowInterstitial();
        host.Step(3);
        // Proves that the show reached the network; without this the zero counts could simply mean
        // that nothing was attempted.
        Assert.Contains("show interstitial", n.Calls);
        Assert.Equal((0, 0), (o.complete, o.fail));
        // The failure asked for the next interstitial in the same handler.
        Assert.Equal(ads_status.loaded, a.inter_status);
    }

    [Fact]
    public void A_second_request_replaces_the_first_pair()
    {
        var (host, a, n) = Up();
        var first = new Outcomes();
        var second = new Outcomes();
        a.ShowRewardedAd(first.Complete, first.Fail);
        // The video is on screen: the network refuses a second one (next frame), and the second caller hears of it.
        a.ShowRewardedAd(second.Complete, second.Fail);
        host.StepSeconds(1.5f);
        // The adapter holds one pair of callbacks. The second call overwrote the first pair, so
        // the first caller hears nothing, neither payment nor failure, even though its video is
        // the one on screen.
        Assert.Equal((0, 0), (first.complete, first.fail));
        Assert.Equal((0, 1), (second.complete, second.fail));
    }

    [Fact]
    public void ShowInterstitial_with_nothing_ready_shows_nothing_and_changes_nothing()
    {
        var (host, a, n) = UpOnFake(f => f.NoFill = true);
        // The snapshot includes the number of queued events, so a change that would only arrive on
        // a later frame is caught too.
        var before = (a.inter_status, a.banner_status, a.reward_status, n.QueuedEvents);
        a.ShowInterstitial();
        Assert.DoesNotContain("show interstitial", n.Calls);
        Assert.Null(n.Showing);
        Assert.Equal(before, (a.inter_status, a.banner_status, a.reward_status, n.QueuedEvents));
    }

    [Fact]
    public void Failed_loads_are_requested_again_in_the_same_handler()
    {
        var (host, a, n) = UpOnFake(f => f.NoFill = true);
        // Across many failures the interstitial always reads "loading" and a new load is under way.
        for (int i = 0; i < 5; i++)
        {
            // Counted anew in each round: one stepped frame delivers one failed load, and its
            // handler sends exactly one new request, hence loads + 1.
            int loads = n.Calls.Count(c => c == "load interstitial");
            host.Step();
            Assert.Equal(ads_status.loading, a.inter_status);
            Assert.Equal(loads + 1, n.Calls.Count(c => c == "load interstitial"));
        }
        Assert.Equal(ads_status.load_failed, a.banner_status);
        n.NoFill = false;
        host.Step(3);
        Assert.Equal(ads_status.loaded, a.inter_status);
        // The home hub asks for the banner a few seconds into the scene; once loaded it may already show.
        Assert.Contains(a.banner_status, new[] { ads_status.loaded, ads_status.showing });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_impression_is_reported_to_analytics_and_as_revenue_with_zero_when_the_network_says_nothing(bool withoutRevenue)
    {
        var (host, a, n) = UpOnFake(f => f.WithoutRevenue = withoutRevenue);
        a.ShowRewardedAd(null, null);
        host.Step(2);
        string value = withoutRevenue ? "0" : "0.25";
        var imp = Assert.Single(EventLog.Read(nameLike: "ad_impression"));
        Assert.Equal("analytics", imp.Sink);
        // Compared as text, so key order and number format count. The value is a bare number here,
        // while the extra block of the revenue event below carries it as a quoted string.
        Assert.Equal("{\"ad_platform\":\"ironSource\",\"ad_source\":\"fake\",\"ad_unit_name\":\"rewarded_video\",\"ad_format\":\"fake_rewarded_video\",\"value\":" + value + ",\"currency\":\"USD\"}", imp.ParamsJson);
        var rev = Assert.Single(EventLog.Read(nameLike: "ad_revenue"));
        Assert.Equal("attribution", rev.Sink);
        Assert.Equal("{\"monetization_network\":\"ironSource\",\"mediation_network\":\"IronSource\",\"revenue\":" + value + ",\"currency\":\"USD\",\"extra\":{\"ad_platform\":\"ironSource\",\"ad_source\":\"fake\",\"ad_unit_name\":\"rewarded_video\",\"ad_format\":\"fake_rewarded_video\",\"value\":\"" + value + "\",\"currency\":\"USD\"}}", rev.ParamsJson);
    }

    [Fact]
    public void Pause_and_resume_are_forwarded_to_the_network()
    {
        var (host, a, n) = Up();
        host.Pause(true);
        Assert.True(n.paused);
        host.Pause(false);
        Assert.False(n.paused);
    }
}

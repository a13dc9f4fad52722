using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// The ad network misbehaving: no fill, a failed show, a video closed early and the window minimised mid-ad
/// on the house network as its settings make it; events twice on a fake network. Whatever happens,
/// a rewarded request pays at most once, pays when its video ran to the end, and the board stays sound.
/// </summary>
public class AdFaultTests : IDisposable
{
    public AdFaultTests() => AppRun.Reset();
    public void Dispose() { World.RethrowExceptions = false; AppRun.Reset(); }

    private static readonly DateTimeOffset Today = new(2026, 12, 23, 23, 59, 0, TimeSpan.Zero);

    private sealed class Outcome
    {
        public int paid, failed;
    }

    /// <summary>
    /// Level 21 with two units on the board, quick house ads changed by <paramref name="tweak"/>, every ad
    /// loaded; on <see cref="FakeAdNetwork"/> (set up by <paramref name="fake"/>) instead when that is given.
    /// </summary>
    private static GameHost Start(Action<HouseAdSettings>? tweak = null, int level = 20, Action<FakeAdNetwork>? fake = null)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("level_unlock", level);
        store.SetInt("rate_use", 1);
        store.SetInt("animal_spawn_count", 5);
        store.SetInt("human_spawn_count", 5);
        store.SetString("current_team", "{\"positions\":[{\"type\":0,\"evolution\":3,\"index_pos\":2},{\"type\":1,\"evolution\":3,\"index_pos\":7}]}");
        // Today's login is counted and claimed: no daily reward opens by itself. The game's clock is pinned
        // to that day, so a run across midnight still finds it counted.
        store.SetInt("login_day", Today.Day);
        store.SetInt("day_count_from_install", 1);
        store.SetInt("day_claimed", 1);
        var host = AdsTestRig.StartGame(consent: true, tweak, store, clock: () => Today, services: fake != null ? FakeAdNetwork.Services(fake) : null);
        if (fake != null) AdsTestRig.WaitForFake(host);
        else AdsTestRig.WaitForAds(host);
        return host;
    }

    private static Outcome Request()
    {
        var o = new Outcome();
        AdsAdapter.instance!.ShowRewardedVideo(() => o.paid++, () => o.failed++, SavedProgress.level_unlock, AdsAdapter.where.btn_buy_melee);
        return o;
    }

    private static void AssertSound()
    {
        var lc = LevelControl.instance!;
        Assert.Empty(SaveInvariants.CheckBoard(lc));
        Assert.Empty(SaveInvariants.Check(Prefs.Store, lc.level_data.levels.Count));
    }

    private static HouseAdOverlay Showing => HouseAdNetwork.Instance.showing ?? throw new InvalidOperationException("no ad on screen");

    [Theory]
    [InlineData("no fill")]
    [InlineData("fail to show")]
    public void A_video_that_cannot_play_fails_once_and_pays_nothing(string fault)
    {
        var host = Start(h =>
        {
            if (fault == "no fill") { h.rewardedFill = false; h.interstitialFill = false; }
            else h.failToShow = true;
        });
        var o = Request();
        host.StepSeconds(3f);
        Assert.Equal((0, 1), (o.paid, o.failed));
        Assert.Null(HouseAdNetwork.Instance.showing);
        AssertSound();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_watched_to_the_end_pays_once_whichever_order_the_reward_and_close_come_in(bool rewardAfterClose)
    {
        var host = Start(h => h.rewardAfterClose = rewardAfterClose);
        var o = Request();
        host.Step(3);
        ResultRig.WatchVideo(host);
        host.StepSeconds(1f);
        Assert.Equal((1, 0), (o.paid, o.failed));
        AssertSound();
    }

    [Fact]
    public void Every_event_sent_twice_still_pays_once()
    {
        var host = Start(fake: f => f.Twice = true);
        var net = FakeAdNetwork.Instance;
        var o = Request();
        host.Step(3);
        // The network repeats its end, its reward and its close, and a late show failure arrives after them.
        net.Close();
        // A stray show request at the network answers with a show failure after all of that.
        net.ShowRewardedVideo();
        host.Step(3);
        Assert.Equal((1, 0), (o.paid, o.failed));
        Assert.Equal(1, AdsAdapter.SentEvents.Count(e => e.name.Contains(" rw at ")));
        AssertSound();
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_one_pays_its_own_request_only()
    {
        var host = Start();
        var early = Request();
        host.Step(3);
        Assert.Equal(AdFormat.Rewarded, Showing.format);
        AdsTestRig.CloseAd(host);
        host.StepSeconds(HouseAdNetwork.Instance.settings.rewardedLoadSeconds + 0.5f);
        Assert.Equal(0, early.paid);

        var second = Request();
        host.Step(3);
        ResultRig.WatchVideo(host);
        host.StepSeconds(0.5f);
        Assert.Equal(0, early.paid);
        Assert.Equal((1, 0), (second.paid, second.failed));
        AssertSound();
    }

    [Fact]
    public void Minimising_during_a_video_neither_loses_nor_doubles_the_reward()
    {
        var host = Start();
        var o = Request();
        host.Step(3);
        var video = Showing;
        host.Pause(true);
        host.StepSeconds(0.3f);
        host.Pause(false);
        host.Step(5);
        // The app-open ad must not push in front of the video that is already on screen.
        Assert.Same(video, HouseAdNetwork.Instance.showing);
        ResultRig.WatchVideo(host);
        host.StepSeconds(1.5f);
        if (HouseAdNetwork.Instance.showing is { } after) { host.StepSeconds(after.remaining + 0.1f); AdsTestRig.CloseAd(host); }
        Assert.Equal((1, 0), (o.paid, o.failed));
        AssertSound();
    }

    [Fact]
    public void The_idle_timer_does_not_cancel_an_interstitial_standing_in_for_a_video()
    {
        // No video to be had: the request is served by an interstitial, which the player lets run for a while.
        var host = Start(h => { h.rewardedFill = false; h.interstitialCloseAfterSeconds = 0.5f; });
        Assert.False(HouseAdNetwork.Instance.rewardedAvailable);
        var o = Request();
        host.Step(3);
        Assert.Equal(AdFormat.Interstitial, Showing.format);
        host.StepSeconds(AdsAdapter.AllowedIdleSeconds(LevelControl.instance!.cur_level) + 2f);
        Assert.Equal(0, o.failed);
        AdsTestRig.CloseAd(host);
        host.Step(3);
        Assert.Equal((1, 0), (o.paid, o.failed));
        AssertSound();
    }

    [Fact]
    public void A_unit_bought_by_video_appears_once_even_when_the_reward_event_repeats()
    {
        var host = Start(fake: f => f.Twice = true);
        var lc = LevelControl.instance!;
        int before = lc.allies.Count;
        lc.BuyAnimalByAds();
        host.Step(3);
        FakeAdNetwork.Instance.Close();
        host.StepSeconds(1f);
        Assert.Equal(before + 1, lc.allies.Count);
        AssertSound();
    }
}

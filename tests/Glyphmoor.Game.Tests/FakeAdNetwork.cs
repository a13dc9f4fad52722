using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>How a video shown by <see cref="FakeAdNetwork"/> ends when the test closes it.</summary>
public enum FakeVideoEnd
{
    /// <summary>Played to the end: ended, rewarded, closed.</summary>
    RewardThenClose,
    /// <summary>Played to the end, but the reward comes after the close.</summary>
    CloseThenReward,
    /// <summary>Closed before its end: no ended event, no reward.</summary>
    ClosedEarly,
    /// <summary>Played to the end and closed, but the network never sends the reward.</summary>
    NoReward,
}

/// <summary>
/// An ad network that does what the test says, when it says. Loads come back in the next frame, filled
/// unless <see cref="NoFill"/> (or, for videos, <see cref="NoVideo"/>); shows are refused when <see cref="FailShow"/>; an ad on screen stays there
/// until <see cref="Close"/>, which ends a video as <see cref="VideoEnd"/> says. Like a real network it never
/// calls back inside a call: every event waits for the next frame. Every call it takes is in <see cref="Calls"/>.
/// </summary>
public sealed class FakeAdNetwork : Behaviour, IAdNetwork
{
    static FakeAdNetwork() => AppRun.OnReset(() => instance = null);

    private static FakeAdNetwork? instance;

    /// <summary>The run's fake, brought up on first use (what a host is handed as its ad network).</summary>
    public static FakeAdNetwork Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject("FakeAdNetwork");
                instance = go.AddComponent<FakeAdNetwork>();
                DontDestroyOnLoad(go);
            }
            return instance!;
        }
    }

    /// <summary>
    /// Services whose ad network is this fake (the other services stay the machine's stand-ins);
    /// <paramref name="cue"/> sets it up the moment the game first reaches for it, before any load.
    /// </summary>
    public static PlatformServices Services(Action<FakeAdNetwork>? cue = null) => new()
    {
        AdNetwork = () =>
        {
            bool fresh = instance == null;
            var n = Instance;
            if (fresh) cue?.Invoke(n);
            return n;
        },
    };

    // ---- the cues ----
    /// <summary>Every load from now on comes back empty: banner, interstitial, video and app-open.</summary>
    public bool NoFill;
    /// <summary>No video ever fills; interstitials and banners still do.</summary>
    public bool NoVideo;
    /// <summary>Every show from now on is refused with <see cref="AdError.ShowFailed"/>.</summary>
    public bool FailShow;
    public FakeVideoEnd VideoEnd = FakeVideoEnd.RewardThenClose;
    /// <summary>An ad that closes sends each of its closing events twice, as a faulty network may.</summary>
    public bool Twice;
    /// <summary>Impressions say nothing of their revenue.</summary>
    public bool WithoutRevenue;

    public readonly List<string> Calls = new();
    public readonly AdPlacement Placement = new("DefaultRewardedVideo", "Coins", 1);

    public bool initialized { get; private set; }
    public bool? consent { get; private set; }
    public bool interstitialReady { get; private set; }
    public bool rewardedAvailable { get; private set; }
    public bool bannerLoaded { get; private set; }
    /// <summary>The format on screen, if any.</summary>
    public AdFormat? Showing { get; private set; }
    private AppOpenAd? appOpenShowing;

    /// <summary>Events still waiting for their frame.</summary>
    public int QueuedEvents => queue.Count;

    private readonly List<(int frame, Action raise)> queue = new();

    public event Action? onInitCompleted;
    public event Action? onBannerLoaded, onBannerClicked, onBannerScreenPresented, onBannerScreenDismissed, onBannerLeftApplication;
    public event Action<AdError>? onBannerLoadFailed;
    public event Action? onInterstitialReady, onInterstitialShowSucceeded, onInterstitialClicked, onInterstitialOpened, onInterstitialClosed;
    public event Action<AdError>? onInterstitialLoadFailed, onInterstitialShowFailed;
    public event Action? onRewardedOpened, onRewardedClosed, onRewardedStarted, onRewardedEnded, onRewardedClicked;
    public event Action<bool>? onRewardedAvailabilityChanged;
    public event Action<AdPlacement>? onRewarded;
    public event Action<AdError>? onRewardedShowFailed;
    public event Action<ImpressionData?>? onImpressionSuccess, onImpressionDataReady;

    public string AdvertiserId => "fake-advertiser";
    public string Version => "fake";

    public void SetMetaData(string key, string value) => Calls.Add($"meta {key}={value}");
    public void ShouldTrackNetworkState(bool on) => Calls.Add($"track {on}");
    public void SetClientSideCallbacks(bool on) => Calls.Add($"client callbacks {on}");
    public void SetConsent(bool given) { consent = given; Calls.Add($"consent {given}"); }
    public void ValidateIntegration() => Calls.Add("validate");
    public void onApplicationPause(bool isPaused) => Calls.Add($"pause {isPaused}");

    public void Init(string key)
    {
        Calls.Add("init " + key);
        if (initialized) return;
        initialized = true;
        Post("init", () => onInitCompleted?.Invoke());
        LoadRewarded();
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        Calls.Add("load banner");
        Post("banner", () =>
        {
            if (NoFill) { onBannerLoadFailed?.Invoke(new AdError(AdError.NoFill, "No fill")); return; }
            bannerLoaded = true;
            onBannerLoaded?.Invoke();
        });
    }

    public void DisplayBanner()
    {
        Calls.Add("display banner");
        if (bannerLoaded) Post("banner presented", () => onBannerScreenPresented?.Invoke());
    }

    public void HideBanner()
    {
        Calls.Add("hide banner");
        if (bannerLoaded) Post("banner dismissed", () => onBannerScreenDismissed?.Invoke());
    }

    public void LoadInterstitial()
    {
        Calls.Add("load interstitial");
        Post("interstitial", () =>
        {
            if (NoFill) { onInterstitialLoadFailed?.Invoke(new AdError(AdError.NoFill, "No fill")); return; }
            interstitialReady = true;
            onInterstitialReady?.Invoke();
        });
    }

    public bool isInterstitialReady() => interstitialReady;

    public void ShowInterstitial()
    {
        Calls.Add("show interstitial");
        if (!interstitialReady || Showing != null) { ShowFailed(AdError.NotReady); return; }
        interstitialReady = false;
        if (FailShow) { ShowFailed(AdError.ShowFailed); return; }
        Showing = AdFormat.Interstitial;
        Post("interstitial opened", () => { onInterstitialOpened?.Invoke(); onInterstitialShowSucceeded?.Invoke(); });
        Impression("interstitial");
    }

    public bool isRewardedVideoAvailable() => rewardedAvailable;

    public void ShowRewardedVideo()
    {
        Calls.Add("show rewarded");
        if (!rewardedAvailable || Showing != null) { VideoFailed(AdError.NotReady); return; }
        SetRewardedAvailable(false);
        if (FailShow) { VideoFailed(AdError.ShowFailed); LoadRewarded(); return; }
        Showing = AdFormat.Rewarded;
        Post("rewarded opened", () => { onRewardedOpened?.Invoke(); onRewardedStarted?.Invoke(); });
        Impression("rewarded_video");
    }

    public void LoadAppOpen(Action<bool> done)
    {
        Calls.Add("load app-open");
        Post("app-open", () => done(!NoFill));
    }

    public bool TryShowAppOpen(AppOpenAd ad)
    {
        Calls.Add("show app-open");
        if (Showing != null || FailShow) return false;
        Showing = AdFormat.AppOpen;
        appOpenShowing = ad;
        return true;
    }

    /// <summary>Closes the ad on screen; a video ends as <see cref="VideoEnd"/> says.</summary>
    public void Close()
    {
        var format = Showing ?? throw new InvalidOperationException("no ad on screen");
        Showing = null;
        var end = VideoEnd;
        for (int i = Twice ? 2 : 1; i > 0; i--)
        {
            if (format == AdFormat.Interstitial) Post("interstitial closed", () => onInterstitialClosed?.Invoke());
            else if (format == AdFormat.Rewarded) Post("rewarded closed", () =>
            {
                if (end != FakeVideoEnd.ClosedEarly) onRewardedEnded?.Invoke();
                if (end == FakeVideoEnd.RewardThenClose) onRewarded?.Invoke(Placement);
                onRewardedClosed?.Invoke();
                if (end == FakeVideoEnd.CloseThenReward) onRewarded?.Invoke(Placement);
            });
        }
        switch (format)
        {
            case AdFormat.Rewarded:
                LoadRewarded();
                break;
            case AdFormat.AppOpen:
                var ad = appOpenShowing!;
                appOpenShowing = null;
                ad.Closed();
                break;
        }
    }

    /// <summary>The player taps the ad or banner on screen.</summary>
    public void Click(AdFormat format) => Post("clicked", () =>
    {
        if (format == AdFormat.Banner) { onBannerClicked?.Invoke(); onBannerLeftApplication?.Invoke(); }
        else if (format == AdFormat.Interstitial) onInterstitialClicked?.Invoke();
        else if (format == AdFormat.Rewarded) onRewardedClicked?.Invoke();
    });

    private void ShowFailed(int code) => Post("interstitial show failed", () => onInterstitialShowFailed?.Invoke(new AdError(code, "Show failed")));
    private void VideoFailed(int code) => Post("rewarded show failed", () => onRewardedShowFailed?.Invoke(new AdError(code, "Show failed")));

    private void LoadRewarded() => Post("rewarded load", () =>
    {
        if (NoFill || NoVideo) { LoadRewarded(); return; }
        SetRewardedAvailable(true);
    });

    private void SetRewardedAvailable(bool available)
    {
        if (rewardedAvailable == available) return;
        rewardedAvailable = available;
        Post("rewarded availability", () => onRewardedAvailabilityChanged?.Invoke(available));
    }

    private void Impression(string unit)
    {
        var data = new ImpressionData("fake", unit, "fake_" + unit, WithoutRevenue ? null : 0.25);
        Post("impression", () => { onImpressionSuccess?.Invoke(data); onImpressionDataReady?.Invoke(data); });
    }

    public void Post(string what, Action raise) => queue.Add((GameTime.frameCount, raise));

    protected override void Update()
    {
        int frame = GameTime.frameCount;
        var due = queue.Where(q => q.frame < frame).ToList();
        queue.RemoveAll(q => q.frame < frame);
        foreach (var (_, raise) in due) raise();
    }

    // The host's pause calls reach whatever object listens for them; here, as in the house network, this one.
    protected override void OnApplicationPause(bool isPaused) => AppStateEventNotifier.Notify(isPaused ? AppState.Background : AppState.Foreground);
}

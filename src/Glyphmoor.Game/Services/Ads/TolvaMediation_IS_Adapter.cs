/*
 * Setup hooks the network's events and starts it; once the network reports that it is ready, the
 * banner and the first interstitial are requested. From then on the event handlers drive the work:
 * they record the status fields and start the next load after a failure or a close. ShowRewardedAd
 * stores the caller's two actions, and a later event settles them through Pay or Fail, both of
 * which empty the store before calling out. fallbackPending ties an interstitial's close or show
 * failure to the stored request.
 */
using System.Globalization;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace TolvaMediation;

/// <summary>
/// The mediation adapter over our ad network. It keeps one interstitial loading or loaded and the banner
/// requested until one loads, turns the network's many events into at most one call of the caller's
/// success or failure action, may serve a rewarded request with an interstitial when no video is there,
/// and reports every impression as analytics and as ad revenue.
/// </summary>
public sealed class TolvaMediation_IS_Adapter : TolvaMediation_Adapter
{
    /// <summary>The app's key with the ad network, from the settings file.</summary>
    public string appKey = GameSettings.Current.ads.appKey;

    /// <summary>
    /// True while an interstitial is on screen in place of a rewarded video. Only that interstitial may pay
    /// the stored reward: any other interstitial that closes (the idle timer's, between levels) must not
    /// pay a request whose video was closed before its reward.
    /// </summary>
    public bool fallbackPending { get; private set; }

    /// <summary>
    /// Null until Setup or the first use of Net fills it.
    /// </summary>
    private IAdNetwork network = null!;
    /// <summary>
    /// Guards the event hooks below: the logging lambdas could not be removed again with -=, and a
    /// second set of handlers would start each reload twice.
    /// </summary>
    private bool subscribed;

    /// <summary>
    /// May be called again: the backup flag and network settings are applied afresh and Init is
    /// repeated, but the events are hooked only once.
    /// </summary>
    public override void Setup(bool isInterBackupForReward)
    {
        network = PlatformServices.Ads;
        network.SetMetaData("is_child_directed", "false");
        network.ShouldTrackNetworkState(true);
        this.isInterBackupForReward = isInterBackupForReward;
        network.SetClientSideCallbacks(true);
        Log.Debug("ads: advertiser id " + network.AdvertiserId);
        Log.Debug("ads: validating the integration");
        network.ValidateIntegration();
        Log.Debug("ads: engine version " + typeof(World).Assembly.GetName().Version);

        if (!subscribed)
        {
            subscribed = true;
            network.onBannerLoaded += BannerLoaded;
            network.onBannerLoadFailed += BannerLoadFailed;
            network.onBannerClicked += () => Log.Debug("banner clicked");
            network.onBannerScreenPresented += BannerPresented;
            network.onBannerScreenDismissed += BannerDismissed;
            network.onBannerLeftApplication += () => Log.Debug("banner left the application");

            network.onInterstitialReady += InterstitialReady;
            network.onInterstitialLoadFailed += InterstitialLoadFailed;
            network.onInterstitialShowSucceeded += () => Log.Debug("interstitial show succeeded");
            network.onInterstitialShowFailed += InterstitialShowFailed;
            network.onInterstitialClicked += () => Log.Debug("interstitial clicked");
            network.onInterstitialOpened += () => Log.Debug("interstitial opened");
            network.onInterstitialClosed += InterstitialClosed;

            network.onRewardedOpened += () => Log.Debug("rewarded video opened");
            // Closing only logs and leaves the stored actions in place, so a reward event that
            // arrives after the close still pays.
            network.onRewardedClosed += () => Log.Debug("rewarded video closed");
            network.onRewardedAvailabilityChanged += RewardedAvailabilityChanged;
            network.onRewardedStarted += () => Log.Debug("rewarded video started");
            network.onRewardedEnded += () => Log.Debug("rewarded video ended");
            network.onRewarded += Rewarded;
            network.onRewardedShowFailed += RewardedShowFailed;
            network.onRewardedClicked += () => Log.Debug("rewarded video clicked");

            network.onImpressionSuccess += ImpressionSuccess;
            network.onImpressionDataReady += data => Log.Debug("impression data ready " + data);
        }

        Log.Debug("ads: initialising the ad network");
        network.Init(appKey);
        // Removing a handler that is not there does nothing, so this pair leaves exactly one
        // subscription however often Setup runs.
        network.onInitCompleted -= OnSDKInitCompleted;
        network.onInitCompleted += OnSDKInitCompleted;
    }

    /// <summary>
    /// Uses the field directly rather than Net, so network must already be set when this is called.
    /// </summary>
    public void OnSDKInitCompleted()
    {
        Log.Debug("ad network initialised");
        network.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        LoadInterstitialButtonClicked();
    }

    /// <summary>
    /// Besides the first load, this runs after each interstitial close, load failure and show
    /// failure, which is how the next one is always on its way.
    /// </summary>
    public void LoadInterstitialButtonClicked()
    {
        Net.LoadInterstitial();
        inter_status = ads_status.loading;
    }

    public override void ShowInterstitial()
    {
        if (Net.isInterstitialReady()) Net.ShowInterstitial();
        else Log.Debug("interstitial not ready");
    }

    /// <summary>
    /// Tries a video first, then an interstitial if the backup is allowed and one is ready, and
    /// otherwise fails the request before returning. A new request replaces the stored actions, so
    /// those of an earlier unsettled request are dropped uncalled.
    /// </summary>
    public override void ShowRewardedAd(Action? onVideoComplete, Action? onVideoFail)
    {
        this.onVideoComplete = onVideoComplete;
        this.onVideoFail = onVideoFail;
        // Cleared so that an interstitial left over from an earlier request cannot settle this
        // one.
        fallbackPending = false;
        if (Net.isRewardedVideoAvailable())
        {
            Net.ShowRewardedVideo();
            return;
        }
        if (isInterBackupForReward && Net.isInterstitialReady())
        {
            // Set before showing, because the close and show-failed handlers read it to decide
            // whether the interstitial belongs to this request.
            fallbackPending = true;
            ShowInterstitial();
            return;
        }
        Fail();
    }

    /// <summary>
    /// These two only ask the network; banner_status changes when its presented and dismissed
    /// events arrive.
    /// </summary>
    public override void ShowBanner() => Net.DisplayBanner();
    public override void HideBanner() => Net.HideBanner();

    /// <summary>Before set-up the adapter still answers calls, against the network as it is.</summary>
    private IAdNetwork Net => network ??= PlatformServices.Ads;

    // ---- the request's two outcomes ----

    private void Pay()
    {
        // The action is copied and the store emptied before the call, so an action that itself
        // calls ShowRewardedAd keeps its new request. A second reward event for the same video
        // finds null and pays nothing.
        var complete = onVideoComplete;
        Clear();
        complete?.Invoke();
    }

    /// <summary>
    /// Same order as Pay: after a failure the success action is gone too, so a late reward event
    /// does nothing.
    /// </summary>
    private void Fail()
    {
        var fail = onVideoFail;
        Clear();
        fail?.Invoke();
    }

    private void Clear()
    {
        onVideoComplete = null;
        onVideoFail = null;
        fallbackPending = false;
    }

    // ---- banner ----

    private void BannerLoaded() { Log.Debug("banner loaded"); banner_status = ads_status.loaded; }

    /// <summary>
    /// Unlike an interstitial reload, the new request does not set a loading status, so
    /// banner_status stays load_failed until another banner event.
    /// </summary>
    private void BannerLoadFailed(AdError e)
    {
        Log.Debug($"banner load failed, {e}");
        banner_status = ads_status.load_failed;
        Net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
    }

    private void BannerPresented() { Log.Debug("banner shown"); banner_status = ads_status.showing; }
    private void BannerDismissed() { Log.Debug("banner hidden"); banner_status = ads_status.hide; }

    // ---- interstitial ----

    private void InterstitialReady() { Log.Debug("interstitial ready"); inter_status = ads_status.loaded; }

    private void InterstitialLoadFailed(AdError e)
    {
        Log.Debug($"interstitial load failed, {e}");
        // Holds only until the next line, where the reload sets the status to loading.
        inter_status = ads_status.not_ready;
        LoadInterstitialButtonClicked();
    }

    private void InterstitialShowFailed(AdError e)
    {
        Log.Debug($"interstitial show failed, {e}");
        inter_status = ads_status.loading;
        LoadInterstitialButtonClicked();
        if (fallbackPending) Fail();
    }

    /// <summary>
    /// For a fallback, closing the interstitial is what earns the reward; no reward event is
    /// awaited.
    /// </summary>
    private void InterstitialClosed()
    {
        Log.Debug("interstitial closed");
        inter_status = ads_status.loading;
        LoadInterstitialButtonClicked();
        if (fallbackPending) Pay();
    }

    // ---- rewarded ----

    private void RewardedAvailabilityChanged(bool canShow)
    {
        Log.Debug("rewarded video available: " + canShow);
        reward_status = canShow ? ads_status.loaded : ads_status.loading;
    }

    /// <summary>
    /// The placement's name and amount are only logged; what the player receives is decided by the
    /// caller's action.
    /// </summary>
    private void Rewarded(AdPlacement placement)
    {
        Log.Debug($"rewarded: {placement.rewardName} x{placement.rewardAmount}");
        Pay();
    }

    private void RewardedShowFailed(AdError e)
    {
        Log.Debug($"rewarded video show failed, {e}");
        Fail();
    }

    // ---- revenue ----

    private void ImpressionSuccess(ImpressionData? data)
    {
        Log.Debug("impression " + (data?.ToString() ?? "without data"));
        if (data == null) return;
        // An impression without a revenue figure is still reported, with 0.
        double revenue = data.revenue ?? 0;
        try
        {
            AppAnalytics.LogEvent("ad_impression",
                new AnalyticsParameter("ad_platform", "ironSource"),
                new AnalyticsParameter("ad_source", data.adNetwork),
                new AnalyticsParameter("ad_unit_name", data.adUnit),
                new AnalyticsParameter("ad_format", data.instanceName),
                new AnalyticsParameter("value", revenue),
                new AnalyticsParameter("currency", "USD"));
            // The values here are strings, so revenue is formatted with the invariant culture:
            // 0.0125 stays "0.0125" on a device whose language writes a decimal comma.
            var extra = new Dictionary<string, string>
            {
                ["ad_platform"] = "ironSource",
                ["ad_source"] = data.adNetwork,
                ["ad_unit_name"] = data.adUnit,
                ["ad_format"] = data.instanceName,
                ["value"] = revenue.ToString(CultureInfo.InvariantCulture),
                ["currency"] = "USD",
            };
            AttributionSdk.LogAdRevenue("ironSource", MediationNetwork.IronSource, revenue, "USD", extra);
        }
        catch (Exception e) { Log.Exception(e, "impression report"); }
    }

    /// <summary>
    /// Goes through Net, so a pause that arrives before Setup is passed on as well.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("ads: app paused " + paused);
        Net.onApplicationPause(paused);
    }
}

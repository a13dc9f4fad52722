/*
 * Runs an ad network inside the game, driving everything from two lists that Update empties. Load
 * requests put a callback on the loads list through After; when its time comes, the callback
 * changes the state flags and queues events through Raise, which listeners hear in a later frame.
 * The show methods check those flags, create an overlay and keep it in the showing field, so one
 * ad at a time holds the screen. The overlay reports its countdown, clicks and closing back here,
 * and closing it frees the screen. Init must have finished before banner or interstitial loads are
 * accepted.
 */
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Our stand-in for the ad-mediation service: it initialises with the app key, loads a banner, interstitials
/// and rewarded videos after short (real-time) load times, and shows them as house ads drawn in the game's
/// own UI. Like the real thing it never calls back inside a call: every event is queued and raised on the
/// main thread from this object's next Update. It lives for the whole run. It is the desktop's
/// <see cref="IAdNetwork"/>: the one the host hands the game unless it hands over another.
/// <para>
/// The switches in <see cref="settings"/> (read from the settings file's house-ads section) make it come
/// up empty, fail to show, or send the reward after the close.
/// </para>
/// </summary>
public sealed class HouseAdNetwork : Behaviour, IAdNetwork
{
    /// <summary>
    /// Being a static constructor, this registers the reset before the instance field can first be
    /// set, so a new run starts with no network and the next use of Instance builds one.
    /// </summary>
    static HouseAdNetwork() => AppRun.OnReset(() => instance = null);

    private static HouseAdNetwork? instance;

    public static HouseAdNetwork Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject("HouseAdNetwork");
                instance = go.AddComponent<HouseAdNetwork>();
                DontDestroyOnLoad(go);
            }
            return instance!;
        }
    }

    /// <summary>The network if it has been brought up, without bringing it up.</summary>
    public static HouseAdNetwork? Current => instance;

    /// <summary>
    /// Delays are read when a load starts, but the fill switches are read when it finishes: turning
    /// bannerFill off while a banner is loading makes that same load come up empty.
    /// </summary>
    public HouseAdSettings settings = GameSettings.Current.houseAds.Clone();

    public readonly AdPlacement rewardPlacement = new("DefaultRewardedVideo", "Coins", 1);
    public const string NetworkName = "glyphmoor_house";

    // ---- the events the mediation adapter listens to ----
    public event Action? onInitCompleted;
    public event Action? onBannerLoaded, onBannerClicked, onBannerScreenPresented, onBannerScreenDismissed;
#pragma warning disable CS0067 // a house banner never sends the player out of the game; the event exists for listeners written against a real network
    public event Action? onBannerLeftApplication;
#pragma warning restore CS0067
    public event Action<AdError>? onBannerLoadFailed;
    public event Action? onInterstitialReady, onInterstitialShowSucceeded, onInterstitialClicked, onInterstitialOpened, onInterstitialClosed;
    public event Action<AdError>? onInterstitialLoadFailed, onInterstitialShowFailed;
    public event Action? onRewardedOpened, onRewardedClosed, onRewardedStarted, onRewardedEnded, onRewardedClicked;
    public event Action<bool>? onRewardedAvailabilityChanged;
    public event Action<AdPlacement>? onRewarded;
    public event Action<AdError>? onRewardedShowFailed;
    public event Action<ImpressionData?>? onImpressionSuccess, onImpressionDataReady;

    // ---- state ----
    public bool initialized { get; private set; }
    public string? appKey { get; private set; }
    /// <summary>
    /// Null until SetConsent is called, so "not asked yet" stays distinct from a refusal.
    /// </summary>
    public bool? consent { get; private set; }
    public bool networkStateTracking { get; private set; }
    public bool clientSideCallbacks { get; private set; }
    public readonly Dictionary<string, string> metaData = new();
    /// <summary>
    /// Set by the first load that fills and not cleared afterwards; hiding the banner, or a later
    /// load without fill, leaves it true.
    /// </summary>
    public bool bannerLoaded { get; private set; }
    /// <summary>
    /// Holds what the game last asked for, not what is on screen: it can be true before a banner
    /// has loaded, and PreviewBanner shows the strip without touching it.
    /// </summary>
    public bool bannerVisible { get; private set; }
    public bool interstitialReady { get; private set; }
    public bool rewardedAvailable { get; private set; }
    public bool paused { get; private set; }

    /// <summary>The house ad on screen, if any.</summary>
    public HouseAdOverlay? showing { get; private set; }
    public HouseAdBanner? banner { get; private set; }

    /// <summary>
    /// Each entry carries the frame it was queued in, and Update raises only entries from earlier
    /// frames. An event queued in frame 100 waits for frame 101 even if this Update has not yet run
    /// in frame 100.
    /// </summary>
    private readonly List<(int frame, string what, Action raise)> queue = new();
    /// <summary>
    /// The due value is a moment on the unscaled clock, not a remaining time, so slowing or pausing
    /// game time does not hold a load back.
    /// </summary>
    private readonly List<(float due, AdFormat format, Action done)> loads = new();
    /// <summary>
    /// Each flag is set when a load is requested and cleared first thing in its callback, so a
    /// second request in between is dropped rather than answered twice.
    /// </summary>
    private bool interstitialLoading, rewardedLoading, bannerLoading;

    public string AdvertiserId => "00000000-0000-4000-8000-000000000000";
    public static string PluginVersion => "1.0.0-house";
    public string Version => PluginVersion;

    // ---- set-up ----

    public void SetMetaData(string key, string value) => metaData[key] = value;
    public void ShouldTrackNetworkState(bool on) => networkStateTracking = on;
    public void SetClientSideCallbacks(bool on) => clientSideCallbacks = on;
    public void SetConsent(bool given) { consent = given; Log.Debug($"house ads: consent {(given ? "given" : "refused")}"); }
    public void ValidateIntegration() => Log.Debug("house ads: integration ok (in-game house ads)");

    public void Init(string key)
    {
        if (string.IsNullOrWhiteSpace(key)) { Log.Error("house ads: no app key; the network stays down"); return; }
        // The key is stored at once while initialized follows only after the delay, so testing
        // both ignores a second Init during the wait as well as after it.
        if (initialized || appKey != null) return;
        appKey = key;
        After(settings.initSeconds, AdFormat.Banner, () =>
        {
            initialized = true;
            Raise("init completed", () => onInitCompleted?.Invoke());
            // Must come after the network is marked up; from here on a rewarded video is kept
            // loading without the game asking.
            LoadRewarded();
        });
    }

    /// <summary>The app went behind or came back; the network only notes it.</summary>
    public void onApplicationPause(bool isPaused) => paused = isPaused;

    // ---- banner ----

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!initialized) { Log.Debug("house ads: banner requested before init"); return; }
        if (bannerLoading) return;
        bannerLoading = true;
        After(settings.bannerLoadSeconds, AdFormat.Banner, () =>
        {
            bannerLoading = false;
            if (!settings.bannerFill) { Raise("banner load failed", () => onBannerLoadFailed?.Invoke(new AdError(AdError.NoFill, "No fill"))); return; }
            bannerLoaded = true;
            // The strip is built once and reused by later loads, including one that PreviewBanner
            // made earlier.
            banner ??= HouseAdBanner.Create(this);
            // Applies a DisplayBanner or HideBanner that came before the load finished. It also
            // hides a previewed strip if the game has not asked for the banner.
            banner.Visible = bannerVisible;
            Raise("banner loaded", () => onBannerLoaded?.Invoke());
        });
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DisplayBanner()
    {
        // Taken before the flag changes, so that repeated calls raise neither a second presented
        // event nor a second impression.
        bool wasShown = bannerLoaded && bannerVisible;
        bannerVisible = true;
        if (!bannerLoaded || wasShown || banner == null) return;
        banner.Visible = true;
        Raise("banner presented", () => onBannerScreenPresented?.Invoke());
        Impression("banner");
    }

    public void HideBanner()
    {
        // The dismissed event answers only a banner that was loaded and wanted; hiding one that is
        // still loading just withdraws the wish.
        bool wasShown = bannerLoaded && bannerVisible;
        bannerVisible = false;
        if (banner != null) banner.Visible = false;
        if (wasShown) Raise("banner dismissed", () => onBannerScreenDismissed?.Invoke());
    }

    internal void BannerClicked() => Raise("banner clicked", () => onBannerClicked?.Invoke());

    // ---- interstitial ----

    public void LoadInterstitial()
    {
        if (!initialized) { Log.Debug("house ads: interstitial requested before init"); return; }
        // An interstitial that is already waiting is kept, and the request ends without a new
        // ready event.
        if (interstitialLoading || interstitialReady) return;
        interstitialLoading = true;
        After(settings.interstitialLoadSeconds, AdFormat.Interstitial, () =>
        {
            interstitialLoading = false;
            if (!settings.interstitialFill) { Raise("interstitial load failed", () => onInterstitialLoadFailed?.Invoke(new AdError(AdError.NoFill, "No fill"))); return; }
            interstitialReady = true;
            Raise("interstitial ready", () => onInterstitialReady?.Invoke());
        });
    }

    public bool isInterstitialReady() => interstitialReady;

    public void ShowInterstitial()
    {
        if (!interstitialReady) { Raise("interstitial show failed", () => onInterstitialShowFailed?.Invoke(new AdError(AdError.NotReady, "No interstitial ready"))); return; }
        if (showing != null) { Raise("interstitial show failed", () => onInterstitialShowFailed?.Invoke(new AdError(AdError.AlreadyShowing, "Another ad is on screen"))); return; }
        // Placed after the check for another ad, so a show refused for that reason keeps the
        // loaded ad for later. From here it is used up, even when failToShow stops it, and the
        // game has to call LoadInterstitial again.
        interstitialReady = false;
        if (settings.failToShow) { Raise("interstitial show failed", () => onInterstitialShowFailed?.Invoke(new AdError(AdError.ShowFailed, "Show failed"))); return; }
        showing = HouseAdOverlay.Create(this, AdFormat.Interstitial, HousePromos.Next(), settings.interstitialCloseAfterSeconds);
        Raise("interstitial opened", () => onInterstitialOpened?.Invoke());
        Raise("interstitial show succeeded", () => onInterstitialShowSucceeded?.Invoke());
        Impression("interstitial");
    }

    // ---- rewarded ----

    public bool isRewardedVideoAvailable() => rewardedAvailable;

    /// <summary>The network keeps one rewarded video loaded by itself once it is up.</summary>
    private void LoadRewarded()
    {
        if (rewardedLoading || rewardedAvailable) return;
        rewardedLoading = true;
        After(settings.rewardedLoadSeconds, AdFormat.Rewarded, () =>
        {
            rewardedLoading = false;
            // An empty result raises no event and simply tries again after another full load time.
            // The retry goes through the loads list, so it does not recurse, even with a delay of
            // zero.
            if (!settings.rewardedFill) { LoadRewarded(); return; }
            SetRewardedAvailable(true);
        });
    }

    private void SetRewardedAvailable(bool available)
    {
        // Listeners hear only real changes, so setting the same value twice raises one event.
        if (rewardedAvailable == available) return;
        rewardedAvailable = available;
        Raise("rewarded availability " + available, () => onRewardedAvailabilityChanged?.Invoke(available));
    }

    public void ShowRewardedVideo()
    {
        if (!rewardedAvailable) { Raise("rewarded show failed", () => onRewardedShowFailed?.Invoke(new AdError(AdError.NotReady, "No video available"))); return; }
        if (showing != null) { Raise("rewarded show failed", () => onRewardedShowFailed?.Invoke(new AdError(AdError.AlreadyShowing, "Another ad is on screen"))); return; }
        // Has to come before the LoadRewarded calls on failure and on close, since that method
        // returns at once while a video still counts as available.
        SetRewardedAvailable(false);
        if (settings.failToShow)
        {
            Raise("rewarded show failed", () => onRewardedShowFailed?.Invoke(new AdError(AdError.ShowFailed, "Show failed")));
            LoadRewarded();
            return;
        }
        showing = HouseAdOverlay.Create(this, AdFormat.Rewarded, HousePromos.Next(), settings.rewardedCountdownSeconds);
        Raise("rewarded opened", () => onRewardedOpened?.Invoke());
        Raise("rewarded started", () => onRewardedStarted?.Invoke());
        Impression("rewarded_video");
    }

    // ---- what the overlay tells us ----

    internal void OverlayCountdownEnded(HouseAdOverlay overlay)
    {
        if (overlay.preview) return;
        if (overlay.format != AdFormat.Rewarded) return;
        Raise("rewarded ended", () => onRewardedEnded?.Invoke());
        // With rewardAfterClose off, listeners hear ended, rewarded, closed; with it on, the
        // reward moves to OverlayClosed and the order is ended, closed, rewarded.
        if (!settings.rewardAfterClose) Raise("rewarded", () => onRewarded?.Invoke(rewardPlacement));
    }

    internal void OverlayClosed(HouseAdOverlay overlay)
    {
        // Previews are never stored in showing, so closing one stops here and cannot release the
        // screen from a real ad.
        if (!ReferenceEquals(showing, overlay)) return;
        showing = null;
        switch (overlay.format)
        {
            case AdFormat.Interstitial:
                Raise("interstitial closed", () => onInterstitialClosed?.Invoke());
                break;
            case AdFormat.Rewarded:
                Raise("rewarded closed", () => onRewardedClosed?.Invoke());
                // The earned flag is set only when the countdown runs out, so a video closed early
                // gets the closed event and no reward.
                if (overlay.earned && settings.rewardAfterClose) Raise("rewarded", () => onRewarded?.Invoke(rewardPlacement));
                LoadRewarded();
                break;
            case AdFormat.AppOpen:
                // The ad is told directly within this call, not through the event queue.
                overlay.appOpenAd?.Closed();
                break;
        }
    }

    internal void OverlayClicked(HouseAdOverlay overlay)
    {
        // A click on an app-open ad matches neither branch below and raises nothing.
        if (overlay.preview) return;
        if (overlay.format == AdFormat.Interstitial) Raise("interstitial clicked", () => onInterstitialClicked?.Invoke());
        else if (overlay.format == AdFormat.Rewarded) Raise("rewarded clicked", () => onRewardedClicked?.Invoke());
    }

    // ---- app-open ads share the house inventory and the screen ----

    public void LoadAppOpen(Action<bool> done) => After(settings.appOpenLoadSeconds, AdFormat.AppOpen, () => done(settings.appOpenFill));

    public bool TryShowAppOpen(AppOpenAd ad)
    {
        // Refusal is only the return value, with no event; whether the ad had loaded is not
        // checked here, so that is up to the caller.
        if (showing != null || settings.failToShow) return false;
        showing = HouseAdOverlay.Create(this, AdFormat.AppOpen, HousePromos.Next(), settings.appOpenCloseAfterSeconds);
        // Lets OverlayClosed find the ad to notify when the overlay goes.
        showing.appOpenAd = ad;
        return true;
    }

    // ---- previews ----

    /// <summary>Opens a house ad for a look (gallery, screenshots): it counts down and closes like a real one but sends no events and pays nothing.</summary>
    public HouseAdOverlay Preview(AdFormat format)
    {
        var seconds = format switch
        {
            AdFormat.Rewarded => settings.rewardedCountdownSeconds,
            AdFormat.AppOpen => settings.appOpenCloseAfterSeconds,
            _ => settings.interstitialCloseAfterSeconds,
        };
        var o = HouseAdOverlay.Create(this, format, HousePromos.Next(), seconds);
        // Set after creation but still in time: the overlay reports its countdown from its own
        // Update, not from Create, even when the duration is zero.
        o.preview = true;
        return o;
    }

    /// <summary>Shows the banner strip for a look, whether or not one has loaded; no events.</summary>
    public HouseAdBanner PreviewBanner()
    {
        banner ??= HouseAdBanner.Create(this);
        banner.Visible = true;
        return banner;
    }

    // ---- plumbing ----

    private void Impression(string adUnit)
    {
        // Revenue is either zero or null, which lets listeners meet both a reported amount and a
        // missing one. Both events below carry the same data object.
        var data = new ImpressionData(NetworkName, adUnit, "house_" + adUnit, settings.impressionRevenue ? 0.0 : null);
        Raise("impression", () => onImpressionSuccess?.Invoke(data));
        Raise("impression data", () => onImpressionDataReady?.Invoke(data));
    }

    /// <summary>
    /// With a delay of 1.5 requested at time 10, the callback runs in the first Update at 11.5 or
    /// later, and an event it raises arrives one frame after that.
    /// </summary>
    private void After(float seconds, AdFormat format, Action done) => loads.Add((GameTime.unscaledTime + seconds, format, done));

    /// <summary>Queues an event for the main thread's next frame.</summary>
    internal void Raise(string what, Action raise) => queue.Add((GameTime.frameCount, what, raise));

    void IAdNetwork.Post(string what, Action raise) => Raise(what, raise);

    protected override void Update()
    {
        int frame = GameTime.frameCount;
        if (queue.Count > 0)
        {
            // Copied to a list first because handlers may queue more events while this batch is
            // being delivered; those carry the current frame and wait for the next one.
            var due = queue.Where(q => q.frame < frame).ToList();
            // Removed before delivery, so an event whose handler throws is not raised again.
            queue.RemoveAll(q => q.frame < frame);
            foreach (var (_, what, raise) in due) Deliver(what, raise);
        }
        if (loads.Count > 0)
        {
            float now = GameTime.unscaledTime;
            var done = loads.Where(l => l.due <= now).ToList();
            // Uses the same time value as the selection above, so exactly the selected loads are
            // removed. Those due together run in the order they were requested, not by due time.
            loads.RemoveAll(l => l.due <= now);
            foreach (var l in done) Deliver("load " + l.format, l.done);
        }
    }

    private static void Deliver(string what, Action raise)
    {
        // A failing handler is logged and the rest of the batch still runs, unless
        // RethrowExceptions is on, in which case the exception leaves Update.
        try { raise(); }
        catch (Exception e)
        {
            Log.Exception(e, "house ads: handler of " + what);
            if (World.RethrowExceptions) throw;
        }
    }

    /// <summary>
    /// The engine's own pause hook, distinct from the lower-case onApplicationPause above: this one
    /// tells the app-state listeners and leaves the paused flag alone.
    /// </summary>
    protected override void OnApplicationPause(bool isPaused) => AppStateEventNotifier.Notify(isPaused ? AppState.Background : AppState.Foreground);
}

namespace Glyphmoor.Game;

/// <summary>
/// What the game's ad code asks of an ad network: set-up and consent, the banner, interstitials, rewarded
/// videos and app-open ads, and the events they answer with. A network never calls back inside a call:
/// every event reaches the main thread in a later frame. The host hands one over
/// (<see cref="PlatformServices.AdNetwork"/>); the house network unless it says otherwise.
/// <para>
/// The network's object is also what hears the host's pause calls (a <see cref="Glyphmoor.Engine.Behaviour"/>'s
/// OnApplicationPause) and tells <see cref="AppStateEventNotifier"/>; a network that is no behaviour must do
/// that some other way, or the app-open ad never hears the app come back.
/// </para>
/// </summary>
public interface IAdNetwork
{
    // ---- set-up ----
    string AdvertiserId { get; }
    /// <summary>The network's own version string.</summary>
    string Version { get; }
    void SetMetaData(string key, string value);
    void ShouldTrackNetworkState(bool on);
    void SetClientSideCallbacks(bool on);
    void SetConsent(bool given);
    void ValidateIntegration();
    /// <summary>Brings the network up with the app's key; <see cref="onInitCompleted"/> follows. The network then keeps a rewarded video loaded by itself.</summary>
    void Init(string key);
    /// <summary>The app went behind or came back.</summary>
    void onApplicationPause(bool isPaused);
    event Action? onInitCompleted;

    // ---- banner ----
    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();
    event Action? onBannerLoaded, onBannerClicked, onBannerScreenPresented, onBannerScreenDismissed, onBannerLeftApplication;
    event Action<AdError>? onBannerLoadFailed;

    // ---- interstitial ----
    void LoadInterstitial();
    bool isInterstitialReady();
    void ShowInterstitial();
    event Action? onInterstitialReady, onInterstitialShowSucceeded, onInterstitialClicked, onInterstitialOpened, onInterstitialClosed;
    event Action<AdError>? onInterstitialLoadFailed, onInterstitialShowFailed;

    // ---- rewarded ----
    bool isRewardedVideoAvailable();
    void ShowRewardedVideo();
    event Action? onRewardedOpened, onRewardedClosed, onRewardedStarted, onRewardedEnded, onRewardedClicked;
    event Action<bool>? onRewardedAvailabilityChanged;
    event Action<AdPlacement>? onRewarded;
    event Action<AdError>? onRewardedShowFailed;
    event Action<ImpressionData?>? onImpressionSuccess, onImpressionDataReady;

    // ---- app-open ads ----
    /// <summary>Loads an app-open ad; <paramref name="done"/> hears whether one filled (called from the network's frame, not inside this call).</summary>
    void LoadAppOpen(Action<bool> done);
    /// <summary>Puts the ad on screen, or false when it cannot be shown now. The network calls <c>ad.Closed()</c> when it goes.</summary>
    bool TryShowAppOpen(AppOpenAd ad);

    /// <summary>Queues a call for the main thread's next frame, where the network raises its own events.</summary>
    void Post(string what, Action raise);
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>A request for an app-open ad (nothing to configure for house ads).</summary>
public sealed class AdRequest
{
    public sealed class Builder { public AdRequest Build() => new(); }
}

/// <summary>
/// Our stand-in for the app-open ad service: one loaded ad that can be shown once, served from the same
/// house inventory and drawn as a full-window overlay. Callbacks and events reach the main thread in a later frame.
/// </summary>
public sealed class AppOpenAd
{
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue>? OnAdPaid;

    public string adUnitId { get; }
    public bool used { get; private set; }

    private AppOpenAd(string adUnitId) { this.adUnitId = adUnitId; }

    /// <summary>Starts loading an ad; <paramref name="callback"/> gets the ad, or null and an error.</summary>
    public static void Load(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> callback)
    {
        var network = PlatformServices.Ads;
        network.LoadAppOpen(fill =>
        {
            if (fill) network.Post("app-open loaded", () => callback(new AppOpenAd(adUnitId), null));
            else network.Post("app-open load failed", () => callback(null, new AdError(AdError.NoFill, "No fill")));
        });
    }

    public void Show()
    {
        var network = PlatformServices.Ads;
        if (used || !network.TryShowAppOpen(this))
        {
            var error = new AdError(AdError.ShowFailed, used ? "The ad was already shown" : "The ad could not be shown");
            network.Post("app-open failed", () => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        used = true;
        network.Post("app-open opened", () => OnAdFullScreenContentOpened?.Invoke());
        network.Post("app-open impression", () => OnAdImpressionRecorded?.Invoke());
        network.Post("app-open paid", () => OnAdPaid?.Invoke(new AdValue("USD", 0)));
    }

    internal void Closed() => PlatformServices.Ads.Post("app-open closed", () => OnAdFullScreenContentClosed?.Invoke());
}

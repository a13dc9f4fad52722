using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Keeps one app-open ad loaded and shows it when the app comes back to the foreground (the window restored
/// after being minimised), loading the next one after each showing.
/// </summary>
public sealed class AppOpenAdManager
{
    static AppOpenAdManager() => AppRun.OnReset(() => instance = null);

    /// <summary>Our app-open ad unit, a project setting kept in the settings file.</summary>
    public static string AD_UNIT_ID => GameSettings.Current.ads.appOpenAdUnitId;

    private static AppOpenAdManager? instance;

    public AppOpenAd? ad;
    public bool isShowingAd;

    public static AppOpenAdManager Instance => instance ??= new AppOpenAdManager();

    public bool IsAdAvailable => ad != null;

    /// <summary>Starts loading one ad; a load that completes later replaces the ad held.</summary>
    public void LoadAd()
    {
        var request = new AdRequest.Builder().Build();
        AppOpenAd.Load(AD_UNIT_ID, ScreenOrientation.Portrait, request, (loaded, error) =>
        {
            if (error != null || loaded == null)
            {
                Log.Debug(string.Format("Failed to load the ad. (reason: {0})", error?.description ?? "no ad"));
                return;
            }
            ad = loaded;
        });
    }

    public void ShowAdIfAvailable()
    {
        if (!IsAdAvailable || isShowingAd) return;
        var shown = ad!;
        shown.OnAdFullScreenContentOpened += () =>
        {
            Log.Debug("Displayed app open ad");
            isShowingAd = true;
        };
        shown.OnAdFullScreenContentClosed += () =>
        {
            Log.Debug("Closed app open ad");
            ad = null;
            isShowingAd = false;
            LoadAd();
        };
        shown.OnAdFullScreenContentFailed += error =>
        {
            Log.Debug(string.Format("Failed to present the ad (reason: {0})", error.description));
            ad = null;
            LoadAd();
        };
        shown.OnAdImpressionRecorded += () => Log.Debug("Recorded ad impression");
        shown.OnAdPaid += value => Log.Debug(string.Format("Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
        shown.Show();
    }
}

namespace TolvaMediation;

/// <summary>What the ad network last said about a banner, interstitial or rewarded video.</summary>
public enum ads_status
{
    loading = 0,
    loaded = 1,
    load_failed = 2,
    showing = 3,
    hide = 4,
    not_ready = 5,
}

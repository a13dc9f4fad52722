using Glyphmoor.Engine;

namespace TolvaMediation;

/// <summary>
/// The five things the game asks of an ad mediation layer. The status fields only record what the network
/// reported; no game decision reads them.
/// </summary>
public abstract class TolvaMediation_Adapter : Behaviour
{
    public ads_status banner_status;
    public ads_status inter_status;
    public ads_status reward_status;
    public Action? onVideoComplete;
    public Action? onVideoFail;
    public bool isInterBackupForReward;

    public abstract void Setup(bool isInterBackupForReward);
    public abstract void ShowInterstitial();
    public abstract void ShowRewardedAd(Action? onVideoComplete, Action? onVideoFail);
    public abstract void ShowBanner();
    public abstract void HideBanner();
}

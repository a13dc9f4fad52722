namespace Glyphmoor.Game;

/// <summary>What the ad network reports when something could not be loaded or shown.</summary>
public sealed record AdError(int code, string description)
{
    public const int NoFill = 509;
    public const int ShowFailed = 520;
    public const int NotReady = 524;
    public const int AlreadyShowing = 525;

    public override string ToString() => $"code {code}: {description}";
}

/// <summary>The reward a rewarded video grants, as the network's dashboard names it.</summary>
public sealed record AdPlacement(string placementName, string rewardName, int rewardAmount);

/// <summary>One impression: who served it, for which unit, and what it earned (null when the network does not say).</summary>
public sealed record ImpressionData(string adNetwork, string adUnit, string instanceName, double? revenue);

/// <summary>A paid event of the app-open network: micro-units of the currency.</summary>
public sealed record AdValue(string CurrencyCode, long Value);

public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }

public enum BannerSize { Standard }

public enum BannerPosition { Bottom, Top }

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The app's place on the desktop: in front (window shown) or behind (minimised).</summary>
public enum AppState { Foreground, Background }

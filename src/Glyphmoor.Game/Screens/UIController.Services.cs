using System.Runtime.CompilerServices;

namespace Glyphmoor.Game;

public partial class UIController
{
    /// <summary>Asks the ad orchestrator for the banner (nothing happens while there is none).</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RequestBanner()
    {
        var ads = AdsAdapter.instance;
        if (ads != null) ads.ShowBanner();
    }
}

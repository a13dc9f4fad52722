using System.Runtime.CompilerServices;

namespace Glyphmoor.Game;

// What the hub reads from the level controller of the loaded level.
public partial class UIController
{
    /// <summary>Test overrides of what the hub reads from the level controller; null asks the controller.</summary>
    internal static Func<long>? RecruitPriceSource;
    internal static Func<int>? AllyCountSource;
    internal static Action? RefreshBuyButtonsHook;

    /// <summary>The larger of the two recruit prices; 0 while no level is loaded.</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static long RecruitPriceBase()
    {
        if (RecruitPriceSource != null) return RecruitPriceSource();
        var lc = LevelControl.instance;
        return lc == null ? 0 : Math.Max(lc.price_animal, lc.price_human);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int AllyCount()
    {
        if (AllyCountSource != null) return AllyCountSource();
        var lc = LevelControl.instance;
        return lc == null ? 0 : lc.allies.Count;
    }

    internal static void RefreshBuyButtons()
    {
        if (RefreshBuyButtonsHook != null) { RefreshBuyButtonsHook(); return; }
        var lc = LevelControl.instance;
        if (lc != null) lc.UpdateButtonBuy();
    }
}

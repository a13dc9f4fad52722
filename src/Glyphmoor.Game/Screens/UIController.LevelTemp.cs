namespace Glyphmoor.Game;

// TEMPORARY: the level controller is not on main yet. Once it lands, these three read
// LevelControl.instance (price_animal / price_human, allies.Count, UpdateButtonBuy()) and this file goes.
public partial class UIController
{
    /// <summary>The larger of the two recruit prices.</summary>
    internal static Func<long> RecruitPriceSource = LivePriceBase;
    internal static Func<int> AllyCountSource = LiveAllyCount;
    internal static Action RefreshBuyButtonsHook = LiveRefresh;

    // The level controller is in: the hooks read it, and a run reset puts back whatever a test swapped in.
    private static readonly bool hooksReset = ResetHooksOnRunReset();

    private static bool ResetHooksOnRunReset()
    {
        AppRun.OnReset(() =>
        {
            RecruitPriceSource = LivePriceBase;
            AllyCountSource = LiveAllyCount;
            RefreshBuyButtonsHook = LiveRefresh;
        });
        return true;
    }

    private static long LivePriceBase() => LevelControl.instance is { } lc ? Math.Max(lc.price_animal, lc.price_human) : 0;
    private static int LiveAllyCount() => LevelControl.instance?.allies.Count ?? 0;
    private static void LiveRefresh() => LevelControl.instance?.UpdateButtonBuy();

    private static long RecruitPriceBase() => RecruitPriceSource();
    private static int AllyCount() => AllyCountSource();
    private static void RefreshBuyButtons() => RefreshBuyButtonsHook();
}

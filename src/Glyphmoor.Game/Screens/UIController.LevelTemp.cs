namespace Glyphmoor.Game;

// TEMPORARY: the level controller is not on main yet. Once it lands, the three readers below ask
// LevelControl.instance (price_animal / price_human, allies.Count, UpdateButtonBuy()) when no override
// is set, and this file is renamed UIController.Level.cs.
public partial class UIController
{
    /// <summary>Test overrides of what the hub reads from the level controller; null asks the controller.</summary>
    internal static Func<long>? RecruitPriceSource;
    internal static Func<int>? AllyCountSource;
    internal static Action? RefreshBuyButtonsHook;

    /// <summary>The larger of the two recruit prices; 0 while no level is loaded.</summary>
    private static long RecruitPriceBase() => RecruitPriceSource?.Invoke() ?? 0;

    private static int AllyCount() => AllyCountSource?.Invoke() ?? 0;

    private static void RefreshBuyButtons() => RefreshBuyButtonsHook?.Invoke();
}

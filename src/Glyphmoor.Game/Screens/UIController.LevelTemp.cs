namespace Glyphmoor.Game;

// TEMPORARY: the level controller is not on main yet. Once it lands, these three read
// LevelControl.instance (price_animal / price_human, allies.Count, UpdateButtonBuy()) and this file goes.
public partial class UIController
{
    /// <summary>The larger of the two recruit prices.</summary>
    internal static Func<long> RecruitPriceSource = () => 0;
    internal static Func<int> AllyCountSource = () => 0;
    internal static Action RefreshBuyButtonsHook = () => { };

    private static long RecruitPriceBase() => RecruitPriceSource();
    private static int AllyCount() => AllyCountSource();
    private static void RefreshBuyButtons() => RefreshBuyButtonsHook();
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The DailyReward as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class DailyRewardLayout
{
    public static DailyReward Build(Transform parent) => PopupFrame.Placeholder<DailyReward>(parent, "DAILY REWARD", "A gift for every day you play");
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The BonusPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class BonusPopupLayout
{
    public static BonusPopup Build(Transform parent) => PopupFrame.Placeholder<BonusPopup>(parent, "BATTLE BONUS", "Extra hit points or damage for the next battle");
}

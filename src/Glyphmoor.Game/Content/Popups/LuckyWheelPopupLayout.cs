using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The LuckyWheelPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class LuckyWheelPopupLayout
{
    public static LuckyWheelPopup Build(Transform parent) => PopupFrame.Placeholder<LuckyWheelPopup>(parent, "LUCKY WHEEL", "Spin for coins and keys");
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The LuckyBoxPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class LuckyBoxPopupLayout
{
    public static LuckyBoxPopup Build(Transform parent) => PopupFrame.Placeholder<LuckyBoxPopup>(parent, "LUCKY BOX", "Open the chests with your keys");
}

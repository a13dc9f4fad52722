using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The ShopPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class ShopPopupLayout
{
    public static ShopPopup Build(Transform parent) => PopupFrame.Placeholder<ShopPopup>(parent, "SHOP", "Offers for your army");
}

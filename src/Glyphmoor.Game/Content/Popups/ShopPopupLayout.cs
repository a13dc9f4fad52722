using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The ShopPopup as the game scene holds it.</summary>
public static class ShopPopupLayout
{
    public static ShopPopup Build(Transform parent) => ShopPopupBuilder.Build(parent);
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The GiftPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class GiftPopupLayout
{
    public static GiftPopup Build(Transform parent) => PopupFrame.Placeholder<GiftPopup>(parent, "GIFT", "Watch a video for a coin gift");
}

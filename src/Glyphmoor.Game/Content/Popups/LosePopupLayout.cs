using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The LosePopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class LosePopupLayout
{
    public static LosePopup Build(Transform parent) => PopupFrame.Placeholder<LosePopup>(parent, "DEFEAT", "Try again");
}

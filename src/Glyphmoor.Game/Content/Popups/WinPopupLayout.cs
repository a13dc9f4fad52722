using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The WinPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class WinPopupLayout
{
    public static WinPopup Build(Transform parent) => PopupFrame.Placeholder<WinPopup>(parent, "RESULT", "Coins earned and the bonus offer");
}

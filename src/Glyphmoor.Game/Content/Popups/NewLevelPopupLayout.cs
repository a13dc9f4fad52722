using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The NewLevelPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class NewLevelPopupLayout
{
    public static NewLevelPopup Build(Transform parent) => PopupFrame.Placeholder<NewLevelPopup>(parent, "NEW ALLY!", "A stronger ally joined your army");
}

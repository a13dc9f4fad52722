using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The DeletePopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class DeletePopupLayout
{
    public static DeletePopup Build(Transform parent) => PopupFrame.Placeholder<DeletePopup>(parent, "REMOVE ALLY", "Remove this ally from the board?");
}

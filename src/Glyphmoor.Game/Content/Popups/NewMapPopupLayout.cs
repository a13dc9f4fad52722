using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The NewMapPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class NewMapPopupLayout
{
    public static NewMapPopup Build(Transform parent) => PopupFrame.Placeholder<NewMapPopup>(parent, "NEW MAP!", "A new land opens");
}

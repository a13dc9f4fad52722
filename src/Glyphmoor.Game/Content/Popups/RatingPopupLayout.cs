using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The RatingPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class RatingPopupLayout
{
    public static RatingPopup Build(Transform parent) => PopupFrame.Placeholder<RatingPopup>(parent, "RATE US", "Enjoying Glyphmoor?");
}

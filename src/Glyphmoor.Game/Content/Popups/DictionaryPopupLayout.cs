using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The DictionaryPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class DictionaryPopupLayout
{
    public static DictionaryPopup Build(Transform parent) => PopupFrame.Placeholder<DictionaryPopup>(parent, "ALLIES", "Every tier of both kinds");
}

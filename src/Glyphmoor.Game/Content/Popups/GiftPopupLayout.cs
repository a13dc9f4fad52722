using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The GiftPopup as the game scene holds it.</summary>
public static class GiftPopupLayout
{
    public static GiftPopup Build(Transform parent) => GiftPopupBuilder.Build(parent);
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The BonusPopup as the game scene holds it.</summary>
public static class BonusPopupLayout
{
    public static BonusPopup Build(Transform parent) => BonusPopupBuilder.Build(parent);
}

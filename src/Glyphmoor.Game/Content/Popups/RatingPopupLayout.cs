using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The RatingPopup as the game scene holds it.</summary>
public static class RatingPopupLayout
{
    public static RatingPopup Build(Transform parent) => RatingPopupBuilder.Build(parent);
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The NewLevelPopup as the game scene holds it.</summary>
public static class NewLevelPopupLayout
{
    public static NewLevelPopup Build(Transform parent) => NewLevelPopupBuilder.Build(parent);
}

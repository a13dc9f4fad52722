using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The NewMapPopup as the game scene holds it.</summary>
public static class NewMapPopupLayout
{
    public static NewMapPopup Build(Transform parent) => NewMapPopupBuilder.Build(parent);
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The DeletePopup as the game scene holds it.</summary>
public static class DeletePopupLayout
{
    public static DeletePopup Build(Transform parent) => DeletePopupBuilder.Build(parent);
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The DictionaryPopup as the game scene holds it.</summary>
public static class DictionaryPopupLayout
{
    public static DictionaryPopup Build(Transform parent) => DictionaryPopupBuilder.Build(parent);
}

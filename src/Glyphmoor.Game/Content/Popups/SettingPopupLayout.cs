using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The SettingPopup as the game scene holds it.</summary>
public static class SettingPopupLayout
{
    public static SettingPopup Build(Transform parent) => SettingPopupBuilder.Build(parent);
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The SettingPopup as the game scene holds it. (Placeholder layout until its own work lands.)</summary>
public static class SettingPopupLayout
{
    public static SettingPopup Build(Transform parent) => PopupFrame.Placeholder<SettingPopup>(parent, "SETTINGS", "Sound, music and vibration");
}

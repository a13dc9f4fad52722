using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Sound, music and vibration switches. (Placeholder until the settings work lands: opens and closes like any popup.)</summary>
public class SettingPopup : Popup
{
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Shows a newly reached unit tier and offers coins for a video. (Placeholder until the new-ally popup work lands: opens and closes like any popup.)</summary>
public class NewLevelPopup : Popup
{
}

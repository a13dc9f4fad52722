using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The pre-battle bonus offer: extra hit points or damage for a video. (Placeholder until the bonus popup work lands: opens and closes like any popup.)</summary>
public class BonusPopup : Popup
{
}

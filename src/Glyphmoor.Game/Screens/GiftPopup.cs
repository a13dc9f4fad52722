using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The coin gift offered for a video from the gift button on the board. (Placeholder until the gift popup work lands: opens and closes like any popup.)</summary>
public class GiftPopup : Popup
{
}

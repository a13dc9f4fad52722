using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Asks for a rating. (Placeholder until the rating popup work lands: opens and closes like any popup.)</summary>
public class RatingPopup : Popup
{
}

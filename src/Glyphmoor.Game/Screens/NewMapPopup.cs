using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Announces a new map. (Placeholder until the new-map popup work lands: opens and closes like any popup.)</summary>
public class NewMapPopup : Popup
{
}

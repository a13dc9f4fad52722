using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Asks whether to remove the tapped ally. (Placeholder until the removal popup work lands: opens and closes like any popup.)</summary>
public class DeletePopup : Popup
{
}

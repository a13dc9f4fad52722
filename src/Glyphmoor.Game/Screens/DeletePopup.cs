using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The removal popup for one ally. (Placeholder until the removal popup work lands.)</summary>
public class DeletePopup : Popup
{
}

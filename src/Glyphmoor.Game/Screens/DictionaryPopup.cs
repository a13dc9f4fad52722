using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The unit catalogue. (Placeholder until the catalogue work lands: opens and closes like any popup.)</summary>
public class DictionaryPopup : Popup
{
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>A result panel with no behaviour of its own; the result screen serves losses too. (Placeholder until the result screen work lands: opens and closes like any popup.)</summary>
public class LosePopup : Popup
{
}

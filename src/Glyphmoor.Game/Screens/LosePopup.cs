using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>A result panel with no behaviour of its own: the result screen serves losses too.</summary>
public class LosePopup : Popup
{
}

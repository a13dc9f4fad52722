using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The shop. (Placeholder until the shop work lands: opens and closes like any popup.)</summary>
public class ShopPopup : Popup
{
}

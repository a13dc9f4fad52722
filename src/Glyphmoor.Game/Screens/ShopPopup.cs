namespace Glyphmoor.Game;

/// <summary>The shop: its entries (<see cref="ShopItem"/>) are all the behaviour it has.</summary>
public class ShopPopup : Popup
{
}

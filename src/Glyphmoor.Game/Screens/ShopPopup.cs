using System.Runtime.CompilerServices;
namespace Glyphmoor.Game;

/// <summary>The shop: its entries (<see cref="ShopItem"/>) and the coin packs they sell for videos (<see cref="ShopPack"/>).</summary>
public class ShopPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public ShopPopup() { }

    /// <summary>Opens the shop with each pack's amount at today's prices, written before the entries show it.</summary>
    public override void Show(object? data)
    {
        foreach (var p in GetComponentsInChildren<ShopPack>(true)) p.Refresh();
        base.Show(data);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>
/// The shop: coin packs of our own design. Each entry carries its earn texts; on showing it drops the
/// multiplier line and shows the single-pack amount. Buying is not offered on the desktop, so each pack
/// says so instead of taking money.
/// </summary>
public static class ShopPopupBuilder
{
    private static readonly (string name, string sprite, string x1, string x2, string x3, string price)[] Packs =
    {
        ("Pouch of Coins", "coin", "5K", "10K", "15K", "Soon"),
        ("Chest of Coins", "chest", "50K", "100K", "150K", "Soon"),
        ("Royal Treasury", "bag", "500K", "1M", "1.5M", "Soon"),
    };

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static ShopPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<ShopPopup>(parent, "SHOP", new Vector2(900, 1160));
        var main = parts.main.transform;
        for (int i = 0; i < Packs.Length; i++)
        {
            var (name, sprite, x1, x2, x3, price) = Packs[i];
            var card = CardPanel("item_" + i, main, new Vector2(0.5f, 1f), new Vector2(780, 250), new Vector2(0, -140 - i * 280));
            var icon = UiFactory.Image("Icon", card.transform, new Vector2(0f, 0.5f), new Vector2(170, 170), new Vector2(30, 0), HudTheme.Gold, sprite);
            icon.raycastTarget = false;
            icon.shadowOffset = new Vector2(0, -6);
            var title = UiFactory.Label("Name", card.transform, new Vector2(0f, 1f), new Vector2(340, 70), new Vector2(220, -24), name, 44, HudTheme.Ink);
            title.alignment = TextAnchor.MiddleLeft;
            var xcoin = Outlined("txt_xcoin", card.transform, new Vector2(0f, 0f), new Vector2(340, 70), new Vector2(220, 30), "x2 x3", 40, HudTheme.Gold);
            xcoin.alignment = TextAnchor.MiddleLeft;
            var earn = Outlined("txt_coin_earn", card.transform, new Vector2(0f, 0f), new Vector2(340, 100), new Vector2(220, 40), x1, 76, HudTheme.Gold, 5);
            earn.alignment = TextAnchor.MiddleLeft;
            var buy = TextButton("btn_buy", card.transform, new Vector2(1f, 0.5f), new Vector2(200, 110), new Vector2(-30, 0), HudTheme.Shop, price);
            buy.interactable = false;
            var item = card.gameObject.AddComponent<ShopItem>();
            item.txt_xcoin = xcoin;
            item.txt_coin_earn = earn;
            item.x1_earn = x1;
            item.x2_earn = x2;
            item.x3_earn = x3;
        }
        var line = UiFactory.Label("Line", main, new Vector2(0.5f, 0f), new Vector2(760, 70), new Vector2(0, 50), "Coin packs open in a later update", 38, Soft);
        line.bestFit = true;
        return popup;
    }
}

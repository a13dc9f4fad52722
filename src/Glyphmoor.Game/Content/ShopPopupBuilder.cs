using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>
/// The shop: three coin packs paid for with rewarded videos (one, three and five videos). Each entry
/// carries its earn texts; on showing it drops the multiplier line and shows the pack's amount, which the
/// shop works out from the recruit prices as it opens.
/// </summary>
public static class ShopPopupBuilder
{
    private static readonly (string name, string sprite, int videos, float times)[] Packs =
    {
        ("Pouch of Coins", "coin", 1, 1f),
        ("Chest of Coins", "chest", 3, 4f),
        ("Royal Treasury", "bag", 5, 7.5f),
    };

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static ShopPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<ShopPopup>(parent, "SHOP", new Vector2(900, 1160));
        var main = parts.main.transform;
        for (int i = 0; i < Packs.Length; i++)
        {
            var (name, sprite, videos, times) = Packs[i];
            var card = CardPanel("item_" + i, main, new Vector2(0.5f, 1f), new Vector2(780, 250), new Vector2(0, -140 - i * 280));
            var icon = UiFactory.Image("Icon", card.transform, new Vector2(0f, 0.5f), new Vector2(170, 170), new Vector2(30, 0), HudTheme.Gold, sprite);
            icon.raycastTarget = false;
            icon.shadowOffset = new Vector2(0, -6);
            var title = UiFactory.Label("Name", card.transform, new Vector2(0f, 1f), new Vector2(340, 70), new Vector2(220, -24), name, 44, HudTheme.Ink);
            title.alignment = TextAnchor.MiddleLeft;
            var xcoin = Outlined("txt_xcoin", card.transform, new Vector2(0f, 0f), new Vector2(340, 70), new Vector2(220, 30), "x2 x3", 40, HudTheme.Gold);
            xcoin.alignment = TextAnchor.MiddleLeft;
            var earn = Outlined("txt_coin_earn", card.transform, new Vector2(0f, 0f), new Vector2(340, 100), new Vector2(220, 40), "", 76, HudTheme.Gold, 5);
            earn.alignment = TextAnchor.MiddleLeft;
            // The video mark and what is left to watch ("WATCH", or "1/3" towards a bigger pack), low on the
            // card so the pack's name above keeps clear of it.
            var buy = UiFactory.Button<ButtonEffectLogic>("btn_buy", card.transform, new Vector2(1f, 0.5f), new Vector2(240, 120), new Vector2(-24, -26), HudTheme.AddCoin);
            var video = UiFactory.Image("Video", buy.transform, new Vector2(46f / 240, 0.5f), new Vector2(60, 60), Vector2.Zero, Color.white, "video");
            video.raycastTarget = false;
            video.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            var caption = Outlined("Text", buy.transform, new Vector2(152f / 240, 0.5f), new Vector2(150, 90), Vector2.Zero, "", 44, Color.white);
            caption.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            var item = card.gameObject.AddComponent<ShopItem>();
            item.txt_xcoin = xcoin;
            item.txt_coin_earn = earn;
            item.x1_earn = "";
            item.x2_earn = "x2";
            item.x3_earn = "x3";
            var pack = card.gameObject.AddComponent<ShopPack>();
            pack.pack = name;
            pack.videos = videos;
            pack.times = times;
            pack.item = item;
            pack.txt_button = caption;
            pack.btn_buy = buy;
            buy.onClick.AddListener(pack.Buy);
        }
        var line = UiFactory.Label("Line", main, new Vector2(0.5f, 0f), new Vector2(760, 70), new Vector2(0, 50), "Watch videos to fill a pack with coins", 38, Soft);
        line.bestFit = true;
        return popup;
    }
}

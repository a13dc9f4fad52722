using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The daily reward as the game scene holds it: seven day tiles (the seventh wide), the highlight, three claim buttons.</summary>
public static class DailyRewardBuilder
{
    private static readonly Color DayFace = Color.Hex("#4A90E2");
    private static readonly Color BigDay = Color.Hex("#A96BD0");
    private static readonly Color TodayFace = Color.Hex("#FF9F1C");

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static DailyReward Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<DailyReward>(parent, "DAILY REWARD", new Vector2(980, 1360));
        var main = parts.main;

        var days = UiFactory.Node("Days", main, new Vector2(0.5f, 0.56f), new Vector2(900, 900));
        for (int k = 0; k < 7; k++)
        {
            Vector2 size, offset;
            if (k < 6)
            {
                int row = k / 3, col = k % 3;
                size = new Vector2(270, 280);
                offset = new Vector2((col - 1) * 295, 300 - row * 300);
            }
            else
            {
                size = new Vector2(860, 260);
                offset = new Vector2(0, -300);
            }
            var b = UiFactory.Button<ButtonEffectLogic>("day_" + (k + 1), days.transform, new Vector2(0.5f, 0.5f), size, offset, k == 6 ? BigDay : DayFace);
            var dayLabel = ResultScreenBuilder.Outlined(UiFactory.Label("Day", b.transform, new Vector2(0.5f, 0.84f), new Vector2(size.X - 20, 60), Vector2.Zero, "DAY " + (k + 1), 44, Color.white));
            // The wide seventh tile sets its gift and amount side by side, so the amount never lies over the gift.
            bool wide = k == 6;
            var coin = UiFactory.Image("Coin", b.transform, wide ? new Vector2(0.36f, 0.42f) : new Vector2(0.5f, 0.5f), new Vector2(wide ? 140 : 110, wide ? 140 : 110), Vector2.Zero, HudTheme.Gold, wide ? "gift" : "coin");
            coin.raycastTarget = false;
            coin.shadowOffset = new Vector2(0, -5);
            var amount = ResultScreenBuilder.Outlined(UiFactory.Label("txt_coin", b.transform, wide ? new Vector2(0.6f, 0.42f) : new Vector2(0.5f, 0.15f), wide ? new Vector2(300, 90) : new Vector2(size.X - 20, 64), Vector2.Zero, "0", wide ? 68 : 52, HudTheme.Gold));
            // A done day: a white plate with a check over its coin.
            var plate = UiFactory.Image("Claimed", b.transform, coin.rectTransform.anchorMin, new Vector2(104, 104), Vector2.Zero, Color.white, null, 52);
            plate.outlineColor = HudTheme.Ink;
            plate.outlineWidth = 4;
            plate.raycastTarget = false;
            var tick = UiFactory.Image("Check", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero, Color.white, "check");
            tick.raycastTarget = false;
            plate.gameObject.SetActive(false);
            var tile = b.gameObject.AddComponent<DayTile>();
            tile.face = (Image)b.targetGraphic!;
            tile.icon = coin;
            tile.check = plate.gameObject;
            tile.labels = new List<Text> { dayLabel, amount };
            tile.amount = amount;
            tile.amountColor = HudTheme.Gold;
            tile.futureFace = b.targetGraphic!.color;
            popup.btns.Add(b);
            popup.txt_coin.Add(amount);
        }

        // The highlight: today's tile grown a little, bright, with a gold rim, pulsing. It lies first under the
        // tile's own words and pictures, so its face is opaque (a see-through one greyed the tile beneath).
        var highlight = UiFactory.Node("highlight", days.transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        ((RectTransform)highlight.transform).Stretch();
        ((RectTransform)highlight.transform).sizeDelta = new Vector2(24, 24);
        var glow = highlight.AddComponent<Image>();
        glow.color = TodayFace;
        glow.cornerRadius = 78;
        glow.outlineColor = HudTheme.Gold;
        glow.outlineWidth = 12;
        glow.raycastTarget = false;
        var pulse = highlight.AddComponent<PulseGlow>();
        pulse.grow = 22;
        popup.highlight = (RectTransform)highlight.transform;

        popup.btn_claim = UiFactory.Button<ButtonEffectLogic>("btn_claim", main, new Vector2(0.28f, 0.08f), new Vector2(380, 140), Vector2.Zero, HudTheme.AddCoin, "CLAIM", 60);
        popup.btn_claimx2 = VideoButton(main, "btn_claimx2", new Vector2(0.72f, 0.08f), new Vector2(380, 140), "CLAIM", Color.Hex("#F5A623"));
        popup.btn_claim_next_day = VideoButton(main, "btn_claim_next_day", new Vector2(0.5f, 0.08f), new Vector2(560, 140), "NEXT DAY", Color.Hex("#F5A623"));
        popup.btn_claim_next_day.gameObject.SetActive(false);
        // Centred on their anchors, side by side.
        foreach (var b in new[] { popup.btn_claim, popup.btn_claimx2, popup.btn_claim_next_day })
            b.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        return popup;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static ButtonEffectLogic VideoButton(Transform parent, string name, Vector2 anchor, Vector2 size, string label, Color face)
    {
        var b = UiFactory.Button<ButtonEffectLogic>(name, parent, anchor, size, Vector2.Zero, face);
        // Placed by their centres: the video mark at the left, the words centred in the rest of the face.
        var video = UiFactory.Image("Video", b.transform, new Vector2(70 / size.X, 0.5f), new Vector2(80, 80), Vector2.Zero, Color.white, "video");
        video.raycastTarget = false;
        video.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        float textLeft = 122, textRight = size.X - 16;
        // The label is centred between the two edges, given as a fraction of the button's width.
        // For a width of 380 the edges are 122 and 364, so the centre is 243, the anchor about
        // 0.64 and the box 242 wide. The video mark covers 30 to 110, which leaves 12 before the
        // text.
        var text = ResultScreenBuilder.Outlined(UiFactory.Label("Text", b.transform, new Vector2((textLeft + textRight) / 2 / size.X, 0.5f), new Vector2(textRight - textLeft, 110), Vector2.Zero, label, 56, Color.white));
        text.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        return b;
    }
}

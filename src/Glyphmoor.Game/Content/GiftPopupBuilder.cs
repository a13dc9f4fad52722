/*
 * Fills a popup frame with static artwork and labels, then connects that tree to the GiftPopup
 * component the frame returns. The component gets three links here: the amount label, the confetti
 * and the claim button's click handler. HudBuilder calls Build once per canvas and keeps the
 * returned popup on the UI hub.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>The gift popup: a big present, the coin amount, and the video button that claims it.</summary>
public static class GiftPopupBuilder
{
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static GiftPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<GiftPopup>(parent, "FREE GIFT", new Vector2(860, 980));
        var main = parts.main.transform;

        // Radius 180 is half the 360 side, which rounds the square into a disc. It is created
        // before the gift because draw order is tree order, so it stays behind.
        var glow = UiFactory.Image("Glow", main, new Vector2(0.5f, 1f), new Vector2(360, 360), new Vector2(0, -130), HudTheme.Gold.WithAlpha(0.35f), null, 180);
        glow.raycastTarget = false;
        var gift = UiFactory.Image("Gift", main, new Vector2(0.5f, 1f), new Vector2(300, 300), new Vector2(0, -160), GiftPink, "gift");
        gift.raycastTarget = false;
        gift.shadowOffset = new Vector2(0, -10);

        var row = UiFactory.Node("Amount", main, new Vector2(0.5f, 0.5f), new Vector2(600, 140), new Vector2(0, -60));
        var coin = UiFactory.Image("Coin", row.transform, new Vector2(0f, 0.5f), new Vector2(120, 120), new Vector2(40, 0), HudTheme.Gold, "coin");
        coin.raycastTarget = false;
        coin.shadowOffset = new Vector2(0, -6);
        // The amount is drawn twice: the dark copy below, the gold face (its first child) on top.
        var amount = UiFactory.Label("txt_coin", row.transform, new Vector2(1f, 0.5f), new Vector2(420, 130), new Vector2(-10, -6), "1000", 104, HudTheme.Ink);
        amount.alignment = TextAnchor.MiddleLeft;
        // The 6 up cancels the parent's 6 down, leaving the dark copy showing as a lower edge.
        // Only the parent goes to the popup, so code that changes the amount must write both
        // labels or the digits stop matching.
        var face = UiFactory.Label("Face", amount.transform, new Vector2(0.5f, 0.5f), new Vector2(420, 130), new Vector2(0, 6), "1000", 104, HudTheme.Gold);
        face.alignment = TextAnchor.MiddleLeft;
        face.outlineColor = HudTheme.Ink;
        face.outlineWidth = 5;
        popup.txt_coin = amount;

        var line = UiFactory.Label("Line", main, new Vector2(0.5f, 0.5f), new Vector2(700, 70), new Vector2(-0, -170), "Watch a video to open your gift!", 40, Soft);
        line.bestFit = true;

        var (claim, _) = VideoButton("btn_claim", main, new Vector2(0.5f, 0f), new Vector2(520, 150), new Vector2(0, 70), "CLAIM");
        claim.onClick.AddListener(popup.ClickReward);

        popup.par = Confetti("par", popup.transform);
        return popup;
    }
}

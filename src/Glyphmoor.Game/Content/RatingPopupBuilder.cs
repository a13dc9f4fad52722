/*
 * Builds the rating popup on the shared popup frame and returns its component with the title, star
 * list and hand filled in. Each star is a transparent button holding a grey picture and a hidden
 * gold one; a press calls SelectStar with the star's number, and the submit button calls RateUs.
 * The popup lights stars through its list, so the list must keep the left-to-right order in which
 * the loop adds them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>The rating popup: the question, five star buttons (grey, with a gold star lit over each), a pointing hand, submit.</summary>
public static class RatingPopupBuilder
{
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static RatingPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<RatingPopup>(parent, "RATE US", new Vector2(900, 860));
        var main = parts.main.transform;
        var title = UiFactory.Label("txt_title", main, new Vector2(0.5f, 1f), new Vector2(780, 100), new Vector2(0, -140), "Enjoying " + RatingPopup.ProductName + "?", 60, HudTheme.Ink);
        popup.txt_title = title;
        var line = UiFactory.Label("Line", main, new Vector2(0.5f, 1f), new Vector2(760, 70), new Vector2(0, -240), "Tap a star to rate the game", 40, Soft);
        line.bestFit = true;

        var row = UiFactory.Node("Stars", main, new Vector2(0.5f, 0.5f), new Vector2(800, 150), new Vector2(0, -10));
        for (int i = 0; i < 5; i++)
        {
            // A copy made in each pass, because the click handler captures the variable itself: a
            // handler capturing i would see 5 for every star once the loop has ended.
            int number = i + 1;
            // Steps of 155 around the middle star give x = -310, -155, 0, 155, 310, leaving 15
            // between buttons 140 wide. The clear face is there to take the press, since both
            // pictures ignore raycasts.
            var b = UiFactory.Button<ButtonEffectLogic>("btn_star_" + number, row.transform, new Vector2(0.5f, 0.5f), new Vector2(140, 140), new Vector2((i - 2) * 155, 0), Color.clear);
            var face = b.GetComponent<Image>()!;
            face.outlineWidth = 0;
            face.shadowOffset = Vector2.Zero;
            var grey = UiFactory.Image("Off", b.transform, new Vector2(0.5f, 0.5f), new Vector2(130, 130), Vector2.Zero, Color.Hex("#C9C3B6"), "star");
            grey.raycastTarget = false;
            var lit = UiFactory.Image("On", b.transform, new Vector2(0.5f, 0.5f), new Vector2(136, 136), Vector2.Zero, HudTheme.Gold, "star");
            lit.raycastTarget = false;
            lit.shadowOffset = new Vector2(0, -5);
            lit.gameObject.SetActive(false);
            // Index 0 holds star 1, so star n is at n - 1.
            popup.stars.Add(lit.gameObject);
            b.onClick.AddListener(() => popup.SelectStar(number));
        }
        // x = 340 is 30 right of the last star's centre, and the hand ignores raycasts so it
        // cannot block that star.
        var hand = UiFactory.Image("hand", row.transform, new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(2 * 155 + 30, -80), Color.white, "hand");
        hand.raycastTarget = false;
        popup.hand = hand.gameObject;

        var submit = TextButton("btn_rate", main, new Vector2(0.5f, 0f), new Vector2(480, 140), new Vector2(0, 70), HudTheme.AddCoin, "SUBMIT");
        submit.onClick.AddListener(popup.RateUs);
        return popup;
    }
}

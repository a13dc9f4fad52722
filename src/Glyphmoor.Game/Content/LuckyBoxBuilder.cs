/*
 * Builds the lucky box popup and hands its LuckyBoxPopup component the objects it works on. Keys
 * go over as an array, while chests, coin pictures and amount labels go into three parallel lists.
 * A box's number is its position in each of those lists and also the argument its button passes to
 * OpenBox, so the fill order has to stay the same everywhere.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The lucky box as the game scene holds it: three key icons, nine chests in a 3 × 3 grid, the key refill.</summary>
public static class LuckyBoxBuilder
{
    public const int Columns = 3, Rows = 3;
    private static readonly Color Tile = Color.Hex("#6A4FB8");

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static LuckyBoxPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<LuckyBoxPopup>(parent, "LUCKY BOX", new Vector2(960, 1380));
        var main = parts.main;

        var keysRow = UiFactory.Node("Keys", main, new Vector2(0.5f, 0.86f), new Vector2(420, 130));
        var keys = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets run -140, 0 and 140, so three 120-wide keys fill the 420-wide row with gaps
            // of 20.
            var key = UiFactory.Image("key_" + i, keysRow.transform, new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2((i - 1) * 140, 0), HudTheme.Gold, "key");
            key.raycastTarget = false;
            key.shadowOffset = new Vector2(0, -6);
            // Child 0: the spent-key overlay, a dark key over the gold one.
            var spent = UiFactory.Image("spent", key.transform, new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero, HudTheme.KeyEmpty, "key");
            spent.raycastTarget = false;
            keys[i] = key.gameObject;
        }
        var hint = UiFactory.Label("Hint", main, new Vector2(0.5f, 0.78f), new Vector2(800, 60), Vector2.Zero, "Each chest takes one key", 42, HudTheme.PopupTitle);
        hint.raycastTarget = false;

        var grid = UiFactory.Node("Chests", main, new Vector2(0.5f, 0.44f), new Vector2(Columns * 250, Rows * 230));
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                // Boxes are numbered row by row from the top left: row 1, column 2 gives 1 * 3 + 2
                // = 5. Being declared inside the loop, each click handler captures its own value;
                // a variable shared across passes would make every button open the same box.
                int index = r * Columns + c;
                // Offsets are from the grid's centre with y up, so row 0 sits at +230 and row 2 at
                // -230. The 1 is the middle index of three, so it has to change together with
                // Columns and Rows.
                var offset = new Vector2((c - 1) * 250, (1 - r) * 230);
                var b = UiFactory.Button<ButtonEffectLogic>("box_" + index, grid.transform, new Vector2(0.5f, 0.5f), new Vector2(230, 210), offset, Tile);
                var chest = UiFactory.Image("chest", b.transform, new Vector2(0.5f, 0.5f), new Vector2(170, 170), Vector2.Zero, Color.white, "chest");
                chest.raycastTarget = false;
                var coins = UiFactory.Image("coin", b.transform, new Vector2(0.5f, 0.62f), new Vector2(120, 120), Vector2.Zero, HudTheme.Gold, "coin");
                coins.raycastTarget = false;
                coins.shadowOffset = new Vector2(0, -5);
                // A box starts with its chest showing and its coin and amount inactive, since all
                // three overlap on the same button.
                coins.gameObject.SetActive(false);
                var amount = ResultScreenBuilder.Outlined(UiFactory.Label("amount", b.transform, new Vector2(0.5f, 0.2f), new Vector2(210, 70), Vector2.Zero, "", 54, Color.white));
                amount.gameObject.SetActive(false);
                // These three adds belong together: skipping one for a box would shift every later
                // entry in that list away from its box number.
                popup.chestImg.Add(chest.gameObject);
                popup.coinImg.Add(coins.gameObject);
                popup.cointTxt.Add(amount);
                b.onClick.AddListener(() => popup.OpenBox(index));
            }

        var refill = UiFactory.Button<ButtonEffectLogic>("btn_get_more_key", main, new Vector2(0.5f, 0.08f), new Vector2(560, 140), Vector2.Zero, HudTheme.AddCoin);
        var video = UiFactory.Image("Video", refill.transform, new Vector2(0.18f, 0.5f), new Vector2(84, 84), Vector2.Zero, Color.white, "video");
        video.raycastTarget = false;
        ResultScreenBuilder.Outlined(UiFactory.Label("Text", refill.transform, new Vector2(0.6f, 0.5f), new Vector2(360, 110), Vector2.Zero, "+3 KEYS", 60, Color.white));
        var keyIcon = UiFactory.Image("Key", refill.transform, new Vector2(0.92f, 0.5f), new Vector2(70, 70), Vector2.Zero, HudTheme.Gold, "key");
        keyIcon.raycastTarget = false;
        refill.onClick.AddListener(popup.GetKeysADS);

        popup.arrayKeys = keys;
        return popup;
    }
}

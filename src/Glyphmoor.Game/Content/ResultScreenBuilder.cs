/*
 * Builds the whole result screen in code, for wins and losses alike, and hands its parts to one
 * WinPopup that drives them afterwards. Build works from back to front: fade, halos, panel,
 * ribbons, coins, bonus block, then the continue and retry buttons. The root stays inactive
 * throughout, so the popup's fields and click handlers are in place before anything wakes. The
 * bonus boxes, the arrow's sweep and the row's width all follow from Multipliers, BoxWidth and
 * BoxGap. The gallery entries then open the finished screen in chosen states, or reach it through
 * a real battle.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The result screen as the game scene holds it: a full-screen fade, turning halos behind a title ribbon
/// (a win and a loss version), the coins earned, the bonus block (the swinging arrow over five
/// multiplier boxes and the video button) and the continue buttons.
/// </summary>
public static class ResultScreenBuilder
{
    /// <summary>The multipliers on the boxes, left to right.</summary>
    public static readonly int[] Multipliers = { 2, 3, 5, 3, 2 };
    /// <summary>
    /// Box centres lie 150 + 12 = 162 apart. The row's width, the box positions and the arrow's
    /// reach are computed from these two, so a change here moves all three together; the bonus
    /// node's width of 860 is fixed and has to hold the row, now 5 * 162 = 810.
    /// </summary>
    public const float BoxWidth = 150f, BoxGap = 12f;
    /// <summary>One sweep of the arrow from one end of the row to the other and back, seconds.</summary>
    public const float SwingSeconds = 2.4f;

    private static readonly Color WinFade = Color.Hex("#2A3F8F");
    private static readonly Color BonusGreen = Color.Hex("#43B85C");
    private static readonly Color NextBlue = Color.Hex("#4A90E2");

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static WinPopup Build(Transform parent)
    {
        var root = UiFactory.Fill("WinPopup", parent);
        // Built closed: nothing on it wakes before the battle opens it.
        root.SetActive(false);

        var fadeImg = UiFactory.Fill("endlevel_fade", root.transform).AddComponent<Image>();
        // Starts fully transparent, so the screen behind stays visible until the endlevel_in state
        // runs. Build only registers that state; the animator goes to the popup as endlevel_fade.
        fadeImg.color = WinFade.WithAlpha(0f);
        var fade = fadeImg.gameObject.AddComponent<Animator>();
        fade.AddState("endlevel_in", new FadeInClip(fadeImg, 0.88f, 0.45f));

        var main = UiFactory.Node("main", root.transform, new Vector2(0.5f, 0.52f), new Vector2(960, 1320));
        var halos = new List<Image>();
        // Two stars turn against each other: the first is 900 wide and fainter, the second 680
        // wide and stronger. Linear easing with endless loops joins each full turn to the next
        // without a visible stop. Both go into the list given to the popup together with the win
        // and loss colours.
        for (int i = 0; i < 2; i++)
        {
            var halo = UiFactory.Image("halo_" + i, main.transform, new Vector2(0.5f, 0.86f), new Vector2(900 - i * 220, 900 - i * 220), Vector2.Zero, HudTheme.Gold.WithAlpha(i == 0 ? 0.22f : 0.38f), "star");
            halo.raycastTarget = false;
            halo.transform.RotateBy(new Vector3(0, 0, 1), i == 0 ? 360 : -360, 14f + 6 * i).SetEase(Ease.Linear).SetLoops(-1);
            halos.Add(halo);
        }

        var panel = UiFactory.Image("Panel", main.transform, new Vector2(0.5f, 0.42f), new Vector2(900, 1000), Vector2.Zero, HudTheme.PopupFace, null, 56);
        panel.outlineColor = HudTheme.Ink;
        panel.outlineWidth = 6;
        panel.shadowOffset = new Vector2(0, -16);

        // Both ribbons are built active and in the same place, so they overlap until one is
        // hidden. The popup receives each by name and also as a list, with the win first and the
        // loss second.
        var winObj = Ribbon(main.transform, "win_obj", "VICTORY!", Color.Hex("#F5A623"));
        for (int i = -1; i <= 1; i++)
        {
            // Three stars stand along the ribbon's top edge: the side ones are 110 wide at x -200
            // and 200, and the middle one is 150 wide and 40 higher.
            var star = UiFactory.Image("Star", winObj.transform, new Vector2(0.5f, 1f), new Vector2(i == 0 ? 150 : 110, i == 0 ? 150 : 110), new Vector2(i * 200, i == 0 ? 150 : 110), HudTheme.Gold, "star");
            star.raycastTarget = false;
            star.shadowOffset = new Vector2(0, -6);
        }
        var loseObj = Ribbon(main.transform, "lose_obj", "DEFEAT", Color.Hex("#7F8CA8"));
        var sad = UiFactory.Image("Shield", loseObj.transform, new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, 120), Color.Hex("#9AA7B8"), "shield");
        sad.raycastTarget = false;

        // Coins earned in the level.
        var earned = UiFactory.Node("Earned", panel.transform, new Vector2(0.5f, 0.78f), new Vector2(700, 150));
        var earnedBg = earned.AddComponent<Image>();
        earnedBg.color = HudTheme.Panel.WithAlpha(0.9f);
        earnedBg.cornerRadius = 50;
        earnedBg.raycastTarget = false;
        var coinIcon = UiFactory.Image("Coin", earned.transform, new Vector2(0.22f, 0.5f), new Vector2(110, 110), Vector2.Zero, HudTheme.Gold, "coin");
        coinIcon.raycastTarget = false;
        var coinText = Outlined(UiFactory.Label("txt_coin_level", earned.transform, new Vector2(0.62f, 0.5f), new Vector2(380, 120), Vector2.Zero, "+0", 84, HudTheme.Gold));
        var caption = UiFactory.Label("Caption", panel.transform, new Vector2(0.5f, 0.652f), new Vector2(700, 56), Vector2.Zero, "COINS EARNED", 40, HudTheme.PopupTitle);
        // The defeat's hint sits under the caption, clear of the title, the coins and the bonus row.
        var defeatHint = DefeatHint.Build(panel.transform, new Vector2(0, 30));

        // The bonus block: badge, boxes, arrow, video button.
        var bonus = UiFactory.Node("bonus", panel.transform, new Vector2(0.5f, 0.22f), new Vector2(860, 560));
        var badge = UiFactory.Image("bonus_x10_coin", bonus.transform, new Vector2(0.5f, 1f), new Vector2(380, 70), new Vector2(0, -47), Color.Hex("#E5484D"), null, 35);
        badge.outlineColor = HudTheme.Ink;
        badge.outlineWidth = 4;
        badge.raycastTarget = false;
        Outlined(UiFactory.Label("Text", badge.transform, new Vector2(0.5f, 0.5f), new Vector2(360, 60), Vector2.Zero, "BIG BONUS!", 40, Color.white));
        // Built hidden; the popup gets the object as bonus_x10_coin and can switch it on.
        badge.gameObject.SetActive(false);

        var row = UiFactory.Node("Boxes", bonus.transform, new Vector2(0.5f, 0.56f), new Vector2(Multipliers.Length * (BoxWidth + BoxGap), 130));
        var boxes = new List<BoxRW>();
        for (int i = 0; i < Multipliers.Length; i++)
        {
            // Centres the row on zero: with five boxes, i = 0 gives -2 * 162 = -324, i = 2 gives 0
            // and i = 4 gives 324. Dividing by 2f keeps the half step that an even number of boxes
            // would need.
            float x = (i - (Multipliers.Length - 1) / 2f) * (BoxWidth + BoxGap);
            // With the present multipliers only the middle box, x5, gets the orange face.
            var hot = Multipliers[i] >= 5;
            var face = UiFactory.Image("box_" + i, row.transform, new Vector2(0.5f, 0.5f), new Vector2(BoxWidth, 120), new Vector2(x, 0), hot ? Color.Hex("#F5A623") : Color.Hex("#7D5BD0"), null, 26);
            face.outlineColor = HudTheme.Ink;
            face.outlineWidth = 4;
            face.shadowOffset = new Vector2(0, -6);
            face.raycastTarget = false;
            Outlined(UiFactory.Label("RW", face.transform, new Vector2(0.5f, 0.5f), new Vector2(BoxWidth - 10, 100), Vector2.Zero, "x" + Multipliers[i], 64, Color.white));
            var box = face.gameObject.AddComponent<BoxRW>();
            // The label and this value come from the same array entry, so the number the player
            // reads is the number the box carries.
            box.RW = Multipliers[i];
            boxes.Add(box);
        }

        // The arrow hangs above the row and sweeps over it; its tip is what the boxes are measured against.
        // It hangs low enough to pass under the bonus badge, not over its words.
        const float arrowRise = 95;
        // Uses the same anchor as the row of boxes, so x = 0 means the middle box for both, and
        // the rise is measured from the row's centre line.
        var arrowNode = UiFactory.Node("ArrowBonus", bonus.transform, new Vector2(0.5f, 0.56f), new Vector2(90, 110), new Vector2(0, arrowRise));
        var arrowImg = UiFactory.Image("Arrow", arrowNode.transform, new Vector2(0.5f, 0.5f), new Vector2(110, 110), Vector2.Zero, Color.Hex("#E5484D"), "arrow");
        arrowImg.raycastTarget = false;
        arrowImg.shadowOffset = new Vector2(0, -6);
        // A quarter turn clockwise, applied to the picture alone. The tip hangs on the unturned
        // parent node, so its offset still points straight down.
        arrowImg.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        // Lowering the tip by the same amount as the node was raised puts it at 95 - 95 = 0, the
        // centre height of the boxes. Change the rise and the tip stays on the row.
        var tip = UiFactory.Node("tip", arrowNode.transform, new Vector2(0.5f, 0.5f), new Vector2(4, 4), new Vector2(0, -arrowRise));
        var arrow = arrowNode.AddComponent<ArrowBonus>();
        arrow.child = tip.transform;
        arrow.box_rws = boxes;
        var swing = arrowNode.AddComponent<Animator>();
        // Half the sweep: 2 * 162 + 150 * 0.35 = 376.5. The outer boxes end at 324 + 75 = 399, so
        // an arrow going that far turns back 22.5 inside the row's edge, still over the last box.
        float half = (Multipliers.Length - 1) / 2f * (BoxWidth + BoxGap) + BoxWidth * 0.35f;
        swing.AddState("swing", new SwingClip((RectTransform)arrowNode.transform, half, SwingSeconds));
        // This name must match the state added just above, as the two are linked only by the
        // string.
        arrowNode.AddComponent<PlayOnEnable>().state = "swing";

        var btnBonus = UiFactory.Button<ButtonEffectLogic>("btn_bonus_coin", bonus.transform, new Vector2(0.5f, 0.06f), new Vector2(520, 150), Vector2.Zero, BonusGreen);
        // Video, coin and amount side by side, each placed by its centre; the amount reads rightwards from the coin.
        var video = UiFactory.Image("Video", btnBonus.transform, new Vector2(120f / 520, 0.5f), new Vector2(90, 90), Vector2.Zero, Color.white, "video");
        video.raycastTarget = false;
        video.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var bonusCoin = UiFactory.Image("Coin", btnBonus.transform, new Vector2(215f / 520, 0.5f), new Vector2(70, 70), Vector2.Zero, HudTheme.Gold, "coin");
        bonusCoin.raycastTarget = false;
        bonusCoin.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // The anchors are pixel centres divided by the button's width of 520. The video covers 75
        // to 165, the coin 180 to 250 and the amount 262 to 506, so nothing overlaps; resizing the
        // button means working these out again.
        var bonusText = Outlined(UiFactory.Label("txtBonus", btnBonus.transform, new Vector2(384f / 520, 0.5f), new Vector2(244, 110), Vector2.Zero, "0", 68, Color.white));
        bonusText.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        bonusText.alignment = TextAnchor.MiddleLeft;
        // Between the boxes and the button: what the button's amount is made of.
        var parts = UiFactory.Label("txt_parts", bonus.transform, new Vector2(0.5f, 0.335f), new Vector2(840, 50), Vector2.Zero, "", 36, HudTheme.PopupTitle);
        // Sits on the bonus node itself and ties the arrow to the texts that show its result: the
        // amount on the button and the line of parts above it.
        var bonusRw = bonus.AddComponent<BonusRW>();
        bonusRw.arrow = arrow;
        bonusRw.txtBonus = new[] { bonusText };
        bonusRw.txt_parts = parts;

        // Continue: starts under the bonus block, moves up into its place once the bonus was taken.
        var btnNext = UiFactory.Button<ButtonEffectLogic>("btn_next", main.transform, new Vector2(0.5f, 0.5f), new Vector2(440, 130), Vector2.Zero, NextBlue);
        var nextText = Outlined(UiFactory.Label("txt_continue", btnNext.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 110), Vector2.Zero, "No, thanks", 56, Color.white));
        var iNext = UiFactory.Image("i_next", btnNext.transform, new Vector2(1f, 0.5f), new Vector2(80, 80), new Vector2(-10, 0), Color.white, "check");
        iNext.raycastTarget = false;
        // The check icon starts hidden while the label reads "No, thanks"; the popup holds both,
        // so it can change them later.
        iNext.gameObject.SetActive(false);

        // Shares its anchor and its height of -330 with the place where btn_next ends up, so the
        // two buttons would cover each other if both were shown.
        var btnRetry = UiFactory.Button<ButtonEffectLogic>("btn_next_lose_lv3", main.transform, new Vector2(0.5f, 0.5f), new Vector2(520, 150), new Vector2(0, -330), BonusGreen, "TRY AGAIN", 60);
        btnRetry.gameObject.SetActive(false);

        // Added last, with the root still inactive, so the references below are filled before the
        // popup can wake.
        var popup = root.AddComponent<WinPopup>();
        popup.main = main.transform;
        popup.txt_defeat_hint = defeatHint;
        // These heights, not the zero offset given to btn_next when it was built, are its intended
        // places: low under the bonus block first, then 230 higher.
        popup.start_next_y = -560;
        popup.end_next_y = -330;
        popup.win_titles = new List<GameObject> { winObj, loseObj };
        popup.bonusrw = bonusRw;
        popup.txt_coin_levels = new[] { coinText };
        popup.txt_continue = nextText;
        popup.bonus = bonus;
        popup.i_next = iNext.gameObject;
        popup.btn_bonus_coin = btnBonus.rectTransform;
        popup.btn_next = btnNext.rectTransform;
        popup.btn_next_lose_lv3 = btnRetry.rectTransform;
        popup.win_obj = winObj;
        popup.lose_obj = loseObj;
        popup.endlevel_fade = fade;
        popup.bonus_x10_coin = badge.gameObject;
        popup.fade_lose = null;
        popup.fade_wins = new[] { "sky", "sky" };
        popup.halos = halos;
        popup.halo_win = HudTheme.Gold;
        popup.halo_lose = Color.Hex("#8FA0C0");

        btnBonus.onClick.AddListener(popup.GetBonus);
        btnNext.onClick.AddListener(popup.Next);
        // Retry and continue run the same method, so any difference between them has to be decided
        // inside Next.
        btnRetry.onClick.AddListener(popup.Next);
        return popup;
    }

    /// <summary>The result screen after a win and after a loss streak, for the gallery.</summary>
    [GalleryEntries]
    public static IEnumerable<Gallery.Entry> GalleryEntries()
    {
        yield return new Gallery.Entry("result-win", "the result screen after a win on level 12", ui =>
        {
            // The coins are set before Show, so the amount is in place when the screen opens.
            LevelLink.coin = 1250;
            ui.WinPopup.Show(true);
        }, () => { Prefs.SetInt("level_unlock", 11); Prefs.SetInt("rate_use", 1); });
        yield return new Gallery.Entry("result-lose", "the result screen after a third loss in a row on level 8", ui =>
        {
            // Two losses are put on record first, so the one shown here is the third in a row. The
            // list is static, so these entries outlive the popup.
            WinPopup.win_chains.Add(false);
            WinPopup.win_chains.Add(false);
            LevelLink.coin = 640;
            ui.WinPopup.Show(false);
        }, () => Prefs.SetInt("level_unlock", 7));
        yield return new Gallery.Entry("result-after-battle", "a strong board fights level 3; the result screen follows over the battle", ui =>
        {
            // The board's units register themselves a frame or two after the level loads.
            Tweens.DelayedCall(0.4f, () => LevelControl.instance?.StartBattle(), false);
        }, () =>
        {
            Prefs.SetInt("level_unlock", 2);
            Prefs.SetInt("rate_use", 1);
            Prefs.SetInt("animal_spawn_count", 4);
            Prefs.SetInt("human_spawn_count", 4);
            // Saves a team of three, two units of type 0 and one of type 1, for the battle that
            // the first lambda starts.
            Prefs.SetString("current_team", "{\"positions\":[{\"type\":0,\"evolution\":6,\"index_pos\":2},{\"type\":0,\"evolution\":6,\"index_pos\":1},{\"type\":1,\"evolution\":6,\"index_pos\":7}]}");
        }, false);
        yield return new Gallery.Entry("result-lose-level2", "the result screen after a loss on level 2: no bonus, the retry button, a hint", ui =>
        {
            LevelLink.coin = 40;
            // The hint has to be stored before Show. Without a running level it is skipped and the
            // screen still opens.
            if (LevelControl.instance is { } lc) lc.defeat_hint = DefeatHint.For(51, 18, false, new[] { (animal_type.animal, evolution.e2) }, 2);
            ui.WinPopup.Show(false);
        }, () => Prefs.SetInt("level_unlock", 1));
    }

    /// <summary>
    /// Makes a title ribbon at the height of the halos' centre, which places the halos around it.
    /// Only name, text and colour differ between the win and loss versions, so a layout change here
    /// reaches both.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject Ribbon(Transform parent, string name, string title, Color face)
    {
        var ribbon = UiFactory.Image(name, parent, new Vector2(0.5f, 0.86f), new Vector2(760, 160), Vector2.Zero, face, null, 50);
        ribbon.outlineColor = HudTheme.Ink;
        ribbon.outlineWidth = 6;
        ribbon.shadowOffset = new Vector2(0, -10);
        ribbon.raycastTarget = false;
        Outlined(UiFactory.Label("Title", ribbon.transform, new Vector2(0.5f, 0.45f), new Vector2(720, 140), Vector2.Zero, title, 96, Color.white));
        return ribbon.gameObject;
    }

    /// <summary>
    /// Changes the given text and returns the same object, so a call can wrap the creation of a
    /// label and still be assigned or ignored.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    internal static Text Outlined(Text t)
    {
        t.outlineColor = HudTheme.Ink;
        t.outlineWidth = 4;
        return t;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Builds the shop strip at the bottom of the game screen and the tutorial's overlay and hands, and hands
/// them to the level controller and the tutorial. Layout at the 1080 × 1920 reference, y up, above the
/// 130-unit banner strip:
/// <code>
///   [ trap ]  [ e4/e7 melee ] [ e4/e7 ranged ]  [ upgrade ]   row 1, y ≈ 352
///   [ melee ]         ( FIGHT )               [ ranged ]      row 2, y ≈ 238
/// </code>
/// The tutorial's dim is a spotlight around the button it teaches (see <see cref="TutorialSpotlight"/>),
/// so it can lie over the whole HUD and still leave that one button bright and pressable.
/// </summary>
public static class ShopHudBuilder
{
    public static readonly Color Melee = Color.Hex("#FF9F1C");
    public static readonly Color Ranged = Color.Hex("#2F8CFF");
    public static readonly Color Melee2 = Color.Hex("#E0701A");
    public static readonly Color Ranged2 = Color.Hex("#2563D9");
    public static readonly Color TrapFace = Color.Hex("#1FB89A");
    public static readonly Color UpgradeFace = Color.Hex("#9B5CF0");
    public static readonly Color Disabled = Color.Hex("#8E99A6");
    public static readonly Color Ink = Color.Hex("#23263A");
    public static readonly Color Gold = Color.Hex("#FFD23F");

    private const float Row1Y = 352, Row2Y = 238;
    private const float SideX = 365, MiddleX = 110;
    private static readonly Vector2 BigSize = new(276, 126), SmallSize = new(276, 80), SecondSize = new(206, 80);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    /// <summary>Everything the builder made, for hosts and tests that press the buttons by role.</summary>
    public sealed class Refs
    {
        public Button buy_animal = null!, notbuy_animal = null!, buy_human = null!, notbuy_human = null!;
        public Button buy_animal2 = null!, buy_human2 = null!, buy_trap = null!, upgrade_trap = null!;
        public GameObject fade_button = null!, arrow_merge = null!, arrow_move_animal = null!;
    }

    /// <summary>The last build's buttons (one game scene at a time).</summary>
    public static Refs? Last { get; private set; }

    static ShopHudBuilder() => AppRun.OnReset(() => Last = null);

    /// <summary>
    /// Builds the strip as the start panel's buy bar (so it goes away with the panel when the battle starts)
    /// and gives the level controller and the tutorial their buttons, labels, overlay and hands. A plainer
    /// bar or tutorial visuals already in the scene make way for these.
    /// </summary>
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Refs Build(LevelControl lc, Transform canvas)
    {
        var refs = new Refs();
        var panel = lc.start_ui != null ? lc.start_ui.transform : canvas;
        var old = panel.Find("buy_bar");
        // Second to last keeps the start panel's rule: its last two children are the bar and the FIGHT button.
        int index = old != null ? old.GetSiblingIndex() : Math.Max(panel.childCount - 1, 0);
        if (old != null)
        {
            if (lc.txt_all_positio_filled != null && lc.txt_all_positio_filled.transform.IsChildOf(old)) lc.txt_all_positio_filled = null!;
            EngineObject.DestroyImmediate(old.gameObject);
        }
        var root = UiFactory.Fill("buy_bar", panel);
        root.transform.SetSiblingIndex(index);
        var r = root.transform;

        // Row 1, sides: buying and upgrading traps.
        refs.buy_trap = PriceButton("btn_buy_trap", r, new Vector2(-SideX, Row1Y), SmallSize, TrapFace, "trap", "TRAP", out lc.txt_buy_trap, compact: true);
        refs.buy_trap.onClick.AddListener(lc.BuyTrap);
        refs.upgrade_trap = PriceButton("btn_upgrade_trap", r, new Vector2(SideX, Row1Y), SmallSize, UpgradeFace, "arrow", "UPGRADE", out lc.txt_upgrade_trap, compact: true);
        refs.upgrade_trap.onClick.AddListener(lc.UpgradeTrap);

        // Row 2: the two first-tier buttons, each with its disabled look in the same place.
        refs.buy_animal = UnitButton("btn_buy_animal", r, -SideX, Melee, "sword", "MELEE", out lc.txt_animal);
        refs.buy_animal.onClick.AddListener(lc.BuyAnimal);
        refs.notbuy_animal = VideoButton("btn_notbuy_animal", r, -SideX, "MELEE");
        refs.notbuy_animal.onClick.AddListener(lc.BuyAnimalByAds);
        refs.buy_human = UnitButton("btn_buy_human", r, SideX, Ranged, "bow", "RANGED", out lc.txt_human);
        refs.buy_human.onClick.AddListener(lc.BuyBow);
        refs.notbuy_human = VideoButton("btn_notbuy_human", r, SideX, "RANGED");
        refs.notbuy_human.onClick.AddListener(lc.BuyBowByAds);

        // Row 1, middle: the higher-tier buttons with their tier badges.
        refs.buy_animal2 = SecondButton("btn_buy_animal2", r, -MiddleX, Melee2, out lc.txt_animal2, out lc.i_animal4, out lc.i_animal7);
        refs.buy_animal2.onClick.AddListener(lc.BuyAnimal2);
        refs.buy_human2 = SecondButton("btn_buy_human2", r, MiddleX, Ranged2, out lc.txt_human2, out lc.i_human4, out lc.i_human7);
        refs.buy_human2.onClick.AddListener(lc.BuyBow2);

        lc.buy_animal = refs.buy_animal.gameObject;
        lc.notbuy_animal = refs.notbuy_animal.gameObject;
        lc.buy_human = refs.buy_human.gameObject;
        lc.notbuy_human = refs.notbuy_human.gameObject;
        lc.buy_animal2 = refs.buy_animal2.gameObject;
        lc.buy_human2 = refs.buy_human2.gameObject;
        lc.notbuy_animal.SetActive(false);
        lc.notbuy_human.SetActive(false);
        lc.buy_animal2.SetActive(false);
        lc.buy_human2.SetActive(false);

        if (lc.txt_all_positio_filled == null) lc.txt_all_positio_filled = BoardFullLabel(r);

        BuildTutorialVisuals(lc, canvas, refs);
        Last = refs;
        return refs;
    }

    /// <summary>
    /// The dim and the two board hands go where the scene keeps the tutorial (over the HUD, under the
    /// popups); visuals already there make way for these.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void BuildTutorialVisuals(LevelControl lc, Transform canvas, Refs refs)
    {
        var tutorial = lc.tutorial;
        if (tutorial == null)
        {
            tutorial = UiFactory.Fill("Tutorial", UiFactory.Fill("TutorialLayer", canvas).transform).AddComponent<Tutorial>();
            lc.tutorial = tutorial;
        }
        foreach (var stale in new[] { tutorial.fade_button, tutorial.arrow_merge, tutorial.arrow_move_animal })
            if (stale != null) EngineObject.DestroyImmediate(stale);
        var layer = tutorial.transform;

        var fade = UiFactory.Fill("fade_button", layer);
        var spot = fade.AddComponent<TutorialSpotlight>();
        spot.panels = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var panel = UiFactory.Node("dim_" + i, fade.transform, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
            panel.color = Color.clear;
            spot.panels[i] = panel;
        }
        var cut = UiFactory.Node("cutout", fade.transform, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        cut.sprite = "cutout";
        cut.color = new Color(0.04f, 0.05f, 0.12f, 0.68f);
        cut.cornerRadius = 34;
        cut.outlineWidth = 16;
        cut.raycastTarget = false;
        spot.cutout = cut;
        fade.SetActive(false);

        tutorial.lesson_words = LessonWords(layer);
        refs.fade_button = fade;

        var hands = UiFactory.Fill("TutorialHands", layer);
        refs.arrow_move_animal = BoardHand("arrow_move_animal", hands.transform, TutorialHand.Gesture.Move);
        refs.arrow_merge = BoardHand("arrow_merge", hands.transform, TutorialHand.Gesture.Merge);

        tutorial.fade_button = refs.fade_button;
        tutorial.arrow_merge = refs.arrow_merge;
        tutorial.arrow_move_animal = refs.arrow_move_animal;
    }

    /// <summary>
    /// The taught button's hand draws over the lesson's dim (the button itself lies under it in the tree),
    /// under the ad banner and the consent question; the lesson hides it while a popup is open.
    /// </summary>
    public const int LessonTopOrder = 1;

    /// <summary>Gives a part of the HUD its own drawing order (its own nested canvas).</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    internal static void OverSorted(GameObject go, int order)
    {
        var c = go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = order;
    }

    /// <summary>
    /// The plate that carries each lesson step's one line, between the enemies and the board; hidden between
    /// steps. It comes after the dim in the tree, so it draws over the dim and under every popup.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Text LessonWords(Transform layer)
    {
        var plate = UiFactory.Image("lesson_words", layer, new Vector2(0.5f, 0f), new Vector2(860, 96), new Vector2(0, 1010), new Color(0.09f, 0.1f, 0.2f, 0.92f), null, 52);
        plate.outlineColor = Color.white;
        plate.outlineWidth = 5;
        plate.raycastTarget = false;
        var words = UiFactory.Label("text", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(820, 90), Vector2.Zero, "", 50, Color.white);
        words.raycastTarget = false;
        plate.gameObject.SetActive(false);
        return words;
    }

    /// <summary>Makes a part's pivot its centre, so its anchor names where its middle goes.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void CentredAt(Graphic g, float x, float y)
    {
        var rt = g.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(x, y);
        rt.pivot = Centre;
    }

    /// <summary>A price reads from its coin rightwards (the face copy of a raised price too).</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void AlignLeft(Text price)
    {
        price.alignment = TextAnchor.MiddleLeft;
        foreach (var t in price.GetComponentsInChildren<Text>(true)) t.alignment = TextAnchor.MiddleLeft;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Text Caption(string name, Transform parent, Vector2 anchor, Vector2 size, string text, int fontSize, Color color)
    {
        var t = UiFactory.Label(name, parent, anchor, size, Vector2.Zero, text, fontSize, color);
        t.outlineColor = Ink.WithAlpha(0.85f);
        t.outlineWidth = 4;
        return t;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Image Icon(string name, Transform parent, Vector2 anchor, float size, string sprite, Color? tint = null)
    {
        var img = UiFactory.Image(name, parent, anchor, new Vector2(size, size), Vector2.Zero, tint ?? Color.white, sprite);
        img.raycastTarget = false;
        img.shadowOffset = new Vector2(0, -4);
        return img;
    }

    /// <summary>
    /// A price label. Raised: a face over a dark base, where the base is the label the controller writes
    /// and its first child the face that repeats the price (the two unit prices are kept this way).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Text PriceLabel(Transform parent, Vector2 anchor, Vector2 size, int fontSize, bool raised)
    {
        if (!raised)
        {
            // The controller writes only this one text, so it is the face itself.
            var single = UiFactory.Label("price", parent, anchor, size, Vector2.Zero, "0", fontSize, Gold);
            single.outlineColor = Ink;
            single.outlineWidth = 3;
            return single;
        }
        var baseText = UiFactory.Label("price", parent, anchor, size, new Vector2(0, -3), "0", fontSize, Ink.WithAlpha(0.9f));
        var face = UiFactory.Label("face", baseText.transform, Centre, size, new Vector2(0, 3), "0", fontSize, Gold);
        face.outlineColor = Ink;
        face.outlineWidth = 3;
        return baseText;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Button PriceButton(string name, Transform parent, Vector2 centre, Vector2 size, Color face, string icon, string caption, out Text price, bool compact)
    {
        var b = UiFactory.Button(name, parent, BottomCentre, size, centre, face);
        ((RectTransform)b.transform).pivot = Centre;
        var t = b.transform;
        // A place's anchor is also its pivot, so each part is placed by its centre here: the icon in the left
        // quarter, the caption centred over the rest, and the coin with the price running right from it.
        float iconSize = MathF.Min(size.Y * (compact ? 0.7f : 0.55f), size.X * 0.26f);
        // On a pale disc, as the home buttons' icons are: the trap's grey spikes and the bow's brown were
        // lost on the teal and blue faces.
        float plateSize = iconSize * 1.12f;
        var plate = UiFactory.Image("icon_plate", t, new Vector2(0.15f, 0.5f), new Vector2(plateSize, plateSize), Vector2.Zero, new Color(1, 1, 1, 0.85f), null, plateSize / 2);
        plate.raycastTarget = false;
        CentredAt(plate, 0.15f, 0.5f);
        CentredAt(Icon("icon", t, new Vector2(0.15f, 0.5f), iconSize * 0.86f, icon), 0.15f, 0.5f);
        float textLeft = size.X * 0.30f, textRight = size.X - 8;
        float textMid = (textLeft + textRight) / 2 / size.X;
        CentredAt(Caption("caption", t, new Vector2(textMid, compact ? 0.74f : 0.72f), new Vector2(textRight - textLeft, size.Y * 0.42f), caption, compact ? 30 : 40, Color.white), textMid, compact ? 0.74f : 0.72f);
        float coinSize = size.Y * (compact ? 0.36f : 0.32f);
        float coinX = textLeft + 6 + coinSize / 2;
        CentredAt(Icon("coin", t, new Vector2(coinX / size.X, 0.3f), coinSize, "coin"), coinX / size.X, 0.3f);
        float priceLeft = coinX + coinSize / 2 + 6;
        float priceMid = (priceLeft + textRight) / 2 / size.X;
        price = PriceLabel(t, new Vector2(priceMid, 0.3f), new Vector2(textRight - priceLeft, size.Y * 0.44f), compact ? 30 : 42, raised: !compact);
        CentredAt(price, priceMid, 0.3f);
        AlignLeft(price);
        return b;
    }

    /// <summary>A first-tier unit button: icon, name, coin and price, and (last child) the tutorial's tap hand.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Button UnitButton(string name, Transform parent, float x, Color face, string icon, string caption, out Text price)
    {
        var b = PriceButton(name, parent, new Vector2(x, Row2Y), BigSize, face, icon, caption, out price, compact: false);
        TapHand(b.transform);
        return b;
    }

    /// <summary>The disabled look: greyed, and offering the unit for a video instead of coins.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Button VideoButton(string name, Transform parent, float x, string caption)
    {
        var b = UiFactory.Button(name, parent, BottomCentre, BigSize, new Vector2(x, Row2Y), Disabled);
        ((RectTransform)b.transform).pivot = Centre;
        var t = b.transform;
        Caption("caption", t, new Vector2(0.5f, 0.72f), new Vector2(BigSize.X * 0.9f, 48), caption, 40, Color.white.Shade(0.92f));
        Icon("video", t, new Vector2(0.3f, 0.28f), 48, "video");
        Caption("free", t, new Vector2(0.62f, 0.28f), new Vector2(140, 44), "FREE", 34, Color.white);
        return b;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Button SecondButton(string name, Transform parent, float x, Color face, out Text price, out GameObject badge4, out GameObject badge7)
    {
        var b = UiFactory.Button(name, parent, BottomCentre, SecondSize, new Vector2(x, Row1Y), face);
        ((RectTransform)b.transform).pivot = Centre;
        var t = b.transform;
        // The tier they give, named as the catalogue names tiers ("Lv 7", not "e7").
        badge4 = Badge("e4", "Lv4", t, Color.Hex("#FFE066"));
        badge7 = Badge("e7", "Lv7", t, Color.Hex("#FF6B9A"));
        badge7.SetActive(false);
        // Badge, coin and price side by side, each placed by its centre: badge 7..73, coin 78..108, price from 114.
        float w = SecondSize.X;
        CentredAt(Icon("coin", t, new Vector2(93 / w, 0.5f), 30, "coin"), 93 / w, 0.5f);
        price = PriceLabel(t, new Vector2((114 + w - 6) / 2 / w, 0.5f), new Vector2(w - 6 - 114, 56), 30, raised: false);
        CentredAt(price, (114 + w - 6) / 2 / w, 0.5f);
        AlignLeft(price);
        return b;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject Badge(string tier, string caption, Transform parent, Color color)
    {
        var pill = UiFactory.Image("i_" + tier, parent, new Vector2(40 / SecondSize.X, 0.5f), new Vector2(66, 50), Vector2.Zero, color, null, 20);
        CentredAt(pill, 40 / SecondSize.X, 0.5f);
        pill.raycastTarget = false;
        pill.outlineColor = Ink;
        pill.outlineWidth = 3;
        var t = UiFactory.Label("tier", pill.transform, Centre, new Vector2(62, 46), Vector2.Zero, caption, 28, Ink);
        t.raycastTarget = false;
        return pill.gameObject;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject BoardFullLabel(Transform parent)
    {
        var pill = UiFactory.Image("txt_all_positio_filled", parent, BottomCentre, new Vector2(426, 80), new Vector2(0, Row1Y), Ink.WithAlpha(0.88f), null, 30);
        ((RectTransform)pill.transform).pivot = Centre;
        pill.raycastTarget = false;
        pill.outlineColor = Gold;
        pill.outlineWidth = 4;
        Caption("text", pill.transform, Centre, new Vector2(400, 70), "BOARD FULL - MERGE!", 32, Gold);
        pill.gameObject.SetActive(false);
        return pill.gameObject;
    }

    /// <summary>The pointing hand of a buy button, its fingertip on the button's face.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void TapHand(Transform button)
    {
        var hand = UiFactory.Image("hand", button, new Vector2(0.62f, 0.42f), new Vector2(130, 130), Vector2.Zero, Color.white, "hand");
        ((RectTransform)hand.transform).pivot = new Vector2(0.48f, 0.96f);
        hand.raycastTarget = false;
        hand.shadowOffset = new Vector2(6, -8);
        var h = hand.gameObject.AddComponent<TutorialHand>();
        h.gesture = TutorialHand.Gesture.Tap;
        h.image = hand;
        // Over the lesson's dim, which leaves only the button itself bright.
        OverSorted(hand.gameObject, LessonTopOrder);
        hand.gameObject.SetActive(false);
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject BoardHand(string name, Transform parent, TutorialHand.Gesture gesture)
    {
        var hand = UiFactory.Image(name, parent, Vector2.Zero, new Vector2(150, 150), Vector2.Zero, Color.white, "hand");
        ((RectTransform)hand.transform).pivot = new Vector2(0.48f, 0.96f);
        hand.raycastTarget = false;
        hand.shadowOffset = new Vector2(6, -8);
        var h = hand.gameObject.AddComponent<TutorialHand>();
        h.gesture = gesture;
        h.image = hand;
        hand.gameObject.SetActive(false);
        return hand.gameObject;
    }
}

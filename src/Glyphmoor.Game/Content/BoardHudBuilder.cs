/*
 * Builds the level's part of the game screen from code and hands back a BoardHud holding the
 * references that later code drives. Build makes the root, then LevelLabels, TeamBars and
 * StartPanel each fill the same BoardHud in turn, and TutorialObjects comes last because it needs
 * the tutorial layer. The small helpers make one shop button, badge, hint or hand at a time. Child
 * order is a shared rule here: FreeLabel finds parts of a price label by the index ShopButton gave
 * them. Whatever must not show at first is built in full and then switched off, so its reference
 * is valid from the start.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The parts of the game screen's HUD that belong to the level: the level labels and map progress at the
/// top, the two team hp bars, and the start panel at the bottom with its hints, the buy bar and the FIGHT
/// button; plus the tutorial's overlay and hands. Layout at the 1080 × 1920 reference, origin bottom-left:
/// the buy bar's two rows sit at y 349 and 240 above the banner strip (0..130), right under the board.
/// </summary>
public static class BoardHudBuilder
{
    /// <summary>
    /// The null! fields only quiet the compiler: each is null until the Build step that owns it has
    /// run, so a new step may read only what earlier steps have set.
    /// </summary>
    public sealed class BoardHud
    {
        public GameObject root = null!;
        /// <summary>
        /// Holds the shadow label and the face label, in that order. New level text has to go into
        /// both entries, or two different texts overlap.
        /// </summary>
        public List<Text> txt_levels = new();
        public GameObject new_map_progress = null!;
        public Image img_ally_hp = null!, img_enemy_hp = null!;
        public GameObject start_ui = null!, btn_start = null!;
        public Button start_button = null!;
        public GameObject buy_animal = null!, notbuy_animal = null!, buy_human = null!, notbuy_human = null!, buy_animal2 = null!, buy_human2 = null!;
        public GameObject buy_trap = null!, upgrade_trap = null!;
        public GameObject i_animal4 = null!, i_animal7 = null!, i_human4 = null!, i_human7 = null!;
        public Text txt_animal = null!, txt_human = null!, txt_animal2 = null!, txt_human2 = null!, txt_buy_trap = null!, txt_upgrade_trap = null!;
        public GameObject txt_all_positio_filled = null!;
        public GameObject tutorialLayer = null!;
        public Tutorial tutorial = null!;
    }

    public static readonly Color Melee = Color.Hex("#F2A12E"), Ranged = Color.Hex("#3D93E8"), Fight = Color.Hex("#FA5A3C");
    public static readonly Color Grey = Color.Hex("#8A8F9C"), Navy = Color.Hex("#2F3F7E"), Ink = Color.Hex("#1D2340");

    /// <summary>
    /// Builds under <paramref name="canvas"/>. The level labels and map progress go into
    /// <paramref name="levelArea"/> when the HUD has made room for them, else at the top centre.
    /// </summary>
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static BoardHud Build(Transform canvas, RectTransform? levelArea)
    {
        // One instance is passed through all the steps, which write their references into it
        // instead of returning them.
        var hud = new BoardHud();
        hud.root = UiFactory.Fill("BoardHud", canvas);
        // A given levelArea existed before hud.root and is not its child, so switching root off
        // leaves the level labels and map progress showing. Only the fallback area, 24 units below
        // the top edge, lies under root.
        var top = levelArea ?? (RectTransform)UiFactory.Node("LevelArea", hud.root.transform, new Vector2(0.5f, 1f), new Vector2(560, 230), new Vector2(0, -24)).transform;
        LevelLabels(hud, top);
        TeamBars(hud, hud.root.transform);
        StartPanel(hud, hud.root.transform);
        // A sibling of root, not a child, so hiding root leaves the tutorial alone. It must be set
        // before TutorialObjects, which builds beneath it.
        hud.tutorialLayer = UiFactory.Fill("TutorialLayer", canvas);
        TutorialObjects(hud);
        return hud;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void LevelLabels(BoardHud hud, Transform area)
    {
        var panel = UiFactory.Image("level_panel", area, new Vector2(0.5f, 1f), new Vector2(500, 100), Vector2.Zero, Navy, null, 30);
        panel.outlineColor = Ink; panel.outlineWidth = 6; panel.shadowOffset = new Vector2(0, -8); panel.raycastTarget = false;
        // A dark copy under the face gives the label its chunky depth; both show the level.
        var shade = UiFactory.Label("txt_level_shadow", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(480, 86), new Vector2(0, -5), "LEVEL 1 / 100", 58, Ink);
        var face = UiFactory.Label("txt_level", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(480, 86), Vector2.Zero, "LEVEL 1 / 100", 58, Color.white);
        // The shadow is made first, and so comes before the face among the panel's children, with
        // the face 5 units higher.
        hud.txt_levels.Add(shade);
        hud.txt_levels.Add(face);

        // Map progress: the track, then a marker per step toward the next map.
        var progress = UiFactory.Node("new_map_progress", area, new Vector2(0.5f, 1f), new Vector2(460, 60), new Vector2(0, -116));
        var track = UiFactory.Image("track", progress.transform, new Vector2(0.5f, 0.5f), new Vector2(440, 22), Vector2.Zero, Color.Hex("#56607A"), null, 11);
        track.raycastTarget = false;
        // Five markers 88 apart, centred on the track: x runs -176, -88, 0, 88, 176. The outer
        // ones reach 195 from the centre, inside the track's half width of 220. A corner radius of
        // 19 on a 38 square makes them round.
        for (int i = 0; i < 5; i++)
        {
            var m = UiFactory.Image($"marker_{i + 1}", progress.transform, new Vector2(0.5f, 0.5f), new Vector2(38, 38), new Vector2(-176 + i * 88, 0), Color.Hex("#FFE14A"), null, 19);
            m.outlineColor = Ink; m.outlineWidth = 4; m.raycastTarget = false;
        }
        var flag = UiFactory.Image("map_icon", progress.transform, new Vector2(1f, 0.5f), new Vector2(56, 56), new Vector2(30, 0), Color.white, "star");
        flag.raycastTarget = false;
        progress.SetActive(false);
        hud.new_map_progress = progress;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void TeamBars(BoardHud hud, Transform parent)
    {
        // Returns the coloured fill, not its backing, since the fill is what changes with hit
        // points. Hiding the returned image alone would leave the backing and icon on screen. The
        // backing is shifted 20 to the right to balance the icon hanging off its left end: backing
        // -200..240, icon -234..-184, so the pair spans about -234..240.
        Image Bar(string name, float y, Color color, string icon)
        {
            var back = UiFactory.Image(name + "_back", parent, new Vector2(0.5f, 1f), new Vector2(440, 30), new Vector2(20, y), Color.Hex("#1D2340").WithAlpha(0.75f), null, 15);
            back.raycastTarget = false;
            var fill = UiFactory.Image(name, back.transform, new Vector2(0.5f, 0.5f), new Vector2(430, 20), Vector2.Zero, color, null, 10);
            // A horizontal fill shortens the bar by its filled share while the rect keeps its 430
            // units, leaving a rim of 5 inside the backing.
            fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.raycastTarget = false;
            var ic = UiFactory.Image("icon", back.transform, new Vector2(0f, 0.5f), new Vector2(50, 50), new Vector2(-34, 0), Color.white, icon);
            ic.raycastTarget = false;
            return fill;
        }
        hud.img_enemy_hp = Bar("img_enemy_hp", -196, Color.Hex("#F0435A"), "sword");
        hud.img_ally_hp = Bar("img_ally_hp", -236, Color.Hex("#3CC75A"), "shield");
    }

    /// <summary>
    /// Takes x and y as the button's centre, measured from the parent's bottom-left corner. The
    /// price handed out is the dim shadow label; its first child is the bright face and its second
    /// the coin. Both other places that deal with these parts, the label's text copying and
    /// FreeLabel, depend on that order.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Button ShopButton(string name, Transform parent, float x, float y, float w, float h, Color face, string caption, string? icon, out Text price)
    {
        // Turns the centre into the lower-left corner, which matches the zero pivot set next. For
        // buy_animal, x 175 and width 276 give 37..313, and y 240 and height 120 give 180..300.
        var b = UiFactory.Button(name, parent, new Vector2(0, 0), new Vector2(w, h), new Vector2(x - w / 2, y - h / 2), face);
        ((RectTransform)b.transform).pivot = Vector2.Zero;
        // The icon's size and inset follow the height: 72 wide at 20.4 for a 120-high button. The
        // narrow middle buttons pass null because a tier badge takes this place on them.
        if (icon != null)
        {
            var ic = UiFactory.Image("icon", b.transform, new Vector2(0f, 0.5f), new Vector2(h * 0.6f, h * 0.6f), new Vector2(h * 0.12f + 6, 0), Color.white, icon);
            ((RectTransform)ic.transform).pivot = new Vector2(0, 0.5f);
            ic.raycastTarget = false;
        }
        // Anchored right of the middle to clear the icon. The cast drops fractions: a height of
        // 120 gives caption size 33 and price size 40, a height of 84 gives 23 and 28.
        var cap = UiFactory.Label("caption", b.transform, new Vector2(0.58f, 0.72f), new Vector2(w * 0.7f, h * 0.4f), Vector2.Zero, caption, (int)(h * 0.28f), Color.white);
        cap.outlineColor = Ink.WithAlpha(0.6f); cap.outlineWidth = 3;
        // The price and, as its first child, a copy of it (the label keeps its shadowed look by repeating the text).
        price = UiFactory.Label("price", b.transform, new Vector2(0.58f, 0.32f), new Vector2(w * 0.7f, h * 0.44f), new Vector2(0, -3), "0", (int)(h * 0.34f), Ink.WithAlpha(0.5f));
        // Raised 3 to cancel the price label's drop of 3, so the face sits on the anchor and the
        // shadow shows beneath it.
        var priceFace = UiFactory.Label("face", price.transform, new Vector2(0.5f, 0.5f), new Vector2(w * 0.7f, h * 0.44f), new Vector2(0, 3), "0", (int)(h * 0.34f), Color.Hex("#FFF3A0"));
        priceFace.outlineColor = Ink.WithAlpha(0.7f); priceFace.outlineWidth = 3;
        // Must stay the second child of the price, after the face, because FreeLabel hides it by
        // index. The 3 cancels the same drop.
        var coin = UiFactory.Image("coin", price.transform, new Vector2(0f, 0.5f), new Vector2(h * 0.3f, h * 0.3f), new Vector2(-h * 0.1f, 3), Color.white, "coin");
        coin.raycastTarget = false;
        return b;
    }

    /// <summary>A pointing hand as the button's last child, hidden until the tutorial points at it.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void Hand(Transform button)
    {
        var hand = UiFactory.Image("hand", button, new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(30, 40), Color.white, "hand");
        // The hand overlaps the button it points at, so it must not catch the press meant for that
        // button.
        hand.raycastTarget = false;
        hand.gameObject.SetActive(false);
    }

    /// <summary>
    /// Fills the bottom 900 units of the screen. The hints, the buy bar and the start button are
    /// separate children of start_ui, so each can be shown or hidden alone while hiding start_ui
    /// removes them together.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void StartPanel(BoardHud hud, Transform parent)
    {
        var panel = UiFactory.Node("start_ui", parent, new Vector2(0.5f, 0f), new Vector2(1080, 900), Vector2.Zero);
        hud.start_ui = panel;
        // The hints: the first is the start hint of a new player's first battle.
        var startWords = Hint(panel.transform, "hint_start", StartHintWords.FirstLevel, new Vector2(0, 885), "hand");
        // Hint returns the words, so the bubble is reached through their parent. The component
        // sits on the bubble and gets its label straight after being added.
        startWords.transform.parent!.gameObject.AddComponent<StartHintWords>().words = startWords;
        // All three hints share one spot, so only one should be active at a time. BoardHud has no
        // field for them; code that shows one has to look it up beneath start_ui.
        Hint(panel.transform, "hint_merge", "Drag a unit onto an equal one to merge them!", new Vector2(0, 885), "star");
        Hint(panel.transform, "hint_buy", "Spend coins on new units and traps", new Vector2(0, 885), "coin");

        var bar = UiFactory.Node("buy_bar", panel.transform, new Vector2(0.5f, 0f), new Vector2(1080, 560), Vector2.Zero);
        var t = bar.transform;
        // Centres and widths that tile the 1080 width: side buttons cover 37..313 and 767..1043,
        // the middle pair 334..540 and 540..746. Upwards, the lower row covers 180..300 and the
        // 84-high upper row 307..391.
        const float row1 = 349, row2 = 240, sideW = 276, midW = 206;
        // Each priced button shares its exact rectangle with a grey notbuy twin, so whoever swaps
        // them must switch one off as the other goes on. The priced ones start visible.
        hud.buy_animal = ShopButton("buy_animal", t, 175, row2, sideW, 120, Melee, "MELEE", "sword", out hud.txt_animal).gameObject;
        hud.notbuy_animal = ShopButton("notbuy_animal", t, 175, row2, sideW, 120, Grey, "FREE", "video", out var freeA).gameObject;
        FreeLabel(freeA, "MELEE");
        hud.buy_human = ShopButton("buy_human", t, 905, row2, sideW, 120, Ranged, "RANGED", "bow", out hud.txt_human).gameObject;
        hud.notbuy_human = ShopButton("notbuy_human", t, 905, row2, sideW, 120, Grey, "FREE", "video", out var freeH).gameObject;
        FreeLabel(freeH, "RANGED");
        hud.notbuy_animal.SetActive(false);
        hud.notbuy_human.SetActive(false);
        // Runs after the buttons are complete so that the hand is the last child. The twins each
        // need their own, since a hand beneath a hidden button would not show.
        foreach (var b in new[] { hud.buy_animal, hud.notbuy_animal, hud.buy_human, hud.notbuy_human }) Hand(b.transform);

        hud.buy_trap = ShopButton("buy_trap", t, 175, row1, sideW, 84, Color.Hex("#7D8596"), "TRAP", "trap", out hud.txt_buy_trap).gameObject;
        hud.upgrade_trap = ShopButton("upgrade_trap", t, 905, row1, sideW, 84, Color.Hex("#7D8596"), "UPGRADE", "trap", out hud.txt_upgrade_trap).gameObject;
        hud.buy_animal2 = ShopButton("buy_animal2", t, 437, row1, midW, 84, Color.Hex("#C98A1E"), "MELEE", null, out hud.txt_animal2).gameObject;
        hud.buy_human2 = ShopButton("buy_human2", t, 643, row1, midW, 84, Color.Hex("#2C78C8"), "RANGED", null, out hud.txt_human2).gameObject;
        // The tier argument counts from zero, one less than the number in the text: "e4" takes the
        // badge colour of tier 3. Both badges of a button lie on the same spot, so e4 starts on
        // and e7 off.
        hud.i_animal4 = TierBadge(hud.buy_animal2.transform, "e4", 3);
        hud.i_animal7 = TierBadge(hud.buy_animal2.transform, "e7", 6);
        hud.i_human4 = TierBadge(hud.buy_human2.transform, "e4", 3);
        hud.i_human7 = TierBadge(hud.buy_human2.transform, "e7", 6);
        hud.i_animal7.SetActive(false); hud.i_human7.SetActive(false);
        hud.buy_animal2.SetActive(false); hud.buy_human2.SetActive(false);

        // Despite its name this is a plate with a label inside; the whole plate is switched. It
        // covers y 132..176, in the narrow gap between the banner strip and the FIGHT button.
        var full = UiFactory.Image("txt_all_positio_filled", t, new Vector2(0.5f, 0f), new Vector2(700, 44), new Vector2(0, 132), Ink.WithAlpha(0.78f), null, 22);
        full.raycastTarget = false;
        UiFactory.Label("text", full.transform, new Vector2(0.5f, 0.5f), new Vector2(680, 40), Vector2.Zero, "Board full! Merge units to make room", 30, Color.white);
        full.gameObject.SetActive(false);
        hud.txt_all_positio_filled = full.gameObject;

        // Fits between the side buttons with little to spare: x 330..750 against their 313 and
        // 767, y 178..302 under the upper row's 307. Enlarging it means moving its neighbours.
        hud.start_button = UiFactory.Button("btn_start", panel.transform, new Vector2(0.5f, 0f), new Vector2(420, 124), new Vector2(0, 178), Fight, "FIGHT", 76);
        ((RectTransform)hud.start_button.transform).pivot = new Vector2(0.5f, 0f);
        hud.btn_start = hud.start_button.gameObject;
        // Hidden until the level has settled and no lesson is pending (the level controller shows it).
        hud.btn_start.SetActive(false);
    }

    /// <summary>The disabled look offers the unit for a video instead of a price.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void FreeLabel(Text price, string kind)
    {
        // The button's caption already reads FREE, so the unit kind goes where the price was.
        // Shadow and face are written separately because they are two labels.
        price.text = kind;
        price.transform.GetChild(0).GetComponent<Text>()!.text = kind;
        price.transform.GetChild(1).gameObject.SetActive(false);
    }

    /// <summary>
    /// A corner radius of half the size makes the badge round. It starts active; the caller decides
    /// which of two stacked badges to hide.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject TierBadge(Transform button, string text, int tier)
    {
        var b = UiFactory.Image("i_" + text, button, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(36, 0), UnitPalette.Badge(tier), null, 32);
        b.outlineColor = Color.white; b.outlineWidth = 4; b.raycastTarget = false;
        UiFactory.Label("tier", b.transform, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero, text, 30, Color.white);
        return b.gameObject;
    }

    /// <summary>
    /// Returns the words rather than the bubble, so a caller can change the text. The bubble starts
    /// hidden, and showing the hint means activating the words' parent.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static Text Hint(Transform parent, string name, string text, Vector2 at, string icon)
    {
        var bubble = UiFactory.Image(name, parent, new Vector2(0.5f, 0f), new Vector2(820, 76), at, Color.white.WithAlpha(0.94f), null, 38);
        bubble.outlineColor = Ink; bubble.outlineWidth = 5; bubble.raycastTarget = false;
        var ic = UiFactory.Image("icon", bubble.transform, new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(44, 0), Color.white, icon);
        ic.raycastTarget = false;
        // The words fill the bubble right of the icon (icon 44..108, words 125..795), centred there.
        var words = UiFactory.Label("text", bubble.transform, new Vector2(460f / 820, 0.5f), new Vector2(670, 64), Vector2.Zero, text, 34, Ink);
        words.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        bubble.gameObject.SetActive(false);
        return words;
    }

    /// <summary>The dimming overlay and the two gesture hands; the tutorial shows them.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void TutorialObjects(BoardHud hud)
    {
        var go = UiFactory.Fill("Tutorial", hud.tutorialLayer.transform);
        // The component is attached before its objects exist, and its fields are filled below, so
        // it cannot rely on them at the moment it is added.
        var tutorial = go.AddComponent<Tutorial>();
        // Made before the hands so that they follow it among the children and are not dimmed by
        // it.
        var fade = UiFactory.Fill("fade_button", go.transform).AddComponent<Image>();
        fade.color = new Color(0, 0, 0, 0.55f);
        fade.gameObject.SetActive(false);
        tutorial.fade_button = fade.gameObject;
        GameObject Gesture(string name, Vector2 at)
        {
            var hand = UiFactory.Image(name, go.transform, new Vector2(0.5f, 0f), new Vector2(140, 140), at, Color.white, "hand");
            // Keeps the hand from catching the drag it is demonstrating.
            hand.raycastTarget = false;
            hand.gameObject.SetActive(false);
            return hand.gameObject;
        }
        tutorial.arrow_merge = Gesture("arrow_merge", new Vector2(-160, 560));
        tutorial.arrow_move_animal = Gesture("arrow_move_animal", new Vector2(0, 640));
        hud.tutorial = tutorial;
    }
}

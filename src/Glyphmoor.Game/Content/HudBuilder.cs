using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Builds the game screen's HUD, every popup, the coin panel and the toast under the game scene's canvas,
/// and the UI hub that references them (on the canvas object itself, whose scaler it adapts).
/// Layout at the 1080 × 1920 reference, y up: the level labels and map progress along the top centre
/// (built by the level data work into <see cref="Hud.levelArea"/>), the coin panel and key slots top
/// right, the home buttons down both sides above the board (the board's own gift box is part of the map), the banner's strip kept free at the bottom.
/// Draw order is tree order: HUD, then popups, then the coin panel (so coin bursts land on a visible
/// counter even over a popup), then the toast on top of everything.
/// </summary>
public static class HudBuilder
{
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1);
    /// <summary>Width of the coin panel and the key row under it; the level panel (560 wide, centred) ends just left of it.</summary>
    private const float PanelWidth = 230f;
    private const float KeySide = 68f;

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static UIController Build(Transform canvas)
    {
        var ui = canvas.gameObject.AddComponent<UIController>();
        var hudRoot = UiFactory.Fill("Hud", canvas);
        var hud = hudRoot.AddComponent<Hud>();

        hud.levelArea = (RectTransform)UiFactory.Node("LevelArea", hudRoot.transform, new Vector2(0.5f, 1f), new Vector2(560, 230), new Vector2(0, -24)).transform;
        BuildLeftColumn(hudRoot.transform, ui, hud);
        BuildRightColumn(hudRoot.transform, ui, hud);

        BuildPopups(canvas, ui);
        UiFactory.Fill("UIManager", canvas).AddComponent<UIManager>();
        ui.PanelMoney = BuildPanelMoney(canvas);
        ui.NotiPopup = BuildToast(canvas);
        canvas.gameObject.AddComponent<SaveNotices>();
        return ui;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static ButtonEffectLogic HomeButton(string name, Transform parent, Vector2 anchor, Vector2 offset, Color face, string icon, string caption, float size = HudTheme.HomeButton)
    {
        var b = UiFactory.Button<ButtonEffectLogic>(name, parent, anchor, new Vector2(size, size), offset, face);
        IconPlate(b.transform, new Vector2(0.5f, 0.6f), size * 0.62f, icon);
        var t = UiFactory.Label("Caption", b.transform, new Vector2(0.5f, 0.15f), new Vector2(size - 10, 36), Vector2.Zero, caption, 30, Color.white);
        t.outlineColor = HudTheme.Ink;
        t.outlineWidth = 4;
        return b;
    }

    /// <summary>An icon on a pale disc, so it reads on any button colour.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void IconPlate(Transform button, Vector2 anchor, float side, string icon)
    {
        var plate = UiFactory.Image("Plate", button, anchor, new Vector2(side, side), Vector2.Zero, new Color(1, 1, 1, 0.85f), null, side / 2);
        plate.raycastTarget = false;
        var img = UiFactory.Image("Icon", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(side * 0.8f, side * 0.8f), Vector2.Zero, Color.white, icon);
        img.raycastTarget = false;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void BuildLeftColumn(Transform hud, UIController ui, Hud refs)
    {
        float x = HudTheme.Margin, step = HudTheme.HomeButton + 22;
        refs.btn_setting = HomeButton("btn_setting", hud, TopLeft, new Vector2(x, -36), HudTheme.Settings, "gear", "SETTINGS");
        refs.btn_setting.onClick.AddListener(() => ui.ShowSetting());

        refs.btn_dictionary = HomeButton("btn_dictionary", hud, TopLeft, new Vector2(x, -36 - step), HudTheme.Catalogue, "book", "ALLIES");
        refs.btn_dictionary.onClick.AddListener(() => ui.ShowDictionary());
        ui.btn_dictionary = refs.btn_dictionary.gameObject.AddComponent<Animator>();
        ui.btn_dictionary.AddState("btn_dictionary", new ButtonHintClip(refs.btn_dictionary.transform));

        refs.btn_shop = HomeButton("btn_shop", hud, TopLeft, new Vector2(x, -36 - 2 * step), HudTheme.Shop, "bag", "SHOP");
        refs.btn_shop.onClick.AddListener(() => ui.ShowShop());

        refs.btn_delete = HomeButton("btn_delete", hud, TopLeft, new Vector2(x, -36 - 3 * step), HudTheme.Remove, "trash", "REMOVE");
        refs.btn_delete.onClick.AddListener(() => ui.ShowDeletePopup());
        // Removal mode: a bright ring and a tick over the button while the next tapped ally is removed.
        var deleting = UiFactory.Fill("deleting", refs.btn_delete.transform);
        var ring = deleting.AddComponent<Image>();
        ring.color = HudTheme.Gold.WithAlpha(0.45f);
        ring.cornerRadius = HudTheme.HomeButton * 0.25f;
        ring.outlineColor = HudTheme.Gold;
        ring.outlineWidth = 10;
        ring.raycastTarget = false;
        var tick = UiFactory.Image("Tick", deleting.transform, new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(18, 18), HudTheme.Gold, "check");
        tick.raycastTarget = false;
        // Beneath the icon plate and the caption, so the gold wash does not muddy the trash and the word.
        deleting.transform.SetAsFirstSibling();
        deleting.SetActive(false);
        ui.deleting = deleting;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void BuildRightColumn(Transform hud, UIController ui, Hud refs)
    {
        // Key slots under the coin panel.
        var keysRow = UiFactory.Node("Keys", hud, TopRight, new Vector2(PanelWidth, 80), new Vector2(-HudTheme.Margin, -150));
        for (int i = 0; i < 3; i++)
        {
            var slot = UiFactory.Node("key_" + i, keysRow.transform, new Vector2(0, 0.5f), new Vector2(KeySide, KeySide), new Vector2(6 + i * (KeySide + 8), 0));
            ((RectTransform)slot.transform).pivot = new Vector2(0, 0.5f);
            var got = UiFactory.Image("Collected", slot.transform, new Vector2(0.5f, 0.5f), new Vector2(KeySide, KeySide), Vector2.Zero, HudTheme.Gold, null, 18);
            got.outlineColor = HudTheme.Ink;
            got.outlineWidth = 4;
            got.shadowOffset = new Vector2(0, -5);
            got.raycastTarget = false;
            var gotKey = UiFactory.Image("Key", got.transform, new Vector2(0.5f, 0.5f), new Vector2(KeySide * 0.7f, KeySide * 0.7f), Vector2.Zero, Color.Hex("#8A5A00"), "key");
            gotKey.raycastTarget = false;
            var empty = UiFactory.Image("Empty", slot.transform, new Vector2(0.5f, 0.5f), new Vector2(KeySide, KeySide), Vector2.Zero, HudTheme.KeyEmpty, null, 18);
            empty.outlineColor = HudTheme.Ink;
            empty.outlineWidth = 4;
            empty.shadowOffset = new Vector2(0, -5);
            empty.raycastTarget = false;
            var emptyKey = UiFactory.Image("Key", empty.transform, new Vector2(0.5f, 0.5f), new Vector2(KeySide * 0.7f, KeySide * 0.7f), Vector2.Zero, new Color(1, 1, 1, 0.35f), "key");
            emptyKey.raycastTarget = false;
            ui.keys.Add(slot);
        }

        float w = 150;
        refs.btn_lucky_wheel = UiFactory.Button<ButtonEffectLogic>("btn_lucky_wheel", hud, TopRight, new Vector2(w, 176), new Vector2(-HudTheme.Margin, -250), HudTheme.Wheel);
        IconPlate(refs.btn_lucky_wheel.transform, new Vector2(0.5f, 0.68f), 96, "wheel");
        var cd = UiFactory.Label("txt_lucky_wheel_cd", refs.btn_lucky_wheel.transform, new Vector2(0.5f, 0.2f), new Vector2(w - 8, 70), Vector2.Zero, "FREE SPIN", 32, Color.white);
        cd.outlineColor = HudTheme.Ink;
        cd.outlineWidth = 4;
        ui.txt_lucky_wheel_cd = cd;
        refs.btn_lucky_wheel.onClick.AddListener(() => ui.BtnLuckyWheel());

        refs.btn_add_coin = UiFactory.Button<ButtonEffectLogic>("btn_add_coin", hud, TopRight, new Vector2(w, 150), new Vector2(-HudTheme.Margin, -450), HudTheme.AddCoin);
        IconPlate(refs.btn_add_coin.transform, new Vector2(0.5f, 0.66f), 80, "video");
        var add = UiFactory.Label("txt_add_coin", refs.btn_add_coin.transform, new Vector2(0.5f, 0.22f), new Vector2(w - 10, 56), Vector2.Zero, "+0", 40, HudTheme.Gold);
        add.outlineColor = HudTheme.Ink;
        add.outlineWidth = 4;
        ui.txt_add_coin = add;
        ui.btn_add_coin = refs.btn_add_coin.gameObject;
        refs.btn_add_coin.onClick.AddListener(() => ui.ShowAddCoin());

    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void BuildPopups(Transform canvas, UIController ui)
    {
        ui.WinPopup = ResultScreenBuilder.Build(canvas);
        ui.DailyRewardPopup = DailyRewardBuilder.Build(canvas);
        ui.BonusPopup = BonusPopupBuilder.Build(canvas);
        ui.GiftPopup = GiftPopupBuilder.Build(canvas);
        ui.NewLevelPopup = NewLevelPopupBuilder.Build(canvas);
        ui.NewMapPopup = NewMapPopupBuilder.Build(canvas);
        ui.DictionaryPopup = DictionaryPopupBuilder.Build(canvas);
        ui.DeletePopup = DeletePopupBuilder.Build(canvas);
        ui.ShopPopup = ShopPopupBuilder.Build(canvas);
        ui.SettingPopup = SettingPopupBuilder.Build(canvas);
        ui.LuckyWheelPopup = LuckyWheelBuilder.Build(canvas);
        ui.LuckyBoxPopup = LuckyBoxBuilder.Build(canvas);
        ui.RatingPopup = RatingPopupBuilder.Build(canvas);
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static PanelMoney BuildPanelMoney(Transform canvas)
    {
        var node = UiFactory.Node("PanelMoney", canvas, TopRight, new Vector2(PanelWidth, 100), new Vector2(-HudTheme.Margin, -40));
        var face = node.AddComponent<Image>();
        face.color = HudTheme.Panel;
        face.cornerRadius = 34;
        face.outlineColor = HudTheme.Ink;
        face.outlineWidth = 5;
        face.shadowOffset = new Vector2(0, -8);
        face.raycastTarget = false;
        var coin = UiFactory.Image("Coin", node.transform, new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(6, 0), HudTheme.Gold, "coin");
        coin.raycastTarget = false;
        ((RectTransform)coin.transform).pivot = new Vector2(0f, 0.5f);
        var fake = UiFactory.Label("txtCoinFake", node.transform, new Vector2(0.74f, 0.5f), new Vector2(112, 80), Vector2.Zero, "0", 58, HudTheme.Gold);
        fake.outlineColor = HudTheme.Ink;
        fake.outlineWidth = 4;
        // The full digits are the counting state; they stay out of sight behind the short label.
        var full = UiFactory.Label("txtCoin", node.transform, new Vector2(0.74f, 0.5f), new Vector2(112, 80), Vector2.Zero, "0", 58, HudTheme.Gold);
        full.gameObject.SetActive(false);
        var panel = node.AddComponent<PanelMoney>();
        panel.txtCoin = full;
        panel.txtCoinFake = fake;
        panel.Coin = coin.gameObject;
        return panel;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static NotiPopup BuildToast(Transform canvas)
    {
        var root = UiFactory.Node("NotiPopup", canvas, new Vector2(0.5f, 0.5f), new Vector2(960, 140));
        // Centred pivot: the toast's rest place (local position 0) is then anchored position 0, where its slide starts.
        ((RectTransform)root.transform).pivot = new Vector2(0.5f, 0.5f);
        var main = UiFactory.Node("main", root.transform, new Vector2(0.5f, 0.5f), new Vector2(940, 130));
        var bg = main.AddComponent<Image>();
        bg.cornerRadius = 44;
        bg.outlineColor = new Color(0, 0, 0, 0.45f);
        bg.outlineWidth = 5;
        bg.shadowOffset = new Vector2(0, -10);
        bg.raycastTarget = false;
        var text = UiFactory.Label("txtNoti", main.transform, new Vector2(0.5f, 0.5f), new Vector2(880, 110), Vector2.Zero, "", 54, Color.white);
        text.outlineColor = new Color(0, 0, 0, 0.5f);
        text.outlineWidth = 4;
        var noti = root.AddComponent<NotiPopup>();
        noti.txtNoti = text;
        noti.bg = bg;
        noti.main = (RectTransform)main.transform;
        bg.color = noti.successColor;
        root.SetActive(false);
        return noti;
    }
}

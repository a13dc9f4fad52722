using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>The battle bonus popup: two offer panels side by side, hit points and power, each with its video button.</summary>
public static class BonusPopupBuilder
{
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static BonusPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<BonusPopup>(parent, "BATTLE BONUS", new Vector2(960, 900));
        var main = parts.main.transform;
        var line = UiFactory.Label("Line", main, new Vector2(0.5f, 1f), new Vector2(820, 80), new Vector2(0, -130), "Power up for your next battle!", 44, Soft);
        line.bestFit = true;

        (popup.hp, popup.txt_bonus_hp_percent) = Offer("hp", main, -215, "heart", HpColor, "HP", popup.BonusHp);
        (popup.damage, popup.txt_bonus_damage_percent) = Offer("damage", main, 215, "sword", DamageColor, "POWER", popup.BonusDamage);
        return popup;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static (GameObject panel, Text percent) Offer(string name, Transform main, float x, string sprite, Color tint, string what, Action watch)
    {
        var card = CardPanel(name, main, new Vector2(0.5f, 0.5f), new Vector2(390, 560), new Vector2(x, -70));
        var icon = UiFactory.Image("Icon", card.transform, new Vector2(0.5f, 1f), new Vector2(170, 170), new Vector2(0, -40), tint, sprite);
        icon.raycastTarget = false;
        icon.shadowOffset = new Vector2(0, -6);
        var percent = Outlined("txt_percent", card.transform, new Vector2(0.5f, 0.5f), new Vector2(360, 110), new Vector2(0, 0), "50%", 96, tint, 5);
        // Ink on the white card (white words with a dark rim read as hollow there).
        UiFactory.Label("What", card.transform, new Vector2(0.5f, 0.5f), new Vector2(360, 60), new Vector2(0, -80), "+ " + what, 46, HudTheme.Ink);
        var (btn, _) = VideoButton("btn_" + name, card.transform, new Vector2(0.5f, 0f), new Vector2(330, 120), new Vector2(0, 30), "GET");
        btn.onClick.AddListener(watch);
        return (card.gameObject, percent);
    }
}

/*
 * Builds the new-ally popup on the shared PopupFrame and returns it closed. Portraits for both
 * kinds at each tier are made up front, stacked in one place and switched off, and are stored in
 * the popup's lists for it to pick from. The damage, hit point and coin texts start at "0" and are
 * handed over through fields, and the offer button calls the popup's ShowAddCoin.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>The new-ally popup: the new unit's portrait (one per tier and kind), its damage and hit points, the coin offer.</summary>
public static class NewLevelPopupBuilder
{
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static NewLevelPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<NewLevelPopup>(parent, "NEW ALLY!", new Vector2(880, 1120));
        var main = parts.main.transform;
        popup.AnimalLevelData = ContentTables.Stats;

        // No sprite is given; the corner radius of 260 is half the size, which makes this a plain
        // translucent disc.
        var rays = UiFactory.Image("Rays", main, new Vector2(0.5f, 1f), new Vector2(520, 520), new Vector2(0, -100), HudTheme.Gold.WithAlpha(0.28f), null, 260);
        rays.raycastTarget = false;
        var stage = UiFactory.Node("Pictures", main, new Vector2(0.5f, 1f), new Vector2(480, 480), new Vector2(0, -120));
        for (int tier = 0; tier < UnitPortraits.Tiers; tier++)
        {
            var a = Portrait("animal_" + (tier + 1), stage.transform, new Vector2(0.5f, 0.5f), new Vector2(460, 460), Vector2.Zero, animal_type.animal, tier, backdrop: false);
            a.SetActive(false);
            // Lists are indexed by tier from 0 while node names count from 1, so animals[0] holds
            // "animal_1". Both lists need this tier order.
            popup.animals.Add(a);
            var h = Portrait("human_" + (tier + 1), stage.transform, new Vector2(0.5f, 0.5f), new Vector2(460, 460), Vector2.Zero, animal_type.human, tier, backdrop: false);
            h.SetActive(false);
            popup.humans.Add(h);
        }

        var stats = CardPanel("Stats", main, new Vector2(0.5f, 0.5f), new Vector2(700, 130), new Vector2(0, -110));
        popup.txt_damage = StatChip("Damage", stats.transform, new Vector2(0.06f, 0.5f), new Vector2(290, 84), Vector2.Zero, "sword", DamageColor, "0", 60);
        popup.txt_hp = StatChip("Hp", stats.transform, new Vector2(0.94f, 0.5f), new Vector2(290, 84), Vector2.Zero, "heart", HpColor, "0", 60);

        var (offer, caption) = VideoButton("btn_add_coin", main, new Vector2(0.5f, 0f), new Vector2(560, 150), new Vector2(0, 70), "");
        // The button's own caption is hidden because a coin and an amount take its place.
        caption.gameObject.SetActive(false);
        var coin = UiFactory.Image("Coin", offer.transform, new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2(-20, 0), HudTheme.Gold, "coin");
        coin.raycastTarget = false;
        var plus = Outlined("txt_add_coin", offer.transform, new Vector2(0.5f, 0.5f), new Vector2(220, 110), new Vector2(140, 0), "0", 66, Color.white);
        // Left alignment keeps the amount beside the coin however many digits it has: the coin
        // ends at 20 and the text box starts at 140 − 110 = 30.
        plus.alignment = TextAnchor.MiddleLeft;
        popup.txt_add_coin = plus;
        offer.onClick.AddListener(popup.ShowAddCoin);
        return popup;
    }
}

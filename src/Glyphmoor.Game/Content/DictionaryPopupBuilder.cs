/*
 * Builds the catalogue popup: a frame, a row of three tabs, and three pages laid over one another
 * of which one is visible. Page makes the melee and ranged pages and EnemyPage the enemy one, both
 * adding their labels, covers or cards to lists owned by the popup. Nothing here reads a stat:
 * cards are built with "0" and default portraits, and the popup receives the tables and references
 * it needs. The tabs call the popup's own Show methods, so the marks and pages left on here must
 * agree about which tab opens first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using static Glyphmoor.Game.PopupPartsBuilder;

namespace Glyphmoor.Game;

/// <summary>
/// The catalogue: three tabs over three pages of fifteen cards (three across, five down). The two unit
/// pages show each tier's portrait, hit points and damage, with an opaque lock cover for tiers not reached
/// yet; the enemy page shows the enemies met so far, strongest first.
/// </summary>
public static class DictionaryPopupBuilder
{
    /// <summary>
    /// Three cards with gaps of 15 take 864 of the page's 870 width, and five with gaps of 12 take
    /// 1078 in height. The badge, portrait and stat chips use fixed sizes, so a smaller card would
    /// make them collide.
    /// </summary>
    private static readonly Vector2 CardSize = new(278, 206);

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static DictionaryPopup Build(Transform parent)
    {
        var (popup, parts) = PopupFrame.Build<DictionaryPopup>(parent, "ALLIES", new Vector2(930, 1350));
        var main = parts.main.transform;
        // Only handed over, not read, while building.
        popup.AnimalLevelData = ContentTables.Stats;

        var tabs = UiFactory.Node("Tabs", main, new Vector2(0.5f, 1f), new Vector2(870, 110), new Vector2(0, -96));
        // Tabs are 270 wide and 290 apart, which leaves gaps of 20 and spans -425..425 in the 870
        // row.
        var (melee, meleeMark) = Tab("btn_animal", tabs.transform, -290, "MELEE", HudTheme.AddCoin);
        var (ranged, rangedMark) = Tab("btn_human", tabs.transform, 0, "RANGED", HudTheme.Catalogue);
        var (enemy, enemyMark) = Tab("btn_enemy", tabs.transform, 290, "ENEMY", HudTheme.Remove);
        melee.onClick.AddListener(popup.ShowAnimal);
        ranged.onClick.AddListener(popup.ShowHuman);
        enemy.onClick.AddListener(popup.ShowEnemy);
        popup.img_active_animal = meleeMark;
        popup.img_active_human = rangedMark;
        // Only the melee mark stays on, matching the one page left active below; changing the
        // opening tab means changing both.
        rangedMark.SetActive(false);
        enemyMark.SetActive(false);
        popup.img_active_enemy = enemyMark;

        // The popup's lists go in to be appended to, so they must exist already, and a second pass
        // over the same popup would double the entries and break the match between index and tier.
        popup.animal = Page("animal", main, animal_type.animal, popup.animal_hps, popup.animal_damages, popup.animal_locks);
        popup.human = Page("human", main, animal_type.human, popup.human_hps, popup.human_damages, popup.human_locks);
        popup.human.SetActive(false);
        popup.LevelData = ContentTables.Levels;
        // The frame's title is handed over so that the popup can reword the heading, which starts
        // as "ALLIES".
        popup.txt_title = parts.title;
        popup.enemy = EnemyPage(main, popup.enemy_cards);
        popup.enemy.SetActive(false);
        return popup;
    }

    private static readonly Color EnemyBackdrop = Color.Hex("#F8D3CF");

    /// <summary>
    /// Makes blank cards with an EnemyCard on each, holding the parts that differ from enemy to
    /// enemy. Which enemy a card shows is not settled here.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject EnemyPage(Transform main, List<EnemyCard> cards)
    {
        // Height is 5 × 206 + 4 × 12 = 1078. The five rows are fixed while the loop follows
        // UnitPortraits.Tiers, so more than fifteen tiers would run past the page's end.
        var page = UiFactory.Node("enemy", main, new Vector2(0.5f, 1f), new Vector2(870, 5 * CardSize.Y + 4 * 12), new Vector2(0, -232));
        for (int i = 0; i < UnitPortraits.Tiers; i++)
        {
            // Fills left to right, then down. Card 7 has column 1 and row 2, so it stands at x 0,
            // y -436; card 14 stands at x 293, y -872.
            int col = i % 3, row = i / 3;
            var pos = new Vector2((col - 1) * (CardSize.X + 15), -row * (CardSize.Y + 12));
            var card = CardPanel("enemy_" + (i + 1), page.transform, new Vector2(0.5f, 1f), CardSize, pos);
            // The same first melee portrait goes on every card as a start; the entry keeps its
            // RawImage so the picture can be replaced.
            var portrait = Portrait("Portrait", card.transform, new Vector2(0f, 0.5f), new Vector2(118, 118), new Vector2(8, -6), animal_type.animal, 0);
            portrait.GetComponent<Image>()!.color = EnemyBackdrop;
            var badge = UiFactory.Image("Badge", card.transform, new Vector2(1f, 1f), new Vector2(118, 54), new Vector2(-12, -14), HudTheme.Remove, null, 24);
            badge.raycastTarget = false;
            var entry = card.gameObject.AddComponent<EnemyCard>();
            // Passing true includes inactive children, so the picture is found even if it is
            // switched off.
            entry.portrait = portrait.GetComponentInChildren<RawImage>(true);
            entry.txt_tier = Outlined("Tier", badge.transform, new Vector2(0.5f, 0.5f), new Vector2(116, 50), Vector2.Zero, "Lv 1", 34, Color.white, 3);
            entry.txt_hp = StatChip("Hp", card.transform, new Vector2(1f, 0f), new Vector2(142, 40), new Vector2(-8, 60), "heart", HpColor, "0", 34);
            entry.txt_damage = StatChip("Damage", card.transform, new Vector2(1f, 0f), new Vector2(142, 40), new Vector2(-8, 14), "sword", DamageColor, "0", 34);
            // List order is reading order, so filling the list from its start puts the first enemy
            // at the top left.
            cards.Add(entry);
        }
        var line = UiFactory.Label("Line", page.transform, new Vector2(0.5f, 0f), new Vector2(800, 60), new Vector2(0, 10), "The enemies you have met, strongest first", 36, Soft);
        line.bestFit = true;
        return page;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static (ButtonEffectLogic button, GameObject mark) Tab(string name, Transform parent, float x, string caption, Color face)
    {
        // The mark is returned beside the button because it is switched separately, although it is
        // a child and moves with the tab.
        var b = TextButton(name, parent, new Vector2(0.5f, 0.5f), new Vector2(270, 92), new Vector2(x, 0), face, caption);
        // The selected-tab mark: a gold ring over the tab and a notch under it.
        var mark = UiFactory.Fill("img_active", b.transform);
        var ring = mark.AddComponent<Image>();
        // A clear fill leaves just the outline, so the tab's face and caption stay visible through
        // the ring.
        ring.color = Color.clear;
        ring.cornerRadius = 24;
        ring.outlineColor = HudTheme.Gold;
        ring.outlineWidth = 9;
        // The ring covers the whole tab and would otherwise take its presses.
        ring.raycastTarget = false;
        var notch = UiFactory.Image("Notch", mark.transform, new Vector2(0.5f, 0f), new Vector2(80, 14), new Vector2(0, -22), HudTheme.Gold, null, 7);
        notch.raycastTarget = false;
        return (b, mark);
    }

    /// <summary>
    /// Adds one hit point label, one damage label and one cover per tier, so the same index in all
    /// three lists means the same tier: index 3 is the card marked "Lv 4".
    /// </summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static GameObject Page(string name, Transform main, animal_type kind, List<Text> hps, List<Text> damages, List<GameObject> locks)
    {
        var page = UiFactory.Node(name, main, new Vector2(0.5f, 1f), new Vector2(870, 5 * CardSize.Y + 4 * 12), new Vector2(0, -232));
        for (int tier = 0; tier < UnitPortraits.Tiers; tier++)
        {
            // Same grid as the enemy page: tier index 5 falls in column 2, row 1, at x 293, y
            // -218.
            int col = tier % 3, row = tier / 3;
            var pos = new Vector2((col - 1) * (CardSize.X + 15), -row * (CardSize.Y + 12));
            var card = CardPanel("tier_" + (tier + 1), page.transform, new Vector2(0.5f, 1f), CardSize, pos);
            Portrait("Portrait", card.transform, new Vector2(0f, 0.5f), new Vector2(118, 118), new Vector2(8, -6), kind, tier);
            var badge = UiFactory.Image("Badge", card.transform, new Vector2(1f, 1f), new Vector2(118, 54), new Vector2(-12, -14), HudTheme.PopupTitle, null, 24);
            badge.raycastTarget = false;
            Outlined("Tier", badge.transform, new Vector2(0.5f, 0.5f), new Vector2(116, 50), Vector2.Zero, "Lv " + (tier + 1), 34, Color.white, 3);
            hps.Add(StatChip("Hp", card.transform, new Vector2(1f, 0f), new Vector2(142, 40), new Vector2(-8, 60), "heart", HpColor, "0", 34));
            damages.Add(StatChip("Damage", card.transform, new Vector2(1f, 0f), new Vector2(142, 40), new Vector2(-8, 14), "sword", DamageColor, "0", 34));
            // Opaque: a tier not reached keeps its figures to itself (a see-through cover let "29K" show).
            var cover = UiFactory.Fill("lock", card.transform);
            // Added after the card's other parts so that it lies over them. It is left active, so
            // every tier starts locked until its entry in locks is switched off.
            var dim = cover.AddComponent<Image>();
            dim.color = new Color(0.16f, 0.18f, 0.3f, 1f);
            dim.cornerRadius = 32;
            dim.raycastTarget = false;
            var padlock = UiFactory.Image("Lock", cover.transform, new Vector2(0.5f, 0.6f), new Vector2(96, 96), Vector2.Zero, HudTheme.Gold, "lock");
            padlock.raycastTarget = false;
            Outlined("Hint", cover.transform, new Vector2(0.5f, 0.17f), new Vector2(270, 44), Vector2.Zero, "Merge to unlock", 30, Color.white, 3);
            // Repeats the tier because the cover hides the badge that normally shows it.
            Outlined("Tier", cover.transform, new Vector2(0.5f, 0.88f), new Vector2(200, 40), Vector2.Zero, "Lv " + (tier + 1), 30, HudTheme.Neutral, 3);
            locks.Add(cover);
        }
        return page;
    }
}

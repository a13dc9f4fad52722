/*
 * Lists ready-made popup states for the gallery, each entry pairing an id and a description with
 * an action that opens a popup and pushes it into the wanted state. Where a state depends on saved
 * values, a second lambda writes them to Prefs; level_unlock counts from zero there, so 11 means
 * level 12. The list is an iterator of lambdas, so enumerating it opens no popup and writes no
 * Prefs until an entry's lambdas are invoked.
 */
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Gallery variants of the reward and board popups: the states a player meets after the first look
/// (a larger bonus offer, one bonus taken, the ranged catalogue, stars chosen, sound off, confetti).
/// </summary>
public static class PopupsGalleryBuilder
{
    [GalleryEntries]
    public static IEnumerable<Gallery.Entry> GalleryEntries()
    {
        yield return new Gallery.Entry("gift-confetti", "the gift popup with its celebration burst", ui =>
        {
            var gift = ui.GiftPopup;
            gift.Show(null);
            // Without par the entry stops at the plain popup; with it, looping keeps the burst
            // going instead of letting it end after one run.
            if (gift.par == null) return;
            gift.par.loop = true;
            gift.par.rate = 45;
            gift.par.Play();
        }, () => Prefs.SetInt("level_unlock", 14));
        // The 9 is a zero-based tier, so it stands for tier 10, and the 0 picks the melee kind.
        yield return new Gallery.Entry("new-ally-melee", "the new-ally popup for melee tier 10", ui => ui.NewLevelPopup.Show(new List<int> { 0, 9 }),
            () => { Prefs.SetInt("level_unlock", 20); Prefs.SetInt("animal_level", 10); Prefs.SetInt("animal_spawn_count", 30); });
        yield return new Gallery.Entry("bonus-third-offer", "the bonus popup on its third showing (80%)", ui =>
        {
            // Set before Show, so that two showings already count and this one is the third. The
            // field is static, so it belongs to the class and not to this popup.
            BonusPopup.showtime = 2;
            ui.BonusPopup.Show(null);
        }, () => Prefs.SetInt("level_unlock", 2));
        yield return new Gallery.Entry("bonus-hp-taken", "the bonus popup after the hit-point bonus was taken", ui =>
        {
            ui.BonusPopup.Show(null);
            ui.BonusPopup.hp?.SetActive(false);
        }, () => Prefs.SetInt("level_unlock", 12));
        yield return new Gallery.Entry("shop-level12", "the shop on level 12 with an army of twelve, one chest video watched", ui =>
        {
            ui.ShopPopup.Show(null);
            ShopPack.CountWatched("Chest of Coins", 1);
            // The video is counted after the shop has opened, so every pack, inactive ones
            // included, is refreshed to pick up the new count.
            foreach (var p in ui.ShopPopup.GetComponentsInChildren<ShopPack>(true)) p.Refresh();
        }, () => { Prefs.SetInt("level_unlock", 11); Prefs.SetInt("animal_level", 6); Prefs.SetInt("human_level", 5); Prefs.SetInt("animal_spawn_count", 12); Prefs.SetInt("human_spawn_count", 12); });
        yield return new Gallery.Entry("catalogue-ranged", "the catalogue's ranged page, four tiers open", ui =>
        {
            ui.DictionaryPopup.Show(null);
            ui.DictionaryPopup.ShowHuman();
        }, () => { Prefs.SetInt("human_level", 4); Prefs.SetInt("animal_level", 7); });
        yield return new Gallery.Entry("catalogue-enemy", "the catalogue's enemy tab on level 12: the enemies met so far", ui =>
        {
            ui.DictionaryPopup.Show(null);
            ui.DictionaryPopup.ShowEnemy();
        }, () => Prefs.SetInt("level_unlock", 11));
        yield return new Gallery.Entry("remove-ranged", "the removal popup for a ranged tier 12 ally", ui =>
        {
            var go = new GameObject("GalleryAlly");
            // Switched off before Ally is added, so the component does not wake before its kind
            // and tier are set.
            go.SetActive(false);
            var a = go.AddComponent<Ally>();
            a.animalType = animal_type.human;
            a.evolution = evolution.e12;
            ui.DeletePopup.Show(a);
        });
        yield return new Gallery.Entry("rating-four-stars", "the rating popup with four stars chosen", ui =>
        {
            ui.RatingPopup.Show(null);
            ui.RatingPopup.SelectStar(4);
        });
        yield return new Gallery.Entry("settings-sound-off", "the settings popup with the sound off", ui => ui.SettingPopup.Show(null),
            () => Prefs.SetInt("sound", 0));
    }
}

/*
 * Yields one gallery entry that brings up the lucky box part-way through a visit: both prices and
 * the key count are set before the popup is shown, then boxes 0 and 4 are opened.
 */
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The lucky box's gallery entries.</summary>
public static class LuckyBoxGallery
{
    [GalleryEntries]
    public static IEnumerable<Gallery.Entry> GalleryEntries()
    {
        yield return new Gallery.Entry("lucky-box-opened", "the lucky box with two chests opened and one key left", ui =>
        {
            LevelLink.price_animal = 4500;
            LevelLink.price_human = 12300;
            LuckyBoxPopup.key_count = 3;
            ui.ShowLuckyBox();
            ui.LuckyBoxPopup.OpenBox(0);
            ui.LuckyBoxPopup.OpenBox(4);
        }, () => Prefs.SetString("long_coin", "8200"));
    }
}

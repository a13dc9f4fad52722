/*
 * Yields two gallery entries for the lucky wheel popup, one resting on the video offer and one
 * already turning; each sets both prices before it calls Show.
 */
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The lucky wheel's gallery entries.</summary>
public static class LuckyWheelGallery
{
    [GalleryEntries]
    public static IEnumerable<Gallery.Entry> GalleryEntries()
    {
        yield return new Gallery.Entry("wheel-video", "the lucky wheel offering a spin by video, level 13", ui =>
        {
            LevelLink.price_animal = 4500;
            LevelLink.price_human = 12300;
            ui.LuckyWheelPopup.Show(false);
        }, () => Prefs.SetInt("level_unlock", 12));
        yield return new Gallery.Entry("wheel-spinning", "the lucky wheel in mid-spin", ui =>
        {
            LevelLink.price_animal = 4500;
            LevelLink.price_human = 12300;
            ui.LuckyWheelPopup.Show(true);
            // The same call the free spin button makes, issued after Show has opened the popup.
            ui.LuckyWheelPopup.Spin(true);
        });
    }
}

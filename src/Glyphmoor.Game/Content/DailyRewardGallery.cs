/*
 * Gives Gallery two sample states of the daily reward; Gallery finds the method by its attribute,
 * so it must stay static and without parameters.
 */
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The daily reward's gallery entries.</summary>
public static class DailyRewardGallery
{
    [GalleryEntries]
    public static IEnumerable<Gallery.Entry> GalleryEntries()
    {
        // The second action stores its values before the scene loads, so the popup opens on them.
        yield return new Gallery.Entry("daily-day10", "the daily reward on day 10 at level 9 (third tile, amounts × 3)", ui => ui.DailyRewardPopup.Show(10),
            () => { Prefs.SetInt("level_unlock", 8); Prefs.SetInt("day_claimed", 9); });
        yield return new Gallery.Entry("daily-claimed", "the daily reward with today claimed: the next day by video", ui => ui.DailyRewardPopup.Show(4),
            () => Prefs.SetInt("day_claimed", 4));
    }
}

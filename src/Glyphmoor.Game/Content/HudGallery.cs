using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The HUD's own gallery entries: the game screen at two stages of play, the toast and removal mode.</summary>
public static class HudGallery
{
    [GalleryEntries]
    public static IEnumerable<Gallery.Entry> Entries()
    {
        yield return new Gallery.Entry("hud", "the game screen on level 1", _ => { }, null, false);
        yield return new Gallery.Entry("hud-level12", "the game screen on level 12 with coins and two keys", _ => { }, () =>
        {
            Prefs.SetInt("level_unlock", 11);
            Prefs.SetString("long_coin", "12450");
            Prefs.SetInt("key_count", 2);
        }, false);
        yield return new Gallery.Entry("toast", "the toast, success colour", ui => HoldToast(ui, "Select an ally to remove", true), null, false);
        yield return new Gallery.Entry("toast-fail", "the toast, failure colour", ui => HoldToast(ui, "Try again!", false), null, false);
        yield return new Gallery.Entry("removal-mode", "the remove-ally button in removal mode", ui =>
        {
            // The level shows the button only with two allies or more; the picture wants it either way.
            ui.deleting?.transform.parent?.gameObject.SetActive(true);
            ui.ShowDeletePopup();
            if (ui.ieHideDeleteAction != null) ui.StopRoutine(ui.ieHideDeleteAction);
            // The mode's own toast would cover the board in the picture.
            if (ui.NotiPopup != null) ui.NotiPopup.gameObject.SetActive(false);
        }, null, false);
    }

    /// <summary>Shows a toast and keeps it up (a screenshot comes later than its 1.5 s).</summary>
    private static void HoldToast(UIController ui, string text, bool success)
    {
        if (ui.NotiPopup == null) return;
        ui.NotiPopup.ShowNoti(text, success);
        ui.NotiPopup.tweenDelay?.Kill();
        ui.NotiPopup.tweenDelay = null;
    }
}

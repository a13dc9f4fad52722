using System.Globalization;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Tells the player, once, what happened to their save: a damaged save that was recovered (and what it
/// kept), one that could not be, or a run whose progress cannot be kept on disk. The store raises these;
/// this shows each as a toast that stays long enough to be read.
/// </summary>
public class SaveNotices : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public SaveNotices() { }

    public const float ShowSeconds = 6f;
    /// <summary>Where the notice stands: above the field, clear of the lesson's hint that the toast's own place shares.</summary>
    public const float NoticeY = 520f;

    protected override void Update()
    {
        var ui = UIController.instace;
        var toast = ui?.NotiPopup;
        if (toast == null) return;
        if (Prefs.Store.TakeNotice() is not StoreNotice notice) return;
        var text = Text(notice);
        Log.Error("told the player: " + text);
        toast.ShowNoti(text, false);
        if (toast.main != null)
        {
            toast.main.KillTweens(false);
            toast.main.localPosition = new System.Numerics.Vector3(0, NoticeY, 0);
        }
        toast.tweenDelay?.Kill();
        toast.tweenDelay = Tweens.DelayedCall(ShowSeconds, () => { if (toast) toast.gameObject.SetActive(false); }, true);
    }

    /// <summary>The words on screen. A recovered save names the level and coins it came back with.</summary>
    public static string Text(StoreNotice notice) => notice.Kind switch
    {
        StoreNoticeKind.Salvaged => $"Damaged save repaired: level {(SavedProgress.level_unlock + 1).ToString(CultureInfo.InvariantCulture)}, {Utils.GetNumberAroundString(SavedProgress.long_coin)} coins recovered",
        StoreNoticeKind.Unrecoverable => "Save was damaged beyond repair: a new game starts",
        _ => "Progress can't be saved: " + notice.Detail,
    };
}

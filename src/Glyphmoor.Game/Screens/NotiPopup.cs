using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The toast: one short line on a panel coloured for success or failure that slides up and hides itself
/// after 1.5 seconds of real time. A new message always replaces the one on screen and restarts both the
/// slide and the timer.
/// </summary>
public class NotiPopup : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public NotiPopup() { }

    static NotiPopup() => AppRun.OnReset(() => { Shown.Clear(); isAndroid = false; });

    /// <summary>The latest messages of this run, oldest first (tests and the autoplay log read it); bounded.</summary>
    public static readonly List<(string text, bool success)> Shown = new();
    public const int ShownLimit = 256;

    /// <summary>The platform the game believes it runs on; the desktop build is not Android.</summary>
    public static bool isAndroid;

    public Text? txtNoti;
    public Image? bg;
    public RectTransform? main;
    public Color successColor = Color.Hex("#2FA84F");
    public Color failColor = Color.Hex("#D8433A");
    public Tween? tweenDelay;

    public const float HideAfter = 1.5f;
    public const float SlideTo = 100f;
    public const float SlideSeconds = 1.2f;

    public void ShowNoti(string noti, bool success)
    {
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.click, 1f);
        noti ??= "";
        if (!isAndroid && noti.Contains("outfit")) noti = noti.Replace("outfit", "character");
        gameObject.SetActive(true);
        if (main != null)
        {
            main.KillTweens(false);
            main.localPosition = System.Numerics.Vector3.Zero;
            main.AnchorPosYTo(SlideTo, SlideSeconds);
        }
        if (txtNoti != null) txtNoti.text = noti;
        if (bg != null) bg.color = success ? successColor : failColor;
        tweenDelay?.Kill();
        tweenDelay = Tweens.DelayedCall(HideAfter, () => { if (this) gameObject.SetActive(false); }, true);
        if (Shown.Count >= ShownLimit) Shown.RemoveAt(0);
        Shown.Add((noti, success));
        Log.Debug($"toast: {noti}");
    }

    /// <summary>The failure action handed to rewarded-ad requests.</summary>
    public void ShowAdsNotAvailable() => ShowNoti("Load failed! Please try again", false);

    protected override void OnDestroy()
    {
        tweenDelay?.Kill();
        tweenDelay = null;
    }
}

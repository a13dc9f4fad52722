using System.Collections;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The consent question, asked at the first start until it is answered once. The answer goes to the ad
/// network and into the store; then the ad orchestrator sets up the ads. "No" appears after 10 seconds.
/// </summary>
public class PopupGDPR : Popup
{
    /// <summary>The consent question has been answered (stored as exactly 1).</summary>
    public static bool rate_gdpr
    {
        get => Prefs.GetInt("rate_gdpr", 0) == 1;
        set => Prefs.SetInt("rate_gdpr", value ? 1 : 0);
    }

    /// <summary>The answer: true = yes.</summary>
    public static bool rate_gdpr_value
    {
        get => Prefs.GetInt("rate_gdpr_value", 0) == 1;
        set => Prefs.SetInt("rate_gdpr_value", value ? 1 : 0);
    }

    public const float NoButtonDelay = 10f;

    public GameObject btn_no = null!;
    public Button? btn_yes;
    /// <summary>The thank-you notice, a sibling of the dialog, so it stays up when the dialog hides.</summary>
    public RectTransform? notify;
    public bool show_notify_thanks = true;
    public Action? onComplete;

    /// <summary>Set by the first answer; a second tap during the closing animation must not answer (and set up the ads) again.</summary>
    public bool answered { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (main != null)
        {
            main.localScale = Vector3.Zero;
            main.ScaleTo(1f, 0.2f);
        }
        if (btn_no != null) btn_no.SetActive(false);
        StartRoutine(IEShowNo());
    }

    private IEnumerator IEShowNo()
    {
        yield return Wait.Seconds(NoButtonDelay);
        if (btn_no != null) btn_no.SetActive(true);
    }

    /// <summary>
    /// The question is closed only by answering it: a dismissal (Esc, a back key) would leave the ads down for
    /// the whole run without a word to the player, so it is ignored.
    /// </summary>
    public override void Hide() => Log.Debug("consent: answer with Yes or No to close");

    public void OnYes() => Answer(true);
    public void OnNo() => Answer(false);

    private void Answer(bool yes)
    {
        if (answered) return;
        answered = true;
        // The answer closes the dialog, and a closing dialog clicks like every other popup.
        PlayClick();
        PlatformServices.Ads.SetConsent(yes);
        rate_gdpr_value = yes;
        NotifyThanks();
    }

    public void NotifyThanks()
    {
        rate_gdpr = true;
        if (show_notify_thanks && notify != null)
        {
            notify.gameObject.SetActive(true);
            notify.localScale = Vector3.One;
            var label = notify.GetComponentInChildren<Text>(true);
            if (label != null) label.text = "Thank you";
            notify.anchoredPosition = new Vector2(0, -100);
            notify.AnchorPosTo(Vector2.Zero, 0.5f);
            gameObject.SetActive(false);
            var n = notify;
            Tweens.DelayedCall(1f, () =>
            {
                if (n) n.ScaleTo(0f, 0.2f);
                Tweens.DelayedCall(0.2f, Finish, true);
            }, true);
        }
        else
        {
            main?.ScaleTo(0f, 0.2f);
            Tweens.DelayedCall(0.2f, Finish, true);
        }
    }

    private void Finish()
    {
        try { onComplete?.Invoke(); }
        finally
        {
            var canvas = transform.parent;
            Destroy(canvas != null ? canvas.gameObject : gameObject);
        }
    }
}

using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// A full-window house ad: a promo card for one of the game's features, a countdown and a close button.
/// Rewarded: the reward is earned when the countdown runs out, closing earlier earns nothing. Interstitial
/// and app-open: the close button appears once the countdown is over. Counts in real time, so a paused
/// game does not freeze the ad. It covers the window and takes every touch while it is up.
/// </summary>
public sealed class HouseAdOverlay : Behaviour
{
    public const int SortingOrder = 1000;

    public AdFormat format { get; private set; }
    public HousePromos.Promo promo { get; private set; } = HousePromos.All[0];
    public float remaining { get; private set; }
    public float duration { get; private set; }
    public bool earned { get; private set; }
    public bool closed { get; private set; }

    public Text countdown = null!;
    public Text title = null!;
    public Image progress = null!;
    public Button btnClose = null!;
    public Button btnCard = null!;

    internal AppOpenAd? appOpenAd;
    /// <summary>A look at the ad (gallery), not an ad the network is showing.</summary>
    public bool preview { get; internal set; }
    private HouseAdNetwork network = null!;
    private bool ended;

    public bool CanClose => format == AdFormat.Rewarded || ended;

    internal static HouseAdOverlay Create(HouseAdNetwork network, AdFormat format, HousePromos.Promo promo, float seconds)
    {
        var root = UiFactory.Canvas("HouseAd_" + format, SortingOrder);
        DontDestroyOnLoad(root);
        var o = root.AddComponent<HouseAdOverlay>();
        o.network = network;
        o.format = format;
        o.promo = promo;
        o.duration = o.remaining = MathF.Max(0, seconds);
        o.BuildViews();
        o.Refresh();
        return o;
    }

    private void BuildViews()
    {
        var t = transform;
        var dim = UiFactory.Fill("Dim", t).AddComponent<Image>();
        dim.color = new Color(0.04f, 0.06f, 0.16f, 0.94f);

        var card = UiFactory.Button("Card", t, new Vector2(0.5f, 0.53f), new Vector2(900, 1180), Vector2.Zero, promo.color);
        card.GetComponent<Image>()!.cornerRadius = 70;
        btnCard = card;
        btnCard.onClick.AddListener(() => network.OverlayClicked(this));
        var ct = card.transform;
        UiFactory.Image("Glow", ct, new Vector2(0.5f, 0.74f), new Vector2(520, 520), Vector2.Zero, Color.white.WithAlpha(0.18f), null, 280).raycastTarget = false;
        UiFactory.Image("Icon", ct, new Vector2(0.5f, 0.74f), new Vector2(390, 390), Vector2.Zero, Color.white, promo.sprite).raycastTarget = false;
        // Room for two lines: the longer promos wrap.
        title = UiFactory.Label("Title", ct, new Vector2(0.5f, 0.38f), new Vector2(840, 200), Vector2.Zero, promo.title, 74, Color.white);
        title.outlineColor = promo.color.Shade(0.45f);
        title.outlineWidth = 6;
        UiFactory.Label("Subtitle", ct, new Vector2(0.5f, 0.24f), new Vector2(800, 110), Vector2.Zero, promo.subtitle, 50, Color.white.WithAlpha(0.92f));
        var play = UiFactory.Image("Play", ct, new Vector2(0.5f, 0.1f), new Vector2(520, 130), Vector2.Zero, Color.Hex("#FFD54A"), null, 60);
        play.raycastTarget = false;
        play.outlineColor = Color.Hex("#B8860B");
        play.outlineWidth = 5;
        UiFactory.Label("PlayText", play.transform, new Vector2(0.5f, 0.5f), new Vector2(480, 110), Vector2.Zero, "Play now", 60, Color.Hex("#5D3A00"));

        var tag = UiFactory.Image("AdTag", t, new Vector2(0f, 1f), new Vector2(150, 80), new Vector2(40, -40), Color.white.WithAlpha(0.85f), null, 20);
        tag.raycastTarget = false;
        UiFactory.Label("AdTagText", tag.transform, new Vector2(0.5f, 0.5f), new Vector2(140, 70), Vector2.Zero, "AD", 46, Color.Hex("#263238"));

        var barBack = UiFactory.Image("ProgressBack", t, new Vector2(0.5f, 0.09f), new Vector2(860, 34), Vector2.Zero, Color.white.WithAlpha(0.2f), null, 17);
        barBack.raycastTarget = false;
        progress = UiFactory.Image("Progress", barBack.transform, new Vector2(0.5f, 0.5f), new Vector2(860, 34), Vector2.Zero, Color.Hex("#FFD54A"), null, 17);
        progress.type = ImageType.Filled;
        progress.fillMethod = FillMethod.Horizontal;
        progress.raycastTarget = false;
        countdown = UiFactory.Label("Countdown", t, new Vector2(0.5f, 0.14f), new Vector2(900, 90), Vector2.Zero, "", 56, Color.white);

        btnClose = UiFactory.Button("btnClose", t, new Vector2(1f, 1f), new Vector2(220, 110), new Vector2(-40, -40), Color.Hex("#455A64"), "Close", 50);
        btnClose.onClick.AddListener(Close);
    }

    protected override void Update()
    {
        if (closed || ended) return;
        remaining = MathF.Max(0, remaining - GameTime.unscaledDeltaTime);
        if (remaining <= 0)
        {
            ended = true;
            if (format == AdFormat.Rewarded) { earned = true; network.OverlayCountdownEnded(this); }
        }
        Refresh();
    }

    private void Refresh()
    {
        int secs = (int)MathF.Ceiling(remaining - 1e-4f);
        progress.fillAmount = duration <= 0 ? 1 : 1 - remaining / duration;
        btnClose.gameObject.SetActive(CanClose);
        countdown.text = format switch
        {
            AdFormat.Rewarded => earned ? "Reward earned! Close to collect" : $"Reward in {secs}",
            _ => ended ? "" : $"You can close this in {secs}",
        };
    }

    /// <summary>The close button: ends the ad (a rewarded video closed early pays nothing).</summary>
    public void Close()
    {
        if (closed || !CanClose) return;
        closed = true;
        gameObject.SetActive(false);
        Destroy(gameObject);
        network.OverlayClosed(this);
    }
}

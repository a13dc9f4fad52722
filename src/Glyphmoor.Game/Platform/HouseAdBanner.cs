using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The house banner: a strip across the bottom of the window (150 units tall at the 1080 × 1920 reference)
/// that turns through the game's promos every few seconds while it is shown.
/// </summary>
public sealed class HouseAdBanner : Behaviour
{
    public const int SortingOrder = 900;
    public const float Height = 150f;
    public const float SecondsPerPromo = 6f;

    public GameObject strip = null!;
    public Text title = null!;
    public Text subtitle = null!;
    public Image icon = null!;
    public Image face = null!;
    private HouseAdNetwork network = null!;
    private CanvasScaler? scaler;
    /// <summary>
    /// Seconds the current promo has been on show; it stands still while the strip is hidden, so a
    /// promo hidden at 4 s has 2 s left when it returns.
    /// </summary>
    private float shownFor;
    private int promoIndex;

    /// <summary>
    /// Switches the strip and not the root this component sits on, so Update can go on matching the
    /// scale of a hidden banner.
    /// </summary>
    public bool Visible
    {
        get => strip.activeSelf;
        set => strip.SetActive(value);
    }

    internal static HouseAdBanner Create(HouseAdNetwork network)
    {
        var root = UiFactory.Canvas("HouseAdBanner", SortingOrder);
        DontDestroyOnLoad(root);
        var b = root.AddComponent<HouseAdBanner>();
        b.network = network;
        b.scaler = root.GetComponent<CanvasScaler>();
        if (b.scaler != null) b.scaler.matchWidthOrHeight = UIController.MatchFor(Screen.width, Screen.height);
        // Build has to come before the next line, because Visible reaches into the strip that
        // Build makes.
        b.Build();
        b.Visible = false;
        return b;
    }

    private void Build()
    {
        strip = new GameObject("Strip", true) { layer = Layers.NameToLayer("UI") };
        strip.transform.SetParent(transform, false);
        var rt = (RectTransform)strip.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(0, Height);
        rt.anchoredPosition = Vector2.Zero;
        face = strip.AddComponent<Image>();
        var button = strip.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(() => network.BannerClicked());

        icon = UiFactory.Image("Icon", strip.transform, new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(76, 0), Color.white, null);
        icon.raycastTarget = false;
        title = UiFactory.Label("Title", strip.transform, new Vector2(0.5f, 0.62f), new Vector2(620, 64), new Vector2(0, 0), "", 46, Color.white);
        subtitle = UiFactory.Label("Subtitle", strip.transform, new Vector2(0.5f, 0.26f), new Vector2(620, 46), new Vector2(0, 0), "", 32, Color.white.WithAlpha(0.9f));
        var play = UiFactory.Image("Play", strip.transform, new Vector2(1, 0.5f), new Vector2(200, 90), new Vector2(-30, 0), Color.Hex("#FFD54A"), null, 40);
        play.raycastTarget = false;
        UiFactory.Label("PlayText", play.transform, new Vector2(0.5f, 0.5f), new Vector2(180, 80), Vector2.Zero, "Play", 44, Color.Hex("#5D3A00"));
        var tag = UiFactory.Label("AdTag", strip.transform, new Vector2(0, 1), new Vector2(60, 34), new Vector2(6, -4), "AD", 26, Color.white.WithAlpha(0.8f));
        tag.raycastTarget = false;
        // Over everything else on the strip: the shade a lesson lays on the banner (it takes the taps too).
        shade = UiFactory.Image("Shade", strip.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.clear);
        ((RectTransform)shade.transform).Stretch();
        shade.gameObject.SetActive(false);
        ShowPromo(0);
    }

    private Image? shade;
    /// <summary>The lesson's dim the strip wears (also when it comes up in the middle of a lesson), or none.</summary>
    private static Color? shading;

    static HouseAdBanner() => AppRun.OnReset(() => shading = null);

    /// <summary>Dims the strip (and keeps its taps) while the game dims the screen round a lesson; null lifts it.</summary>
    public static void Shade(Color? color)
    {
        shading = color;
        foreach (var b in FindObjectsOfType<HouseAdBanner>()) b.ApplyShade();
    }

    private void ApplyShade()
    {
        if (shade == null) return;
        if (shading is Color c && shade.color != c) shade.color = c;
        if (shade.gameObject.activeSelf != (shading != null)) shade.gameObject.SetActive(shading != null);
    }

    private void ShowPromo(int index)
    {
        promoIndex = index;
        // The index only grows and the remainder wraps it: with 4 promos, index 5 shows promo 1.
        var p = HousePromos.All[index % HousePromos.All.Count];
        face.color = p.color;
        icon.sprite = p.sprite;
        title.text = p.title;
        subtitle.text = p.subtitle;
    }

    protected override void Update()
    {
        ApplyShade();
        // The strip must be exactly as tall as the room the HUD keeps free for it, so it scales by the
        // same rule as the HUD canvas (by width on tall windows, by height on squat ones).
        if (scaler != null) scaler.matchWidthOrHeight = UIController.MatchFor(Screen.width, Screen.height);
        if (!Visible) return;
        shownFor += GameTime.unscaledDeltaTime;
        if (shownFor >= SecondsPerPromo) { shownFor = 0; ShowPromo(promoIndex + 1); }
    }
}

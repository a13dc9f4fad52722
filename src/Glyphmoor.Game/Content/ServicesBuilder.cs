using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Creates the game scene's service objects: the ad orchestrator (under a parent that outlives the scene)
/// with its consent popup template, the messaging start-up and the reminder scheduler. Each keeps itself
/// alive across scene loads; the copies a reloaded scene brings go away on their own.
/// </summary>
public static class ServicesBuilder
{
    public const int ConsentSortingOrder = 950;

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static void Build()
    {
        using (World.Construction())
        {
            var services = new GameObject("Services");
            var ads = GameObject.Create("AdsAdapter", services.transform);
            var adapter = ads.AddComponent<AdsAdapter>();
            adapter.canvas_GDPR = ConsentCanvas;
            new GameObject("FireBaseRemote").AddComponent<FireBaseRemote>();
            new GameObject("NotificationControllerAndroid").AddComponent<NotificationControllerAndroid>();
        }
    }

    /// <summary>
    /// The consent canvas: the question on a card across the top of the window, and the thank-you notice
    /// beside it. The card leaves the board and the buttons free, so the first level can be played while
    /// the question waits (the ads simply stay down until it is answered).
    /// </summary>
    public static readonly Prefab ConsentCanvas = new("canvas_GDPR", BuildConsentCanvas);

    /// <summary>Where the card's centre sits: near the top, over the enemies' side of the field.</summary>
    private static readonly Vector2 CardAnchor = new(0.5f, 0.78f);

    private static GameObject BuildConsentCanvas()
    {
        var root = UiFactory.Canvas("canvas_GDPR", ConsentSortingOrder);
        var dialog = UiFactory.Fill("PopupGDPR", root.transform);

        var panel = UiFactory.Image("main", dialog.transform, CardAnchor, new Vector2(1000, 600), Vector2.Zero, Color.Hex("#FFF8E7"), null, 56);
        panel.outlineColor = Color.Hex("#E0B860");
        panel.outlineWidth = 8;
        panel.shadowOffset = new Vector2(0, -12);
        var pt = panel.transform;
        var top = new Vector2(0.5f, 1f);
        UiFactory.Image("Shield", pt, new Vector2(0f, 1f), new Vector2(110, 110), new Vector2(40, -30), Color.Hex("#5BB8F5"), "star").raycastTarget = false;
        var title = UiFactory.Label("Title", pt, top, new Vector2(700, 100), new Vector2(0, -34), "Your privacy", 66, Color.Hex("#1D4E89"));
        title.raycastTarget = false;
        // Short lines on purpose: the text reads at one size on every window, without wrapping.
        var body = UiFactory.Label("Body", pt, top, new Vector2(920, 250), new Vector2(0, -140),
            "Glyphmoor is free thanks to ads. May we use\ndata from this device to show you ads that\nsuit you better? You can play either way:\nthe ads stay, just less tailored to you.",
            38, Color.Hex("#37474F"));
        body.fontStyle = FontStyle.Normal;

        var bottom = new Vector2(0.5f, 0f);
        var yes = UiFactory.Button("btn_yes", pt, bottom, new Vector2(440, 120), new Vector2(-160, 40), Color.Hex("#43A047"), "Yes, that's fine", 46);
        var no = UiFactory.Button("btn_no", pt, bottom, new Vector2(300, 100), new Vector2(250, 50), Color.Hex("#90A4AE"), "No, thanks", 38);

        var notify = UiFactory.Image("notify", root.transform, CardAnchor, new Vector2(720, 200), Vector2.Zero, Color.Hex("#43A047"), null, 60);
        notify.outlineColor = Color.Hex("#2E7D32");
        notify.outlineWidth = 6;
        notify.raycastTarget = false;
        UiFactory.Label("Text", notify.transform, new Vector2(0.5f, 0.5f), new Vector2(660, 160), Vector2.Zero, "Thank you", 72, Color.white);
        notify.gameObject.SetActive(false);

        var popup = dialog.AddComponent<PopupGDPR>();
        popup.main = pt;
        popup.btn_no = no.gameObject;
        popup.btn_yes = yes;
        popup.notify = notify.rectTransform;
        popup.show_notify_thanks = true;
        yes.onClick.AddListener(popup.OnYes);
        no.onClick.AddListener(popup.OnNo);
        return root;
    }
}

using System.Numerics;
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

    /// <summary>The consent canvas: a dim full-window layer, the dialog panel, and the thank-you notice beside it.</summary>
    public static readonly Prefab ConsentCanvas = new("canvas_GDPR", BuildConsentCanvas);

    private static GameObject BuildConsentCanvas()
    {
        var root = UiFactory.Canvas("canvas_GDPR", ConsentSortingOrder);

        var dialog = UiFactory.Fill("PopupGDPR", root.transform);
        var dim = dialog.AddComponent<Image>();
        dim.color = new Color(0.05f, 0.1f, 0.22f, 0.72f);

        var panel = UiFactory.Image("main", dialog.transform, new Vector2(0.5f, 0.5f), new Vector2(900, 1080), Vector2.Zero, Color.Hex("#FFF8E7"), null, 60);
        panel.outlineColor = Color.Hex("#E0B860");
        panel.outlineWidth = 8;
        panel.shadowOffset = new Vector2(0, -14);
        var pt = panel.transform;
        UiFactory.Image("Shield", pt, new Vector2(0.5f, 0.86f), new Vector2(170, 170), Vector2.Zero, Color.Hex("#5BB8F5"), "star").raycastTarget = false;
        var title = UiFactory.Label("Title", pt, new Vector2(0.5f, 0.72f), new Vector2(820, 110), Vector2.Zero, "Your privacy", 80, Color.Hex("#1D4E89"));
        title.raycastTarget = false;
        var body = UiFactory.Label("Body", pt, new Vector2(0.5f, 0.48f), new Vector2(780, 380), Vector2.Zero,
            "Glyphmoor is free thanks to ads.\nMay we use data from this device to show you ads that suit you better?\n\nYou can play either way: ads still appear, they are just less tailored to you.",
            44, Color.Hex("#37474F"));
        body.fontStyle = FontStyle.Normal;

        var yes = UiFactory.Button("btn_yes", pt, new Vector2(0.5f, 0.2f), new Vector2(620, 140), Vector2.Zero, Color.Hex("#43A047"), "Yes, that's fine", 54);
        var no = UiFactory.Button("btn_no", pt, new Vector2(0.5f, 0.07f), new Vector2(420, 96), Vector2.Zero, Color.Hex("#90A4AE"), "No, thanks", 42);

        var notify = UiFactory.Image("notify", root.transform, new Vector2(0.5f, 0.5f), new Vector2(720, 200), Vector2.Zero, Color.Hex("#43A047"), null, 60);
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

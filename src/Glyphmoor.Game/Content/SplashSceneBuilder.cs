using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Scene 0: the splash with its loader, loading panel and label.</summary>
public static class SplashSceneBuilder
{
    /// <summary>
    /// Used for both the camera's clear colour and the background tint, so the two match.
    /// </summary>
    public static readonly Color Sky = Color.Hex("#5BB8F5");

    public static void Build(Scene scene)
    {
        // The clips take a few dozen milliseconds to synthesise, the first map's music longer; do both during
        // the splash wait (started with the game scene, the music's garbage cost that frame a collection).
        SoundBank.Preload();
        MusicBank.Preload();
        var cam = new GameObject("Splash Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = Sky;

        var canvas = UiFactory.Canvas("SplashCanvas", 100);
        var bg = UiFactory.Fill("Background", canvas.transform).AddComponent<Image>();
        bg.color = Sky;
        bg.sprite = "sky";
        var title = UiFactory.Label("Title", canvas.transform, new Vector2(0.5f, 0.62f), new Vector2(1000, 220), Vector2.Zero, "Glyphmoor", 150, Color.white);
        title.outlineColor = Color.Hex("#1D4E89");
        title.outlineWidth = 8;
        var crest = UiFactory.Image("Crest", canvas.transform, new Vector2(0.5f, 0.8f), new Vector2(260, 260), Vector2.Zero, Color.Hex("#FFD54A"), "star");

        // The loader object carries the panel and its label; it outlives the splash scene.
        var loader = new GameObject("SceneData", true) { layer = Layers.NameToLayer("UI") };
        var lc = loader.AddComponent<Canvas>();
        lc.sortingOrder = 200;
        var ls = loader.AddComponent<CanvasScaler>();
        ls.referenceResolution = UiFactory.Reference;
        ls.matchWidthOrHeight = 0.5f;
        var panel = UiFactory.Node("LoadingPanel", loader.transform, new Vector2(0.5f, 0.25f), new Vector2(760, 150));
        var panelImg = panel.AddComponent<Image>();
        panelImg.color = new Color(0.07f, 0.2f, 0.38f, 0.8f);
        panelImg.cornerRadius = 60;
        panelImg.raycastTarget = false;
        var label = UiFactory.Label("txtLoading", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(720, 120), Vector2.Zero, "Loading 0%", 64, Color.white);
        panel.SetActive(false);

        var data = loader.AddComponent<SceneData>();
        data.content = panel;
        data.txtLoading = label;
    }
}

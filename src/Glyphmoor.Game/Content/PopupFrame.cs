using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The common body of a popup: a dimmed full-screen backdrop that catches every tap, a rounded content
/// panel (the popup's <c>main</c>) with a title ribbon and a close button. The popup starts closed.
/// </summary>
public static class PopupFrame
{
    public sealed record Parts(GameObject root, RectTransform main, Text title, ButtonEffectLogic close);

    /// <summary>Builds the frame of popup class <typeparamref name="T"/> under <paramref name="parent"/>, closed.</summary>
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static (T popup, Parts parts) Build<T>(Transform parent, string title, Vector2 size, Color? face = null) where T : Popup, new()
    {
        var root = UiFactory.Fill(typeof(T).Name, parent);
        var dim = root.AddComponent<Image>();
        dim.color = HudTheme.Dim;

        var main = UiFactory.Node("main", root.transform, new Vector2(0.5f, 0.5f), size);
        var face0 = face ?? HudTheme.PopupFace;
        var panel = main.AddComponent<Image>();
        panel.color = face0;
        panel.cornerRadius = 56;
        panel.outlineColor = HudTheme.Ink;
        panel.outlineWidth = 6;
        panel.shadowOffset = new Vector2(0, -16);

        var ribbon = UiFactory.Image("TitleRibbon", main.transform, new Vector2(0.5f, 1f), new Vector2(size.X * 0.78f, 130), new Vector2(0, 40), HudTheme.PopupTitle, null, 40);
        ribbon.outlineColor = HudTheme.Ink;
        ribbon.outlineWidth = 5;
        ribbon.shadowOffset = new Vector2(0, -8);
        ((RectTransform)ribbon.transform).pivot = new Vector2(0.5f, 0.5f);
        var titleText = UiFactory.Label("Title", ribbon.transform, new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.74f, 110), Vector2.Zero, title, 64, Color.white);
        titleText.outlineColor = HudTheme.Ink;
        titleText.outlineWidth = 4;

        // The close button sits on the panel's top-right corner, pulled in on wide panels so that it never
        // hangs off the side of the narrowest canvas (1080 wide).
        const float closeSize = 110, edgeMargin = 12;
        float closeX = MathF.Min(20, (UiFactory.Reference.X - size.X) / 2 - closeSize / 2 - edgeMargin);
        var close = UiFactory.Button<ButtonEffectLogic>("btnClose", main.transform, new Vector2(1f, 1f), new Vector2(closeSize, closeSize), new Vector2(closeX, 20), HudTheme.Close, "X", 64);
        ((RectTransform)close.transform).pivot = new Vector2(0.5f, 0.5f);

        var popup = root.AddComponent<T>();
        popup.main = main.transform;
        close.onClick.AddListener(popup.Hide);
        root.SetActive(false);
        return (popup, new Parts(root, (RectTransform)main.transform, titleText, close));
    }

    /// <summary>A placeholder popup: the frame with a centred line of text.</summary>
    public static T Placeholder<T>(Transform parent, string title, string line, Vector2? size = null) where T : Popup, new()
    {
        var s = size ?? new Vector2(880, 760);
        var (popup, parts) = Build<T>(parent, title, s);
        var body = UiFactory.Label("Body", parts.main, new Vector2(0.5f, 0.5f), new Vector2(s.X - 120, s.Y - 260), new Vector2(0, -20), line, 52, HudTheme.Ink);
        body.bestFit = true;
        return popup;
    }
}

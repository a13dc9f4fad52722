using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The pieces the reward and board popups share: video buttons, stat chips, portraits, outlined labels.</summary>
public static class PopupPartsBuilder
{
    public static readonly Color Video = Color.Hex("#43B85C");
    public static readonly Color Confirm = Color.Hex("#E05555");
    public static readonly Color Card = Color.Hex("#FFFFFF");
    public static readonly Color CardLine = Color.Hex("#E2D3B4");
    public static readonly Color HpColor = Color.Hex("#E5484D");
    public static readonly Color DamageColor = Color.Hex("#F29A2E");
    public static readonly Color Soft = Color.Hex("#6B6F85");
    public static readonly Color GiftPink = Color.Hex("#F07AA6");

    /// <summary>A label with the game's dark outline.</summary>
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Text Outlined(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string text, int fontSize, Color color, float outline = 4)
    {
        var t = UiFactory.Label(name, parent, anchor, size, offset, text, fontSize, color);
        t.outlineColor = HudTheme.Ink;
        t.outlineWidth = outline;
        return t;
    }

    /// <summary>A chunky green button with the video icon and a caption; <paramref name="caption"/> may be replaced through the returned text.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static (ButtonEffectLogic button, Text caption) VideoButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string caption)
    {
        var b = UiFactory.Button<ButtonEffectLogic>(name, parent, anchor, size, offset, Video);
        var icon = UiFactory.Image("Video", b.transform, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.62f, size.Y * 0.62f), new Vector2(size.Y * 0.3f, 0), Color.white, "video");
        icon.raycastTarget = false;
        ((RectTransform)icon.transform).pivot = new Vector2(0f, 0.5f);
        var t = Outlined("Text", b.transform, new Vector2(0.5f, 0.5f), new Vector2(size.X - size.Y * 1.1f, size.Y * 0.8f), new Vector2(size.Y * 0.4f, 0), caption, (int)(size.Y * 0.42f), Color.white);
        return (b, t);
    }

    /// <summary>A plain coloured button with a caption.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static ButtonEffectLogic TextButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color face, string caption)
    {
        var b = UiFactory.Button<ButtonEffectLogic>(name, parent, anchor, size, offset, face);
        Outlined("Text", b.transform, new Vector2(0.5f, 0.5f), size * 0.86f, Vector2.Zero, caption, (int)(size.Y * 0.42f), Color.white);
        return b;
    }

    /// <summary>A rounded white card with a soft outline.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Image CardPanel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color? face = null, float corner = 32)
    {
        var img = UiFactory.Image(name, parent, anchor, size, offset, face ?? Card, null, corner);
        img.outlineColor = CardLine;
        img.outlineWidth = 4;
        img.shadowOffset = new Vector2(0, -6);
        img.shadowColor = new Color(0, 0, 0, 0.15f);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>An icon followed by a value, e.g. a heart and the hit points. Returns the value text.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Text StatChip(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string sprite, Color iconColor, string value, int fontSize)
    {
        var node = UiFactory.Node(name, parent, anchor, size, offset);
        var icon = UiFactory.Image("Icon", node.transform, new Vector2(0f, 0.5f), new Vector2(size.Y, size.Y), Vector2.Zero, iconColor, sprite);
        icon.raycastTarget = false;
        icon.shadowOffset = new Vector2(0, -3);
        var t = UiFactory.Label("Value", node.transform, new Vector2(1f, 0.5f), new Vector2(size.X - size.Y - 8, size.Y), Vector2.Zero, value, fontSize, HudTheme.Ink);
        t.alignment = TextAnchor.MiddleLeft;
        return t;
    }

    /// <summary>A unit portrait: the picture rendered from the unit's model, on a soft round backdrop.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static GameObject Portrait(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, animal_type kind, int tier, bool backdrop = true)
    {
        var node = UiFactory.Node(name, parent, anchor, size, offset);
        if (backdrop)
        {
            var back = node.AddComponent<Image>();
            back.color = kind == animal_type.human ? Color.Hex("#CFE3FF") : Color.Hex("#D8F2C8");
            back.cornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
            back.raycastTarget = false;
        }
        var raw = UiFactory.Node("Picture", node.transform, new Vector2(0.5f, 0.5f), size * 1.05f).AddComponent<RawImage>();
        raw.texture = UnitPortraits.Key(kind, tier);
        raw.raycastTarget = false;
        return node;
    }

    /// <summary>A burst of gold and pink confetti drawn with the UI.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static ParticleEffect Confetti(string name, Transform parent)
    {
        var node = UiFactory.Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var fx = node.AddComponent<ParticleEffect>();
        fx.startColor = HudTheme.Gold;
        fx.endColor = Color.Hex("#FF7AB8").WithAlpha(0);
        fx.startSize = 34;
        fx.endSize = 10;
        fx.lifetime = 1.4f;
        fx.speedMin = 700;
        fx.speedMax = 1500;
        fx.gravity = new Vector3(0, -1900, 0);
        fx.burstCount = 70;
        fx.unscaledTime = true;
        return fx;
    }
}

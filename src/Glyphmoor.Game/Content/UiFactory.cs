using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Small helpers for building UI trees in code: canvases, panels, images, labels, buttons.</summary>
public static class UiFactory
{
    public static readonly Vector2 Reference = new(1080, 1920);

    /// <summary>A screen-space canvas scaled against 1080 × 1920, on the "UI" layer.</summary>
    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static GameObject Canvas(string name, int sortingOrder, float match = 0.5f)
    {
        var go = new GameObject(name, true) { layer = Layers.NameToLayer("UI") };
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        s.referenceResolution = Reference;
        s.matchWidthOrHeight = match;
        c.Refresh();
        return go;
    }

    /// <summary>A UI object under a parent, anchored at a point of the parent (0..1), with a size and offset.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name, true) { layer = Layers.NameToLayer("UI") };
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Place(anchor, size, offset);
        return go;
    }

    /// <summary>A node stretched over its whole parent.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(name, true) { layer = Layers.NameToLayer("UI") };
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color color, string? sprite = null, float corner = 0)
    {
        var img = Node(name, parent, anchor, size, offset).AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.cornerRadius = corner;
        return img;
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string text, int fontSize, Color color)
    {
        var t = Node(name, parent, anchor, size, offset).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    /// <summary>A chunky button: rounded coloured face with outline and drop shadow, an optional label.</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color face, string? label = null, int fontSize = 48)
        => Button<Button>(name, parent, anchor, size, offset, face, label, fontSize);

    /// <summary>The same chunky button with a button component of a chosen kind (the game's pressing button, say).</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static T Button<T>(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color face, string? label = null, int fontSize = 48)
        where T : Button, new()
    {
        var go = Node(name, parent, anchor, size, offset);
        var img = go.AddComponent<Image>();
        img.color = face;
        img.cornerRadius = MathF.Min(size.X, size.Y) * 0.25f;
        img.outlineColor = face.Shade(0.6f);
        img.outlineWidth = 5;
        img.shadowOffset = new Vector2(0, -10);
        var b = go.AddComponent<T>();
        b.targetGraphic = img;
        if (label != null)
        {
            var t = Label("Text", go.transform, new Vector2(0.5f, 0.5f), size, Vector2.Zero, label, fontSize, Engine.Color.white);
            t.outlineColor = new Color(0, 0, 0, 0.5f);
            t.outlineWidth = 3;
        }
        return b;
    }
}

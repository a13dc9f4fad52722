using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>Base of UI components.</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;
}

/// <summary>Something drawn on a canvas: a colour, and whether the UI ray cast can hit it.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
    /// <summary>Rounded corners for panels and buttons, in canvas units.</summary>
    public float cornerRadius { get; set; }
    public Color outlineColor { get; set; } = Color.clear;
    public float outlineWidth { get; set; }
    /// <summary>A drop shadow under the graphic (offset in canvas units, down-right when positive x, negative y).</summary>
    public Vector2 shadowOffset { get; set; }
    public Color shadowColor { get; set; } = new(0, 0, 0, 0.35f);
    /// <summary>Clips descendants to this rect (scrolling panels).</summary>
    public bool clipChildren { get; set; }

    public Canvas? canvas => GetComponentInParent<Canvas>();
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>A text label. Not a ray cast target unless asked.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 40;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public FontStyle fontStyle { get; set; } = FontStyle.Bold;
    /// <summary>Shrinks the font until the text fits its rect.</summary>
    public bool bestFit { get; set; } = true;
    public int minFontSize { get; set; } = 10;

    public Text() { raycastTarget = false; }
}

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// An image: a sprite by name (drawn procedurally by the renderer: "coin", "key", "star", …; null or ""
/// draws a plain rounded rectangle in <see cref="Graphic.color"/>), optionally filled partly.
/// </summary>
public sealed class Image : Graphic
{
    public string? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public float fillAmount { get; set; } = 1f;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public bool preserveAspect { get; set; } = true;
}

/// <summary>A UI picture rendered from something the renderer knows how to draw (a unit portrait, say), by key.</summary>
public sealed class RawImage : Graphic
{
    public string? texture { get; set; }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The tutorial's dimming overlay: a dim over the whole screen with a soft rounded hole exactly on the
/// button being taught. Four invisible panels round the hole swallow every tap, so the button in the hole
/// is the only thing the player can press. The ad banner dims with the rest, and the button's pointing
/// hand and the lesson's words draw above the overlay.
/// </summary>
public sealed class TutorialSpotlight : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public TutorialSpotlight() { }

    /// <summary>Four invisible panels round the hole that keep every press outside it away from the game.</summary>
    public Image[] panels = Array.Empty<Image>();
    /// <summary>The dim itself, drawn as a soft rounded cut-out where this image lies (sprite "cutout").</summary>
    public Image? cutout;
    public float padding = 14f;

    private RectTransform? focus;
    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>Opens the hole over <paramref name="target"/>: the control itself, a little padding round it.</summary>
    public void Focus(RectTransform? target)
    {
        focus = target;
        Layout();
    }

    protected override void OnEnable()
    {
        Layout();
        // The banner is a window of its own over the game: it dims with the rest.
        HouseAdBanner.Shade(cutout != null ? cutout.color : new Color(0, 0, 0, 0.6f));
    }

    protected override void OnDisable() => HouseAdBanner.Shade(null);

    // The button may move with the layout (a resized window): follow it.
    protected override void LateUpdate() => Layout();

    private void Layout()
    {
        if (panels.Length < 4) return;
        Vector2 size = ((RectTransform)transform).rect.size;
        if (focus == null || !Bounds(focus, out var min, out var max))
        {
            Place(panels[0].rectTransform, Vector2.Zero, size);
            for (int i = 1; i < 4; i++) Place(panels[i].rectTransform, Vector2.Zero, Vector2.Zero);
            // No hole: the cut-out shrinks to a point off the screen's corner, which leaves the dim whole.
            if (cutout != null) Place(cutout.rectTransform, new Vector2(-4000, -4000), Vector2.Zero);
            return;
        }
        min = Vector2.Clamp(min - new Vector2(padding), Vector2.Zero, size);
        max = Vector2.Clamp(max + new Vector2(padding), Vector2.Zero, size);
        Place(panels[0].rectTransform, new Vector2(0, max.Y), new Vector2(size.X, size.Y - max.Y));          // above
        Place(panels[1].rectTransform, Vector2.Zero, new Vector2(size.X, min.Y));                             // below
        Place(panels[2].rectTransform, new Vector2(0, min.Y), new Vector2(min.X, max.Y - min.Y));             // left
        Place(panels[3].rectTransform, new Vector2(max.X, min.Y), new Vector2(size.X - max.X, max.Y - min.Y)); // right
        if (cutout != null) Place(cutout.rectTransform, min, max - min);
    }

    /// <summary>A rect's bounds in this overlay's own units, origin at its bottom-left.</summary>
    private bool Bounds(RectTransform rt, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var me = (RectTransform)transform;
        var toLocal = me.canvasToLocalMatrix;
        var origin = me.rect.min;
        rt.GetWorldCorners(corners);
        foreach (var c in corners)
        {
            var local = Vector3.Transform(c, toLocal);
            var p = new Vector2(local.X, local.Y) - origin;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return min.X <= max.X;
    }

    private static void Place(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = Vector2.Max(size, Vector2.Zero);
    }
}

using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The tutorial's dimming overlay: four dark panels around a hole over the button being taught. The
/// panels swallow every tap, so the button in the hole is the only thing the player can press, and the
/// overlay can sit anywhere in the tree (above the HUD, under the popups) without hiding that button.
/// Without a focus it dims the whole screen.
/// </summary>
public sealed class TutorialSpotlight : Behaviour
{
    public Image[] panels = Array.Empty<Image>();
    public float padding = 18f;

    private RectTransform? focus;
    // How far the hole reaches past the button's rect on each side (its hand), fixed when focused so the
    // hole does not wobble with the hand's tapping.
    private Vector2 growMin, growMax;
    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>Opens the hole over <paramref name="target"/>, wide enough for <paramref name="extra"/> (its pointing hand) too.</summary>
    public void Focus(RectTransform? target, RectTransform? extra = null)
    {
        focus = target;
        growMin = growMax = Vector2.Zero;
        if (target != null && extra != null && Bounds(target, out var tMin, out var tMax) && Bounds(extra, out var eMin, out var eMax))
        {
            growMin = Vector2.Max(tMin - eMin, Vector2.Zero);
            growMax = Vector2.Max(eMax - tMax, Vector2.Zero);
        }
        Layout();
    }

    protected override void OnEnable() => Layout();

    // The button may move with the layout (a resized window): follow it.
    protected override void LateUpdate() => Layout();

    private void Layout()
    {
        if (panels.Length < 4) return;
        Vector2 size = ((RectTransform)transform).rect.size;
        if (focus == null || !Bounds(focus, out var min, out var max))
        {
            Place(0, Vector2.Zero, size);
            for (int i = 1; i < 4; i++) Place(i, Vector2.Zero, Vector2.Zero);
            return;
        }
        min = Vector2.Clamp(min - growMin - new Vector2(padding), Vector2.Zero, size);
        max = Vector2.Clamp(max + growMax + new Vector2(padding), Vector2.Zero, size);
        Place(0, new Vector2(0, max.Y), new Vector2(size.X, size.Y - max.Y));          // above
        Place(1, Vector2.Zero, new Vector2(size.X, min.Y));                             // below
        Place(2, new Vector2(0, min.Y), new Vector2(min.X, max.Y - min.Y));             // left
        Place(3, new Vector2(max.X, min.Y), new Vector2(size.X - max.X, max.Y - min.Y)); // right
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

    private void Place(int i, Vector2 at, Vector2 size)
    {
        var rt = panels[i].rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = Vector2.Max(size, Vector2.Zero);
    }
}

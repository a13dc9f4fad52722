using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>
/// The UI's share of the input step: hit testing and button events.
///
/// Hit testing walks every active screen-space canvas, highest sorting order first, and inside a canvas
/// from the last-drawn element back (children draw after their parent, later siblings after earlier ones).
/// A graphic with <see cref="Graphic.clipChildren"/> hides the part of its descendants outside its rect.
///
/// Events, per frame, from the topmost hit:
/// <list type="bullet">
/// <item>enter/exit go to the hit object and each ancestor up to its canvas, as the pointer comes and goes;</item>
/// <item>down goes to the press target: the first object from the hit upward that has a <see cref="Button"/>
/// or an <see cref="IPointerHandler"/>; up goes to that same target wherever the pointer is released;</item>
/// <item>click (and <see cref="Button.onClick"/>) when the release is over the same target, and for
/// onClick only while the button is interactable and active. A non-interactable button still catches the
/// press, so nothing behind or above it is clicked.</item>
/// </list>
/// The pointer behaves like a finger by default: there is no hover without a press, so enter comes with
/// the press and exit after the release (or when the finger slides off).
/// </summary>
public static class UIInput
{
    private static readonly List<Canvas> roots = new();
    private static readonly List<UIHit> hits = new();
    private static readonly List<GameObject> hoverChain = new();
    private static readonly List<GameObject> nextChain = new();
    private static readonly List<Button> flagged = new();
    private static GameObject? pressTarget;

    /// <summary>Mouse-style hover: enter/exit follow the pointer even while no button is held.</summary>
    public static bool hoverWithoutPress { get; set; }

    /// <summary>The object the current press went down on, if any.</summary>
    public static GameObject? pressedObject => pressTarget;

    /// <summary>The topmost UI object under the pointer last frame, if any.</summary>
    public static GameObject? hoveredObject { get; private set; }

    internal static void Raycast(Vector2 screenPoint, List<UIHit> results)
    {
        results.Clear();
        CollectRoots();
        for (int r = 0; r < roots.Count; r++)
        {
            var canvas = roots[r];
            var point = canvas.rootCanvas.ScreenToCanvas(screenPoint);
            if (ClippedAbove(canvas.transform, point)) continue;
            int start = results.Count, depth = 0;
            Walk(canvas.transform, canvas, point, results, ref depth);
            results.Reverse(start, results.Count - start);
        }
    }

    /// <summary>The canvases that sort on their own, highest order first; equal orders: the later-enabled one on top.</summary>
    private static void CollectRoots()
    {
        roots.Clear();
        // Every screen-space canvas is on the refreshing list, in the order of all of them.
        var all = Canvas.Refreshing();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || c.renderMode != RenderMode.ScreenSpaceOverlay || c.transform is not RectTransform) continue;
            if (!c.overrideSorting && !c.isRootCanvas) continue;
            // Insertion sort keeps equal orders in list order and allocates nothing.
            int order = c.effectiveSortingOrder, at = roots.Count;
            while (at > 0 && roots[at - 1].effectiveSortingOrder < order) at--;
            roots.Insert(at, c);
        }
    }

    private static bool ClippedAbove(Transform t, Vector2 point)
    {
        for (var p = t.parent; p != null; p = p.parent)
        {
            if (p is not RectTransform rt) continue;
            var comps = p.gameObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Graphic g && g.clipChildren && g.isActiveAndEnabled && !rt.ContainsCanvasPoint(point)) return true;
        }
        return false;
    }

    private static void Walk(Transform t, Canvas root, Vector2 point, List<UIHit> results, ref int depth)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        bool clipped = false;
        if (!ReferenceEquals(t, root.transform))
        {
            // A canvas that sorts by itself is hit-tested as its own root.
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Canvas c && c.isActiveAndEnabled && c.overrideSorting) return;
        }
        depth++;
        if (t is RectTransform rt)
        {
            int inside = -1; // worked out once, only when a graphic needs it
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Graphic g || !g.isActiveAndEnabled) continue;
                if (!g.raycastTarget && !g.clipChildren) continue;
                if (inside < 0) inside = rt.ContainsCanvasPoint(point) ? 1 : 0;
                if (g.raycastTarget && inside == 1) results.Add(new UIHit { gameObject = go, graphic = g, canvas = root, depth = depth });
                if (g.clipChildren && inside == 0) clipped = true;
            }
        }
        if (clipped) return;
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], root, point, results, ref depth);
    }

    /// <summary>Runs once per frame from the input step.</summary>
    internal static void Step()
    {
        bool pressed = Pointer.pressed, released = Pointer.released, held = Pointer.held;
        Raycast(Pointer.position, hits);
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        var topCanvas = hits.Count > 0 ? hits[0].canvas : null;
        hoveredObject = top;

        if (pressed && released && held)
        {
            // Released and pressed again between two frames: finish the old press, then start the new one.
            Release(top, topCanvas);
            Hover(top, topCanvas);
            Press(top, topCanvas);
        }
        else
        {
            bool touching = held || pressed || released || hoverWithoutPress;
            Hover(touching ? top : null, topCanvas);
            if (pressed) Press(top, topCanvas);
            if (released)
            {
                Release(top, topCanvas);
                if (!hoverWithoutPress) Hover(null, null);
            }
        }
        UpdateButtonStates(held && !released, top, topCanvas);
    }

    private static void BuildChain(GameObject? from, Canvas? canvas, List<GameObject> chain)
    {
        chain.Clear();
        for (var t = from?.transform; t != null; t = t.parent)
        {
            chain.Add(t.gameObject);
            if (canvas is not null && ReferenceEquals(t, canvas.transform)) break;
        }
    }

    private static void Hover(GameObject? top, Canvas? canvas)
    {
        BuildChain(top, canvas, nextChain);
        for (int i = 0; i < hoverChain.Count; i++)
            if (!nextChain.Contains(hoverChain[i])) Send(hoverChain[i], Message.Exit);
        for (int i = 0; i < nextChain.Count; i++)
            if (!hoverChain.Contains(nextChain[i])) Send(nextChain[i], Message.Enter);
        hoverChain.Clear();
        hoverChain.AddRange(nextChain);
    }

    /// <summary>The first object from the hit upward (to the canvas) that reacts to presses.</summary>
    private static GameObject? PressTargetOf(GameObject? top, Canvas? canvas)
    {
        for (var t = top?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k].destroyed) continue;
                if (comps[k] is Button) return go;
                if (comps[k] is IPointerHandler && comps[k] is Behaviour b && b.isActiveAndEnabled) return go;
            }
            if (canvas is not null && ReferenceEquals(t, canvas.transform)) break;
        }
        return null;
    }

    private static void Press(GameObject? top, Canvas? canvas)
    {
        pressTarget = PressTargetOf(top, canvas);
        if (pressTarget is not null) Send(pressTarget, Message.Down);
    }

    private static void Release(GameObject? top, Canvas? canvas)
    {
        var target = pressTarget;
        pressTarget = null;
        if (target is null || target.IsDestroyed) return;
        Send(target, Message.Up);
        if (!ReferenceEquals(PressTargetOf(top, canvas), target) || !target.activeInHierarchy) return;
        Send(target, Message.Click);
        var button = target.GetComponent<Button>();
        if (button is not null && button.interactable && button.isActiveAndEnabled)
        {
            if (Log.Verbose) Log.Debug($"button '{button.gameObject.name}' clicked");
            try { button.onClick.Invoke(); }
            catch (Exception e) { Physics.Report(e, button, "onClick"); }
        }
    }

    private static void UpdateButtonStates(bool holding, GameObject? top, Canvas? canvas)
    {
        for (int i = 0; i < flagged.Count; i++) { flagged[i].IsHovered = false; flagged[i].IsPressed = false; }
        flagged.Clear();
        for (int i = 0; i < hoverChain.Count; i++)
        {
            var b = hoverChain[i].GetComponent<Button>();
            if (b is null || !b.interactable || !b.isActiveAndEnabled) continue;
            b.IsHovered = true;
            flagged.Add(b);
        }
        if (!holding || pressTarget is null) return;
        var pb = pressTarget.GetComponent<Button>();
        if (pb is null || !pb.interactable || !pb.isActiveAndEnabled) return;
        // Pressed-looking only while the pointer is still over it, as a finger sliding off shows.
        if (!ReferenceEquals(PressTargetOf(top, canvas), pressTarget)) return;
        pb.IsPressed = true;
        if (!flagged.Contains(pb)) flagged.Add(pb);
    }

    private enum Message { Enter, Exit, Down, Up, Click }

    private static void Send(GameObject go, Message m)
    {
        var comps = go.components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) return;
            if (comps[k] is not IPointerHandler h || comps[k] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                switch (m)
                {
                    case Message.Enter: h.OnPointerEnter(); break;
                    case Message.Exit: h.OnPointerExit(); break;
                    case Message.Down: h.OnPointerDown(); break;
                    case Message.Up: h.OnPointerUp(); break;
                    default: h.OnPointerClick(); break;
                }
            }
            catch (Exception e) { Physics.Report(e, b, "OnPointer" + m); }
        }
    }

    public static void Reset()
    {
        roots.Clear();
        hits.Clear();
        hoverChain.Clear();
        nextChain.Clear();
        flagged.Clear();
        pressTarget = null;
        hoveredObject = null;
        hoverWithoutPress = false;
    }
}

/*
 * Finds the open popup drawn last and hides it. CloseTopmost asks Topmost, which ranks what
 * OpenPopups yields by sorting order, then index, and OpenPopups collects each canvas's popups
 * through Walk. Nothing is cached, so each call reads the current scene.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Host;

/// <summary>Esc: hides the popup drawn on top (highest canvas sorting order, then latest in draw order).</summary>
public static class PopupCloser
{
    public static Popup? Topmost()
    {
        Popup? best = null;
        int bestOrder = int.MinValue;
        long bestIndex = -1;
        foreach (var (popup, order, index) in OpenPopups())
        {
            // Order 6, index 1 beats order 5, index 9; the index only breaks ties.
            if (order > bestOrder || (order == bestOrder && index > bestIndex))
            {
                best = popup; bestOrder = order; bestIndex = index;
            }
        }
        return best;
    }

    public static bool CloseTopmost()
    {
        var p = Topmost();
        if (p == null) return false;
        Log.Debug($"Esc closes popup '{p.name}'");
        p.Hide();
        return true;
    }

    /// <summary>Open popups with their canvas order and their place in that canvas's draw order.</summary>
    private static IEnumerable<(Popup popup, int order, long index)> OpenPopups()
    {
        foreach (var canvas in Canvas.All)
        {
            if (!canvas.isActiveAndEnabled || canvas.renderMode != RenderMode.ScreenSpaceOverlay) continue;
            // A nested canvas without its own sorting is reached by the walk from its parent
            // canvas.
            if (!canvas.isRootCanvas && !canvas.overrideSorting) continue;
            long index = 0;
            var found = new List<(Popup, int, long)>();
            Walk(canvas.transform, canvas.effectiveSortingOrder, ref index, found);
            foreach (var f in found) yield return f;
        }
    }

    private static void Walk(Transform t, int order, ref long index, List<(Popup, int, long)> found)
    {
        if (!t.gameObject.activeInHierarchy) return;
        // Counted before the children, so a parent ranks below its descendants and an earlier
        // sibling's subtree below a later one's.
        index++;
        foreach (var c in t.gameObject.Components)
            if (c is Popup p && p.isActiveAndEnabled) found.Add((p, order, index));
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), order, ref index, found);
    }
}

using System.Numerics;

namespace Glyphmoor.Engine;

public struct UIHit
{
    public GameObject gameObject;
    public Graphic graphic;
    public Canvas canvas;
    public int depth;
}

/// <summary>
/// Answers which UI ray-cast targets lie under a screen point, topmost first, and turns pointer
/// input into button events. Objects on inactive branches and graphics with raycastTarget off are skipped.
/// </summary>
public static class UIRaycaster
{
    /// <summary>All ray-cast targets under a screen point (pixels, origin bottom-left), topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<UIHit> results)
    {
        results.Clear();
        // Implemented by the UI step.
        UIInput.Raycast(screenPoint, results);
    }

    public static List<UIHit> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<UIHit>();
        RaycastAll(screenPoint, list);
        return list;
    }
}

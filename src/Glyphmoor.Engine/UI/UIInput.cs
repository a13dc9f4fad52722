using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>The UI's share of the input step: hit testing and button events.</summary>
public static class UIInput
{
    internal static void Raycast(Vector2 screenPoint, List<UIHit> results) { }

    /// <summary>Runs once per frame from the input step.</summary>
    internal static void Step() { }

    public static void Reset() { }
}

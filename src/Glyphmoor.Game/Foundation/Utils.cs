using System.Globalization;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Short number labels, their payout precision, and the pointer-over-UI check.</summary>
public static class Utils
{
    public static int UILayer = -1;

    static Utils() => AppRun.OnReset(() => UILayer = -1);

    private static readonly List<UIHit> hits = new();

    /// <summary>Full digits up to 4 999, then whole thousands "K", millions "M", billions "B"; from 10^15 the full digits again.</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string GetNumberAroundString(long input)
    {
        var inv = CultureInfo.InvariantCulture;
        if (input <= 4999) return input.ToString(inv);
        if (input < 1_000_000) return (input / 1000).ToString(inv) + "K";
        if (input < 1_000_000_000) return (input / 1_000_000).ToString(inv) + "M";
        if (input < 1_000_000_000_000_000) return (input / 1_000_000_000).ToString(inv) + "B";
        return input.ToString(inv);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string GetNumberAroundString(int input)
    {
        var inv = CultureInfo.InvariantCulture;
        if (input <= 4999) return input.ToString(inv);
        if (input < 1_000_000) return (input / 1000).ToString(inv) + "K";
        if (input < 1_000_000_000) return (input / 1_000_000).ToString(inv) + "M";
        return (input / 1_000_000_000).ToString(inv) + "B";
    }

    /// <summary>The amount the short label stands for, so a screen that shows +12K pays exactly 12 000.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long GetNumberAround(long input)
    {
        if (input <= 4999) return input;
        if (input < 1_000_000) return input / 1000 * 1000;
        if (input < 1_000_000_000) return input / 1_000_000 * 1_000_000;
        if (input < 1_000_000_000_000_000) return input / 1_000_000_000 * 1_000_000_000;
        return input;
    }

    /// <summary>True while the pointer is over a UI element on the "UI" layer (world taps ask this first).</summary>
    public static bool IsPointerOverUIElement()
    {
        if (UILayer == -1) UILayer = Layers.NameToLayer("UI");
        return IsPointerOverUIElement(GetEventSystemRaycastResults());
    }

    private static bool IsPointerOverUIElement(List<UIHit> eventSystemRaysastResults)
    {
        foreach (var h in eventSystemRaysastResults)
            if (h.gameObject.layer == UILayer) return true;
        return false;
    }

    private static List<UIHit> GetEventSystemRaycastResults()
    {
        UIRaycaster.RaycastAll(Pointer.position, hits);
        return hits;
    }
}

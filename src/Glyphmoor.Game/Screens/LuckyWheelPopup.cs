using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The prize wheel; its boxed bool argument says whether the spin is free. (Placeholder until the lucky wheel work lands: opens and closes like any popup.)</summary>
public class LuckyWheelPopup : Popup
{
    static LuckyWheelPopup() => AppRun.OnReset(() => spin_at = 0);

    /// <summary>Game time of the last free spin; 0 at the start of the app.</summary>
    public static float spin_at;

    public override object? GallerySample() => true;
}

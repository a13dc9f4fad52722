namespace Glyphmoor.Game;

/// <summary>The result screen. (Outline: only the run-long outcome flag so far.)</summary>
public partial class WinPopup : Popup
{
    static WinPopup() => AppRun.OnReset(() => isWin = true);

    /// <summary>Outcome of the last battle, for the next scene load; the app starts as after a win.</summary>
    public static bool isWin = true;
}

namespace Glyphmoor.Game;

/// <summary>The result screen, for wins and losses alike. (Placeholder until the result screen work lands: opens and closes like any popup.)</summary>
public partial class WinPopup : Popup
{
    static WinPopup() => AppRun.OnReset(() => isWin = true);

    /// <summary>Outcome of the last battle, for the next scene load; the app starts as after a win.</summary>
    public static bool isWin = true;
}

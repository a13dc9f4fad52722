using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The result screen, for wins and losses alike. (Placeholder until the result screen work lands: opens and closes like any popup.)</summary>
public class WinPopup : Popup
{
    static WinPopup() => AppRun.OnReset(() => isWin = true);

    /// <summary>Outcome of the last battle; true at the start of the app, so it begins as after a win.</summary>
    public static bool isWin = true;
}

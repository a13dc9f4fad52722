using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The chests opened with three keys. (Placeholder until the lucky box work lands: opens and closes like any popup.)</summary>
public class LuckyBoxPopup : Popup
{
    /// <summary>Keys held, 0..3 in play.</summary>
    public static int key_count
    {
        get => Prefs.GetInt("key_count", 0);
        set => Prefs.SetInt("key_count", value);
    }
}

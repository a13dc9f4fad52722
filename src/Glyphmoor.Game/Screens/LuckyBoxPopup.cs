using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The lucky box opened with three keys. (Placeholder until the lucky box work lands: the stored key count, and opening like any popup.)</summary>
public class LuckyBoxPopup : Popup
{
    public static int key_count
    {
        get => Prefs.GetInt("key_count", 0);
        set => Prefs.SetInt("key_count", value);
    }
}

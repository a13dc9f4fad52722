/*
 * Reads and writes the hub's progress through Prefs on each access, caching nothing, so a hub
 * created by a scene load sees what the last one stored.
 */
using System.Globalization;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

// TEMPORARY: the stored progress properties come with the data work (UIController.Stored.cs).
// Delete this file when that lands on main.
public partial class UIController
{
    public int level_unlock
    {
        get => Prefs.GetInt("level_unlock", 0);
        set
        {
            // Stored levels count from 0, so storing 4 logs "5"; every assignment logs, even one
            // that lowers the level.
            AdsAdapter.LogAFAndFB("level_passed", "level", (value + 1).ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt("level_unlock", value);
        }
    }

    public long long_coin
    {
        get
        {
            var s = Prefs.GetString("long_coin", "");
            if (string.IsNullOrEmpty(s)) return 0;
            // Malformed or overflowing text reads as 0, and so does "-5", which parses but fails v
            // > 0.
            return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0;
        }
        set => Prefs.SetString("long_coin", value.ToString(CultureInfo.InvariantCulture));
    }

    public int login_day { get => Prefs.GetInt("login_day", -1); set => Prefs.SetInt("login_day", value); }
    /// <summary>
    /// Starting at -1, the first counted login makes this 0, and DailyCheck opens nothing below 1.
    /// </summary>
    public int day_count_from_install { get => Prefs.GetInt("day_count_from_install", -1); set => Prefs.SetInt("day_count_from_install", value); }
    public int day_claimed { get => Prefs.GetInt("day_claimed", -1); set => Prefs.SetInt("day_claimed", value); }
}

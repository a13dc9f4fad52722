using Glyphmoor.Engine;

namespace Glyphmoor.Game;

// TEMPORARY: the level controller is not on main yet. The result screen and the reward popups read the
// level's earned coins, the number of levels and the two recruit prices through here; once the level
// controller lands these read LevelControl directly and this file goes.
internal static class LevelLink
{
    static LevelLink() => AppRun.OnReset(() => { coin = 0; levelCount = 100; price_animal = 0; price_human = 0; });

    /// <summary>Coins earned in the level being played.</summary>
    public static long coin;
    /// <summary>Number of levels in the level table.</summary>
    public static int levelCount = 100;
    public static long price_animal, price_human;

    public static bool rate_use => Prefs.GetInt("rate_use", 0) != 0;
}

namespace Glyphmoor.Game;

/// <summary>
/// What the result screen and the reward popups read from the level being played: its earned coins,
/// the number of levels and the two recruit prices. Without a level controller (a popup opened on its
/// own) they read as nothing earned and the cheapest prices.
/// </summary>
internal static class LevelLink
{
    public static long coin
    {
        get => LevelControl.instance != null ? LevelControl.instance.coin : 0;
        set { if (LevelControl.instance != null) LevelControl.instance.coin = value; }
    }

    public static int levelCount
    {
        get => LevelControl.levelCount;
        set => LevelControl.levelCount = value;
    }

    public static long price_animal
    {
        get => LevelControl.instance != null ? LevelControl.instance.price_animal : 0;
        set { if (LevelControl.instance != null) LevelControl.instance.price_animal = value; }
    }

    public static long price_human
    {
        get => LevelControl.instance != null ? LevelControl.instance.price_human : 0;
        set { if (LevelControl.instance != null) LevelControl.instance.price_human = value; }
    }

    public static bool rate_use => SavedProgress.rate_use;
}

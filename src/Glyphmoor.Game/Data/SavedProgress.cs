using System.Globalization;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The progress the game keeps between runs, read and written straight through the key-value store on
/// every access (nothing is cached). <see cref="UIController"/> exposes the same values as its stored
/// properties; this class lets the loader reach them before, or without, a live hub.
/// </summary>
public static class SavedProgress
{
    public const string LevelUnlockKey = "level_unlock";
    public const string CoinKey = "long_coin";
    public const string AnimalLevelKey = "animal_level";
    public const string HumanLevelKey = "human_level";
    public const string AnimalSpawnCountKey = "animal_spawn_count";
    public const string HumanSpawnCountKey = "human_spawn_count";
    public const string TeamKey = "current_team";
    public const string TrapKey = "current_trap";
    public const string SoundKey = "sound";
    public const string MusicKey = "music";
    public const string RateUseKey = "rate_use";
    public const string LoginDayKey = "login_day";
    public const string DayCountKey = "day_count_from_install";
    public const string DayClaimedKey = "day_claimed";

    /// <summary>0-based index of the level the player is on. Every write first logs "level_passed".</summary>
    public static int level_unlock
    {
        get => Prefs.GetInt(LevelUnlockKey, 0);
        set
        {
            AdsAdapter.LogAFAndFB("level_passed", "level", (value + 1).ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt(LevelUnlockKey, value);
        }
    }

    /// <summary>
    /// The coin balance, kept as decimal text so it can pass the 32-bit range. A count past the 64-bit range
    /// reads as the largest balance; negative or unreadable text reads as 0. Those are logged once a run.
    /// </summary>
    public static long long_coin
    {
        // Through the store's whole-number calls: every hit of a battle reads and writes the balance.
        get => Prefs.TryGetLong(CoinKey, out var v) && v >= 0 ? v : UnusualCoins();
        set => Prefs.SetLong(CoinKey, value);
    }

    static SavedProgress() => AppRun.OnReset(() => coinsReported = false);
    private static bool coinsReported;

    private static long UnusualCoins()
    {
        if (!Prefs.HasKey(CoinKey)) return 0;
        var text = Prefs.GetString(CoinKey, "").Trim();
        long result;
        string what;
        if (Prefs.TryGetLong(CoinKey, out var negative)) { result = 0; what = $"the negative balance {negative}"; }
        else if (text.Length > 0 && text.TrimStart('+').All(char.IsAsciiDigit)) { result = long.MaxValue; what = "a balance past the 64-bit range"; }
        else { result = 0; what = "text that is not a whole number"; }
        if (!coinsReported)
        {
            coinsReported = true;
            Log.Error($"saved coins ({CoinKey}) hold {what} ({Engine.LogText.Quote(text, 40)}); read as {result.ToString(CultureInfo.InvariantCulture)}");
        }
        return result;
    }

    public static int animal_level { get => Prefs.GetInt(AnimalLevelKey, 1); set => Prefs.SetInt(AnimalLevelKey, value); }
    public static int human_level { get => Prefs.GetInt(HumanLevelKey, 1); set => Prefs.SetInt(HumanLevelKey, value); }
    public static int animal_spawn_count { get => Prefs.GetInt(AnimalSpawnCountKey, 0); set => Prefs.SetInt(AnimalSpawnCountKey, value); }
    public static int human_spawn_count { get => Prefs.GetInt(HumanSpawnCountKey, 0); set => Prefs.SetInt(HumanSpawnCountKey, value); }
    public static string current_team { get => Prefs.GetString(TeamKey, ""); set => Prefs.SetString(TeamKey, value); }
    public static string current_trap { get => Prefs.GetString(TrapKey, ""); set => Prefs.SetString(TrapKey, value); }
    public static int sound { get => Prefs.GetInt(SoundKey, 1); set => Prefs.SetInt(SoundKey, value); }
    public static int music { get => Prefs.GetInt(MusicKey, 1); set => Prefs.SetInt(MusicKey, value); }
    public static bool rate_use { get => Prefs.GetInt(RateUseKey, 0) != 0; set => Prefs.SetInt(RateUseKey, value ? 1 : 0); }
    public static int login_day { get => Prefs.GetInt(LoginDayKey, -1); set => Prefs.SetInt(LoginDayKey, value); }
    public static int day_count_from_install { get => Prefs.GetInt(DayCountKey, -1); set => Prefs.SetInt(DayCountKey, value); }
    public static int day_claimed { get => Prefs.GetInt(DayClaimedKey, -1); set => Prefs.SetInt(DayClaimedKey, value); }

    /// <summary>There is no vibrator on the desktop; always false, reads nothing.</summary>
    public static bool vibrate => false;
}

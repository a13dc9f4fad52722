using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The ad orchestrator every screen calls, and the game's single analytics entry point.
/// (Placeholder until the ads work lands: events are recorded, rewarded requests fail at once.)
/// </summary>
public partial class AdsAdapter : Behaviour
{
    static AdsAdapter() => AppRun.OnReset(() => { instance = null; SentEvents.Clear(); });

    public enum where
    {
        home = 0, btn_buy_coin_gift_popup = 1, btn_x2_daily_reward = 2, btn_buy_melee = 3, btn_buy_range = 4,
        btn_buy_coin_new_ally_popup = 5, btn_buy_coin_ingame = 6, btn_buy_coin_win_popup = 7, btn_buy_coin_lose_popup = 8,
        btn_next_level_win_popup = 9, btn_next_level_lose_popup = 10, btn_bonus_hp = 11, btn_bonus_power = 12,
        btn_get_more_key = 13, btn_spin_by_video = 14, btn_claim_daily_next_day = 15, rw_x2_daily_reward = 16, no_touch = 17,
    }

    public static AdsAdapter? instance;

    /// <summary>Every event sent this run, oldest first (tests read it).</summary>
    public static readonly List<(string name, string key, string value)> SentEvents = new();

    public static void LogAFAndFB(string eventName, string key, string value)
    {
        SentEvents.Add((eventName, key, value));
        Log.Debug($"event {eventName} {key}={value}");
    }

    public void ShowRewardedVideo(Action? onComplete, Action? onFail, int level, where w) => onFail?.Invoke();

    public void ShowInterstitial(int level, where w) { }
}

using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The daily login reward: a week of seven day buttons with their coins, today highlighted, and three
/// actions: claim, claim after a video, and (once today is claimed) claim a further day after a video.
/// The hub's daily check decides when it opens and with which day number.
/// </summary>
public class DailyReward : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public DailyReward() { }

    public List<ButtonEffectLogic> btns = new();
    /// <summary>One label per day button; the amount goes to it and to every text beneath it.</summary>
    public List<Text> txt_coin = new();
    public ButtonEffectLogic? btn_claim;
    public ButtonEffectLogic? btn_claimx2;
    public ButtonEffectLogic? btn_claim_next_day;
    public RectTransform? highlight;
    public bool claimed;
    public int day_count_from_install;
    public List<int> rewards = new() { 2000, 3000, 7000, 5000, 6000, 7000, 12000 };

    private bool scaled;

    // Scaled once per load of the game scene, before the first display: the level is read then.
    protected override void Awake() => ScaleByLevel();

    private void ScaleByLevel()
    {
        if (scaled) return;
        scaled = true;
        int factor = LevelFactor(Prefs.GetInt("level_unlock", 0));
        for (int i = 0; i < rewards.Count; i++) rewards[i] *= factor;
    }

    /// <summary>The multiplier of the week's amounts at a stored level.</summary>
    public static int LevelFactor(int levelUnlock) => levelUnlock switch
    {
        <= 5 => 1,
        <= 10 => 3,
        <= 15 => 5,
        <= 20 => 10,
        _ => 12,
    };

    /// <summary>The day after <paramref name="day"/>; a damaged save's last day number stays the last instead of wrapping negative.</summary>
    public static int NextDay(int day) => day < int.MaxValue ? day + 1 : int.MaxValue;

    /// <summary>The week index of a day number: day 8 is the first button again.</summary>
    public static int WeekIndex(int day) => ((day - 1) % 7 + 7) % 7;

    /// <summary>Opens on day <paramref name="data"/> (boxed int, 1-based from installation).</summary>
    public override void Show(object? data)
    {
        ScaleByLevel();
        base.Show(data);
        if (data is not int d)
        {
            Log.Error($"daily reward opened with '{data}' instead of a day number; showing day 1");
            d = 1;
        }
        if (d < 1)
        {
            Log.Error($"daily reward opened with day {d}; showing day 1");
            d = 1;
        }
        day_count_from_install = d;
        int i0 = WeekIndex(d);
        var ui = UIController.instace;
        bool todayClaimed = (ui != null ? ui.day_claimed : Prefs.GetInt("day_claimed", -1)) == d;
        btn_claim?.gameObject.SetActive(!todayClaimed);
        btn_claimx2?.gameObject.SetActive(!todayClaimed);
        btn_claim_next_day?.gameObject.SetActive(todayClaimed);
        PlaceHighlight(i0);
        RefreshDays(i0);
        ShowDayStates(i0, todayClaimed);

        // Rebuilt on every showing: each action keeps the day the popup was opened with.
        if (btn_claim != null) { btn_claim.onClick.RemoveAllListeners(); btn_claim.onClick.AddListener(() => Claim(i0)); }
        if (btn_claimx2 != null) { btn_claimx2.onClick.RemoveAllListeners(); btn_claimx2.onClick.AddListener(() => ClaimX2(i0)); }
        if (btn_claim_next_day != null) { btn_claim_next_day.onClick.RemoveAllListeners(); btn_claim_next_day.onClick.AddListener(() => ClaimNextDay(i0)); }
    }

    private void PlaceHighlight(int index)
    {
        if (highlight == null || index < 0 || index >= btns.Count || btns[index] == null) return;
        highlight.SetParent(btns[index].transform, false);
        highlight.SetAsFirstSibling();
        highlight.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    private void RefreshDays(int current)
    {
        for (int k = 0; k < btns.Count; k++)
        {
            if (k < txt_coin.Count && txt_coin[k] != null && k < rewards.Count)
            {
                string label = WeekLabel(rewards[k], rewards);
                foreach (var t in txt_coin[k].GetComponentsInChildren<Text>(true)) t.text = label;
            }
            var b = btns[k];
            if (b == null) continue;
            if (k < current) b.interactable = false;
            int day = k, cur = current;
            b.onClick.AddListener(() =>
            {
                if (day > cur) UIController.instace?.NotiPopup?.ShowNoti("The next day's reward", false);
            });
        }
    }

    private void Claim(int i0)
    {
        if (claimed) return;
        Pay(i0, day_count_from_install);
    }

    private void ClaimX2(int i0)
    {
        if (claimed) return;
        RequestVideo(AdsAdapter.where.rw_x2_daily_reward, () => { if (this && !claimed) Pay(i0, day_count_from_install); });
    }

    private void ClaimNextDay(int i0)
    {
        if (claimed) return;
        RequestVideo(AdsAdapter.where.btn_claim_daily_next_day, () => { if (this && !claimed) Pay(i0, NextDay(day_count_from_install)); });
    }

    private void RequestVideo(AdsAdapter.where where, Action onComplete)
    {
        var ui = UIController.instace;
        Action onFail = () => UIController.instace?.NotiPopup?.ShowNoti("Try again", false);
        var ads = AdsAdapter.instance;
        if (ads == null) { onFail(); return; }
        ads.ShowRewardedVideo(onComplete, onFail, ui != null ? ui.level_unlock : 0, where);
    }

    /// <summary>Pays the amount of the day the popup was opened with and records <paramref name="dayClaimed"/>.</summary>
    private void Pay(int i0, int dayClaimed)
    {
        using var action = Prefs.BeginAction();
        claimed = true;
        var ui = UIController.instace;
        if (ui != null)
        {
            ui.day_claimed = dayClaimed;
            Coins.Credit(rewards[i0]);
            if (ui.PanelMoney != null)
            {
                ui.PanelMoney.CountCoin(ui.long_coin);
                ui.PanelMoney.Effect(transform.position);
            }
        }
        ActiveBtnClaimNextDay();
    }

    /// <summary>Moves the popup on to the following day and offers it through a video.</summary>
    private void ActiveBtnClaimNextDay()
    {
        claimed = false;
        btn_claim?.gameObject.SetActive(false);
        btn_claimx2?.gameObject.SetActive(false);
        btn_claim_next_day?.gameObject.SetActive(true);
        int i1 = day_count_from_install % 7;
        day_count_from_install = NextDay(day_count_from_install);
        PlaceHighlight(i1);
        RefreshDays(i1);
        ShowDayStates(i1, false);
    }

    /// <summary>The tiles' looks: the days before <paramref name="current"/> done (and it too once claimed), the rest to come.</summary>
    private void ShowDayStates(int current, bool currentClaimed)
    {
        for (int k = 0; k < btns.Count; k++)
        {
            var tile = btns[k] != null ? btns[k].GetComponent<DayTile>() : null;
            if (tile == null) continue;
            tile.Show(k < current || (k == current && currentClaimed) ? DayState.Claimed : k == current ? DayState.Today : DayState.Future);
        }
    }

    /// <summary>
    /// A day's amount in the one form the whole week can share: when every amount is a whole number of
    /// thousands, all read in thousands ("2K" beside "7K", never "2000" beside "7K"); otherwise the usual short
    /// form. Both stand for exactly the amount paid.
    /// </summary>
    public static string WeekLabel(int amount, IReadOnlyList<int> week)
    {
        bool thousands = week.Count > 0;
        foreach (int a in week)
            if (a < 1000 || a >= 1_000_000 || a % 1000 != 0) { thousands = false; break; }
        return thousands ? (amount / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K" : Utils.GetNumberAroundString(amount);
    }

    public override object? GallerySample() => 3;
}

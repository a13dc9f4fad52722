using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The result screen, for wins and losses alike: the coins earned in the level, a bonus offer (the arrow
/// over the multiplier boxes, paid after a rewarded video) and the continue button, which shows an
/// interstitial when no bonus was taken, advances the level after a win and reloads from the splash.
/// It also logs the outcome and keeps the run's win/loss history that softens losing streaks.
/// </summary>
public partial class WinPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public WinPopup() { }

    static WinPopup() => AppRun.OnReset(() => { isWin = true; coin = 0; win_chains.Clear(); isIOS = false; });

    /// <summary>Outcome of the last battle, for the next scene load; the app starts as after a win.</summary>
    public static bool isWin = true;
    /// <summary>The bonus base: the level multiplier times the level's coins.</summary>
    public static long coin;
    /// <summary>One entry per result screen in this run, true for a win.</summary>
    public static readonly List<bool> win_chains = new();
    /// <summary>The rating offer is never made on iOS; the desktop build is not iOS.</summary>
    public static bool isIOS;

    public int start_next_y = -560;
    public int end_next_y = -330;
    public List<GameObject> win_titles = new();
    public BonusRW? bonusrw;
    public Text[] txt_coin_levels = Array.Empty<Text>();
    public Text? txt_continue;
    public GameObject? bonus;
    public GameObject? i_next;
    public RectTransform? btn_bonus_coin;
    public RectTransform? btn_next;
    public RectTransform? btn_next_lose_lv3;
    public GameObject? win_obj, lose_obj;
    /// <summary>The defeat screen's one hint (see <see cref="DefeatHint"/>).</summary>
    public Text? txt_defeat_hint;
    public Animator? endlevel_fade;
    public GameObject? bonus_x10_coin;
    public string? fade_lose;
    public string[] fade_wins = Array.Empty<string>();
    public float x10Coin = 1;
    public Color halo_win = Color.Hex("#FFD54A");
    public Color halo_lose = Color.Hex("#7F8CA8");
    public List<Image> halos = new();
    public bool got_bonus;
    public bool getcoin;

    public const float OpenDelay = 0.7f, OpenSeconds = 0.3f, NextDelay = 0.6f, NextButtonWait = 2f;

    protected override void OnEnable() => PlayClick();

    /// <summary>Opens the screen; <paramref name="data"/> is a boxed bool, true for a win.</summary>
    public override void Show(object? data)
    {
        if (main != null)
        {
            var m = main;
            m.localScale = Vector3.Zero;
            Tweens.DelayedCall(OpenDelay, () => { if (m) m.ScaleTo(1f, OpenSeconds); }, true);
        }
        gameObject.SetActive(true);
        PlayClick();

        LevelLink.coin = Utils.GetNumberAround(LevelLink.coin);
        isWin = data is bool b && b;
        LogOpened(isWin ? "won" : "lost");
        int lv = UIController.instace != null ? UIController.instace.level_unlock + 1 : Prefs.GetInt("level_unlock", 0) + 1;
        string lvText = lv.ToString(CultureInfo.InvariantCulture);

        if (endlevel_fade != null)
        {
            endlevel_fade.Play("endlevel_in");
            var fadeImage = endlevel_fade.GetComponent<Image>();
            if (fadeImage != null)
                fadeImage.sprite = isWin ? (fade_wins.Length > 0 ? fade_wins[Rand.Fx.Range(0, fade_wins.Length)] : fadeImage.sprite) : fade_lose;
        }
        var tint = isWin ? halo_win : halo_lose;
        foreach (var h in halos)
            if (h != null) h.color = new Color(tint.r, tint.g, tint.b, h.color.a);

        win_chains.Add(isWin);
        int streak = LossStreak(win_chains);

        if (isWin)
        {
            if (lv > 1)
            {
                x10Coin = WinMultiplier(lv);
                bonus_x10_coin?.SetActive(true);
            }
            AdsAdapter.LogAFAndFB("level_completed", "level", lvText);
        }
        else
        {
            if (lv > 4) x10Coin = LossMultiplier(lv);
            x10Coin += StreakBonus(streak);
            bonus_x10_coin?.SetActive(false);
            AdsAdapter.LogAFAndFB("level_failed", "level", lvText);
            AdsAdapter.LogAFAndFB("level_failed_count", lvText, streak.ToString(CultureInfo.InvariantCulture));
        }

        coin = (long)(x10Coin * (float)LevelLink.coin);
        bonusrw?.SetParts(LevelLink.coin, x10Coin);
        foreach (var t in txt_coin_levels)
            if (t != null) t.text = "+" + Utils.GetNumberAroundString(LevelLink.coin);
        win_obj?.SetActive(isWin);
        lose_obj?.SetActive(!isWin);
        DefeatHint.Show(txt_defeat_hint, isWin ? null : LevelControl.instance?.defeat_hint);
        bonus?.SetActive(lv > 2 || isWin);

        if (isWin || lv > 2) StartRoutine(ieShowBtnNext());
        else
        {
            btn_next?.gameObject.SetActive(false);
            btn_next_lose_lv3?.gameObject.SetActive(true);
        }
        i_next?.SetActive(false);
        if (btn_next != null) btn_next.anchoredPosition = new Vector2(0, start_next_y);

        if (!isIOS && isWin && !UIController.show_rate_in_day && lv >= 4 && !LevelLink.rate_use)
        {
            UIController.show_rate_in_day = true;
            UIController.instace?.RatingPopup?.Show(null);
        }
    }

    /// <summary>Hides the continue button, then after two seconds grows it in.</summary>
    public IEnumerator ieShowBtnNext()
    {
        btn_next?.gameObject.SetActive(false);
        yield return Wait.Seconds(NextButtonWait);
        if (btn_next == null) yield break;
        btn_next.localScale = new Vector3(0.8f);
        btn_next.gameObject.SetActive(true);
        btn_next.ScaleTo(1f, 1f);
    }

    /// <summary>The bonus button: pays the offer shown at the press after a rewarded video.</summary>
    public void GetBonus()
    {
        long c = bonusrw != null ? bonusrw.reward : 0;
        var ui = UIController.instace;
        var w = isWin ? AdsAdapter.where.btn_buy_coin_win_popup : AdsAdapter.where.btn_buy_coin_lose_popup;
        Action onFail = () => { if (UIController.instace?.NotiPopup != null) UIController.instace.NotiPopup.ShowAdsNotAvailable(); };
        var ads = AdsAdapter.instance;
        if (ads == null) { onFail(); return; }
        ads.ShowRewardedVideo(() => BonusGranted(c), onFail, ui != null ? ui.level_unlock : 0, w);
    }

    private void BonusGranted(long c)
    {
        using var action = Prefs.BeginAction();
        // A second video finishing (a second press while the first played) must not pay the bonus twice.
        if (!this || got_bonus) return;
        got_bonus = true;
        StopAllRoutines();
        bonus?.SetActive(false);
        i_next?.SetActive(true);
        if (btn_next != null)
        {
            btn_next.gameObject.SetActive(true);
            btn_next.KillTweens();
            btn_next.anchoredPosition = new Vector2(0, end_next_y);
            btn_next.localScale = Vector3.One;
        }
        if (txt_continue != null) txt_continue.text = "Continue";
        var ui = UIController.instace;
        if (ui == null) return;
        Coins.Credit(c);
        if (ui.PanelMoney != null)
        {
            ui.PanelMoney.CountCoin(ui.long_coin);
            if (btn_bonus_coin != null) ui.PanelMoney.Effect(btn_bonus_coin.position);
        }
        ui.NotiPopup?.ShowNoti("+" + Utils.GetNumberAroundString(c) + " coin", true);
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.collect_coin, 1f);
    }

    /// <summary>The continue button.</summary>
    public void Next()
    {
        if (getcoin) return;
        getcoin = true;
        var ui = UIController.instace;
        // No "+coins" toast here: the level's coins were counted into the balance as the battle paid them,
        // and a toast at this point read as a second payment.
        if (ui?.PanelMoney != null && btn_next != null) ui.PanelMoney.Effect(btn_next.position);
        PlayClick();
        bool won = isWin;
        if (!got_bonus)
            AdsAdapter.instance?.ShowInterstitial(ui != null ? ui.level_unlock : 0,
                won ? AdsAdapter.where.btn_next_level_win_popup : AdsAdapter.where.btn_next_level_lose_popup);
        Tweens.DelayedCall(NextDelay, () => Continue(won), true);
    }

    /// <summary>Advances the stored level after a win (the last level repeats) and reloads from the splash.</summary>
    private static void Continue(bool won)
    {
        using var action = Prefs.BeginAction();
        if (won)
        {
            var ui = UIController.instace;
            if (ui != null)
            {
                // The last level repeats. A stored level already past a shorter table is left as it is:
                // the table is content, and content never moves the player back.
                int count = LevelLink.levelCount;
                if (count <= 0 || ui.level_unlock < count)
                {
                    ui.level_unlock = ui.level_unlock + 1;
                    if (count > 0 && ui.level_unlock >= count) ui.level_unlock = count - 1;
                }
            }
        }
        UIController.bonus_hp_percent = 0;
        UIController.bonus_damage_percent = 0;
        SceneManager.LoadScene(0);
    }

    /// <summary>Consecutive losses at the end of the history (0 after a win).</summary>
    public static int LossStreak(IReadOnlyList<bool> chain)
    {
        int n = 0;
        for (int i = chain.Count - 1; i >= 0 && !chain[i]; i--) n++;
        return n;
    }

    /// <summary>The level multiplier after a win at level <paramref name="lv"/> (2 and above).</summary>
    public static float WinMultiplier(int lv) => lv switch
    {
        <= 4 => 1.5f,
        <= 6 => 2f,
        <= 9 => 5f,
        <= 14 => 10f,
        <= 16 => 15f,
        <= 18 => 20f,
        <= 20 => 22f,
        21 => 20f,
        <= 24 => 10f,
        _ => 6f,
    };

    /// <summary>The base level multiplier after a loss at level <paramref name="lv"/> (5 and above).</summary>
    public static float LossMultiplier(int lv) => lv switch
    {
        <= 6 => 2f,
        <= 9 => 4f,
        <= 11 => 7f,
        <= 14 => 13f,
        <= 20 => 15f,
        21 => 18f,
        22 => 10f,
        _ => 6f,
    };

    private static readonly float[] streakBonus = { 1f, 1.5f, 3f, 4f, 7f, 10f, 15f, 20f, 25f, 30f };

    /// <summary>What a losing streak adds to the multiplier (streak counts this loss).</summary>
    public static float StreakBonus(int streak) => streak <= 0 ? 0f : streakBonus[Math.Min(streak, 10) - 1];

    public override object? GallerySample()
    {
        LevelLink.coin = 1250;
        return true;
    }
}

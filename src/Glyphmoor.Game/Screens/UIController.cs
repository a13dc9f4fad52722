using System.Collections;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The hub of the game screen's UI: every popup, the toast and the coin panel hang off it; it shows the
/// home buttons' state (add-coin reward, wheel countdown, keys, removal mode) and decides when the daily
/// reward, the lucky wheel and the bonus popup open by themselves. A new one comes with every load of
/// the game scene, so whatever must outlive a load is static.
/// </summary>
public partial class UIController : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public UIController() { }

    static UIController() => AppRun.OnReset(() =>
    {
        instace = null;
        show_rate_in_day = false;
        bonus_hp_percent = 0;
        bonus_damage_percent = 0;
        start_day_by_level = 0;
        lucky_wheel_show_at = 0;
        show_daily_after_first_level = false;
        free_spin = false;
        RecruitPriceSource = null;
        AllyCountSource = null;
        RefreshBuyButtonsHook = null;
    });

    // ---- the run's statics ----
    public static UIController? instace;
    public static bool show_rate_in_day;
    public static float bonus_hp_percent;
    public static float bonus_damage_percent;
    public static int start_day_by_level;
    public static float lucky_wheel_show_at;
    public static bool show_daily_after_first_level;
    public static bool free_spin;


    // ---- popups and panels ----
    public WinPopup WinPopup = null!;
    public SettingPopup SettingPopup = null!;
    public PanelMoney PanelMoney = null!;
    public NotiPopup NotiPopup = null!;
    public DailyReward DailyRewardPopup = null!;
    public DictionaryPopup DictionaryPopup = null!;
    public NewLevelPopup NewLevelPopup = null!;
    public GiftPopup GiftPopup = null!;
    public NewMapPopup NewMapPopup = null!;
    public RatingPopup RatingPopup = null!;
    public DeletePopup DeletePopup = null!;
    public ShopPopup ShopPopup = null!;
    public LuckyBoxPopup LuckyBoxPopup = null!;
    public LuckyWheelPopup LuckyWheelPopup = null!;
    public BonusPopup BonusPopup = null!;

    // ---- home screen elements ----
    /// <summary>The catalogue button's animation player; the new-ally popup plays "btn_dictionary" on it.</summary>
    public Animator? btn_dictionary;
    public Text? txt_add_coin;
    public GameObject? btn_add_coin;
    /// <summary>The removal-mode indicator; its parent is the remove-ally button.</summary>
    public GameObject? deleting;
    public Text? txt_lucky_wheel_cd;
    /// <summary>The three key slots; child 0 the collected key, child 1 the empty slot.</summary>
    public List<GameObject> keys = new();

    public int wheel_cd_duration = 600;
    public Routine? ieWheelCountdown;
    public long coin_add_video;
    public Routine? ieHideDeleteAction;

    /// <summary>Screens at least this much taller than wide match the canvas to their width.</summary>
    public const float TallRatio = 1.7f;
    public const float LuckyWheelGap = 120f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake()
    {
        bonus_hp_percent = 0;
        bonus_damage_percent = 0;
        AdaptCanvas();
        Tweens.DelayedCall(2f, RequestBanner, true);
        Tweens.DelayedCall(4f, RequestBanner, true);
        Tweens.DelayedCall(8f, RequestBanner, true);
        if (instace != null && !ReferenceEquals(instace, this))
        {
            Destroy(gameObject);
            return;
        }
        instace = this;
        if (start_day_by_level == 0) start_day_by_level = level_unlock;
        ShowDailyReward();
        if (btn_add_coin != null) btn_add_coin.SetActive(level_unlock > 2);
        Tweens.DelayedCall(1f, () => { if (this) UpdateAddCoinText(); }, true);
        if (!WinPopup.isWin && level_unlock > 4 && !Gallery.IsOpen)
            Tweens.DelayedCall(1f, () => { if (this && BonusPopup != null) BonusPopup.Show(null); }, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start()
    {
        SoundControl.instance?.ChangeSoundVolume();
        SoundControl.instance?.ChangeMusicVolume();
    }

    private int adaptedWidth, adaptedHeight;

    // A phone screen keeps its shape; a desktop window can be resized at any time, so the match is
    // worked out again whenever the window's shape changes, not only when the scene loads.
    protected override void Update()
    {
        if (Screen.width != adaptedWidth || Screen.height != adaptedHeight) AdaptCanvas();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AdaptCanvas()
    {
        adaptedWidth = Screen.width;
        adaptedHeight = Screen.height;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        scaler.matchWidthOrHeight = MatchFor(Screen.width, Screen.height);
        GetComponent<Canvas>()?.Refresh();
    }

    /// <summary>The canvas match factor for a screen: width (0) on tall screens, height (1) on squat ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float MatchFor(int width, int height) =>
        width > 0 && (float)height / width >= TallRatio ? 0f : 1f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static DateTime GetNetTime() => GameClock.Now();

    // ---- daily reward ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ShowDailyReward()
    {
        var date = GetNetTime();
        if (!Gallery.IsOpen) Tweens.DelayedCall(1f, () => { if (this) DailyCheck(date); }, true);
        AddKeyUI();
        StartRoutine(IEShowLuckyWheel());
        WheelCountdown();
    }

    /// <summary>Counts login days and opens the daily reward when one is due (see the daily rules).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DailyCheck(DateTime date)
    {
        int day = date.Day;
        bool pending = day == login_day && day_claimed < day_count_from_install;
        if (level_unlock > start_day_by_level && !show_daily_after_first_level) pending = true;
        if (!pending && day == login_day) return;
        // A new day's login and its day count are one commit: half of it would skip or repeat a reward day.
        using var action = Prefs.BeginAction();
        if (day != login_day) free_spin = true;
        login_day = day;
        if (!pending) day_count_from_install = DailyReward.NextDay(day_count_from_install);
        if (pending && level_unlock == 2) day_count_from_install = 1;
        if (day_count_from_install < 1) return;
        show_daily_after_first_level = true;
        if (DailyRewardPopup != null) DailyRewardPopup.Show(day_count_from_install);
    }

    // ---- lucky wheel ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WheelCountdown()
    {
        if (ieWheelCountdown != null) StopRoutine(ieWheelCountdown);
        ieWheelCountdown = StartRoutine(IEWheelCountdown());
    }

    private float SpinRemaining() => LuckyWheelPopup.spin_at + wheel_cd_duration - GameTime.time;

    public IEnumerator IEWheelCountdown()
    {
        while (true)
        {
            float remaining = SpinRemaining();
            if (remaining > 0)
            {
                if (txt_lucky_wheel_cd != null) txt_lucky_wheel_cd.text = CountdownText(remaining);
                yield return Wait.Seconds(1f);
                continue;
            }
            if (txt_lucky_wheel_cd != null) txt_lucky_wheel_cd.text = "FREE SPIN";
            yield break;
        }
    }

    /// <summary>"FREE SPIN", a line break and the remaining minutes and seconds ("09:58").</summary>
    /// <remarks>
    /// The digits are written here, as the time span's own "mm\:ss" writes them (the minutes of the hour, no
    /// sign), rather than through its format parser: each load shows the label, and that parser's code would
    /// otherwise be recompiled for it.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string CountdownText(float remainingSeconds)
    {
        long ticks = Math.Abs(TimeSpan.FromSeconds(remainingSeconds).Ticks % TimeSpan.TicksPerDay);
        return "FREE SPIN\n" + TwoDigits[ticks / TimeSpan.TicksPerMinute % 60] + ":" + TwoDigits[ticks / TimeSpan.TicksPerSecond % 60];
    }

    private static readonly string[] TwoDigits = Enumerable.Range(0, 60).Select(n => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public void BtnLuckyWheel()
    {
        bool free = SpinRemaining() <= 0;
        if (LuckyWheelPopup != null) LuckyWheelPopup.Show(free);
    }

    public IEnumerator IEShowLuckyWheel()
    {
        if (Gallery.IsOpen) yield break;
        if (WinPopup.isWin && GameTime.time - lucky_wheel_show_at <= LuckyWheelGap) yield break;
        lucky_wheel_show_at = GameTime.time;
        yield return Wait.Seconds(1.5f);
        yield return Wait.Until(() => DailyRewardPopup == null || !DailyRewardPopup.gameObject.activeSelf);
        // Never over a lesson: the wheel covering the hand left a new player with nothing to follow.
        yield return Wait.Until(() => LevelControl.instance?.tutorial is not { } t || t.IsDestroyed || !t.InLesson);
        if (LuckyWheelPopup == null) yield break;
        if (free_spin)
        {
            free_spin = false;
            LuckyWheelPopup.Show(true);
        }
        else LuckyWheelPopup.Show(false);
    }

    // ---- add-coin reward ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateAddCoinText()
    {
        coin_add_video = AddCoinReward(RecruitPriceBase(), level_unlock);
        if (txt_add_coin != null) txt_add_coin.text = "+" + Utils.GetNumberAroundString(coin_add_video);
    }

    /// <summary>The add-coin reward for a recruit price base (the larger of the two prices) at a level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long AddCoinReward(long basePrice, int levelUnlock)
    {
        int shown = levelUnlock + 1;
        if (shown < 20) return Coins.Times(2, Math.Max(basePrice, 0));
        // Formed in single precision and truncated, as the price bonuses are.
        float factor = shown < 25 ? BonusPrice4 : BonusPrice7;
        return Coins.Times(2, Math.Max((long)(factor * (float)basePrice), 0));
    }

    /// <summary>The level controller's price bonuses for levels 20–24 and 25 on.</summary>
    public const float BonusPrice4 = 48f, BonusPrice7 = 640f;

    public void ShowAddCoin()
    {
        var ads = AdsAdapter.instance;
        if (ads == null) { AddCoinFailed(); return; }
        ads.ShowRewardedVideo(AddCoinGranted, AddCoinFailed, level_unlock, AdsAdapter.where.btn_buy_coin_ingame);
    }

    internal void AddCoinGranted()
    {
        using var action = Prefs.BeginAction();
        if (!this) return;
        Coins.Credit(coin_add_video);
        if (PanelMoney != null)
        {
            PanelMoney.StartRoutine(PanelMoney.IECountCoin(long_coin));
            if (txt_add_coin != null) PanelMoney.Effect(txt_add_coin.transform.position);
        }
        RefreshBuyButtons();
    }

    private void AddCoinFailed()
    {
        if (this && NotiPopup != null) NotiPopup.ShowNoti("Try again!", false);
    }

    // ---- other home buttons ----

    public void ShowSetting() { if (SettingPopup != null) SettingPopup.Show(null); }
    public void ShowDictionary() { if (DictionaryPopup != null) DictionaryPopup.Show(null); }
    public void ShowShop() { if (ShopPopup != null) ShopPopup.Show(null); }

    /// <summary>Opens the gift popup; the handler of the gift button on the board.</summary>
    public void ShowGift() { if (GiftPopup != null) GiftPopup.Show(null); }

    public void TestLoadScene() => SceneManager.LoadScene(0);

    // ---- removal mode ----

    public void ShowDeletePopup()
    {
        if (deleting == null) return;
        deleting.SetActive(!deleting.activeSelf);
        if (!deleting.activeSelf) return;
        if (NotiPopup != null) NotiPopup.ShowNoti("Select an ally to remove", true);
        if (ieHideDeleteAction != null) StopRoutine(ieHideDeleteAction);
        ieHideDeleteAction = StartRoutine(IEHideDeleteAction());
    }

    public IEnumerator IEHideDeleteAction()
    {
        yield return Wait.Seconds(5f);
        HideDeleteAction();
    }

    public void HideDeleteAction()
    {
        if (deleting != null) deleting.SetActive(false);
    }

    /// <summary>Leaves removal mode and shows the remove-ally button only with two or more allies; true when fewer than two.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ValidateBtnDelete()
    {
        int allies = AllyCount();
        if (deleting != null)
        {
            deleting.SetActive(false);
            deleting.transform.parent?.gameObject.SetActive(allies > 1);
        }
        return allies < 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HideBtnDelete()
    {
        if (deleting == null) return;
        deleting.SetActive(false);
        deleting.transform.parent?.gameObject.SetActive(false);
    }

    // ---- keys ----

    /// <summary>The key slot the next collected key flies to.</summary>
    public Transform? GetKey()
    {
        int index = LuckyBoxPopup.key_count;
        if (index > 3) LuckyBoxPopup.key_count = 3;
        // A count below zero can only come from a damaged save; the first slot is the sensible target.
        index = Math.Clamp(index, 0, 2);
        if (index >= keys.Count) return null;
        return keys[index] != null ? keys[index].transform : null;
    }

    public void AddKeyData()
    {
        int count = LuckyBoxPopup.key_count;
        LuckyBoxPopup.key_count = count < 3 ? Math.Max(count, 0) + 1 : 3;
    }

    public void AddKeyUI()
    {
        int count = LuckyBoxPopup.key_count;
        for (int i = 0; i < keys.Count; i++)
        {
            var slot = keys[i];
            if (slot == null || slot.transform.childCount < 2) continue;
            slot.transform.GetChild(0).gameObject.SetActive(i < count);
            slot.transform.GetChild(1).gameObject.SetActive(i >= count);
        }
    }

    public void ShowLuckyBox()
    {
        if (LuckyBoxPopup != null) LuckyBoxPopup.Show(null);
        foreach (var slot in keys)
            if (slot != null) slot.SetActive(false);
    }
}

using System.Runtime.CompilerServices;
using Glyphmoor.Engine;
using TolvaMediation;

namespace Glyphmoor.Game;

/// <summary>
/// The ad orchestrator every screen calls, and the game's single analytics entry point. It brings up the ad
/// stack (consent, mediation adapter, app-open ad), counts every ad it credits, names each after the level
/// and the button that caused it, and shows an interstitial when the player has left the screen alone
/// for a while.
/// </summary>
public partial class AdsAdapter : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public AdsAdapter() { }

    static AdsAdapter() => AppRun.OnReset(() =>
    {
        instance = null;
        SentEvents.Clear();
        liveLevel = LiveLevel;
        storedLevel = StoredLevel;
        appAnalyticsReady = AppAnalyticsReady;
    });

    public enum where
    {
        home = 0, btn_buy_coin_gift_popup = 1, btn_x2_daily_reward = 2, btn_buy_melee = 3, btn_buy_range = 4,
        btn_buy_coin_new_ally_popup = 5, btn_buy_coin_ingame = 6, btn_buy_coin_win_popup = 7, btn_buy_coin_lose_popup = 8,
        btn_next_level_win_popup = 9, btn_next_level_lose_popup = 10, btn_bonus_hp = 11, btn_bonus_power = 12,
        btn_get_more_key = 13, btn_spin_by_video = 14, btn_claim_daily_next_day = 15, rw_x2_daily_reward = 16, no_touch = 17,
    }

    public static AdsAdapter? instance;

    public TolvaMediation_Adapter? adapter;
    /// <summary>The consent popup's canvas, created when consent has not been answered yet.</summary>
    public Prefab? canvas_GDPR;
    public float no_touch_duration;

    /// <summary>The events sent this run, oldest first, the newest <see cref="SentEventsLimit"/> of them (tests read it).</summary>
    public static readonly List<(string name, string key, string value)> SentEvents = new();
    /// <summary>A long session sends thousands of events; keeping them all would grow the heap with every level.</summary>
    public const int SentEventsLimit = 4096;

    // What the adapter reads from the rest of the game, behind hooks so that tests can set a level or
    // switch analytics on without building a level.

    /// <summary>The live level controller's 1-based <c>cur_level</c> (0 before it has loaded), or null when there is no live controller.</summary>
    internal static Func<int?> liveLevel = LiveLevel;
    /// <summary>The stored 0-based <c>level_unlock</c>.</summary>
    internal static Func<int> storedLevel = StoredLevel;
    /// <summary>True once the app-analytics service is up.</summary>
    internal static Func<bool> appAnalyticsReady = AppAnalyticsReady;

    private static int? LiveLevel()
    {
        var lc = LevelControl.instance;
        return lc != null ? lc.cur_level : null;
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int StoredLevel() => SavedProgress.level_unlock;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool AppAnalyticsReady() => FireBaseRemote.initialized;

    /// <summary>Every credited ad of the installation; never reset.</summary>
    public static int adscount
    {
        get => Prefs.GetInt("ads_count", 0);
        set => Prefs.SetInt("ads_count", value);
    }

    /// <summary>Set on a copy that found an adapter already running: it goes away without doing anything.</summary>
    private bool duplicate;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            duplicate = true;
            enabled = false;
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (transform.parent != null) DontDestroyOnLoad(transform.parent.gameObject);
#if !DEBUG
        // Release builds keep the log quiet, but an error line is how a damaged save or a broken table
        // is told to the player and to a bug report: only the debug lines go, unless asked for (--verbose).
        if (!Log.Verbose) Log.DebugEnabled = false;
#endif
        Init();
    }

    private void Init()
    {
        AttributionSdk.StartAdRevenue();
        InitIronsource();
    }

    public void InitIronsource()
    {
        var go = new GameObject("adapter");
        go.transform.SetParent(transform, false);
        var a = go.AddComponent<TolvaMediation_IS_Adapter>();
        adapter = a;
        if (PopupGDPR.rate_gdpr)
        {
            PlatformServices.Ads.SetConsent(PopupGDPR.rate_gdpr_value);
            Log.Debug("consent answered; setting up the ad network");
            a.Setup(true);
            return;
        }
        if (canvas_GDPR == null)
        {
            Log.Error("ads: no consent popup template; the ad network stays down until consent is given");
            return;
        }
        var canvas = Instantiate(canvas_GDPR);
        var popup = canvas.GetComponentInChildren<PopupGDPR>(true);
        if (popup == null)
        {
            Log.Error("ads: the consent canvas has no consent popup");
            return;
        }
        popup.onComplete += () =>
        {
            Log.Debug("consent answered; setting up the ad network");
            a.Setup(true);
        };
    }

    protected override void Start()
    {
        AppOpenAdManager.Instance.LoadAd();
        AppStateEventNotifier.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroy()
    {
        if (duplicate) return;
        AppStateEventNotifier.AppStateChanged -= OnAppStateChanged;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Debug("App State is " + state);
        if (state == AppState.Foreground) AppOpenAdManager.Instance.ShowAdIfAvailable();
    }

    /// <summary>How long the player may leave the screen alone on a level before an interstitial.</summary>
    public static float AllowedIdleSeconds(int cur_level) => cur_level switch
    {
        <= 3 => 30f,
        <= 7 => 15f,
        <= 10 => 12f,
        <= 15 => 10f,
        <= 20 => 8f,
        _ => 7f,
    };

    protected override void Update()
    {
        if (Pointer.held || Pointer.pressed)
        {
            no_touch_duration = 0;
            return;
        }
        no_touch_duration += GameTime.deltaTime;
        var level = liveLevel();
        if (level is not int cur) return;
        if (no_touch_duration > AllowedIdleSeconds(cur))
        {
            no_touch_duration = 0;
            ShowInterstitial(storedLevel(), where.no_touch);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ShowInterstitial(int level, where w)
    {
        int n = level + 1;
        if (n < 3) return;
        adapter?.ShowInterstitial();
        adscount++;
        string nt = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (adscount == 1) LogAFAndFB("unique_user", nt, nt);
        LogAFAndFB(string.Format("level {0} int at {1}", n, w), nt, nt);
        LogAFAndFB(string.Format("ads_count {0} at level {1} at {2}", adscount, n, w), nt, nt);
    }

    public void ShowRewardedVideo(Action? onComplete, Action? onFail, int level, where w)
    {
        int n = level + 1;
        string nt = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        void Count()
        {
            adscount++;
            if (adscount == 1) LogAFAndFB("unique_user", nt, nt);
            LogAFAndFB(string.Format("level {0} rw at {1}", n, w), nt, nt);
            LogAFAndFB(string.Format("ads_count {0} at level {1} at {2}", adscount, n, w), nt, nt);
        }
        Action success = onComplete == null ? Count : () => { onComplete(); Count(); };
        if (adapter == null)
        {
            onFail?.Invoke();
            return;
        }
        adapter.ShowRewardedAd(success, onFail);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ShowBanner() => adapter?.ShowBanner();
    public void HideBanner() => adapter?.HideBanner();

    /// <summary>Sends one event with one text parameter to the attribution and the app-analytics services.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LogAFAndFB(string eventName, string key, string value)
    {
        if (SentEvents.Count >= SentEventsLimit) SentEvents.RemoveRange(0, SentEvents.Count - SentEventsLimit + 1);
        SentEvents.Add((eventName, key, value));
        try
        {
            if (!AttributionSdk.isStopped())
                AttributionSdk.SendEvent(eventName, new Dictionary<string, string> { [key] = value });
            if (appAnalyticsReady())
                AppAnalytics.LogEvent(eventName, key, value);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}

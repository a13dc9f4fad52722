using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// The game scene headless with quick house ads, a chosen stored state and a fixed clock, for the result
/// screen and the reward popups. The automatic popups stay shut: today's login is already counted and
/// the wheel's two-minute rule holds at the start of a run.
/// </summary>
internal static class ResultRig
{
    public static readonly DateTime Today = new(2026, 12, 23, 12, 0, 0);

    public static GameHost Start(Action<IKeyValueStore>? prepare = null, bool videos = true, IKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore();
        store.SetInt("rate_gdpr", 1);
        store.SetInt("rate_gdpr_value", 1);
        store.SetInt("login_day", Today.Day);
        store.SetInt("day_count_from_install", 1);
        store.SetInt("day_claimed", 1);
        prepare?.Invoke(store);
        // The first lesson sets a new player's balance to the price of a ranged unit; these tests are about
        // the reward screens, so the balance they chose is put back once the level has loaded.
        string? chosenCoins = store.HasKey("long_coin") ? store.GetString("long_coin") : null;
        var host = new GameHost(new GameHostOptions { Store = store });
        host.Start();
        World.RethrowExceptions = true;
        GameClock.Source = () => Today;
        GameSettings.Current = AdsTestRig.Fast(h =>
        {
            h.rewardedFill = videos;
            h.interstitialFill = videos;
        });
        if (!host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10)) throw new TimeoutException("no game scene");
        host.Step(3);
        AdsTestRig.WaitForAds(host);
        if (chosenCoins != null && store.GetString("long_coin") != chosenCoins)
        {
            store.SetString("long_coin", chosenCoins);
            UIController.instace?.PanelMoney.CountCoin(long.Parse(chosenCoins));
            host.StepSeconds(1f);
        }
        return host;
    }

    public static UIController UI => UIController.instace ?? throw new InvalidOperationException("no hub");

    /// <summary>Lets the rewarded video on screen run out and closes it: the reward has been paid.</summary>
    public static void WatchVideo(GameHost host)
    {
        var overlay = HouseAdNetwork.Instance.showing ?? throw new InvalidOperationException("no video on screen");
        Assert.Equal(AdFormat.Rewarded, overlay.format);
        host.StepSeconds(GameSettings.Current.houseAds.rewardedCountdownSeconds + 0.2f);
        AdsTestRig.CloseAd(host);
    }

    public static List<string> Toasts => NotiPopup.Shown.Select(t => t.text).ToList();

    public static IEnumerable<(string name, string key, string value)> Events(string name) =>
        AdsAdapter.SentEvents.Where(e => e.name == name);
}

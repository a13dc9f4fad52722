using Glyphmoor.Engine;
using Glyphmoor.Game;
using TolvaMediation;

namespace Glyphmoor.Game.Tests;

/// <summary>Quick house-ad timings and a headless game with or without a stored consent answer.</summary>
internal static class AdsTestRig
{
    public static GameSettings Fast(Action<HouseAdSettings>? tweak = null)
    {
        var s = new GameSettings();
        var h = s.houseAds;
        h.initSeconds = 0.1f;
        h.bannerLoadSeconds = 0.2f;
        h.interstitialLoadSeconds = 0.2f;
        h.rewardedLoadSeconds = 0.2f;
        h.appOpenLoadSeconds = 0.2f;
        h.rewardedCountdownSeconds = 1f;
        h.interstitialCloseAfterSeconds = 0.5f;
        h.appOpenCloseAfterSeconds = 0.2f;
        tweak?.Invoke(h);
        return s;
    }

    /// <summary>Runs the app to the game scene. <paramref name="consent"/> null: never answered (the popup shows).
    /// <paramref name="services"/>: the outside services the host is handed (<see cref="FakeAdNetwork.Services"/>, say); the machine's stand-ins when null.</summary>
    public static GameHost StartGame(bool? consent = true, Action<HouseAdSettings>? tweak = null, IKeyValueStore? store = null, Func<DateTimeOffset>? clock = null, PlatformServices? services = null)
    {
        store ??= new MemoryKeyValueStore();
        if (consent is bool c)
        {
            store.SetInt("rate_gdpr", 1);
            store.SetInt("rate_gdpr_value", c ? 1 : 0);
        }
        var host = new GameHost(new GameHostOptions { Store = store, Clock = clock, Services = services });
        host.Start();
        World.RethrowExceptions = true;
        GameSettings.Current = Fast(tweak);
        if (!host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10)) throw new TimeoutException("no game scene");
        host.Step(3);
        return host;
    }

    /// <summary>Steps until the network is up and has a video, an interstitial and a banner loaded.</summary>
    public static void WaitForAds(GameHost host)
    {
        var n = HouseAdNetwork.Instance;
        Assert.True(host.RunUntil(() => n.initialized && n.rewardedAvailable == n.settings.rewardedFill && n.interstitialReady == n.settings.interstitialFill && n.bannerLoaded == n.settings.bannerFill, 3), "ads did not load");
        host.Step(2);
    }

    /// <summary>Runs the app to the game scene on <see cref="FakeAdNetwork"/> (set up by <paramref name="cue"/>) and steps until its video, interstitial and banner have loaded (or failed to).</summary>
    public static (GameHost host, FakeAdNetwork net) StartOnFake(Action<FakeAdNetwork>? cue = null)
    {
        var host = StartGame(services: FakeAdNetwork.Services(cue));
        return (host, WaitForFake(host));
    }

    /// <summary>Steps until <see cref="FakeAdNetwork"/> is up and its loads have come back as its cues say.</summary>
    public static FakeAdNetwork WaitForFake(GameHost host)
    {
        var net = FakeAdNetwork.Instance;
        Assert.True(host.RunUntil(() => net.initialized && net.rewardedAvailable == !(net.NoFill || net.NoVideo) && net.interstitialReady == !net.NoFill, 3), "ads did not load");
        host.Step(2);
        return net;
    }

    /// <summary>Forgets the events sent so far (the level's own start event, say), so a test sees only what it causes.</summary>
    public static void ForgetEvents()
    {
        AdsAdapter.SentEvents.Clear();
        EventLog.Memory.Clear();
    }

    public static TolvaMediation_Adapter Mediation => AdsAdapter.instance!.adapter!;

    public static IReadOnlyList<string> SentNames => AdsAdapter.SentEvents.Select(e => e.name).ToList();

    /// <summary>Closes the house ad on screen as a player would, with its close button.</summary>
    public static void CloseAd(GameHost host)
    {
        var o = HouseAdNetwork.Instance.showing ?? throw new InvalidOperationException("no ad on screen");
        Assert.True(o.btnClose.gameObject.activeInHierarchy, "close button hidden");
        host.Click(o.btnClose);
        host.Step(2);
        Assert.True(o.closed, "the close button did not take the click");
    }
}

/*
 * Plays the rewarded-video purchase through a started game host, once with ads available and once
 * without. Each test starts the game through AdsTestRig, waits for the ads, adds its own button
 * and clicks it, then steps time and looks at two lists: one grows when the reward callback runs,
 * the other when the failure callback runs. The ad network and the adapter are reached through
 * statics, so the app state is reset before and after each test.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>A whole rewarded flow as a player sees it, with a stand-in buy-by-video button in the game scene.</summary>
public class AdsEndToEndTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-ads-e2e-" + Guid.NewGuid().ToString("N"));

    public AdsEndToEndTests() { AppRun.Reset(); Directory.CreateDirectory(dir); }

    public void Dispose()
    {
        AppRun.Reset();
        // Pooled SQLite connections can hold save.db open after the store is disposed, and Windows
        // refuses to delete an open file, so the pools are emptied before the folder is removed.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static Button BuyByVideoButton(List<GameObject> spawned, List<string> toasts)
    {
        var canvas = UiFactory.Canvas("TestHud", 10);
        var b = UiFactory.Button("btn_buy_melee_video", canvas.transform, new Vector2(0.5f, 0.3f), new Vector2(400, 160), Vector2.Zero, Color.Hex("#43A047"), "Buy");
        // The stored level is read inside the lambda, so it is the level at the moment of the
        // click, not when the button was built.
        b.onClick.AddListener(() => AdsAdapter.instance!.ShowRewardedVideo(
            () => spawned.Add(new GameObject("ally e1")),
            () => toasts.Add("Load failed! Please try again"),
            AdsAdapter.storedLevel(), AdsAdapter.where.btn_buy_melee));
        return b;
    }

    [Fact]
    public void Pressing_buy_by_video_shows_the_countdown_then_the_unit_appears_and_the_events_are_stored()
    {
        using var store = new SqliteKeyValueStore(Path.Combine(dir, "save.db"));
        var host = AdsTestRig.StartGame(consent: true, tweak: h => h.rewardedCountdownSeconds = 3, store: store);
        AdsTestRig.WaitForAds(host);
        var spawned = new List<GameObject>();
        var toasts = new List<string>();
        var button = BuyByVideoButton(spawned, toasts);
        host.Step();

        host.Click(button);
        var overlay = HouseAdNetwork.Instance.showing;
        Assert.Equal(AdFormat.Rewarded, overlay!.format);
        host.StepSeconds(1f);
        Assert.Equal("Reward in 2", overlay.countdown.text);
        Assert.Empty(spawned);
        // Taps on the game under the ad do nothing.
        host.Click(button);
        Assert.Empty(toasts);
        // With the second already stepped this makes 3.2 s, just past the 3 s countdown. The unit
        // must be there while the ad is still open, and closing the ad must not add another.
        host.StepSeconds(2.2f);
        Assert.Single(spawned);
        AdsTestRig.CloseAd(host);
        Assert.Single(spawned);

        // Events are stored per sink, so one sink is picked to avoid counting an event twice.
        // ad_revenue is left out of the ordered comparison, so its position is not fixed by this
        // test.
        var names = store.ReadEvents().Where(e => e.Sink == "attribution").Select(e => e.Name).ToList();
        // The level's own start event comes first; after it, the ad's three.
        Assert.Equal(new[] { "level1 start", "unique_user", "level 1 rw at btn_buy_melee", "ads_count 1 at level 1 at btn_buy_melee" }, names.Where(n => n != "ad_revenue"));
        Assert.Contains("ad_revenue", names);
        Assert.Equal(1, store.GetInt("ads_count"));
        Assert.Empty(toasts);
    }

    [Fact]
    public void With_no_video_and_no_interstitial_the_button_gets_its_failure_toast_at_once()
    {
        var host = AdsTestRig.StartGame(consent: true, tweak: h => { h.rewardedFill = false; h.interstitialFill = false; });
        // This wait still succeeds with the fills off, because it compares readiness with the fill
        // settings instead of demanding a loaded ad.
        AdsTestRig.WaitForAds(host);
        var spawned = new List<GameObject>();
        var toasts = new List<string>();
        var button = BuyByVideoButton(spawned, toasts);
        host.Step();
        host.Click(button);
        Assert.Equal(new[] { "Load failed! Please try again" }, toasts);
        // Two more seconds give a late reward or a late ad the chance to show up.
        host.StepSeconds(2);
        Assert.Empty(spawned);
        Assert.Null(HouseAdNetwork.Instance.showing);
    }
}

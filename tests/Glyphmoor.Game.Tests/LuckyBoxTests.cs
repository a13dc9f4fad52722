/*
 * Opens the chest popup in a started game and checks it through its public lists, its static key
 * counter and the hub's coin balance. Open seeds the saved keys and coins, sets the two prices and
 * shows the box, and the tests then tap chests by button click or by calling OpenBox. Prices, key
 * count and hub are reached through statics, so AppRun is reset before and after each test.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The lucky box: chest amounts from the prices, keys spent and shown, the refill by video.</summary>
public class LuckyBoxTests : IDisposable
{
    public LuckyBoxTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// The smaller price counts in whole thousands: 4500 gives 4, and 4 times 300 is 1200. 999
    /// gives 0 thousands, so the floor of 100 applies.
    /// </summary>
    [Theory]
    [InlineData(4500, 12300, 1200)]
    [InlineData(300, 800, 100)]     // both below 1000: the floor of 100
    [InlineData(999, 50_000, 100)]
    [InlineData(1000, 1000, 300)]   // 300 is above the floor
    public void One_share_is_the_smaller_price_in_thousands_times_300(long pa, long ph, long unit) =>
        Assert.Equal(unit, LuckyBoxPopup.UnitAmount(pa, ph));

    /// <summary>
    /// Keys and coins go into the saved settings as the game starts, while the prices are set
    /// afterwards but before the box is shown, because showing it draws the amounts.
    /// </summary>
    private static (GameHost host, LuckyBoxPopup box) Open(int keys, long pa = 4500, long ph = 12300, bool videos = true)
    {
        var host = ResultRig.Start(s => { s.SetInt("key_count", keys); s.SetString("long_coin", "1000"); }, videos);
        LevelLink.price_animal = pa;
        LevelLink.price_human = ph;
        ResultRig.UI.ShowLuckyBox();
        host.StepSeconds(0.3f);
        return (host, ResultRig.UI.LuckyBoxPopup);
    }

    /// <summary>
    /// The first child of a key slot is its overlay; it is off while that key is available and on
    /// once it is spent.
    /// </summary>
    private static bool Overlay(LuckyBoxPopup box, int i) => box.arrayKeys[i].transform.GetChild(0).gameObject.activeSelf;

    [Fact]
    public void Every_chest_holds_one_to_four_shares_and_starts_closed_with_its_label_ready_but_hidden()
    {
        var (_, box) = Open(3);
        Assert.Equal(9, box.coin_rewards.Count);
        // The default prices make one share 1200, so any draw must be one of these four multiples.
        Assert.All(box.coin_rewards, c => Assert.Contains(c, new long[] { 1200, 2400, 3600, 4800 }));
        for (int i = 0; i < 9; i++)
        {
            Assert.True(box.chestImg[i].activeSelf);
            Assert.False(box.coinImg[i].activeSelf);
            Assert.False(box.cointTxt[i].gameObject.activeSelf);
            Assert.Equal(Utils.GetNumberAroundString(box.coin_rewards[i]), box.cointTxt[i].text);
        }
        // The hub's key slots step aside while the box is open.
        Assert.All(ResultRig.UI.keys, k => Assert.False(k.activeSelf));
    }

    [Fact]
    public void Three_keys_open_three_chests_then_the_fourth_tap_asks_for_keys()
    {
        var (host, box) = Open(3);
        Assert.False(Overlay(box, 0) || Overlay(box, 1) || Overlay(box, 2));
        // Matches the long_coin balance that Open saves.
        long expected = 1000;
        var buttons = box.chestImg.Select(c => c.transform.parent!.GetComponent<Button>()!).ToList();
        foreach (int i in new[] { 4, 0, 8 })
        {
            host.Click(buttons[i]);
            expected += box.coin_rewards[i];
            Assert.False(box.chestImg[i].activeSelf);
            Assert.True(box.coinImg[i].activeSelf);
            Assert.True(box.cointTxt[i].gameObject.activeSelf);
        }
        Assert.Equal(0, LuckyBoxPopup.key_count);
        Assert.True(Overlay(box, 0) && Overlay(box, 1) && Overlay(box, 2));
        Assert.Equal(expected, ResultRig.UI.long_coin);

        // Chest 1 is still closed, so the refusal comes from having no keys left.
        host.Click(buttons[1]);
        Assert.Equal("Collect more keys", NotiPopup.Shown[^1].text);
        Assert.False(NotiPopup.Shown[^1].success);
        Assert.True(box.chestImg[1].activeSelf);
        Assert.Equal(expected, ResultRig.UI.long_coin);
    }

    [Fact]
    public void Tapping_an_open_chest_costs_no_key()
    {
        // Starting with two keys makes a second charge visible as 0 instead of 1.
        var (host, box) = Open(2);
        box.OpenBox(3);
        long after = ResultRig.UI.long_coin;
        box.OpenBox(3);
        Assert.Equal(1, LuckyBoxPopup.key_count);
        Assert.Equal(after, ResultRig.UI.long_coin);
    }

    [Fact]
    public void The_refill_gives_three_keys_and_clears_every_overlay()
    {
        var (host, box) = Open(1);
        box.OpenBox(0);
        Assert.Equal(0, LuckyBoxPopup.key_count);
        host.Click(box.transform.Find("main/btn_get_more_key")!.GetComponent<Button>()!);
        ResultRig.WatchVideo(host);
        Assert.Equal(3, LuckyBoxPopup.key_count);
        Assert.False(Overlay(box, 0) || Overlay(box, 1) || Overlay(box, 2));
        // Chest 0 is already open and would cost nothing, so another chest is needed to show that
        // the refilled keys can be spent.
        box.OpenBox(1);
        Assert.Equal(2, LuckyBoxPopup.key_count);
    }

    [Fact]
    public void A_failed_refill_keeps_the_keys()
    {
        var (host, box) = Open(0, videos: false);
        box.GetKeysADS();
        Assert.Equal(("Watch failed, Try again!", false), NotiPopup.Shown[^1]);
        Assert.Equal(0, LuckyBoxPopup.key_count);
    }

    [Fact]
    public void Reopening_draws_new_amounts_and_closes_every_chest()
    {
        var (host, box) = Open(3, 300, 800);
        // Neither price reaches 1000, so a share is 100 and four shares are 400.
        Assert.All(box.coin_rewards, c => Assert.InRange(c, 100, 400));
        box.OpenBox(2);
        box.Hide();
        box.Show(null);
        host.Step();
        Assert.True(box.chestImg[2].activeSelf);
        Assert.False(box.coinImg[2].activeSelf);
        // Reopening closes the chests but does not hand back the key spent on chest 2: 3 minus 1
        // stays 2.
        Assert.Equal(2, LuckyBoxPopup.key_count);
    }
}

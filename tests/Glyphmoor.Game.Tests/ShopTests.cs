/*
 * Buys units and traps on a real level and follows each purchase through the balance, the button
 * labels, the board and the store. A test chains its starting state onto the GridHost (level,
 * coins, tiers, spawn counts, board), calls Start, and then clicks shop buttons or calls the level
 * controller directly. The level passed in counts from zero, so Level(6) plays level 7. The
 * rewarded-video tests go through WatchVideoFor, which lets the board change while the ad is
 * showing.
 */
using Glyphmoor.Engine;
using static Glyphmoor.Game.animal_type;

namespace Glyphmoor.Game.Tests;

/// <summary>Purchases through the HUD's real buttons: what they cost, what the labels read, what lands on the board.</summary>
public class ShopTests : IDisposable
{
    private readonly GridHost g = new();

    public void Dispose() => g.Dispose();

    /// <summary>Coins arrive after the level has loaded (as enemy hits pay them) and the buttons are re-evaluated.</summary>
    private void Earn(long coins)
    {
        g.Coins(coins);
        g.Lc.UpdateButtonBuy();
    }

    /// <summary>
    /// Joins the label's own text with that of its first child, so "2|2" proves that both copies
    /// were updated.
    /// </summary>
    private static string Label(Text t) => t.text + "|" + t.transform.GetChild(0).GetComponent<Text>()!.text;

    [Theory]
    [InlineData(0, 2)]   // level 1 of a fresh save, once a ranged tier is reached (which lifts the merge-first gate)
    [InlineData(2, 1)]   // level 3 of a fresh save
    public void Melee_purchases_on_a_fresh_save_cost_2_2_66_and_the_label_runs_one_behind(int levelUnlock, int humanLevel)
    {
        g.Level(levelUnlock).Tiers(1, humanLevel).Start();
        Assert.Equal(1, g.Store.GetInt("animal_spawn_count"));
        Earn(1000);
        Assert.Equal("2|2", Label(g.Lc.txt_animal));

        var charged = new List<long>();
        var labels = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            long before = g.SavedCoins;
            g.Click(g.Shop.buy_animal);
            charged.Add(before - g.SavedCoins);
            labels.Add(Label(g.Lc.txt_animal));
        }

        // The label read after one purchase is the charge of the next: 2 after the first, then 66
        // after the second. The 146 is only quoted, since no fourth purchase follows.
        Assert.Equal(new long[] { 2, 2, 66 }, charged);
        Assert.Equal(new[] { "2|2", "66|66", "146|146" }, labels);
        // The count stood at 1 before the first click, so three purchases bring it to 4, in step
        // with the units on the board.
        Assert.Equal(4, g.Store.GetInt("animal_spawn_count"));
        Assert.Equal(4, g.Lc.allies.Count);
        Assert.Equal(4, PlainJson.FromJson<current_team>(g.SavedBoard)!.positions.Count);
    }

    [Fact]
    public void On_a_plain_fresh_level_1_the_second_melee_purchase_hides_the_buttons_until_a_merge()
    {
        g.Start();
        Earn(1000);
        g.Click(g.Shop.buy_animal);
        Assert.True(g.Lc.buy_animal.activeSelf);
        g.Click(g.Shop.buy_animal);

        // Two purchases at 2 coins each leave 996, far more than the 66 now asked, so the buttons
        // are not hidden for lack of money.
        Assert.Equal(996, g.SavedCoins);
        Assert.Equal("66|66", Label(g.Lc.txt_animal));
        foreach (var b in new[] { g.Lc.buy_animal, g.Lc.notbuy_animal, g.Lc.buy_human, g.Lc.notbuy_human, g.Lc.buy_animal2, g.Lc.buy_human2 })
            Assert.False(b.activeSelf, b.name);
    }

    [Fact]
    public void Trap_prices_run_0_20_40_80_120_225792_and_upgrades_20001_then_60004()
    {
        g.Level(4).Coins(2_000_000).Tiers(1, 1).Counts(3, 3).Board((animal, 0, 2)).Start();
        // Both lists start with the price before any purchase, so five purchases give six entries
        // and the last one is quoted but not paid.
        var prices = new List<long> { g.Lc.trap_price };
        var upgrades = new List<long> { g.Lc.trap_upgrade_pirce };
        Assert.Equal("0", g.Lc.txt_buy_trap.text);
        Assert.Equal("20K", g.Lc.txt_upgrade_trap.text);

        long spent = 0;
        for (int i = 0; i < 5; i++)
        {
            long before = g.SavedCoins;
            g.Click(g.Shop.buy_trap);
            spent += before - g.SavedCoins;
            prices.Add(g.Lc.trap_price);
            upgrades.Add(g.Lc.trap_upgrade_pirce);
            Assert.True(g.Lc.traps[i].gameObject.activeSelf);
        }

        Assert.Equal(new long[] { 0, 20, 40, 80, 120, 225792 }, prices);
        Assert.Equal(new long[] { 20001, 60004, 100016, 140064, 180256, 221024 }, upgrades);
        // 0 + 20 + 40 + 80 + 120 = 260.
        Assert.Equal(260, spent);
        // Thousands are cut, not rounded: 225792 reads "225K", just as 20001 reads "20K" above.
        Assert.Equal("225K", g.Lc.txt_buy_trap.text);
        Assert.Equal("{\"levels\":[1,1,1,1,1]}", g.Store.GetString("current_trap"));

        // The upgrade raises the last bought of the lowest traps and charges the shown price.
        long beforeUpgrade = g.SavedCoins;
        g.Click(g.Shop.upgrade_trap);
        Assert.Equal(221024, beforeUpgrade - g.SavedCoins);
        Assert.Equal("{\"levels\":[1,1,1,1,2]}", g.Store.GetString("current_trap"));
    }

    [Fact]
    public void Upgrading_with_no_trap_asks_for_a_trap_first_and_charges_nothing()
    {
        // 50,000 coins would cover the first upgrade price of 20001 seen with this same set-up, so
        // the refusal comes from the missing trap and not from the balance.
        g.Level(4).Coins(50_000).Tiers(1, 1).Counts(3, 3).Board((animal, 0, 2)).Start();
        NotiPopup.Shown.Clear();

        g.Click(g.Shop.upgrade_trap);

        Assert.Equal(50_000, g.SavedCoins);
        Assert.Equal(("Unlock new trap first!", true), Assert.Single(NotiPopup.Shown));
    }

    [Theory]
    [InlineData("{\"levels\":[5,5,5]}", "Unlock new trap")]
    [InlineData("{\"levels\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}", null)]   // all 15 at the top: nothing to say
    public void With_every_trap_at_level_5_an_upgrade_charges_nothing(string traps, string? toast)
    {
        g.Level(4).Coins(2_000_000_000).Tiers(1, 1).Counts(3, 3).Board((animal, 0, 2));
        // Stored before Start so that the level loads with these traps. Three maxed traps still
        // leave slots to unlock, which is what the toast suggests; fifteen leave none.
        g.Store.SetString("current_trap", traps);
        g.Start();
        NotiPopup.Shown.Clear();

        g.Click(g.Shop.upgrade_trap);

        Assert.Equal(2_000_000_000, g.SavedCoins);
        Assert.Equal(traps, g.Store.GetString("current_trap"));
        if (toast == null) Assert.Empty(NotiPopup.Shown);
        else Assert.Equal((toast, true), Assert.Single(NotiPopup.Shown));
    }

    [Fact]
    public void Balance_100_on_level_7_offers_an_e4_melee_unit_for_96()
    {
        g.Level(6).Coins(100).Tiers(1, 1).Counts(1, 5).Board((animal, 0, 2)).Start();

        Assert.Equal(2, g.Lc.price_animal);
        Assert.True(g.Lc.buy_animal2.activeSelf);
        Assert.True(g.Lc.i_animal4.activeSelf);
        Assert.False(g.Lc.i_animal7.activeSelf);
        // The base price is 2, and 48 times that is the highest offer here that fits in 100 coins,
        // leaving 4 after the click.
        Assert.Equal("96", g.Lc.txt_animal2.text);

        g.Click(g.Shop.buy_animal2);

        Assert.Equal(4, g.SavedCoins);
        Assert.Contains((animal, evolution.e4), g.Lc.allies.Select(a => (a.animalType, a.evolution)));
        // One purchase adds one to the count, whatever tier was bought.
        Assert.Equal(2, g.Store.GetInt("animal_spawn_count"));
        // The saved evolution counts from zero, so e4 is written as 3, and the new unit is
        // appended at the end of the saved positions.
        Assert.EndsWith("{\"type\":0,\"evolution\":3,\"index_pos\":" + g.CellOf(g.Lc.allies.First(a => a.evolution == evolution.e4)) + "}]}", g.SavedBoard);
    }

    [Fact]
    public void A_balance_of_640_times_the_price_switches_the_second_button_to_e7()
    {
        // 1280 is exactly 640 times the base price of 2, so the switch to e7 already happens at
        // equality and the purchase empties the balance.
        g.Level(6).Coins(1280).Tiers(1, 1).Counts(1, 5).Board((animal, 0, 2)).Start();

        Assert.True(g.Lc.i_animal7.activeSelf);
        Assert.False(g.Lc.i_animal4.activeSelf);
        Assert.Equal("1280", g.Lc.txt_animal2.text);
        g.Click(g.Shop.buy_animal2);

        Assert.Equal(0, g.SavedCoins);
        Assert.Contains((animal, evolution.e7), g.Lc.allies.Select(a => (a.animalType, a.evolution)));
    }

    [Fact]
    public void Before_level_7_there_is_no_second_button()
    {
        // This is level 6, with plenty of coins, so the level alone keeps the second button away.
        g.Level(5).Coins(100_000).Tiers(1, 1).Counts(1, 5).Board((animal, 0, 2)).Start();
        Assert.True(g.Lc.buy_animal.activeSelf);
        Assert.False(g.Lc.buy_animal2.activeSelf);
        Assert.False(g.Lc.buy_human2.activeSelf);
    }

    [Fact]
    public void Without_the_coins_the_button_greys_out_and_a_direct_call_is_refused()
    {
        g.Level(4).Coins(1).Tiers(3, 3).Counts(5, 5).Board((animal, 0, 2)).Start();
        Assert.False(g.Lc.buy_animal.activeSelf);
        Assert.True(g.Lc.notbuy_animal.activeSelf);
        NotiPopup.Shown.Clear();

        // Direct calls bypass the greyed-out button and reach the methods' own checks. BuyTrap
        // comes before UpgradeTrap so that there is a trap to upgrade and its refusal is about
        // money.
        g.Lc.BuyAnimal();
        g.Lc.BuyTrap();   // the first trap is free: this one goes through
        g.Lc.UpgradeTrap();
        g.Settle();

        // Two toasts for three calls: BuyAnimal and UpgradeTrap are refused, while the free trap
        // leaves the single coin untouched.
        Assert.Equal(new[] { ("Not enough money", false), ("Not enough money", false) }, NotiPopup.Shown);
        Assert.Equal(1, g.SavedCoins);
        Assert.Single(g.Lc.allies);
        Assert.Equal("{\"levels\":[1]}", g.Store.GetString("current_trap"));
    }

    [Fact]
    public void A_failed_rewarded_video_shows_try_again_and_gives_nothing()
    {
        // Neither a video nor an interstitial to stand in for it.
        g.Level(4).Coins(0).Tiers(3, 3).Counts(5, 5).Board((animal, 0, 2))
            .FastAds(h => { h.rewardedFill = false; h.interstitialFill = false; }).Start();
        AdsTestRig.WaitForAds(g.Host);
        Assert.True(g.Lc.notbuy_human.activeSelf);
        NotiPopup.Shown.Clear();

        g.Click(g.Shop.notbuy_human);

        Assert.Contains(("Try again", false), NotiPopup.Shown);
        Assert.Single(g.Lc.allies);
        Assert.Equal(5, g.Store.GetInt("human_spawn_count"));
    }

    /// <summary>Cells 0..14 except <paramref name="free"/> hold a unit each (tiers apart, so nothing merges by accident).</summary>
    private static (animal_type, int, int)[] BoardWithout(params int[] free) =>
        Enumerable.Range(0, 15).Where(i => !free.Contains(i)).Select(i => (i % 2 == 0 ? animal : human, i / 2, i)).ToArray();

    /// <summary>
    /// Runs the callback after the ad has opened and before it is closed, so the board changes
    /// between the press and the reward. The check on the showing ad keeps a test from passing when
    /// no video started.
    /// </summary>
    private void WatchVideoFor(Button button, Action duringTheVideo)
    {
        AdsTestRig.WaitForAds(g.Host);
        g.Click(button);
        Assert.NotNull(HouseAdNetwork.Instance.showing);
        duringTheVideo();
        g.Host.Step(2);
        g.Seconds(1.2f);
        AdsTestRig.CloseAd(g.Host);
        g.Settle();
    }

    [Fact]
    public void A_rewarded_unit_lands_on_a_cell_free_when_the_reward_arrives_not_when_the_button_was_pressed()
    {
        g.Level(4).Coins(0).Tiers(8, 8).Counts(20, 20).Board(BoardWithout(13)).FastAds().Start();
        Assert.True(g.Lc.notbuy_animal.activeSelf);

        // While the video plays, the unit of cell 5 moves onto the only free cell.
        WatchVideoFor(g.Shop.notbuy_animal, () => g.Lc.grid.SetAllyToGrid(g.AllyOn(5)!, g.Cell(13)));

        Assert.Equal(15, g.Lc.allies.Count);
        Assert.Equal(Enumerable.Range(0, 15), g.Lc.allies.Select(g.CellOf).OrderBy(i => i));
        // Cell 5 held a ranged unit at the start, since odd cells get one, so a melee e1 there
        // must be the reward.
        Assert.Equal((animal, evolution.e1), (g.AllyOn(5)!.animalType, g.AllyOn(5)!.evolution));
        var saved = PlainJson.FromJson<current_team>(g.SavedBoard)!.positions;
        Assert.Equal(Enumerable.Range(0, 15), saved.Select(p => p.index_pos).OrderBy(i => i));
        // A unit paid for by video still raises the spawn count, though no coins change hands.
        Assert.Equal(21, g.Store.GetInt("animal_spawn_count"));
        Assert.Equal(0, g.SavedCoins);
    }

    [Fact]
    public void A_rewarded_unit_with_no_free_cell_left_is_not_placed()
    {
        g.Level(4).Coins(0).Tiers(8, 8).Counts(20, 20).Board(BoardWithout(14)).FastAds().Start();
        Assert.True(g.Lc.notbuy_human.activeSelf);
        string boardBefore = "";

        // While the video plays, the last free cell is filled.
        WatchVideoFor(g.Shop.notbuy_human, () =>
        {
            // Added to the cached team, so the snapshot taken next already holds this unit and any
            // later difference would come from the reward.
            g.Lc.SpawnAlly(g.Cell(14), evolution.e1, animal, addToCached: true, startAtk: false, is_merge: false);
            boardBefore = g.SavedBoard;
        });

        Assert.Equal(15, g.Lc.allies.Count);
        Assert.Equal(Enumerable.Range(0, 15), g.Lc.allies.Select(g.CellOf).OrderBy(i => i));
        Assert.Equal(boardBefore, g.SavedBoard);
        Assert.Equal(20, g.Store.GetInt("human_spawn_count"));
        Assert.True(g.Lc.txt_all_positio_filled.activeSelf);
        Assert.Equal(("Try again", false), NotiPopup.Shown[^1]);
    }
}

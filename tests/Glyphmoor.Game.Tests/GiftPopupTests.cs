/*
 * Covers the gift popup from its formula to the payment. The first tests call the static functions
 * directly: the loss streak and the level give two factors, and GiftAmount joins them with unit
 * tiers and purchases. The later ones run the scene through PopupRig, where Show(null) works the
 * amount out from the stored progress and the results in WinPopup.win_chains, and cuts it to the
 * precision of its label. The coins arrive only after the rewarded video has been watched.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class GiftPopupTests : IDisposable
{
    public GiftPopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    /// <summary>
    /// The rows fit (level factor + streak bonus) × 64, doubled for each tier above the first, plus
    /// the square root of (ranged bought × melee bought) × level² × 64. The second row is (2 + 5) ×
    /// 512 + 6 × 576 = 7040. In the third no ranged unit was bought, so the purchase term is zero.
    /// </summary>
    [Theory]
    // level, losses, ranged tier, melee tier, ranged bought, melee bought, amount
    [InlineData(0, 0, 1, 1, 1, 1, 128)]
    [InlineData(3, 3, 3, 2, 4, 9, 7040)]
    [InlineData(12, 1, 2, 2, 0, 5, 6 * 256)]
    [InlineData(20, 10, 1, 1, 1, 1, 68 * 64 + 1 * 20 * 20 * 64)]
    [InlineData(30, 2, 1, 1, 2, 8, 18 * 64 + 4 * 30 * 30 * 64)]
    public void Gift_amount_follows_the_factor_tiers_and_spawn_terms(int level, int losses, int humanTier, int animalTier, int humanSpawns, int animalSpawns, long expected)
    {
        Assert.Equal(expected, GiftPopup.GiftAmount(level, losses, humanTier, animalTier, humanSpawns, animalSpawns));
    }

    [Fact]
    public void The_seven_thousand_case_rounds_and_shortens_as_shown()
    {
        // The list ends in three losses, which add a bonus of 5 to the level factor of 2.
        long amount = GiftPopup.GiftAmount(3, WinPopup.LossStreak(new[] { true, false, false, false }), 3, 2, 4, 9);
        Assert.Equal(7040, amount);
        Assert.Equal(7000, Utils.GetNumberAround(amount));
        Assert.Equal("7K", Utils.GetNumberAroundString(Utils.GetNumberAround(amount)));
    }

    [Fact]
    public void Spawn_term_of_a_long_played_save_does_not_wrap_around()
    {
        // 100 000 × 100 000 and 50 000² × 64 both leave the 32-bit range.
        long amount = GiftPopup.GiftAmount(50_000, 0, 1, 1, 100_000, 100_000);
        // Here level² × 64 is 1.6 × 10^11 and the root of the purchases is 100,000, so the gift is
        // about 1.6 × 10^16, still well inside 64 bits. The range check leaves 0.01 % for
        // floating-point error.
        double expected = 15 * 64 + 100_000d * (50_000d * 50_000d * 64);
        Assert.True(amount > 0);
        Assert.InRange(amount, expected * 0.9999, expected * 1.0001);
        // At the largest inputs only the sign is checked, since a sum that wrapped around could
        // come out negative.
        Assert.True(GiftPopup.GiftAmount(int.MaxValue, 0, 99, 99, int.MaxValue, int.MaxValue) > 0);
    }

    /// <summary>
    /// Only results after the last win count: false, true, false, false gives 2, and a win at the
    /// end gives 0 whatever came before.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], 0)]
    [InlineData(new[] { true }, 0)]
    [InlineData(new[] { false }, 1)]
    [InlineData(new[] { false, false, false }, 3)]
    [InlineData(new[] { false, true, false, false }, 2)]
    [InlineData(new[] { false, false, true }, 0)]
    public void Loss_streak_counts_only_the_losses_at_the_end(bool[] results, int streak)
    {
        Assert.Equal(streak, WinPopup.LossStreak(results));
    }

    /// <summary>
    /// The rows sit at the edges of the level bands. The factor does not only rise: it reaches 25
    /// at level 21 and drops to 15 at 22, where it still is at 99.
    /// </summary>
    [Theory]
    [InlineData(0, 2)] [InlineData(4, 2)] [InlineData(5, 3)] [InlineData(9, 3)] [InlineData(10, 6)] [InlineData(14, 6)]
    [InlineData(15, 12)] [InlineData(19, 12)] [InlineData(20, 18)] [InlineData(21, 25)] [InlineData(22, 15)] [InlineData(99, 15)]
    public void Level_factor_table(int level, int factor) => Assert.Equal(factor, GiftPopup.LevelFactor(level));

    /// <summary>
    /// A single loss adds nothing, and the bonus of 50 reached at ten losses is the same at 25.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] [InlineData(1, 0)] [InlineData(2, 3)] [InlineData(3, 5)] [InlineData(4, 8)] [InlineData(5, 12)]
    [InlineData(6, 18)] [InlineData(7, 24)] [InlineData(8, 30)] [InlineData(9, 40)] [InlineData(10, 50)] [InlineData(25, 50)]
    public void Streak_bonus_table(int streak, int bonus) => Assert.Equal(bonus, GiftPopup.StreakBonus(streak));

    [Fact]
    public void Gift_of_a_fresh_player_is_128_and_the_video_pays_it_then_closes()
    {
        var host = PopupRig.Start();
        var ui = PopupRig.Ui;
        var gift = ui.GiftPopup;
        gift.Show(null);
        host.StepSeconds(0.3f);
        Assert.Equal(128, gift.coin);
        Assert.Equal("128", gift.txt_coin!.text);
        // The amount label has a child label that must carry the same text, so both have to be set
        // together.
        Assert.Equal("128", gift.txt_coin.transform.GetChild(0).GetComponent<Text>()!.text);

        // Read after the popup has opened, so the difference below is the video's payment alone.
        long before = ui.long_coin;
        host.Click(PopupRig.ButtonNamed(gift.gameObject, "btn_claim"));
        PopupRig.WatchVideo(host);
        Assert.Equal(before + 128, ui.long_coin);
        Assert.False(gift.gameObject.activeSelf);
        // The particles played away from the popup and are back under it for the next showing.
        Assert.Same(gift.transform, gift.par!.transform.parent);
        // With no level_unlock stored the event speaks of level 1, just as a stored 11 means level
        // 12 elsewhere.
        Assert.Contains(AdsAdapter.SentEvents, e => e.name == "level 1 rw at btn_buy_coin_gift_popup");
    }

    [Fact]
    public void A_given_amount_replaces_the_formula_and_is_rounded()
    {
        var host = PopupRig.Start();
        var gift = PopupRig.Ui.GiftPopup;
        // An amount passed in skips the stored progress but is cut by the same rule, from 12,345
        // to 12,000.
        gift.Show(12_345L);
        host.Step();
        Assert.Equal(12_000, gift.coin);
        Assert.Equal("12K", gift.txt_coin!.text);
    }

    [Fact]
    public void Progress_sizes_the_gift_from_the_stored_values()
    {
        var host = PopupRig.Start(store: kv =>
        {
            // The same values as the 7040 row of the formula table, but with no results recorded,
            // so the streak bonus is 0. The 4480 that follows is below 5,000 and is therefore
            // neither cut nor shortened.
            kv.SetInt("level_unlock", 3);
            kv.SetInt("human_level", 3);
            kv.SetInt("animal_level", 2);
            kv.SetInt("human_spawn_count", 4);
            kv.SetInt("animal_spawn_count", 9);
        });
        var gift = PopupRig.Ui.GiftPopup;
        gift.Show(null);
        host.Step();
        // No battle in this run yet: f = 2, so 2 × 512 + 6 × 576.
        Assert.Equal(4480, gift.coin);
        Assert.Equal("4480", gift.txt_coin!.text);
    }

    [Fact]
    public void After_three_losses_the_popup_offers_7000_shown_short()
    {
        var host = PopupRig.Start(store: kv =>
        {
            kv.SetInt("level_unlock", 3);
            kv.SetInt("human_level", 3);
            kv.SetInt("animal_level", 2);
            kv.SetInt("human_spawn_count", 4);
            kv.SetInt("animal_spawn_count", 9);
        });
        // The list must be filled before Show, which works out the gift. Three losses raise the
        // factor from 2 to 7, so 7 × 512 + 3456 = 7040, cut to 7000.
        WinPopup.win_chains.AddRange(new[] { true, false, false, false });
        var gift = PopupRig.Ui.GiftPopup;
        gift.Show(null);
        host.Step();
        Assert.Equal(7000, gift.coin);
        Assert.Equal("7K", gift.txt_coin!.text);
        Assert.Equal("7K", gift.txt_coin.transform.GetChild(0).GetComponent<Text>()!.text);
    }

    [Fact]
    public void An_unfinished_video_pays_nothing_and_keeps_the_offer()
    {
        // With neither a rewarded video nor an interstitial to fill in, the request fails. The
        // balance must stay as it was and the popup open, so the player can try again.
        var host = PopupRig.Start(ads: PopupRig.NoVideo);
        var ui = PopupRig.Ui;
        var gift = ui.GiftPopup;
        gift.Show(null);
        host.StepSeconds(0.3f);
        long before = ui.long_coin;
        // Emptied so that the message found below comes from this claim and not from starting the
        // scene.
        NotiPopup.Shown.Clear();
        host.Click(PopupRig.ButtonNamed(gift.gameObject, "btn_claim"));
        PopupRig.WatchVideo(host);
        Assert.Equal(before, ui.long_coin);
        Assert.True(gift.gameObject.activeSelf);
        Assert.Contains(("Try again", false), NotiPopup.Shown);
    }
}

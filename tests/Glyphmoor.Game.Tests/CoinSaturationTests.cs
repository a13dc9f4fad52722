/*
 * Pays coins through seven reward screens from a balance just short of long.MaxValue and checks
 * that the saved balance ends exactly there. Each case seeds the store through ResultRig.Start or
 * PopupRig.Start, opens its screen, steps time and triggers the payment, in some cases by watching
 * a video. One shared pair of assertions then reads the result. The remaining tests cover how a
 * stored balance is read and shown, and call the offer and multiplication helpers directly with
 * values that overflow.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// Every reward screen pays through the same saturating credit: a balance a few coins short of the 64-bit
/// end stops there instead of wrapping negative (and then reading as 0), and amounts built from saturated
/// prices never turn into a negative offer.
/// </summary>
public class CoinSaturationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the reset runs before and after every one, and
    /// a RethrowExceptions left true does not reach the next test.
    /// </summary>
    public CoinSaturationTests() => AppRun.Reset();
    public void Dispose() { World.RethrowExceptions = false; AppRun.Reset(); }

    /// <summary>
    /// Only five coins of room are left, so a reward of six or more must saturate, while one below
    /// five would leave the balance short and fail the assertions.
    /// </summary>
    private static readonly string NearTheEnd = (long.MaxValue - 5).ToString();

    private static void NearlyFull(IKeyValueStore s)
    {
        s.SetString("long_coin", NearTheEnd);
        s.SetInt("human_spawn_count", 1);   // past level 1's lesson, which sets the balance
    }

    [Theory]
    [InlineData("daily reward")]
    [InlineData("lucky wheel")]
    [InlineData("lucky box")]
    [InlineData("result bonus")]
    [InlineData("gift")]
    [InlineData("new ally")]
    [InlineData("add coin")]
    public void A_reward_on_a_nearly_full_balance_stops_at_the_largest_balance(string screen)
    {
        // There is no default branch: a new InlineData name needs its own case, or no reward is
        // paid.
        switch (screen)
        {
            case "daily reward":
            {
                var host = ResultRig.Start(NearlyFull);
                Prefs.SetInt("day_claimed", 0);
                var popup = ResultRig.UI.DailyRewardPopup;
                popup.Show(1);
                host.StepSeconds(0.3f);
                host.Click(popup.btn_claim!);
                break;
            }
            case "lucky wheel":
            {
                var host = ResultRig.Start(NearlyFull);
                var w = ResultRig.UI.LuckyWheelPopup;
                w.Show(false);
                host.StepSeconds(0.3f);
                // With the same 777 coins in every place, the result does not depend on where the
                // spin lands.
                for (int i = 0; i < w.rewards.Count; i++) w.rewards[i] = new LuckyReward(LuckyReward.type.coin, 777, 1);
                w.Spin(false);
                host.StepSeconds(2.1f);
                break;
            }
            case "lucky box":
            {
                var host = ResultRig.Start(s => { NearlyFull(s); s.SetInt("key_count", 3); });
                ResultRig.UI.ShowLuckyBox();
                host.StepSeconds(0.3f);
                // The Button sits on the parent of the chest image, so the click goes there.
                host.Click(ResultRig.UI.LuckyBoxPopup.chestImg[4].transform.parent!.GetComponent<Button>()!);
                break;
            }
            case "result bonus":
            {
                var host = ResultRig.Start(s => { NearlyFull(s); s.SetInt("level_unlock", 5); s.SetInt("rate_use", 1); });
                LevelLink.coin = 1000;
                var popup = ResultRig.UI.WinPopup;
                popup.Show(true);
                host.StepSeconds(1.1f);
                host.Click(popup.btn_bonus_coin!.GetComponent<Button>()!);
                ResultRig.WatchVideo(host);
                break;
            }
            case "gift":
            {
                var host = PopupRig.Start(store: NearlyFull);
                var gift = PopupRig.Ui.GiftPopup;
                gift.Show(null);
                host.StepSeconds(0.3f);
                host.Click(PopupRig.ButtonNamed(gift.gameObject, "btn_claim"));
                PopupRig.WatchVideo(host);
                break;
            }
            case "new ally":
            {
                var host = PopupRig.Start(store: NearlyFull);
                var popup = PopupRig.Ui.NewLevelPopup;
                popup.Show(new List<int> { 0, 2 });
                host.StepSeconds(0.6f);
                host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_add_coin"));
                PopupRig.WatchVideo(host);
                break;
            }
            case "add coin":
            {
                var host = PopupRig.Start(store: NearlyFull);
                PopupRig.Ui.UpdateAddCoinText();
                PopupRig.Ui.ShowAddCoin();
                PopupRig.WatchVideo(host);
                break;
            }
        }
        // The stored text and the parsed balance are checked separately, because a wrapped
        // negative could be stored while SavedProgress reads it as 0.
        Assert.Equal(long.MaxValue.ToString(), Prefs.GetString("long_coin"));
        Assert.Equal(long.MaxValue, SavedProgress.long_coin);
    }

    [Theory]
    [InlineData("100000000000000000000000", long.MaxValue)]   // past the 64-bit range: the largest balance
    [InlineData("-12", 0L)]
    [InlineData("4242", 4242L)]
    public void The_coin_counter_shows_the_balance_the_game_spends(string stored, long shown)
    {
        var host = ResultRig.Start(s => { s.SetString("long_coin", stored); s.SetInt("human_spawn_count", 1); });
        host.Step(3);
        Assert.Equal(shown, SavedProgress.long_coin);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), ResultRig.UI.PanelMoney.txtCoin!.text);
    }

    /// <summary>
    /// long.MaxValue / 2 + 1 is 2^62, so doubling it gives 2^63, one past the end. A thirtieth of
    /// the maximum times 48 is 1.6 times the maximum.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 4)]        // the plain double of the price
    [InlineData(long.MaxValue / 2 + 1, 4)]
    [InlineData(long.MaxValue / 30, 21)]  // × 48 in single precision
    [InlineData(long.MaxValue, 30)]       // × 640
    public void The_add_coin_offer_of_a_saturated_price_is_the_largest_amount_not_a_negative_one(long price, int levelUnlock)
    {
        Assert.Equal(long.MaxValue, UIController.AddCoinReward(price, levelUnlock));
    }

    [Fact]
    public void The_new_ally_offer_of_a_saturated_price_is_not_negative()
    {
        Assert.True(NewLevelPopup.OfferFor(long.MaxValue, long.MaxValue / 3) > 0);
    }

    /// <summary>
    /// The second row doubles 2^62 to 2^63, one too many. The third doubles -2^62 - 1, landing two
    /// below long.MinValue. In the last, negating long.MinValue gives 2^63, which has no positive
    /// long; a check that divides long.MinValue by -1 would throw.
    /// </summary>
    [Theory]
    [InlineData(3L, 4L, 12L)]
    [InlineData(long.MaxValue / 2 + 1, 2L, long.MaxValue)]
    [InlineData(-(long.MaxValue / 2) - 2, 2L, long.MinValue)]
    [InlineData(long.MinValue, -1L, long.MaxValue)]
    public void Coin_multiples_saturate(long a, long b, long product) => Assert.Equal(product, Coins.Times(a, b));
}

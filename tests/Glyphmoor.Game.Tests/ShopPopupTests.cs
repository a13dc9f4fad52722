using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class ShopPopupTests : IDisposable
{
    public ShopPopupTests() => AppRun.Reset();
    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    [Fact]
    public void Each_entry_hides_its_multiplier_line_and_shows_the_single_pack_amount()
    {
        var host = PopupRig.Start();
        var ui = PopupRig.Ui;
        ui.ShowShop();
        host.Step();
        var items = ui.ShopPopup.GetComponentsInChildren<ShopItem>(true);
        Assert.True(items.Length >= 3);
        Assert.All(items, i =>
        {
            Assert.False(i.txt_xcoin!.gameObject.activeSelf);
            Assert.Equal(i.x1_earn, i.txt_coin_earn!.text);
            // With equal amounts the text check above could not tell which of the two is shown.
            Assert.NotEqual(i.x1_earn, i.x2_earn);
        });
    }

    [Fact]
    public void An_entry_without_an_earn_text_is_left_alone()
    {
        var go = new GameObject("entry");
        go.SetActive(false);
        var x = new GameObject("x", typeof(Text));
        x.transform.SetParent(go.transform);
        var item = go.AddComponent<ShopItem>();
        item.txt_xcoin = x.GetComponent<Text>();
        go.SetActive(true);
        Assert.True(x.activeSelf);
    }
    private static (GameHost host, ShopPack[] packs) OpenShop(bool videos = true)
    {
        var host = ResultRig.Start(s => { s.SetInt("level_unlock", 9); s.SetString("long_coin", "100"); }, videos);
        UIController.RecruitPriceSource = () => 700;
        ResultRig.UI.ShowShop();
        host.StepSeconds(0.5f);
        return (host, ResultRig.UI.ShopPopup.GetComponentsInChildren<ShopPack>(true));
    }

    [Fact]
    public void A_pack_pays_after_its_last_video_what_its_label_shows_and_counts_the_videos_before()
    {
        var (host, packs) = OpenShop();
        var ui = ResultRig.UI;
        // Level 10, recruit price 700: the add-coin video pays 1400; the packs 1, 4 and 7.5 times that.
        Assert.Equal(new long[] { 1400, 5000, 10000 }, packs.Select(p => p.Amount()));
        Assert.Equal(new[] { "1400", "5K", "10K" }, packs.Select(p => p.item!.txt_coin_earn!.text));
        Assert.Equal(new[] { "WATCH", "0/3", "0/5" }, packs.Select(p => p.txt_button!.text));

        void Watch(ShopPack pack)
        {
            AdsTestRig.WaitForAds(host); // the next video loaded, so it is a video and not the interstitial backup
            host.Click(pack.btn_buy!);
            ResultRig.WatchVideo(host);
        }
        Watch(packs[0]);
        Assert.Equal(1500, ui.long_coin);
        Assert.Contains("+1400 coin", ResultRig.Toasts);

        var chest = packs[1];
        for (int i = 1; i <= 2; i++)
        {
            Watch(chest);
            Assert.Equal(1500, ui.long_coin);
            Assert.Equal(i + "/3", chest.txt_button!.text);
        }
        Watch(chest);
        Assert.Equal(6500, ui.long_coin);
        Assert.Equal("0/3", chest.txt_button!.text);
        Assert.Equal("6500", Prefs.GetString("long_coin"));
    }

    [Fact]
    public void A_video_that_is_not_watched_pays_nothing_and_counts_nothing()
    {
        var (host, packs) = OpenShop(videos: false);
        host.Click(packs[1].btn_buy!);
        host.StepSeconds(1f);
        Assert.Equal(100, ResultRig.UI.long_coin);
        Assert.Equal(0, packs[1].Watched);
        Assert.Contains(ResultRig.Toasts, t => t.StartsWith("Try again"));
    }
    [Fact]
    public void Near_the_end_of_the_range_a_pack_stays_positive_and_the_balance_stops_at_the_end()
    {
        var (host, packs) = OpenShop();
        UIController.RecruitPriceSource = () => long.MaxValue / 3;
        Assert.All(packs, p => Assert.True(p.Amount() > 0));
        Prefs.SetString("long_coin", (long.MaxValue - 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        AdsTestRig.WaitForAds(host);
        host.Click(packs[0].btn_buy!);
        ResultRig.WatchVideo(host);
        Assert.Equal(long.MaxValue, ResultRig.UI.long_coin);
    }
}

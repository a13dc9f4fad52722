/*
 * Checks how shop entries present their single-pack amount, once on the real popup and once on a
 * hand-built entry.
 */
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
        // Kept inactive until txt_xcoin is assigned, so activation meets an entry that has a
        // multiplier line but no txt_coin_earn.
        go.SetActive(false);
        var x = new GameObject("x", typeof(Text));
        x.transform.SetParent(go.transform);
        var item = go.AddComponent<ShopItem>();
        item.txt_xcoin = x.GetComponent<Text>();
        go.SetActive(true);
        Assert.True(x.activeSelf);
    }
}

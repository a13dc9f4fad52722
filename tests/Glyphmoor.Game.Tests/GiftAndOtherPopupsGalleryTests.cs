/*
 * Opens the gallery entries of the gift, new level, new map, bonus, catalogue, removal, rating,
 * settings and shop popups, both the plain ones and the named variants. The table pairs an entry
 * with the class of the popup it must bring up, and each is run for one second with the log
 * captured, so an error written during that time fails the test. A second test looks inside two
 * variants to see that they show a different state.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class GiftAndOtherPopupsGalleryTests : IDisposable
{
    public GiftAndOtherPopupsGalleryTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    [Theory]
    [InlineData("GiftPopup", "GiftPopup")]
    [InlineData("gift-confetti", "GiftPopup")]
    [InlineData("NewLevelPopup", "NewLevelPopup")]
    [InlineData("new-ally-melee", "NewLevelPopup")]
    [InlineData("NewMapPopup", "NewMapPopup")]
    [InlineData("BonusPopup", "BonusPopup")]
    [InlineData("bonus-third-offer", "BonusPopup")]
    [InlineData("bonus-hp-taken", "BonusPopup")]
    [InlineData("DictionaryPopup", "DictionaryPopup")]
    [InlineData("catalogue-ranged", "DictionaryPopup")]
    [InlineData("catalogue-enemy", "DictionaryPopup")]
    [InlineData("DeletePopup", "DeletePopup")]
    [InlineData("remove-ranged", "DeletePopup")]
    [InlineData("RatingPopup", "RatingPopup")]
    [InlineData("rating-four-stars", "RatingPopup")]
    [InlineData("SettingPopup", "SettingPopup")]
    [InlineData("settings-sound-off", "SettingPopup")]
    [InlineData("ShopPopup", "ShopPopup")]
    public void Each_entry_opens_its_popup_headless_without_an_error(string entry, string popupClass)
    {
        var host = new GameHost();
        Assert.True(Gallery.Open(host, entry));
        host.StepSeconds(1f);
        // Looks for the class among the active popups, so another one open beside it does not fail
        // the test.
        var open = EngineObject.FindObjectsOfType<Popup>().Where(p => p.gameObject.activeSelf).Select(p => p.GetType().Name);
        Assert.Contains(popupClass, open);
        Assert.DoesNotContain(Log.Captured, c => c.level == Log.Level.Error);
    }

    [Fact]
    public void The_variants_show_what_they_promise()
    {
        var host = new GameHost();
        Assert.True(Gallery.Open(host, "bonus-third-offer"));
        Assert.Equal("80%", UIController.instace!.BonusPopup.txt_bonus_hp_percent!.text);
        // The first run's static state has to go before a second host starts in the same test.
        AppRun.Reset();

        host = new GameHost();
        Assert.True(Gallery.Open(host, "settings-sound-off"));
        var sound = UIController.instace!.SettingPopup.sound!;
        // With sound off, child 0 is hidden and child 1 is shown, so the order of the children
        // under this object matters.
        Assert.False(sound.GetChild(0).gameObject.activeSelf);
        Assert.True(sound.GetChild(1).gameObject.activeSelf);
    }
}

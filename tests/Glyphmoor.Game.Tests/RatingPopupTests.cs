/*
 * Runs the rating popup in a headless game and presses its buttons as a player would. Rate holds
 * the common path: show the popup, wait for it to open, choose stars, confirm. A fake launcher
 * records the store links, so tests can tell a polite thank-you from an opened page. In both cases
 * the rating must count as used and the popup must close.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class RatingPopupTests : IDisposable
{
    private readonly FakeLauncher launcher = new();

    public RatingPopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    private GameHost Start()
    {
        var host = PopupRig.Start();
        // Set after the rig has started, so that start-up cannot replace the fake and links are
        // recorded, not opened.
        UrlOpener.Launcher = launcher;
        return host;
    }

    private static void Rate(GameHost host, RatingPopup popup, int stars)
    {
        popup.Show(null);
        // The popup needs a moment to open before its buttons are clicked.
        host.StepSeconds(0.3f);
        // With zero stars the confirm button is pressed without any choice, which is a path of its
        // own.
        if (stars > 0) host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_star_" + stars));
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_rate"));
        host.Step();
    }

    [Fact]
    public void Asks_whether_the_player_enjoys_the_game_and_lights_the_chosen_stars()
    {
        var host = Start();
        var popup = PopupRig.Ui.RatingPopup;
        popup.Show(null);
        host.StepSeconds(0.3f);
        Assert.Equal("Enjoying Glyphmoor?", popup.txt_title!.text);
        Assert.True(popup.hand!.activeSelf);
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_star_3"));
        Assert.Equal(3, popup.count);
        Assert.Equal(new[] { true, true, true, false, false }, popup.stars.Select(s => s.activeSelf));
        Assert.False(popup.hand.activeSelf);
        // A lower choice must also switch off stars that were lit before.
        host.Click(PopupRig.ButtonNamed(popup.gameObject, "btn_star_1"));
        Assert.Equal(new[] { true, false, false, false, false }, popup.stars.Select(s => s.activeSelf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Fewer_than_four_stars_thank_the_player_and_open_nothing(int stars)
    {
        var host = Start();
        var ui = PopupRig.Ui;
        Rate(host, ui.RatingPopup, stars);
        Assert.Contains(("Thank you!", true), NotiPopup.Shown);
        Assert.Empty(launcher.Launched);
        Assert.True(ui.rate_use);
        Assert.False(ui.RatingPopup.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Four_or_five_stars_open_the_store_page_from_the_settings(int stars)
    {
        var host = Start();
        // The address is assembled from these two settings; distinctive values show that neither
        // part is fixed in the code.
        GameSettings.Current.store.host = "store.example.org";
        GameSettings.Current.store.packageId = "org.example.glyph";
        var ui = PopupRig.Ui;
        Rate(host, ui.RatingPopup, stars);
        Assert.Equal(new[] { new Uri("https://store.example.org/store/apps/details?id=org.example.glyph") }, launcher.Launched);
        // The thank-you text belongs to low ratings only.
        Assert.DoesNotContain(NotiPopup.Shown, t => t.text == "Thank you!");
        Assert.True(ui.rate_use);
        Assert.False(ui.RatingPopup.gameObject.activeSelf);
    }

    [Fact]
    public void A_store_page_that_cannot_open_still_counts_the_rating()
    {
        var host = Start();
        // The fake still records the attempt when it reports failure, so exactly one entry means
        // that the page was tried once and not retried.
        launcher.Result = false;
        var ui = PopupRig.Ui;
        Rate(host, ui.RatingPopup, 5);
        Assert.Single(launcher.Launched);
        Assert.True(ui.rate_use);
        Assert.False(ui.RatingPopup.gameObject.activeSelf);
    }
}

/*
 * Checks the consent dialog shown at first start and how its answer reaches the ad network. The
 * game is started with no stored answer, or with a stored yes or no. While the question is open
 * the network has neither a consent value nor an app key; answering stores the choice and passes
 * it on at once, and the ads are set up after the dialog's closing delay. Two stored values
 * matter: rate_gdpr says that the question was answered, and rate_gdpr_value says how.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class ConsentTests : IDisposable
{
    public ConsentTests() => AppRun.Reset();
    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    /// <summary>
    /// Searches inactive objects too and fails unless there is exactly one dialog, so a doubled
    /// dialog is caught as well as a missing one.
    /// </summary>
    private static PopupGDPR Popup() => Assert.Single(EngineObject.FindObjectsOfType<PopupGDPR>(true));

    [Fact]
    public void First_start_asks_and_keeps_the_ads_down_until_answered()
    {
        var host = AdsTestRig.StartGame(consent: null);
        var popup = Popup();
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.True(popup.btn_yes!.gameObject.activeInHierarchy);
        Assert.False(popup.btn_no.activeSelf);
        host.StepSeconds(1);
        Assert.Equal(1f, popup.main!.localScale.X, 3);
        // A missing app key is how the tests tell that the ads have not been set up yet.
        Assert.Null(HouseAdNetwork.Instance.appKey);
        Assert.Null(HouseAdNetwork.Instance.consent);

        // A rewarded request before the answer fails at once.
        bool failed = false;
        // The failure callback has to run within this call, since no frame is stepped before the
        // check. A caller is therefore not left waiting for ads that are not up.
        AdsAdapter.instance!.ShowRewardedVideo(() => { }, () => failed = true, 0, AdsAdapter.where.btn_buy_melee);
        Assert.True(failed);
    }

    [Fact]
    public void No_appears_after_10_seconds_of_game_time()
    {
        var host = AdsTestRig.StartGame(consent: null);
        var popup = Popup();
        // The two steps put the check at 9.8 s and then at 10.1 s, either side of the 10 s wait.
        host.StepSeconds(9.8f);
        Assert.False(popup.btn_no.activeSelf);
        host.StepSeconds(0.3f);
        Assert.True(popup.btn_no.activeSelf);
    }

    /// <summary>
    /// The delay depends on whether the thank-you note is shown, 1.2 s with it and 0.2 s without,
    /// and not on the answer.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1.2f)]
    [InlineData(false, true, 1.2f)]
    [InlineData(false, false, 0.2f)]
    public void Answering_stores_it_passes_it_on_and_sets_up_the_ads_after_the_closing_delay(bool yes, bool thanks, float delay)
    {
        var host = AdsTestRig.StartGame(consent: null);
        var popup = Popup();
        popup.show_notify_thanks = thanks;
        // Waits past the 10 s at which the No button appears, as a hidden button cannot be
        // clicked.
        host.StepSeconds(10.2f);
        host.Click(yes ? popup.btn_yes! : popup.btn_no.GetComponent<Button>()!);
        // The answered flag becomes 1 for a No as well; the choice itself is in the second key.
        Assert.Equal(1, host.Store.GetInt("rate_gdpr"));
        Assert.Equal(yes ? 1 : 0, host.Store.GetInt("rate_gdpr_value"));
        Assert.Equal(yes, HouseAdNetwork.Instance.consent);
        Assert.Equal(thanks, popup.notify!.gameObject.activeSelf);
        if (thanks)
        {
            Assert.False(popup.gameObject.activeSelf);
            Assert.Equal("Thank you", popup.notify.GetComponentInChildren<Text>(true)!.text);
        }

        // The click itself took two frames; stop short of the delay, then pass it.
        host.StepSeconds(delay - 2 * host.FixedStep - 0.05f);
        Assert.Null(HouseAdNetwork.Instance.appKey);
        // Moves the clock from 0.05 s short of the delay to 0.05 s past it.
        host.StepSeconds(0.1f);
        Assert.NotNull(HouseAdNetwork.Instance.appKey);
        // One more frame lets the destroyed dialog and its canvas leave the scene before they are
        // looked up.
        host.Step();
        Assert.Empty(EngineObject.FindObjectsOfType<PopupGDPR>(true));
        Assert.Null(GameObject.Find("canvas_GDPR"));
        AdsTestRig.WaitForAds(host);
    }

    [Fact]
    public void With_time_stopped_the_closing_delays_still_run_but_the_wait_for_No_does_not()
    {
        var host = AdsTestRig.StartGame(consent: null);
        var popup = Popup();
        // Stopping game time freezes the wait for the No button, while the closing delay goes on
        // and so must not depend on the time scale. A paused game could otherwise stay stuck
        // behind the dialog.
        GameTime.timeScale = 0;
        host.StepSeconds(20);
        Assert.False(popup.btn_no.activeSelf);
        host.Click(popup.btn_yes!);
        host.StepSeconds(1.3f);
        Assert.NotNull(HouseAdNetwork.Instance.appKey);
        Assert.Empty(EngineObject.FindObjectsOfType<PopupGDPR>(true));
    }

    [Fact]
    public void A_second_tap_while_the_dialog_closes_does_not_answer_again()
    {
        var host = AdsTestRig.StartGame(consent: null);
        var popup = Popup();
        // Without the note the dialog closes in 0.2 s, so the 0.5 s below is enough for any second
        // completion to show up.
        popup.show_notify_thanks = false;
        int completions = 0;
        popup.onComplete += () => completions++;
        popup.OnYes();
        popup.OnNo();
        host.StepSeconds(0.5f);
        Assert.Equal(1, completions);
        // The value is still the Yes; had the second tap counted, No would have stored 0.
        Assert.Equal(1, host.Store.GetInt("rate_gdpr_value"));
    }

    [Fact]
    public void Dismissing_without_an_answer_keeps_the_question_up()
    {
        var host = AdsTestRig.StartGame(consent: null);
        var popup = Popup();
        popup.Hide();
        host.Step();
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.False(host.Store.HasKey("rate_gdpr"));
    }

    [Fact]
    public void A_stored_answer_is_passed_on_at_every_start_without_asking()
    {
        var host = AdsTestRig.StartGame(consent: false);
        Assert.Empty(EngineObject.FindObjectsOfType<PopupGDPR>(true));
        // Fails on null as well as on true, so it proves that the stored No was passed on and not
        // merely left unset.
        Assert.False(HouseAdNetwork.Instance.consent);
        AdsTestRig.WaitForAds(host);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void Consent_counts_as_answered_only_when_stored_as_exactly_1(int stored, bool answered)
    {
        // A store of its own lets the flag be read without starting the game.
        Prefs.Store = new MemoryKeyValueStore();
        Prefs.SetInt("rate_gdpr", stored);
        Assert.Equal(answered, PopupGDPR.rate_gdpr);
    }
}

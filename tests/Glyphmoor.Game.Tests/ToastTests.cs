/*
 * Checks the pop-up message of the running game: its text, colour, slide and timed hiding. Each
 * test starts a game, shows a toast through the shared UI and steps the host to instants just
 * before and after the expected hide. The run is reset around every test because the toast and the
 * clock are reached through static members.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;
using static Glyphmoor.Game.Tests.ScreensSupport;

namespace Glyphmoor.Game.Tests;

public class ToastTests : IDisposable
{
    public ToastTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// The toast lives about 1.5 s. Were the first timer still running, it would hide the second
    /// message half a second after it appeared; the check at 1.7 s catches that. The position
    /// returning to 0 shows that the slide starts over too.
    /// </summary>
    [Fact]
    public void A_second_message_a_second_later_replaces_the_first_and_restarts_slide_colour_and_timer()
    {
        using var host = StartGame();
        var toast = UI.NotiPopup;
        toast.ShowNoti("first", true);
        Assert.True(toast.gameObject.activeSelf);
        Assert.Equal(toast.successColor, toast.bg!.color);
        host.StepSeconds(1f);
        Assert.True(toast.main!.anchoredPosition.Y > 50);
        toast.ShowNoti("second", false);
        Assert.Equal("second", toast.txtNoti!.text);
        Assert.Equal(toast.failColor, toast.bg.color);
        Assert.Equal(0f, toast.main.anchoredPosition.Y, 3);
        host.StepSeconds(0.7f);                  // 1.7 s after the first: still up
        Assert.True(toast.gameObject.activeSelf);
        host.StepSeconds(0.6f);                  // 1.3 s after the second: resting at the top
        Assert.True(toast.gameObject.activeSelf);
        Assert.Equal(NotiPopup.SlideTo, toast.main.anchoredPosition.Y, 2);
        host.StepSeconds(0.25f);                 // 1.55 s after the second
        Assert.False(toast.gameObject.activeSelf);
    }

    /// <summary>
    /// With the time scale at 0, a hide driven by game time would never come. The checks at 1.45 s
    /// and 1.55 s bracket the 1.5 s lifetime.
    /// </summary>
    [Fact]
    public void The_toast_hides_on_real_time_while_the_game_is_paused()
    {
        using var host = StartGame();
        var toast = UI.NotiPopup;
        GameTime.timeScale = 0f;
        toast.ShowNoti("paused", true);
        host.StepSeconds(1.45f);
        Assert.True(toast.gameObject.activeSelf);
        host.StepSeconds(0.1f);
        Assert.False(toast.gameObject.activeSelf);
    }

    /// <summary>
    /// The swap covers every occurrence in the text, as the first row's two show, and leaves empty
    /// or unrelated text as it is. On Android the wording stays.
    /// </summary>
    [Theory]
    [InlineData(false, "Unlock this outfit, then the outfit shop", "Unlock this character, then the character shop")]
    [InlineData(true, "Unlock this outfit", "Unlock this outfit")]
    [InlineData(false, "", "")]
    [InlineData(false, "Try again!", "Try again!")]
    public void Outfit_reads_character_off_android(bool android, string text, string shown)
    {
        using var host = StartGame();
        NotiPopup.isAndroid = android;
        UI.NotiPopup.ShowNoti(text, true);
        Assert.Equal(shown, UI.NotiPopup.txtNoti!.text);
    }

    [Fact]
    public void Ads_not_available_is_a_failure_toast()
    {
        using var host = StartGame();
        UI.NotiPopup.ShowAdsNotAvailable();
        Assert.Equal("Load failed! Please try again", UI.NotiPopup.txtNoti!.text);
        Assert.Equal(UI.NotiPopup.failColor, UI.NotiPopup.bg!.color);
    }

    [Fact]
    public void Destroying_the_toast_cancels_its_pending_hide()
    {
        using var host = StartGame();
        var toast = UI.NotiPopup;
        toast.ShowNoti("bye", true);
        // Keep the tween before destroying its owner, since the test must still ask it whether it
        // is active.
        var pending = toast.tweenDelay!;
        EngineObject.Destroy(toast.gameObject);
        host.Step();
        Assert.False(pending.IsActive);
    }
}

/*
 * Checks the settings popup in a running headless game: its sound, music and vibration switches,
 * its opening sounds and banner request, and its version label. Tests open it through the hub's
 * ShowSetting, let it settle where they need to press something, then compare the switch pictures
 * with the hub's values and the listener's volume.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class SettingPopupTests : IDisposable
{
    public SettingPopupTests()
    {
        AppRun.Reset();
        Log.Capture = true;
    }

    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    /// <summary>
    /// Child 0 is the "on" picture and child 1 the "off" one; reading both also catches a switch
    /// that shows the two at once or neither.
    /// </summary>
    private static (bool on, bool off) Pictures(Transform toggle) => (toggle.GetChild(0).gameObject.activeSelf, toggle.GetChild(1).gameObject.activeSelf);

    [Theory]
    // stored sound, stored after the press, listener volume after
    [InlineData(1, 0, 0f)]
    [InlineData(0, 1, 1f)]
    [InlineData(2, 1, 1f)]
    [InlineData(-1, 1, 1f)]
    public void Sound_switch_toggles_the_stored_value_and_the_volume_at_once(int stored, int after, float volume)
    {
        var host = PopupRig.Start(store: kv => kv.SetInt("sound", stored));
        var ui = PopupRig.Ui;
        ui.ShowSetting();
        host.StepSeconds(0.3f);
        var popup = ui.SettingPopup;
        // A stored 1 alone counts as on, so 2 and -1 show as off and the press turns them into 1.
        Assert.Equal(stored == 1 ? (true, false) : (false, true), Pictures(popup.sound!));

        AudioListener.Recent.Clear();
        host.Click(popup.sound!.GetComponent<ButtonEffectLogic>()!);
        Assert.Equal(after, ui.sound);
        Assert.Equal(volume, AudioListener.volume);
        Assert.Equal(after == 1 ? (true, false) : (false, true), Pictures(popup.sound!));
        // The click is recorded even when this press has just set the volume to 0.
        Assert.Contains(AudioListener.Recent, r => r.clip == SoundControl.instance!.click);
    }

    [Fact]
    public void Music_switch_is_only_remembered_and_vibration_stays_off()
    {
        var host = PopupRig.Start(store: kv => kv.SetInt("music", 1));
        var ui = PopupRig.Ui;
        ui.ShowSetting();
        host.StepSeconds(0.3f);
        var popup = ui.SettingPopup;
        Assert.Equal((true, false), Pictures(popup.music!));
        Assert.Equal((false, true), Pictures(popup.vibrate!));
        // Kept to show that the music switch, unlike the sound switch, leaves the listener's
        // volume alone.
        float volume = AudioListener.volume;

        host.Click(popup.music!.GetComponent<ButtonEffectLogic>()!);
        Assert.Equal(0, ui.music);
        Assert.Equal((false, true), Pictures(popup.music!));
        Assert.Equal(volume, AudioListener.volume);
        host.Click(popup.music!.GetComponent<ButtonEffectLogic>()!);
        Assert.Equal(1, ui.music);

        host.Click(popup.vibrate!.GetComponent<ButtonEffectLogic>()!);
        Assert.Equal((false, true), Pictures(popup.vibrate!));
        Assert.False(ui.vibrate);
    }

    [Fact]
    public void Opening_plays_two_clicks_and_asks_for_the_banner()
    {
        var host = PopupRig.Start();
        var net = HouseAdNetwork.Instance;
        // Hidden first, so that a visible banner afterwards can come from opening the popup.
        net.HideBanner();
        Assert.False(net.bannerVisible);
        AudioListener.Recent.Clear();
        PopupRig.Ui.ShowSetting();
        host.Step();
        Assert.True(net.bannerVisible);
        Assert.Equal(2, AudioListener.Recent.Count(r => r.clip == SoundControl.instance!.click));
    }

    [Fact]
    public void The_popup_shows_the_version_the_build_was_stamped_with()
    {
        PopupRig.Start();
        var ui = PopupRig.Ui;
        ui.ShowSetting();
        // Inactive children are searched too, and Single fails if the label is missing or there
        // are two of them.
        var label = ui.SettingPopup.transform.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Version");
        var (version, commit) = AppVersion.Parts();
        // Stamped from the repository's tags: a number like 1.0.0, maybe a pre-release.
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$", version);
        Assert.StartsWith("version " + version, label.text);
        if (commit.Length > 0) Assert.Contains(commit, label.text);
    }
}

using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The sound, music and vibration switches. Sound and music change their volumes at once; vibration is always off.</summary>
public class SettingPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public SettingPopup() { }

    /// <summary>The three switches; child 0 is the "on" picture, child 1 the "off" picture.</summary>
    public Transform? sound, music, vibrate;

    protected override void OnEnable()
    {
        Click();
        AdsAdapter.instance?.ShowBanner();
        Refresh();
    }

    private void Refresh()
    {
        var ui = UIController.instace;
        Show(sound, ui != null && ui.sound == 1);
        Show(music, ui != null && ui.music == 1);
        Show(vibrate, false);
    }

    private static void Show(Transform? toggle, bool on)
    {
        if (toggle == null || toggle.childCount < 2) return;
        toggle.GetChild(0).gameObject.SetActive(on);
        toggle.GetChild(1).gameObject.SetActive(!on);
    }

    /// <summary>Only 1 is on; any other stored value counts as off, so the switch turns it on.</summary>
    public static int Toggled(int stored) => stored == 1 ? 0 : 1;

    public void Sound()
    {
        var ui = UIController.instace;
        if (ui == null) return;
        ui.sound = Toggled(ui.sound);
        Refresh();
        SoundControl.instance?.ChangeSoundVolume();
        Click();
    }

    public void Music()
    {
        var ui = UIController.instace;
        if (ui == null) return;
        ui.music = Toggled(ui.music);
        Refresh();
        SoundControl.instance?.ChangeMusicVolume();
        Click();
    }

    /// <summary>There is no vibrator here; the switch stays off.</summary>
    public void Vibrate() { }

    private static void Click()
    {
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.click, 1f);
    }
}

using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Tests;

public sealed partial class FirstMinutesRehearsal
{
    /// <summary>What the short sound run does in the settings before it closes them and fights.</summary>
    public enum SettingsChange { None, SoundOff, MusicOff }

    /// <summary>
    /// A fresh game's first seconds for listening: answer the consent question, open the settings, maybe
    /// turn sound or music off, close them and fight level 1 for a while. Each tap is a comment line in the
    /// script naming it.
    /// </summary>
    public Result PlaySettings(SettingsChange change, float battleSeconds = 6f)
    {
        AppRun.Reset();
        GameClock.Source = () => Today;
        host = new GameHost(new GameHostOptions { Store = new MemoryKeyValueStore(), Seed = Seed, ScreenWidth = 1080, ScreenHeight = 1920 });
        try
        {
            host.Start();
            Expect(Until(() => OpenPopup<PopupGDPR>() is PopupGDPR g && g.btn_yes != null && Shown(g.btn_yes.gameObject) && InGame(1), 20), "the consent question");
            Seconds(0.5f);
            Tap(((PopupGDPR)OpenPopup<PopupGDPR>()!).btn_yes!, "consent: yes");
            Expect(Serve(() => !AnyBlockingPopup(), 10), "the board free of popups");
            Seconds(1f);
            var hud = EngineObject.FindObjectOfType<Hud>() ?? throw new InvalidOperationException("no HUD");
            Tap(hud.btn_setting, "settings: open");
            var settings = OpenPopup<SettingPopup>() as SettingPopup ?? throw new InvalidOperationException("the settings popup did not open");
            Seconds(1f);
            if (change == SettingsChange.SoundOff) Tap(settings.sound!.GetComponent<Button>()!, "settings: sound off");
            if (change == SettingsChange.MusicOff) Tap(settings.music!.GetComponent<Button>()!, "settings: music off");
            Seconds(1f);
            Tap(CloseOf(settings), "settings: close");
            Seconds(1.5f);
            Expect(Serve(() => !AnyBlockingPopup(), 10), "the board free of popups");
            var fight = Lc!.btn_start.GetComponentsInChildren<Button>().First();
            Tap(fight, "FIGHT on level 1");
            Seconds(battleSeconds);
            return new Result(script.ToString(), checkpoints, log, clock, outcomes, captures);
        }
        finally
        {
            host.Dispose();
            GameClock.Source = GameClock.SystemNow;
            AppRun.Reset();
        }
    }

    private static Button CloseOf(Popup p) =>
        p.GetComponentsInChildren<Button>().First(b => b.gameObject.name == "btnClose");
}

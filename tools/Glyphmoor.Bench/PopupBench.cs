using BenchmarkDotNet.Attributes;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// Opening a popup and closing it again in the running game scene (the settings popup: a frame with the
/// popup growing in, a frame after it is closed).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PopupBench
{
    private GameHost host = null!;
    private UIController ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Seed = 5, ScreenWidth = 540, ScreenHeight = 960 });
        host.StartToGame();
        // Popups that open by themselves soon after the start (daily reward, wheel) out of the way.
        host.StepSeconds(2f);
        foreach (var p in EngineObject.FindObjectsOfType<Popup>()) p.gameObject.SetActive(false);
        ui = UIController.instace ?? throw new InvalidOperationException("no UI controller");
        OpenClose();
    }

    [GlobalCleanup]
    public void Cleanup() { host.Dispose(); AppRun.Reset(); }

    [Benchmark]
    public void OpenClose()
    {
        ui.ShowSetting();
        World.Tick(1f / 60f);
        ui.SettingPopup.Hide();
        World.Tick(1f / 60f);
    }

    /// <summary>A frame of the idle game scene, for comparison with <see cref="OpenClose"/>'s two frames.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => World.Tick(1f / 60f);
}

using Glyphmoor.Engine;
using Glyphmoor.Game;
using TolvaMediation;

namespace Glyphmoor.Game.Tests;

/// <summary>The game scene with the house ads loaded (videos pay after one second), for the popup tests.</summary>
internal static class PopupRig
{
    public static GameHost Start(Action<HouseAdSettings>? ads = null, Action<IKeyValueStore>? store = null)
    {
        var kv = new MemoryKeyValueStore();
        store?.Invoke(kv);
        var host = AdsTestRig.StartGame(true, ads, kv);
        AdsTestRig.WaitForAds(host);
        // The daily reward and the lucky wheel open by themselves soon after the scene starts; out of the way.
        host.StepSeconds(2f);
        foreach (var p in EngineObject.FindObjectsOfType<Popup>()) p.gameObject.SetActive(false);
        NotiPopup.Shown.Clear();
        // Scenes built before the sound controller joined them: a quiet one with a click, so plays can be seen.
        if (SoundControl.instance == null) SoundControl.Create();
        SoundControl.instance!.click ??= new AudioClip("click", new float[64]);
        return host;
    }

    /// <summary>No video and no interstitial to stand in for one: every rewarded request fails.</summary>
    public static void NoVideo(HouseAdSettings h)
    {
        h.rewardedFill = false;
        h.interstitialFill = false;
    }

    public static UIController Ui => UIController.instace!;

    /// <summary>The level controller of the scene, or a bare one when the scene has none.</summary>
    public static LevelControl Board()
    {
        if (LevelControl.instance != null) return LevelControl.instance;
        var lc = new GameObject("TestBoard").AddComponent<LevelControl>();
        return LevelControl.instance ?? lc;
    }

    /// <summary>Watches the rewarded video to its end.</summary>
    public static void WatchVideo(GameHost host)
    {
        host.StepSeconds(1.4f);
        if (HouseAdNetwork.Instance.showing != null) AdsTestRig.CloseAd(host);
    }

    public static Text Label(GameObject root, string name) =>
        root.GetComponentsInChildren<Text>(true).First(t => t.gameObject.name == name);

    public static ButtonEffectLogic ButtonNamed(GameObject root, string name) =>
        root.GetComponentsInChildren<ButtonEffectLogic>(true).First(b => b.gameObject.name == name);

    public static IEnumerable<string> Errors => Log.Captured.Where(c => c.level == Log.Level.Error).Select(c => c.text);
}

/// <summary>Records the addresses it is asked to open instead of starting a browser.</summary>
internal sealed class FakeLauncher : IUrlLauncher
{
    public readonly List<Uri> Launched = new();
    public bool Result = true;

    public bool Launch(Uri url)
    {
        Launched.Add(url);
        return Result;
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// Loading the game scene (scene 1) from scratch: a fresh run, the scene built and its first frame run
/// (every Awake, OnEnable and Start). Goal: 30 ms. The first load of a process also pays for JIT and the
/// content tables; <see cref="Cold"/> reports that one apart.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SceneLoadBench
{
    [GlobalSetup]
    public void Setup() => Load();

    [GlobalCleanup]
    public void Cleanup() => AppRun.Reset();

    [Benchmark]
    public void LoadGameScene() => Load();

    public static void Load()
    {
        AppRun.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        Rand.Init(1);
        Screen.width = 540;
        Screen.height = 960;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Game);
        World.Tick(1f / 60f);
        if (SceneManager.GetActiveScene().buildIndex != GameScenes.Game) throw new InvalidOperationException("scene 1 did not open");
    }

    /// <summary>The first load in this process, then the mean of the next twenty.</summary>
    public static void Cold()
    {
        var sw = Stopwatch.StartNew();
        Load();
        double first = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 5; i++) Load();
        sw.Restart();
        for (int i = 0; i < 20; i++) Load();
        Console.WriteLine($"scene 1 from scratch: first load in the process {first:F1} ms, warm {sw.Elapsed.TotalMilliseconds / 20:F2} ms");
        AppRun.Reset();
    }
}

using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// <c>reload-memory</c>: resident size of the process after the game scene has been loaded once and after
/// 200 reloads, headless, each followed by a second of play. Goal: within 5 % of each other (nothing
/// survives a reload that should not).
/// </summary>
public static class ReloadMemory
{
    public static void Run(int reloads = 200)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 9, ScreenWidth = 540, ScreenHeight = 960 });
        host.StartToGame();
        host.StepSeconds(1f);
        var (rss1, heap1) = Settle();
        int behaviours1 = World.BehaviourCount;
        for (int i = 1; i < reloads; i++)
        {
            SceneManager.LoadScene(GameScenes.Game);
            host.StepSeconds(1f);
        }
        var (rss200, heap200) = Settle();
        Console.WriteLine($"resident size after 1 load: {rss1 / 1048576.0:F1} MiB (managed heap {heap1 / 1048576.0:F1} MiB); " +
                          $"after {reloads}: {rss200 / 1048576.0:F1} MiB (managed heap {heap200 / 1048576.0:F1} MiB); " +
                          $"change {(rss200 - rss1) * 100.0 / rss1:+0.0;-0.0} %; behaviours alive {behaviours1} and {World.BehaviourCount}");
    }

    private static (long rss, long heap) Settle()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, true, true);
        return (ResidentBytes(), GC.GetTotalMemory(false));
    }

    /// <summary>VmRSS from /proc on Linux; the working set elsewhere.</summary>
    private static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { }
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return p.WorkingSet64;
    }
}

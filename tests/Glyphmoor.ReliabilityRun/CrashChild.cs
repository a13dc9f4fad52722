using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.ReliabilityRun;

/// <summary>The crash run's child: plays on the real save until it is killed, saying how far it got.</summary>
public static class CrashChild
{
    public static int Play(string saveDir, int seed)
    {
        var store = new SqliteKeyValueStore(SavePaths.StoreFile(saveDir));
        // Every error line is a finding, except the deliberate "coin: …" diagnostic of the higher-tier purchase.
        Log.Sink = (level, text) => { if (level == Log.Level.Error && !text.StartsWith("coin: ", StringComparison.Ordinal)) Console.WriteLine("error " + text.Split('\n')[0]); };
        var host = new GameHost(new GameHostOptions { Store = store, Seed = seed });
        host.Start();
        UrlOpener.Launcher = new SoakRun.NoLauncher();
        Console.WriteLine("ready");
        var player = new RandomPlayer(host, seed);
        for (int n = 0; ; n++)
        {
            Log.Enabled = true;
            UrlOpener.Launcher = new SoakRun.NoLauncher();
            var play = player.PlayLevel();
            Console.WriteLine($"level {play.Level} {play.Outcome} now {store.GetInt(SavedProgress.LevelUnlockKey, 0)}");
            foreach (var f in play.Faults) Console.WriteLine("fault " + f);
        }
    }
}

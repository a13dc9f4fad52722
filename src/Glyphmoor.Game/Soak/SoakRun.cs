using System.Diagnostics.CodeAnalysis;
using System.Diagnostics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Memory at one point of a soak: managed heap after a full collection, the resident set, and the
/// size of every static collection of the engine and the game.</summary>
public sealed record MemorySample(int Levels, long ManagedBytes, long ResidentBytes, Dictionary<string, int> StaticCounts);

/// <summary>What a soak found.</summary>
public sealed class SoakReport
{
    public int Levels;
    /// <summary>Battles that never ended; the player restarted the app each time.</summary>
    public readonly List<string> StuckBattles = new();
    /// <summary>Error lines the game writes on purpose as diagnostics (the higher-tier melee purchase's "coin: …").</summary>
    public int DiagnosticLines;
    public int Wins, Losses, Undecided, Forced;
    public long Actions;
    public int HighestLevel;
    public double GameSeconds;
    public TimeSpan Wall;
    public int ErrorLines;
    public readonly List<string> Faults = new();
    /// <summary>Distinct error lines (first words), with how often each came.</summary>
    public readonly Dictionary<string, int> Errors = new();
    public readonly List<MemorySample> Memory = new();
    /// <summary>Sizes of the run's static lists at the end (a list that grows with every level is a slow leak).</summary>
    public string StaticLists = "";

    public bool Clean => Faults.Count == 0 && ErrorLines == 0;

    public IEnumerable<string> Lines()
    {
        yield return $"levels played: {Levels} (won {Wins}, lost {Losses}, undecided {Undecided}; {Forced} needed a push); highest level reached {HighestLevel}";
        yield return $"random actions: {Actions}; game time {GameSeconds / 3600:0.0} h; wall time {Wall.TotalSeconds:0} s";
        yield return $"error lines: {ErrorLines} (plus {DiagnosticLines} deliberate \"coin: …\" diagnostics); invariant faults: {Faults.Count}; battles that never ended: {StuckBattles.Count}";
        foreach (var m in Memory)
            yield return $"memory after {m.Levels} levels: managed {m.ManagedBytes / 1048576.0:0.0} MiB, resident {m.ResidentBytes / 1048576.0:0.0} MiB";
        if (StaticLists.Length > 0) yield return "static lists at the end: " + StaticLists;
        if (Memory.Count >= 2)
        {
            var first = Memory[0].StaticCounts;
            var growers = Memory[^1].StaticCounts
                .Select(kv => (kv.Key, grew: kv.Value - (first.TryGetValue(kv.Key, out var f) ? f : 0), kv.Value))
                .Where(g => g.grew > 0).OrderByDescending(g => g.grew).Take(8).ToList();
            yield return $"static collections that grew between {Memory[0].Levels} and {Memory[^1].Levels} levels: " +
                         (growers.Count == 0 ? "none" : string.Join(", ", growers.Select(g => $"{g.Key} +{g.grew} (now {g.Value})")));
        }
        foreach (var (text, n) in Errors.OrderByDescending(e => e.Value).Take(20)) yield return $"  error ×{n}: {text}";
        foreach (var f in Faults.Take(40)) yield return "  fault: " + f;
        foreach (var f in StuckBattles.Take(5)) yield return "  stuck: " + f;
    }
}

/// <summary>
/// The long run: the random player plays level after level on one save, the save's invariants are checked
/// after every level, every error line is counted, and memory is sampled as it goes.
/// </summary>
public static class SoakRun
{
    /// <summary>Plays <paramref name="levels"/> level attempts. <paramref name="progress"/> gets a line now and then.</summary>
    public static SoakReport Run(IKeyValueStore store, int levels, int seed, Action<string>? progress = null, int sampleEvery = 100, double mischief = 0.35)
    {
        var report = new SoakReport();
        var watch = Stopwatch.StartNew();
        var oldSink = Log.Sink;
        Log.Sink = (level, text) =>
        {
            if (level != Log.Level.Error) return;
            lock (report)
            {
                if (text.StartsWith("coin: ", StringComparison.Ordinal)) { report.DiagnosticLines++; return; }
                report.ErrorLines++;
                var key = FirstLine(text);
                report.Errors[key] = report.Errors.TryGetValue(key, out var n) ? n + 1 : 1;
            }
        };
        try
        {
            // The consent dialog is answered by the player's first taps; nothing opens a browser.
            var host = new GameHost(new GameHostOptions { Store = store, Seed = seed });
            host.Start();
            UrlOpener.Launcher = new NoLauncher();
            Log.Enabled = true;
            var player = new RandomPlayer(host, seed) { Mischief = mischief };
            int levelCount = 0;
            int levelBefore = -1;
            for (int i = 0; i < levels; i++)
            {
                // A test may have switched the log off; the soak must hear every error.
                Log.Enabled = true;
                UrlOpener.Launcher = new NoLauncher();
                if (!player.WaitForLevel(30f))
                {
                    report.Faults.Add($"attempt {i + 1}: the game scene did not come up");
                    host.Start();
                    continue;
                }
                levelCount = LevelControl.instance!.level_data.levels.Count;
                var play = player.PlayLevel();
                report.Levels++;
                report.Actions += play.Actions;
                report.GameSeconds += play.GameSeconds;
                switch (play.Outcome)
                {
                    case winstatus.win: report.Wins++; break;
                    case winstatus.lose: report.Losses++; break;
                    default: report.Undecided++; break;
                }
                if (play.Forced) report.Forced++;
                if (play.Stuck != null)
                {
                    // What a player does with a fight that never ends: close the app and open it again.
                    report.StuckBattles.Add($"attempt {i + 1}: {play.Stuck}");
                    host.Start();
                }
                int level = store.GetInt(SavedProgress.LevelUnlockKey, 0);
                var found = play.Faults.Select(f => $"attempt {i + 1}: {f}")
                    .Concat(SaveInvariants.Check(store, levelCount, levelBefore).Select(f => $"attempt {i + 1} (level {play.Level}): {f}")).ToList();
                // The first few as they happen, so a long run can be judged before it ends.
                foreach (var f in found) if (report.Faults.Count < 10 || report.Faults.Count % 100 == 0) progress?.Invoke("fault: " + f);
                report.Faults.AddRange(found);
                levelBefore = Math.Max(levelBefore, level);
                report.HighestLevel = Math.Max(report.HighestLevel, level + 1);
                if ((i + 1) % sampleEvery == 0 || i + 1 == levels)
                {
                    report.Memory.Add(Sample(i + 1));
                    progress?.Invoke($"{i + 1} levels, level {level + 1}, {report.ErrorLines} errors, {report.Faults.Count} faults, {watch.Elapsed.TotalSeconds:0} s, managed {report.Memory[^1].ManagedBytes / 1048576.0:0.0} MiB");
                }
            }
        }
        catch (Exception e)
        {
            report.Faults.Add("the run stopped on an exception: " + e);
        }
        finally
        {
            Log.Sink = oldSink;
            report.Wall = watch.Elapsed;
            report.StaticLists = $"sent events {AdsAdapter.SentEvents.Count}, toasts {NotiPopup.Shown.Count}, win chain {WinPopup.win_chains.Count}, " +
                                 $"memory events {EventLog.Memory.Read().Count}, permission requests {Permissions.Requests.Count}, push requests {PushService.Requests.Count}, urls {UrlOpener.Opened.Count}";
        }
        return report;
    }

    public static MemorySample Sample(int levels)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new MemorySample(levels, managed, self.WorkingSet64, StaticCounts());
    }

    /// <summary>Every static field of the engine and the game that holds a collection, with its count: a count
    /// that keeps rising with the levels played is a leak, whatever else the heap does.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Glyphmoor.Engine and Glyphmoor.Game are kept whole in a trimmed release (TrimmerRootAssembly in the game's project): every type keeps all its members.")]
    public static Dictionary<string, int> StaticCounts()
    {
        var counts = new Dictionary<string, int>();
        foreach (var asm in new[] { typeof(World).Assembly, typeof(SoakRun).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var f in type.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                {
                    if (f.IsLiteral) continue;
                    object? v;
                    try { v = f.GetValue(null); } catch (Exception) { continue; }
                    if (v is System.Collections.ICollection c) counts[type.Name + "." + f.Name] = c.Count;
                    // Static events too: a handler added on every scene load and never removed keeps old scenes alive.
                    else if (v is Delegate d) counts[type.Name + "." + f.Name + " (handlers)"] = d.GetInvocationList().Length;
                }
            }
        counts["(live objects)"] = EngineObject.FindObjectsOfType<Transform>(true).Count;
        return counts;
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n')[0].Trim();
        return line.Length <= 160 ? line : line[..160];
    }

    /// <summary>Notes the address and opens nothing.</summary>
    public sealed class NoLauncher : IUrlLauncher
    {
        public bool Launch(Uri url) => true;
    }
}

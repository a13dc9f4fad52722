/*
 * Kills a playing child process at random moments and checks after each kill that its save still
 * opens and keeps its rules. For each round Run has RunAndKill start the child, wait for its ready
 * line, let it play and kill it; then Run opens the same store file and hands it to
 * SaveInvariants. The save is not cleared between rounds, so each child goes on from where the
 * last one was cut off. Findings are gathered as text in a CrashReport, which is clean when it has
 * none. Log.Sink is replaced during the run and put back at the end.
 */
using System.Diagnostics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.ReliabilityRun;

/// <summary>What the kills found.</summary>
public sealed class CrashReport
{
    public int Kills, LevelsPlayed, FirstLevel, LastLevel;
    public long CoinsAtEnd;
    public TimeSpan Wall;
    public readonly List<string> Faults = new();
    public readonly List<int> KillDelaysMs = new();
    public bool Clean => Faults.Count == 0;

    public IEnumerable<string> Lines()
    {
        // DefaultIfEmpty supplies a 0 when there were no kills, since Min and Max throw on an
        // empty list of numbers.
        yield return $"kills: {Kills} (SIGKILL after {KillDelaysMs.DefaultIfEmpty().Min()}..{KillDelaysMs.DefaultIfEmpty().Max()} ms of play, median {Median()} ms); level attempts finished between kills: {LevelsPlayed}";
        yield return $"level_unlock went {FirstLevel} -> {LastLevel}, never back; coins at the end {CoinsAtEnd}; wall time {Wall.TotalSeconds:0} s";
        yield return $"faults: {Faults.Count}";
        foreach (var f in Faults.Take(40)) yield return "  fault: " + f;
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values: 10, 20, 30, 40 gives 30.
    /// </summary>
    private int Median() { var s = KillDelaysMs.OrderBy(x => x).ToList(); return s.Count == 0 ? 0 : s[s.Count / 2]; }
}

/// <summary>
/// Starts the child on one save, lets it play for a random while, kills it with SIGKILL, opens the save
/// and checks it; again and again on the same save.
/// </summary>
public static class CrashRun
{
    public static CrashReport Run(string saveDir, int kills, int seed, Action<string>? progress = null, int maxDelayMs = 4000, string? childDll = null)
    {
        var report = new CrashReport();
        var watch = Stopwatch.StartNew();
        var rng = new Random(seed);
        var file = SavePaths.StoreFile(saveDir);
        int levelBefore = -1;
        var oldSink = Log.Sink;
        var storeErrors = new List<string>();
        Log.Sink = (level, text) => { if (level == Log.Level.Error) lock (storeErrors) storeErrors.Add(text); };
        try
        {
            for (int k = 0; k < kills; k++)
            {
                // The upper bound is exclusive, so the default gives 20 to 3999 ms. A maxDelayMs
                // below 20 makes Next throw.
                int delay = rng.Next(20, maxDelayMs);
                // Each round has its own seed, for example 7000, 7001 and so on for seed 7, so the
                // children do not all play the same moves.
                var lines = RunAndKill(saveDir, seed * 1000 + k, delay, out var fault, childDll);
                report.Kills++;
                report.KillDelaysMs.Add(delay);
                if (fault != null) report.Faults.Add($"kill {k + 1}: {fault}");
                report.LevelsPlayed += lines.Count(l => l.StartsWith("level "));
                foreach (var l in lines.Where(l => l.StartsWith("fault ") || l.StartsWith("error ")))
                    report.Faults.Add($"kill {k + 1}: child said {l}");

                storeErrors.Clear();
                using (var store = new SqliteKeyValueStore(file))
                {
                    if (!store.IsPersistent || store.MovedAsideTo != null) report.Faults.Add($"kill {k + 1}: the save did not open as it was (moved aside to {store.MovedAsideTo})");
                    int levels = ContentTables.Levels.levels.Count;
                    foreach (var f in SaveInvariants.Check(store, levels, levelBefore)) report.Faults.Add($"kill {k + 1}: {f}");
                    int level = store.GetInt(SavedProgress.LevelUnlockKey, 0);
                    if (k == 0) report.FirstLevel = level;
                    report.LastLevel = level;
                    // The highest level so far is kept, not the latest: after a drop from 5 to 3
                    // the next round is still measured against 5.
                    levelBefore = Math.Max(levelBefore, level);
                    var coin = store.GetString(SavedProgress.CoinKey, "0");
                    // -1 marks a stored coin text that is not a whole number; a missing entry
                    // reads as 0.
                    report.CoinsAtEnd = long.TryParse(coin, out var c) ? c : -1;
                }
                lock (storeErrors) foreach (var e in storeErrors) report.Faults.Add($"kill {k + 1}: opening the save logged: {e}");
                if ((k + 1) % 10 == 0) progress?.Invoke($"{k + 1} kills, level {levelBefore + 1}, {report.Faults.Count} faults, {watch.Elapsed.TotalSeconds:0} s");
            }
        }
        finally
        {
            Log.Sink = oldSink;
            report.Wall = watch.Elapsed;
        }
        return report;
    }

    /// <summary>This program's own dll, run as the child with the same dotnet.</summary>
    public static ProcessStartInfo ChildStart(string saveDir, int seed, string? childDll = null)
    {
        // DOTNET_HOST_PATH is used if it names an existing file, then this process if it is dotnet
        // itself, and otherwise whatever dotnet the search path finds.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h
                 : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(childDll ?? typeof(CrashRun).Assembly.Location);
        start.ArgumentList.Add("play");
        start.ArgumentList.Add("--save-dir");
        start.ArgumentList.Add(saveDir);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return start;
    }

    /// <summary>Runs one child, kills it <paramref name="delayMs"/> after it said it is ready, and returns what it printed.</summary>
    public static List<string> RunAndKill(string saveDir, int seed, int delayMs, out string? fault, string? childDll = null)
    {
        fault = null;
        var lines = new List<string>();
        using var ready = new ManualResetEventSlim();
        using var child = new Process { StartInfo = ChildStart(saveDir, seed, childDll) };
        child.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and is no output.
            if (e.Data == null) return;
            // The output handlers run on other threads, so the list is locked here and wherever it
            // is read while they may still be running.
            lock (lines) lines.Add(e.Data);
            if (e.Data == "ready") ready.Set();
        };
        var stderr = new List<string>();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.Add(e.Data); };
        child.Start();
        // Both streams are read all the time, because a child whose pipe fills up would block and
        // stop playing.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // The delay starts at the ready line, so a slow start does not use up playing time.
        if (!ready.Wait(30_000)) fault = "the child did not get ready";
        else if (child.HasExited) fault = "the child exited by itself with " + child.ExitCode;
        else Thread.Sleep(delayMs);
        if (!child.HasExited) child.Kill(entireProcessTree: true);
        else if (fault == null) fault = $"the child exited by itself with {child.ExitCode}: {string.Join(" | ", stderr.Take(5))}";
        child.WaitForExit(10_000);
        // The timed wait can return before the last output has been handled; the call without a
        // limit also waits for the redirected streams to end.
        child.WaitForExit();
        // Up to three telling stderr lines get the prefix "error ", by which Run recognises them
        // as findings.
        lock (stderr) if (stderr.Count > 0 && fault == null)
            foreach (var s in stderr.Where(s => s.Contains("Exception") || s.Contains("[error]")).Take(3)) lines.Add("error " + s);
        lock (lines) return lines.ToList();
    }
}

using System.Diagnostics;
using System.Runtime;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// <c>reload-memory</c>: resident size of the process after the game scene has been loaded once and after
/// 200 reloads, headless, each followed by a second of play. Goal: within 5 % of each other (nothing
/// survives a reload that should not).
/// </summary>
/// <remarks>
/// Before each reading the run waits until the runtime's background compiler has gone quiet. The runtime
/// recompiles code that has been called often enough (tiering up) on a worker thread, and holds that work
/// back while new code keeps being compiled; reading the size straight after the last reload would miss
/// whatever it still had queued, and the figure would look better than what the process really keeps.
/// <para>
/// The first load is read twice: after its second of play, stepped as fast as the machine goes (about 20
/// ms of wall time), and again after three more seconds played at the screen's pace, one frame every
/// 1/60 s of wall time. The runtime only recompiles what was called often enough some time after the
/// last new code appeared, so in the first reading the scene's frame code has not been recompiled yet;
/// in a window it is after the first seconds on screen. Both changes are printed; the second one is the
/// part the reloads add.
/// </para>
/// </remarks>
public static class ReloadMemory
{
    /// <param name="reloads">Loads in all, the first one included.</param>
    /// <param name="every">When above zero, a reading (waited for, as the final one) after every so many loads too.</param>
    /// <param name="mappings">Also print how the resident size of each kind of mapping changed since the paced reading.</param>
    public static void Run(int reloads = 200, int every = 0, bool mappings = false, bool jit = false)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 9, ScreenWidth = 540, ScreenHeight = 960 });
        host.StartToGame();
        host.StepSeconds(1f);
        var first = Settle();
        // Printed now, not with the rest: the console's code is then in memory before the paced reading, so
        // the bench's own printing (the lines of the readings between) is not counted as the reloads' growth.
        Console.WriteLine($"  after 1: {Mib(first.Rss)} MiB, {Change(first, first)} %, {first.Compiled} methods compiled{(first.Trimmed ? "" : " (the game's heap trim had not followed the last compile)")}");
        for (int f = 0; f < 180; f++)
        {
            host.Step();
            Thread.Sleep(16);
        }
        var paced = Settle();
        var maps1 = mappings ? ResidentByMapping() : null;
        using var compiles = jit ? new JitTimes() : null;
        int behaviours1 = World.BehaviourCount;
        for (int i = 1; i < reloads; i++)
        {
            SceneManager.LoadScene(GameScenes.Game);
            host.StepSeconds(1f);
            if (every > 0 && (i + 1) % every == 0 && i + 1 < reloads)
            {
                var r = Settle();
                Console.WriteLine($"  after {i + 1}: {Mib(r.Rss)} MiB, {Change(first, r)} % and {Change(paced, r)} %, {r.Compiled} methods compiled{(r.Trimmed ? "" : " (the game's heap trim had not followed the last compile)")}");
            }
        }
        var last = Settle();
        Console.WriteLine($"resident size after 1 load: {Mib(first.Rss)} MiB, {Mib(paced.Rss)} MiB after 3 s at the screen's pace " +
                          $"(managed heap {Mib(paced.Heap)} MiB); after {reloads}: {Mib(last.Rss)} MiB (managed heap {Mib(last.Heap)} MiB); " +
                          $"change {Change(first, last)} % and {Change(paced, last)} % against the paced reading; " +
                          $"behaviours alive {behaviours1} and {World.BehaviourCount}");
        Console.WriteLine($"  garbage collector's committed memory: {Mib(paced.Committed)} and {Mib(last.Committed)} MiB");
        Console.WriteLine($"  methods compiled: {first.Compiled} after 1 load, {paced.Compiled} after the paced play, {last.Compiled} after {reloads} " +
                          $"(waited {first.Waited.TotalSeconds:F1}, {paced.Waited.TotalSeconds:F1} and {last.Waited.TotalSeconds:F1} s for the background compiler and the game's heap trim)");
        if (!NativeHeap.Available) Console.WriteLine("  the C library has no heap trim here: freed native memory stays counted");
        else if (!(first.Trimmed && paced.Trimmed && last.Trimmed))
            Console.WriteLine($"  the game's heap trim had not followed the last compile at the {string.Join(" and ", new[] { (first, "first"), (paced, "paced"), (last, "last") }.Where(x => !x.Item1.Trimmed).Select(x => x.Item2))} reading (machine too busy?)");
        compiles?.PrintByNamespace(15);
        if (compiles != null && JitList != null) compiles.Write(JitList);
        if (maps1 != null)
        {
            var maps2 = ResidentByMapping();
            foreach (var kind in maps1.Keys.Union(maps2.Keys).OrderByDescending(k => Math.Abs(maps2.GetValueOrDefault(k) - maps1.GetValueOrDefault(k))).Take(12))
                Console.WriteLine($"  {maps2.GetValueOrDefault(kind) - maps1.GetValueOrDefault(kind),8:+0;-0} KiB  {kind}");
        }
    }

    /// <summary>
    /// The two ways of reading, each in a process of its own (the runtime's compiled code carries over
    /// within one): straight through, and with a pause for a reading every <paramref name="every"/> loads,
    /// which gives the runtime's background compiler the idle time a player's pauses give it.
    /// </summary>
    public static void Both(int reloads, int every)
    {
        var self = Environment.GetCommandLineArgs()[0];
        foreach (var (label, extra) in new[] { ("straight through", Array.Empty<string>()), ($"with a pause every {every} loads", new[] { "--every", every.ToString() }) })
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started by the dotnet host, the program is its first argument; started as itself (the apphost), not.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("reload-memory");
            psi.ArgumentList.Add(reloads.ToString());
            foreach (var a in extra) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            var text = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Console.WriteLine($"{label}:");
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Console.WriteLine("  " + line);
        }
    }

    /// <summary>Where <c>--jit</c> also writes every method compiled after the paced reading (<c>--jit-list FILE</c>).</summary>
    public static string? JitList { get; set; }

    private static string Change(Reading from, Reading to) => ((to.Rss - from.Rss) * 100.0 / from.Rss).ToString("+0.0;-0.0");

    /// <summary>Resident KiB per kind of mapping in /proc/self/smaps: its file (or pseudo name) and permissions; empty elsewhere.</summary>
    private static Dictionary<string, long> ResidentByMapping()
    {
        var byKind = new Dictionary<string, long>();
        try
        {
            string kind = "";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                    kind = (parts.Length > 5 ? Path.GetFileName(parts[5]) : "anon") + " " + parts[1];
                else if (parts.Length >= 2 && parts[0] == "Rss:")
                    byKind[kind] = byKind.GetValueOrDefault(kind) + long.Parse(parts[1]);
            }
        }
        catch (IOException) { }
        return byKind;
    }

    private static string Mib(long bytes) => (bytes / 1048576.0).ToString("F1");

    /// <param name="Trimmed">The game's heap trim had followed the last compile when the size was read.</param>
    private readonly record struct Reading(long Rss, long Heap, long Committed, long Compiled, TimeSpan Waited, bool Trimmed);

    private static Reading Settle()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, true, true);
        var waited = WaitForBackgroundCompiles();
        waited += WaitForHeapTrim();
        return new Reading(ResidentBytes(), GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes, System.Runtime.JitInfo.GetCompiledMethodCount(), waited,
                           !NativeHeap.Available || NativeHeap.TrimmedAt == NativeHeap.Activity);
    }

    /// <summary>
    /// Sleeps until no method has been compiled for a second and a half (the runtime waits a tenth of a
    /// second without new code before it starts its queued recompiles), or thirty seconds at most (on a
    /// busy machine the first load's recompiles take a quarter of a minute).
    /// </summary>
    private static TimeSpan WaitForBackgroundCompiles()
    {
        var sw = Stopwatch.StartNew();
        long count = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = sw.Elapsed;
        while (sw.Elapsed - quietSince < TimeSpan.FromSeconds(1.5) && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(100);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != count) { count = now; quietSince = sw.Elapsed; }
        }
        return sw.Elapsed;
    }

    /// <summary>
    /// Waits (twenty seconds at most) until the game's own check has given the C heap's free pages back
    /// after the last compile (<see cref="NativeHeap"/>), as it does some five seconds after the compiler
    /// goes quiet in play.
    /// </summary>
    private static TimeSpan WaitForHeapTrim()
    {
        var sw = Stopwatch.StartNew();
        while (NativeHeap.Available && NativeHeap.TrimmedAt != NativeHeap.Activity && sw.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(250);
        return sw.Elapsed;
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
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }
}

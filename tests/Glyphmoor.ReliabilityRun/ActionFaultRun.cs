using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Microsoft.Data.Sqlite;

namespace Glyphmoor.ReliabilityRun;

/// <summary>What failing and killing every write of every action found.</summary>
public sealed class ActionFaultReport
{
    public sealed class Row
    {
        public string Action = "";
        public int Writes, FailedNone, FailedAll, KilledNone, KilledAll;
        public readonly List<string> Lost = new();
    }

    public readonly List<Row> Rows = new();
    public TimeSpan Wall;
    public int Lost => Rows.Sum(r => r.Lost.Count);
    public bool Clean => Lost == 0 && Rows.All(r => r.Writes > 0);

    public IEnumerable<string> Lines()
    {
        yield return "action            writes  failed: none/all  killed: none/all  lost";
        foreach (var r in Rows)
            yield return $"{r.Action,-17} {r.Writes,6}  {r.FailedNone,10}/{r.FailedAll,-5}  {r.KilledNone,10}/{r.KilledAll,-5}  {r.Lost.Count,4}";
        yield return $"{Rows.Count} actions, {Rows.Sum(r => r.Writes)} writes, each failed and killed (and once past the end): lost {Lost}; wall time {Wall.TotalSeconds:0} s";
        foreach (var r in Rows) foreach (var l in r.Lost.Take(10)) yield return $"  lost: {r.Action}: {l}";
    }
}

/// <summary>
/// For every player action that changes the save: counts the store's writes the action makes, then for
/// each N fails the N-th (in this process) and kills the process at the N-th (in a child), and checks the
/// file afterwards holds the progress from just before the action or from just after it, never a mix; and
/// that the save read back keeps the cross-key rules (<see cref="SaveInvariants"/>). A failed write must
/// also cost nothing once the disk takes writes again: the run's values reach the file when the store closes.
/// </summary>
public static class ActionFaultRun
{
    /// <summary>The store's writes during an action: counted, failed at one, or the process killed at one.</summary>
    public sealed class Faults : IStoreWriteFaults
    {
        public bool Armed;
        public int Seen, FailAt = -1, KillAt = -1;

        public void BeforeWrite(string what)
        {
            if (!Armed) return;
            Seen++;
            if (Seen == KillAt)
            {
                Console.Out.Flush();
                Process.GetCurrentProcess().Kill();
                Thread.Sleep(Timeout.Infinite);
            }
            if (Seen == FailAt) throw new SqliteException("injected write failure", 10);
        }
    }

    private static readonly DateTimeOffset Now = new(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);

    /// <summary>A save where every action can be done: coins to spend, pairs to merge, traps, keys.</summary>
    private static void WriteFixture(string file)
    {
        using var s = new SqliteKeyValueStore(file);
        IKeyValueStore k = s;
        k.SetInt(SavedProgress.LevelUnlockKey, 8);
        k.SetLong(SavedProgress.CoinKey, 500_000_000);
        k.SetInt(SavedProgress.AnimalLevelKey, 4);
        k.SetInt(SavedProgress.HumanLevelKey, 4);
        k.SetInt(SavedProgress.AnimalSpawnCountKey, 6);
        k.SetInt(SavedProgress.HumanSpawnCountKey, 6);
        k.SetString(SavedProgress.TeamKey, "{\"positions\":[" +
            "{\"type\":0,\"evolution\":1,\"index_pos\":0},{\"type\":0,\"evolution\":1,\"index_pos\":1}," +
            "{\"type\":1,\"evolution\":2,\"index_pos\":5},{\"type\":1,\"evolution\":2,\"index_pos\":6}," +
            "{\"type\":0,\"evolution\":0,\"index_pos\":10}]}");
        k.SetString(SavedProgress.TrapKey, "{\"levels\":[1,2]}");
        k.SetInt("key_count", 3);
        k.SetInt("rate_use", 1);
        k.SetInt("rate_gdpr", 1);
        // Today's login is counted and its reward taken, so no daily popup joins the other actions' writes.
        k.SetInt(SavedProgress.LoginDayKey, Now.Day);
        k.SetInt(SavedProgress.DayCountKey, 2);
        k.SetInt(SavedProgress.DayClaimedKey, 2);
    }

    private static LevelControl Lc => LevelControl.instance!;
    private static UIController Ui => UIController.instace!;
    private static Ally At(int cell) => Lc.allies.First(a => a.grid == Lc.grid.grids[cell]);

    private static void Call(object? target, Type type, string method, params object[] args)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                ?? throw new MissingMethodException(type.Name, method);
        m.Invoke(target, args);
    }

    /// <summary>Every action, as the game's handlers do it (the buttons' own methods).</summary>
    public static readonly (string name, Action<GameHost> act)[] Actions =
    {
        ("merge", h => Lc.Merge(At(1), At(0), animal_type.animal)),
        ("move", h => Lc.MoveAllyToNewGrid(Lc.grid.grids[10], Lc.grid.grids[12])),
        ("remove", h => Lc.RemoveAlly(At(10))),
        ("buy melee", h => Lc.BuyAnimal()),
        ("buy ranged", h => Lc.BuyBow()),
        ("buy higher tier", h => Lc.BuyAnimal2()),
        ("unit from a video", h => Call(Lc, typeof(LevelControl), "OnAdReward", animal_type.human)),
        ("trap buy", h => Lc.BuyTrap()),
        ("trap upgrade", h => Lc.UpgradeTrap()),
        ("level won", h => Call(null, typeof(WinPopup), "Continue", true)),
        ("win bonus", h => { Ui.WinPopup.gameObject.SetActive(true); Call(Ui.WinPopup, typeof(WinPopup), "BonusGranted", 12_345L); }),
        ("daily claim", h => { Ui.DailyRewardPopup.Show(null); h.Step(2); Call(Ui.DailyRewardPopup, typeof(DailyReward), "Pay", 0, 3); }),
        ("wheel spin", h => { Ui.LuckyWheelPopup.Show(null); h.Step(2); Ui.LuckyWheelPopup.Spin(true); h.StepSeconds(LuckyWheelPopup.SpinSeconds + 0.5f); }),
        ("lucky box", h => { Ui.LuckyBoxPopup.Show(null); h.Step(2); Ui.LuckyBoxPopup.OpenBox(0); }),
        ("gift", h => { Ui.GiftPopup.Show(null); h.Step(2); Call(Ui.GiftPopup, typeof(GiftPopup), "Granted"); }),
        ("new ally coins", h => { Ui.NewLevelPopup.Show(new List<int> { 0, 4 }); h.StepSeconds(NewLevelPopup.OfferDelay + 0.2f); Call(Ui.NewLevelPopup, typeof(NewLevelPopup), "Granted"); }),
        ("add coins video", h => Call(Ui, typeof(UIController), "AddCoinGranted")),
    };

    /// <summary>
    /// Plays one action on a copy of the fixture with <paramref name="faults"/> armed during it; returns the
    /// file's progress just before the action, and leaves the store open for the caller (null = closed).
    /// </summary>
    private static Dictionary<string, string> Play(string dir, string action, Faults faults, out Dictionary<string, string> justAfter, bool closeAfter = true)
    {
        var file = SavePaths.StoreFile(dir);
        var store = new SqliteKeyValueStore(file, faults);
        var host = new GameHost(new GameHostOptions { Store = store, Seed = 7, Clock = () => Now });
        host.StartToGame();
        host.Step(5);
        var before = Dump(file);
        var act = Actions.First(a => a.name == action).act;
        faults.Seen = 0;
        faults.Armed = true;
        act(host);
        host.Step(2);
        faults.Armed = false;
        justAfter = Dump(file);
        if (closeAfter)
        {
            host.Dispose();
            store.Dispose();
            AppRun.Reset();
        }
        return before;
    }

    /// <summary>The progress rows of the file as another reader sees them (the events are not progress).</summary>
    public static Dictionary<string, string> Dump(string file)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read()) d[r.GetString(0)] = r.GetInt64(1) + ":" + Convert.ToString(r.GetValue(2), CultureInfo.InvariantCulture);
        return d;
    }

    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b)
        => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static string Diff(Dictionary<string, string> was, Dictionary<string, string> now)
        => string.Join(", ", now.Where(kv => !was.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => $"{kv.Key}={Short(kv.Value)}")
            .Concat(was.Keys.Where(k => !now.ContainsKey(k)).Select(k => k + " deleted")));

    private static string Short(string s) => s.Length <= 60 ? s : s[..60] + "…";

    private static string Fresh(string root, string name)
    {
        var dir = Path.Combine(root, name.Replace(' ', '-') + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        WriteFixture(SavePaths.StoreFile(dir));
        return dir;
    }

    public static ActionFaultReport Run(string root, bool kills, Action<string>? progress = null, string? childDll = null)
    {
        var report = new ActionFaultReport();
        var watch = Stopwatch.StartNew();
        var oldSink = Log.Sink;
        Log.Sink = null;
        try
        {
            foreach (var (name, _) in Actions)
            {
                var row = new ActionFaultReport.Row { Action = name };
                report.Rows.Add(row);

                // The clean run: how many writes, and what the file holds before and after.
                var count = new Faults();
                var dir = Fresh(root, name);
                var before = Play(dir, name, count, out var after);
                row.Writes = count.Seen;
                if (Same(before, after)) row.Lost.Add("the action changed nothing on disk (fixture cannot do it?)");

                for (int n = 1; n <= row.Writes + 1; n++)
                {
                    // A failed write: the file keeps its state from before the action (or after, for a failure
                    // of a write that is not the action's); closing, with the disk working again, writes it all.
                    dir = Fresh(root, name);
                    var b = Play(dir, name, new Faults { FailAt = n }, out var got);
                    if (!Same(b, before)) row.Lost.Add($"write {n} failed: the save before the action differs from the clean run's");
                    if (Same(got, before)) row.FailedNone++;
                    else if (Same(got, after)) row.FailedAll++;
                    else row.Lost.Add($"write {n} failed: half of it on disk: {Diff(before, got)}");
                    var closed = Dump(SavePaths.StoreFile(dir));
                    if (!Same(closed, after)) row.Lost.Add($"write {n} failed: after closing the save is not the action's end: {Diff(after, closed)}");
                    Invariants(dir, before, row, $"write {n} failed");

                    if (!kills) continue;
                    dir = Fresh(root, name);
                    var lines = RunChild(dir, name, n, childDll, out var exit);
                    var onDisk = Dump(SavePaths.StoreFile(dir));
                    if (n <= row.Writes && exit == 0) row.Lost.Add($"kill at write {n}: the child was not killed ({string.Join(" | ", lines.TakeLast(3))})");
                    if (Same(onDisk, before)) row.KilledNone++;
                    else if (Same(onDisk, after)) row.KilledAll++;
                    else row.Lost.Add($"killed at write {n}: half of it on disk: {Diff(before, onDisk)}");
                    Invariants(dir, before, row, $"killed at write {n}");
                }
                progress?.Invoke($"{name}: {row.Writes} writes, lost {row.Lost.Count}, {watch.Elapsed.TotalSeconds:0} s");
            }
        }
        finally
        {
            Log.Sink = oldSink;
            report.Wall = watch.Elapsed;
        }
        return report;
    }

    private static void Invariants(string dir, Dictionary<string, string> before, ActionFaultReport.Row row, string when)
    {
        int levelBefore = before.TryGetValue(SavedProgress.LevelUnlockKey, out var l) ? int.Parse(l.Split(':')[1], CultureInfo.InvariantCulture) : -1;
        using var s = new SqliteKeyValueStore(SavePaths.StoreFile(dir));
        foreach (var f in SaveInvariants.Check(s, ContentTables.Levels.levels.Count, levelBefore)) row.Lost.Add($"{when}: {f}");
    }

    private static List<string> RunChild(string dir, string action, int killAt, string? childDll, out int exit)
    {
        var self = childDll ?? typeof(ActionFaultRun).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        foreach (var a in new[] { "action-child", "--save-dir", dir, "--action", action, "--kill-at", killAt.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is string line) lines.Add(line);
        if (!p.WaitForExit(60_000)) p.Kill(true);
        _ = err.Result;
        exit = p.ExitCode;
        return lines;
    }

    /// <summary>The child: plays the action on the save, killing itself at the given write.</summary>
    public static int Child(string dir, string action, int killAt)
    {
        Log.Sink = null;
        Play(dir, action, new Faults { KillAt = killAt }, out _, closeAfter: false);
        Console.WriteLine("action done without reaching write " + killAt);
        return 0;
    }
}

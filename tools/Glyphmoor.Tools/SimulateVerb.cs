/*
 * Plays the game through SimulationRunner without a window and turns the resulting report into
 * console text, JSON and a chart. Create declares the options, and its action checks them before
 * handing plain values to Run. Run first sets two pieces of static state, the log sink and the
 * content tables, then opens the optional save store, plays, and writes the outputs from the one
 * report. The exit code is 2 for bad options, 1 when the report gives a reason for stopping, and 0
 * otherwise.
 */
using Glyphmoor.Desktop.Cli;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Glyphmoor.Game.Bot;

namespace Glyphmoor.Tools;

/// <summary>
/// <c>glyphmoor-tools simulate</c>: the autoplay bot plays the real game headless for N levels and reports, per
/// level, the attempts, coins and battle lengths; optionally as JSON and as a PNG chart. A fresh in-memory
/// save unless <c>--save-dir</c> names one (that save is then played on and kept).
/// </summary>
public static class SimulateVerb
{
    public static Command Create()
    {
        var levels = new Option<int>("--levels") { Description = "Levels to win", DefaultValueFactory = _ => 100 };
        var seed = new Option<int>("--seed") { Description = "Seed of the run (same seed, same run)", DefaultValueFactory = _ => 1 };
        var policy = new Option<string>("--policy") { Description = "How the bot spends: " + BotPolicies.Names, DefaultValueFactory = _ => "greedy" };
        var saveDir = new Option<string?>("--save-dir") { Description = "Play on (and keep) the save in this folder instead of a fresh one" };
        var chart = new Option<string?>("--report") { Description = "Write a PNG chart of attempts, coins and battle lengths per level" };
        var json = new Option<string?>("--json") { Description = "Write the per-level and per-attempt figures as JSON" };
        var content = new Option<string?>("--content") { Description = "Folder of unit_stats.json and levels.json to play with (default: the shipped tables)" };
        var step = new Option<double>("--step") { Description = "Seconds of game time per frame (the game's own step unless trying another)", DefaultValueFactory = _ => GameHost.FixedStepSeconds };
        var quiet = new Option<bool>("--quiet") { Description = "Print only the summary line" };
        var trace = new Option<bool>("--trace") { Description = "Print every gesture of the bot" };
        var writeTables = new Option<string?>("--write-tables") { Description = "Write the generated unit and level tables into this folder and exit (for tuning)" };

        var cmd = new Command("simulate", "Let the autoplay bot play N levels headless and report the balance");
        foreach (var o in new Option[] { levels, seed, policy, saveDir, chart, json, content, step, quiet, trace, writeTables }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            // Handled ahead of the checks below, so the other options are neither validated nor
            // used and no game is played.
            if (parse.GetValue(writeTables) is string folder)
            {
                TableWriter.Write(folder);
                Console.WriteLine("tables written to " + folder);
                return 0;
            }
            // Problems are collected rather than returned one at a time, so a single call reports
            // each bad option before exiting with 2.
            var problems = new List<string>();
            if (parse.GetValue(levels) is < 1 or > 100) problems.Add("--levels must be 1..100");
            if (!BotPolicies.TryParse(parse.GetValue(policy), out var p)) problems.Add("--policy must be one of " + BotPolicies.Names);
            // NaN needs its own test because both comparisons are false for it. The var pattern
            // only gives the value a name; it matches anything.
            if (parse.GetValue(step) is var s && (s <= 0 || s > 0.1 || double.IsNaN(s))) problems.Add("--step must be above 0 and at most 0.1 seconds");
            if (parse.GetValue(content) is string c && !Directory.Exists(c)) problems.Add($"--content: no folder '{c}'");
            if (problems.Count > 0)
            {
                foreach (var m in problems) Console.Error.WriteLine(m);
                return 2;
            }
            return Run(parse.GetValue(levels), parse.GetValue(seed), p, parse.GetValue(saveDir), parse.GetValue(chart),
                parse.GetValue(json), parse.GetValue(content), (float)parse.GetValue(step), parse.GetValue(quiet), parse.GetValue(trace));
        });
        return cmd;
    }

    /// <summary>
    /// Expects values the action has already checked, and does not repeat the range checks. Returns
    /// 0 when the report's stopped text is empty and 1 when it is not, so a script can tell a
    /// completed run from one cut short.
    /// </summary>
    public static int Run(int levels, int seed, BotPolicy policy, string? saveDir, string? chartPath, string? jsonPath,
        string? contentDir, float step, bool quiet, bool trace = false)
    {
        // The game logs plenty while it plays; a simulation prints only error lines (the first few of them).
        int errors = 0;
        // Installed before the tables load and the game starts, so errors from either reach it.
        // Each error is counted but only the first 20 are printed; with 25 errors, 20 lines appear
        // and the closing line says 25. The leading carriage return makes the message start over
        // the progress bar instead of after it.
        Log.Sink = (level, message) =>
        {
            if (level != Log.Level.Error) return;
            if (++errors <= 20) Console.Error.WriteLine("\rerror: " + message);
        };
        // The folder has to be set before Reload, which is what puts it into effect. Without
        // --content the folder is left as it is and the tables are still reloaded.
        if (contentDir != null) ContentTables.Folder = Path.GetFullPath(contentDir);
        ContentTables.Reload();

        SqliteKeyValueStore? store = null;
        // A blank --save-dir counts as none, leaving the store null. Otherwise the folder is
        // created first, as SQLite does not create missing directories for its file.
        if (!string.IsNullOrWhiteSpace(saveDir))
        {
            var dir = Path.GetFullPath(saveDir);
            Directory.CreateDirectory(dir);
            store = new SqliteKeyValueStore(SavePaths.StoreFile(dir));
        }

        // The bar redraws one line with carriage returns, which would litter a redirected log and
        // tangle with trace lines, so it is left out in those cases as well as under --quiet.
        var bar = !Console.IsOutputRedirected && !quiet && !trace ? new ProgressBar(levels) : null;
        var clock = Stopwatch.StartNew();
        SimulationReport report;
        try
        {
            report = SimulationRunner.Run(new SimulationOptions
            {
                Levels = levels,
                Seed = seed,
                Policy = policy,
                Store = store,
                FixedStep = step,
                Progress = bar == null ? null : p => bar.Draw(p),
                Trace = trace ? Console.WriteLine : null,
            });
        }
        finally
        {
            // In a finally block so that a run that throws still wipes the bar and closes the save
            // store.
            bar?.Clear();
            store?.Dispose();
        }
        clock.Stop();

        // Quiet mode picks the summary out of the full text by its "policy " prefix. First throws
        // if no line starts that way, so the prefix here and the wording in ToText must change
        // together.
        if (!quiet) Console.Write(report.ToText());
        else Console.WriteLine(report.ToText().Split('\n').First(l => l.StartsWith("policy ", StringComparison.Ordinal)));
        // The lower bound on elapsed time keeps the frame rate from dividing by zero. Invariant
        // culture keeps the decimal point the same on each machine.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "simulated in {0:0.0} s of wall time ({1:0} frames/s)",
            clock.Elapsed.TotalSeconds, report.summary.frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-6)));

        if (jsonPath != null)
        {
            WriteFile(jsonPath, report.ToJson());
            Console.WriteLine("json: " + jsonPath);
        }
        if (chartPath != null)
        {
            BalanceChart.Save(report, chartPath);
            Console.WriteLine("chart: " + chartPath);
        }
        if (errors > 0) Console.WriteLine($"{errors} error lines logged while playing");
        return report.summary.stopped.Length == 0 ? 0 : 1;
    }

    private static void WriteFile(string path, string text)
    {
        // The path is made absolute first, so a bare file name such as out.json resolves to the
        // current directory instead of an empty string.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, text);
    }

    /// <summary>One line redrawn in place: levels won out of the goal, the level being played, attempts so far.</summary>
    private sealed class ProgressBar
    {
        private readonly int total;
        private const int Width = 40;
        public ProgressBar(int total) => this.total = total;

        public void Draw(SimulationProgress p)
        {
            // Multiplies before dividing because this is integer arithmetic: 7 of 100 levels gives
            // 7 * 40 / 100 = 2 filled cells, where 7 / 100 first would give 0. A zero goal shows a
            // full bar and avoids the division.
            int filled = total == 0 ? Width : Math.Clamp(p.LevelsWon * Width / total, 0, Width);
            Console.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {p.LevelsWon,3}/{total} won, level {p.Level,3}, {p.Attempts,4} attempts ");
        }

        /// <summary>
        /// Overwrites with 88 blanks. Draw's line is 81 characters with a three-digit goal, so
        /// widening its text means raising the 48 too.
        /// </summary>
        public void Clear() => Console.Write("\r" + new string(' ', Width + 48) + "\r");
    }
}

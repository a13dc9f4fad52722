/*
 * Turns the command line into a PlayOptions for DesktopApp.Run, or hands over to one of the verbs
 * made by Verbs.All. Build creates the options, attaches checks that report mistakes as parse
 * errors, and sets an action that reads the values once parsing has succeeded. The action parses
 * sizes, clock and pairs a second time and drops the error texts, which is sound because the
 * checks ran the same PlayOptions methods on the same input. Values are looked up by option
 * object, so the instance that is registered must also be the one that is read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Glyphmoor.Desktop.Host;

namespace Glyphmoor.Desktop.Cli;

/// <summary>The root command: with no verb it plays; the verbs come from <see cref="Verbs"/>.</summary>
public static class CommandLine
{
    public const string InputScriptHelp =
        "A file of timed pointer events, one per line: 'SECONDS down X Y', 'SECONDS move X Y', 'SECONDS up'. "
        + "SECONDS count from the start of the run; X and Y are canvas units (1080 x 1920, origin bottom-left, y up). "
        + "Blank lines and lines starting with '#' are ignored. While a script runs the mouse is ignored.";

    public static RootCommand Build()
    {
        var saveDir = new Option<string?>("--save-dir") { Description = "Folder of the save file and log (default: the user's data folder, Glyphmoor/)" };
        // WholeNumber replaces the library's own conversion, so a bad seed gets its message. Left
        // out, the seed stays null and the action falls back to the tick count.
        var seed = new Option<int?>("--seed") { Description = "Seed of the run's random numbers, for a reproducible run", CustomParser = WholeNumber };
        var size = new Option<string>("--size") { Description = "Window size WIDTHxHEIGHT in pixels", DefaultValueFactory = _ => "540x960" };
        // Checked while parsing, so a bad size stops the run before a window opens: 540x960
        // passes, 50x960 is refused because each side must be at least 64.
        size.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>();
            if (text != null && !PlayOptions.TryParseSize(text, out _, out _, out var err)) r.AddError(err);
        });
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start fullscreen (F11 toggles)" };
        // Each occurrence takes one value, and the two lists are matched by position:
        // "--screenshot a.png --at 1 --screenshot b.png --at 2.5" gives a.png at 1 s and b.png at
        // 2.5 s.
        var screenshot = new Option<string[]>("--screenshot") { Description = "Save a PNG of the frame to PATH (pair each with --at; repeatable)", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var at = new Option<double[]>("--at") { Description = "Seconds from the start at which the screenshot in the same position is taken", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var (capture, captureAt, captureSeconds) = CaptureOptions();
        var quitAfter = new Option<double?>("--quit-after") { Description = "Close the window after this many seconds" };
        var inputScript = new Option<string?>("--input-script") { Description = InputScriptHelp };
        var verbose = new Option<bool>("--verbose") { Description = "Print debug log lines" };
        var msaa = new Option<bool>("--msaa") { Description = "4x multisampling (costly on software renderers)" };
        var clockStart = new Option<string?>("--clock") { Description = "Start the game's clock at this local time (YYYY-MM-DDTHH:MM), to see what a later day brings" };
        // A missing --clock gives null and passes; the game then keeps its normal clock.
        clockStart.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text != null && !PlayOptions.TryParseClock(text, out _, out var err)) r.AddError(err);
        });
        var clockRate = new Option<double?>("--clock-rate") { Description = "With --clock: game-clock seconds per real second (3600 runs an hour a second)" };
        var record = new Option<string?>("--record") { Description = "Write this game's recording (every input, with the seed, build and tables) to FILE; replay it with 'glyphmoor replay FILE'" };
        var startupReport = new Option<bool>("--startup-report") { Description = "Print the time from process start to the first drawn frame, and how long the frame that opens each scene took" };

        var root = new RootCommand("Glyphmoor: merge units on the board, press FIGHT, win the wave.");
        VersionText.Install(root);
        // An option created above is parsed and shown in the help once it is in this list, so a
        // new one must be added here too.
        foreach (var o in new Option[] { saveDir, seed, size, fullscreen, screenshot, at, capture, captureAt, captureSeconds, quitAfter, inputScript, record, verbose, msaa, startupReport, clockStart, clockRate }) root.Options.Add(o);
        // Rules that span several options belong on the command, since an option's own validator
        // sees just its own value. Each check adds its own error, so one bad command line can
        // report several mistakes together.
        root.Validators.Add(r =>
        {
            var shots = r.GetValue(screenshot) ?? Array.Empty<string>();
            var times = r.GetValue(at) ?? Array.Empty<double>();
            if (!PlayOptions.TryPairScreenshots(shots, times, out _, out var err)) r.AddError(err);
            if (!PlayOptions.TryPairCaptures(r.GetValue(capture) ?? Array.Empty<string>(), r.GetValue(captureAt) ?? Array.Empty<double>(), r.GetValue(captureSeconds) ?? PlayOptions.DefaultCaptureSeconds, out _, out var cerr)) r.AddError(cerr);
            // NaN needs its own test because NaN < 0 is false; zero is allowed.
            if (r.GetValue(quitAfter) is double q && (q < 0 || double.IsNaN(q))) r.AddError("--quit-after must be zero or more seconds");
            // Writing !(cr > 0) rather than cr <= 0 also refuses NaN. A rate without --clock is an
            // error too, as there is no start time to run on from.
            if (r.GetValue(clockRate) is double cr && (!(cr > 0) || cr > 1e6 || r.GetValue(clockStart) == null)) r.AddError("--clock-rate wants a rate above 0 (at most 1000000) and a --clock to start from");
        });

        root.SetAction(parse =>
        {
            // A save folder that cannot be used ends 2, like one that cannot be created: an empty name is
            // a mistake (an unset variable, say), not a wish for the default folder.
            if (parse.GetValue(saveDir) is string named && string.IsNullOrWhiteSpace(named))
            {
                // The root reports this from its action, so it can pick exit code 2; verbs that
                // call RequireFolder get a parse error instead. A --save-dir that was left out is
                // null, skips this branch and means the default folder.
                Glyphmoor.Engine.Log.Error(EmptyFolder(saveDir));
                return 2;
            }
            PlayOptions.TryParseSize(parse.GetValue(size) ?? "540x960", out int w, out int h, out _);
            // The pairs come back sorted by time, not in command-line order.
            PlayOptions.TryPairScreenshots(parse.GetValue(screenshot) ?? Array.Empty<string>(), parse.GetValue(at) ?? Array.Empty<double>(), out var shots, out _);
            // SizeGiven asks whether --size was typed, not what it says: the default value also
            // yields an option result, but an implicit one. Typing --size 540x960 therefore sets
            // it, although the numbers equal the default.
            var options = new PlayOptions
            {
                SaveDir = parse.GetValue(saveDir),
                Seed = parse.GetValue(seed) ?? Environment.TickCount,
                Width = w,
                Height = h,
                SizeGiven = parse.GetResult(size) is { Implicit: false },
                Fullscreen = parse.GetValue(fullscreen),
                Screenshots = shots,
                Captures = Captures(parse, capture, captureAt, captureSeconds),
                QuitAfter = parse.GetValue(quitAfter),
                InputScript = parse.GetValue(inputScript),
                Record = parse.GetValue(record),
                Verbose = parse.GetValue(verbose),
                ClockStart = parse.GetValue(clockStart) is string c && PlayOptions.TryParseClock(c, out var cs, out _) ? cs : null,
                ClockRate = parse.GetValue(clockRate) ?? 1,
                Msaa = parse.GetValue(msaa),
                StartupReport = parse.GetValue(startupReport),
            };
            return DesktopApp.Run(options);
        });

        // Verbs.All holds factories, so each call of Build gets fresh command objects.
        foreach (var make in Verbs.All) root.Subcommands.Add(make());
        return root;
    }

    /// <summary>An empty folder name is a mistake (an unset variable, say), not a wish for the default folder.</summary>
    public static void RequireFolder(Option<string?> option) => option.Validators.Add(r =>
    {
        // Looks at the raw tokens: --save-dir "" leaves one empty token and is refused, while an
        // option left out has none and passes.
        foreach (var t in r.Tokens)
            if (string.IsNullOrWhiteSpace(t.Value)) r.AddError(EmptyFolder(option));
    });

    /// <summary>
    /// Shared by the root's action and RequireFolder, so both word the mistake the same way.
    /// </summary>
    private static string EmptyFolder(Option option) => $"{option.Name} must name a folder; it was empty";

    /// <summary>The seed in words a player understands, not a .NET type name.</summary>
    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Accepts a leading sign and surrounding spaces, and reads the same in every locale. "-7"
        // gives -7; "1.5" and "2147483648" (one past the int range) fail.
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        r.AddError($"--seed must be a whole number from {int.MinValue} to {int.MaxValue}; it was {Glyphmoor.Engine.LogText.Quote(text, 40)}");
        // This null is not mistaken for a missing seed, because the error just added keeps the
        // action from running.
        return null;
    }

    /// <summary>The animated-capture options, shared by play and the gallery.</summary>
    public static (Option<string[]> capture, Option<double[]> at, Option<double?> seconds) CaptureOptions() => (
        new Option<string[]>("--capture") { Description = "Save an animated PNG of the window's frames to PATH (pair each with --capture-at; repeatable)", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false },
        new Option<double[]>("--capture-at") { Description = "Seconds from the start at which the capture in the same position begins", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false },
        new Option<double?>("--capture-seconds") { Description = $"How long each capture runs (default {PlayOptions.DefaultCaptureSeconds} s)" });

    /// <summary>
    /// Call this after a validator has run TryPairCaptures on the same options, as the root's does:
    /// the error is dropped here, and a failed pairing would return an empty or partial list. One
    /// --capture with --capture-at 2 and no --capture-seconds gives a single request from 2 s
    /// lasting 3 s.
    /// </summary>
    public static IReadOnlyList<CaptureRequest> Captures(ParseResult parse, Option<string[]> capture, Option<double[]> at, Option<double?> seconds)
    {
        PlayOptions.TryPairCaptures(parse.GetValue(capture) ?? Array.Empty<string>(), parse.GetValue(at) ?? Array.Empty<double>(), parse.GetValue(seconds) ?? PlayOptions.DefaultCaptureSeconds, out var pairs, out _);
        return pairs;
    }
}

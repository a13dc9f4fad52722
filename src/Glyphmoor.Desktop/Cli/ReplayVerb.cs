/*
 * Loads a recording, checks that this build may replay it, and plays it either in the window
 * through DesktopApp.Run or headless through Replay. Create declares the options and passes their
 * values to Run, whose result is the exit code. Run returns 1 when the file cannot be read, the
 * replay is refused or the headless run hits a file error. The headless path borrows the global
 * Log.Sink while it runs and must give it back.
 */
using System.CommandLine;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Cli;

/// <summary>
/// <c>glyphmoor replay FILE</c>: plays a recorded game again, headless (printing how it ended as JSON) or in
/// the window. The player's save is never touched: the replay plays on the save the recording started from.
/// </summary>
public static class ReplayVerb
{
    public static Command Create()
    {
        var file = new Argument<string>("file") { Description = "A recording: --record's file, or one from the save folder's recordings/" };
        var window = new Option<bool>("--window") { Description = "Show the replay in the window at the speed it was played" };
        var json = new Option<string?>("--json") { Description = "Also write the final state's JSON to this file" };
        var verbose = new Option<bool>("--verbose") { Description = "Print debug log lines" };
        var screenshot = new Option<string[]>("--screenshot") { Description = "With --window: save a PNG of the frame to PATH (pair each with --at; repeatable)", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var at = new Option<double[]>("--at") { Description = "Game seconds into the replay at which the screenshot in the same position is taken", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var cmd = new Command("replay", "Play a recorded game again and print how it ended (level, coins, board, saved values, logged events) as JSON");
        cmd.Arguments.Add(file);
        foreach (var o in new Option[] { window, json, verbose, screenshot, at }) cmd.Options.Add(o);
        // Refuses unequal numbers of --screenshot and --at before the recording is opened, so the
        // action can drop the error when it pairs them again.
        cmd.Validators.Add(r =>
        {
            if (!PlayOptions.TryPairScreenshots(r.GetValue(screenshot) ?? Array.Empty<string>(), r.GetValue(at) ?? Array.Empty<double>(), out _, out var err)) r.AddError(err);
        });
        cmd.SetAction(p =>
        {
            PlayOptions.TryPairScreenshots(p.GetValue(screenshot) ?? Array.Empty<string>(), p.GetValue(at) ?? Array.Empty<double>(), out var shots, out _);
            return Run(p.GetValue(file)!, p.GetValue(window), p.GetValue(json), p.GetValue(verbose), Console.Out, Console.Error, shots);
        });
        return cmd;
    }

    public static int Run(string path, bool window, string? jsonPath, bool verbose, TextWriter output, TextWriter errors, IReadOnlyList<ScreenshotRequest>? shots = null)
    {
        Recording recording;
        // These exception types become a one-line message and exit code 1; others pass through to
        // the caller.
        try { recording = Recording.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine($"error: cannot replay {path}: {e.Message}");
            return 1;
        }
        // Null means the recording may be replayed; otherwise the text says why this build or its
        // tables rule it out.
        var refused = recording.RefusalReason(Recording.BuildVersion(), Recording.TablesHash());
        if (refused != null)
        {
            errors.WriteLine($"error: replay refused: {refused}");
            return 1;
        }
        if (!recording.Complete) errors.WriteLine($"note: the recording has no end (the game did not close normally); replaying its {recording.Steps} steps");

        if (window)
        {
            // SizeGiven makes the recorded size win over the one remembered from the last run, and
            // the temp folder keeps this run out of the player's save. The window run is handed
            // jsonPath and the shots; the headless path below ignores the shots.
            return DesktopApp.Run(new PlayOptions
            {
                Replay = recording, Seed = recording.Seed, Width = recording.ScreenWidth, Height = recording.ScreenHeight,
                SizeGiven = true, Verbose = verbose, SaveDir = Path.Combine(Path.GetTempPath(), "glyphmoor-replay"),
                Screenshots = shots ?? Array.Empty<ScreenshotRequest>(), ReplayJson = jsonPath,
            });
        }

        Log.Verbose = verbose;
        // Kept so the finally block can restore it, even when the replay throws.
        var sink = Log.Sink;
        // Counts error lines so that a replay failing at each step does not flood the stream. The
        // first 20 print with an "error: " prefix; the 21st prints without it under --verbose and
        // is dropped otherwise.
        int faults = 0;
        // The game's own log lines go to the error stream, so the JSON on the output stays clean.
        Log.Sink = (level, text) => { if (level == Log.Level.Error && ++faults <= 20) errors.WriteLine("error: " + text); else if (verbose) errors.WriteLine(text); };
        try
        {
            // Disposed on leaving the try block, before the finally restores the sink, so anything
            // logged during disposal still goes to the error stream.
            using var replay = Replay.Prepare(recording, () => PopupCloser.CloseTopmost());
            replay.RunToEnd();
            var result = replay.ResultJson();
            output.WriteLine(result);
            // Written after the console output, so if this file cannot be written the JSON has
            // already been printed, though the exit code is 1.
            if (jsonPath != null) File.WriteAllText(jsonPath, result + "\n");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally { Log.Sink = sink; AppRun.Reset(); }
    }
}

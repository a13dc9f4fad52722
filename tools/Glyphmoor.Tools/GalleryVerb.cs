/*
 * Declares the gallery command's options once, checks them in a validator and reads them again in
 * the action. The action either prints the entry table or looks the name up and hands a
 * PlayOptions to DesktopApp.Run. Those options carry a StartGallery callback that leads to Start,
 * which settles the consent keys in the store before it calls Gallery.Prepare. The action drops
 * the parse errors of size and screenshots, so it relies on the validator having refused bad
 * values first.
 */
using Glyphmoor.Desktop.Cli;
using System.CommandLine;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Tools;

/// <summary>
/// <c>glyphmoor-tools gallery NAME</c>: opens one screen or popup alone in the window, over the neutral backdrop,
/// for looking at it and for screenshots (<c>--screenshot PATH --at SECONDS</c>). <c>--list</c> names every
/// entry. The run uses a throwaway save folder unless <c>--save-dir</c> says otherwise, so looking at a
/// popup never changes the player's progress.
/// </summary>
public static class GalleryVerb
{
    public static Command Create()
    {
        // Optional to the parser so that --list works alone; the validator demands a name in every
        // other case.
        var name = new Argument<string?>("name") { Description = "The entry to open (see --list)", Arity = ArgumentArity.ZeroOrOne };
        var list = new Option<bool>("--list") { Description = "List the entries and exit" };
        var saveDir = new Option<string?>("--save-dir") { Description = "Save folder of the run (default: a fresh temporary folder)" };
        var size = new Option<string>("--size") { Description = "Window size WIDTHxHEIGHT in pixels", DefaultValueFactory = _ => "540x960" };
        // Each --screenshot takes exactly one path, so a second picture needs the option again;
        // the first path pairs with the first --at, the second with the second.
        var screenshot = new Option<string[]>("--screenshot") { Description = "Save a PNG of the frame to PATH (pair each with --at; repeatable)", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var at = new Option<double[]>("--at") { Description = "Seconds from the start at which the screenshot in the same position is taken", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var quitAfter = new Option<double?>("--quit-after") { Description = "Close the window after this many seconds" };
        var (capture, captureAt, captureSeconds) = Glyphmoor.Desktop.Cli.CommandLine.CaptureOptions();

        var cmd = new Command("gallery", "Open one screen or popup alone (for looking at it and for screenshots)");
        cmd.Arguments.Add(name);
        foreach (var o in new Option[] { list, saveDir, size, screenshot, at, capture, captureAt, captureSeconds, quitAfter }) cmd.Options.Add(o);
        // An error added here stops the command line library from invoking the action at all.
        cmd.Validators.Add(r =>
        {
            // With --list nothing else matters, so a missing name or an odd size beside it is not
            // reported here.
            if (r.GetValue(list)) return;
            if (string.IsNullOrWhiteSpace(r.GetValue(name))) r.AddError("gallery wants the name of an entry (see --list)");
            if (r.GetValue(size) is string text && !PlayOptions.TryParseSize(text, out _, out _, out var err)) r.AddError(err);
            if (!PlayOptions.TryPairScreenshots(r.GetValue(screenshot) ?? Array.Empty<string>(), r.GetValue(at) ?? Array.Empty<double>(), out _, out var err2)) r.AddError(err2);
            if (!PlayOptions.TryPairCaptures(r.GetValue(capture) ?? Array.Empty<string>(), r.GetValue(captureAt) ?? Array.Empty<double>(), r.GetValue(captureSeconds) ?? PlayOptions.DefaultCaptureSeconds, out _, out var err3)) r.AddError(err3);
        });
        cmd.SetAction(parse =>
        {
            if (parse.GetValue(list))
            {
                foreach (var e in Gallery.Entries) Console.WriteLine($"{e.Name,-28} {e.Description}");
                return 0;
            }
            // Cannot be null here: without --list the validator has already refused a missing or
            // blank name.
            string entry = parse.GetValue(name)!;
            // An unknown name passes the validator and is caught here, before any window opens,
            // with exit code 2.
            if (Gallery.Find(entry) == null)
            {
                Console.Error.WriteLine($"no gallery entry '{entry}'; try: glyphmoor-tools gallery --list");
                return 2;
            }
            // The validator accepted this same text, so the result is not tested; the default
            // gives w = 540 and h = 960.
            PlayOptions.TryParseSize(parse.GetValue(size) ?? "540x960", out int w, out int h, out _);
            PlayOptions.TryPairScreenshots(parse.GetValue(screenshot) ?? Array.Empty<string>(), parse.GetValue(at) ?? Array.Empty<double>(), out var shots, out _);
            // The GUID gives each run a path of its own, so two runs without --save-dir never
            // share saved state.
            var dir = parse.GetValue(saveDir) ?? Path.Combine(Path.GetTempPath(), "glyphmoor-gallery-" + Guid.NewGuid().ToString("N"));
            return DesktopApp.Run(new PlayOptions
            {
                SaveDir = dir,
                Seed = 1,
                Width = w,
                Height = h,
                Screenshots = shots,
                Captures = Glyphmoor.Desktop.Cli.CommandLine.Captures(parse, capture, captureAt, captureSeconds),
                QuitAfter = parse.GetValue(quitAfter),
                Gallery = entry,
                StartGallery = (host, store) => Start(host, store, entry),
            });
        });
        return cmd;
    }

    /// <summary>Starts the host on the gallery scene. The consent question is answered beforehand: it belongs to the first real run, not to a picture.</summary>
    public static bool Start(GameHost host, IKeyValueStore store, string entry)
    {
        // Written only when the key is absent, so a --save-dir that already holds an answer keeps
        // it. It has to happen before Prepare, while no entry has been set up yet.
        if (!store.HasKey("rate_gdpr"))
        {
            store.SetInt("rate_gdpr", 1);
            store.SetInt("rate_gdpr_value", 0);
        }
        return Gallery.Prepare(host, entry);
    }
}

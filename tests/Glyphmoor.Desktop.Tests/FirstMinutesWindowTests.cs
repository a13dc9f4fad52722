using System.Diagnostics;
using System.Globalization;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Xunit.Abstractions;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// A new player's first minutes in the real window: the executable on a fresh save, driven by an input
/// script (written by <see cref="FirstMinutesRehearsal"/> from the same game played headless), with a
/// screenshot at every step. The pictures are checked coarsely, by colours in regions, and kept in
/// <c>e2e-shots/</c> next to the test binaries so a CI run keeps them as artefacts.
/// </summary>
public sealed class FirstMinutesWindowTests : IClassFixture<DisplayFixture>
{
    private readonly XvfbDisplay display;
    private readonly ITestOutputHelper output;

    public FirstMinutesWindowTests(DisplayFixture f, ITestOutputHelper output)
    {
        display = f.Display;
        this.output = output;
    }

    public static string ShotsDir => Path.Combine(AppContext.BaseDirectory, "e2e-shots");

    [WindowFact]
    public void From_a_fresh_save_through_the_first_levels_to_the_daily_reward_in_a_window()
    {
        display.Require();

        var plan = new FirstMinutesRehearsal().Play();
        foreach (var l in plan.Log) output.WriteLine(l);

        if (Directory.Exists(ShotsDir)) Directory.Delete(ShotsDir, true);
        Directory.CreateDirectory(ShotsDir);
        var scriptPath = Path.Combine(ShotsDir, "first-minutes.script");
        File.WriteAllText(scriptPath, "# written by the first-minutes rehearsal; canvas units, seconds from the start\n" + plan.Script);
        var saveDir = Path.Combine(Path.GetTempPath(), "glyphmoor-e2e-" + Guid.NewGuid().ToString("N"));

        var recordingPath = Path.Combine(ShotsDir, "first-minutes" + SavePaths.RecordingExtension);
        var args = new List<string> { "--size", "540x960", "--seed", "7", "--save-dir", saveDir, "--input-script", scriptPath, "--record", recordingPath };
        foreach (var c in plan.Checkpoints)
        {
            args.Add("--screenshot"); args.Add(Shot(c.Name));
            args.Add("--at"); args.Add(c.At.ToString("0.000", CultureInfo.InvariantCulture));
        }
        args.Add("--quit-after"); args.Add((plan.Duration + 0.2).ToString("0.000", CultureInfo.InvariantCulture));

        try
        {
            var (exit, log) = RunGame(args, TimeSpan.FromSeconds(plan.Duration * 2 + 60));
            File.WriteAllText(Path.Combine(ShotsDir, "game-output.txt"), log);
            Assert.True(exit == 0, $"exit {exit}: {log}");
            var missing = plan.Checkpoints.Where(c => !File.Exists(Shot(c.Name))).Select(c => c.Name).ToList();
            Assert.True(missing.Count == 0, "no screenshot for " + string.Join(", ", missing) + "\n" + log);

            var failures = new List<string>();
            foreach (var c in plan.Checkpoints)
            {
                var probe = FrameProbe.Load(Shot(c.Name));
                output.WriteLine($"{c.Name,-28} {c.At,6:0.0}s {FirstMinutesLooks.Measure(probe)}");
                foreach (var problem in FirstMinutesLooks.Check(c, probe))
                    failures.Add($"{c.Name} at {c.At:0.0}s: {problem}");
            }

            // The run's progress reached the store on disk: level 2 passed, the daily reward claimed.
            Assert.True(File.Exists(Path.Combine(saveDir, "save.db")), "no save store");
            string windowSave;
            using (var saved = new SqliteKeyValueStore(SavePaths.StoreFile(saveDir))) windowSave = StoreSnapshot.Text(StoreSnapshot.Capture(saved));
            output.WriteLine("window save:\n" + windowSave);
            Assert.Contains("level_unlock i 2\n", windowSave);

            // The game recorded in the window, replayed headless, ends with the same save, value for value.
            var recording = Recording.Load(recordingPath);
            Assert.True(recording.Complete, "the recording has no end line");
            string replayed;
            try
            {
                using var replay = Replay.Prepare(recording, () => Glyphmoor.Desktop.Host.PopupCloser.CloseTopmost());
                replay.RunToEnd();
                replayed = StoreSnapshot.Text(StoreSnapshot.Capture(replay.Store));
            }
            finally { AppRun.Reset(); }
            Assert.Equal(windowSave, replayed);

            Assert.True(failures.Count == 0, string.Join("\n", failures) + $"\n(screenshots in {ShotsDir})");
        }
        finally
        {
            try { Directory.Delete(saveDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Shot(string name) => Path.Combine(ShotsDir, name + ".png");

    private (int exit, string output) RunGame(IEnumerable<string> args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameExecutable.Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit)) { p.Kill(true); throw new TimeoutException("the game did not quit by itself"); }
        return (p.ExitCode, outp.Result + err.Result);
    }
}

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
public sealed class FirstMinutesWindowTests : IClassFixture<SoundFixture>
{
    private readonly XvfbDisplay display;
    private readonly PulseSink sink;
    private readonly ITestOutputHelper output;

    public FirstMinutesWindowTests(SoundFixture f, ITestOutputHelper output)
    {
        display = f.Display;
        sink = f.Sink;
        this.output = output;
    }

    public static string ShotsDir => Path.Combine(AppContext.BaseDirectory, "e2e-shots");

    [WindowFact]
    public void From_a_fresh_save_through_the_first_levels_to_the_daily_reward_in_a_window()
    {
        display.Require();

        var plan = new FirstMinutesRehearsal().Play();
        foreach (var l in plan.Log) output.WriteLine(l);

        // A fresh folder for this run's pictures; the sound tests' recordings (sound-*) stay beside them.
        Directory.CreateDirectory(ShotsDir);
        foreach (var f in Directory.GetFiles(ShotsDir).Where(f => !Path.GetFileName(f).StartsWith("sound-", StringComparison.Ordinal)))
            File.Delete(f);
        var scriptPath = Path.Combine(ShotsDir, "first-minutes.script");
        File.WriteAllText(scriptPath, "# written by the first-minutes rehearsal; canvas units, seconds from the start\n" + plan.Script);
        var saveDir = Path.Combine(Path.GetTempPath(), "glyphmoor-e2e-" + Guid.NewGuid().ToString("N"));

        var recordingPath = Path.Combine(ShotsDir, "first-minutes" + SavePaths.RecordingExtension);
        // --verbose: the sound check times the taps by the log's debug lines, which a release build writes only when asked.
        var args = new List<string> { "--size", "540x960", "--seed", "7", "--save-dir", saveDir, "--input-script", scriptPath, "--record", recordingPath, "--verbose" };
        foreach (var c in plan.Checkpoints)
        {
            args.Add("--screenshot"); args.Add(Shot(c.Name));
            args.Add("--at"); args.Add(c.At.ToString("0.000", CultureInfo.InvariantCulture));
        }
        foreach (var c in plan.Captures)
        {
            args.Add("--capture"); args.Add(Capture(c.Name));
            args.Add("--capture-at"); args.Add(c.At.ToString("0.000", CultureInfo.InvariantCulture));
        }
        // Every capture the same length: the longest asked for.
        if (plan.Captures.Count > 0) { args.Add("--capture-seconds"); args.Add(plan.Captures.Max(c => c.Seconds).ToString("0.0", CultureInfo.InvariantCulture)); }
        args.Add("--quit-after"); args.Add((plan.Duration + 0.2).ToString("0.000", CultureInfo.InvariantCulture));

        try
        {
            // The whole run is recorded from the sound server's sink, when there is one.
            var listening = sink.Available ? sink.Record() : null;
            if (listening != null) Thread.Sleep(300);
            var (exit, log) = RunGame(args, TimeSpan.FromSeconds(plan.Duration * 2 + 60));
            var sound = listening?.Stop();
            listening?.Dispose();
            sound?.WriteWav(Path.Combine(ShotsDir, "first-minutes.wav"));
            File.WriteAllText(Path.Combine(ShotsDir, "game-output.txt"), log);
            Assert.True(exit == 0, $"exit {exit}: {log}");
            var missing = plan.Checkpoints.Where(c => !File.Exists(Shot(c.Name))).Select(c => c.Name).ToList();
            Assert.True(missing.Count == 0, "no screenshot for " + string.Join(", ", missing) + "\n" + log);

            // The captures in motion: each an animated PNG of many frames (the merge, hits, a fall, the arrow).
            foreach (var c in plan.Captures)
            {
                var path = Capture(c.Name);
                Assert.True(File.Exists(path), "no capture " + c.Name + "\n" + log);
                int frames = AnimationFrames(File.ReadAllBytes(path));
                output.WriteLine($"capture {c.Name}: {frames} frames, {new FileInfo(path).Length / 1024} KB");
                Assert.True(frames >= 6, $"capture {c.Name} holds {frames} frames");
                // Half the window's size: a capture read from the wrong buffer comes out a pixel wide.
                int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(File.ReadAllBytes(path).AsSpan(16));
                Assert.True(width >= 200, $"capture {c.Name} is {width} px wide");
            }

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

            // And it was heard (first-minutes.wav beside the screenshots).
            if (sound == null) sink.Require();
            var taps = SoundWindowTests.Taps(File.ReadAllText(scriptPath), File.ReadAllText(Path.Combine(saveDir, "glyphmoor.log")));
            var heard = FirstMinutesSound.Check(new SoundWindowTests.Run(sound!, taps, log), plan.Log, output.WriteLine);
            Assert.True(heard.Count == 0, string.Join("\n", heard) + $"\n(recording in {ShotsDir})");
        }
        finally
        {
            try { Directory.Delete(saveDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Shot(string name) => Path.Combine(ShotsDir, name + ".png");
    private static string Capture(string name) => Path.Combine(ShotsDir, "motion-" + name + ".png");

    /// <summary>The frame count an animated PNG announces (0 for a still one).</summary>
    private static int AnimationFrames(byte[] png)
    {
        for (int at = 8; at + 8 <= png.Length;)
        {
            int n = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == "acTL") return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8));
            at += 12 + n;
        }
        return 0;
    }

    private (int exit, string output) RunGame(IEnumerable<string> args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameExecutable.Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        sink.SetEnvironment(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit)) { p.Kill(true); throw new TimeoutException("the game did not quit by itself"); }
        return (p.ExitCode, outp.Result + err.Result);
    }
}

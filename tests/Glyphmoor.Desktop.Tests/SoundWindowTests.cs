/*
 * Runs the game executable on a virtual display, records what it plays through a sound sink and
 * judges the recording by peak, RMS, floor and onsets. Play writes a rehearsal's script to disk;
 * RunRecorded records the game playing it, and Taps joins the script's named taps to the release
 * times in the game's log. The resulting Run turns a tap's name into seconds of the recording,
 * which the tests measure around. Two tests start the game themselves: one leaves it no sound
 * server, the other unmaps and maps its window while it plays.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// xUnit builds one fixture for the test class and disposes it after the last test, so one display
/// and one sink serve all its tests. Tests of one class run one after another and so do not play
/// into each other's recordings.
/// </summary>
public sealed class SoundFixture : IDisposable
{
    public XvfbDisplay Display { get; } = new();
    public PulseSink Sink { get; } = new();
    public void Dispose() { Sink.Dispose(); Display.Dispose(); }
}

/// <summary>
/// What the player hears, recorded from the real executable through a private PulseAudio null sink: the
/// clicks at the taps that make them, the switches in the settings, the battle, and never full scale.
/// Levels and onsets are compared; there are no golden recordings.
/// </summary>
public sealed partial class SoundWindowTests : IClassFixture<SoundFixture>
{
    private readonly SoundFixture fixture;
    private readonly ITestOutputHelper output;

    public SoundWindowTests(SoundFixture f, ITestOutputHelper output)
    {
        fixture = f;
        this.output = output;
    }

    /// <summary>How long after a tap its click may begin: the frame, the mix and the output's buffers.</summary>
    public const double ClickLatency = 0.150;

    /// <summary>A tap of the script: what it was and when the release was fed (wall clock, from the game's log).</summary>
    public sealed record Tap(string What, double ScriptTime, DateTime Released);

    public sealed record Run(SoundTrace Trace, IReadOnlyList<Tap> Taps, string Log)
    {
        /// <summary>
        /// Takes the first tap of that name and throws when there is none, so a renamed script
        /// comment or a release missing from the log fails the test here instead of yielding a
        /// wrong time.
        /// </summary>
        public double At(string what) => Trace.At(Taps.First(t => t.What == what).Released);
    }

    [WindowFact]
    public void A_fresh_game_is_heard_at_the_consent_answer_and_the_settings_and_never_at_full_scale()
    {
        var run = Play(FirstMinutesRehearsal.SettingsChange.None, "sound-fresh");
        var t = run.Trace;
        // Measured over the whole recording and bounded on both sides: under 1000 nothing useful
        // was heard, and a single sample at 32767 already counts as full scale.
        int peak = t.Peak();
        Assert.True(peak >= 1000, $"peak {peak}: the game was not heard\n{t.Describe()}");
        Assert.True(peak < SoundTrace.FullScale, $"peak {peak} reached full scale");
        foreach (var what in new[] { "consent: yes", "settings: open", "settings: close" })
        {
            double at = run.At(what);
            // The search also reaches 30 ms back, as onsets lie on a 10 ms grid. A tap at 12.40 s
            // accepts an onset from 12.37 to 12.55 s.
            var onset = t.OnsetNear(at, ClickLatency);
            Assert.True(onset != null, $"no click within {ClickLatency * 1000:0} ms of '{what}' at {at:0.00}s\n{t.Describe(at - 1, at + 1)}");
            output.WriteLine($"{what,-18} tap {at,6:0.00}s  click {onset,6:0.00}s  (+{(onset - at) * 1000:0} ms)");
        }
        double fight = run.At("FIGHT on level 1");
        // The stretch starts a second after the tap, so the jump of the tap's own click is not
        // what gets measured.
        Assert.True(t.Rms(fight + 1, fight + 5) > 300, $"the battle is not heard: {t.Describe(fight, fight + 5)}");

        // Music under it all: the level never drops to silence on the board or in the battle.
        double close = run.At("settings: close");
        // The spare share ignores short dropouts: the battle's 3.5 s are about 350 windows, of
        // which the ten quietest are passed over and the next one is the floor. The board's
        // stretch ends before the FIGHT tap.
        double boardFloor = t.Floor(close + 0.5, fight - 0.1, SoundTrace.Dropouts), battleFloor = t.Floor(fight + 1.5, fight + 5, SoundTrace.Dropouts);
        output.WriteLine($"music floor: board {boardFloor:0}, battle {battleFloor:0}; rms board {t.Rms(close + 0.5, fight - 0.1):0}, battle {t.Rms(fight + 1, fight + 5):0}");
        Assert.True(boardFloor > MusicFloor, $"no music on the board: quietest 10 ms at {boardFloor:0}");
        Assert.True(battleFloor > MusicFloor, $"no music in the battle: quietest 10 ms at {battleFloor:0}");
    }

    /// <summary>The quietest 10 ms of a stretch with music is above this; silence is a few units at most.</summary>
    private const double MusicFloor = 40;

    [WindowFact]
    public void With_the_music_switch_off_only_the_effects_are_heard()
    {
        var run = Play(FirstMinutesRehearsal.SettingsChange.MusicOff, "sound-music-off");
        var t = run.Trace;
        double off = run.At("settings: music off"), close = run.At("settings: close"), fight = run.At("FIGHT on level 1");
        Assert.True(t.OnsetNear(off, ClickLatency) != null, $"the switch's own click was not heard: {t.Describe(off - 0.5, off + 0.5)}");
        Assert.True(t.OnsetNear(close, ClickLatency) != null, $"the close click was not heard: {t.Describe(close - 0.5, close + 0.5)}");
        // No spare share here: the single quietest window decides, so an effect sounding somewhere
        // in the stretch does not fail the check.
        double floor = t.Floor(close + 0.5, fight - 0.1);
        Assert.True(floor < 5, $"music still heard on the board with the switch off: quietest 10 ms at {floor:0}");
        // With the music off this level has to come from the effects, which shows that the switch
        // did not mute everything.
        Assert.True(t.Rms(fight + 1, fight + 5) > 300, $"the battle's effects are not heard: {t.Describe(fight, fight + 5)}");
    }

    [WindowFact]
    public void With_the_sound_switch_off_the_clicks_and_the_battle_are_silent()
    {
        var run = Play(FirstMinutesRehearsal.SettingsChange.SoundOff, "sound-off");
        var t = run.Trace;
        double off = run.At("settings: sound off");
        // This is the control: a click heard before the switch proves that sound reached the
        // recording, without which the silence checked below would mean nothing.
        Assert.True(t.OnsetNear(run.At("settings: open"), ClickLatency) != null, "the settings' click before the switch was not heard");
        // What is heard after the switch is only what goes on regardless of the player (music, if on):
        // no tap makes the level jump.
        foreach (var what in new[] { "settings: close", "FIGHT on level 1" })
        {
            double at = run.At(what);
            // Compares the 200 ms after the tap with the 400 ms before it, since music may go on
            // underneath. At 400 rms before, up to 660 passes; after pure silence the limit is 60,
            // where a bare ratio would allow nothing at all.
            Assert.True(t.Rms(at, at + 0.2) < t.Rms(at - 0.4, at) * 1.5 + 60, $"'{what}' was heard with the sound off: {t.Describe(at - 0.5, at + 0.5)}");
        }
        double fight = run.At("FIGHT on level 1");
        // Either condition is enough: nothing since the switch peaks at 2000 or more, or the
        // battle is at most half as loud again as the board was, plus 60. The second allows for
        // music that is loud by itself.
        Assert.True(t.Peak(off + 0.1, fight + 5) < 2000 || t.Rms(fight + 1, fight + 5) < t.Rms(off + 0.5, fight) * 1.5 + 60,
            $"the battle was heard with the sound off: {t.Describe(off, fight + 5)}");
    }

    [WindowFact]
    public void With_no_audio_server_at_all_the_game_still_plays_and_says_once_that_it_runs_silent()
    {
        // Only the display is required, not the sink, so this test does not depend on a sound
        // server being installed.
        var display = fixture.Display.Require();
        var dir = Path.Combine(Path.GetTempPath(), "glyphmoor-silent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "game.png");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(GameExecutable.Dll());
            // The screenshot is due just before the game quits by itself, so the file shows that
            // the game got that far without sound.
            foreach (var a in new[] { "--size", "540x960", "--seed", "7", "--save-dir", Path.Combine(dir, "save"), "--screenshot", shot, "--at", "4.5", "--quit-after", "4.6" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            // No sound server to reach and no sound card to fall back on, whatever this machine has.
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-such-server");
            // Sound clients look for their default sockets in the runtime folder, so it has to
            // point away from the user's real one as well.
            psi.Environment["XDG_RUNTIME_DIR"] = dir;
            var alsa = Path.Combine(dir, "asound.conf");
            File.WriteAllText(alsa, "");
            // ALSA reads this file in place of the system's configuration, so the devices set up
            // on the machine are not looked up.
            psi.Environment["ALSA_CONFIG_PATH"] = alsa;
            psi.Environment["JACK_NO_START_SERVER"] = "1";
            using var p = Process.Start(psi)!;
            // Both streams are drained while the game runs. If one were left unread, a full pipe
            // would block the game and the wait below would time out.
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not quit by itself"); }
            var log = outp.Result + err.Result;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {log}");
            Assert.True(File.Exists(shot), "no screenshot of the game: " + log);
            // Exactly one match over both streams: none means the player was not told, two mean
            // the message repeats.
            Assert.Single(Regex.Matches(log, "the game runs silent"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Minimising is the window taken off the screen: a window manager unmaps it, and the window layer reads
    /// an unmap it did not ask for as a minimise (mapping it again as the restore). The test display has no
    /// window manager, so the test does that part itself, with xdotool, while the board's music plays.
    /// </summary>
    [WindowFact]
    public void Minimising_the_window_silences_the_game_and_restoring_it_brings_the_sound_back()
    {
        var display = fixture.Display.Require();
        fixture.Sink.Require();
        if (!File.Exists("/usr/bin/xdotool")) WindowTest.Skip("xdotool is not installed");
        var saveDir = Path.Combine(Path.GetTempPath(), "glyphmoor-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Recording starts before the game, so every moment in the game's log falls at a
            // positive time of the recording.
            using var recording = fixture.Sink.Record();
            Thread.Sleep(300);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(GameExecutable.Dll());
            // --verbose is needed for the debug lines that WaitForLine and LineTime look for. The
            // test normally kills the game itself; --quit-after ends it should the test not get
            // that far.
            foreach (var a in new[] { "--size", "540x960", "--seed", "7", "--save-dir", saveDir, "--verbose", "--quit-after", "180" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            fixture.Sink.SetEnvironment(psi);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            // The stream tasks complete only when the game closes its pipes, so asking for their
            // results earlier would block. The guard matters on each poll, because an assertion's
            // message is built even when the assertion passes.
            string Output() => p.HasExited ? outp.Result + err.Result : "(still running)";
            var logPath = Path.Combine(saveDir, "glyphmoor.log");
            try
            {
                string window = "";
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (window.Length == 0)
                {
                    Assert.False(p.HasExited, "the game ended before its window showed: " + Output());
                    Assert.True(DateTime.UtcNow < deadline, "no game window within a minute");
                    // xdotool prints one window id per line and nothing while no window matches,
                    // which leaves the string empty and the loop running.
                    window = Xdo(display, "search", "--onlyvisible", "--name", "^Glyphmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
                    if (window.Length == 0) Thread.Sleep(200);
                }
                // The consent question comes up over the board with its music: wait until that is heard.
                deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (true)
                {
                    var heard = recording.Snapshot();
                    // Without a spare share each 10 ms window of the last 1.5 s has to be above
                    // the floor, about 150 in a row, so a lone click is not taken for music.
                    if (heard.Seconds > 2 && heard.Floor(heard.Seconds - 1.5, heard.Seconds) > MusicFloor) break;
                    Assert.False(p.HasExited, "the game ended before its music was heard: " + Output());
                    Assert.True(DateTime.UtcNow < deadline, "no music within a minute of the window: " + heard.Describe());
                    Thread.Sleep(250);
                }
                Thread.Sleep(500);
                Xdo(display, "windowunmap", window);
                WaitForLine(logPath, "window minimised: pausing", p);
                // This leaves about 2.5 s to measure once the first half second is skipped. The
                // sleep after the restore likewise covers the stretch up to three seconds past the
                // logged line, before the game is killed.
                Thread.Sleep(3000);
                Xdo(display, "windowmap", window);
                WaitForLine(logPath, "window restored: resuming", p);
                Thread.Sleep(3000);
            }
            finally
            {
                // Runs after a failed assertion too, so the game does not outlive the test. It
                // also has to be gone before its output is judged and its save folder deleted.
                if (!p.HasExited) p.Kill(true);
                p.WaitForExit(10_000);
            }
            Thread.Sleep(300);
            var t = recording.Stop();
            Directory.CreateDirectory(FirstMinutesWindowTests.ShotsDir);
            // Written before the assertions, so a failing run leaves a recording to listen to.
            t.WriteWav(Path.Combine(FirstMinutesWindowTests.ShotsDir, "sound-minimised.wav"));
            var log = File.ReadAllText(logPath);
            double hidden = t.At(LineTime(log, "window minimised: pausing")), shown = t.At(LineTime(log, "window restored: resuming"));
            double before = t.Floor(hidden - 1.5, hidden, SoundTrace.Dropouts), after = t.Floor(shown + 1, shown + 3, SoundTrace.Dropouts);
            // The pause fades out over a few milliseconds; the sound server's buffers hold a little more.
            double away = t.Rms(hidden + 0.5, shown);
            int awayPeak = t.Peak(hidden + 0.5, shown);
            output.WriteLine($"minimised at {hidden:0.00}s, restored at {shown:0.00}s; music floor before {before:0}, after {after:0}; " +
                             $"while minimised rms {away:0.0}, peak {awayPeak}\n{t.Describe()}");
            Assert.True(before > MusicFloor, $"no music before the window was minimised: {t.Describe(hidden - 1.5, hidden)}");
            // Both limits are needed, as RMS averages a short sound away: a 10 ms tone at 75 rms
            // spread over 2.5 s comes to only 4.7, but its peak of about 106 fails the second
            // limit.
            Assert.True(away < 5 && awayPeak < 100, $"sound went on while the window was minimised: {t.Describe(hidden + 0.5, shown)}");
            Assert.True(after > MusicFloor, $"the music did not come back when the window was restored: {t.Describe(shown, shown + 3)}");
        }
        finally
        {
            try { Directory.Delete(saveDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Returns what xdotool printed and ignores its exit code, since a search that finds nothing is
    /// a normal answer while the window is still to come. Each argument is passed on its own, so
    /// the title pattern needs no shell quoting.
    /// </summary>
    private static string Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return o.Result;
    }

    /// <summary>Waits (up to 30 s) until the game's log holds a debug line.</summary>
    private static void WaitForLine(string logPath, string text, Process game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The log may not exist yet, and it is searched from its beginning on each poll. An
        // earlier line with the same text would satisfy the wait at once, so this suits only the
        // first occurrence of an event.
        while (!(File.Exists(logPath) && File.ReadAllText(logPath).Contains(" debug " + text)))
        {
            Assert.False(game.HasExited, $"the game ended before it logged '{text}'");
            Assert.True(DateTime.UtcNow < deadline, $"the game did not log '{text}' within 30 s");
            Thread.Sleep(100);
        }
    }

    /// <summary>The wall time of the log's first debug line with this text.</summary>
    private static DateTime LineTime(string log, string text)
    {
        // Throws when the line is missing, so call it for lines already waited for. The stamp is
        // everything up to the first space.
        var line = log.Split('\n').First(l => l.Contains(" debug " + text));
        // Yields UTC whether or not the stamp names a zone. DateTime subtraction ignores the kind,
        // so a local time here would shift the measured stretches by the zone's offset.
        return DateTime.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
    }

    private Run Play(FirstMinutesRehearsal.SettingsChange change, string name)
    {
        var display = fixture.Display.Require();
        fixture.Sink.Require();
        var plan = new FirstMinutesRehearsal().PlaySettings(change);
        Directory.CreateDirectory(FirstMinutesWindowTests.ShotsDir);
        var scriptPath = Path.Combine(FirstMinutesWindowTests.ShotsDir, name + ".script");
        // The script has to be on disk for the game to read, and RunRecorded reads it again to
        // name the taps.
        File.WriteAllText(scriptPath, plan.Script);
        // The extra half second keeps the game running past the end of the plan, so its last input
        // is still fed.
        var run = RunRecorded(display, scriptPath, plan.Duration + 0.5, name);
        output.WriteLine(run.Trace.Describe());
        return run;
    }

    /// <summary>Runs the executable on a fresh save with the script while the sink is recorded; keeps the recording as NAME.wav in e2e-shots/.</summary>
    internal Run RunRecorded(string display, string scriptPath, double seconds, string name, IEnumerable<string>? extraArgs = null)
    {
        var saveDir = Path.Combine(Path.GetTempPath(), "glyphmoor-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var recording = fixture.Sink.Record();
            Thread.Sleep(300);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(GameExecutable.Dll());
            // --verbose: the taps are timed by the log's debug lines, which a release build writes only when asked.
            foreach (var a in new[] { "--size", "540x960", "--seed", "7", "--save-dir", saveDir, "--input-script", scriptPath, "--verbose",
                         "--quit-after", seconds.ToString("0.000", CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            foreach (var a in extraArgs ?? Array.Empty<string>()) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            fixture.Sink.SetEnvironment(psi);
            string log;
            using (var p = Process.Start(psi)!)
            {
                var err = p.StandardError.ReadToEndAsync();
                var outp = p.StandardOutput.ReadToEndAsync();
                // The limit grows with the script, as software rendering can run slow: a 40 s
                // script gets 180 s before the game is killed.
                if (!p.WaitForExit(TimeSpan.FromSeconds(seconds * 3 + 60))) { p.Kill(true); throw new TimeoutException("the game did not quit by itself"); }
                log = outp.Result + err.Result;
                Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {log}");
            }
            // Gives sound still held in the server's buffers time to reach the recording.
            Thread.Sleep(300);
            var trace = recording.Stop();
            trace.WriteWav(Path.Combine(FirstMinutesWindowTests.ShotsDir, name + ".wav"));
            // Without a device the recording would be silent, and the tests that expect silence
            // could pass for the wrong reason.
            Assert.DoesNotContain("no audio device", log);
            // The timed release lines are taken from the log in the save folder, not from the
            // console output, so it has to be read before the folder is deleted below.
            var fileLog = File.ReadAllText(Path.Combine(saveDir, "glyphmoor.log"));
            return new Run(trace, Taps(File.ReadAllText(scriptPath), fileLog), log);
        }
        finally
        {
            try { Directory.Delete(saveDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Group 1 is the wall-clock stamp, group 2 the script time in seconds. Multiline lets ^ match
    /// at each line of the log.
    /// </summary>
    [GeneratedRegex(@"^(\S+) debug scripted release at ([0-9.]+) s", RegexOptions.Multiline)]
    private static partial Regex ReleaseLine();

    /// <summary>The script's named taps (a comment line, then the press and the release), each with the wall time its release was fed.</summary>
    internal static IReadOnlyList<Tap> Taps(string script, string gameLog)
    {
        var releases = ReleaseLine().Matches(gameLog)
            .Select(m => (time: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                          wall: DateTime.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)))
            .ToList();
        var taps = new List<Tap>();
        // Holds the latest comment until a release uses it. '# settings: open', its press and a
        // release at 12.6 give the tap 'settings: open' at 12.6, if the log has a release at
        // 12.600 s.
        string? what = null;
        foreach (var raw in script.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#')) { what = line.TrimStart('#', ' '); continue; }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Presses and blank lines are skipped but keep the name; a release with no name before
            // it is not a tap of interest.
            if (parts.Length < 2 || parts[1] != "up" || what == null) continue;
            double t = double.Parse(parts[0], CultureInfo.InvariantCulture);
            // Half a millisecond of tolerance absorbs rounding but still tells apart times one
            // millisecond from each other.
            var match = releases.FirstOrDefault(r => Math.Abs(r.time - t) < 0.0005);
            // With no match the tuple is all defaults, so a release that was never logged gives no
            // tap, and Run.At throws when asked for it.
            if (match.wall != default) taps.Add(new Tap(what, t, match.wall));
            // Cleared even without a match, so a later unnamed release cannot take over this name.
            what = null;
        }
        return taps;
    }
}

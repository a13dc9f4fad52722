using System.Diagnostics;
using System.Text;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// The return reminders through the real executable: scheduled when the game closes, kept in the save
/// folder, and shown at the next start when the clock has passed one while the game was closed; one that
/// comes due while the window is minimised reaches the desktop's notification service over a session bus.
/// </summary>
public sealed class ReminderWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly XvfbDisplay display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-reminder-" + Guid.NewGuid().ToString("N"));

    public ReminderWindowTests(DisplayFixture f)
    {
        display = f.Display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int exit, string output) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameExecutable.Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the game did not quit by itself"); }
        return (p.ExitCode, outp.Result + err.Result);
    }

    /// <summary>The reminder card's face colour, in the band across the top of the window where it sits.</summary>
    private static double CardFace(string shot) => FrameProbe.Load(shot).Fraction((0xFF, 0xFD, 0xF5), 5, 0.02, 0.18);

    [WindowFact]
    public void A_reminder_that_came_due_while_the_game_was_closed_is_shown_at_the_next_start()
    {
        var save = Path.Combine(dir, "save");
        string first = Path.Combine(dir, "first.png"), next = Path.Combine(dir, "next.png");
        // An evening's play: closing schedules the reminders for 08:00 one, three and seven days on.
        var (exit, output) = RunGame("--size", "540x960", "--save-dir", save, "--seed", "3", "--verbose", "--clock", "2027-01-05T21:00",
            "--screenshot", first, "--at", "5", "--quit-after", "5.2");
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.DoesNotContain("reminder 2 shown", output);
        var reminders = File.ReadAllText(Path.Combine(save, "reminders.json"));
        Assert.Contains("2027-01-06T08:00:00", reminders);

        // The next day at noon: the first reminder came due while the game was closed.
        (exit, output) = RunGame("--size", "540x960", "--save-dir", save, "--seed", "3", "--verbose", "--clock", "2027-01-06T12:00",
            "--screenshot", next, "--at", "5", "--quit-after", "5.2");
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("reminder 2 shown: Claim your offline reward! | Glyphmoor collected a lot of rewards waiting for you to claim, master. Get them now!", output);
        double before = CardFace(first), after = CardFace(next);
        Assert.True(after > before + 0.1, $"the reminder card covers {after:P1} of the top band (without it {before:P1})");
    }

    [WindowFact]
    public void A_reminder_that_comes_due_while_the_window_is_minimised_reaches_the_desktops_notification_service()
    {
        var name = display.Require();
        foreach (var tool in new[] { "dbus-daemon", "dbus-monitor", "gdbus", "xprop", "xdotool" })
            if (Glyphmoor.Desktop.Host.SystemNotifiers.Find(tool) == null) WindowTest.Skip($"{tool} is not installed");
        using var bus = SessionBus.Start(dir);
        // An evening's play at a day a second: minimising schedules the reminders for 08:00 the next
        // mornings, and the first comes due a few seconds later while the window stays minimised.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameExecutable.Dll());
        foreach (var a in new[] { "--size", "540x960", "--save-dir", Path.Combine(dir, "save"), "--seed", "3", "--verbose",
                                  "--clock", "2027-01-05T21:00", "--clock-rate", "20000", "--quit-after", "10" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        using var game = new Collected(Process.Start(psi)!);
        try
        {
            game.WaitFor("attribution: ad revenue module started", 90);
            var window = Run("xdotool", name, "search", "--pid", game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Glyphmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            // No window manager runs on the test display: the window's state is set as one would set it.
            for (int attempt = 0; attempt < 5 && !game.Has("window minimised"); attempt++)
            {
                Run("xprop", name, "-id", window, "-remove", "_NET_WM_STATE");
                Run("xprop", name, "-id", window, "-f", "_NET_WM_STATE", "32a", "-set", "_NET_WM_STATE", "_NET_WM_STATE_HIDDEN");
                game.WaitFor("window minimised", 3, throwIfNot: false);
            }
            game.WaitFor("reminder 2 due while minimised: sent to the desktop", 60);
            var call = bus.WaitForNotify(20);
            Assert.Equal(new[] { "Glyphmoor", "", "Claim your offline reward!",
                                 "Glyphmoor collected a lot of rewards waiting for you to claim, master. Get them now!" }, call);
            Assert.DoesNotContain("window restored", game.Text);
            Run("xprop", name, "-id", window, "-remove", "_NET_WM_STATE");
            game.WaitFor("window restored", 20);
            Assert.True(game.Process.WaitForExit(60_000), "the game did not quit by itself after it was restored");
            Assert.True(game.Process.ExitCode == 0, $"exit {game.Process.ExitCode}: {game.Text}");
        }
        finally
        {
            if (!game.Process.HasExited) game.Process.Kill(true);
        }
    }

    /// <summary>Runs a tool on the test display and returns what it printed; a failure fails the test.</summary>
    private static string Run(string tool, string displayName, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = displayName;
        using var p = Process.Start(psi)!;
        var outp = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException($"{tool} {string.Join(' ', args)}"); }
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: exit {p.ExitCode} {err}");
        return outp.Result;
    }

    /// <summary>A process whose output (both streams) is collected as it comes.</summary>
    private sealed class Collected : IDisposable
    {
        private readonly StringBuilder text = new();
        public Process Process { get; }

        public Collected(Process p)
        {
            Process = p;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public string Text { get { lock (text) return text.ToString(); } }

        public bool Has(string line) => Text.Contains(line);

        public bool WaitFor(string line, int seconds, bool throwIfNot = true)
        {
            var deadline = Stopwatch.StartNew();
            while (!Has(line))
            {
                if (Process.HasExited && !Has(line)) throw new InvalidOperationException($"ended (exit {Process.ExitCode}) without '{line}':\n{Text}");
                if (deadline.Elapsed.TotalSeconds > seconds)
                {
                    if (!throwIfNot) return false;
                    throw new TimeoutException($"no '{line}' in {seconds} s:\n{Text}");
                }
                Thread.Sleep(50);
            }
            return true;
        }

        public void Dispose()
        {
            try { if (!Process.HasExited) { Process.Kill(true); Process.WaitForExit(5000); } } catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }

    /// <summary>
    /// A private session bus (no services to start on demand, so nothing answers but what the test runs) and a
    /// monitor that prints every call to the freedesktop notification service: what a desktop's notification
    /// daemon would be handed.
    /// </summary>
    private sealed class SessionBus : IDisposable
    {
        private readonly Collected daemon, monitor;
        public string Address { get; }

        private SessionBus(Collected daemon, Collected monitor, string address) { this.daemon = daemon; this.monitor = monitor; Address = address; }

        public static SessionBus Start(string dir)
        {
            var config = Path.Combine(dir, "bus.conf");
            File.WriteAllText(config, $"""
                <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
                <busconfig>
                  <type>session</type>
                  <listen>unix:path={Path.Combine(dir, "bus")}</listen>
                  <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
                </busconfig>
                """);
            var d = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) d.ArgumentList.Add(a);
            var daemon = new Collected(Process.Start(d)!);
            Collected? monitor = null;
            try
            {
                // The address is printed on its own line (the daemon may say other things on its error stream first).
                daemon.WaitFor("unix:path=", 20);
                var address = daemon.Text.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("unix:path="));
                var m = new ProcessStartInfo("dbus-monitor") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--address", address, "--monitor", "interface='org.freedesktop.Notifications'" }) m.ArgumentList.Add(a);
                monitor = new Collected(Process.Start(m)!);
                // The monitor is listening once the bus has given it its name.
                monitor.WaitFor("NameAcquired", 20);
                return new SessionBus(daemon, monitor, address);
            }
            catch
            {
                monitor?.Dispose();
                daemon.Dispose();
                throw;
            }
        }

        /// <summary>The first Notify call's app name, icon, summary and body.</summary>
        public string[] WaitForNotify(int seconds)
        {
            monitor.WaitFor("member=Notify", seconds);
            // Its arguments follow on their own lines, a string's in quotes: app name, (replaces id), icon, summary, body.
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                var lines = monitor.Text.Split('\n');
                int at = Array.FindIndex(lines, l => l.Contains("member=Notify"));
                var strings = lines.Skip(at + 1).TakeWhile(l => l.StartsWith("   ")).Select(l => l.Trim())
                                   .Where(l => l.StartsWith("string \"")).Select(l => l["string \"".Length..^1]).Take(4).ToArray();
                if (strings.Length == 4 || deadline.Elapsed.TotalSeconds > seconds) return strings;
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            monitor.Dispose();
            daemon.Dispose();
        }
    }
}

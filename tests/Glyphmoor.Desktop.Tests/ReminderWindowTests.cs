using System.Diagnostics;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// The return reminders through the real executable: scheduled when the game closes, kept in the save
/// folder, and shown at the next start when the clock has passed one while the game was closed.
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
}

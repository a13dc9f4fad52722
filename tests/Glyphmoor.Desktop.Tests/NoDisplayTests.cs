/*
 * Starts the game with no display to connect to and expects exit code 1 within 30 seconds, with
 * the reason on standard error.
 */
using System.Diagnostics;

namespace Glyphmoor.Desktop.Tests;

public sealed class NoDisplayTests
{
    [SkippableFact]
    public void Without_a_display_the_game_says_so_and_exits_with_an_error_instead_of_crashing()
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "only X11 desktops run without a display");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "glyphmoor.dll"));
        foreach (var a in new[] { "--quit-after", "1", "--save-dir", Path.Combine(Path.GetTempPath(), "glyphmoor-nodisplay-" + Guid.NewGuid().ToString("N")) }) psi.ArgumentList.Add(a);
        // The child inherits the test's environment, so both variables are removed; with either
        // one left, a developer's desktop could still give the game a window.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("cannot open a window", err);
    }
}

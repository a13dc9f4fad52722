/*
 * Runs the tools program's gallery verb in child dotnet processes and judges it from outside, by
 * exit code, output and saved screenshot. The popup test goes through Gallery, which needs the
 * fixture's X display and writes below a temporary folder that Dispose removes. The listing test
 * starts its processes directly and sets no display for them.
 */
using System.Diagnostics;

namespace Glyphmoor.Desktop.Tests;

/// <summary>The popups' unit pictures come from the 3D models: shaded, many-coloured, not a flat stand-in panel.</summary>
public sealed class NewLevelPopupPortraitTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly XvfbDisplay display;
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel or repeated runs don't share
    /// saves or screenshots.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-portrait-" + Guid.NewGuid().ToString("N"));

    public NewLevelPopupPortraitTests(DisplayFixture f)
    {
        display = f.Display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the exit code with standard output and standard error joined, so a caller can search
    /// both at once and show them when an assertion fails.
    /// </summary>
    private (int exit, string output) Gallery(string entry, string shot)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameExecutable.ToolsDll());
        // The picture is taken at 6 and the quit follows at 6.1, so the quit time has to stay
        // behind the screenshot time.
        foreach (var a in new[] { "gallery", entry, "--size", "540x960", "--save-dir", Path.Combine(dir, entry), "--screenshot", shot, "--at", "6", "--quit-after", "6.1" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; if one filled up unread, the child would
        // block on writing and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        // Kill(true) ends child processes too. The throw comes before the results are read, so a
        // hang is reported as a timeout.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the gallery did not quit by itself"); }
        return (p.ExitCode, outp.Result + err.Result);
    }

    [WindowFact]
    public void The_new_ally_and_removal_popups_show_a_rendered_model()
    {
        display.Require();
        foreach (var entry in new[] { "NewLevelPopup", "remove-ranged" })
        {
            var shot = Path.Combine(dir, entry + ".png");
            var (exit, output) = Gallery(entry, shot);
            Assert.True(exit == 0, $"exit {exit}: {output}");
            // An exit code of 0 is not enough: a message containing this text, on either stream,
            // fails the entry.
            Assert.DoesNotContain("portrait '", output);
            var f = FrameProbe.Load(shot);
            // The portrait's square in the popup's upper half: a shaded model has far more colours than the
            // flat panel drawn while a texture is missing.
            int colours = f.DistinctColors(0.3, 0.5, 0.35, 0.65);
            // Exactly 60 colours still fails; the count covers only the probed rectangle, given as
            // fractions of the frame.
            Assert.True(colours > 60, $"{entry}: only {colours} colours where the unit should be");
        }
    }

    [Fact]
    public void Gallery_lists_its_entries_and_refuses_an_unknown_one()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameExecutable.ToolsDll());
        psi.ArgumentList.Add("gallery");
        psi.ArgumentList.Add("--list");
        using (var p = Process.Start(psi)!)
        {
            // Output is read to its end before the wait, so a long list cannot fill the pipe and
            // stall the process.
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(30_000);
            Assert.Equal(0, p.ExitCode);
            foreach (var name in new[] { "GiftPopup", "DictionaryPopup", "bonus-third-offer", "rating-four-stars" }) Assert.Contains(name, text);
        }
        var bad = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        bad.ArgumentList.Add(GameExecutable.ToolsDll());
        bad.ArgumentList.Add("gallery");
        bad.ArgumentList.Add("NoSuchPopup");
        using var q = Process.Start(bad)!;
        string err = q.StandardError.ReadToEnd();
        q.WaitForExit(30_000);
        // Any non-zero code counts as a refusal, but the message must name the unknown entry on
        // standard error.
        Assert.NotEqual(0, q.ExitCode);
        Assert.Contains("NoSuchPopup", err);
    }
}

/*
 * Covers the saved window placement and the version text, first in process and then by running the
 * game itself. The placement tests parse, fit, save and load WindowPlacement values directly.
 * RunGame starts glyphmoor.dll as a child process and returns its exit code and output, and the
 * window test chains three such runs over one save folder, each depending on what the run before
 * it stored. Files go to a temporary folder that lives as long as the test instance.
 */
using System.Diagnostics;
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Tests;

/// <summary>What a desktop program is expected to do: remember its window, tell its version.</summary>
public sealed class E2EDesktopConventionsTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly XvfbDisplay display;
    /// <summary>
    /// The test class is constructed anew for each case, so the GUID gives every case its own
    /// folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-conv-" + Guid.NewGuid().ToString("N"));

    public E2EDesktopConventionsTests(DisplayFixture f)
    {
        display = f.Display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so the folder is then
        // left behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("100 200 540 960", 100, 200, 540, 960)]
    [InlineData("  -300 40\t720 1280\n", -300, 40, 720, 1280)]
    [InlineData("1 2 3", 0, 0, 0, 0)]              // too few numbers
    [InlineData("1 2 wide 960", 0, 0, 0, 0)]       // not a number
    [InlineData("1 2 20 960", 0, 0, 0, 0)]         // smaller than the window may be
    [InlineData("1 2 540 99999", 0, 0, 0, 0)]      // absurd
    [InlineData("", 0, 0, 0, 0)]
    public void A_saved_placement_is_read_back_and_anything_damaged_means_the_default(string text, int x, int y, int w, int h)
    {
        // A width of 0 in the row marks text that must give no placement.
        var p = WindowPlacement.Parse(text);
        if (w == 0) Assert.Null(p);
        else Assert.Equal(new WindowPlacement(x, y, w, h), p);
        // What ToString writes must be readable by Parse.
        if (p is WindowPlacement ok) Assert.Equal(ok, WindowPlacement.Parse(ok.ToString()));
    }

    [Theory]
    [InlineData(100, 100, 540, 960, 100, 100, 540, 960)]       // on the monitor: kept
    [InlineData(5000, 3000, 540, 960, 1856, 1016, 540, 960)]   // off to the bottom right: pulled back so a corner shows
    [InlineData(-2000, -50, 540, 960, -476, 0, 540, 960)]      // off to the left and above
    [InlineData(0, 0, 3000, 3000, 0, 0, 1920, 1080)]           // bigger than the monitor: shrunk to it
    public void A_placement_is_pulled_onto_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // At least 64 pixels stay in view: 1920 - 64 = 1856 and 1080 - 64 = 1016, and on the left
        // 64 - 540 = -476. The top edge is never above the monitor, so -50 becomes 0.
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), new WindowPlacement(x, y, w, h).FitTo(0, 0, 1920, 1080));
    }

    [Fact]
    public void A_damaged_placement_file_is_reported_and_ignored()
    {
        EngineRun.Reset();
        var lines = new List<string>();
        // The sink is static, so it is put back in the finally block even when an assertion
        // throws.
        var old = Log.Sink;
        Log.Sink = (level, text) => { if (level == Log.Level.Error) lines.Add(text); };
        try
        {
            File.WriteAllText(WindowPlacement.PathIn(dir), "garbage");
            Assert.Null(WindowPlacement.Load(dir));
            Assert.Contains(lines, l => l.Contains("window placement"));
            // A missing folder also gives null, as on a first start.
            Assert.Null(WindowPlacement.Load(Path.Combine(dir, "nowhere")));
            new WindowPlacement(10, 20, 600, 900).Save(dir);
            Assert.Equal(new WindowPlacement(10, 20, 600, 900), WindowPlacement.Load(dir));
        }
        finally { Log.Sink = old; }
    }

    [Fact]
    public void Version_names_the_game_its_version_and_the_runtime()
    {
        var text = VersionText.Text();
        Assert.Matches(@"^Glyphmoor \d+\.\d+\.\d+", text);
        Assert.Contains(".NET", text);
        var (exit, output) = RunGame("--version");
        Assert.Equal(0, exit);
        Assert.StartsWith("Glyphmoor ", output.Trim());
    }

    [WindowFact]
    public void The_window_opens_at_the_size_it_was_closed_with_unless_a_size_is_given()
    {
        display.Require();
        // Only the path is made here; the game has to create the folder when it saves.
        var save = Path.Combine(dir, "save");
        var (exit, output) = RunGame("--size", "400x720", "--save-dir", save, "--quit-after", "0.5");
        Assert.True(exit == 0, output);
        var kept = WindowPlacement.Load(save);
        Assert.NotNull(kept);
        Assert.Equal((400, 720), (kept.Value.Width, kept.Value.Height));

        // No --size: the remembered one.
        var shot = Path.Combine(dir, "again.png");
        (exit, output) = RunGame("--save-dir", save, "--screenshot", shot, "--at", "0.3", "--quit-after", "0.4");
        // The output is passed as the failure message, which shows what the child process printed.
        Assert.True(exit == 0, output);
        var p = FrameProbe.Load(shot);
        Assert.Equal((400, 720), (p.Width, p.Height));

        // --size wins, and becomes the remembered size.
        (exit, output) = RunGame("--size", "540x960", "--save-dir", save, "--screenshot", shot, "--at", "0.3", "--quit-after", "0.4");
        Assert.True(exit == 0, output);
        Assert.Equal((540, 960), (FrameProbe.Load(shot).Width, FrameProbe.Load(shot).Height));
        Assert.Equal((540, 960), (WindowPlacement.Load(save)!.Value.Width, WindowPlacement.Load(save)!.Value.Height));
    }

    /// <summary>
    /// Callers that open a window pass --quit-after, since the game has to end by itself within 60
    /// seconds.
    /// </summary>
    private (int exit, string output) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The game's assembly is expected beside the test assembly.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "glyphmoor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display.Display != null) psi.Environment["DISPLAY"] = display.Display;
        // Makes Mesa render in software, so no graphics card is needed.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. If one filled up unread, the game would
        // block on writing and the wait would time out.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not quit by itself"); }
        // Standard output comes first, which the version test relies on when it checks how the
        // text starts.
        return (p.ExitCode, outp.Result + err.Result);
    }
}

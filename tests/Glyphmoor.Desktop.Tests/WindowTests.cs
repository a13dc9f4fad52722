/*
 * Starts the game or the developer tools as a separate dotnet process and judges the run from
 * outside, by exit code, printed text and saved screenshots. RunGame and RunTools differ only in
 * the DLL they hand to Run, which points the child at the shared display and waits for it to end.
 * Tests that draw call Require on that display first, then load the pictures through FrameProbe
 * and compare colour shares with loose thresholds instead of exact pixels. The help and refusal
 * tests read only the exit code and the text.
 */
using System.Diagnostics;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// xUnit builds one of these for each test class that asks for it and disposes it after that
/// class's last test, so the display outlives the single tests.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public XvfbDisplay Display { get; } = new();
    public void Dispose() => Display.Dispose();
}

/// <summary>Runs the real executable in a window (under Xvfb when there is no display) and looks at its frames.</summary>
public sealed class WindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly XvfbDisplay display;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives every
    /// case its own directory and no screenshot is left from another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(DisplayFixture f)
    {
        display = f.Display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int exit, string output) RunGame(params string[] args) => Run(GameExecutable.Dll(), args);

    private (int exit, string output) RunTools(params string[] args) => Run(GameExecutable.ToolsDll(), args);

    private (int exit, string output) Run(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        // Makes Mesa render on the CPU, so the frames do not depend on a graphics card.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Were they read only after the wait, a child
        // that filled one would block on its write and run into the time limit.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        // A child still running after 60 seconds is killed with its own children, so a hung window
        // does not stay behind on the shared display.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not quit by itself"); }
        // Standard output comes first and standard error after it, not interleaved, so callers can
        // search for a text from either stream but not rely on the order between them.
        return (p.ExitCode, outp.Result + err.Result);
    }

    [WindowFact]
    public void The_game_opens_a_window_draws_the_splash_and_then_the_game_scene()
    {
        display.Require();
        var splash = Path.Combine(dir, "splash.png");
        var game = Path.Combine(dir, "game.png");
        // Each --at gives the moment of the --screenshot before it. The quit at 4.6 comes just
        // after the last picture at 4.5; without it the game would run on until Run gives up.
        var (exit, output) = RunGame("--size", "540x960", "--save-dir", Path.Combine(dir, "save"), "--seed", "3",
            "--screenshot", splash, "--at", "1", "--screenshot", game, "--at", "4.5", "--quit-after", "4.6");
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.True(File.Exists(splash), "no splash screenshot: " + output);
        Assert.True(File.Exists(game), "no game screenshot: " + output);

        var s = FrameProbe.Load(splash);
        Assert.Equal((540, 960), (s.Width, s.Height));
        // A real frame: a sky gradient with a white outlined title and a gold star, not one flat colour.
        Assert.True(s.DistinctColors() > 40, $"splash has {s.DistinctColors()} colours");
        Assert.True(s.Fraction(FrameProbe.Palette.Sky, 40) > 0.4, "the sky is missing");
        // The same band and tolerance are measured again in the later frame: above 1 % here shows
        // the title is drawn, below 0.5 % there shows it is gone.
        Assert.True(s.Fraction(FrameProbe.Palette.TitleWhite, 16, 0.3, 0.5) > 0.01, "the title is missing");
        Assert.True(s.Fraction(FrameProbe.Palette.StarGold, 30, 0.1, 0.35) > 0.005, "the star is missing");
        Assert.True(File.Exists(Path.Combine(dir, "save", "save.db")), "the save store was not created in --save-dir");

        var g = FrameProbe.Load(game);
        // The splash is gone (no title); the 3D meadow and the board's tiles show.
        Assert.True(g.Fraction(FrameProbe.Palette.TitleWhite, 16, 0.3, 0.5) < 0.005, "the splash title is still on screen");
        Assert.True(g.Fraction(FrameProbe.Kinds.Meadow) > 0.2, $"the meadow covers only {g.Fraction(FrameProbe.Kinds.Meadow):P1}");
        Assert.True(g.Fraction(FrameProbe.Kinds.Tile, 0.55, 0.8) > 0.1, $"the board tiles cover only {g.Fraction(FrameProbe.Kinds.Tile, 0.55, 0.8):P1} of their band");
    }

    [WindowFact]
    public void The_sprite_sheet_draws_every_sprite_without_complaint()
    {
        display.Require();
        var sheet = Path.Combine(dir, "sheet.png");
        var (exit, output) = RunTools("sprite-sheet", "--out", sheet, "--size", "540x960");
        Assert.True(exit == 0, $"exit {exit}: {output}");
        // Looked for apart from the exit code, so a run that logs an error and still ends with 0
        // fails the test.
        Assert.DoesNotContain("[error]", output);
        var p = FrameProbe.Load(sheet);
        Assert.True(p.Fraction(FrameProbe.Palette.CoinGold, 20, 0, 0.15) > 0.005, "no gold coin in the first row");
        Assert.True(p.Fraction(FrameProbe.Palette.ButtonOrange, 20, 0.75, 0.9) > 0.01, "no orange button");
    }

    [WindowFact]
    public void The_render_bench_draws_the_games_picture_in_its_like_for_like_loop_and_times_both_in_rounds()
    {
        display.Require();
        var shot = Path.Combine(dir, "bench.png");
        var (exit, output) = RunTools("bench-render", "--battle", "--frames", "20", "--rounds", "2", "--screenshot", shot);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.DoesNotContain("[error]", output);
        // The two captured numbers are the differing pixels and all pixels compared.
        var m = System.Text.RegularExpressions.Regex.Match(output, @"pictures .*: (\d+) of (\d+) pixels");
        Assert.True(m.Success, "no picture comparison: " + output);
        int differing = int.Parse(m.Groups[1].Value), total = int.Parse(m.Groups[2].Value);
        // No --size was passed, so this also pins the bench's default picture size.
        Assert.Equal(540 * 960, total);
        // Half a percent may differ: of 518400 pixels, fewer than 2592.
        Assert.True(differing < total / 200, $"{differing} of {total} pixels differ");
        // Only the form of the timing line is checked, not the ratio itself, which varies with the
        // machine and its load.
        Assert.Matches(@"ratio game / like-for-like:  median [0-9.]+ \(rounds [0-9.]+–[0-9.]+", output);
        // Both pictures saved, and a real battle frame in each (the ground and the units, not one flat colour).
        var game = FrameProbe.Load(shot);
        // The bench saves its second picture beside the first, with a suffix added to the name
        // given: bench.png leads to bench-like-for-like.png.
        var plain = FrameProbe.Load(Path.Combine(dir, "bench-like-for-like.png"));
        Assert.True(game.DistinctColors() > 200 && plain.DistinctColors() > 200, $"{game.DistinctColors()} and {plain.DistinctColors()} colours");
    }

    [Fact]
    public void Help_lists_the_play_options_and_the_input_script_format_and_the_tools_list_the_developer_verbs()
    {
        var (exit, output) = RunGame("--help");
        Assert.Equal(0, exit);
        foreach (var o in new[] { "--save-dir", "--seed", "--size", "--fullscreen", "--screenshot", "--at", "--quit-after", "--input-script", "--verbose", "--msaa", "events" })
            Assert.Contains(o, output);
        Assert.Contains("SECONDS down X Y", output);
        // The player's help must leave the developer verbs out; the tools' help below must list
        // them.
        Assert.DoesNotContain("bench-render", output);

        (exit, output) = RunTools("--help");
        Assert.Equal(0, exit);
        foreach (var verb in new[] { "bench-render", "simulate", "gallery", "sprite-sheet", "mediation-config" })
            Assert.Contains(verb, output);
    }

    [Theory]
    [InlineData("gallery")]
    [InlineData("bench-render")]
    [InlineData("simulate")]
    public void A_developer_verb_given_to_the_player_binary_says_where_it_went(string verb)
    {
        // Passing --help as well shows that the verb decides: --help alone ends with 0, but after
        // one of these verbs the run must fail and name the tools command.
        var (exit, output) = RunGame(verb, "--help");
        Assert.NotEqual(0, exit);
        Assert.Contains($"glyphmoor-tools {verb}", output);
    }

    [Theory]
    [InlineData("--size", "12x12")]
    [InlineData("--size", "wide")]
    [InlineData("--screenshot", "/tmp/x.png")]
    public void Bad_options_are_refused_with_an_error_and_no_window(string option, string value)
    {
        // The cases are a well-formed but tiny size, a size that is no pair of numbers, and a
        // screenshot without its --at.
        var (exit, output) = RunGame(option, value);
        Assert.NotEqual(0, exit);
        Assert.False(string.IsNullOrWhiteSpace(output));
    }
}

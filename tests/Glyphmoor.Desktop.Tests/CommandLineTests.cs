/*
 * Checks how text from the user becomes options, commands and timed input. The first tests call
 * the PlayOptions parsers directly, the next ones parse whole command lines with the built command
 * trees and look at errors and subcommands without running a command. The last feeds InputScript a
 * script with good and bad lines, then drains it by time.
 */
using System.Numerics;
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Log capture and engine state are static, so they are cleared before every case.
    /// </summary>
    public CommandLineTests() { EngineRun.Reset(); Log.Reset(); }

    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1080X1920", true, 1080, 1920)]
    [InlineData(" 720 x 1280 ", true, 720, 1280)]
    [InlineData("540", false, 0, 0)]
    [InlineData("540x", false, 0, 0)]
    [InlineData("-540x960", false, 0, 0)]
    [InlineData("10x10", false, 10, 10)]
    [InlineData("99999x960", false, 99999, 960)]
    public void Sizes_parse_only_within_range(string text, bool ok, int w, int h)
    {
        // The expected width and height count only for accepted text; in refused rows they are not
        // compared.
        Assert.Equal(ok, PlayOptions.TryParseSize(text, out int pw, out int ph, out var err));
        if (ok) Assert.Equal((w, h), (pw, ph));
        else Assert.NotEmpty(err);
    }

    [Fact]
    public void Screenshots_pair_with_their_times_in_order_and_a_missing_time_is_an_error()
    {
        // Each path pairs with the time at its own position first, and the pairs are then sorted
        // by time: a.png at 1.5 comes before b.png at 4.0.
        Assert.True(PlayOptions.TryPairScreenshots(new[] { "b.png", "a.png" }, new[] { 4.0, 1.5 }, out var pairs, out _));
        Assert.Equal(new[] { 1.5, 4.0 }, pairs.Select(p => p.AtSeconds));
        Assert.EndsWith("a.png", pairs[0].Path);
        Assert.True(Path.IsPathRooted(pairs[0].Path));

        Assert.False(PlayOptions.TryPairScreenshots(new[] { "a.png", "b.png" }, new[] { 1.0 }, out _, out var err));
        Assert.Contains("--at", err);
        Assert.False(PlayOptions.TryPairScreenshots(new[] { "a.png" }, new[] { -1.0 }, out _, out _));
    }

    [Theory]
    [InlineData("--size 12x12")]
    [InlineData("--screenshot a.png")]
    [InlineData("--screenshot a.png --at 1 --at 2")]
    [InlineData("--quit-after -3")]
    [InlineData("--seed many")]
    public void The_root_command_refuses_bad_options(string args)
    {
        // Splitting at spaces stands in for the shell, so an argument in these rows cannot itself
        // contain a space.
        var parse = CommandLine.Build().Parse(args.Split(' '));
        Assert.NotEmpty(parse.Errors);
    }

    [Fact]
    public void Player_verbs_are_subcommands_of_the_game_and_developer_verbs_of_the_tools()
    {
        var root = CommandLine.Build();
        Assert.Contains(root.Subcommands, c => c.Name == "events");
        Assert.DoesNotContain(root.Subcommands, c => c.Name is "bench-render" or "simulate" or "gallery" or "sprite-sheet" or "mediation-config");
        var tools = Glyphmoor.Tools.Program.Build();
        Assert.Empty(tools.Parse(new[] { "bench-render", "--frames", "20" }).Errors);
        Assert.Empty(tools.Parse(new[] { "simulate", "--levels", "3" }).Errors);
    }

    [Fact]
    public void An_input_script_reads_timed_events_and_skips_bad_lines_with_an_error()
    {
        // Must be on before parsing, as the bad lines are counted from the captured log.
        Log.Capture = true;
        var script = InputScript.Parse("""
            # a drag from one cell to another
            0.5 down 540 300
            0.6 move 560 320
            0.7 up
            0.65 move 550 310
            oops
            0.8 jump 1 2
            0.9 down 1
            1.0 down 100 200
            """);
        // Events come out by time, not by line: 0.65 is written after 0.7 but precedes it here.
        Assert.Equal(new[] { 0.5, 0.6, 0.65, 0.7, 1.0 }, script.Events.Select(e => e.Time));
        // The lift point is settled in written order, before sorting. It is the 0.6 move's (560,
        // 320), although the 0.65 move to (550, 310) comes earlier in time.
        Assert.Equal(InputKind.Up, script.Events[3].Kind);
        // An "up" without a point lifts where the pointer last was.
        Assert.Equal(new Vector2(560, 320), script.Events[3].Point);
        // The three are "oops", the unknown verb "jump" and the "down" with one coordinate; the #
        // line is no error.
        Assert.Equal(3, Log.Captured.Count(l => l.level == Log.Level.Error && l.text.StartsWith("input script line")));

        // Due hands out events up to and including the given time, once each, so every call goes
        // on from the last.
        Assert.Equal(new[] { 0.5, 0.6 }, script.Due(0.6).Select(e => e.Time));
        Assert.Equal(new[] { 0.65, 0.7 }, script.Due(0.75).Select(e => e.Time));
        Assert.False(script.Finished);
        Assert.Single(script.Due(5));
        Assert.True(script.Finished);
    }
}

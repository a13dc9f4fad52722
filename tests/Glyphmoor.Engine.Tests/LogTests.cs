/*
 * Follows log lines from the static Log calls to the three places they can end up: the captured
 * list, the console and the log file. The constructor resets the engine and Log and swaps stderr
 * for a StringWriter, so console output can be read back; Dispose restores the real stderr and
 * resets Log again. Tests of whole runs go through LogSetup, while those of size limits and write
 * failures use LogFile directly. Files are read after the writer's using block has closed.
 */
using System.Text.RegularExpressions;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

[Collection("engine")]
public class LogTests : IDisposable
{
    private readonly StorageTestDir dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real stderr from
    /// before SetError replaces it.
    /// </summary>
    private readonly TextWriter stderr = Console.Error;
    private readonly StringWriter console = new();

    public LogTests()
    {
        EngineRun.Reset();
        Log.Reset();
        Console.SetError(console);
    }

    public void Dispose()
    {
        Console.SetError(stderr);
        Log.Reset();
        dir.Dispose();
    }

    private string LogPath => Path.Combine(dir.Path, LogFile.FileName);
    /// <summary>
    /// ReadAllLines also splits at a lone carriage return, so a count of lines here shows that no
    /// raw line break of either kind got through.
    /// </summary>
    private string[] FileLines() => File.ReadAllLines(LogPath);

    [Fact]
    public void Capture_records_levels_and_exceptions_carry_their_stack_trace()
    {
        // Capture must work without a sink.
        Log.Sink = null;
        Log.Capture = true;
        Log.Debug("d");
        Log.Error("e");
        // Thrown and caught, since an exception that was never thrown has no stack trace to log.
        try { throw new InvalidOperationException("boom"); }
        catch (Exception ex) { Log.Exception(ex, "ads"); }
        Assert.Equal(new[] { Log.Level.Debug, Log.Level.Error, Log.Level.Error }, Log.Captured.Select(c => c.level));
        Assert.StartsWith("ads: System.InvalidOperationException: boom", Log.Captured[2].text);
        Assert.Contains(nameof(Capture_records_levels_and_exceptions_carry_their_stack_trace), Log.Captured[2].text);
        Log.ClearCaptured();
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void Default_sink_shows_debug_lines_only_when_verbose()
    {
        Log.Debug("quiet");
        Log.Error("loud");
        Log.Verbose = true;
        Log.Debug("now shown");
        // StringWriter ends lines in the platform's way, so Windows line ends are evened out
        // before comparing.
        Assert.Equal("[error] loud\n[debug] now shown\n", console.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void Console_and_file_get_utc_stamped_single_lines_appended_across_runs()
    {
        using (LogSetup.UseConsoleAndFile(dir.Path, verbose: false))
        {
            Log.Debug("first debug");
            // Mixes both kinds of line end; each becomes " | " and the indent after it stays,
            // hence the run of spaces expected below.
            Log.Error("first error\n   at Somewhere()\r\n   at Elsewhere()");
        }
        // A second setup on the same folder stands for the next run; three lines in total show
        // that it appended and did not start the file over.
        using (LogSetup.UseConsoleAndFile(dir.Path, verbose: true))
            Log.Debug("second run");

        var lines = FileLines();
        Assert.Equal(3, lines.Length);
        var stamp = new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (debug|error) ");
        Assert.All(lines, l => Assert.Matches(stamp, l));
        Assert.EndsWith(" debug first debug", lines[0]);
        Assert.EndsWith(" error first error |    at Somewhere() |    at Elsewhere()", lines[1]);
        Assert.EndsWith(" debug second run", lines[2]);
        // The stamp, as in 2000-01-01T00:00:00.000Z, is 24 characters long. RoundtripKind keeps it
        // in UTC; a plain Parse would turn it into local time and spoil the comparison with
        // UtcNow.
        var when = DateTime.Parse(lines[0][..24], null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.InRange(when, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));

        // The console provider wrote to stderr: the error always, the debug line only in the verbose run.
        var text = console.ToString();
        Assert.Contains("first error", text);
        Assert.DoesNotContain("first debug", text);
        Assert.Contains("second run", text);
    }

    [Fact]
    public void With_debug_lines_off_errors_still_reach_the_file_and_the_console()
    {
        using (LogSetup.UseConsoleAndFile(dir.Path, verbose: true))
        {
            // Set after a verbose setup, so this shows that the switch wins over verbose.
            Log.DebugEnabled = false;
            Log.Debug("chatter");
            Log.Error("stat table is unreadable");
        }
        var file = string.Join("\n", FileLines());
        Assert.Contains("stat table is unreadable", file);
        Assert.DoesNotContain("chatter", file);
        Assert.Contains("stat table is unreadable", console.ToString());
        Assert.DoesNotContain("chatter", console.ToString());
    }

    [Fact]
    public void Switched_off_nothing_is_written_anywhere()
    {
        using (LogSetup.UseConsoleAndFile(dir.Path, verbose: true))
        {
            // Turned on so that the empty list below proves that Enabled also cuts off capturing.
            Log.Capture = true;
            Log.Enabled = false;
            Log.Debug("hidden");
            Log.Error("hidden too");
            try { throw new Exception("x"); } catch (Exception e) { Log.Exception(e); }
        }
        // A missing file and an empty one both pass.
        Assert.False(File.Exists(LogPath) && FileLines().Length > 0);
        Assert.Empty(Log.Captured);
        Assert.DoesNotContain("hidden", console.ToString());
    }

    [Fact]
    public void The_file_rotates_so_it_stays_bounded()
    {
        const int max = 4096;
        // A line takes about 80 bytes, so 500 of them come to some 40,000, almost ten times the
        // limit: the file has to rotate several times, and just one older file may remain.
        using (var file = new LogFile(dir.Path, max))
            for (int i = 0; i < 500; i++) file.Write(DateTime.UtcNow, Log.Level.Debug, "line " + i + new string('.', 40));

        var current = new FileInfo(LogPath);
        var older = new FileInfo(LogPath + ".1");
        Assert.InRange(current.Length, 1, max);
        Assert.InRange(older.Length, 1, max);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.log.2"));
        // Nothing torn at the cut: the newest line is last and every line is whole.
        Assert.EndsWith("line 499" + new string('.', 40), FileLines()[^1]);
        // The pattern wants the full message with its 40 dots, so a line cut in two by a rotation
        // would fail.
        Assert.All(File.ReadAllLines(older.FullName).Concat(FileLines()), l => Assert.Matches(@"Z debug line \d+\.{40}$", l));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_turns_file_logging_off_without_throwing()
    {
        // A folder where the file should be.
        Directory.CreateDirectory(LogPath);
        using var file = new LogFile(dir.Path);
        // Two writes but one notice expected: after the first failure the file must stay off and
        // quiet.
        file.Write(DateTime.UtcNow, Log.Level.Error, "a");
        file.Write(DateTime.UtcNow, Log.Level.Error, "b");
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("file logging is off"));
    }

    [Fact]
    public void A_full_disk_turns_file_logging_off_with_one_line_and_never_throws()
    {
        // /dev/full refuses every write with "no space left on device", as a full disk does.
        if (!File.Exists("/dev/full")) return;
        // Through the link the file opens normally and the write is what fails, unlike a folder in
        // its place, which already fails on opening.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        // Leaving the using block is part of the test: closing the file after a failed write must
        // not throw either.
        using (var file = new LogFile(dir.Path))
            for (int i = 0; i < 100; i++) file.Write(DateTime.UtcNow, i % 2 == 0 ? Log.Level.Error : Log.Level.Debug, "line " + i);
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("file logging is off"));
    }

    [Fact]
    public void A_flood_of_lines_stops_at_the_run_cap_with_one_truncated_line()
    {
        // The size limit of 1,048,576 bytes is far above the run cap, so rotation plays no part.
        // At about 50 bytes a line, 5,000 lines would be some 250,000 bytes.
        using (var file = new LogFile(dir.Path, maxBytes: 1 << 20, runCapBytes: 10_000))
            for (int i = 0; i < 5000; i++) file.Write(DateTime.UtcNow, Log.Level.Error, "bad input line " + i);
        var lines = FileLines();
        // The upper bound leaves 200 bytes over the cap as room for the closing "log truncated"
        // line.
        Assert.InRange(new FileInfo(LogPath).Length, 9_000, 10_200);
        Assert.Contains("log truncated", lines[^1]);
        Assert.Single(lines, l => l.Contains("log truncated"));
    }

    [Theory]
    [InlineData("forged\n2027-01-01T00:00:00.000Z error save file moved aside")]
    [InlineData("bell \u0007 escape \u001b[2J carriage\rreturn")]
    [InlineData("direction \u202e mark and C1 \u009b")]
    public void Every_message_is_one_line_with_its_control_characters_escaped(string escaped)
    {
        var message = System.Text.RegularExpressions.Regex.Unescape(escaped);
        using (var file = new LogFile(dir.Path)) file.Write(DateTime.UtcNow, Log.Level.Error, message);
        var line = Assert.Single(FileLines());
        // IsControl covers the bell, the escape and the C1 range, but U+202E is a format character
        // and needs its own check.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u202e');
        Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]+Z error ", line);
        // The forged stamp stays inside the one real line, after its own stamp.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(line, @"(^|\n)\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z error "));
    }

    [Fact]
    public void A_run_reset_forgets_the_lines_captured_before_it()
    {
        // A test that checks "no error was logged" must not see an error a previous test logged on purpose.
        Log.Capture = true;
        Log.Error("left over from an earlier run");
        EngineRun.Reset();
        // Capture is not set again, so this also shows that the reset empties the list but leaves
        // capturing on.
        Log.Debug("this run");
        Assert.Equal(new[] { "this run" }, Log.Captured.Select(c => c.text));
    }
}

/*
 * Hands InputScript.Parse 20,000 random lines and one of a million digits, placed between two
 * valid events, then checks the parsed events and the errors captured by the static Log.
 */
using System.Text;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Tests;

/// <summary>A hostile or broken input script costs a bounded number of log lines and characters, never the run.</summary>
public sealed class InputScriptLimitsTests : IDisposable
{
    /// <summary>
    /// Log is static, so it is reset before capture starts and again in Dispose, to keep lines of
    /// other tests out of the counts.
    /// </summary>
    public InputScriptLimitsTests() { Log.Reset(); Log.Capture = true; Log.Sink = null; }
    public void Dispose() => Log.Reset();

    [Fact]
    public void Binary_junk_and_endless_lines_give_a_few_escaped_error_lines_and_the_good_lines_still_play()
    {
        var text = new StringBuilder();
        text.Append("0.5 down 540 300\n");
        // The fixed seed gives the same junk on each run.
        var rng = new Random(3);
        for (int i = 0; i < 20_000; i++)
        {
            var junk = new char[rng.Next(1, 60)];
            for (int k = 0; k < junk.Length; k++) junk[k] = (char)rng.Next(0, 0x250);
            text.Append(new string(junk).Replace('\n', 'x')).Append('\n');
        }
        text.Append(new string('9', 1_000_000)).Append('\n');
        text.Append("0.7 up\r\n");

        var script = InputScript.Parse(new StringReader(text.ToString()));

        Assert.Equal(new[] { 0.5, 0.7 }, script.Events.Select(e => e.Time));
        var errors = Log.Captured.Where(l => l.level == Log.Level.Error).Select(l => l.text).ToList();
        // At least one reported line plus the closing summary, which accounts for the 1 above the
        // cap.
        Assert.InRange(errors.Count, 2, InputScript.MaxReportedErrors + 1);
        Assert.Contains("more bad lines not reported", errors[^1]);
        Assert.All(errors, e => Assert.True(e.Length < 400, e));
        // OneLine leaving the text unchanged shows it was already escaped.
        Assert.All(errors, e => Assert.Equal(e, LogText.OneLine(e)));
    }
}

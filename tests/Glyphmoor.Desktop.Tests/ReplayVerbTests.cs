/*
 * Calls ReplayVerb.Run in process on recordings written to a temporary folder and checks the exit
 * code and the text sent to each writer. Run puts a text into a file and returns all three
 * results. Fresh builds a finished recording for this build, which the tests serialise with ToText
 * and, for two of the refusals, alter by one field. AppRun.Reset is called in the constructor and
 * in Dispose, and xUnit makes a new instance for each case, so it brackets every case.
 */
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Tests;

/// <summary><c>glyphmoor replay</c> on files from outside: a clear line and exit 1 for what it cannot play, JSON for what it can.</summary>
public sealed class ReplayVerbTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-replayverb-" + Guid.NewGuid().ToString("N"));
    public ReplayVerbTests() { Directory.CreateDirectory(dir); AppRun.Reset(); }
    public void Dispose() { AppRun.Reset(); try { Directory.Delete(dir, true); } catch (IOException) { } }

    private (int exit, string output, string errors) Run(string text)
    {
        var path = Path.Combine(dir, "r" + SavePaths.RecordingExtension);
        File.WriteAllText(path, text);
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = ReplayVerb.Run(path, window: false, jsonPath: null, verbose: false, output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    private static Recording Fresh(int steps) => new()
    {
        Version = Recording.BuildVersion(), Tables = Recording.TablesHash(), Seed = 2, ClockStart = new DateTimeOffset(2026, 5, 5, 12, 0, 0, TimeSpan.Zero),
        Steps = steps, Complete = true,
    };

    [Theory]
    [InlineData("not a recording at all", "not a Glyphmoor recording")]
    [InlineData("glyphmoor-recording 1\nversion ???\n", "not base64")]
    [InlineData("OTHER_BUILD", "replay refused: the recording was made by build 0.9.0")]
    [InlineData("OTHER_TABLES", "replay refused: the recording was made with other content tables")]
    public void What_it_cannot_play_it_refuses_with_one_clear_line(string text, string message)
    {
        // Attribute arguments must be constants, so these two words stand for texts built here
        // from the running build's own values. The version is stored as base64, hence both the
        // sought and the new value are encoded. Should the layout of the text change, Replace
        // would match nothing and the recording would go in unaltered.
        if (text == "OTHER_BUILD") text = Fresh(10).ToText().Replace("version " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(Recording.BuildVersion())), "version " + Convert.ToBase64String("0.9.0"u8.ToArray()));
        if (text == "OTHER_TABLES") text = Fresh(10).ToText().Replace(Recording.TablesHash(), "abc");
        var (exit, output, errors) = Run(text);
        Assert.Equal(1, exit);
        Assert.Equal("", output);
        Assert.Contains(message, errors);
        Assert.StartsWith("error: ", errors);
    }

    [Fact]
    public void A_recording_without_input_plays_to_its_last_step_and_prints_the_end_as_json()
    {
        // No input is added, so the run must end at the 400 steps asked for, still on scene 1 and
        // level 1.
        var (exit, output, errors) = Run(Fresh(400).ToText());
        Assert.True(exit == 0, errors);
        var json = System.Text.Json.Nodes.JsonNode.Parse(output)!;
        Assert.Equal(400, (int)json["steps"]!);
        Assert.Equal(1, (int)json["scene"]!);
        Assert.Equal(1, (int)json["level"]!);
    }
}

/*
 * Holds the generated JSON metadata in GameJson to the text that reflection-based serialization
 * gives for the same data. The saved board and traps, the content tables, platform maps, mediation
 * settings and event pairs are each written both ways and compared as strings; the bot report is
 * checked by writing, reading and writing again. The tests share only two read-only option sets,
 * so their order does not matter, but one of them reads the real table files from the content
 * folder.
 */
using System.Text.Json;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Glyphmoor.Game.Bot;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// The game reads and writes through generated JSON metadata (a trimmed release keeps it); the text must stay
/// what the reflection path wrote, byte for byte, so old saves, tables and reports read the same.
/// </summary>
public class GameJsonTests
{
    /// <summary>
    /// System.Text.Json skips fields unless IncludeFields is set. The second set is for the
    /// mediation settings; string arrays and maps need only the defaults.
    /// </summary>
    private static readonly JsonSerializerOptions DefaultReflection = new();
    private static readonly JsonSerializerOptions FieldsReflection = new() { IncludeFields = true };

    [Fact]
    public void Saved_board_and_traps_are_written_as_the_reflection_path_wrote_them_and_read_back()
    {
        var team = new current_team();
        team.positions.Add(new team_position(animal_type.animal, evolution.e4, 2));
        team.positions.Add(new team_position(animal_type.human, evolution.e1, 14));
        var traps = new current_trap { levels = { 2, 1, 6 } };

        var text = PlainJson.ToJson(team, GameJson.Team);
        Assert.Equal(PlainJson.ToJson(team), text);
        // The comparison above would still pass if both paths changed together, so the exact saved
        // text is pinned as well. Enums are written as numbers from zero: e4 becomes 3 and human
        // becomes 1.
        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":3,\"index_pos\":2},{\"type\":1,\"evolution\":0,\"index_pos\":14}]}", text);
        Assert.Equal(PlainJson.ToJson(traps), PlainJson.ToJson(traps, GameJson.Traps));
        var back = PlainJson.FromJson(text, GameJson.Team)!;
        Assert.Equal(text, PlainJson.ToJson(back, GameJson.Team));
        // A number where a list belongs must give false and a message, not an exception.
        Assert.False(PlainJson.TryFromJson("{\"positions\":7}", GameJson.Team, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void The_content_tables_read_through_generated_metadata_match_the_reflection_reading()
    {
        var folder = ContentTables.DefaultFolder;
        var statsText = File.ReadAllText(Path.Combine(folder, "unit_stats.json"));
        var levelsText = File.ReadAllText(Path.Combine(folder, "levels.json"));
        // The parser's error is passed as the assertion message, so a broken table file says what
        // is wrong with it.
        Assert.True(PlainJson.TryFromJson(statsText, GameJson.Stats, out var stats, out var e1), e1);
        Assert.True(PlainJson.TryFromJson(levelsText, GameJson.Levels, out var levels, out var e2), e2);
        // The expected side is read and written by reflection and the other side by generated
        // metadata, so a member lost in either reading or writing shows up as different text.
        Assert.Equal(PlainJson.ToJson(PlainJson.FromJson<AnimalLevelData>(statsText)), PlainJson.ToJson(stats!, GameJson.Stats));
        Assert.Equal(PlainJson.ToJson(PlainJson.FromJson<LevelData>(levelsText)), PlainJson.ToJson(levels!, GameJson.Levels));
        // Two empty tables would also match, so this makes sure that levels were really read.
        Assert.NotEmpty(levels!.levels);
    }

    [Fact]
    public void Platform_files_mediation_settings_and_the_bot_report_keep_their_text()
    {
        // The default encoder escapes these characters, so a different encoder in the generated
        // options would change the text.
        var topics = new[] { "news", "é+<>" };
        Assert.Equal(JsonSerializer.Serialize(topics, DefaultReflection), JsonSerializer.Serialize(topics, GameJson.Strings));
        // The variable is typed as the interface because Serialize infers its type from it, and
        // that type must match the metadata.
        IReadOnlyDictionary<string, string> values = new Dictionary<string, string> { ["level"] = "3", ["name"] = "win+1" };
        Assert.Equal(JsonSerializer.Serialize(values, DefaultReflection), JsonSerializer.Serialize(values, GameJson.Parameters));
        var mediation = new TolvaMediation.config { enableLogData4Game = true };
        Assert.Equal(JsonSerializer.Serialize(mediation, FieldsReflection), JsonSerializer.Serialize(mediation, GameJson.MediationConfig));

        var report = new SimulationReport();
        report.faults.Add("a fault — with «text»");
        var json = report.ToJson();
        Assert.Contains("«text»", json);
        Assert.Equal(json, SimulationReport.FromJson(json).ToJson());
    }

    /// <summary>
    /// Level events write their one pair by hand; the text must be what both JSON writers give (the
    /// attribution map through the serializer, the analytics parameters through the plain writer), and
    /// anything a writer would escape must be left to it.
    /// </summary>
    [Theory]
    [InlineData("level", "3", true)]
    [InlineData("12", "level12 start", true)]
    [InlineData("ads_count 1 at level 3 at btn_next", "x-y.z:w", true)]
    [InlineData("", "", true)]
    [InlineData("name", "win+1", false)]
    [InlineData("name", "<b>", false)]
    [InlineData("quote", "say \"hi\"", false)]
    [InlineData("back", "a\\b", false)]
    [InlineData("line", "a\nb", false)]
    [InlineData("café", "1", false)]
    [InlineData("amp", "a&b'c", false)]
    public void One_plain_event_pair_is_written_as_both_json_writers_write_it(string key, string value, bool plain)
    {
        IReadOnlyDictionary<string, string> map = new Dictionary<string, string> { [key] = value };
        var serialized = JsonSerializer.Serialize(map, GameJson.Parameters);
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it; reading the buffer
        // earlier could miss text.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString(key, value);
            w.WriteEndObject();
        }
        Assert.Equal(serialized, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        Assert.Equal(plain ? serialized : null, EventParameters.OnePlainPair(key, value));
    }
}

using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Glyphmoor.Engine;
using Glyphmoor.Game.Bot;
using TolvaMediation;

namespace Glyphmoor.Game;

/// <summary>
/// The JSON metadata of everything the game reads and writes, generated at build time: a trimmed release keeps
/// it, and nothing is worked out by reflection at run time. The text is the same as before, key for key.
/// </summary>
public static class GameJson
{
    private static readonly JsonSerializerOptions Plain = PlainJson.OptionsFor(PlainRecordsContext.Default);
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true, WriteIndented = false, TypeInfoResolver = PlainRecordsContext.Default };
    private static readonly JsonSerializerOptions Files = new() { TypeInfoResolver = PlatformFilesContext.Default };
    private static readonly JsonSerializerOptions Report = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.Strict,
        TypeInfoResolver = ReportContext.Default,
    };

    private static JsonTypeInfo<T> Info<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    /// <summary>The saved board and traps and the content tables, as <see cref="PlainJson"/> writes them.</summary>
    public static readonly JsonTypeInfo<current_team> Team = Info<current_team>(Plain);
    public static readonly JsonTypeInfo<current_trap> Traps = Info<current_trap>(Plain);
    public static readonly JsonTypeInfo<AnimalLevelData> Stats = Info<AnimalLevelData>(Plain);
    public static readonly JsonTypeInfo<LevelData> Levels = Info<LevelData>(Plain);
    /// <summary>The mediation configuration file (fields, the default escaping).</summary>
    public static readonly JsonTypeInfo<config> MediationConfig = Info<config>(Fields);
    /// <summary>The platform stand-ins' files and event parameters (properties, the default escaping).</summary>
    internal static readonly JsonTypeInfo<LocalNotifications.StoredFile> Reminders = Info<LocalNotifications.StoredFile>(Files);
    public static readonly JsonTypeInfo<string[]> Strings = Info<string[]>(Files);
    public static readonly JsonTypeInfo<IReadOnlyDictionary<string, string>> Parameters = Info<IReadOnlyDictionary<string, string>>(Files);
    /// <summary>The autoplay bot's report (indented).</summary>
    public static readonly JsonTypeInfo<SimulationReport> SimulationReport = Info<SimulationReport>(Report);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(current_team))]
[JsonSerializable(typeof(current_trap))]
[JsonSerializable(typeof(AnimalLevelData))]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(config))]
internal sealed partial class PlainRecordsContext : JsonSerializerContext;

[JsonSerializable(typeof(LocalNotifications.StoredFile))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
internal sealed partial class PlatformFilesContext : JsonSerializerContext;

[JsonSerializable(typeof(SimulationReport))]
internal sealed partial class ReportContext : JsonSerializerContext;

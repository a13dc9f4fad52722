using System.Globalization;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The <c>glyphmoor events</c> verb: lists the logged analytics events of a save, oldest first.</summary>
public static class EventsCommand
{
    /// <summary>
    /// Writes one line per event: time (UTC), sink, name, parameters. <paramref name="last"/> keeps the newest
    /// that many; <paramref name="name"/> keeps events whose name contains it (case-insensitive, plain text).
    /// Returns the process exit code.
    /// </summary>
    public static int Run(TextWriter output, IKeyValueStore store, int? last = null, string? name = null)
    {
        if (last is < 0)
        {
            output.WriteLine("--last must be 0 or more");
            return 2;
        }
        var sink = EventLog.ForStore(store);
        if (sink is not StoreEventSink)
        {
            output.WriteLine("this save keeps no event log");
            return 1;
        }
        var events = sink.Read(last, name);
        foreach (var e in events) output.WriteLine(Format(e));
        if (events.Count == 0) output.WriteLine("no events");
        return 0;
    }

    /// <summary>
    /// The verb as the command line calls it: opens the save in <paramref name="saveDir"/> (the default save
    /// folder when null) and lists its events. A folder without a save is reported, not created.
    /// </summary>
    public static int Run(TextWriter output, TextWriter error, string? saveDir, int? last, string? name)
    {
        string file;
        try { file = SavePaths.StoreFile(saveDir ?? SavePaths.DefaultSaveDir()); }
        catch (NoSaveFolderException e)
        {
            error.WriteLine($"events: {e.Message}");
            return 1;
        }
        if (!File.Exists(file))
        {
            error.WriteLine($"events: no save at {LogText.OneLine(file)}");
            return 1;
        }
        using var store = new SqliteKeyValueStore(file);
        return Run(output, store, last, name);
    }

    /// <summary>One line per event; the stored texts are escaped, so a save cannot drive the terminal or forge lines.</summary>
    public static string Format(LoggedEvent e) =>
        $"{e.Time.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)}  {LogText.OneLine(e.Sink),-11}  {LogText.OneLine(e.Name)}  {LogText.OneLine(e.ParamsJson)}";
}

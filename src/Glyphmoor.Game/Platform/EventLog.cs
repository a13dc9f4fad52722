using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>One logged analytics event: when (UTC), which sink took it, its name and its parameters as JSON.</summary>
public sealed record LoggedEvent(DateTime Time, string Sink, string Name, string ParamsJson);

/// <summary>Where the analytics stand-ins put what they are sent.</summary>
public interface IEventSink
{
    void Append(DateTime utc, string sink, string name, string paramsJson);

    /// <summary>Oldest first; <paramref name="last"/> keeps the newest that many, <paramref name="nameLike"/> keeps names containing it (case-insensitive).</summary>
    IReadOnlyList<LoggedEvent> Read(int? last = null, string? nameLike = null);
}

/// <summary>A list in memory, for runs whose save store keeps no event table (tests, tools).</summary>
public sealed class MemoryEventSink : IEventSink
{
    private readonly List<LoggedEvent> events = new();

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Append(DateTime utc, string sink, string name, string paramsJson) => events.Add(new LoggedEvent(utc, sink, name, paramsJson));

    public IReadOnlyList<LoggedEvent> Read(int? last = null, string? nameLike = null) => EventLog.Filter(events, last, nameLike);

    public void Clear() => events.Clear();
}

/// <summary>
/// The event log of the run. By default events go to the save database's event table when the save store
/// has one, and to a list in memory otherwise; tests may plug in their own sink.
/// </summary>
public static class EventLog
{
    static EventLog() => AppRun.OnReset(() => { Override = null; Memory.Clear(); });

    /// <summary>Replaces the default choice of sink (tests).</summary>
    public static IEventSink? Override { get; set; }

    public static readonly MemoryEventSink Memory = new();

    /// <summary>The sink for the current save store.</summary>
    public static IEventSink Sink => Override ?? ForStore(Prefs.Store);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static IEventSink ForStore(IKeyValueStore store) => StoreEventSink.TryWrap(store) ?? (IEventSink)Memory;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Append(string sink, string name, string paramsJson)
    {
        try { Sink.Append(GameClock.UtcNow(), sink, name, paramsJson); }
        catch (Exception e) { Log.Exception(e, $"event log: could not append \"{name}\""); }
    }

    public static IReadOnlyList<LoggedEvent> Read(int? last = null, string? nameLike = null) => Sink.Read(last, nameLike);

    internal static IReadOnlyList<LoggedEvent> Filter(IEnumerable<LoggedEvent> all, int? last, string? nameLike)
    {
        var list = string.IsNullOrEmpty(nameLike) ? all.ToList() : all.Where(e => e.Name.Contains(nameLike, StringComparison.OrdinalIgnoreCase)).ToList();
        if (last is int n) list = list.Skip(Math.Max(0, list.Count - Math.Max(0, n))).ToList();
        return list;
    }
}

using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The event table of the save database, when the save store has one.</summary>
public sealed class StoreEventSink : IEventSink
{
    private readonly SqliteKeyValueStore store;

    private StoreEventSink(SqliteKeyValueStore store) { this.store = store; }

    public string Path => store.Path;

    /// <summary>A sink over the store's event table, or null when the store keeps none.</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static StoreEventSink? TryWrap(IKeyValueStore store) => store is SqliteKeyValueStore s ? new StoreEventSink(s) : null;

    public void Append(DateTime utc, string sink, string name, string paramsJson) => store.AppendEvent(utc, sink, name, paramsJson);

    public IReadOnlyList<LoggedEvent> Read(int? last = null, string? nameLike = null) =>
        store.ReadEvents(last, nameLike).Select(e => new LoggedEvent(e.Time, e.Sink, e.Name, e.ParamsJson)).ToList();
}

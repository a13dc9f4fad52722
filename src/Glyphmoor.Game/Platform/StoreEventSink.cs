using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The event table of the save database, when the save store has one.</summary>
public sealed class StoreEventSink : IEventSink
{
    private StoreEventSink() { }

    /// <summary>A sink over the store's event table, or null when the store keeps none.</summary>
    public static StoreEventSink? TryWrap(IKeyValueStore store) => null;

    public void Append(DateTime utc, string sink, string name, string paramsJson) { }

    public IReadOnlyList<LoggedEvent> Read(int? last = null, string? nameLike = null) => Array.Empty<LoggedEvent>();
}

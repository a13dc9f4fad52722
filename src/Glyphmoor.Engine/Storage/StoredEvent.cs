namespace Glyphmoor.Engine;

/// <summary>One row of the analytics event log. <see cref="Time"/> is UTC; <see cref="ParamsJson"/> as appended.</summary>
public sealed record StoredEvent(long Id, DateTime Time, string Sink, string Name, string ParamsJson);

namespace Glyphmoor.Game;

/// <summary>
/// The one wall clock of the run. The daily check, the reminders, the push subscription's zone and the
/// event log's stamps all read it, so a host hands the whole game one time: the machine's by default, a
/// fixed day for the autoplay bot, a recording's for a replay. The source gives the local time with its
/// offset from UTC, so a replay on a machine in another zone sees the day the player saw.
/// </summary>
public static class GameClock
{
    static GameClock() => AppRun.OnReset(() => Source = SystemNow);

    /// <summary>The machine's clock.</summary>
    public static readonly Func<DateTimeOffset> SystemNow = () => DateTimeOffset.Now;

    /// <summary>Where the time comes from; hosts and tests set it.</summary>
    public static Func<DateTimeOffset> Source { get; set; } = SystemNow;

    /// <summary>Local wall-clock time as the player's device shows it.</summary>
    public static DateTime Now() => DateTime.SpecifyKind(Source().DateTime, DateTimeKind.Local);

    public static DateTime UtcNow() => Source().UtcDateTime;
}

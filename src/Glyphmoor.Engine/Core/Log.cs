namespace Glyphmoor.Engine;

/// <summary>
/// The engine's logging facade: plain debug lines and error lines. <see cref="Enabled"/> silences
/// everything; <see cref="DebugEnabled"/> only the debug lines (release builds turn those off at start-up,
/// so a player's log holds the errors and nothing else). Sinks are pluggable; the default writes to stderr, and
/// <see cref="LogSetup.UseConsoleAndFile"/> routes lines to the console and the save folder's log file.
/// Lines may come from any thread (the analytics stand-ins log from theirs).
/// </summary>
public static class Log
{
    public enum Level { Debug, Error }

    public static bool Enabled { get; set; } = true;

    /// <summary>Debug lines are written at all (to any sink); error lines are not affected.</summary>
    public static bool DebugEnabled { get; set; } = true;

    /// <summary>Where lines go. Replaced by the host (console + file) and by tests (capture).</summary>
    public static Action<Level, string>? Sink { get; set; } = DefaultSink;

    /// <summary>Every line written since the last <see cref="ClearCaptured"/>, kept for tests when capture is on.</summary>
    public static bool Capture { get; set; }
    private static readonly List<(Level level, string text)> captured = new();
    public static IReadOnlyList<(Level level, string text)> Captured => captured;
    public static void ClearCaptured() { lock (captured) captured.Clear(); }

    public static void Debug(string message) => Write(Level.Debug, message);
    public static void Error(string message) => Write(Level.Error, message);

    /// <summary>A caught exception, as an error line with its stack trace.</summary>
    public static void Exception(Exception e, string? context = null)
        => Write(Level.Error, (context == null ? "" : context + ": ") + e);

    private static void Write(Level level, string message)
    {
        if (!Enabled || (level == Level.Debug && !DebugEnabled)) return;
        if (Capture) lock (captured) captured.Add((level, message));
        Sink?.Invoke(level, message);
    }

    public static void DefaultSink(Level level, string message)
    {
        // Messages carry text from files and the command line: escaped, they cannot drive the terminal.
        if (level == Level.Error) Console.Error.WriteLine("[error] " + LogText.OneLine(message));
        else if (Verbose) Console.Error.WriteLine("[debug] " + LogText.OneLine(message));
    }

    /// <summary>Debug lines reach the console only when asked for; errors always do.</summary>
    public static bool Verbose { get; set; }

    public static void Reset()
    {
        Enabled = true;
        DebugEnabled = true;
        Sink = DefaultSink;
        Capture = false;
        ClearCaptured();
        Verbose = false;
    }
}

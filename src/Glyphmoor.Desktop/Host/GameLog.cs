using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// The window game's one log writer: every line goes to the console sink (errors always, debug lines when
/// verbose) and to the save folder's <see cref="LogFile"/>, which escapes it onto one line, caps a run's
/// share, and turns itself off with one stderr line when the disk refuses it. Nothing here can throw into
/// the game.
/// </summary>
public static class GameLog
{
    public static LogFile Open(string saveDir, long maxBytes)
    {
        var file = new LogFile(saveDir, maxBytes);
        var console = Log.Sink;
        Log.Sink = (level, text) =>
        {
            // Logging never stops the game: the file turns itself off on a failure, and nothing else may throw.
            try { console?.Invoke(level, text); }
            catch (IOException) { }
            file.Write(DateTime.UtcNow, level, text);
        };
        return file;
    }
}

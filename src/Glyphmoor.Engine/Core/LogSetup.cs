namespace Glyphmoor.Engine;

/// <summary>
/// Connects the <see cref="Log"/> facade to real outputs for a run of the game: the console (stderr, so that
/// tool verbs can print results on stdout) and the plain <see cref="LogFile"/> in the save folder. Errors
/// always reach both; debug lines reach the console only when verbose, and the file always (it is bounded and
/// is what a bug report attaches). <see cref="Log.Enabled"/> stays the master switch: when it is off nothing is
/// written anywhere.
/// </summary>
public static class LogSetup
{
    /// <summary>Routes <see cref="Log"/> to console and file. Dispose the result at exit to close the file.</summary>
    public static IDisposable UseConsoleAndFile(string saveDir, bool verbose)
    {
        var file = new LogFile(saveDir);
        Log.Verbose = verbose;
        Log.Sink = (level, message) =>
        {
            Log.DefaultSink(level, message);
            file.Write(DateTime.UtcNow, level, message);
        };
        return file;
    }
}

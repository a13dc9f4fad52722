using System.Globalization;
using System.Text;

namespace Glyphmoor.Engine;

/// <summary>
/// The log file in the save folder: one line per message, "UTC-time error|debug text", appended. When the file
/// would pass <see cref="MaxBytes"/> it is renamed to <c>.1</c> (replacing the older one) and a new file
/// starts, so the two never take more than twice that. One run writes at most <see cref="RunCapBytes"/>:
/// past that a single "log truncated" line ends the run's log (a flood of bad input cannot fill the disk).
/// A file that cannot be written is given up after one line on stderr: logging must never stop the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "glyphmoor.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const long DefaultRunCapBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private FileStream? stream;
    private bool failed, truncated;
    private long writtenThisRun;

    public string Path { get; }
    public long MaxBytes { get; }
    public long RunCapBytes { get; }

    public LogFile(string saveDir, long maxBytes = DefaultMaxBytes, long runCapBytes = -1)
    {
        Path = System.IO.Path.Combine(saveDir, FileName);
        MaxBytes = Math.Max(256, maxBytes);
        RunCapBytes = runCapBytes < 0 ? DefaultRunCapBytes : Math.Max(256, runCapBytes);
    }

    /// <summary>Appends one line; false when it was not written (logging is off after a failure, or the run's share is used up).</summary>
    public bool Write(DateTime utc, Log.Level level, string message)
    {
        var line = utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                   + (level == Log.Level.Error ? " error " : " debug ")
                   + OneLine(message) + "\n";
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (gate)
        {
            if (failed || truncated) return false;
            if (writtenThisRun + bytes.Length > RunCapBytes)
            {
                truncated = true;
                bytes = Encoding.UTF8.GetBytes(line[..24] + " error log truncated: this run wrote " + writtenThisRun + " bytes of log; further lines are dropped\n");
            }
            writtenThisRun += bytes.Length;
            try
            {
                if (stream == null) Open();
                if (stream!.Length > 0 && stream.Length + bytes.Length > MaxBytes)
                {
                    stream.Dispose();
                    File.Move(Path, Path + ".1", overwrite: true);
                    Open();
                }
                stream!.Write(bytes);
                stream.Flush();
                return !truncated;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                failed = true;
                Close();
                Console.Error.WriteLine($"[error] log file {Path} cannot be written ({LogText.OneLine(e.Message)}); file logging is off for this run");
                return false;
            }
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // Unbuffered: every line is written through at once, and closing has nothing left to flush that
        // could fail a second time on a full disk.
        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    /// <summary>Closes the file; a close that fails too (a full disk) is not the game's problem.</summary>
    private void Close()
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stream = null;
    }

    /// <summary>Stack traces and other multi-line texts are folded and control characters escaped, so that each message stays one line.</summary>
    internal static string OneLine(string message) => LogText.OneLine(message);

    public void Dispose()
    {
        lock (gate)
        {
            Close();
            failed = true;
        }
    }
}

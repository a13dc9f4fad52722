using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Glyphmoor.Engine;

/// <summary>
/// Connects the <see cref="Log"/> facade to real outputs for a run of the game: the console through
/// Microsoft.Extensions.Logging (on stderr, so that tool verbs can print results on stdout), and the
/// plain <see cref="LogFile"/> in the save folder. Errors always reach both; debug lines reach the console
/// only when verbose, and the file always (it is bounded and is what a bug report attaches).
/// <see cref="Log.Enabled"/> stays the master switch: when it is off nothing is written anywhere.
/// </summary>
public static class LogSetup
{
    /// <summary>Routes <see cref="Log"/> to console and file. Dispose the result at exit so buffered console lines are flushed.</summary>
    public static IDisposable UseConsoleAndFile(string saveDir, bool verbose)
    {
        var factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(verbose ? LogLevel.Debug : LogLevel.Error);
            b.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.IncludeScopes = false;
            });
            b.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        });
        var console = factory.CreateLogger("Glyphmoor");
        var file = new LogFile(saveDir);
        var route = new Route(factory, file);

        Log.Verbose = verbose;
        Log.Sink = (level, message) =>
        {
            if (level == Log.Level.Error) console.LogError("{Message}", message);
            else console.LogDebug("{Message}", message);
            file.Write(DateTime.UtcNow, level, message);
        };
        return route;
    }

    private sealed class Route(ILoggerFactory factory, LogFile file) : IDisposable
    {
        public void Dispose()
        {
            factory.Dispose();
            file.Dispose();
        }
    }
}

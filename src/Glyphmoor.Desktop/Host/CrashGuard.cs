using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// What happens when the game fails in a way nothing else caught: on the game's thread, on any other
/// thread, or in a task nobody waited for. The exception and its stack go to the log (through whatever
/// writer the run has set up), the player gets one line on stderr saying where that log is, and the
/// process ends with <see cref="ExitCode"/> without running the quit path, so the save stays as it was
/// last committed instead of taking whatever state the failure left behind.
/// </summary>
public static class CrashGuard
{
    public const int ExitCode = 3;

    private static int reported;

    /// <summary>The log file of this run, once the save folder is known.</summary>
    public static LogFile? RunLog { get; set; }

    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString() ?? "unknown failure"), "on the thread '" + (Thread.CurrentThread.Name ?? "unnamed") + "'");
            // The runtime would abort the process with a signal after this handler; end it with our code instead.
            Environment.Exit(ExitCode);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Report(e.Exception, "in a background task");
            Environment.Exit(ExitCode);
        };
    }

    /// <summary>Writes the failure down once (a second one while ending is dropped) and gives the exit code.</summary>
    public static int Report(Exception e, string where)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0) return ExitCode;
        // The stack goes to the log file alone; the terminal gets the one line that says where it is. A
        // log that cannot take it (no file, a full disk) leaves the whole of it to stderr instead.
        bool logged = false;
        var log = RunLog;
        try { logged = log != null && log.Write(DateTime.UtcNow, Log.Level.Error, $"the game stopped on an unexpected error {where}: {e}"); }
        catch (Exception) { /* stderr below still tells the player */ }
        Console.Error.WriteLine(logged
            ? $"glyphmoor stopped on an unexpected error ({e.GetType().Name}: {LogText.OneLine(e.Message)}); the details are in {log!.Path}"
            : $"glyphmoor stopped on an unexpected error {where}: {LogText.OneLine(e.ToString())}");
        return ExitCode;
    }

    /// <summary>
    /// A deliberate failure for the tests of this path: GLYPHMOOR_CRASH_TEST=frame, thread or task makes the
    /// run fail that way about a second in. Unset (always, for players) it does nothing.
    /// </summary>
    public static string? TestFailure { get; } = Environment.GetEnvironmentVariable("GLYPHMOOR_CRASH_TEST");

    public static void MaybeFail(double clock)
    {
        if (TestFailure == null || clock < 1.0 || failedOnPurpose) return;
        failedOnPurpose = true;
        switch (TestFailure)
        {
            case "thread":
                new Thread(() => throw new InvalidOperationException("test failure on a worker thread")) { IsBackground = true, Name = "crash test" }.Start();
                break;
            case "task":
                _ = Task.Run(() => throw new InvalidOperationException("test failure in an unobserved task"));
                // Unobserved task failures surface when the task is collected.
                Task.Run(async () => { for (int i = 0; i < 50; i++) { await Task.Delay(50); GC.Collect(); GC.WaitForPendingFinalizers(); } });
                break;
            default:
                throw new InvalidOperationException("test failure in a frame");
        }
    }

    private static bool failedOnPurpose;
}

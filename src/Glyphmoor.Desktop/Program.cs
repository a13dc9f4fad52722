using System.CommandLine;
using System.Runtime.InteropServices;
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Desktop.Host;

namespace Glyphmoor.Desktop;

public static class Program
{
    /// <summary>Verbs that live in the developer tools (tools/Glyphmoor.Tools), not in the player's executable.</summary>
    private static readonly string[] ToolVerbs = { "bench-render", "simulate", "gallery", "sprite-sheet", "mediation-config" };

    public static int Main(string[] args)
    {
        // On Windows the game is a windowed program with no console of its own; started from a terminal with
        // options (--version, --help, replay), it writes to that terminal.
        if (OperatingSystem.IsWindows() && args.Length > 0) WindowsConsole.AttachToParent();
        if (args.Length > 0 && Array.IndexOf(ToolVerbs, args[0]) >= 0)
        {
            Console.Error.WriteLine($"'{args[0]}' is a developer verb: run glyphmoor-tools {args[0]} "
                + "(dotnet run --project tools/Glyphmoor.Tools -- " + args[0] + ")");
            return 1;
        }
        CrashGuard.Install();
        // Failures reach the guard below instead of the command line's own handler, which would print
        // them and exit 1 as if an option had been wrong.
        try { return CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false }); }
        catch (Exception e) { return CrashGuard.Report(e, "on the game's thread"); }
    }
}

internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    /// <summary>Writes go to the terminal the game was started from, if any (none from a shortcut: then nothing changes).</summary>
    public static void AttachToParent()
    {
        try { AttachConsole(ParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

using System.CommandLine;
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Desktop.Host;

namespace Glyphmoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CrashGuard.Install();
        // Failures reach the guard below instead of the command line's own handler, which would print
        // them and exit 1 as if an option had been wrong.
        try { return CommandLine.Build().Parse(args).Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false }); }
        catch (Exception e) { return CrashGuard.Report(e, "on the game's thread"); }
    }
}

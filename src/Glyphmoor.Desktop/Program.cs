/*
 * Parses the arguments and returns the invoked command's result as exit code.
 */
using Glyphmoor.Desktop.Cli;

namespace Glyphmoor.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Build().Parse(args).Invoke();
}

using Glyphmoor.Desktop.Cli;

namespace Glyphmoor.Desktop;

public static class Program
{
    /// <summary>Verbs that live in the developer tools (tools/Glyphmoor.Tools), not in the player's executable.</summary>
    private static readonly string[] ToolVerbs = { "bench-render", "simulate", "gallery", "sprite-sheet", "mediation-config" };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Array.IndexOf(ToolVerbs, args[0]) >= 0)
        {
            Console.Error.WriteLine($"'{args[0]}' is a developer verb: run glyphmoor-tools {args[0]} "
                + "(dotnet run --project tools/Glyphmoor.Tools -- " + args[0] + ")");
            return 1;
        }
        return CommandLine.Build().Parse(args).Invoke();
    }
}

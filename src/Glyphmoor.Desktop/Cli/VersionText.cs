using System.CommandLine;
using System.CommandLine.Invocation;
using System.Runtime.InteropServices;

namespace Glyphmoor.Desktop.Cli;

/// <summary><c>--version</c>: the game's version and build, and the runtime it runs on.</summary>
public static class VersionText
{
    public static string Text()
    {
        var (version, commit) = Glyphmoor.Game.AppVersion.Parts();
        string build = commit.Length == 0 ? "" : $" (build {commit})";
        return $"Glyphmoor {version}{build}\n{RuntimeInformation.FrameworkDescription} on {RuntimeInformation.RuntimeIdentifier}";
    }

    /// <summary>Gives the root command's built-in version option our text.</summary>
    public static void Install(RootCommand root)
    {
        foreach (var o in root.Options)
            if (o is VersionOption v) v.Action = new PrintVersion();
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.Out.WriteLine(Text());
            return 0;
        }
    }
}

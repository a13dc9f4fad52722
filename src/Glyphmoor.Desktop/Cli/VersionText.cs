using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Glyphmoor.Desktop.Cli;

/// <summary><c>--version</c>: the game's version and build, and the runtime it runs on.</summary>
public static class VersionText
{
    public static string Text()
    {
        var asm = typeof(VersionText).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0";
        // "1.0.0+<commit>" from the SDK: show the version and a short commit.
        string version = info, build = "";
        int plus = info.IndexOf('+');
        if (plus >= 0)
        {
            version = info[..plus];
            var commit = info[(plus + 1)..];
            build = $" (build {(commit.Length > 10 ? commit[..10] : commit)})";
        }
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

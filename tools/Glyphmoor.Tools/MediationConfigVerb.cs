/*
 * Passes the key=value arguments on to MediationConfigCommand.Run together with the console's
 * output and error writers; the reading and setting of values happens there.
 */
using Glyphmoor.Desktop.Cli;
using System.CommandLine;
using Glyphmoor.Game;

namespace Glyphmoor.Tools;

/// <summary><c>glyphmoor-tools mediation-config</c>: shows or sets the mediation configuration file, for build tooling.</summary>
public static class MediationConfigVerb
{
    public static Command Create()
    {
        // Zero values are allowed, so the bare command parses and reaches Run with an empty array.
        var values = new Argument<string[]>("key=value") { Arity = ArgumentArity.ZeroOrMore, Description = "Values to set, e.g. max.BannerAdUnitId=abc; none shows the file" };
        var cmd = new Command("mediation-config", "Show or set the mediation configuration file (run from the project folder)");
        cmd.Arguments.Add(values);
        cmd.SetAction(p => MediationConfigCommand.Run(Console.Out, Console.Error, p.GetValue(values) ?? Array.Empty<string>()));
        return cmd;
    }
}

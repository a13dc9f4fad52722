/*
 * Defines the events verb: Create declares its options and passes the parsed values to
 * EventsCommand.Run with the console's output and error writers.
 */
using System.CommandLine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Cli;

/// <summary><c>glyphmoor events</c>: the analytics events logged in a save, oldest first.</summary>
public static class EventsVerb
{
    public static Command Create()
    {
        var last = new Option<int?>("--last") { Description = "Only the newest N events" };
        var name = new Option<string?>("--name") { Description = "Only events whose name contains this text (case-insensitive)" };
        var saveDir = new Option<string?>("--save-dir") { Description = "The save folder (default: the user's data folder)" };
        // An empty folder name becomes a parse error, so the action is not reached with one.
        CommandLine.RequireFolder(saveDir);
        var cmd = new Command("events", "List the analytics events logged in a save, oldest first");
        cmd.Options.Add(last);
        cmd.Options.Add(name);
        cmd.Options.Add(saveDir);
        // Options left out arrive as null, which keeps "no limit given" distinct from --last 0.
        cmd.SetAction(p => EventsCommand.Run(Console.Out, Console.Error, p.GetValue(saveDir), p.GetValue(last), p.GetValue(name)));
        return cmd;
    }
}

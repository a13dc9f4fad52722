using System.CommandLine;

namespace Glyphmoor.Desktop.Cli;

/// <summary>
/// The player's verbs, as subcommands of <c>glyphmoor</c>. To add one, write a class with a
/// <c>static Command Create()</c> and add one line here. Developer verbs (benches, the bot, the gallery)
/// live in <c>tools/Glyphmoor.Tools</c>, so the player's executable carries none of their libraries.
/// </summary>
public static class Verbs
{
    public static IEnumerable<Func<Command>> All => new Func<Command>[]
    {
        EventsVerb.Create,
        ReplayVerb.Create,
        SoundBankVerb.Create,
    };
}

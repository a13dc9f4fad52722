using System.CommandLine;
using Glyphmoor.Desktop.Bench;

namespace Glyphmoor.Desktop.Cli;

/// <summary>
/// The tools around the game, as subcommands of <c>glyphmoor</c>. To add one, write a class with a
/// <c>static Command Create()</c> and add one line here.
/// </summary>
public static class Verbs
{
    public static IEnumerable<Func<Command>> All => new Func<Command>[]
    {
        BenchRenderVerb.Create,
        SpriteSheetVerb.Create,
        EventsVerb.Create,
        MediationConfigVerb.Create,
        GalleryVerb.Create,
        SimulateVerb.Create,
        ReplayVerb.Create,
    };
}

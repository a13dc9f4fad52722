using System.CommandLine;
using Glyphmoor.Desktop.Cli;

namespace Glyphmoor.Tools;

/// <summary>
/// <c>glyphmoor-tools VERB</c>: the developer verbs. Each runs the game's own window, renderers and tables;
/// only the player's executable ships.
/// </summary>
public static class Program
{
    public static IEnumerable<Func<Command>> All => new Func<Command>[]
    {
        BenchRenderVerb.Create,
        SpriteSheetVerb.Create,
        MediationConfigVerb.Create,
        GalleryVerb.Create,
        SimulateVerb.Create,
        IconVerb.Create,
        NoticesVerb.Create,
    };

    public static RootCommand Build()
    {
        var root = new RootCommand("Glyphmoor's developer tools: benches, the balance bot, the gallery and the sprite sheet.");
        VersionText.Install(root);
        foreach (var make in All) root.Subcommands.Add(make());
        return root;
    }

    public static int Main(string[] args) => Build().Parse(args).Invoke();
}

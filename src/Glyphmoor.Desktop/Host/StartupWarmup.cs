using System.Globalization;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// Work done on a worker thread while the splash waits, so that the frame which builds the game scene
/// finds its code compiled. Compiling the game's own methods ahead is not enough: most of what was left
/// is the JSON reader's code for the game's records and enums, built at run time (generic code over the
/// game's types, accessors emitted on first use), and that only appears by running it. So the same
/// kinds of text are read here once, into throwaway copies. Nothing here touches the world or the save;
/// the content tables are loaded for the game's thread to take (see <see cref="ContentTables.ReadAhead"/>).
/// </summary>
public static class StartupWarmup
{
    /// <summary>
    /// Loads the runtime's globalization data (the native Unicode library and the cultures' tables), which
    /// happens on the first culture-aware call: the map cards' title casing, some 12 ms on the frame that
    /// builds the game scene. Process-wide, read-only once loaded, safe from any thread; never throws.
    /// </summary>
    public static void LoadGlobalization()
    {
        Try(() =>
        {
            _ = CultureInfo.InvariantCulture.TextInfo.ToTitleCase("warm");
            _ = CultureInfo.CurrentCulture.TextInfo.ToTitleCase("warm");
            _ = CultureInfo.CurrentCulture.CompareInfo.Compare("a", "B");
        });
    }

    /// <summary>
    /// Runs, on made-up input that reads cleanly, the framework paths the scene's first frame takes for
    /// the first time: the settings file's JSON nodes (text, number and flag values), the reminders file's
    /// JSON (written when the scene registers its reminder channel) and the round-trip date format the
    /// analytics log stamps its events with. Nothing is kept; never throws, never logs.
    /// </summary>
    public static void RunFrameworkPaths()
    {
        Try(() => GameSettings.Parse(SampleSettings, "warm-up sample"));
        Try(LocalNotifications.WarmUpJson);
        Try(() =>
        {
            var now = DateTime.UtcNow;
            _ = now.ToString("O", CultureInfo.InvariantCulture);
            _ = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        });
        // Generic framework code the scene reaches only through virtual calls (a query's own iterator, a
        // key's comparer), which reading the game's IL cannot follow: the same instantiations, run once.
        Try(() =>
        {
            _ = Enumerable.Range(0, 2).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();
            _ = new[] { "#FFFFFF" }.Select(Color.Hex).ToArray();
            var key = (true, animal_type.human, 1);
            _ = EqualityComparer<(bool, animal_type, int)>.Default.GetHashCode(key);
            _ = EqualityComparer<(bool, animal_type, int)>.Default.Equals(key, key);
            _ = Array.Empty<System.Numerics.Vector3>();
            _ = Array.Empty<DeletePopup.Portrait>();
            _ = new List<float> { 1f }[0];
            _ = System.Numerics.Vector3.Transform(System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity);
            _ = System.Numerics.Vector4.Transform(System.Numerics.Vector4.One, System.Numerics.Quaternion.Identity);
            _ = System.Numerics.Vector4.Transform(System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity);
        });
        // A coloured mesh through the renderer's corner sharing (keyed by position, normal and colour),
        // as the board's tiles are on the first frame that shows them; the result is thrown away.
        Try(() =>
        {
            // A square: its two triangles share two corners, which the sharing finds equal.
            var corners = new[] { System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX, System.Numerics.Vector3.One with { Y = 0 }, System.Numerics.Vector3.UnitZ };
            var data = MeshBuilder.Build(Mesh.Custom("warm-up", corners, Array.Empty<System.Numerics.Vector3>(), new[] { 0, 1, 2, 0, 2, 3 }, new[] { Color.white, Color.white, Color.white, Color.white }));
            _ = SceneRenderer.LocalCorners(data.SharedPositions, data.SharedNormals, data.SharedColors);
            _ = SceneRenderer.BothWindings(data.Indices, data.IndicesFlipped);
            _ = data.Provoking;
        });
    }

    private const string SampleSettings = """
        { "store": { "host": "store.example.com", "packageId": "com.example.game" },
          "ads": { "appKey": "key" },
          "houseAds": { "initSeconds": 0.5, "bannerLoadSeconds": 1, "bannerFill": true, "failToShow": false } }
        """;

    /// <summary>Reads a board and traps record as the game scene will, and loads the content tables for the game to take; never throws.</summary>
    public static void ReadRecords()
    {
        Try(() =>
        {
            var team = new current_team();
            team.positions.Add(new team_position(animal_type.animal, evolution.e2, 3));
            team.positions.Add(new team_position(animal_type.human, evolution.e1, 4));
            SaveRepair.ReadTeam(PlainJson.ToJson(team, GameJson.Team));
            var traps = new current_trap();
            traps.levels.Add(1);
            SaveRepair.ReadTraps(PlainJson.ToJson(traps, GameJson.Traps));
        });
        // The game's own tables, for its thread to take on its first read (see ContentTables.ReadAhead).
        ContentTables.ReadAhead();
    }

    // Whatever goes wrong here goes wrong again, and is reported, when the game does the same for real.
    private static void Try(Action a)
    {
        try { a(); }
        catch (Exception) { }
    }
}

/*
 * Supplies named scenes of the board and the fight, each pairing an optional setup that writes
 * saved values through Prefs with an action for the running scene. Most setups go through Level,
 * which writes the level, prices and board, while the actions use Later to wait a moment and then
 * start a battle, buy or merge. The two halves meet only through the save and
 * LevelControl.instance, so a board must hold the units its action looks for.
 */
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Gallery entries of the board and the fight: the first battles, a merge, a purchase landing, and each
/// step of the two lessons, so every one can be looked at (and captured) alone.
/// </summary>
public static class BattleGallery
{
    /// <summary>
    /// In these boards type 0 is melee and 1 ranged, evolution counts from zero (0 is e1), and
    /// index_pos is a cell from 0 to 14.
    /// </summary>
    private const string Level2Board = "{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":12},{\"type\":1,\"evolution\":0,\"index_pos\":1}]}";
    /// <summary>
    /// The level 2 board plus a second e1 melee unit on cell 11, which gives MergeTwins its pair.
    /// </summary>
    private const string TwinsBoard = "{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":12},{\"type\":1,\"evolution\":0,\"index_pos\":1},{\"type\":0,\"evolution\":0,\"index_pos\":11}]}";

    [GalleryEntries]
    public static IEnumerable<Gallery.Entry> Entries()
    {
        // The null setup writes nothing to the save for this entry.
        yield return new Gallery.Entry("battle-level1", "level 1 fought with the starting unit alone", _ => Later(0.6f, () => LevelControl.instance?.StartBattle()), null, false);
        yield return new Gallery.Entry("battle-level2", "level 2 fought by the board its lesson leaves (an e2 melee, an e1 thrower)", _ => Later(0.6f, () => LevelControl.instance?.StartBattle()),
            () => Level(1, "{\"positions\":[{\"type\":0,\"evolution\":1,\"index_pos\":12},{\"type\":1,\"evolution\":0,\"index_pos\":1}]}", animal: 2, animalSpawns: 3), false);
        yield return new Gallery.Entry("battle-crowd", "level 12 with a full board: crowding units, hp bars, numbers, bursts", _ => Later(0.6f, () => LevelControl.instance?.StartBattle()),
            () => Level(11, Crowd(), animal: 6, human: 6, animalSpawns: 9, humanSpawns: 9), false);
        yield return new Gallery.Entry("merge", "two e1 melee units merge into an e2 on level 3", _ => Later(0.8f, MergeTwins),
            () => Level(2, TwinsBoard, animal: 2, animalSpawns: 3), false);
        // Level does not write coins, so the setup adds the 400 for the purchase itself.
        yield return new Gallery.Entry("purchase", "a melee unit bought on level 3 drops onto its cell", _ => Later(0.8f, () => LevelControl.instance?.BuyAnimal()),
            () => { Level(2, Level2Board, animal: 2, animalSpawns: 2); Prefs.SetString("long_coin", "400"); }, false);
        yield return new Gallery.Entry("lesson-ranged", "level 1's lesson, first step: buy a ranged unit", _ => { },
            () => { Level(0, null); Prefs.SetString("long_coin", "42"); }, false);
        // Buying the ranged unit completes the first step, which brings up the second.
        yield return new Gallery.Entry("lesson-move", "level 1's lesson, second step: drag a unit to the glowing cell", _ => Later(0.8f, () => LevelControl.instance?.BuyBow()),
            () => { Level(0, null); Prefs.SetString("long_coin", "42"); }, false);
        yield return new Gallery.Entry("lesson-melee", "level 2's lesson, first step: buy a melee unit", _ => { },
            () => Level(1, Level2Board, humanSpawns: 1), false);
        yield return new Gallery.Entry("lesson-merge", "level 2's lesson, second step: drop a unit on its twin", _ => Later(0.8f, () => LevelControl.instance?.BuyAnimal()),
            () => Level(1, Level2Board, humanSpawns: 1), false);
    }

    /// <summary>
    /// The callers' lambdas read LevelControl.instance when the delay ends, and their null check
    /// makes the action do nothing if there is none.
    /// </summary>
    private static void Later(float seconds, Action a) => Tweens.DelayedCall(seconds, a, false);

    private static void MergeTwins()
    {
        var lc = LevelControl.instance;
        if (lc == null) return;
        // ToList takes a snapshot, so the pair stays fixed whatever Merge does to allies.
        var twins = lc.allies.Where(a => a.animalType == animal_type.animal && a.evolution == evolution.e1).ToList();
        if (twins.Count >= 2) lc.Merge(twins[0], twins[1], animal_type.animal);
    }

    /// <summary>
    /// levelUnlock is one less than the level played: 11 gives level 12. A null board leaves
    /// current_team as it was.
    /// </summary>
    private static void Level(int levelUnlock, string? board, int animal = 1, int human = 1, int animalSpawns = 1, int humanSpawns = 0)
    {
        Prefs.SetInt("level_unlock", levelUnlock);
        Prefs.SetInt("animal_level", animal);
        Prefs.SetInt("human_level", human);
        Prefs.SetInt("animal_spawn_count", animalSpawns);
        Prefs.SetInt("human_spawn_count", humanSpawns);
        Prefs.SetInt("rate_use", 1);
        if (board != null) Prefs.SetString("current_team", board);
    }

    private static string Crowd()
    {
        var cells = new List<string>();
        // Cells 1, 4, 7, 10 and 13 get ranged units, the other ten melee; each run of five cells
        // is one evolution lower: e5, e4, then e3.
        for (int i = 0; i < 15; i++)
            cells.Add($"{{\"type\":{(i % 3 == 1 ? 1 : 0)},\"evolution\":{(i < 5 ? 4 : i < 10 ? 3 : 2)},\"index_pos\":{i}}}");
        return "{\"positions\":[" + string.Join(",", cells) + "]}";
    }
}

/*
 * Runs FsCheck properties over generated saves and stored texts. One property plays a whole save
 * through FuzzCheck and expects an empty list of problems; the others take one stored value at a
 * time, a board, traps or coins, through its reader and check that the result is in range. Replay
 * fixes the seed of each property, so a failing case comes back on the next run.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Glyphmoor.ReliabilityRun;

namespace Glyphmoor.Game.Tests;

/// <summary>Generated saves, from sound to garbage, for the properties below.</summary>
public static class FuzzArbitraries
{
    /// <summary>
    /// FsCheck picks this up by its return type when the class is named in Arbitrary, and fills
    /// FuzzSave parameters from it.
    /// </summary>
    public static Arbitrary<FuzzSave> Save() => FuzzSaves.Save.ToArbitrary();
}

/// <summary>
/// Whatever a save holds, the game loads its level and opens every popup without a throw, and keeps what
/// was valid. The full run (10,000 saves and more) is <c>Glyphmoor.ReliabilityRun fuzz</c>; here a fixed
/// seed and a hundred saves keep the suite quick and repeatable.
/// </summary>
public class FuzzSaveTests : IDisposable
{
    public FuzzSaveTests() => AppRun.Reset();
    /// <summary>
    /// The flag is static and would carry over into later tests, so it is set back to false here.
    /// </summary>
    public void Dispose() { World.RethrowExceptions = false; AppRun.Reset(); }

    [Property(Arbitrary = new[] { typeof(FuzzArbitraries) }, MaxTest = 100, Replay = "(20261223,40503)")]
    public void Any_save_loads_and_every_popup_opens_keeping_the_valid_parts(FuzzSave save)
    {
        var problems = FuzzCheck.Play(save);
        Assert.True(problems.Count == 0, string.Join("; ", problems) + "\n  save: " + save);
    }

    [Property(MaxTest = 2000, Replay = "(7,11)")]
    public Property A_board_the_game_wrote_reads_back_whole() =>
        Prop.ForAll(FuzzSaves.ValidTeam.ToArbitrary(), team =>
        {
            var read = SaveRepair.ReadTeam(PlainJson.ToJson(team));
            // Compared as JSON text, so each written field counts, and so does the order of the
            // units.
            return !read.repaired && PlainJson.ToJson(read.record) == PlainJson.ToJson(team);
        });

    [Property(MaxTest = 3000, Replay = "(8,13)")]
    public Property Any_board_text_reads_as_a_usable_board_that_is_stable_on_rewrite() =>
        Prop.ForAll(FuzzSaves.TeamText.ToArbitrary(), text =>
        {
            // Empty text passes without being read, so the property speaks only for text that
            // holds something.
            if (text.Length == 0) return true;
            var read = SaveRepair.ReadTeam(text);
            var cells = read.record.positions.Select(p => p.index_pos).ToList();
            return cells.Count == cells.Distinct().Count()
                && read.record.positions.All(p => p.index_pos is >= 0 and < 15 && (int)p.evolution is >= 0 and < 15 && (int)p.type is 0 or 1)
                && !SaveRepair.ReadTeam(PlainJson.ToJson(read.record)).repaired;
        });

    [Property(MaxTest = 3000, Replay = "(9,17)")]
    public Property Any_trap_text_reads_as_usable_levels() =>
        Prop.ForAll(FuzzSaves.TrapText.ToArbitrary(), text =>
        {
            if (text.Length == 0) return true;
            var read = SaveRepair.ReadTraps(text);
            return read.record.levels.Count <= 15 && read.record.levels.All(l => l is >= 1 and <= 6);
        });

    [Property(MaxTest = 3000, Replay = "(10,19)")]
    public Property Any_coin_text_reads_as_a_balance_of_at_least_zero() =>
        Prop.ForAll(FuzzSaves.CoinText.ToArbitrary(), text =>
        {
            using var store = new MemoryKeyValueStore();
            Prefs.Store = store;
            store.SetString(SavedProgress.CoinKey, text);
            long read = SavedProgress.long_coin;
            // Valid means that long.TryParse accepts it in the invariant culture and it is not
            // negative. So " 42" must read as 42, while "-5" or a number past the 64-bit range
            // need only give a balance of at least zero.
            bool valid = long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0;
            return read >= 0 && (!valid || read == v);
        });
}

/*
 * Feeds damaged board and trap text to SaveRepair and checks what comes back. Two tests check that
 * the kept entries are within range and that a second read finds nothing more to repair. The
 * others compare the quick readers with the ThroughJson readers, using Seen to turn each result
 * into one text. Mutate makes the damage from a generator with a fixed seed, so a failing text
 * comes up again on the next run.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>Damaged stored text of any shape: the readers never throw and only ever return records the game can use.</summary>
public class DataRepairFuzzTests
{
    /// <summary>
    /// Pieces of the stored format mixed with values at or past its limits: 14 is the last valid
    /// cell and tier, 15 the first invalid one, and 99999999999 does not fit an int. Fractions,
    /// exponents, null and a non-ASCII letter test values of the wrong kind.
    /// </summary>
    private static readonly string[] Fragments =
    {
        "{", "}", "[", "]", ",", ":", "\"positions\"", "\"levels\"", "\"type\"", "\"evolution\"", "\"index_pos\"",
        "0", "1", "2", "14", "15", "-1", "7", "99999999999", "1.5", "-0", "1e3", "null", "true", "\"x\"", " ", "\u00e9",
    };

    /// <summary>A valid record's text with a few fragments swapped, dropped or inserted.</summary>
    private static string Mutate(Random rng, string text)
    {
        var s = text;
        // One to four edits, since the upper bound of Next is exclusive.
        for (int n = rng.Next(1, 5); n > 0; n--)
        {
            // The position may equal the length, so that a fragment can be added at the very end.
            // The two removing cases do nothing there, so a text can also come back undamaged.
            int at = rng.Next(s.Length + 1);
            switch (rng.Next(3))
            {
                case 0: s = s.Insert(at, Fragments[rng.Next(Fragments.Length)]); break;
                // Drops one to five characters, cut short at the end of the text.
                case 1: if (at < s.Length) s = s.Remove(at, Math.Min(rng.Next(1, 6), s.Length - at)); break;
                default: if (at < s.Length) s = s.Remove(at, 1).Insert(at, Fragments[rng.Next(Fragments.Length)]); break;
            }
        }
        return s;
    }

    [Fact]
    public void Board_reader_keeps_only_usable_entries_whatever_the_text()
    {
        var rng = new Random(4242);
        // Six sound entries to damage: kinds alternate, tiers run 0, 2, up to 10, and cells run
        // 14, 12, down to 4, so no two share a cell.
        var valid = PlainJson.ToJson(new current_team(Enumerable.Range(0, 6)
            .Select(i => new team_position((animal_type)(i % 2), (evolution)(i * 2), 14 - i * 2)).ToList()));
        for (int i = 0; i < 3000; i++)
        {
            var text = Mutate(rng, valid);
            var read = SaveRepair.ReadTeam(text);
            var cells = read.record.positions.Select(p => p.index_pos).ToList();
            // A cell holds at most one entry, even when the damage makes two entries name the same
            // one.
            Assert.Equal(cells.Count, cells.Distinct().Count());
            Assert.All(read.record.positions, p =>
            {
                Assert.InRange(p.index_pos, 0, 14);
                Assert.InRange((int)p.evolution, 0, 14);
                Assert.True((int)p.type is 0 or 1);
            });
            // What the reader keeps reads back unchanged, so a repaired save is repaired once.
            var again = SaveRepair.ReadTeam(PlainJson.ToJson(read.record));
            // The damaged text is the failure message, so a broken case can be copied into a test
            // of its own.
            Assert.False(again.repaired, text);
        }
    }

    [Fact]
    public void Trap_reader_keeps_only_usable_levels_whatever_the_text()
    {
        var rng = new Random(777);
        var valid = PlainJson.ToJson(new current_trap { levels = { 1, 2, 3, 4, 5, 5, 1 } });
        for (int i = 0; i < 3000; i++)
        {
            var text = Mutate(rng, valid);
            var read = SaveRepair.ReadTraps(text);
            // At most 15 trap levels are kept, each from 1 to 6, however many the text lists.
            Assert.True(read.record.levels.Count <= 15);
            Assert.All(read.record.levels, l => Assert.InRange(l, 1, 6));
            Assert.False(SaveRepair.ReadTraps(PlainJson.ToJson(read.record)).repaired, text);
        }
    }

    /// <summary>What a read kept, in order, and what it reported.</summary>
    private static string Seen(SaveRepair.Result<current_team> r) => PlainJson.ToJson(r.record) + " | " + string.Join(" | ", r.problems);

    /// <summary>
    /// Record and problems go into one string, so two reads match only if the problems also agree
    /// in wording and order.
    /// </summary>
    private static string Seen(SaveRepair.Result<current_trap> r) => PlainJson.ToJson(r.record) + " | " + string.Join(" | ", r.problems);

    /// <summary>
    /// The board and traps as the game writes them are read without the JSON library; whatever the text,
    /// that read and the library's must keep the same entries and report the same problems.
    /// </summary>
    [Theory]
    [InlineData("{\"positions\":[]}")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":3,\"index_pos\":2},{\"type\":1,\"evolution\":0,\"index_pos\":14}]}")]
    [InlineData("{\"positions\":[{\"type\":2,\"evolution\":15,\"index_pos\":15},{\"type\":0,\"evolution\":1,\"index_pos\":3},{\"type\":1,\"evolution\":2,\"index_pos\":3}]}")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":999999999,\"index_pos\":1}]}")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":9999999999,\"index_pos\":1}]}")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":01,\"index_pos\":1}]}")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":-1,\"index_pos\":1}]}")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":1,\"index_pos\":1},]}")]
    [InlineData("{\"positions\":[,{\"type\":0,\"evolution\":1,\"index_pos\":1}]}")]
    [InlineData("{\"positions\":[{\"evolution\":1,\"type\":0,\"index_pos\":1}]}")]
    [InlineData("{ \"positions\": [ {\"type\":0,\"evolution\":1,\"index_pos\":1} ] }")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":1,\"index_pos\":1}]}}")]
    public void The_quick_board_read_agrees_with_the_json_read(string text)
        => Assert.Equal(Seen(SaveRepair.ReadTeamThroughJson(text)), Seen(SaveRepair.ReadTeam(text)));

    /// <summary>
    /// The rows cover both sides of the range 1 to 6, a sixteenth level where 15 is the most, and
    /// forms the game does not write: a trailing comma, a leading zero and a fraction.
    /// </summary>
    [Theory]
    [InlineData("{\"levels\":[]}")]
    [InlineData("{\"levels\":[1,6,3]}")]
    [InlineData("{\"levels\":[0,7]}")]
    [InlineData("{\"levels\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}")]
    [InlineData("{\"levels\":[1,]}")]
    [InlineData("{\"levels\":[01]}")]
    [InlineData("{\"levels\":[2.5]}")]
    public void The_quick_trap_read_agrees_with_the_json_read(string text)
        => Assert.Equal(Seen(SaveRepair.ReadTrapsThroughJson(text)), Seen(SaveRepair.ReadTraps(text)));

    /// <summary>
    /// Board and trap texts are drawn in turn from one generator, so adding or moving a draw
    /// changes the texts that follow it. Each text goes to both readers, and the JSON read is the
    /// expected side.
    /// </summary>
    [Fact]
    public void The_quick_reads_agree_with_the_json_reads_on_damaged_text()
    {
        var rng = new Random(99);
        var board = PlainJson.ToJson(new current_team(Enumerable.Range(0, 6)
            .Select(i => new team_position((animal_type)(i % 2), (evolution)(i * 2), 14 - i * 2)).ToList()));
        var traps = PlainJson.ToJson(new current_trap { levels = { 1, 2, 3, 4, 5, 5, 1 } });
        for (int i = 0; i < 3000; i++)
        {
            var text = Mutate(rng, board);
            Assert.Equal(Seen(SaveRepair.ReadTeamThroughJson(text)), Seen(SaveRepair.ReadTeam(text)));
            text = Mutate(rng, traps);
            Assert.Equal(Seen(SaveRepair.ReadTrapsThroughJson(text)), Seen(SaveRepair.ReadTraps(text)));
        }
    }
}

/*
 * Starts the game on an in-memory store and checks what the level controller builds from the save
 * and what it writes back. LevelSetupTests.Start is shared by all three classes; tests that need a
 * seed, an exact frame or a change to the scene before setup create their own GameHost. The
 * controller, the sent events and the log are reached through static members, so constructors and
 * Dispose reset the run and the log around each test. level_unlock is zero-based: a stored 11
 * plays level 12.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>Level setup through the real start-up: splash, game scene, the level controller's first frames.</summary>
public class LevelSetupTests : IDisposable
{
    public LevelSetupTests()
    {
        AppRun.Reset();
        Log.Reset();
        World.RethrowExceptions = true;
    }

    public void Dispose()
    {
        World.RethrowExceptions = false;
        AppRun.Reset();
        Log.Reset();
    }

    /// <summary>
    /// Stores the given keys and runs the game until the level is set up and its units are listed.
    /// Keys left out stay unset, so the game falls back to its own starting values for them.
    /// </summary>
    internal static GameHost Start(params (string key, object value)[] stored)
    {
        var store = new MemoryKeyValueStore();
        foreach (var (key, value) in stored)
        {
            // The type of the value picks the store call, and anything that is neither int nor
            // string fails on the cast. Coins must be passed as a string, because long_coin is
            // read as text.
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
        var host = new GameHost(new GameHostOptions { Store = store }).StartToGame();
        // The level loads one frame after the scene starts and units join the lists a frame after they appear.
        host.Step(3);
        return host;
    }

    private static LevelControl Lc => LevelControl.instance!;

    [Fact]
    public void Fresh_installation_loads_level_1_with_the_free_unit_on_cell_2()
    {
        var host = Start();
        var lc = Lc;
        Assert.Equal(1, lc.cur_level);
        Assert.NotEmpty(lc.txt_levels);
        Assert.All(lc.txt_levels, t => Assert.Equal("LEVEL 1 / 100", t.text));
        // The free unit goes through the same bookkeeping as a new one: it is written to the saved
        // board and counted as one animal spawn, unlike units restored from a save.
        var ally = Assert.Single(lc.allies);
        Assert.Equal(animal_type.animal, ally.animalType);
        Assert.Equal(evolution.e1, ally.evolution);
        Assert.Same(lc.grid.grids[2], ally.grid);
        Assert.Equal(lc.grid.grids[2].position, ally.transform.position);
        Assert.Null(ally.transform.parent);
        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2}]}", host.Store.GetString("current_team"));
        Assert.Equal(1, host.Store.GetInt("animal_spawn_count"));
        Assert.Equal(0, host.Store.GetInt("human_spawn_count"));
        var hints = lc.start_ui.transform;
        Assert.True(hints.GetChild(0).gameObject.activeSelf);
        // Looks at the hints after the first but leaves the last two children of the panel out:
        // with six children it checks 1 to 3.
        for (int i = 1; i <= hints.childCount - 3; i++) Assert.False(hints.GetChild(i).gameObject.activeSelf);
        Assert.Contains(("level1 start", "1", "1"), AdsAdapter.SentEvents);
        Assert.Equal(winstatus.none, lc.winstatus);
        Assert.Equal(lc.level_data.levels[0].enemies.Count, lc.enemies.Count);
        Assert.Equal(StartHintWords.FirstLevel, hints.GetChild(0).GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// Index 0 is level 1, where the words do not depend on coins; index 11 is level 12, where they
    /// do. No board is stored, so the free unit stands alone in each case and the hint shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, StartHintWords.FirstLevel)]
    [InlineData(11, 12450, StartHintWords.WithCoins)]
    [InlineData(11, 0, StartHintWords.WithoutCoins)]
    public void The_start_hint_teaches_the_first_lesson_on_level_1_only(int levelUnlock, int coins, string words)
    {
        // A board begun afresh on a later level shows the same hint, in words for that level.
        Start(("level_unlock", levelUnlock), ("long_coin", coins.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var hint = Lc.start_ui.transform.GetChild(0);
        Assert.True(hint.gameObject.activeSelf);
        Assert.Equal(words, hint.GetComponentInChildren<Text>()!.text);
    }
}

/// <summary>The level setup cases that matter, each through a real start of the game scene.</summary>
public class LevelSetupCaseTests : IDisposable
{
    public LevelSetupCaseTests() { AppRun.Reset(); Log.Reset(); World.RethrowExceptions = true; }
    public void Dispose() { World.RethrowExceptions = false; AppRun.Reset(); Log.Reset(); }

    private static LevelControl Lc => LevelControl.instance!;

    /// <summary>
    /// Builds the save text by hand with plain numbers. Tests also compare it with what the store
    /// holds afterwards, so the key order and the lack of spaces must match what the game writes.
    /// </summary>
    private static string Board(params (int type, int tier, int cell)[] units)
        => "{\"positions\":[" + string.Join(",", units.Select(u => $"{{\"type\":{u.type},\"evolution\":{u.tier},\"index_pos\":{u.cell}}}")) + "]}";

    [Fact]
    public void A_full_board_hides_every_buy_button_and_shows_the_full_label()
    {
        // Kinds alternate, each of the 15 tiers occurs once and the cells run backwards: entry 0
        // is an e1 animal on cell 14, entry 1 an e2 human on cell 13, entry 14 an e15 animal on
        // cell 0. A mix-up of list index and cell would therefore show.
        var units = Enumerable.Range(0, 15).Select(i => (i % 2, i % 15, 14 - i)).ToArray();
        var host = LevelSetupTests.Start(("current_team", Board(units)), ("level_unlock", 7), ("long_coin", "999999"));
        var lc = Lc;
        Assert.Equal(15, lc.allies.Count);
        // With 999999 coins, the full board is what hides these, the "notbuy" variants included.
        foreach (var b in new[] { lc.buy_animal, lc.notbuy_animal, lc.buy_human, lc.notbuy_human, lc.buy_animal2, lc.buy_human2 })
            Assert.False(b.activeSelf, b.name);
        Assert.True(lc.txt_all_positio_filled.activeSelf);
        // Restored units are neither saved again nor counted.
        Assert.Equal(Board(units), host.Store.GetString("current_team"));
        // The count was not stored, so 0 means that restoring 15 units added nothing to it.
        Assert.Equal(0, host.Store.GetInt("animal_spawn_count"));
        // Each unit stands on the cell its entry names, in list order.
        for (int i = 0; i < 15; i++)
        {
            var a = lc.allies.Single(x => x.grid == lc.grid.grids[units[i].Item3]);
            Assert.Equal(((animal_type)units[i].Item1, (evolution)units[i].Item2), (a.animalType, a.evolution));
        }
    }

    [Fact]
    public void Saved_traps_show_their_slots_with_the_level_clamped_into_1_to_6()
    {
        // Trap levels are one-based, so level 2 reads entry 1 of the table and lights two level
        // marks. The 7 becomes 6, which reads entry 5 and lights six.
        var host = LevelSetupTests.Start(("current_trap", "{\"levels\":[2,7]}"));
        var lc = Lc;
        var human = lc.animal_level_data.human_levels;
        Assert.True(lc.traps[0].gameObject.activeSelf);
        Assert.Equal(human[1].damage, lc.traps[0].damage);
        Assert.Equal(2, lc.traps[0].levels.Count(l => l.activeSelf));
        Assert.True(lc.traps[1].gameObject.activeSelf);
        Assert.Equal(human[5].damage, lc.traps[1].damage);
        Assert.Equal(6, lc.traps[1].levels.Count(l => l.activeSelf));
        Assert.All(lc.traps.Skip(2), t => Assert.False(t.gameObject.activeSelf));
        // A level above 6 cannot come from the game; it is stored back as the 6 it is read as.
        Assert.Equal("{\"levels\":[2,6]}", host.Store.GetString("current_trap"));
    }

    [Fact]
    public void Trap_entries_beyond_the_slots_are_ignored()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("current_trap", "{\"levels\":[1,2,3]}");
        var host = new GameHost(new GameHostOptions { Store = store }).Start();
        // Stops in the short time when the controller object exists but has not yet set its static
        // instance. Its trap list can still be cut down then, before setup reads it; StartToGame
        // would run past this point.
        Assert.True(host.RunUntil(() => LevelControl.instance == null && EngineObject.FindObjectOfType<LevelControl>() != null, 10));
        // A scene with two trap slots only: the third entry has nowhere to go.
        var lc = EngineObject.FindObjectOfType<LevelControl>()!;
        // The slots taken off the list are kept, to prove later that setup did not turn them on.
        var spare = lc.traps.Skip(2).ToList();
        lc.traps = lc.traps.Take(2).ToList();
        host.Step(4);
        // Ignored means not shown: the third entry stays in the loaded traps and in the save,
        // since having no slot for it is not damage.
        Assert.Equal(new[] { 1, 2, 3 }, lc.currentTrap!.levels);
        Assert.True(lc.traps.All(t => t.gameObject.activeSelf));
        Assert.All(spare, t => Assert.False(t.gameObject.activeSelf));
        Assert.Equal("{\"levels\":[1,2,3]}", store.GetString("current_trap"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_first_five_levels_always_show_map_0(int levelUnlock)
    {
        // Several seeds are tried, because a single draw could land on the meadow by chance.
        for (int seed = 1; seed <= 6; seed++)
        {
            // Each pass starts another game, so the run of the previous one must be reset first.
            AppRun.Reset();
            var store = new MemoryKeyValueStore();
            store.SetInt("level_unlock", levelUnlock);
            new GameHost(new GameHostOptions { Store = store, Seed = seed }).StartToGame().Step(2);
            Assert.Equal("map_meadow", Lc.levelobj.map_parent.GetChild(0).gameObject.name);
            // Exactly one child: the map is placed once, with no second one beside it.
            Assert.Equal(1, Lc.levelobj.map_parent.childCount);
        }
    }

    /// <summary>
    /// Index 5 is level 6, the first level whose map is drawn. Twelve seeds must give at least
    /// three different maps, which leaves room for repeats; on failure the message lists the maps
    /// seen.
    /// </summary>
    [Fact]
    public void From_level_6_the_map_is_drawn_at_random()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            AppRun.Reset();
            var store = new MemoryKeyValueStore();
            store.SetInt("level_unlock", 5);
            new GameHost(new GameHostOptions { Store = store, Seed = seed }).StartToGame().Step(2);
            seen.Add(Lc.levelobj.map_parent.GetChild(0).gameObject.name);
        }
        Assert.True(seen.Count >= 3, string.Join(",", seen));
    }

    /// <summary>
    /// The rows sit on both sides of each limit. The progress bar shows from index 1 (level 2), the
    /// delete button from index 9 (level 10), and the markers last up to index 31 (level 32).
    /// </summary>
    [Theory]
    [InlineData(0, false, false, true)]
    [InlineData(1, false, true, true)]
    [InlineData(8, false, true, true)]
    [InlineData(9, true, true, true)]
    [InlineData(31, true, true, true)]
    [InlineData(32, true, true, false)]
    [InlineData(60, true, true, false)]
    public void Delete_button_and_map_progress_follow_the_level(int levelUnlock, bool delete, bool progress, bool markers)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("level_unlock", levelUnlock);
        var host = new GameHost(new GameHostOptions { Store = store }).Start();
        // Looked at in the frame the level loads: once units register, the hub re-evaluates its remove
        // button by the number of allies.
        Assert.True(host.RunUntil(() => LevelControl.instance is { cur_level: > 0 }, 10));
        var lc = Lc;
        Assert.Equal(delete, lc.btn_delete.activeSelf);
        Assert.Equal(progress, lc.new_map_progress.activeSelf);
        var t = lc.new_map_progress.transform;
        Assert.True(t.childCount >= 2);
        Assert.True(t.GetChild(0).gameObject.activeSelf);
        // Child 0 stays on, and the markers are the children after it. activeSelf is an object's
        // own flag, so the markers read as on at index 0 even though the bar that holds them is
        // hidden.
        for (int i = 1; i < t.childCount; i++) Assert.Equal(markers, t.GetChild(i).gameObject.activeSelf);
        Assert.All(lc.txt_levels, l => Assert.Equal($"LEVEL {levelUnlock + 1} / 100", l.text));
        Assert.Contains(($"level{levelUnlock + 1} start", $"{levelUnlock + 1}", $"{levelUnlock + 1}"), AdsAdapter.SentEvents);
    }

    [Fact]
    public void Enemies_take_the_slots_in_order_with_their_tables_stats()
    {
        // Index 59 is level 60, read from entry 59 of the level table.
        LevelSetupTests.Start(("level_unlock", 59));
        var lc = Lc;
        var list = lc.level_data.levels[59].enemies;
        Assert.Equal(list.Count, lc.enemies.Count);
        var pool = lc.levelobj.enemy_pool!.transform;
        Assert.Same(lc.levelobj.transform, pool.parent);
        for (int i = 0; i < list.Count; i++)
        {
            // The order of the pool's children must follow the level's list: enemy i is entry i,
            // stands on slot i and takes its stats from the table row for its kind and tier.
            var e = pool.GetChild(i).GetComponent<Enemy>()!;
            Assert.Equal((list[i].animal_type, list[i].evolution), (e.animalType, e.evolution));
            Assert.Equal(lc.levelobj.slots[i].position, e.transform.position);
            var s = lc.animal_level_data.getData(list[i].animal_type, list[i].evolution);
            Assert.Equal((s.hp, s.damage, s.attack_dur, s.move_speed), (e.hp, e.damage, e.attack_dur, e.move_speed));
        }
    }

    /// <summary>
    /// The board is the same in both rows, one e1 animal on cell 7, so a single coin is what makes
    /// the hint go away.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    public void A_lone_e1_unit_shows_the_start_hint_only_without_coins(string coins, bool hint)
    {
        LevelSetupTests.Start(("current_team", Board((0, 0, 7))), ("long_coin", coins));
        Assert.Equal(hint, Lc.start_ui.transform.GetChild(0).gameObject.activeSelf);
        Assert.Single(Lc.allies);
    }

    [Theory]
    [InlineData(0, 2.0f)]
    [InlineData(1, 2.0f)]
    [InlineData(2, 0.5f)]
    public void Start_button_appears_after_the_levels_settling_time(int levelUnlock, float after)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("level_unlock", levelUnlock);
        // A melee unit was bought before: level 2's lesson (which holds the button back) does not run.
        store.SetInt("animal_spawn_count", 1);
        var host = new GameHost(new GameHostOptions { Store = store }).StartToGame();
        var lc = Lc;
        Assert.False(lc.btn_start.activeSelf);
        // Runs to 0.05 s before the limit, where the button must still be hidden; the next 0.1 s
        // crosses it. For level 1 that means hidden at about 1.95 s and shown at about 2.05 s.
        host.RunUntil(() => lc.life_time >= after - 0.05f, 5);
        Assert.False(lc.btn_start.activeSelf);
        host.StepSeconds(0.1f);
        Assert.True(lc.btn_start.activeSelf);
        // Then it follows the tutorial every frame.
        lc.tutorial!.fade_button!.SetActive(true);
        // The button is updated from the tutorial's state during a frame, so the change shows only
        // after a step.
        host.Step();
        Assert.False(lc.btn_start.activeSelf);
    }
}

/// <summary>Damaged saves load; what was valid is kept and written back, with one error line.</summary>
public class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// Capture is turned on because RepairLines and the level test read the error lines from
    /// Log.Captured.
    /// </summary>
    public DamagedSaveTests() { AppRun.Reset(); Log.Reset(); Log.Capture = true; World.RethrowExceptions = true; }
    public void Dispose() { World.RethrowExceptions = false; AppRun.Reset(); Log.Reset(); }

    private static LevelControl Lc => LevelControl.instance!;
    /// <summary>
    /// Recognises a repair by the start of its message, so rewording "saved " in the game would
    /// make these counts 0.
    /// </summary>
    private static int RepairLines => Log.Captured.Count(l => l.level == Log.Level.Error && l.text.StartsWith("saved "));

    /// <summary>
    /// The rows fail at different depths: text that does not parse, a missing list, a list of the
    /// wrong type, a root that is an array, and a well-formed entry whose cell 15 lies just past
    /// 0..14.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{}")]
    [InlineData("{\"positions\":7}")]
    [InlineData("[1,2]")]
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":15}]}")]
    public void A_board_with_nothing_usable_starts_again_with_the_free_unit(string stored)
    {
        var host = LevelSetupTests.Start(("current_team", stored), ("animal_spawn_count", 4));
        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2}]}", host.Store.GetString("current_team"));
        var a = Assert.Single(Lc.allies);
        Assert.Same(Lc.grid.grids[2], a.grid);
        // The free unit counts as a spawn here too, so the stored 4 becomes 5.
        Assert.Equal(5, host.Store.GetInt("animal_spawn_count"));
        Assert.Equal(1, RepairLines);
    }

    [Fact]
    public void A_board_keeps_every_valid_entry_in_order_and_drops_the_rest()
    {
        // Where two entries claim the same cell, the earlier one wins: the e4 keeps cell 4 and the
        // later e2 is dropped.
        const string stored = "{\"positions\":["
            + "{\"type\":0,\"evolution\":3,\"index_pos\":4},"   // kept
            + "{\"type\":1,\"evolution\":0,\"index_pos\":-1},"  // cell outside 0..14
            + "{\"type\":1,\"evolution\":2,\"index_pos\":9},"   // kept
            + "{\"type\":0,\"evolution\":1,\"index_pos\":4},"   // cell already taken
            + "{\"type\":0,\"evolution\":15,\"index_pos\":5},"  // tier beyond e15
            + "{\"type\":2,\"evolution\":0,\"index_pos\":6},"   // unknown kind
            + "{\"type\":0,\"index_pos\":7},"                   // missing key
            + "{\"type\":\"x\",\"evolution\":0,\"index_pos\":8}," // wrong type
            + "{\"type\":1,\"evolution\":14,\"index_pos\":14,\"extra\":true}" // kept, unknown key ignored
            + "]}";
        // A ranged unit was placed before, so level 1's lesson leaves the balance alone.
        var host = LevelSetupTests.Start(("current_team", stored), ("long_coin", "77"), ("human_spawn_count", 1));
        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":3,\"index_pos\":4},{\"type\":1,\"evolution\":2,\"index_pos\":9},{\"type\":1,\"evolution\":14,\"index_pos\":14}]}",
            host.Store.GetString("current_team"));
        Assert.Equal(3, Lc.allies.Count);
        Assert.Equal(new[] { 4, 9, 14 }, Lc.allies.Select(a => Array.IndexOf(Lc.grid.grids, a.grid)).OrderBy(i => i));
        // Six entries are dropped, yet the board reports a single line, not one per entry.
        Assert.Equal(1, RepairLines);
        // Other progress is untouched.
        Assert.Equal("77", host.Store.GetString("long_coin"));
    }

    /// <summary>
    /// Numbers out of range are kept and clamped (0 and -4 become 1), whereas entries that are not
    /// numbers are dropped and the rest move up. A list longer than 15 is cut to 15, and unreadable
    /// text becomes an empty list, so no trap shows.
    /// </summary>
    [Theory]
    [InlineData("garbage", "{\"levels\":[]}", 0)]
    [InlineData("{\"levels\":[0,-4,3]}", "{\"levels\":[1,1,3]}", 3)]
    [InlineData("{\"levels\":[2,\"x\",null,5]}", "{\"levels\":[2,5]}", 2)]
    [InlineData("{\"levels\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}", "{\"levels\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}", 15)]
    public void Traps_are_repaired_and_written_back(string stored, string repaired, int shown)
    {
        var host = LevelSetupTests.Start(("current_trap", stored));
        Assert.Equal(repaired, host.Store.GetString("current_trap"));
        Assert.Equal(shown, Lc.traps.Count(t => t.gameObject.activeSelf));
        Assert.All(Lc.traps.Where(t => t.gameObject.activeSelf), t => Assert.True(t.damage > 0));
        Assert.Equal(1, RepairLines);
    }

    /// <summary>
    /// The table ends at index 99, so 100 is the first value past it. Both 150 and 100 play index
    /// 99 as level 100 and stay in the save, while -3 plays index 0 and is written back as 0.
    /// </summary>
    [Theory]
    [InlineData(150, 150, 99)]
    [InlineData(100, 100, 99)]
    [InlineData(-3, 0, 0)]
    public void A_level_index_outside_the_table_is_played_clamped_and_only_save_damage_is_written(int stored, int kept, int played)
    {
        // Past the table's end is the table's doing (content changes): played clamped, the save keeps it.
        // Below 0 is damage in the save itself: written back, without logging a level passed.
        var host = LevelSetupTests.Start(("level_unlock", stored));
        Assert.Equal(kept, host.Store.GetInt("level_unlock"));
        Assert.Equal(played + 1, Lc.cur_level);
        Assert.DoesNotContain(AdsAdapter.SentEvents, e => e.name == "level_passed");
        // Either kind of clamp must be reported by exactly one error line that mentions the level.
        Assert.Single(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("level"));
    }

    [Fact]
    public void Tiers_reached_and_spawn_counts_are_brought_into_range_together()
    {
        // Each value goes to its nearest limit: animal tier 0 to 1, human tier 40 to 15, and the
        // spawn count -8 to 0. The three corrections share one log line.
        var host = LevelSetupTests.Start(("animal_level", 0), ("human_level", 40), ("human_spawn_count", -8), ("current_team", "{\"positions\":[]}"));
        Assert.Equal(1, host.Store.GetInt("animal_level"));
        Assert.Equal(15, host.Store.GetInt("human_level"));
        Assert.Equal(0, host.Store.GetInt("human_spawn_count"));
        Assert.Equal(1, RepairLines);
        // A valid empty board is a choice, not damage: it stays empty.
        Assert.Empty(Lc.allies);
        Assert.Equal("{\"positions\":[]}", host.Store.GetString("current_team"));
    }

    /// <summary>
    /// The counterpart to the tests above: a valid board, trap list and level must pass the checks
    /// without an error line, so that repair lines point to real damage.
    /// </summary>
    [Fact]
    public void A_sound_save_logs_no_repair()
    {
        LevelSetupTests.Start(("current_team", "{\"positions\":[{\"type\":1,\"evolution\":2,\"index_pos\":3}]}"), ("current_trap", "{\"levels\":[5,1]}"), ("level_unlock", 12));
        Assert.Equal(0, RepairLines);
    }
}

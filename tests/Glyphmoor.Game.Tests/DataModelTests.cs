/*
 * Pins down the form in which progress is stored: enumeration numbers, exact JSON text, preference
 * keys, defaults and the reading of damaged coin text. Property tests put an in-memory or
 * recording store into Prefs.Store and go through SavedProgress, while the hub test starts a host
 * and checks that UIController reaches the same keys. Prefs, the log and the sent events are
 * static, so the constructor and Dispose both reset the run and the log.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The records, their stored JSON text, the stat lookup and the stored progress properties.</summary>
public class DataModelTests : IDisposable
{
    public DataModelTests() { AppRun.Reset(); Log.Reset(); }
    public void Dispose() { AppRun.Reset(); Log.Reset(); }

    /// <summary>
    /// Fifteen rows, one for each tier, with values that tell where they came from: the hundreds
    /// and thousands digit gives the list (1 human, 2 animal) and the last digits the tier index. A
    /// lookup in the wrong list or row therefore shows in the number. The first argument comes back
    /// as damage, the second as hp.
    /// </summary>
    private static AnimalLevelData Table()
    {
        var t = new AnimalLevelData();
        for (int i = 0; i < 15; i++)
        {
            t.human_levels.Add(new dic_item(100 + i, 1000 + i));
            t.animal_levels.Add(new dic_item(200 + i, 2000 + i));
        }
        return t;
    }

    /// <summary>
    /// These numbers are what the JSON text holds, so reordering or inserting a member would change
    /// the meaning of saves already written.
    /// </summary>
    [Fact]
    public void Enumerations_have_the_stored_integer_values()
    {
        Assert.Equal(0, (int)evolution.e1);
        Assert.Equal(14, (int)evolution.e15);
        Assert.Equal(15, Enum.GetValues<evolution>().Length);
        Assert.Equal(new[] { 0, 1 }, Enum.GetValues<animal_type>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<winstatus>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 1 }, Enum.GetValues<currency>().Select(v => (int)v));
    }

    /// <summary>
    /// The tier's number is the row index, so e15 reads row 14. A kind outside the enumeration
    /// falls to the animal list: kind 7 at e3 gives hp 2002.
    /// </summary>
    [Theory]
    [InlineData(animal_type.human, evolution.e1, 1000, 100)]
    [InlineData(animal_type.animal, evolution.e15, 2014, 214)]
    [InlineData(animal_type.animal, evolution.e1, 2000, 200)]
    [InlineData((animal_type)7, evolution.e3, 2002, 202)]
    public void getData_picks_the_kinds_list_and_adds_the_fixed_timings(animal_type kind, evolution tier, int hp, int damage)
    {
        var s = Table().getData(kind, tier);
        Assert.Equal(hp, s.hp);
        Assert.Equal(damage, s.damage);
        Assert.Equal(1.3333334f, s.attack_dur);
        Assert.Equal(4f / 3f, s.attack_dur);
        Assert.Equal(3.0f, s.move_speed);
    }

    /// <summary>
    /// Expected texts are exact, including field order and the lack of spaces. In the stored
    /// numbers animal is 0, human is 1 and e4 is 3.
    /// </summary>
    public static TheoryData<object, string> StoredTexts => new()
    {
        { new current_team(new List<team_position> { new(animal_type.animal, evolution.e1, 2) }), "{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2}]}" },
        { new current_team(new List<team_position> { new(animal_type.animal, evolution.e4, 2), new(animal_type.human, evolution.e1, 1) }),
            "{\"positions\":[{\"type\":0,\"evolution\":3,\"index_pos\":2},{\"type\":1,\"evolution\":0,\"index_pos\":1}]}" },
        { new current_team(), "{\"positions\":[]}" },
        { new current_trap { levels = { 2, 1, 1 } }, "{\"levels\":[2,1,1]}" },
        { new current_trap(), "{\"levels\":[]}" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Records_are_written_exactly_as_stored_and_read_back_unchanged(object record, string text)
    {
        Assert.Equal(text, PlainJson.ToJson(record));
        // The record read back is compared by writing it out again, so the check covers each
        // stored field without needing equality on the record types.
        object? back = record is current_team ? PlainJson.FromJson<current_team>(text) : PlainJson.FromJson<current_trap>(text);
        Assert.Equal(text, PlainJson.ToJson(back));
    }

    /// <summary>
    /// The list is shared, not copied: a later change to it also changes the team.
    /// </summary>
    [Fact]
    public void current_team_keeps_the_list_it_is_given()
    {
        var list = new List<team_position>();
        var team = new current_team(list);
        Assert.Same(list, team.positions);
    }

    /// <summary>
    /// The order of placement is part of the record, so the reader must not sort by cell, and a
    /// sound board must not be reported as repaired.
    /// </summary>
    [Fact]
    public void A_board_placed_on_cell_2_then_cell_1_keeps_that_order_through_the_repairing_reader()
    {
        var team = new current_team(new List<team_position> { new(animal_type.animal, evolution.e1, 2), new(animal_type.human, evolution.e2, 1) });
        var read = SaveRepair.ReadTeam(PlainJson.ToJson(team));
        Assert.False(read.repaired);
        Assert.Equal(new[] { 2, 1 }, read.record.positions.Select(p => p.index_pos));
        Assert.Equal(PlainJson.ToJson(team), PlainJson.ToJson(read.record));
    }

    /// <summary>
    /// Several defaults are not zero: both levels start at 1, sound and music are on, and -1 marks
    /// a day that has not been stored yet.
    /// </summary>
    [Fact]
    public void Fresh_store_reads_every_property_at_its_default()
    {
        Prefs.Store = new MemoryKeyValueStore();
        Assert.Equal(0, SavedProgress.level_unlock);
        Assert.Equal(0, SavedProgress.long_coin);
        Assert.Equal(1, SavedProgress.animal_level);
        Assert.Equal(1, SavedProgress.human_level);
        Assert.Equal(0, SavedProgress.animal_spawn_count);
        Assert.Equal(0, SavedProgress.human_spawn_count);
        Assert.Equal("", SavedProgress.current_team);
        Assert.Equal("", SavedProgress.current_trap);
        Assert.Equal(1, SavedProgress.sound);
        Assert.Equal(1, SavedProgress.music);
        Assert.False(SavedProgress.rate_use);
        Assert.Equal(-1, SavedProgress.login_day);
        Assert.Equal(-1, SavedProgress.day_count_from_install);
        Assert.Equal(-1, SavedProgress.day_claimed);
        Assert.False(SavedProgress.vibrate);
        // Reading a missing property must only return its default, not write it to the store.
        Assert.Empty(Prefs.Store.Keys);
    }

    /// <summary>
    /// Text that is missing, not a number or negative reads as 0. The null row leaves the key unset
    /// instead of storing anything.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData("", 0L)]
    [InlineData("12ab", 0L)]
    [InlineData("-5", 0L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("99999999999999999999", long.MaxValue)] // grew past the range: held at its end, not lost
    [InlineData("100000000000000000000000", long.MaxValue)]
    [InlineData("1099511627776", 1099511627776L)]
    public void Coin_text_reads_as_a_non_negative_balance(string? stored, long expected)
    {
        Prefs.Store = new MemoryKeyValueStore();
        if (stored != null) Prefs.SetString("long_coin", stored);
        Assert.Equal(expected, SavedProgress.long_coin);
    }

    [Theory]
    [InlineData(1L << 40, "1099511627776")]
    [InlineData(-3L, "-3")]
    [InlineData(0L, "0")]
    public void Coin_balance_is_written_as_full_decimal_text(long value, string text)
    {
        Prefs.Store = new MemoryKeyValueStore();
        SavedProgress.long_coin = value;
        Assert.Equal(text, Prefs.GetString("long_coin"));
        // The setter writes a negative as it is, but the getter reads negative text as 0, so only
        // non-negative values come back the same.
        if (value >= 0) Assert.Equal(value, SavedProgress.long_coin);
    }

    /// <summary>A store that notes, for each integer write, how many analytics events had been sent by then.</summary>
    private sealed class RecordingStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore inner = new();
        public readonly List<(string key, int value, int eventsSoFar)> IntWrites = new();
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        /// <summary>
        /// The count is taken before the value is passed on, so an event sent ahead of the write is
        /// already in it. The other members go straight to the inner store.
        /// </summary>
        public void SetInt(string key, int value) { IntWrites.Add((key, value, AdsAdapter.SentEvents.Count)); inner.SetInt(key, value); }
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public IReadOnlyList<string> Keys => inner.Keys;
        public void Dispose() { }
    }

    [Fact]
    public void Writing_level_unlock_logs_level_passed_before_the_write_every_time()
    {
        var store = new RecordingStore();
        Prefs.Store = store;
        SavedProgress.level_unlock = 4;
        SavedProgress.level_unlock = 4;
        // The event carries the written value plus one, so storing 4 reports level 5. Writing the
        // same value again is neither skipped nor merged.
        Assert.Equal(new[] { ("level_passed", "level", "5"), ("level_passed", "level", "5") }, AdsAdapter.SentEvents);
        // Counts of 1 and 2 prove the order; had the write come first they would be 0 and 1.
        Assert.Equal(new[] { ("level_unlock", 4, 1), ("level_unlock", 4, 2) }, store.IntWrites);
        Assert.Equal(4, SavedProgress.level_unlock);
    }

    [Fact]
    public void The_hub_properties_go_to_the_same_keys()
    {
        // The flag is seeded with 2 to show that a stored value other than 1 can also read as
        // true. The setter writes only 0 or 1.
        var host = LevelSetupTests.Start(("rate_use", 2), ("sound", 0));
        var ui = UIController.instace!;
        Assert.True(ui.rate_use);
        Assert.Equal(0, ui.sound);
        ui.rate_use = false;
        // The default of 7 tells a stored 0 from a missing key, which would return 7. The music
        // check below uses a default of 1 for the same reason.
        Assert.Equal(0, host.Store.GetInt("rate_use", 7));
        ui.rate_use = true;
        Assert.Equal(1, host.Store.GetInt("rate_use"));
        ui.long_coin = 250;
        Assert.Equal("250", host.Store.GetString("long_coin"));
        ui.music = 0;
        Assert.Equal(0, host.Store.GetInt("music", 1));
        Assert.Equal(1, ui.animal_spawn_count);
        Assert.False(ui.vibrate);
    }
}

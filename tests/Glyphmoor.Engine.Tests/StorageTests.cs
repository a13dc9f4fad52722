/*
 * Checks the key-value store, its event log and the choice of save folder, through public calls
 * and by editing the save file directly. Tests fed by the Stores data run against both the SQLite
 * and the memory store, so the two must agree on conversions and deletes; tests of the file itself
 * use SQLite alone. Persistence is tested by disposing one store and opening a second on the same
 * DbPath, and damage by rewriting the file's bytes before an open. The base class gives each test
 * its own folder and a cleared log, which is why error lines can be counted exactly.
 */
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

/// <summary>
/// The log and Prefs.Store are static, so tests that touch them share one xunit collection, whose
/// tests run one after another.
/// </summary>
[Collection("engine")]
public class StorageTests : StoreTestBase
{
    private static IEnumerable<(Log.Level level, string text)> Errors => Log.Captured.Where(l => l.level == Log.Level.Error);

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    /// <summary>
    /// Opening "sqlite" twice in one test reaches the same file, while "memory" hands back a new
    /// object each time.
    /// </summary>
    private IKeyValueStore Open(string kind) => kind == "sqlite" ? new SqliteKeyValueStore(DbPath) : new MemoryKeyValueStore();

    [Theory]
    [MemberData(nameof(Stores))]
    public void Whole_numbers_past_32_bits_are_decimal_text_either_way_in(string kind)
    {
        using var s = Open(kind);
        Assert.False(s.TryGetLong("coin", out _));
        s.SetLong("coin", 9_000_000_000);
        Assert.Equal("9000000000", s.GetString("coin"));
        // Past the 32-bit range an int read is held at the end of it, never wrapped.
        Assert.Equal(int.MaxValue, s.GetInt("coin"));
        s.SetLong("coin", -5);
        Assert.True(s.TryGetLong("coin", out var back));
        Assert.Equal(-5, back);
        s.SetString("coin", " 42 ");
        Assert.True(s.TryGetLong("coin", out back));
        Assert.Equal(42, back);
        // Text that is no number gives false, not zero, so a caller can tell an unusable value
        // from a stored 0.
        s.SetString("coin", "lots");
        Assert.False(s.TryGetLong("coin", out _));
        s.SetInt("coin", 7);
        Assert.True(s.TryGetLong("coin", out back));
        Assert.Equal(7, back);
        s.SetLong("coin", long.MaxValue);
        Assert.Equal(long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), s.GetString("coin"));
        Assert.Contains("coin", s.Keys);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Typed_values_read_back_and_other_types_convert_only_when_exact(string kind)
    {
        using var s = Open(kind);
        Assert.False(s.HasKey("coin"));
        Assert.Equal(0, s.GetInt("coin"));
        Assert.Equal(7, s.GetInt("coin", 7));
        Assert.Equal(0f, s.GetFloat("vol"));
        Assert.Equal("", s.GetString("team"));
        Assert.Equal("x", s.GetString("team", "x"));

        // int.MinValue is -2^31, a power of two, so a float holds it exactly and the float read
        // further down may return it instead of the default 5.
        s.SetInt("coin", int.MinValue);
        s.SetFloat("vol", 0.1f);
        s.SetString("team", "{\"positions\":[]}");
        Assert.Equal(int.MinValue, s.GetInt("coin"));
        Assert.Equal(0.1f, s.GetFloat("vol"));
        Assert.Equal("{\"positions\":[]}", s.GetString("team"));

        // A get of another type converts when that is exact, and is the caller's default otherwise.
        Assert.Equal((float)int.MinValue, s.GetFloat("coin", 5f));
        Assert.Equal("-2147483648", s.GetString("coin", "d"));
        // 0.1 is no whole number and the JSON text no number at all, so both int reads give back
        // the default 9.
        Assert.Equal(9, s.GetInt("vol", 9));
        Assert.Equal(9, s.GetInt("team", 9));

        // The last set wins, whatever its type.
        s.SetString("coin", "12");
        Assert.Equal(12, s.GetInt("coin", 3));
        Assert.Equal("12", s.GetString("coin"));
    }

    [Theory]
    // kind recorded, value as SQLite holds it (a save edited by hand): int read, text read, error line
    [InlineData(3, "'6'", 6, "6", false)]
    [InlineData(1, "4294967297", int.MaxValue, "4294967297", true)]
    [InlineData(1, "6.0", 6, "6", false)]
    [InlineData(3, "6", 6, "6", false)]
    [InlineData(1, "1e23", int.MaxValue, "99999999999999991611392", true)]
    [InlineData(3, "1e23", int.MaxValue, "99999999999999991611392", true)]
    [InlineData(1, "-1e23", int.MinValue, "-99999999999999991611392", true)]
    [InlineData(1, "6.5", 9, "6.5", true)]
    [InlineData(1, "x'00ff'", 9, "d", true)]
    public void A_value_held_as_another_kind_than_recorded_reads_by_what_it_is(int recorded, string sqlValue, int asInt, string asText, bool errorLine)
    {
        // Creates the table and the row that the raw UPDATE below changes, and closes the store
        // before another connection writes.
        using (var s = new SqliteKeyValueStore(DbPath)) s.SetInt("v", 1);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The value goes in as an SQL literal because its form decides what SQLite gets: '6'
            // is text, 6.0 a real and x'00ff' a blob.
            cmd.CommandText = $"UPDATE kv SET kind = {recorded}, value = {sqlValue} WHERE key = 'v'";
            cmd.ExecuteNonQuery();
        }
        using var again = new SqliteKeyValueStore(DbPath);
        // Out-of-range numbers are held at the nearer end: 4294967297 is 2^32 + 1, which would
        // wrap to 1 but must read as int.MaxValue. 6.5 is in range yet not whole, so the int read
        // gives the default 9 while the text read still gives "6.5". A blob gives both defaults.
        Assert.Equal(asInt, again.GetInt("v", 9));
        Assert.Equal(asText, again.GetString("v", "d"));
        Assert.Equal(errorLine, Errors.Any(e => e.text.Contains("\"v\"")));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Delete_key_and_delete_all(string kind)
    {
        using var s = Open(kind);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        s.DeleteKey("never-set");
        Assert.False(s.HasKey("a"));
        Assert.Equal(new[] { "b" }, s.Keys);
        s.DeleteAll();
        Assert.Empty(s.Keys);
        Assert.Equal(0, s.GetInt("b"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.Epsilon)]
    [InlineData(-0.3333333f)]
    [InlineData(float.MaxValue)]
    public void Floats_survive_a_reopen_bit_for_bit(float value)
    {
        // Disposing and reopening forces the value through the file, so no copy in memory can
        // answer the read.
        using (var s = new SqliteKeyValueStore(DbPath)) s.SetFloat("f", value);
        using var again = new SqliteKeyValueStore(DbPath);
        // Comparing bits also tells one NaN from another. The default 1 is none of the tested
        // values, so a value lost on the way, such as a NaN that SQLite turns into NULL, fails the
        // test.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(again.GetFloat("f", 1f)));
    }

    [Fact]
    public void Reopen_keeps_every_value_and_the_file_uses_a_write_ahead_log()
    {
        // The quotes and the DROP TABLE would break or change a statement that had the value
        // pasted into it, and the 5000 letters make the value longer than a 4096-byte page.
        var text = "ünïcode ✓ 'quotes' \"and\" ; DROP TABLE kv; --" + new string('x', 5000);
        using (var s = new SqliteKeyValueStore(DbPath))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(DbPath, s.Path);
            Assert.Equal(("wal", 2L), s.Durability()); // 2 = FULL: each commit is fsynced
            s.SetInt("level_unlock", 42);
            s.SetFloat("volume", 0.75f);
            s.SetString("current_team", text);
            s.SetString("", "empty key");
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }

        using var r = new SqliteKeyValueStore(DbPath);
        Assert.Equal(42, r.GetInt("level_unlock"));
        Assert.Equal(0.75f, r.GetFloat("volume"));
        Assert.Equal(text, r.GetString("current_team"));
        Assert.Equal("empty key", r.GetString(""));
        Assert.False(r.HasKey("gone"));
        // Keys come back sorted, not in the order they were set, with the empty key first and the
        // deleted one gone.
        Assert.Equal(new[] { "", "current_team", "level_unlock", "volume" }, r.Keys);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Store_creates_its_folder()
    {
        var nested = Path.Combine(dir.Path, "a", "b", "save.db");
        using var s = new SqliteKeyValueStore(nested);
        s.SetInt("x", 1);
        Assert.True(File.Exists(nested));
    }

    [Fact]
    public void Use_after_dispose_is_an_error_not_a_silent_loss()
    {
        var s = new SqliteKeyValueStore(DbPath);
        s.Dispose();
        s.Dispose();
        Assert.Throws<ObjectDisposedException>(() => s.SetInt("x", 1));
    }

    /// <summary>
    /// Three ways to fail as a database: bytes that do not begin with SQLite's magic text, plain
    /// JSON, and the right 16-byte magic text followed by 30 zeros, which at 46 bytes is shorter
    /// than the 100-byte header.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "text", "{\"positions\":[]}\n"u8.ToArray() },
        { "truncated header", "SQLite format 3\0"u8.ToArray().Concat(new byte[30]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_database_is_moved_aside_and_a_fresh_store_starts(string what, byte[] content)
    {
        File.WriteAllBytes(DbPath, content);
        File.WriteAllBytes(DbPath + "-wal", new byte[] { 1, 2, 3 });

        using (var s = new SqliteKeyValueStore(DbPath))
        {
            Assert.True(s.IsPersistent, what);
            Assert.NotNull(s.MovedAsideTo);
            Assert.StartsWith(DbPath + ".corrupt-", s.MovedAsideTo);
            Assert.Equal(content, File.ReadAllBytes(s.MovedAsideTo!));
            // The stale log of the bad file must not be replayed onto the fresh one (SQLite drops an invalid one itself).
            Assert.False(File.Exists(DbPath + "-wal") && File.ReadAllBytes(DbPath + "-wal").AsSpan().StartsWith(new byte[] { 1, 2, 3 }));
            Assert.Equal(0, s.GetInt("coin"));
            s.SetInt("coin", 5);
        }
        var error = Assert.Single(Errors);
        Assert.Contains("damaged", error.text);

        using var again = new SqliteKeyValueStore(DbPath);
        Assert.Null(again.MovedAsideTo);
        Assert.Equal(5, again.GetInt("coin"));
    }

    [Fact]
    public void A_database_with_damaged_pages_is_caught_at_open()
    {
        using (var s = new SqliteKeyValueStore(DbPath))
            for (int i = 0; i < 400; i++) s.SetString("k" + i, new string((char)('a' + i % 26), 300));
        // Closing checkpoints the log into the main file; now scribble over a table page, past the header.
        var bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length > 3 * 4096);
        // Covers offsets 4104 to 12287, pages 2 and 3 apart from the first 8 bytes of page 2. Page
        // 1 with the file header stays intact, so the file still looks like a database and the
        // damage has to be found further in.
        for (int i = 4096 + 8; i < 3 * 4096; i++) bytes[i] = 0xA5;
        File.WriteAllBytes(DbPath, bytes);

        using var r = new SqliteKeyValueStore(DbPath);
        Assert.NotNull(r.MovedAsideTo);
        Assert.Empty(r.Keys);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_save_folder_that_cannot_be_created_runs_in_memory_and_keeps_the_blocking_file()
    {
        // A plain file where the folder should be: nothing on disk can be made, so the session plays on in memory.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "keep me");
        using var s = new SqliteKeyValueStore(Path.Combine(blocker, "save.db"));
        Assert.False(s.IsPersistent);
        // The file in the way is not a damaged save, so it must not be moved aside.
        Assert.Null(s.MovedAsideTo);
        s.SetInt("coin", 3);
        Assert.Equal(3, s.GetInt("coin"));
        Assert.Equal("keep me", File.ReadAllText(blocker));
        Assert.Contains("will not be kept", Assert.Single(Errors).text);
    }

    [Fact]
    public void Prefs_forwards_to_the_store_the_host_sets()
    {
        // Prefs.Store outlives the test, so it is put back in the finally block, whatever fails.
        // The store is disposed on leaving the try block, just before that.
        var old = Prefs.Store;
        try
        {
            using var s = new SqliteKeyValueStore(DbPath);
            Prefs.Store = s;
            Prefs.SetInt("a", 1);
            Prefs.SetFloat("b", 2.5f);
            Prefs.SetString("c", "x");
            Assert.Equal((1, 2.5f, "x"), (s.GetInt("a"), s.GetFloat("b"), s.GetString("c")));
        }
        finally { Prefs.Store = old; }
    }

    // ---- events ----

    [Fact]
    public void Events_are_appended_in_order_and_read_back_with_time_sink_name_and_params()
    {
        var t0 = new DateTime(2026, 12, 23, 13, 0, 0, 125, DateTimeKind.Utc);
        using (var s = new SqliteKeyValueStore(DbPath))
        {
            Assert.Empty(s.ReadEvents());
            s.AppendEvent(t0, "app", "level7 start", "{\"cur_level\":\"7\"}");
            s.AppendEvent(t0.AddSeconds(1), "attribution", "level7 win", "{}");
            s.AppendEvent(t0.AddSeconds(2), "app", "level_completed", "{\"level\":\"7\"}");
            s.AppendEvent(t0.AddSeconds(3), "app", "level8 start", "{\"cur_level\":\"8\"}");
            s.SetInt("coin", 1);
            s.DeleteAll(); // progress only; the event log stays
        }
        using var r = new SqliteKeyValueStore(DbPath);
        var all = r.ReadEvents();
        Assert.Equal(new[] { "level7 start", "level7 win", "level_completed", "level8 start" }, all.Select(e => e.Name));
        Assert.Equal(t0, all[0].Time);
        Assert.Equal(DateTimeKind.Utc, all[0].Time.Kind);
        Assert.Equal("attribution", all[1].Sink);
        Assert.Equal("{\"cur_level\":\"7\"}", all[0].ParamsJson);
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Id < p.Second.Id));

        // The count picks the newest events, but they are still returned oldest first.
        Assert.Equal(new[] { "level_completed", "level8 start" }, r.ReadEvents(last: 2).Select(e => e.Name));
        // Zero means no events, not no limit.
        Assert.Empty(r.ReadEvents(last: 0));
        // "START" finds "start": the filter ignores the case of letters and need not match the
        // whole name.
        Assert.Equal(new[] { "level7 start", "level8 start" }, r.ReadEvents(nameLike: "START").Select(e => e.Name));
        Assert.Equal(new[] { "level8 start" }, r.ReadEvents(last: 1, nameLike: "start").Select(e => e.Name));
    }

    [Fact]
    public void Old_events_are_trimmed_and_the_newest_kept()
    {
        var t0 = new DateTime(2026, 12, 23, 13, 0, 0, DateTimeKind.Utc);
        using var s = new SqliteKeyValueStore(DbPath) { EventsKept = 700 };
        s.SetInt("coin", 5);
        for (int i = 1; i <= 1600; i++) s.AppendEvent(t0.AddSeconds(i), "app", "e" + i, "{}");
        var kept = s.ReadEvents();
        // Trimmed at rows 500, 1000 and 1500: what is left is at least the newest 700, at most a batch more.
        Assert.InRange(kept.Count, 700, 700 + SqliteKeyValueStore.EventTrimBatch);
        Assert.Equal("e1600", kept[^1].Name);
        // At row 500 there is nothing to drop yet. At 1000 the newest 700 stay, and at 1500 again,
        // leaving e801 to e1500. The 100 events after that are not trimmed, so 800 remain and e801
        // is the oldest.
        Assert.Equal("e801", kept[0].Name);
        Assert.Equal(5, s.GetInt("coin"));
    }

    /// <summary>
    /// In an SQL LIKE pattern, _ matches any one character and % any run of them, so unescaped both
    /// would return all three names. As plain text each occurs in one name, and the empty filter in
    /// all.
    /// </summary>
    [Theory]
    [InlineData("_", new[] { "level_completed" })]
    [InlineData("%", new[] { "100% done" })]
    [InlineData("' OR 1=1 --", new string[0])]
    [InlineData("", new[] { "level_completed", "100% done", "plain" })]
    public void Event_name_filter_is_plain_text_not_a_pattern(string filter, string[] expected)
    {
        using var s = new SqliteKeyValueStore(DbPath);
        foreach (var n in new[] { "level_completed", "100% done", "plain" }) s.AppendEvent(DateTime.UtcNow, "app", n, "{}");
        Assert.Equal(expected, s.ReadEvents(nameLike: filter).Select(e => e.Name));
    }

    [Fact]
    public void Local_event_times_are_stored_as_utc()
    {
        var local = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        using var s = new SqliteKeyValueStore(DbPath);
        s.AppendEvent(local, "app", "x", "{}");
        Assert.Equal(local.ToUniversalTime(), s.ReadEvents().Single().Time);
    }

    // ---- save folder ----

    [Theory]
    [InlineData("unix", "/data/xdg", null, "/data/xdg/Glyphmoor")]
    [InlineData("unix", null, null, "/home/p/.local/share/Glyphmoor")]
    [InlineData("unix", "", null, "/home/p/.local/share/Glyphmoor")]
    [InlineData("unix", "relative/dir", null, "/home/p/.local/share/Glyphmoor")]
    [InlineData("mac", "/data/xdg", null, "/home/p/Library/Application Support/Glyphmoor")]
    [InlineData("windows", null, "/roaming", "/roaming/Glyphmoor")]
    [InlineData("windows", null, null, "/home/p/AppData/Roaming/Glyphmoor")]
    public void Default_save_folder_per_platform(string os, string? xdg, string? appData, string expected)
    {
        // Platform, environment and home are all passed in, so each platform's rule can be tested
        // on whatever system runs the tests.
        var platform = os switch { "mac" => SavePaths.SaveOs.MacOS, "windows" => SavePaths.SaveOs.Windows, _ => SavePaths.SaveOs.Unix };
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null };
        // The Unix cases take XDG_DATA_HOME when it is an absolute path; unset, empty and relative
        // values fall back to the home folder, and the Mac case ignores the variable.
        Assert.Equal(expected, SavePaths.DefaultSaveDir(platform, Env, "/home/p"));
    }

    [Theory]
    [InlineData("unix", "")]
    [InlineData("unix", "relative")]
    [InlineData("mac", "")]
    [InlineData("windows", "")]
    public void Without_a_home_folder_the_default_save_folder_is_refused_with_what_to_do(string os, string home)
    {
        var platform = os switch { "mac" => SavePaths.SaveOs.MacOS, "windows" => SavePaths.SaveOs.Windows, _ => SavePaths.SaveOs.Unix };
        // With every variable unset, home is the one source left, and a relative home is refused
        // like an empty one.
        var e = Assert.Throws<NoSaveFolderException>(() => SavePaths.DefaultSaveDir(platform, _ => null, home));
        Assert.Contains("--save-dir", e.Message);
        // An explicit data folder needs no home.
        if (platform == SavePaths.SaveOs.Unix) Assert.Equal("/data/Glyphmoor", SavePaths.DefaultSaveDir(platform, n => n == "XDG_DATA_HOME" ? "/data" : null, home));
    }

    [Fact]
    public void Store_file_is_save_db_in_the_folder()
    {
        Assert.Equal(Path.Combine("/x/Glyphmoor", "save.db"), SavePaths.StoreFile("/x/Glyphmoor"));
        // Uses the real environment, so just the last folder name is known.
        Assert.EndsWith(Path.Combine("Glyphmoor"), SavePaths.DefaultSaveDir());
    }
}

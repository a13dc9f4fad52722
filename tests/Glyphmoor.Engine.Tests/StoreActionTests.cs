/*
 * Tests how the SQLite store commits, fails and recovers, comparing what the running game sees
 * with what is in the file. FailNth is handed to the store and throws at a chosen write, Buy is
 * the sample action, and OnDisk reads the table through a second connection, so a value held in
 * memory alone does not count as saved. The later tests damage, replace or lock the file before an
 * open, then check the values, the one-time notice for the player and the bytes left behind.
 */
using System.Diagnostics;
using Glyphmoor.Engine;
using Microsoft.Data.Sqlite;

namespace Glyphmoor.Engine.Tests;

/// <summary>
/// One action, one commit; a failed write keeps the run's values in memory and the file at its last commit;
/// a damaged save is salvaged row by row; a file that cannot take writes is never changed.
/// </summary>
[Collection("engine")]
public class StoreActionTests : StoreTestBase
{
    private static List<string> Errors => Log.Captured.Where(l => l.level == Log.Level.Error).Select(l => l.text).ToList();

    /// <summary>Fails (or counts) the store's writes: the N-th statement that would change the file throws.</summary>
    private sealed class FailNth : IStoreWriteFaults
    {
        /// <summary>
        /// FailAt is the number of the write that fails, counted from 1 since Seen was last
        /// cleared; at -1 none fails and the object just counts.
        /// </summary>
        public int FailAt = -1, Seen;
        public int ErrorCode = 10;
        public void BeforeWrite(string what)
        {
            // Tests for equality, so one write fails and the later ones succeed unless a test
            // clears Seen again.
            if (++Seen == FailAt) throw new SqliteException("injected failure", ErrorCode);
        }
    }

    /// <summary>
    /// The connection is read-only and separate from the store's, so it sees committed rows and can
    /// run while the store is open. Values become text, with NULL as the empty string.
    /// </summary>
    private static Dictionary<string, string> OnDisk(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv";
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, string>();
        while (r.Read()) d[r.GetString(0)] = r.IsDBNull(1) ? "" : Convert.ToString(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)!;
        return d;
    }

    /// <summary>
    /// Four row changes that belong together. The inner action must not commit when it ends; the
    /// commit comes when the outer one is disposed at the end of the method.
    /// </summary>
    private static void Buy(IKeyValueStore s)
    {
        using var _ = s.BeginAction();
        ((IKeyValueStore)s).SetLong("coin", 40);
        using (s.BeginAction()) s.SetString("board", "two units");
        s.SetInt("count", 2);
        s.DeleteKey("offer");
    }

    [Fact]
    public void An_action_with_its_nth_write_failed_is_on_disk_whole_or_not_at_all_for_every_n()
    {
        // Count the writes of one action first, then fail each of them in turn (and one past the end).
        var count = new FailNth();
        // Seen is cleared after opening, so writes made while the file is set up are left out of
        // the count.
        using (var s = new SqliteKeyValueStore(DbPath, count)) { count.Seen = 0; Buy(s); }
        int writes = count.Seen;
        Assert.True(writes >= 5, $"begin, four rows, commit: {writes}");

        for (int n = 1; n <= writes + 1; n++)
        {
            File.Delete(DbPath);
            var faults = new FailNth();
            using (var s = new SqliteKeyValueStore(DbPath, faults))
            {
                ((IKeyValueStore)s).SetLong("coin", 100);
                s.SetString("board", "one unit");
                s.SetInt("count", 1);
                s.SetString("offer", "x");
                // Counting starts after the old values are saved, so n means the n-th write of
                // Buy.
                faults.Seen = 0;
                faults.FailAt = n;
                Buy(s);
                // The run itself carries on with the action done, whatever the disk got.
                Assert.Equal("two units", s.GetString("board"));
                Assert.True(((IKeyValueStore)s).TryGetLong("coin", out var c) && c == 40);
                Assert.False(s.HasKey("offer"));
                var disk = OnDisk(DbPath);
                bool all = disk["coin"] == "40" && disk["board"] == "two units" && disk["count"] == "2" && !disk.ContainsKey("offer");
                bool none = disk["coin"] == "100" && disk["board"] == "one unit" && disk["count"] == "1" && disk["offer"] == "x";
                // A mix of old and new rows makes both flags false. Any failed write, the commit
                // included, must leave the old values; with n = writes + 1 nothing fails and the
                // new ones must be there.
                Assert.True(n <= writes ? none : all, $"write {n} of {writes} failed: disk holds {string.Join(", ", disk)}");
            }
            // Closing tries once more: what the run kept in memory reaches the disk when writing works.
            var after = OnDisk(DbPath);
            Assert.Equal("two units", after["board"]);
        }
    }

    [Fact]
    public void A_failing_disk_is_one_line_and_one_notice_and_the_run_goes_on_from_memory()
    {
        var faults = new FailNth { ErrorCode = 13 };
        using var s = new SqliteKeyValueStore(DbPath, faults);
        s.SetInt("level", 3);
        faults.FailAt = int.MaxValue;
        faults.Seen = 0;
        faults.FailAt = 1;
        // Sets 4 to 53, all refused, so memory ends at 53 while the file stays at 3.
        for (int i = 0; i < 50; i++)
        {
            faults.Seen = 0; // every commit's first statement fails: the disk stays full
            s.SetInt("level", 4 + i);
        }
        Assert.Equal(53, s.GetInt("level"));
        Assert.Equal("3", OnDisk(DbPath)["level"]);
        Assert.True(s.Failing);
        var line = Assert.Single(Errors);
        Assert.Contains("the disk is full", line);
        var notice = s.TakeNotice();
        Assert.Equal(new StoreNotice(StoreNoticeKind.NotKept, "the disk is full"), notice);
        // Taking the notice uses it up, so the player is told once.
        Assert.Null(s.TakeNotice());

        faults.FailAt = -1;
        // Setting another key is enough to save the level too: the first commit that works also
        // writes what the failed ones left in memory.
        s.SetInt("other", 1);
        Assert.False(s.Failing);
        Assert.Equal("53", OnDisk(DbPath)["level"]);
    }

    [Fact]
    public void A_save_with_only_its_event_pages_damaged_keeps_every_value_and_says_so()
    {
        using (var s = new SqliteKeyValueStore(DbPath))
        {
            s.SetInt("level_unlock", 6);
            ((IKeyValueStore)s).SetLong("long_coin", 3616);
            s.SetString("current_team", "{\"positions\":[]}");
            var t = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            // 400 events with 200 characters each fill 80,000 bytes, enough to spread over many
            // pages of their own.
            for (int i = 0; i < 400; i++) s.AppendEvent(t, "app", "event " + i, new string('p', 200));
        }
        int eventsRoot, kvRoot;
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name='events'";
            eventsRoot = Convert.ToInt32(cmd.ExecuteScalar());
            // Takes the highest root among the table and its indexes, as tbl_name covers both.
            cmd.CommandText = "SELECT max(rootpage) FROM sqlite_master WHERE tbl_name='kv'";
            kvRoot = Convert.ToInt32(cmd.ExecuteScalar());
        }
        Assert.True(eventsRoot > kvRoot);
        // The event rows fill the pages after the events table's root; scribble over a run of them.
        var bytes = File.ReadAllBytes(DbPath);
        // Pages count from 1, so page p begins at (p - 1) * 4096 and this offset is the start of
        // page eventsRoot + 3. With a root of 4 that is offset 24576, page 7, and up to six pages
        // are overwritten.
        int page = 4096, from = (eventsRoot + 2) * page, to = Math.Min(bytes.Length, from + 6 * page);
        Assert.True(to > from);
        for (int i = from; i < to; i++) bytes[i] = 0x5A;
        File.WriteAllBytes(DbPath, bytes);

        using var r = new SqliteKeyValueStore(DbPath);
        Assert.NotNull(r.MovedAsideTo);
        Assert.True(File.Exists(r.MovedAsideTo));
        Assert.Equal(6, r.GetInt("level_unlock"));
        Assert.True(((IKeyValueStore)r).TryGetLong("long_coin", out var coins) && coins == 3616);
        Assert.Equal("{\"positions\":[]}", r.GetString("current_team"));
        var notice = r.TakeNotice();
        Assert.NotNull(notice);
        Assert.Equal(StoreNoticeKind.Salvaged, notice!.Value.Kind);
        // The three rows are level_unlock, long_coin and current_team; events are not counted.
        Assert.Equal(3, notice.Value.Rows);
        Assert.Contains(Errors, e => e.Contains("recovered 3 saved values"));
        r.SetInt("level_unlock", 7);
        Assert.Equal("7", OnDisk(DbPath)["level_unlock"]);
    }

    [Fact]
    public void A_save_cut_short_keeps_the_values_of_its_whole_pages()
    {
        using (var s = new SqliteKeyValueStore(DbPath))
        {
            s.SetInt("level_unlock", 6);
            ((IKeyValueStore)s).SetLong("long_coin", 3616);
            for (int i = 0; i < 300; i++) s.AppendEvent(DateTime.UnixEpoch, "app", "event " + i, new string('p', 100));
        }
        var bytes = File.ReadAllBytes(DbPath);
        // 9000 bytes are two whole 4096-byte pages and 808 bytes of a third, so the two saved
        // values must be found in the first two.
        File.WriteAllBytes(DbPath, bytes[..9000]);

        using var r = new SqliteKeyValueStore(DbPath);
        Assert.Equal(6, r.GetInt("level_unlock"));
        Assert.True(((IKeyValueStore)r).TryGetLong("long_coin", out var coins) && coins == 3616);
        Assert.Equal(StoreNoticeKind.Salvaged, r.TakeNotice()!.Value.Kind);
        Assert.Equal(bytes[..9000], File.ReadAllBytes(r.MovedAsideTo!));
    }

    [Fact]
    public void A_save_whose_progress_table_is_unreadable_starts_a_new_game_and_says_so()
    {
        // The bytes begin 7, 38, 69, not with SQLite's magic text, so no row can be found.
        File.WriteAllBytes(DbPath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray());
        using var s = new SqliteKeyValueStore(DbPath);
        Assert.True(s.IsPersistent);
        Assert.Empty(s.Keys);
        Assert.Equal(StoreNoticeKind.Unrecoverable, s.TakeNotice()!.Value.Kind);
    }

    [Fact]
    public void A_progress_table_of_another_layout_is_left_alone_and_play_goes_on_in_memory()
    {
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A sound database whose kv table has other columns: it cannot be used, but it is not
            // damaged either, so it must be neither changed nor moved aside.
            cmd.CommandText = "CREATE TABLE kv(name TEXT, data BLOB); INSERT INTO kv VALUES('level_unlock', x'06');";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(DbPath);
        using (var s = new SqliteKeyValueStore(DbPath))
        {
            Assert.False(s.IsPersistent);
            for (int i = 0; i < 20; i++) s.SetInt("level_unlock", i);
            Assert.Equal(19, s.GetInt("level_unlock"));
            Assert.Equal(StoreNoticeKind.NotKept, s.TakeNotice()!.Value.Kind);
        }
        Assert.Single(Errors);
        // Compared after the store is closed, so closing must not write either.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [SkippableFact]
    public void A_read_only_save_is_read_never_written_and_the_player_is_told()
    {
        using (var s = new SqliteKeyValueStore(DbPath)) s.SetInt("level_unlock", 6);
        var before = File.ReadAllBytes(DbPath);
        MakeReadOnly(DbPath, true);
        try
        {
            using (var s = new SqliteKeyValueStore(DbPath))
            {
                Assert.False(s.IsPersistent);
                Assert.Equal(6, s.GetInt("level_unlock"));
                s.SetInt("level_unlock", 7);
                Assert.Equal(7, s.GetInt("level_unlock"));
                Assert.Equal(new StoreNotice(StoreNoticeKind.NotKept, "the save file is read-only"), s.TakeNotice());
            }
            Assert.Single(Errors);
            Assert.Equal(before, File.ReadAllBytes(DbPath));
        }
        finally { MakeReadOnly(DbPath, false); }
    }

    /// <summary>chmod stops a normal user; root needs the immutable flag. When neither holds the test cannot run.</summary>
    private static void MakeReadOnly(string path, bool on)
    {
        // Skip.If throws to end the test, so nothing below runs on Windows.
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix test");
#pragma warning disable CA1416 // skipped above on Windows
        if (on) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead);
#pragma warning restore CA1416
        // Undoing always tries chattr, as the flag may have been set, and ignores a failure there.
        if (Environment.UserName == "root" || !on)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("chattr", (on ? "+i " : "-i ") + path) { RedirectStandardError = true });
                p!.WaitForExit();
                Skip.If(on && p.ExitCode != 0, "running as root and chattr cannot make the file immutable here");
            }
            catch (System.ComponentModel.Win32Exception) { Skip.If(on, "running as root without chattr"); }
        }
#pragma warning disable CA1416 // skipped above on Windows
        // An immutable file refuses a change of mode, so the flag is cleared first.
        if (!on) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
#pragma warning restore CA1416
    }
}

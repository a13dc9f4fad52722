/*
 * Checks how GameSettings falls back to defaults, for a whole file or value by value, and how
 * events logged through AdsAdapter are kept and listed again by EventsCommand. Where an event
 * lands depends on Prefs.Store: the SQLite store keeps it in the save database, while a plain
 * memory store leaves it to the in-memory log. Each test gets its own temporary folder, and log
 * capture is switched on first because the error checks count captured lines.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The settings file, the event log and the <c>events</c> verb.</summary>
public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test, so the fresh GUID gives each test a folder that no
    /// other run shares.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsTests()
    {
        AppRun.Reset();
        Directory.CreateDirectory(dir);
        Log.Capture = true;
        Log.Sink = null;
    }

    public void Dispose()
    {
        AppRun.Reset();
        Log.Reset();
        // A file that is still held open can block the delete; leftovers in the temp folder must
        // not fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the folder of the binaries to the nearest one holding the solution file, then
    /// appends the parts. The tests must run from inside the repository: with no solution file
    /// above, d ends up null and the last line throws.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Glyphmoor.sln"))) d = d.Parent;
        return Path.Combine(new[] { d!.FullName }.Concat(parts).ToArray());
    }

    private int Errors => Log.Captured.Count(l => l.level == Log.Level.Error);

    [Fact]
    public void The_shipped_settings_file_reads_cleanly_and_is_next_to_the_binaries()
    {
        var s = GameSettings.Load(RepoFile("content", "settings.json"));
        Assert.Equal(0, Errors);
        Assert.Equal(9, s.ads.appKey.Length);
        Assert.Equal("store.example.com", s.store.host);
        Assert.True(s.houseAds.rewardedFill && s.houseAds.interstitialFill && !s.houseAds.failToShow);
        // The file read above is the one in the repository; this checks that the build also put a
        // copy where the game looks by default.
        Assert.True(File.Exists(GameSettings.DefaultPath));
        Assert.Equal("https://store.example.com/store/apps/details?id=com.glyphmoor.game", s.StorePageUrl);
    }

    /// <summary>
    /// The three cases are a file that does not exist, text that is not JSON, and valid JSON whose
    /// root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_missing_or_unreadable_file_gives_the_defaults_and_one_error_line(string? text)
    {
        var path = Path.Combine(dir, "settings.json");
        if (text != null) File.WriteAllText(path, text);
        var s = GameSettings.Load(path);
        Assert.Equal(new AdSettings().appKey, s.ads.appKey);
        Assert.Equal(new HouseAdSettings().rewardedLoadSeconds, s.houseAds.rewardedLoadSeconds);
        Assert.Equal(1, Errors);
    }

    /// <summary>
    /// Each bad value is wrong in its own way: a host with a path and query, a number for a string,
    /// a negative time and a string for a flag. Their neighbours in the same sections must still be
    /// read.
    /// </summary>
    [Fact]
    public void Bad_values_fall_back_one_by_one_and_good_ones_are_kept()
    {
        var s = GameSettings.Parse("""
            { "store": { "host": "evil.example/x?y=1", "packageId": "com.example.ok" },
              "ads": { "appKey": 42, "rewardedAdUnitId": "rw-7" },
              "houseAds": { "rewardedLoadSeconds": -1, "interstitialLoadSeconds": 0.25, "failToShow": "yes", "rewardedFill": false } }
            """);
        Assert.Equal("store.example.com", s.store.host);
        Assert.Equal("com.example.ok", s.store.packageId);
        Assert.Equal(new AdSettings().appKey, s.ads.appKey);
        Assert.Equal("rw-7", s.ads.rewardedAdUnitId);
        Assert.Equal(2f, s.houseAds.rewardedLoadSeconds);
        Assert.Equal(0.25f, s.houseAds.interstitialLoadSeconds);
        Assert.False(s.houseAds.failToShow);
        // False differs from the default here, so it proves that the value was read.
        Assert.False(s.houseAds.rewardedFill);
        // All four rejected values are reported together in a single error line.
        var line = Assert.Single(Log.Captured, l => l.level == Log.Level.Error).text;
        Assert.Contains("host", line);
        Assert.Contains("appKey", line);
        Assert.Contains("rewardedLoadSeconds", line);
        Assert.Contains("failToShow", line);
    }

    [Fact]
    public void Events_are_appended_to_the_save_database_and_listed_by_the_events_verb()
    {
        using var store = new SqliteKeyValueStore(Path.Combine(dir, "save.db"));
        Prefs.Store = store;
        var t = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        // Every read moves the clock on by a second before returning it. Three events to two sinks
        // make six records, stamped 12:00:01 to 12:00:06.
        GameClock.Source = () => t = t.AddSeconds(1);
        AdsAdapter.appAnalyticsReady = () => true;
        AdsAdapter.LogAFAndFB("level1 start", "level", "1");
        AdsAdapter.LogAFAndFB("unique_user", "1", "1");
        AdsAdapter.LogAFAndFB("level 1 rw at btn_buy_melee", "1", "1");
        Assert.Empty(EventLog.Memory.Read());
        Assert.Equal(6, store.ReadEvents().Count);

        var all = new StringWriter();
        Assert.Equal(0, EventsCommand.Run(all, store));
        var lines = all.ToString().TrimEnd().Split('\n');
        Assert.Equal(6, lines.Length);
        // The writer ends lines with a carriage return on Windows, hence the trim. The sink column
        // is padded to the width of "attribution", which is why "analytics" is followed by four
        // spaces.
        Assert.Equal("2026-12-23 12:00:01.000Z  attribution  level1 start  {\"level\":\"1\"}", lines[0].TrimEnd('\r'));
        Assert.Contains("analytics    level1 start  {\"level\":\"1\"}", lines[1]);

        var some = new StringWriter();
        // The name filter ignores case and matches records five and six; last: 1 then keeps only
        // the sixth.
        Assert.Equal(0, EventsCommand.Run(some, store, last: 1, name: "RW AT"));
        Assert.Equal("2026-12-23 12:00:06.000Z  analytics    level 1 rw at btn_buy_melee  {\"1\":\"1\"}", some.ToString().Trim());

        var none = new StringWriter();
        // A percent sign is a wildcard in SQL LIKE, but here it must match only itself. Finding
        // nothing is still a success, whereas a negative count returns 2.
        Assert.Equal(0, EventsCommand.Run(none, store, name: "%"));
        Assert.Equal("no events", none.ToString().Trim());
        Assert.Equal(2, EventsCommand.Run(new StringWriter(), store, last: -1));
    }

    [Fact]
    public void The_verb_reads_a_save_folder_and_reports_a_missing_save_without_creating_one()
    {
        var err = new StringWriter();
        Assert.Equal(1, EventsCommand.Run(new StringWriter(), err, dir, null, null));
        Assert.Contains("no save at", err.ToString());
        // Opening a SQLite store can create its file, so the verb has to notice the missing save
        // before it opens one.
        Assert.False(File.Exists(SavePaths.StoreFile(dir)));

        using (var store = new SqliteKeyValueStore(SavePaths.StoreFile(dir)))
            store.AppendEvent(DateTime.UtcNow, "analytics", "level_passed", "{\"level\":\"2\"}");
        var o = new StringWriter();
        Assert.Equal(0, EventsCommand.Run(o, err, dir, 5, "passed"));
        Assert.Contains("level_passed  {\"level\":\"2\"}", o.ToString());
        // Pooled connections keep the database file open after their store is disposed, which on
        // Windows would stop Dispose from deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Returns 1, unlike an event table without matches, which gives 0 and "no events".
    /// </summary>
    [Fact]
    public void A_store_without_an_event_table_keeps_events_in_memory_and_the_verb_says_so()
    {
        Prefs.Store = new MemoryKeyValueStore();
        AdsAdapter.LogAFAndFB("level2 lose", "level", "2");
        Assert.Equal("level2 lose", Assert.Single(EventLog.Read()).Name);
        var o = new StringWriter();
        Assert.Equal(1, EventsCommand.Run(o, Prefs.Store));
        Assert.Contains("no event log", o.ToString());
    }

    /// <summary>
    /// The name filter comes before the count: for (1, "a") the matches are a1 and a3, and the last
    /// of them is a3. Counting first would leave only c4 and find nothing. Results keep the order
    /// in which they were appended.
    /// </summary>
    [Theory]
    [InlineData(null, null, new[] { "a1", "b2", "a3", "c4" })]
    [InlineData(2, null, new[] { "a3", "c4" })]
    [InlineData(0, null, new string[0])]
    [InlineData(null, "A", new[] { "a1", "a3" })]
    [InlineData(1, "a", new[] { "a3" })]
    [InlineData(10, "x", new string[0])]
    public void The_memory_log_filters_like_the_database(int? last, string? name, string[] expected)
    {
        var m = new MemoryEventSink();
        foreach (var n in new[] { "a1", "b2", "a3", "c4" }) m.Append(DateTime.UtcNow, "s", n, "{}");
        Assert.Equal(expected, m.Read(last, name).Select(e => e.Name));
    }
}

/*
 * Starts the game on saves that are malformed or damaged and checks both the stored values and
 * what the player sees. Two tests seed a store through LevelSetupTests.Start and read the log to
 * confirm what was repaired or refused; the last one corrupts a real SQLite file on disk and opens
 * it again. Log and World are static, so the constructor sets them up and Dispose puts them back.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Microsoft.Data.Sqlite;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// Progress through the real game on the real store: broken texts keep their readable parts, a merge the
/// grid would never offer changes nothing, a damaged save comes back with a notice on screen.
/// </summary>
public class SaveKeepingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glyphmoor-keep-").FullName;

    public SaveKeepingTests() { AppRun.Reset(); Log.Reset(); Log.Capture = true; Log.Sink = null; World.RethrowExceptions = true; }

    public void Dispose()
    {
        World.RethrowExceptions = false;
        AppRun.Reset();
        Log.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static LevelControl Lc => LevelControl.instance!;

    [Theory]
    // Cut off in the middle of the last entry: the two whole ones stay.
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":3,\"index_pos\":4},{\"type\":1,\"evolution\":5,\"index_pos\":9},{\"type\":1,\"evol", 2)]
    // One entry broken in the middle of the list.
    [InlineData("{\"positions\":[{\"type\":0,\"evolution\":3,\"index_pos\":4},{\"type\":1,,\"index_pos\":0},{\"type\":1,\"evolution\":5,\"index_pos\":9}]}", 2)]
    public void A_malformed_board_keeps_every_whole_entry_and_logs_the_original_first(string stored, int kept)
    {
        var host = LevelSetupTests.Start(("current_team", stored), ("current_trap", "{\"levels\":[2,3,"), ("animal_spawn_count", 4));
        // Reading the stored text again without a repair shows that the mended board was written
        // back, not just fixed in memory.
        var team = SaveRepair.ReadTeam(host.Store.GetString("current_team"));
        Assert.False(team.repaired);
        Assert.Equal(kept, team.record.positions.Count);
        // Stored tiers count from zero, so evolution 3 is e4.
        Assert.Contains(team.record.positions, p => p.index_pos == 4 && p.evolution == evolution.e4);
        Assert.Equal(kept, Lc.allies.Count);
        Assert.Equal("{\"levels\":[2,3]}", host.Store.GetString("current_trap"));
        var boardLine = Assert.Single(Log.Captured, l => l.text.StartsWith("saved board", StringComparison.Ordinal));
        // The original is logged with its quotes escaped, which keeps it on one line.
        Assert.Contains("it was: \"{\\\"positions\\\"", boardLine.text);
        Assert.DoesNotContain('\n', boardLine.text);
    }

    [Fact]
    public void A_merge_of_two_top_tier_units_changes_nothing()
    {
        // Evolution 14 is tier 15, the top one, so there is no higher unit to merge into.
        var host = LevelSetupTests.Start(("current_team", "{\"positions\":[{\"type\":0,\"evolution\":14,\"index_pos\":3},{\"type\":0,\"evolution\":14,\"index_pos\":4}]}"), ("animal_level", 15));
        var before = host.Store.GetString("current_team");
        var a = Lc.allies[0];
        var b = Lc.allies[1];
        // Called directly, because the grid would not offer this merge; the refusal has to come
        // from Merge itself.
        Lc.Merge(a, b, animal_type.animal);
        host.Step(2);
        Assert.Equal(before, host.Store.GetString("current_team"));
        Assert.Equal(2, Lc.allies.Count);
        Assert.Contains(Log.Captured, l => l.text.Contains("merge refused"));
    }

    [Fact]
    public void A_save_with_only_its_events_damaged_comes_back_with_level_and_coins_and_says_so()
    {
        var file = SavePaths.StoreFile(dir);
        using (var s = new SqliteKeyValueStore(file))
        {
            s.SetInt(SavedProgress.LevelUnlockKey, 6);
            ((IKeyValueStore)s).SetLong(SavedProgress.CoinKey, 3616);
            // 400 payloads of 200 characters are about 80,000 bytes, so the events table spreads
            // over many pages and leaves room to damage some of them.
            for (int i = 0; i < 400; i++) s.AppendEvent(DateTime.UnixEpoch, "app", "event " + i, new string('p', 200));
        }
        int root;
        // Without pooling, disposing the connection really closes the file before its bytes are
        // rewritten.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name='events'";
            root = Convert.ToInt32(cmd.ExecuteScalar());
        }
        var bytes = File.ReadAllBytes(file);
        // SQLite numbers pages from 1, so page n starts at (n - 1) × 4096. With root 3 the loop
        // starts at byte 20,480 and overwrites pages 6 to 11, sparing the table's root page. This
        // relies on 4096-byte pages and on those pages belonging to the events.
        for (int i = (root + 2) * 4096; i < Math.Min(bytes.Length, (root + 8) * 4096); i++) bytes[i] = 0x5A;
        File.WriteAllBytes(file, bytes);

        using var store = new SqliteKeyValueStore(file);
        using var host = new GameHost(new GameHostOptions { Store = store }).StartToGame();
        host.Step(3);
        // The unlocked level is 6, and the game opens on the one after it.
        Assert.Equal(7, Lc.cur_level);
        Assert.Equal(3616, SavedProgress.long_coin);
        var (text, _) = Assert.Single(NotiPopup.Shown);
        Assert.Equal("Damaged save repaired: level 7, 3616 coins recovered", text);
        host.StepSeconds(3f);
        Assert.True(UIController.instace!.NotiPopup!.gameObject.activeSelf, "the notice stays up long enough to read");
    }
}

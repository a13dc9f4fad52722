using BenchmarkDotNet.Attributes;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Microsoft.Data.Sqlite;

namespace Glyphmoor.Bench;

/// <summary>
/// What one change of the progress costs: a store write into the save (a committed write; the coin
/// balance is written this way on every enemy hit), and the board turned into its JSON and back.
/// <see cref="RawUpsert"/> writes the same row through a bare connection at either sync level, to show
/// what the fsync of each commit costs.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class StoreBench
{
    private string dir = "";
    private SqliteKeyValueStore store = null!;
    private current_team board = null!;
    private string boardJson = "", otherBoardJson = "";
    private bool flip;
    private long coin;
    private SqliteConnection raw = null!;
    private SqliteCommand rawUpsert = null!;

    public enum Sync { Full, Normal }

    [Params(Sync.Full, Sync.Normal)]
    public Sync RawSync { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "glyphmoor-bench-" + Guid.NewGuid().ToString("N"));
        store = new SqliteKeyValueStore(SavePaths.StoreFile(dir));
        // Five units of mixed kinds and tiers: a typical mid-game board.
        board = new current_team(new List<team_position>());
        for (int i = 0; i < 5; i++)
            board.positions.Add(new team_position((animal_type)(i % 2), (evolution)(i * 3 % 15), i * 3));
        boardJson = PlainJson.ToJson(board);
        // A write of the value already stored costs less; alternate two boards so every write changes it.
        board.positions[0].index_pos = 14;
        otherBoardJson = PlainJson.ToJson(board);
        board.positions[0].index_pos = 0;

        raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "raw.db"), Pooling = false }.ToString());
        raw.Open();
        foreach (var sql in new[] { "PRAGMA journal_mode=WAL", $"PRAGMA synchronous={RawSync.ToString().ToUpperInvariant()}", "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY, kind INTEGER, value)" })
        {
            using var c = raw.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        rawUpsert = raw.CreateCommand();
        rawUpsert.CommandText = "INSERT INTO kv(key, kind, value) VALUES ($k, 1, $v) ON CONFLICT(key) DO UPDATE SET kind = 1, value = excluded.value";
        rawUpsert.Parameters.AddWithValue("$k", SavedProgress.CoinKey);
        rawUpsert.Parameters.AddWithValue("$v", 0L);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        rawUpsert.Dispose();
        raw.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The board's JSON into the save, as after every board change.</summary>
    [Benchmark]
    public void SetBoardString() => store.SetString(SavedProgress.TeamKey, (flip = !flip) ? boardJson : otherBoardJson);

    /// <summary>The coin balance into the save, as on every enemy hit.</summary>
    [Benchmark]
    public void SetCoin() => store.SetString(SavedProgress.CoinKey, (++coin).ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Benchmark]
    public void RawUpsert()
    {
        rawUpsert.Parameters[1].Value = ++coin;
        rawUpsert.ExecuteNonQuery();
    }

    [Benchmark]
    public string BoardToJson() => PlainJson.ToJson(board);

    [Benchmark]
    public current_team? BoardFromJson() => PlainJson.FromJson<current_team>(boardJson);
}

using BenchmarkDotNet.Attributes;
using Glyphmoor.Engine;

namespace Glyphmoor.Bench;

/// <summary>
/// What one board change costs: writing the board's JSON into the save (a committed, fsynced write) and
/// turning the board into JSON and back.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class StoreBench
{
    public enum Kind { animal, human }
    public enum Tier { e1, e2, e3, e4, e5, e6, e7, e8, e9, e10, e11, e12, e13, e14, e15 }
    public class Cell { public Kind type; public Tier evolution; public int index_pos; }
    public class Board { public List<Cell> positions = new(); }

    private string dir = "";
    private SqliteKeyValueStore store = null!;
    private Board board = null!;
    private string boardJson = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "glyphmoor-bench-" + Guid.NewGuid().ToString("N"));
        store = new SqliteKeyValueStore(SavePaths.StoreFile(dir));
        board = new Board();
        // Five units of mixed kinds and tiers: about 200 characters of text, a typical mid-game board.
        for (int i = 0; i < 5; i++)
            board.positions.Add(new Cell { type = (Kind)(i % 2), evolution = (Tier)(i * 3 % 15), index_pos = i * 3 });
        boardJson = PlainJson.ToJson(board);
        if (boardJson.Length is < 180 or > 220) throw new InvalidOperationException($"board text is {boardJson.Length} chars");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void SetBoardString() => store.SetString("current_team", boardJson);

    [Benchmark]
    public string BoardToJson() => PlainJson.ToJson(board);

    [Benchmark]
    public Board? BoardFromJson() => PlainJson.FromJson<Board>(boardJson);
}

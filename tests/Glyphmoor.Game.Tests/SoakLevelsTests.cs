using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// A few levels of the random player from a fresh save. The thousand-level soak with its memory figures is
/// <c>Glyphmoor.ReliabilityRun soak</c>.
/// </summary>
public class SoakLevelsTests : IDisposable
{
    public SoakLevelsTests() => AppRun.Reset();
    public void Dispose() { Log.Reset(); AppRun.Reset(); }

    [Fact]
    public void The_random_player_plays_eight_levels_without_an_error_line_or_a_broken_invariant()
    {
        using var store = new MemoryKeyValueStore();
        var report = SoakRun.Run(store, levels: 8, seed: 7, sampleEvery: 4);
        Assert.True(report.Clean, string.Join("\n", report.Lines()));
        Assert.Equal(8, report.Levels);
        Assert.True(report.Actions > 50, string.Join("\n", report.Lines()));
        Assert.True(store.GetInt(SavedProgress.LevelUnlockKey, 0) > 0, "no level was won");
    }
}

using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>Board faults the random player found: a purchase in the frames right after the level loads.</summary>
public class ReliabilityBoardTests : IDisposable
{
    public ReliabilityBoardTests() => AppRun.Reset();
    public void Dispose() { World.RethrowExceptions = false; AppRun.Reset(); }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_purchase_before_the_restored_units_have_joined_never_lands_on_a_taken_cell(bool ranged)
    {
        // Fourteen cells taken, one free: a buy must take cell 5 or nothing.
        var units = Enumerable.Range(0, 15).Where(c => c != 5).Select(c => (animal_type.animal, c % 3, c)).ToArray();
        using var g = new GridHost().Level(20).Coins(1_000_000).Tiers(5, 5).Counts(40, 40).Board(units);
        g.Store.SetInt("rate_use", 1);
        var host = new GameHost(new GameHostOptions { Store = g.Store }).Start();
        Assert.True(host.RunUntil(() => LevelControl.instance is { cur_level: > 0 }, 10));
        var lc = LevelControl.instance!;
        // The saved units are on the board but register with the controller only on their first frame.
        if (ranged) lc.BuyBow(); else lc.BuyAnimal();
        host.StepSeconds(1f);
        var cells = lc.allies.Select(a => Array.IndexOf(lc.grid.grids, a.grid)).ToList();
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.Empty(SaveInvariants.Check(g.Store, lc.level_data.levels.Count));
        Assert.Empty(SaveInvariants.CheckBoard(lc));
    }
}

/// <summary>Counters at the edge of their range, as a damaged save can hold them.</summary>
public class ReliabilityCounterTests : IDisposable
{
    public ReliabilityCounterTests() => AppRun.Reset();
    public void Dispose() { World.RethrowExceptions = false; AppRun.Reset(); }

    [Fact]
    public void A_spawn_count_at_its_top_does_not_wrap_when_the_free_unit_is_placed()
    {
        const string key = "animal_spawn_count";
        // No saved board: the level places the free starting unit, which counts as a melee spawn.
        using var g = new GridHost().Level(20);
        g.Store.SetInt(key, int.MaxValue);
        g.Store.SetInt("rate_use", 1);
        g.Start();
        Assert.Equal(int.MaxValue, g.Store.GetInt(key, 0));
        Assert.Empty(SaveInvariants.Check(g.Store, g.Lc.level_data.levels.Count));
    }
}

/// <summary>What a long session must not pile up.</summary>
public class ReliabilityMemoryTests : IDisposable
{
    public ReliabilityMemoryTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    [Fact]
    public void The_run_keeps_only_the_newest_sent_events()
    {
        for (int i = 0; i < AdsAdapter.SentEventsLimit + 10; i++) AdsAdapter.LogAFAndFB("e" + i, "k", "v");
        Assert.Equal(AdsAdapter.SentEventsLimit, AdsAdapter.SentEvents.Count);
        Assert.Equal("e10", AdsAdapter.SentEvents[0].name);
        Assert.Equal("e" + (AdsAdapter.SentEventsLimit + 9), AdsAdapter.SentEvents[^1].name);
    }
}

using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>Battles the soak's random player could not finish.</summary>
public class ReliabilityBattleTests : IDisposable
{
    public ReliabilityBattleTests() => AppRun.Reset();
    public void Dispose() { World.RethrowExceptions = false; AppRun.Reset(); }

    /// <summary>
    /// Two melee allies on one enemy: when a walker could shove the fighters, each contact ended and began
    /// again every other frame, every attack cycle restarted before its first blow, nobody was ever hurt and
    /// the crowd drifted off the map. Found on level 3 with the board the tutorial leaves behind.
    /// </summary>
    [Fact]
    public void Two_melee_allies_against_one_enemy_finish_the_battle()
    {
        using var g = new GridHost().Level(2).Coins(0).Tiers(2, 2).Counts(3, 3)
            .Board((animal_type.animal, 1, 2), (animal_type.human, 1, 1), (animal_type.animal, 0, 10));
        g.Store.SetInt("rate_use", 1);
        g.Start();
        g.Lc.StartBattle();
        Assert.True(g.Host.RunUntil(() => g.Lc.winstatus != winstatus.none, 120), RandomPlayer.Describe(g.Lc));
    }
}

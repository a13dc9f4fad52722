using static Glyphmoor.Game.animal_type;
using static Glyphmoor.Game.evolution;

namespace Glyphmoor.Game.Tests;

/// <summary>The defeat screen's one hint, from the board the battle was fought with.</summary>
public class DefeatHintTests
{
    public static TheoryData<long, long, bool, (animal_type, evolution)[], int, string?> Boards => new()
    {
        // Level 2 done by the lesson alone, 51 coins kept, melee at 18: spend them.
        { 51, 18, false, new[] { (animal, e2), (human, e1) }, 2, "You kept 51 coins: buy more units before FIGHT" },
        // Coins enough but nowhere to put a unit: the next cause is said.
        { 51, 18, true, new[] { (animal, e1), (animal, e1) }, 0, "Two equal units stood apart: drop one on the other to merge" },
        // Not enough for the cheapest unit; an e15 pair cannot merge, so the tiers speak.
        { 10, 18, false, new[] { (animal, e15), (animal, e15) }, 14, null },
        { 10, 18, false, new[] { (animal, e2), (human, e1) }, 3, "The enemy had tier 4, your best was tier 2: merge up" },
        // Same tier on both kinds is no pair; an equal best tier is no excuse either.
        { 0, 2, false, new[] { (animal, e3), (human, e3) }, 2, null },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_first_cause_that_applies_is_said(long coins, long cheapest, bool full, (animal_type, evolution)[] army, int enemyBest, string? expected)
        => Assert.Equal(expected, DefeatHint.For(coins, cheapest, full, army, enemyBest));
}

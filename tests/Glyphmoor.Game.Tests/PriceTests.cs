/*
 * Pins the price arithmetic by calling the static functions of LevelControl and Coins.Add with
 * literal inputs, without a host, scene or store. Rows share no state, so they can run in any
 * order. Together they fix what a unit or trap costs, which trap an upgrade raises, and that sums
 * and prices too large for a long stop at long.MaxValue.
 */
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The price rules on their own: unit prices, trap prices, the upgrade choice, coin sums.</summary>
public class PriceTests
{
    /// <summary>
    /// Count 1 is the exception to the formula: tier 1 would give 2 + 16 = 18, yet the melee price
    /// stays 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(1, 2, 66)]
    [InlineData(1, 3, 146)]
    [InlineData(1, 4, 258)]
    [InlineData(5, 1, 2)]      // the starting unit's count gives the token price at any tier
    [InlineData(15, 1, 2)]
    [InlineData(3, 0, 8)]
    [InlineData(3, 10, 8 + 1600)]
    public void Melee_price_is_two_to_the_tier_plus_sixteen_count_squared(int level, int count, long expected)
    {
        Assert.Equal(expected, LevelControl.AnimalPrice(level, count));
    }

    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(1, 1, 18)]     // no token price for ranged units
    [InlineData(2, 3, 4 + 144)]
    public void Ranged_price_has_no_starting_unit_exception(int level, int count, long expected)
    {
        Assert.Equal(expected, LevelControl.HumanPrice(level, count));
    }

    /// <summary>
    /// 11,585 is the last count whose sixteenfold square fits an int (2,147,395,600); 11,586 gives
    /// 2,147,766,336, and at 50,000 the square alone is already too big.
    /// </summary>
    [Theory]
    [InlineData(11_585, 2L + 11_585L * 11_585 * 16)]
    [InlineData(11_586, 2L + 11_586L * 11_586 * 16)]
    [InlineData(50_000, 2L + 50_000L * 50_000 * 16)]
    public void The_count_square_does_not_wrap_past_32_bits(int count, long expected)
    {
        long price = LevelControl.AnimalPrice(1, count);
        Assert.True(price > 0);
        Assert.Equal(expected, price);
    }

    [Fact]
    public void Absurd_tiers_and_counts_give_a_huge_price_not_a_negative_one()
    {
        Assert.Equal(long.MaxValue, LevelControl.HumanPrice(62, int.MaxValue));
        Assert.Equal(long.MaxValue, LevelControl.AnimalPrice(1, int.MaxValue));
        // A shift by 200 would wrap around, so the tier has to be bounded above; a negative tier
        // counts as 0 and costs 2^0 = 1.
        Assert.True(LevelControl.HumanPrice(200, 0) > 0);
        Assert.Equal(1 + 0, LevelControl.HumanPrice(-3, 0));
    }

    /// <summary>
    /// Up to four traps, the price comes from the table. The upgrade rows all fit 20000 × (sum of
    /// levels + count + 1) + 4^count: five traps at level 5 give 20000 × 31 + 1024.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 20001)]
    [InlineData(new[] { 1 }, 20, 60004)]
    [InlineData(new[] { 1, 1 }, 40, 100016)]
    [InlineData(new[] { 1, 1, 1 }, 80, 140064)]
    [InlineData(new[] { 1, 1, 1, 1 }, 120, 180256)]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, 225792, 221024)]
    [InlineData(new[] { 5, 5, 5, 5, 5 }, 5792 + 31 * 20000, 31 * 20000 + 1024)]
    public void Trap_prices_follow_the_table_then_the_formula(int[] levels, long price, long upgrade)
    {
        Assert.Equal(price, LevelControl.TrapPrice(levels));
        Assert.Equal(upgrade, LevelControl.TrapUpgradePrice(levels));
    }

    /// <summary>
    /// The result is an index into the array, not a level, and -1 means no upgrade is possible.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, 1)]             // equals: the last bought wins
    [InlineData(new[] { 2, 1, 3 }, 1)]
    [InlineData(new[] { 1, 2, 1, 2 }, 2)]
    [InlineData(new[] { 4, 5 }, 0)]
    [InlineData(new[] { 5, 5, 5 }, -1)]         // nothing left to raise
    [InlineData(new int[0], -1)]
    public void Upgrade_raises_the_lowest_trap_below_five_the_last_bought_among_equals(int[] levels, int expected)
    {
        Assert.Equal(expected, LevelControl.UpgradeTarget(levels));
    }

    [Theory]
    [InlineData(100L, 50L, 150L)]
    [InlineData(long.MaxValue - 5, 5L, long.MaxValue)]
    [InlineData(long.MaxValue - 5, 6L, long.MaxValue)]
    [InlineData(long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(10L, -4L, 6L)]
    public void Coin_sums_saturate_instead_of_wrapping_negative(long balance, long amount, long expected)
    {
        Assert.Equal(expected, Coins.Add(balance, amount));
    }

    /// <summary>
    /// At 3,000,000,000 × 640 floats lie 131,072 apart, and the exact product falls halfway between
    /// two of them, so it rounds up by 65,536.
    /// </summary>
    [Theory]
    [InlineData(2, 48f, 96)]
    [InlineData(2, 640f, 1280)]
    [InlineData(66, 48f, 3168)]
    [InlineData(3_000_000_000L, 640f, 1_920_000_065_536L)]   // the single-precision product, not 1.92e12
    // Formed in single precision: past 2^24 the price itself is rounded to a float first.
    [InlineData(16_777_217L, 48f, 805_306_368L)]
    [InlineData(16_777_217L, 640f, 10_737_418_240L)]
    [InlineData(long.MaxValue, 640f, long.MaxValue)]
    public void Second_button_prices_are_the_truncated_product(long price, float factor, long expected)
    {
        Assert.Equal(expected, LevelControl.SecondPrice(price, factor));
    }
}

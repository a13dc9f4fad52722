using System.Runtime.CompilerServices;

namespace Glyphmoor.Game;

/// <summary>
/// Coin arithmetic. Balances and rewards are 64-bit and grow without bound over a long game, so a sum or a
/// multiple past the range would wrap to a negative number (which the stored balance then reads as 0): every
/// coin change and every amount built from prices goes through here and stops at the end of the range instead.
/// </summary>
public static class Coins
{
    /// <summary>a + b, held at <see cref="long.MaxValue"/> (or <see cref="long.MinValue"/>) instead of wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long Add(long a, long b)
    {
        long r = unchecked(a + b);
        if (((a ^ r) & (b ^ r)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return r;
    }

    /// <summary>a × b, held at the end of the range instead of wrapping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long Times(long a, long b)
    {
        long r;
        try { r = checked(a * b); }
        catch (OverflowException) { return (a < 0) == (b < 0) ? long.MaxValue : long.MinValue; }
        return r;
    }

    /// <summary>Credits <paramref name="amount"/> to the stored balance, saturating; returns the new balance.</summary>
    public static long Credit(long amount)
    {
        long total = Add(SavedProgress.long_coin, amount);
        SavedProgress.long_coin = total;
        return total;
    }
}

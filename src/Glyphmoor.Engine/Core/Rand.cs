using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>
/// The run's seeded random sources. A seed on the command line (or in a test) makes a whole run
/// reproducible. Integer ranges are [min, max), float ranges [min, max].
/// <para>
/// Two streams: the main one for what changes the game (where a bought unit lands, rewards, drops), and
/// <see cref="Fx"/> for looks (particles, shakes, pop-ups, coin flights). Looks draw per frame or per
/// hit, so on the main stream a slower frame rate would change where the next unit lands; apart, the
/// same gestures give the same game at any frame rate.
/// </para>
/// </summary>
public static class Rand
{
    private static readonly RandomStream main = new(12345);

    /// <summary>The stream for visual effects only.</summary>
    public static readonly RandomStream Fx = new(FxSeed(12345));

    public static int Seed { get; private set; } = 12345;

    public static void Init(int seed)
    {
        Seed = seed;
        main.Reseed(seed);
        Fx.Reseed(FxSeed(seed));
    }

    private static int FxSeed(int seed) => unchecked(seed * 31 + 0x5eed);

    public static int Range(int minInclusive, int maxExclusive) => main.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => main.Range(min, max);
    public static float value => main.value;
    public static long RangeLong(long minInclusive, long maxExclusive) => main.RangeLong(minInclusive, maxExclusive);
    public static Vector3 onUnitSphere => main.onUnitSphere;
    public static Vector3 insideUnitSphere => main.insideUnitSphere;
    public static Vector2 insideUnitCircle => main.insideUnitCircle;
}

/// <summary>One seeded sequence of random numbers (see <see cref="Rand"/>).</summary>
public sealed class RandomStream
{
    private Random rng;

    public RandomStream(int seed) { rng = new Random(seed); }

    public void Reseed(int seed) { rng = new Random(seed); }

    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    public float value => (float)rng.NextDouble();
    public long RangeLong(long minInclusive, long maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.NextInt64(minInclusive, maxExclusive);

    public Vector3 onUnitSphere
    {
        get
        {
            // Normal deviates give a uniform direction.
            while (true)
            {
                var v = new Vector3(Gauss(), Gauss(), Gauss());
                float l = v.Length();
                if (l > 1e-6f) return v / l;
            }
        }
    }

    public Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public Vector2 insideUnitCircle
    {
        get
        {
            float a = value * MathF.PI * 2f, r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    private float Gauss()
    {
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}

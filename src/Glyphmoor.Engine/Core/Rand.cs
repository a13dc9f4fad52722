using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>
/// The run's one seeded random source. A seed on the command line (or in a test) makes a whole run
/// reproducible. Integer ranges are [min, max), float ranges [min, max].
/// </summary>
public static class Rand
{
    private static Random rng = new(12345);

    public static int Seed { get; private set; } = 12345;

    public static void Init(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    public static float value => (float)rng.NextDouble();
    public static long RangeLong(long minInclusive, long maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.NextInt64(minInclusive, maxExclusive);

    public static Vector3 onUnitSphere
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

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = value * MathF.PI * 2f, r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    private static float Gauss()
    {
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}

using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>
/// Shakes a local position or rotation about its start: the offset jumps between pseudo-random points
/// (seeded once from <see cref="Rand"/>, so a seeded run shakes the same way every time) whose size
/// fades to nothing, and the last frame puts the start value back exactly.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Transform t;
    private readonly Vector3 strength;
    private readonly int vibrato;
    private readonly bool rotation;
    private readonly float randomness;
    private readonly bool fadeOut;
    private Vector3 startPosition;
    private Quaternion startRotation;
    private uint seed;
    private int segments;

    /// <param name="randomness">0: a plain back-and-forth swing; 180: every point anywhere in the box of <paramref name="strength"/>.</param>
    /// <param name="fadeOut">The swings shrink to nothing over the shake; otherwise they keep their size until the last frame.</param>
    public ShakeTween(Transform t, Vector3 strength, int vibrato, bool rotation, float randomness = 90f, bool fadeOut = true)
    {
        this.t = t;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.rotation = rotation;
        this.randomness = Math.Clamp(randomness / 180f, 0f, 1f);
        this.fadeOut = fadeOut;
        ease = Ease.Linear;
    }

    internal override void Capture()
    {
        startPosition = t.localPosition;
        startRotation = t.localRotation;
        seed = (uint)Rand.Fx.Range(int.MinValue, int.MaxValue);
        segments = Math.Max(2, (int)MathF.Round(vibrato * duration));
    }

    internal override float MeasureDistance() => strength.Length();

    internal override void Apply(float eased)
    {
        Vector3 offset;
        if (eased >= 1f || eased <= 0f) offset = Vector3.Zero;
        else
        {
            float s = eased * segments;
            int k = (int)s;
            float f = s - k;
            f = f * f * (3f - 2f * f);
            offset = Vector3.Lerp(Point(k), Point(k + 1), f);
        }
        if (rotation) t.localRotation = offset == Vector3.Zero ? startRotation : startRotation * MathX.Euler(offset);
        else t.localPosition = startPosition + offset;
    }

    /// <summary>The k-th shake point: a swing to alternate sides blended with a random one, shrinking to zero at the end.</summary>
    private Vector3 Point(int k)
    {
        if (k <= 0 || k >= segments) return Vector3.Zero;
        float decay = fadeOut ? 1f - (float)k / segments : 1f;
        return new Vector3(Axis(k, 0), Axis(k, 1), Axis(k, 2)) * strength * decay;
    }

    private float Axis(int k, int axis)
    {
        float s = Signed(k, axis);
        float swing = ((k & 1) == 1 ? 1f : -1f) * (0.5f + 0.5f * MathF.Abs(s));
        return swing + (s - swing) * randomness;
    }

    private float Signed(int k, int axis)
    {
        uint h = seed ^ (uint)(k * 73856093) ^ (uint)(axis * 19349663);
        h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16;
        return h / (float)uint.MaxValue * 2f - 1f;
    }
}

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
    private Vector3 startPosition;
    private Quaternion startRotation;
    private uint seed;
    private int segments;

    public ShakeTween(Transform t, Vector3 strength, int vibrato, bool rotation)
    {
        this.t = t;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.rotation = rotation;
        ease = Ease.Linear;
    }

    internal override void Capture()
    {
        startPosition = t.localPosition;
        startRotation = t.localRotation;
        seed = (uint)Rand.Range(int.MinValue, int.MaxValue);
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

    /// <summary>The k-th shake point: random direction per axis, shrinking linearly to zero at the end.</summary>
    private Vector3 Point(int k)
    {
        if (k <= 0 || k >= segments) return Vector3.Zero;
        float decay = 1f - (float)k / segments;
        return new Vector3(Signed(k, 0), Signed(k, 1), Signed(k, 2)) * strength * decay;
    }

    private float Signed(int k, int axis)
    {
        uint h = seed ^ (uint)(k * 73856093) ^ (uint)(axis * 19349663);
        h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16;
        return h / (float)uint.MaxValue * 2f - 1f;
    }
}

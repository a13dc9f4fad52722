using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>A punch of the scale: out by the full amount, then a few shrinking swings back to the start.</summary>
internal sealed class PunchTween : Tween
{
    /// <summary>Half swings over the whole punch: out, in, out, in, out.</summary>
    private const int HalfSwings = 5;
    private readonly Transform t;
    private readonly Vector3 punch;
    private Vector3 from;

    public PunchTween(Transform t, Vector3 punch)
    {
        this.t = t;
        this.punch = punch;
        ease = Ease.Linear;
    }

    internal override void Capture() => from = t.localScale;

    internal override float MeasureDistance() => punch.Length();

    internal override void Apply(float eased)
    {
        if (eased >= 1f || eased <= 0f) { t.localScale = from; return; }
        float swing = MathF.Sin(eased * MathF.PI * HalfSwings) * (1f - eased);
        t.localScale = from + punch * swing;
    }
}

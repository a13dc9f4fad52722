using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>
/// Turns by a number of degrees about a local axis. The angle itself is interpolated, so 1440 degrees
/// really are four whole turns (a quaternion blend would see no difference between start and end).
/// </summary>
internal sealed class RotateByTween : Tween
{
    private readonly Transform t;
    private readonly Vector3 axis;
    private readonly float degrees;
    private Quaternion from;

    public RotateByTween(Transform t, Vector3 axis, float degrees)
    {
        this.t = t;
        this.axis = axis.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(axis);
        this.degrees = degrees;
    }

    /// <summary>Degrees turned so far from the captured start (before reducing to one turn).</summary>
    internal float AngleSoFar { get; private set; }

    internal override void Capture() => from = t.localRotation;

    internal override float MeasureDistance() => MathF.Abs(degrees);

    internal override void Apply(float eased)
    {
        int steps = loopType == LoopType.Incremental ? loopIndex : 0;
        double angle = (double)degrees * (steps + (double)eased);
        AngleSoFar = (float)angle;
        // Whole turns drop out exactly, so a spin of n turns lands on the start rotation to the bit.
        double reduced = Math.IEEERemainder(angle, 360.0);
        t.localRotation = reduced == 0.0 ? from : from * Quaternion.CreateFromAxisAngle(axis, (float)(reduced * Math.PI / 180.0));
    }
}

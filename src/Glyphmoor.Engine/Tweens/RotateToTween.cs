using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>Turns to an absolute rotation along the shortest arc (a slerp, which picks the short way round).</summary>
internal sealed class RotateToTween : Tween
{
    private readonly Transform t;
    private readonly Quaternion to;
    private readonly bool local;
    private Quaternion from;

    public RotateToTween(Transform t, Vector3 euler, bool local)
    {
        this.t = t;
        to = MathX.Euler(euler);
        this.local = local;
    }

    internal override void Capture() => from = local ? t.localRotation : t.rotation;

    internal override float MeasureDistance() => MathX.Angle(from, to);

    internal override void Apply(float eased)
    {
        var q = eased == 1f ? to : eased == 0f ? from : Quaternion.Slerp(from, to, eased);
        if (local) t.localRotation = q; else t.rotation = q;
    }
}

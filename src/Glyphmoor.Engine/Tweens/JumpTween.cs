using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>
/// Hops a transform to a point: the ground track follows the ease, the height is a row of equal sine
/// arcs over the raw time so every hop takes as long as the others.
/// </summary>
internal sealed class JumpTween : Tween
{
    private readonly Transform t;
    private readonly Vector3 to;
    private readonly float height;
    private readonly int jumps;
    private readonly bool local;
    private Vector3 from;

    public JumpTween(Transform t, Vector3 to, float height, int jumps, bool local)
    {
        this.t = t;
        this.to = to;
        this.height = height;
        this.jumps = Math.Max(1, jumps);
        this.local = local;
    }

    private Vector3 Current { get => local ? t.localPosition : t.position; set { if (local) t.localPosition = value; else t.position = value; } }

    internal override void Capture() => from = Current;

    internal override float MeasureDistance() => Vector3.Distance(from, to);

    internal override void Apply(float eased)
    {
        var delta = to - from;
        int steps = loopType == LoopType.Incremental ? loopIndex : 0;
        var start = from + delta * steps;
        if (raw >= 1f || (raw <= 0f && eased == 1f)) { Current = to + delta * steps; return; }
        float x = start.X + delta.X * eased;
        float z = start.Z + delta.Z * eased;
        float y = start.Y + delta.Y * raw + height * MathF.Abs(MathF.Sin(raw * MathF.PI * jumps));
        Current = new Vector3(x, y, z);
    }
}

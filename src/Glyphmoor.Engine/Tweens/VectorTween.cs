using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// Moves up to four floats (a position, an anchored position, a size, a fill, a colour) from where they
/// are at start to a target. A NaN component in the target means "leave that one alone": it is neither
/// interpolated nor written back, so MoveYTo and a MoveXTo on the same transform do not fight.
/// </summary>
internal sealed class VectorTween : Tween
{
    private readonly Func<Vector4>? get;
    private readonly Action<Vector4> set;
    private readonly Vector4 to;
    private readonly bool masked;
    private Vector4 from, end;

    /// <param name="fixedFrom">Start value when there is no getter (plain value tweens).</param>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public VectorTween(Func<Vector4>? get, Action<Vector4> set, Vector4 to, Vector4 fixedFrom = default)
    {
        this.get = get;
        this.set = set;
        this.to = to;
        from = fixedFrom;
        masked = float.IsNaN(to.X) || float.IsNaN(to.Y) || float.IsNaN(to.Z) || float.IsNaN(to.W);
    }

    internal override void Capture()
    {
        if (get != null) from = get();
        end = new Vector4(Pick(to.X, from.X), Pick(to.Y, from.Y), Pick(to.Z, from.Z), Pick(to.W, from.W));
    }

    private static float Pick(float target, float current) => float.IsNaN(target) ? current : target;

    internal override float MeasureDistance() => Vector4.Distance(from, end);

    internal override void Apply(float eased)
    {
        var delta = end - from;
        int steps = loopType == LoopType.Incremental ? loopIndex : 0;
        // At the very end the target itself is written, not a sum that might miss it by a rounding.
        var v = eased == 1f ? end + delta * steps : from + delta * (steps + eased);
        if (masked && get != null)
        {
            var now = get();
            if (float.IsNaN(to.X)) v.X = now.X;
            if (float.IsNaN(to.Y)) v.Y = now.Y;
            if (float.IsNaN(to.Z)) v.Z = now.Z;
            if (float.IsNaN(to.W)) v.W = now.W;
        }
        set(v);
    }
}

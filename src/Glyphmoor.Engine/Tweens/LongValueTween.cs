namespace Glyphmoor.Engine;

/// <summary>Counts a whole number (coins, score) from one value to another; interpolates in double so large sums stay exact at the ends.</summary>
internal sealed class LongValueTween : Tween
{
    private readonly long from, to;
    private readonly Action<long> set;

    public LongValueTween(long from, long to, Action<long> set)
    {
        this.from = from;
        this.to = to;
        this.set = set;
    }

    internal override float MeasureDistance() => (float)Math.Abs((double)to - from);

    internal override void Apply(float eased)
    {
        double delta = (double)to - from;
        int steps = loopType == LoopType.Incremental ? loopIndex : 0;
        if (eased == 1f && steps == 0) { set(to); return; }
        if (eased == 0f && steps == 0) { set(from); return; }
        set((long)Math.Round(from + delta * (steps + (double)eased)));
    }
}

using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>Tweens that are not tied to a transform: values, delayed calls, kills, sequences.</summary>
public static class Tweens
{
    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="setter"/> every frame.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) => TweenRunner.Float(getter, setter, to, duration);
    public static Tween Value(float from, float to, float duration, Action<float> setter) => TweenRunner.Value(from, to, duration, setter);
    public static Tween Value(long from, long to, float duration, Action<long> setter) => TweenRunner.Value(from, to, duration, v => setter((long)Math.Round((double)from + ((double)to - from) * ((v - from) / (to == from ? 1 : (double)(to - from))))));

    /// <summary>Calls <paramref name="action"/> after a delay; real time when <paramref name="ignoreTimeScale"/> (the default).</summary>
    public static Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = true) => TweenRunner.DelayedCall(delay, action, ignoreTimeScale);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenRunner.KillTarget(target, complete);
    public static int KillAll(bool complete = false) => TweenRunner.KillAll(complete);
    public static bool IsTweening(object target) => TweenRunner.IsTweening(target);
    public static Sequence Sequence() => TweenRunner.NewSequence();

    public static float Evaluate(Ease ease, float t) => Easing.Evaluate(ease, t);

    public static int ActiveCount => TweenRunner.ActiveCount;
}

/// <summary>Tweens placed one after the other (Append) or together (Join / Insert at a time).</summary>
public sealed class Sequence : Tween
{
    internal readonly List<(float at, Tween tween)> items = new();
    internal readonly List<(float at, Action call)> calls = new();
    internal float cursor, lastStart;

    public Sequence Append(Tween t) { TweenRunner.Adopt(this, t); lastStart = cursor; items.Add((cursor, t)); cursor += t.delay + TweenRunner.LengthOf(t); return this; }
    public Sequence Join(Tween t) { TweenRunner.Adopt(this, t); items.Add((lastStart, t)); cursor = Math.Max(cursor, lastStart + t.delay + TweenRunner.LengthOf(t)); return this; }
    public Sequence Insert(float at, Tween t) { TweenRunner.Adopt(this, t); items.Add((at, t)); cursor = Math.Max(cursor, at + t.delay + TweenRunner.LengthOf(t)); return this; }
    public Sequence AppendInterval(float seconds) { cursor += seconds; return this; }
    public Sequence AppendCallback(Action a) { calls.Add((cursor, a)); return this; }
    public Sequence InsertCallback(float at, Action a) { calls.Add((at, a)); return this; }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>Tweens that are not tied to a transform: values, delayed calls, kills, sequences.</summary>
public static class Tweens
{
    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="setter"/> every frame.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) => TweenRunner.Float(getter, setter, to, duration);
    public static Tween Value(float from, float to, float duration, Action<float> setter) => TweenRunner.Value(from, to, duration, setter);
    /// <summary>Counts a whole number from <paramref name="from"/> to <paramref name="to"/>; the ends are exact however large.</summary>
    public static Tween Value(long from, long to, float duration, Action<long> setter) => TweenRunner.ValueLong(from, to, duration, setter);

    /// <summary>Calls <paramref name="action"/> after a delay; real time when <paramref name="ignoreTimeScale"/> (the default).</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = true) => TweenRunner.DelayedCall(delay, action, ignoreTimeScale);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenRunner.KillTarget(target, complete);
    public static int KillAll(bool complete = false) => TweenRunner.KillAll(complete);
    public static bool IsTweening(object target) => TweenRunner.IsTweening(target);
    public static Sequence Sequence() => TweenRunner.NewSequence();

    public static float Evaluate(Ease ease, float t) => Easing.Evaluate(ease, t);

    public static int ActiveCount => TweenRunner.ActiveCount;
}

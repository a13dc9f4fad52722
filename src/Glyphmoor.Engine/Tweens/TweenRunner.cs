using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>Runs the tweens each frame (after routines). Placeholder bodies until the tween work lands.</summary>
internal static class TweenRunner
{
    public static int ActiveCount => 0;
    public static Tween Vec(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) => new() { target = target, duration = duration };
    public static Tween Vec2(object target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) => new() { target = target, duration = duration };
    public static Tween Float(Func<float> get, Action<float> set, float to, float duration) => new() { duration = duration };
    public static Tween Float(object target, Func<float> get, Action<float> set, float to, float duration) => new() { target = target, duration = duration };
    public static Tween Col(object target, Func<Color> get, Action<Color> set, Color to, float duration) => new() { target = target, duration = duration };
    public static Tween Value(float from, float to, float duration, Action<float> set) => new() { duration = duration };
    public static Tween DelayedCall(float delay, Action action, bool ignoreTimeScale) => new() { delay = delay };
    public static Tween Jump(Transform t, Vector3 to, float height, int jumps, float duration, bool local) => new() { target = t, duration = duration };
    public static Tween Rot(Transform t, Vector3 euler, float duration, bool local, bool relativeBeyond360) => new() { target = t, duration = duration };
    public static Tween RotBy(Transform t, Vector3 axis, float degrees, float duration) => new() { target = t, duration = duration };
    public static Tween Shake(Transform t, float duration, Vector3 strength, int vibrato, bool rotation) => new() { target = t, duration = duration };
    public static Tween Punch(Transform t, Vector3 punch, float duration) => new() { target = t, duration = duration };
    public static Sequence NewSequence() => new();
    public static void Adopt(Sequence s, Tween t) => t.isSequenced = true;
    public static float LengthOf(Tween t) => t.duration;
    public static void Kill(Tween t, bool complete) { t.IsActive = false; }
    public static int KillTarget(object target, bool complete) => 0;
    public static int KillAll(bool complete) => 0;
    public static bool IsTweening(object target) => false;
    public static void Step() { }
    public static void Reset() { }
}

internal static class Easing
{
    public static float Evaluate(Ease e, float t) => t;
}

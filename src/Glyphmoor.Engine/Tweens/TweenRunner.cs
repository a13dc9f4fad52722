using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// Runs the tweens each frame, in World.Tick's tween step (after routines). A tween waits out its delay,
/// then captures its start values (so a tween queued behind another starts from where that one ended),
/// then advances on game time, or on real time when it ignores the time scale.
///
/// Tweens are kept in one list that is walked by index: tweens killed during the walk are only marked and
/// swept out afterwards, tweens made during the walk are appended and first run next frame. Nothing here
/// allocates once the tweens exist.
/// </summary>
internal static partial class TweenRunner
{
    private static readonly List<Tween> active = new(256);
    /// <summary>How many walks over the list are under way (a kill inside a callback nests one); removals wait for zero.</summary>
    private static int walking;
    private static bool needsSweep;

    /// <summary>
    /// Frame times summed in floats fall a hair short (sixty steps of 1/60 make 0.99999..): a tween this
    /// close to its end counts as there, so it does not hang on for one extra, invisible frame.
    /// </summary>
    private const float Slack = 1e-4f;

    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in active) if (t.IsActive) n++;
            return n;
        }
    }

    // ---- making tweens ----

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Tween Register(Tween t, object? target, float duration)
    {
        if (float.IsNaN(duration)) { Log.Error($"tween on {target}: duration is not a number, using 0"); duration = 0f; }
        t.target = target;
        t.duration = MathF.Max(0f, duration);
        t.inRunner = true;
        active.Add(t);
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Tween Vec(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
        => Register(new VectorTween(() => { var v = get(); return new Vector4(v.X, v.Y, v.Z, 0f); }, v => set(new Vector3(v.X, v.Y, v.Z)), new Vector4(to, 0f)), target, duration);

    public static Tween Vec2(object target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration)
        => Register(new VectorTween(() => { var v = get(); return new Vector4(v.X, v.Y, 0f, 0f); }, v => set(new Vector2(v.X, v.Y)), new Vector4(to.X, to.Y, 0f, 0f)), target, duration);

    public static Tween Float(Func<float> get, Action<float> set, float to, float duration)
        => Register(FloatTween(get, set, to), null, duration);

    public static Tween Float(object target, Func<float> get, Action<float> set, float to, float duration)
        => Register(FloatTween(get, set, to), target, duration);

    private static VectorTween FloatTween(Func<float> get, Action<float> set, float to)
        => new(() => new Vector4(get(), 0f, 0f, 0f), v => set(v.X), new Vector4(to, 0f, 0f, 0f));

    public static Tween Col(object target, Func<Color> get, Action<Color> set, Color to, float duration)
        => Register(new VectorTween(() => { var c = get(); return new Vector4(c.r, c.g, c.b, c.a); }, v => set(new Color(v.X, v.Y, v.Z, v.W)), new Vector4(to.r, to.g, to.b, to.a)), target, duration);

    public static Tween Value(float from, float to, float duration, Action<float> set)
        => Register(new VectorTween(null, v => set(v.X), new Vector4(to, 0f, 0f, 0f), new Vector4(from, 0f, 0f, 0f)), null, duration);

    public static Tween ValueLong(long from, long to, float duration, Action<long> set)
        => Register(new LongValueTween(from, to, set), null, duration);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Tween DelayedCall(float delay, Action action, bool ignoreTimeScale)
    {
        var t = Register(new Tween(), null, 0f);
        t.delay = MathF.Max(0f, delay);
        t.ignoreTimeScale = ignoreTimeScale;
        t.ease = Ease.Linear;
        t.onComplete = action;
        return t;
    }

    public static Tween Jump(Transform t, Vector3 to, float height, int jumps, float duration, bool local)
        => Register(new JumpTween(t, to, height, jumps, local), t, duration);

    public static Tween Rot(Transform t, Vector3 euler, float duration, bool local, bool relativeBeyond360)
        => relativeBeyond360 ? RotBy(t, euler.LengthSquared() < 1e-12f ? Vector3.UnitY : euler, euler.Length(), duration)
                             : Register(new RotateToTween(t, euler, local), t, duration);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Tween RotBy(Transform t, Vector3 axis, float degrees, float duration)
        => Register(new RotateByTween(t, axis, degrees), t, duration);

    public static Tween Shake(Transform t, float duration, Vector3 strength, int vibrato, bool rotation)
        => Register(new ShakeTween(t, strength, vibrato, rotation), t, duration);

    public static Tween Shake(Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool rotation)
        => Register(new ShakeTween(t, strength, vibrato, rotation, randomness, fadeOut), t, duration);

    public static Tween Punch(Transform t, Vector3 punch, float duration)
        => Register(new PunchTween(t, punch), t, duration);

    public static Sequence NewSequence()
    {
        var s = new Sequence();
        Register(s, null, 0f);
        return s;
    }

    /// <summary>Moves a tween under a sequence: from now on the sequence's clock drives it.</summary>
    public static void Adopt(Sequence s, Tween t)
    {
        t.isSequenced = true;
        // A child that loops forever would never let the sequence move on: it plays once.
        if (t.loops < 0) t.loops = 1;
        if (t.inRunner)
        {
            t.inRunner = false;
            active.Remove(t);
        }
    }

    /// <summary>Play time of a tween without its delay: all its loops (one, if it loops forever).</summary>
    public static float LengthOf(Tween t)
    {
        float d = t.speedBased && !t.started ? 0f : t.duration;
        return t.loops > 1 ? d * t.loops : d;
    }

    // ---- the frame step ----

    public static void Step()
    {
        if (active.Count == 0) return;
        walking++;
        try
        {
            int n = active.Count;
            float scaled = GameTime.deltaTime, real = GameTime.unscaledDeltaTime;
            // Re-read the count: a callback may reset the whole run mid-walk.
            for (int i = 0; i < n && i < active.Count; i++)
            {
                var t = active[i];
                if (!t.IsActive) continue;
                // Checked before the pause, so a paused tween of a destroyed object does not linger.
                if (!t.TargetAlive) { KillSilently(t); continue; }
                if (t.paused) continue;
                StepOne(t, t.ignoreTimeScale ? real : scaled);
            }
        }
        finally { EndWalk(); }
    }

    private static void EndWalk()
    {
        // A reset inside a callback already zeroed the count.
        if (walking > 0) walking--;
        if (walking == 0 && needsSweep) Sweep();
    }

    private static void StepOne(Tween t, float dt)
    {
        if (!t.started)
        {
            t.delayElapsed += dt;
            if (t.delayElapsed < t.delay - Slack) return;
            dt = MathF.Max(0f, t.delayElapsed - t.delay);
            Begin(t);
            if (!t.IsActive) return;
        }
        t.elapsed += dt;
        if (t.duration <= Slack)
        {
            if (t.loops >= 0) { Finish(t); return; }
            ApplyAt(t, t.loopsDone, 0f);
            Invoke(t.onUpdate, "OnUpdate");
            return;
        }
        if (t.elapsed > 4f * t.duration)
        {
            // A long stall (real-time tween, app in the background) skips whole loops instead of replaying each.
            int skip = (int)(t.elapsed / t.duration) - 2;
            if (t.loops >= 0) skip = Math.Min(skip, t.loops - 1 - t.loopsDone);
            if (t.loopType == LoopType.Yoyo) skip &= ~1; // keep the direction
            if (skip > 0) { t.loopsDone += skip; t.elapsed -= skip * t.duration; }
        }
        while (t.elapsed >= t.duration - Slack)
        {
            if (t.loops >= 0 && t.loopsDone >= t.loops - 1) { Finish(t); return; }
            // Close the loop at its end, so a sequence's last callbacks fire before it starts over.
            ApplyAt(t, t.loopsDone, t.duration);
            if (!t.IsActive) return;
            t.elapsed = MathF.Max(0f, t.elapsed - t.duration);
            t.loopsDone++;
        }
        ApplyAt(t, t.loopsDone, t.elapsed);
        if (t.IsActive) Invoke(t.onUpdate, "OnUpdate");
    }

    /// <summary>The delay is over: read start values, turn a speed into a duration, say so.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Begin(Tween t)
    {
        if (t.started) return;
        t.started = true;
        if (t.loops == 0) t.loops = 1;
        else if (t.loops < -1) t.loops = -1;
        t.Capture();
        if (t.speedBased)
        {
            t.speed = t.duration;
            float distance = t.MeasureDistance();
            t.duration = t.speed > 0f ? distance / t.speed : 0f;
        }
        Invoke(t.onStart, "OnStart");
    }

    /// <summary>Writes the value of loop <paramref name="loop"/> at <paramref name="timeInLoop"/> seconds into it.</summary>
    internal static void ApplyAt(Tween t, int loop, float timeInLoop)
    {
        float r = t.duration > 0f ? Math.Clamp(timeInLoop / t.duration, 0f, 1f) : 1f;
        if (t.loopType == LoopType.Yoyo && (loop & 1) == 1) r = 1f - r;
        t.loopIndex = loop;
        t.raw = r;
        try { t.Apply(Easing.Evaluate(t.ease, r)); }
        catch (Exception e)
        {
            // A setter that throws (a torn-down object) must not take the other tweens down with it.
            Log.Exception(e, $"tween on {t.target}");
            KillSilently(t);
            if (World.RethrowExceptions) throw;
        }
    }

    /// <summary>Brings a sequence's child to <paramref name="local"/> seconds of its own play time.</summary>
    internal static void DriveChild(Tween c, float local, bool forward)
    {
        float len = LengthOf(c);
        float pos = Math.Clamp(local, 0f, len);
        if (pos == c.childPosition) return;
        c.childPosition = pos;
        int loop = 0;
        float inLoop = pos;
        if (c.duration > 0f)
        {
            int count = Math.Max(1, c.loops);
            loop = Math.Min((int)(pos / c.duration), count - 1);
            inLoop = pos - loop * c.duration;
        }
        c.loopsDone = loop;
        c.elapsed = inLoop;
        ApplyAt(c, loop, inLoop);
        if (!c.IsActive) return;
        Invoke(c.onUpdate, "OnUpdate");
        if (forward && pos >= len && !c.IsComplete)
        {
            c.IsComplete = true;
            Invoke(c.onComplete, "OnComplete");
        }
        else if (pos < len) c.IsComplete = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Finish(Tween t)
    {
        int last = t.loops < 0 ? t.loopsDone : t.loops - 1;
        ApplyAt(t, last, t.duration);
        if (!t.IsActive) return;
        t.loopsDone = t.loops < 0 ? t.loopsDone : t.loops;
        t.elapsed = t.duration;
        t.IsComplete = true;
        MarkDead(t);
        Invoke(t.onUpdate, "OnUpdate");
        Invoke(t.onComplete, "OnComplete");
        Invoke(t.onKill, "OnKill");
    }

    internal static void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e)
        {
            Log.Exception(e, $"tween {what}");
            if (World.RethrowExceptions) throw;
        }
    }

    public static void Reset()
    {
        foreach (var t in active) { t.IsActive = false; t.inRunner = false; }
        active.Clear();
        walking = 0;
        needsSweep = false;
    }
}

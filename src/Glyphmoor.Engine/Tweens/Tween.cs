using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// An animation of one value over time. Made by the extension methods in <see cref="TweenExtensions"/>
/// (<c>transform.MoveTo(p, 0.5f).SetEase(Ease.OutBack).OnComplete(...)</c>) or by <see cref="Tweens"/>.
/// The default ease is OutQuad. Runs on game time unless <see cref="SetUpdate"/> says otherwise.
/// </summary>
public class Tween
{
    internal object? target;
    internal float duration;
    internal float delay;
    internal float elapsed;
    internal Ease ease = Ease.OutQuad;
    internal bool ignoreTimeScale;
    internal int loops = 1;
    internal int loopsDone;
    internal LoopType loopType = LoopType.Restart;
    internal bool speedBased;
    internal Action? onComplete, onUpdate, onStart, onKill;
    internal bool started;
    /// <summary>Called with eased progress 0..1 (beyond for overshooting eases).</summary>
    internal Action<float>? apply;
    /// <summary>Captures start values when the tween starts (after its delay).</summary>
    internal Action? capture;
    /// <summary>Speed-based tweens: turns the speed into a duration once the start value is known.</summary>
    internal Func<float>? measureDistance;
    internal bool isSequenced;
    /// <summary>Game or real seconds spent waiting out the delay so far.</summary>
    internal float delayElapsed;
    /// <summary>Units per second of a speed-based tween, kept apart because <see cref="duration"/> is rewritten at start.</summary>
    internal float speed;
    /// <summary>Un-eased progress of the current loop (0..1, mirrored on yoyo returns); shakes and hops read it.</summary>
    internal float raw;
    /// <summary>Which loop the last applied value belongs to (0-based).</summary>
    internal int loopIndex;
    /// <summary>True while this tween sits in the runner's list (not yet swept out).</summary>
    internal bool inRunner;
    /// <summary>Inside a sequence: the child time last applied, so idle children do not rewrite their values every frame.</summary>
    internal float childPosition = -1f;

    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    public bool IsPlaying => IsActive && !paused;
    internal bool paused;

    public object? Target => target;
    public float Duration => duration;
    public float Elapsed => elapsed;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Tween SetEase(Ease e) { ease = e == Ease.Unset ? Ease.OutQuad : e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    /// <summary>True: runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScaleFlag) { ignoreTimeScale = ignoreTimeScaleFlag; return this; }
    /// <summary>-1 loops forever.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }
    /// <summary>Treats the duration as a speed (units per second).</summary>
    public Tween SetSpeedBased(bool on = true) { speedBased = on; return this; }
    /// <summary>Number of loops (-1 infinite) as set; <see cref="CompletedLoops"/> says how far it got.</summary>
    public int Loops => loops;
    public int CompletedLoops => loopsDone;
    public bool IsStarted => started;
    public Tween SetTarget(object t) { target = t; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnUpdate(Action a) { onUpdate += a; return this; }
    public Tween OnStart(Action a) { onStart += a; return this; }
    public Tween OnKill(Action a) { onKill += a; return this; }
    public Tween Pause() { paused = true; return this; }
    public Tween Play() { paused = false; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false) => TweenRunner.Kill(this, complete);

    /// <summary>Jumps to the end now and completes.</summary>
    public void Complete() => TweenRunner.Kill(this, true);

    // ---- what each kind of tween does; the runner owns the timing ----

    /// <summary>Reads the start values; called once, when the delay is over.</summary>
    internal virtual void Capture() => capture?.Invoke();

    /// <summary>Writes the value for eased progress <paramref name="eased"/> (loop <see cref="loopIndex"/>, raw progress <see cref="raw"/>).</summary>
    internal virtual void Apply(float eased) => apply?.Invoke(eased);

    /// <summary>Distance from the captured start to the end, for speed-based tweens.</summary>
    internal virtual float MeasureDistance() => measureDistance?.Invoke() ?? 0f;

    /// <summary>False once the thing this tween animates has been destroyed.</summary>
    internal bool TargetAlive => target is not EngineObject eo || !eo.destroyed;
}

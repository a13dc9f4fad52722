using System.Numerics;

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

    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    public bool IsPlaying => IsActive && !paused;
    internal bool paused;

    public object? Target => target;
    public float Duration => duration;
    public float Elapsed => elapsed;

    public Tween SetEase(Ease e) { ease = e == Ease.Unset ? Ease.OutQuad : e; return this; }
    public Tween SetDelay(float seconds) { delay = seconds; return this; }
    /// <summary>True: runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScaleFlag) { ignoreTimeScale = ignoreTimeScaleFlag; return this; }
    /// <summary>-1 loops forever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }
    /// <summary>Treats the duration as a speed (units per second).</summary>
    public Tween SetSpeedBased(bool on = true) { speedBased = on; return this; }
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
}

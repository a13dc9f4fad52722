using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>Killing tweens: one, by target, all. Safe from inside any tween callback.</summary>
internal static partial class TweenRunner
{
    public static void Kill(Tween t, bool complete)
    {
        if (!t.IsActive) return;
        if (!t.TargetAlive) { KillSilently(t); return; }
        if (complete)
        {
            if (t.isSequenced)
            {
                // A child completes to its own end; its sequence will not touch it again.
                if (!t.started) Begin(t);
                if (!t.IsActive) return;
                ApplyAt(t, Math.Max(1, t.loops) - 1, t.duration);
                if (!t.IsActive) return;
                MarkDead(t);
                t.IsComplete = true;
                Invoke(t.onComplete, "OnComplete");
                Invoke(t.onKill, "OnKill");
                return;
            }
            if (!t.started) Begin(t);
            if (t.IsActive) Finish(t);
            return;
        }
        MarkDead(t);
        if (t is Sequence s) KillChildren(s);
        Invoke(t.onKill, "OnKill");
    }

    /// <summary>Stops without a word: the target is gone, so no callback may touch it.</summary>
    internal static void KillSilently(Tween t)
    {
        if (!t.IsActive) return;
        MarkDead(t);
        if (t is Sequence s) KillChildren(s);
    }

    private static void KillChildren(Sequence s)
    {
        foreach (var e in s.entries)
        {
            if (e.tween is { IsActive: true } c)
            {
                MarkDead(c);
                if (c is Sequence inner) KillChildren(inner);
            }
        }
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MarkDead(Tween t)
    {
        t.IsActive = false;
        if (!t.inRunner) return;
        if (walking > 0) needsSweep = true;
        else { t.inRunner = false; active.Remove(t); }
    }

    private static void Sweep()
    {
        needsSweep = false;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.IsActive) active[w++] = t;
            else t.inRunner = false;
        }
        active.RemoveRange(w, active.Count - w);
    }

    public static int KillTarget(object target, bool complete)
    {
        if (target is null) return 0;
        int killed = 0;
        // By index: completing a tween may run callbacks that start new tweens on the same target;
        // those are appended and, being new, must survive this kill.
        walking++;
        try
        {
            int n = active.Count;
            for (int i = 0; i < n && i < active.Count; i++)
            {
                var t = active[i];
                if (!t.IsActive) continue;
                if (ReferenceEquals(t.target, target)) { Kill(t, complete); killed++; }
                else if (t is Sequence s) killed += KillInSequence(s, target, complete);
            }
        }
        finally { EndWalk(); }
        return killed;
    }

    /// <summary>Children of a sequence that animate the target stop too; the rest of the sequence plays on.</summary>
    private static int KillInSequence(Sequence s, object target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < s.entries.Count; i++)
        {
            var c = s.entries[i].tween;
            if (c == null || !c.IsActive) continue;
            if (ReferenceEquals(c.target, target)) { Kill(c, complete); killed++; }
            else if (c is Sequence inner) killed += KillInSequence(inner, target, complete);
        }
        return killed;
    }

    public static int KillAll(bool complete)
    {
        int killed = 0;
        walking++;
        try
        {
            int n = active.Count;
            for (int i = 0; i < n && i < active.Count; i++)
            {
                var t = active[i];
                if (!t.IsActive) continue;
                Kill(t, complete);
                killed++;
            }
        }
        finally { EndWalk(); }
        return killed;
    }

    /// <summary>True while a playing tween animates the target, on its own or as a step of a playing sequence.</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in active)
        {
            if (!t.IsActive || t.paused) continue;
            if (ReferenceEquals(t.target, target)) return true;
            if (t is Sequence s && SequenceTweens(s, target)) return true;
        }
        return false;
    }

    private static bool SequenceTweens(Sequence s, object target)
    {
        foreach (var e in s.entries)
        {
            if (e.tween is not { IsActive: true } c || c.IsComplete) continue;
            if (ReferenceEquals(c.target, target)) return true;
            if (c is Sequence inner && SequenceTweens(inner, target)) return true;
        }
        return false;
    }
}

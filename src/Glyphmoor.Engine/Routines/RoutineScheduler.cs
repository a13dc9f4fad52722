using System.Collections;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>
/// Steps every routine once per frame, after the Updates. A routine runs its first step at once
/// when started (the game's sequences check their first condition "in this same frame"); each later step runs when
/// what it yielded has finished waiting.
/// </summary>
public static class RoutineScheduler
{
    private static readonly List<Routine> running = new();
    private static Routine[] buffer = new Routine[64];

    public static int Count => running.Count;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { startedFrame = GameTime.frameCount };
        if (owner != null && (owner.destroyed || !owner.gameObject.activeInHierarchy))
        {
            Log.Error($"routine not started: '{owner.name}' is inactive");
            r.IsRunning = false;
            return r;
        }
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Starts <paramref name="body"/> like <see cref="Start"/>, but on <paramref name="finished"/> when that is a
    /// finished (or stopped) routine of the same owner: a routine started again and again (a melee unit's
    /// attack cycle, each time it meets an enemy) then makes no new handle. Whoever still holds the old
    /// handle holds the new run.
    /// </summary>
    public static Routine Restart(Behaviour? owner, Routine? finished, IEnumerator body)
    {
        if (finished == null || finished.IsRunning || !ReferenceEquals(finished.owner, owner)) return Start(owner, body);
        if (owner != null && (owner.destroyed || !owner.gameObject.activeInHierarchy))
        {
            Log.Error($"routine not started: '{owner.name}' is inactive");
            return finished;
        }
        finished.Reuse(body);
        finished.startedFrame = GameTime.frameCount;
        running.Add(finished);
        Advance(finished);
        return finished;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        running.Remove(r);
    }

    public static void StopAll(Behaviour owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var r = running[i];
            if (ReferenceEquals(r.owner, owner)) { r.IsRunning = false; running.RemoveAt(i); }
        }
    }

    public static void Step()
    {
        int n = running.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new Routine[n * 2];
        running.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            var r = buffer[i];
            buffer[i] = null!;
            if (!r.IsRunning) continue;
            // A routine started this frame already ran its first step.
            if (r.startedFrame == GameTime.frameCount && r.waitingFrame) continue;
            if (IsWaiting(r)) continue;
            Advance(r);
        }
    }

    private static bool IsWaiting(Routine r)
    {
        switch (r.current)
        {
            case null: return false;
            case WaitInstruction w: return w.KeepWaiting;
            case Routine other: return other.IsRunning;
            case AsyncLoad op: return !op.isDone;
            default: return false;
        }
    }

    private static void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.owner != null && (r.owner.destroyed || !r.owner.gameObject.activeInHierarchy)) { Stop(r); return; }
            var top = r.top!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of '{r.owner?.name}'");
                Stop(r);
                if (World.RethrowExceptions) throw;
                return;
            }
            if (!moved)
            {
                if (!r.Pop()) { Stop(r); return; }
                continue; // resume the outer routine in the same frame
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case WaitInstruction w:
                    w.Begin();
                    r.current = w;
                    r.waitingFrame = false;
                    if (!w.KeepWaiting) { r.current = null; r.waitingFrame = true; }
                    return;
                default:
                    r.current = y is Routine or AsyncLoad ? y : null;
                    r.waitingFrame = y is null;
                    return;
            }
        }
    }

    public static void Reset()
    {
        running.Clear();
        Array.Clear(buffer);
    }
}

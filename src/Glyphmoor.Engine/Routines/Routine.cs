using System.Collections;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>A running timed sequence. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    // The body being stepped, and the ones it waits on below it: most routines never nest, so the
    // stack is made only when one does (a melee unit starts a routine each time it meets an enemy).
    internal IEnumerator? top;
    private Stack<IEnumerator>? below;
    internal object? current;
    internal bool waitingFrame;
    internal int startedFrame;

    public Behaviour? owner { get; }
    public bool IsRunning { get; internal set; } = true;

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Routine(Behaviour? owner, IEnumerator body)
    {
        this.owner = owner;
        top = body;
    }

    /// <summary>Makes a finished handle the handle of a new run of <paramref name="body"/>.</summary>
    internal void Reuse(IEnumerator body)
    {
        top = body;
        below?.Clear();
        current = null;
        waitingFrame = false;
        IsRunning = true;
    }

    internal void Push(IEnumerator nested)
    {
        (below ??= new Stack<IEnumerator>()).Push(top!);
        top = nested;
    }

    /// <summary>Drops the finished top body; false when none is left.</summary>
    internal bool Pop()
    {
        top = below != null && below.Count > 0 ? below.Pop() : null;
        return top != null;
    }
}

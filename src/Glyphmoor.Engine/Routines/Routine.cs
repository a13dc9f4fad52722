using System.Collections;

namespace Glyphmoor.Engine;

/// <summary>A running timed sequence. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? current;
    internal bool waitingFrame;
    internal int startedFrame;

    public Behaviour? owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }
}

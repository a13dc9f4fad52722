namespace Glyphmoor.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class WaitInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
    internal virtual void Begin() { }
}

/// <summary>Waits a routine can yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    /// <summary>Seconds of game time (stalls while <see cref="GameTime.timeScale"/> is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, false);
    /// <summary>Seconds of real time.</summary>
    public static WaitInstruction Realtime(float seconds) => new WaitSeconds(seconds, true);
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntilCondition(condition, true);
    public static WaitInstruction While(Func<bool> condition) => new WaitUntilCondition(condition, false);
    /// <summary>The end of this frame's routines step; in practice the next frame.</summary>
    public static WaitInstruction EndOfFrame() => new WaitFrames(1);
    public static WaitInstruction Frames(int n) => new WaitFrames(n);

    private sealed class WaitSeconds : WaitInstruction
    {
        private readonly float seconds;
        private readonly bool realtime;
        private float until;
        public WaitSeconds(float s, bool r) { seconds = s; realtime = r; }
        internal override void Begin() => until = (realtime ? GameTime.unscaledTime : GameTime.time) + seconds;
        public override bool KeepWaiting => (realtime ? GameTime.unscaledTime : GameTime.time) < until;
    }

    private sealed class WaitUntilCondition : WaitInstruction
    {
        private readonly Func<bool> condition;
        private readonly bool until;
        public WaitUntilCondition(Func<bool> c, bool u) { condition = c; until = u; }
        public override bool KeepWaiting => until ? !condition() : condition();
    }

    private sealed class WaitFrames : WaitInstruction
    {
        private readonly int frames;
        private int endFrame;
        public WaitFrames(int n) { frames = n; }
        internal override void Begin() => endFrame = GameTime.frameCount + frames;
        public override bool KeepWaiting => GameTime.frameCount < endFrame;
    }
}
